using System.Numerics;
using Engine.Core;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The base of joints: ties the <see cref="Rigidbody"/> on the joint's own object to <see cref="connectedBody"/>
/// (null: to the world) at <see cref="anchor"/>. A joint breaks when the force or torque its constraints needed
/// in a fixed step exceeds <see cref="breakForce"/> or <see cref="breakTorque"/>: the owner's behaviours get
/// <c>OnJointBreak(breakForce)</c> and the joint is destroyed. When the connected body is destroyed the joint
/// reads as having none (<see cref="connectedBody"/> is null) and stops acting; it does not grab the world in
/// its place. Assigning a body (or null, for the world) makes it act again.
/// </summary>
public abstract class Joint : Component
{
    [SerializeField]
    private Rigidbody? connectedBodyValue;

    [SerializeField]
    private Vector3 anchorValue;

    [SerializeField]
    private Vector3 connectedAnchorValue;

    [SerializeField]
    private bool autoConfigureConnectedAnchorValue = true;

    [SerializeField]
    private Vector3 axisValue = Vector3.UnitX;

    [SerializeField]
    private float breakForceValue = float.PositiveInfinity;

    [SerializeField]
    private float breakTorqueValue = float.PositiveInfinity;

    [SerializeField]
    private bool enableCollisionValue;

    // Simulation state (never copied by Instantiate).
    internal readonly List<Constraint> linearParts = new();
    internal readonly List<Constraint> angularParts = new();
    internal PhysicsModule? module;
    internal PhysicsBody? builtOwner;
    internal PhysicsBody? builtConnected;
    internal bool queued;
    internal bool registered;

    // Positions in the module's joint and breakable-joint lists (constant-time removal).
    internal int listSlot = -1;
    internal int breakSlot = -1;
    internal bool broken;
    internal bool hasStart;
    internal Quaternion startRelative = Quaternion.Identity;
    internal bool anchorNeedsConfigure = true;
    internal bool enableCollisionAtBuild;
    internal float builtDt;
    internal JVector stepLinear;
    internal JVector stepAngular;
    internal float stepLinearScalar;
    internal float stepAngularScalar;
    private bool warnedNoBody;

    /// <summary>The body this joint ties to, or null for the world (also after that body was destroyed).</summary>
    public Rigidbody? connectedBody
    {
        get => connectedBodyValue.OrNull();
        set
        {
            connectedBodyValue = value;
            hasStart = false;
            anchorNeedsConfigure = true;
            MarkDirty();
        }
    }

    /// <summary>The joint's point in the owner's local space.</summary>
    public Vector3 anchor
    {
        get => anchorValue;
        set
        {
            anchorValue = value;
            anchorNeedsConfigure = true;
            MarkDirty();
        }
    }

    /// <summary>The joint's point on the connected body (its local space) or in the world; computed when <see cref="autoConfigureConnectedAnchor"/> is set.</summary>
    public Vector3 connectedAnchor
    {
        get => connectedAnchorValue;
        set
        {
            connectedAnchorValue = value;
            MarkDirty();
        }
    }

    /// <summary>When true (the default) the connected anchor is placed where the anchor is when the joint starts, so it starts satisfied.</summary>
    public bool autoConfigureConnectedAnchor
    {
        get => autoConfigureConnectedAnchorValue;
        set
        {
            autoConfigureConnectedAnchorValue = value;
            anchorNeedsConfigure = value;
            MarkDirty();
        }
    }

    /// <summary>The joint's primary axis (its x axis) in the owner's local space.</summary>
    public Vector3 axis
    {
        get => axisValue;
        set
        {
            axisValue = value;
            MarkDirty();
        }
    }

    /// <summary>The force (newtons) above which the joint breaks; infinity by default.</summary>
    public float breakForce
    {
        get => breakForceValue;
        set
        {
            breakForceValue = float.IsNaN(value) ? float.PositiveInfinity : value;
            MarkBreakable();
        }
    }

    /// <summary>The torque (newton-metres) above which the joint breaks; infinity by default.</summary>
    public float breakTorque
    {
        get => breakTorqueValue;
        set
        {
            breakTorqueValue = float.IsNaN(value) ? float.PositiveInfinity : value;
            MarkBreakable();
        }
    }

    /// <summary>Whether the two bodies still collide with each other (false by default).</summary>
    public bool enableCollision
    {
        get => enableCollisionValue;
        set
        {
            enableCollisionValue = value;
            MarkDirty();
        }
    }

    /// <summary>The force the joint's constraints applied in the last fixed step (world space, on the owner).</summary>
    public Vector3 currentForce { get; internal set; }

    /// <summary>The torque the joint's constraints applied in the last fixed step (world space).</summary>
    public Vector3 currentTorque { get; internal set; }

    internal bool IsBreakable => float.IsFinite(breakForceValue) || float.IsFinite(breakTorqueValue);

    internal bool IsBuilt => linearParts.Count + angularParts.Count > 0;

    /// <summary>The connected body as assigned, even when it has been destroyed.</summary>
    internal Rigidbody? AssignedConnectedBody => connectedBodyValue;

    /// <summary>Makes the joint's constraints.</summary>
    internal abstract void BuildConstraints(JointBuild build);

    /// <summary>Called after the constraints were made or the fixed step changed (drives).</summary>
    internal virtual void AfterBuild(JointBuild? build, float dt)
    {
    }

    /// <summary>Forgets the constraint handles after they left the world.</summary>
    internal virtual void ClearParts()
    {
        linearParts.Clear();
        angularParts.Clear();
    }

