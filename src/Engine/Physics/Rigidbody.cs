using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// Puts the object under physical simulation: mass, gravity, drag, forces, freeze flags and contacts. The
/// colliders on the object and its descendants (down to the next body) make its shape; the simulation moves
/// the transform after every fixed step, and changes made to the transform by game code move the body.
/// Settings can be changed at any time; <see cref="isKinematic"/> may be switched several times within a
/// frame, and only its state at the next fixed step counts, so the velocity is kept across such switches.
/// </summary>
public sealed partial class Rigidbody : Component
{
    [SerializeField]
    private float massValue = 1f;

    [SerializeField]
    private float dragValue;

    [SerializeField]
    private float angularDragValue = 0.05f;

    [SerializeField]
    private bool useGravityValue = true;

    [SerializeField]
    private bool isKinematicValue;

    [SerializeField]
    private RigidbodyConstraints constraintsValue;

    [SerializeField]
    private RigidbodyInterpolation interpolationValue;

    [SerializeField]
    private CollisionDetectionMode collisionDetectionModeValue;

    [SerializeField]
    private float maxAngularVelocityValue = 7f;

    [SerializeField]
    private bool detectCollisionsValue = true;

    // Simulation state (never copied by Instantiate).
    internal PhysicsModule? module;
    internal PhysicsBody? physicsBody;
    internal bool queued;
    internal bool registered;

    // Position in the module's body list (constant-time removal).
    internal int listSlot = -1;
    internal Vector3 storedVelocity;
    internal Vector3 storedAngularVelocity;
    internal Vector3 pendingForce;
    internal Vector3 pendingImpulse;
    internal Vector3 pendingTorque;
    internal Vector3 pendingAngularImpulse;
    internal Vector3 pendingAngularAcceleration;
    internal Vector3 pendingAngularVelocityChange;
    internal bool hasPendingForces;
    internal Vector3? pendingMovePosition;
    internal Quaternion? pendingMoveRotation;
    internal bool? pendingSleep;
    private float dampingStep = -1f;

    /// <summary>The mass in kilograms (above zero). The inertia follows from the shapes.</summary>
    public float mass
    {
        get => massValue;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning("Rigidbody on '" + ObjectName + "': mass " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " must be above zero; it stays " + massValue.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".", this);
                return;
            }

