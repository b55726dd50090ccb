/*
 * Copies a body's settings onto its simulated counterpart and carries its velocity over when it
 * leaves the world and returns. ApplyAllSettings runs on entry and needs pb.J to be set;
 * StoreState reads the velocities back into the stored fields that the next entry applies. Mass is
 * not part of that pass: ApplyMass is called separately, since it needs the shapes' unit mass and
 * inertia. Damping depends on the fixed step length, so dampingStep remembers the step it was
 * worked out for.
 */
using System.Numerics;
using Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>How a body's settings reach its simulated counterpart.</summary>
public sealed partial class Rigidbody
{
    /// <summary>Applies every setting to a body that has just entered the world.</summary>
    internal void ApplyAllSettings(PhysicsBody pb)
    {
        RigidBody j = pb.J!;
        j.MotionType = isKinematicValue ? MotionType.Kinematic : MotionType.Dynamic;
        pb.AppliedKinematic = isKinematicValue;
        pb.KinematicMoving = false;
        j.AffectedByGravity = useGravityValue;
        j.EnableCcd = collisionDetectionModeValue != CollisionDetectionMode.Discrete;
        // ApplyDamping finds the body through Sim, not pb. If it finds none, -1 stays and matches
        // no real step length, so RefreshDamping tries again.
        dampingStep = -1f;
        ApplyDamping();
        ApplyConstraints(pb);
        if (storedVelocity != Vector3.Zero)
        {
            j.Velocity = storedVelocity.ToJ();
        }

        if (storedAngularVelocity != Vector3.Zero)
        {
            j.AngularVelocity = storedAngularVelocity.ToJ();
            pb.OverSpin = true;
        }

        // Read back from the simulation, so these hold what it has even when a stored velocity was
        // zero and skipped.
        pb.PostVelocity = j.Velocity.ToN();
        pb.PostAngularVelocity = j.AngularVelocity.ToN();
    }

    /// <summary>Keeps the velocity while the body is out of the world.</summary>
    internal void StoreState(PhysicsBody pb)
    {
        if (pb.J is { } j)
        {
            storedVelocity = j.Velocity.ToN();
            storedAngularVelocity = j.AngularVelocity.ToN();
        }
    }

    /// <summary>Sets mass and inertia: the shapes' inertia at unit density scaled to the mass.</summary>
    internal void ApplyMass(PhysicsBody pb)
    {
        if (pb.J is not { } j)
        {
            return;
        }

        // With unit mass 2 and mass 10 the scale is 5. A unit mass near zero would blow up the
        // division, so the mass itself becomes the scale.
        float scale = pb.UnitMass > 1e-12f ? massValue / pb.UnitMass : massValue;
        JSymmetricMatrix inertia = pb.UnitInertia * scale;
        try
        {
            j.SetMassInertia(in inertia, massValue);
        }
        catch (ArgumentException)
        {
            // The shapes' inertia was rejected; a uniform diagonal one keeps the requested mass.
            JSymmetricMatrix fallback = JSymmetricMatrix.Identity * massValue;
            j.SetMassInertia(in fallback, massValue);
        }
    }

    /// <summary>Maps drag onto the simulation's per-step damping for the current fixed step.</summary>
    internal void ApplyDamping()
    {
        if (Sim?.J is not { } j)
        {
            return;
        }

        float dt = Time.fixedDeltaTime;
        dampingStep = dt;
        j.Damping = (DampingFactor(dragValue, dt), DampingFactor(angularDragValue, dt));
    }

    /// <summary>Called each fixed step: damping follows a changed step length.</summary>
    internal void RefreshDamping(float dt)
    {
        if (dt != dampingStep)
        {
            ApplyDamping();
        }
    }

    /// <summary>
    /// Drag 5 at step 0.02 gives 0.1 / 1.1, about 0.091, leaving 1 / 1.1 of the velocity.
    /// </summary>
    internal static float DampingFactor(float drag, float dt) => drag <= 0f ? 0f : Math.Clamp(drag * dt / (1f + (drag * dt)), 0f, 1f);

    internal void ApplyConstraints(PhysicsBody pb)
    {
        if (pb.J is not { } j)
        {
            return;
        }

        RigidbodyConstraints c = constraintsValue;
        // Freeze flags are inverted here: an axis is allowed only when its flag is clear.
        MotionAxes axes = MotionAxes.None;
        if ((c & RigidbodyConstraints.FreezePositionX) == 0)
        {
            axes |= MotionAxes.LinearX;
        }

        if ((c & RigidbodyConstraints.FreezePositionY) == 0)
        {
            axes |= MotionAxes.LinearY;
        }

        if ((c & RigidbodyConstraints.FreezePositionZ) == 0)
        {
            axes |= MotionAxes.LinearZ;
        }

        if ((c & RigidbodyConstraints.FreezeRotationX) == 0)
        {
            axes |= MotionAxes.AngularX;
        }

        if ((c & RigidbodyConstraints.FreezeRotationY) == 0)
        {
            axes |= MotionAxes.AngularY;
        }

        if ((c & RigidbodyConstraints.FreezeRotationZ) == 0)
        {
            axes |= MotionAxes.AngularZ;
        }

        if (j.AllowedMotion != axes)
        {
            j.AllowedMotion = axes;
        }

        // Taken on every call, even when the axes are unchanged.
        pb.FrozenPosition = j.Position.ToN();
        pb.FrozenRotation = j.Orientation.ToN();
    }
}