    internal void MarkDirty()
    {
        if (registered && !IsDestroyed)
        {
            module?.JointChanged(this);
        }
    }

    /// <summary>A body the joint uses left the world (its constraints went with it).</summary>
    internal void BodyLeft()
    {
        ClearParts();
        MarkDirty();
    }

    /// <summary>Tries to make the constraints; false (and one warning) when the joint cannot act now.</summary>
    internal bool TryBuild(World world, PhysicsModule module)
    {
        if (broken || IsDestroyed || !HasOwner || !sceneObject.activeInHierarchy)
        {
            return false;
        }

        Rigidbody? ownerRb = GetComponent<Rigidbody>();
        if (ownerRb?.physicsBody?.J is null)
        {
            if (ownerRb is null && !warnedNoBody)
            {
                warnedNoBody = true;
                Log.Warning(GetType().Name + " on '" + ObjectName + "' needs a Rigidbody on the same object; it does nothing.", this);
            }

            return false;
        }

        PhysicsBody owner = ownerRb.physicsBody;
        PhysicsBody? connected = null;
        if (connectedBodyValue is not null)
        {
            if (!connectedBodyValue.IsAlive())
            {
                // The connected body is gone: the joint stays inert until it is given another.
                return false;
            }

            connected = connectedBodyValue.physicsBody;
            if (connected?.J is null || connected == owner)
            {
                return false;
            }
        }

        owner.GetPose(out Vector3 ownerPos, out Quaternion ownerRot);
        Vector3 connectedPos = Vector3.Zero;
        Quaternion connectedRot = Quaternion.Identity;
        if (connected is not null)
        {
            connected.GetPose(out connectedPos, out connectedRot);
        }

        Vector3 worldAnchor = ownerPos + Vector3.Transform(anchorValue * transform.lossyScale, ownerRot);
        if (autoConfigureConnectedAnchorValue && anchorNeedsConfigure)
        {
            connectedAnchorValue = connected is null ? worldAnchor : ToLocal(worldAnchor, connectedPos, connectedRot, connectedBodyValue!.transform.lossyScale);
        }

        anchorNeedsConfigure = false;
        Vector3 worldConnectedAnchor = connected is null ? connectedAnchorValue : connectedPos + Vector3.Transform(connectedAnchorValue * connectedBodyValue!.transform.lossyScale, connectedRot);

        if (!hasStart)
        {
            startRelative = Quaternion.Normalize(Quaternion.Conjugate(connectedRot) * ownerRot);
            hasStart = true;
        }

        var build = new JointBuild
        {
            World = world,
            Owner = owner.J,
            Connected = connected?.J ?? world.NullBody,
            AnchorOwner = worldAnchor,
            AnchorConnected = worldConnectedAnchor,
            FrameLocal = JointFrame(),
            StartRelative = startRelative,
            ConnectedRotation = connectedRot,
            Dt = module.FixedStepForDrives,
        };

        try
        {
            BuildConstraints(build);
            build.StiffenLocksAndLimits();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning(GetType().Name + " on '" + ObjectName + "' could not be built (" + e.Message + "); it does nothing.", this);
            foreach (Constraint c in build.Linear.Concat(build.Angular))
            {
                if (c.IsValid)
                {
                    world.Remove(c);
                }
            }

            ClearParts();
            return false;
        }

        linearParts.AddRange(build.Linear);
        angularParts.AddRange(build.Angular);
        builtOwner = owner;
        builtConnected = connected;
        builtDt = build.Dt;
        AfterBuild(build, build.Dt);
        owner.J.SetActivationState(true);
        return true;
    }

    /// <summary>Removes the constraints from the world.</summary>
    internal void Teardown(World? world)
    {
        if (world is not null)
        {
            foreach (Constraint c in linearParts)
            {
                if (c.IsValid)
                {
                    world.Remove(c);
                }
            }

            foreach (Constraint c in angularParts)
            {
                if (c.IsValid)
                {
                    world.Remove(c);
                }
            }
        }

        ClearParts();
        builtOwner = null;
        builtConnected = null;
    }

    /// <summary>The joint frame in the owner's local axes: x along <see cref="axis"/>, y toward the secondary axis.</summary>
    internal virtual Quaternion JointFrame() => FrameFromAxes(axisValue, Vector3.UnitY);

    internal static Quaternion FrameFromAxes(Vector3 primary, Vector3 secondary)
    {
        Vector3 x = primary.LengthSquared() > 1e-12f ? Vector3.Normalize(primary) : Vector3.UnitX;
        Vector3 z = Vector3.Cross(x, secondary);
        if (z.LengthSquared() < 1e-12f)
        {
            // The secondary axis runs along the primary one: any perpendicular will do.
            z = Vector3.Cross(x, MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ);
        }

        z = Vector3.Normalize(z);
        Vector3 y = Vector3.Cross(z, x);
        return MathEx.LookRotation(z, y);
    }

    private static Vector3 ToLocal(Vector3 world, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        Vector3 local = Vector3.Transform(world - pos, Quaternion.Conjugate(rot));
        return new Vector3(Div(local.X, scale.X), Div(local.Y, scale.Y), Div(local.Z, scale.Z));
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkBreakable()
    {
        if (registered && !IsDestroyed)
        {
            module?.JointBreakabilityChanged(this);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnAttachedLive()
    {
        module = PhysicsModule.Current;
        module.RegisterJoint(this);
    }

    /// <inheritdoc/>
    protected internal override void OnActiveChanged() => MarkDirty();

    /// <inheritdoc/>
    protected internal override void OnDetachedLive() => module?.UnregisterJoint(this);
}