            massValue = value;
            if (Sim is { } pb)
            {
                ApplyMass(pb);
            }
        }
    }

    /// <summary>Linear drag: the velocity shrinks by the factor 1 / (1 + drag · step) each fixed step; 0 means none.</summary>
    public float drag
    {
        get => dragValue;
        set
        {
            dragValue = CheckedDrag(value, dragValue, nameof(drag));
            ApplyDamping();
        }
    }

    /// <summary>Angular drag, as <see cref="drag"/> for the angular velocity (0.05 by default).</summary>
    public float angularDrag
    {
        get => angularDragValue;
        set
        {
            angularDragValue = CheckedDrag(value, angularDragValue, nameof(angularDrag));
            ApplyDamping();
        }
    }

    /// <summary>Whether gravity pulls the body.</summary>
    public bool useGravity
    {
        get => useGravityValue;
        set
        {
            useGravityValue = value;
            if (Sim?.J is { } j)
            {
                j.AffectedByGravity = value;
            }
        }
    }

    /// <summary>A kinematic body is moved by the game only (transform, <see cref="MovePosition"/>) and pushes others.</summary>
    public bool isKinematic
    {
        get => isKinematicValue;
        set => isKinematicValue = value;
    }

    /// <summary>Freeze flags per world axis for position and rotation.</summary>
    public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set
        {
            constraintsValue = value;
            if (Sim is { } pb)
            {
                ApplyConstraints(pb);
            }
        }
    }

    /// <summary>How the drawn pose is smoothed between fixed steps.</summary>
    public RigidbodyInterpolation interpolation
    {
        get => interpolationValue;
        set => interpolationValue = value;
    }

    /// <summary>Discrete or continuous (swept) collision detection.</summary>
    public CollisionDetectionMode collisionDetectionMode
    {
        get => collisionDetectionModeValue;
        set
        {
            collisionDetectionModeValue = value;
            if (Sim?.J is { } j)
            {
                j.EnableCcd = value != CollisionDetectionMode.Discrete;
            }
        }
    }

    /// <summary>The largest angular speed in radians per second (7 by default).</summary>
    public float maxAngularVelocity
    {
        get => maxAngularVelocityValue;
        set => maxAngularVelocityValue = float.IsNaN(value) ? maxAngularVelocityValue : MathF.Max(0f, value);
    }

    /// <summary>When false the body's colliders collide with nothing (queries still find them).</summary>
    public bool detectCollisions
    {
        get => detectCollisionsValue;
        set
        {
            if (detectCollisionsValue != value)
            {
                detectCollisionsValue = value;
                if (!value && Sim is { } pb)
                {
                    pb.Module.DropContacts(pb);
                }
            }
        }
    }

    /// <summary>Linear velocity of the centre of mass in world space.</summary>
    public Vector3 velocity
    {
        get => Sim?.J is { } j ? j.Velocity.ToN() : storedVelocity;
        set
        {
            if (!JitterConvert.IsFinite(value))
            {
                Log.Warning("Rigidbody on '" + ObjectName + "': velocity " + value + " is not finite and is ignored.", this);
                return;
            }

            storedVelocity = value;
            if (Sim is { J: { } j } pb)
            {
                j.Velocity = value.ToJ();
                pb.PostVelocity = j.Velocity.ToN();
                WakeIfAsleep();
            }
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => Sim?.J is { } j ? j.AngularVelocity.ToN() : storedAngularVelocity;
        set
        {
            if (!JitterConvert.IsFinite(value))
            {
                Log.Warning("Rigidbody on '" + ObjectName + "': angular velocity " + value + " is not finite and is ignored.", this);
                return;
            }

            storedAngularVelocity = value;
            if (Sim is { J: { } j } pb)
            {
                j.AngularVelocity = value.ToJ();
                pb.PostAngularVelocity = j.AngularVelocity.ToN();
                pb.OverSpin = true;
                WakeIfAsleep();
            }
        }
    }

    /// <summary>The body's position as simulated (the transform may show an interpolated pose). Setting it teleports the body.</summary>
    public Vector3 position
    {
        get
        {
            if (Sim is { J: not null } pb)
            {
                pb.GetPose(out Vector3 p, out _);
                return p;
            }

            return transform.position;
        }

        set
        {
            if (Sim is { J: not null } pb)
            {
                pb.GetPose(out _, out Quaternion r);
                pb.PlaceAt(value, r);
            }
            else
            {
                transform.position = value;
            }
        }
    }

    /// <summary>The body's rotation as simulated. Setting it teleports the body.</summary>
    public Quaternion rotation
    {
        get => Sim?.J is { } j ? j.Orientation.ToN() : transform.rotation;
        set
        {
            if (Sim is { J: not null } pb)
            {
                pb.GetPose(out Vector3 p, out _);
                pb.PlaceAt(p, value);
            }
            else
            {
                transform.rotation = value;
            }
        }
    }

    /// <summary>The centre of mass in the body's local frame (from its non-trigger colliders).</summary>
    public Vector3 centerOfMass => Sim?.Com ?? Vector3.Zero;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass => Sim is { } pb ? pb.WorldCom : transform.position;

    private PhysicsBody? Sim => physicsBody is { } pb && !IsDestroyed && !pb.Module.IsShutDown ? pb : null;

    /// <summary>True while the body is asleep (at rest and not simulated until something wakes it).</summary>
    public bool IsSleeping()
    {
        if (pendingSleep is { } wanted)
        {
            return wanted;
        }

        return Sim?.J is { } j && !j.IsActive;
    }

    /// <summary>Wakes the body at the next fixed step.</summary>
    public void WakeUp()
    {
        pendingSleep = false;
        Sim?.J?.SetActivationState(true);
    }

    /// <summary>Puts the body to sleep at the next fixed step.</summary>
    public void Sleep()
    {
        pendingSleep = true;
        Sim?.J?.SetActivationState(false);
    }

    /// <summary>A push, a new velocity or a force wakes a sleeping body, as <see cref="WakeUp"/> would.</summary>
    private void WakeIfAsleep()
    {
        if (IsSleeping())
        {
            WakeUp();
        }
    }

    /// <summary>Moves a kinematic body to <paramref name="target"/> during the next fixed step (pushing what is in the way); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 target)
    {
        if (JitterConvert.IsFinite(target))
        {
            pendingMovePosition = target;
        }
    }

    /// <summary>Turns a kinematic body to <paramref name="target"/> during the next fixed step; teleports a dynamic one.</summary>
    public void MoveRotation(Quaternion target)
    {
        if (JitterConvert.IsFinite(target) && target.LengthSquared() > 1e-12f)
        {
            pendingMoveRotation = Quaternion.Normalize(target);
        }
    }

    /// <summary>Adds a force at the centre of mass, in world space, applied at the next fixed step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterConvert.IsFinite(force))
        {
            Log.Warning("Rigidbody on '" + ObjectName + "': force " + force + " is not finite and is ignored.", this);
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                pendingForce += force;
                break;
            case ForceMode.Acceleration:
                pendingForce += force * massValue;
                break;
            case ForceMode.Impulse:
                pendingImpulse += force;
                break;
            case ForceMode.VelocityChange:
                pendingImpulse += force * massValue;
                break;
        }

        hasPendingForces = true;
        WakeIfAsleep();
    }

    /// <summary>Adds a force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>Adds a torque in world space, applied at the next fixed step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!JitterConvert.IsFinite(torque))
        {
            Log.Warning("Rigidbody on '" + ObjectName + "': torque " + torque + " is not finite and is ignored.", this);
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                pendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                pendingAngularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                pendingAngularImpulse += torque;
                break;
            case ForceMode.VelocityChange:
                pendingAngularVelocityChange += torque;
                break;
        }

        hasPendingForces = true;
        WakeIfAsleep();
    }

    /// <summary>Adds a torque given in the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>Adds a force at a world point: the push of <see cref="AddForce"/> plus the turn it causes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!JitterConvert.IsFinite(force) || !JitterConvert.IsFinite(worldPoint))
        {
            Log.Warning("Rigidbody on '" + ObjectName + "': force " + force + " at " + worldPoint + " is not finite and is ignored.", this);
            return;
        }

        AddForce(force, mode);
        Vector3 torque = Vector3.Cross(worldPoint - worldCenterOfMass, force);
        switch (mode)
        {
            case ForceMode.Force:
                pendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                pendingTorque += torque * massValue;
                break;
            case ForceMode.Impulse:
                pendingAngularImpulse += torque;
                break;
            case ForceMode.VelocityChange:
                pendingAngularImpulse += torque * massValue;
                break;
        }
    }

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="explosionPosition"/>: the force points from
    /// the explosion (lowered by <paramref name="upwardsModifier"/>, which lifts the push) to the centre of
    /// mass and falls off linearly from <paramref name="explosionForce"/> at the centre to zero at
    /// <paramref name="explosionRadius"/>; a radius of 0 or less applies the full force at any distance.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !JitterConvert.IsFinite(explosionPosition) || !float.IsFinite(explosionRadius) || !float.IsFinite(upwardsModifier))
        {
            Log.Warning("Rigidbody on '" + ObjectName + "': explosion settings are not finite and are ignored.", this);
            return;
        }

        Vector3 com = worldCenterOfMass;
        float distance = Vector3.Distance(com, explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (distance >= explosionRadius)
            {
                return;
            }

            falloff = 1f - (distance / explosionRadius);
        }

        Vector3 origin = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        Vector3 dir = com - origin;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>The velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    /// <inheritdoc/>
    protected internal override void OnAttachedLive()
    {
        module = PhysicsModule.Current;
        module.RegisterBody(this);
    }

    /// <inheritdoc/>
    protected internal override void OnActiveChanged() => module?.BodyChanged(this);

    /// <inheritdoc/>
    protected internal override void OnHierarchyChanged() => module?.BodyChanged(this);

    /// <inheritdoc/>
    protected internal override void OnDetachedLive() => module?.UnregisterBody(this);

    private float CheckedDrag(float value, float old, string what)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            Log.Warning("Rigidbody on '" + ObjectName + "': " + what + " " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " must be 0 or more; it stays " + old.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".", this);
            return old;
        }

        return value;
    }
}
