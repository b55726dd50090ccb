/*
 * Carries what game code asked of each body into the solver before a step, and pulls bodies back
 * onto their frozen axes after it. ApplyInputs settles the motion type first, then either turns a
 * kinematic move into velocities or teleports a dynamic body, adds its forces and limits its spin.
 * Pending moves and forces are cleared once used, so each counts for one step. PreVelocity and
 * PreAngularVelocity are kept equal to what is handed to the solver. HoldFrozenAxes is called from
 * WriteBack on the solver's own data.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>What goes into a step (motion types, kinematic moves, forces) and the frozen axes kept after it.</summary>
public sealed partial class PhysicsModule
{
    /// <summary>
    /// Motion type, damping, kinematic moves and pending forces, before the step. A body nobody touched since the
    /// last step costs a few field reads here: its velocities going into the step were read when its pose was.
    /// </summary>
    private void ApplyInputs(float dt)
    {
        foreach (PhysicsBody pb in order)
        {
            Rigidbody rb = pb.Rigidbody!;
            RigidBody j = pb.J!;
            // The velocities read after the last step are those going into this one, until a
            // branch below changes them.
            pb.PreVelocity = pb.PostVelocity;
            pb.PreAngularVelocity = pb.PostAngularVelocity;
            bool kinematic = rb.isKinematic;
            if (kinematic != pb.AppliedKinematic)
            {
                pb.AppliedKinematic = kinematic;
                j.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
                // A kinematic body keeps moving at whatever velocity it holds, so the speed it had
                // as a dynamic body is cleared.
                if (kinematic)
                {
                    j.Velocity = JVector.Zero;
                    j.AngularVelocity = JVector.Zero;
                    pb.PreVelocity = pb.PreAngularVelocity = Vector3.Zero;
                }
            }

            rb.RefreshDamping(dt);
            rb.pendingSleep = null;
            if (kinematic)
            {
                MoveKinematic(pb, rb, j, dt);
                // Forces on a kinematic body are dropped, not saved for when it turns dynamic.
                ClearForces(rb);
                continue;
            }

            // A dynamic body jumps to the requested pose instead of sweeping there. If only
            // position or rotation was given, the current value fills in the other.
            if (rb.pendingMovePosition.HasValue || rb.pendingMoveRotation.HasValue)
            {
                pb.GetPose(out Vector3 p, out Quaternion r);
                pb.PlaceAt(rb.pendingMovePosition ?? p, rb.pendingMoveRotation ?? r);
                rb.pendingMovePosition = null;
                rb.pendingMoveRotation = null;
            }

            if (rb.hasPendingForces)
            {
                ApplyForces(pb, rb, j, dt);
                pb.PreVelocity = j.Velocity.ToN();
                pb.PreAngularVelocity = j.AngularVelocity.ToN();
                // Forces may have added spin since WriteBack checked it, so the limit is tested
                // again.
                pb.OverSpin = true;
            }

            if (pb.OverSpin)
            {
                pb.OverSpin = false;
                float max = rb.maxAngularVelocity;
                JVector w = j.AngularVelocity;
                float w2 = w.LengthSquared();
                // Scales the spin down and keeps its axis: with a limit of 7, (0, 14, 0) becomes
                // (0, 7, 0). The square root is taken only when the limit is passed.
                if (w2 > max * max)
                {
                    j.AngularVelocity = w * (max / MathF.Sqrt(w2));
                    pb.PreAngularVelocity = j.AngularVelocity.ToN();
                }
            }
        }
    }

    private static void MoveKinematic(PhysicsBody pb, Rigidbody rb, RigidBody j, float dt)
    {
        if (!rb.pendingMovePosition.HasValue && !rb.pendingMoveRotation.HasValue)
        {
            // The last move's velocity would carry the body past its target, so it is stopped
            // once. The flag leaves other velocities on an idle kinematic body alone.
            if (pb.KinematicMoving)
            {
                pb.KinematicMoving = false;
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                pb.PreVelocity = pb.PreAngularVelocity = Vector3.Zero;
            }

            return;
        }

        pb.GetPose(out Vector3 p, out Quaternion r);
        Vector3 targetPos = rb.pendingMovePosition ?? p;
        Quaternion targetRot = rb.pendingMoveRotation ?? r;
        rb.pendingMovePosition = null;
        rb.pendingMoveRotation = null;

        // Velocities that carry the centre of mass and the rotation to the target within one step.
        Vector3 comNow = j.Position.ToN();
        // The solver's position is the centre of mass, so the target is shifted by the offset
        // turned into the target rotation.
        Vector3 comTarget = targetPos + Vector3.Transform(pb.Com, targetRot);
        Quaternion delta = Quaternion.Normalize(targetRot * Quaternion.Conjugate(r));
        // q and -q are the same rotation; a positive W picks the shorter way, so 270 degrees
        // becomes 90 the other way.
        if (delta.W < 0f)
        {
            delta = -delta;
        }

        float s = MathF.Sqrt((delta.X * delta.X) + (delta.Y * delta.Y) + (delta.Z * delta.Z));
        // A quarter turn about y has s and W both near 0.707, an angle of 1.571, and at a step of
        // 0.02 s a spin of about 78.5 rad/s. With almost no turn there is no axis to divide out,
        // so the spin is zero.
        Vector3 omega = s > 1e-9f ? new Vector3(delta.X, delta.Y, delta.Z) / s * (2f * MathF.Atan2(s, delta.W) / dt) : Vector3.Zero;
        Vector3 v = (comTarget - comNow) / dt;
        j.Velocity = v.ToJ();
        j.AngularVelocity = omega.ToJ();
        pb.PreVelocity = v;
        pb.PreAngularVelocity = omega;
        pb.KinematicMoving = true;
    }

    private static void ApplyForces(PhysicsBody pb, Rigidbody rb, RigidBody j, float dt)
    {
        // Forces and accelerations act over the step and are scaled by dt; impulses and velocity
        // changes are not. A force of 10 for 0.02 s plus an impulse of 1 gives 1.2, which adds 0.6
        // to the speed of a mass of 2.
        Vector3 linear = (rb.pendingForce * dt) + rb.pendingImpulse;
        Vector3 angularImpulse = (rb.pendingTorque * dt) + rb.pendingAngularImpulse;
        Vector3 dw = (rb.pendingAngularAcceleration * dt) + rb.pendingAngularVelocityChange;
        ClearForces(rb);
        if (linear != Vector3.Zero)
        {
            j.Velocity = (j.Velocity.ToN() + (linear / rb.mass)).ToJ();
        }

        if (angularImpulse != Vector3.Zero || dw != Vector3.Zero)
        {
            // World inverse inertia: R · I⁻¹ · Rᵀ.
            Quaternion r = j.Orientation.ToN();
            Vector3 local = Vector3.Transform(angularImpulse, Quaternion.Conjugate(r));
            Vector3 wl = JitterConvert.Mul(j.InverseInertia, local);
            // dw is added after the inertia step because it is already a change of spin.
            Vector3 w = Vector3.Transform(wl, r) + dw;
            j.AngularVelocity = (j.AngularVelocity.ToN() + w).ToJ();
        }
    }

    private static void ClearForces(Rigidbody rb)
    {
        rb.pendingForce = rb.pendingImpulse = rb.pendingTorque = Vector3.Zero;
        rb.pendingAngularImpulse = rb.pendingAngularAcceleration = rb.pendingAngularVelocityChange = Vector3.Zero;
        rb.hasPendingForces = false;
    }

    /// <summary>Puts a body that drifted off its frozen axes back (over long runs rounding adds up).</summary>
    private static void HoldFrozenAxes(PhysicsBody pb, ref RigidBodyData d)
    {
        RigidbodyConstraints c = pb.Rigidbody!.constraints;
        if (c == RigidbodyConstraints.None)
        {
            return;
        }

        Vector3 target = pb.FrozenPosition;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0 && MathF.Abs(d.Position.X - target.X) > 1e-6f)
        {
            d.Position.X = target.X;
        }

        if ((c & RigidbodyConstraints.FreezePositionY) != 0 && MathF.Abs(d.Position.Y - target.Y) > 1e-6f)
        {
            d.Position.Y = target.Y;
        }

        if ((c & RigidbodyConstraints.FreezePositionZ) != 0 && MathF.Abs(d.Position.Z - target.Z) > 1e-6f)
        {
            d.Position.Z = target.Z;
        }

        RigidbodyConstraints rot = c & RigidbodyConstraints.FreezeRotation;
        // With all three axes frozen the stored rotation is simply restored. With one frozen axis
        // neither branch applies, and the rotation is left as the solver gave it.
        if (rot == RigidbodyConstraints.FreezeRotation)
        {
            d.Orientation = pb.FrozenRotation.ToJ();
        }
        else if (rot != RigidbodyConstraints.None && BitCount((int)rot) == 2)
        {
            // One free axis: the rotation since freezing must be a turn about that world axis.
            Quaternion q = d.Orientation.ToN();
            // The turn made since freezing, in world axes.
            Quaternion rel = q * Quaternion.Conjugate(pb.FrozenRotation);
            Quaternion kept = (c & RigidbodyConstraints.FreezeRotationZ) == 0 ? new Quaternion(0f, 0f, rel.Z, rel.W)
                : (c & RigidbodyConstraints.FreezeRotationY) == 0 ? new Quaternion(0f, rel.Y, 0f, rel.W)
                : new Quaternion(rel.X, 0f, 0f, rel.W);
            // Squared size of the part about the two frozen axes. Nothing is written while it is
            // negligible, or when too little of the kept part remains to normalize.
            float off = (rel.X * rel.X) + (rel.Y * rel.Y) + (rel.Z * rel.Z) - ((kept.X * kept.X) + (kept.Y * kept.Y) + (kept.Z * kept.Z));
            if (off > 1e-12f && kept.LengthSquared() > 1e-12f)
            {
                d.Orientation = Quaternion.Normalize(Quaternion.Normalize(kept) * pb.FrozenRotation).ToJ();
            }
        }
    }

    /// <summary>
    /// WriteBack checks every fourth active body and moves the phase on each step, which spreads
    /// the cost over four steps.
    /// </summary>
    private const int HoldEvery = 4;
    private int holdPhase;

    /// <summary>
    /// FreezeRotationX and FreezeRotationZ together are 16 + 64 = 80, which has two bits set.
    /// </summary>
    private static int BitCount(int v) => System.Numerics.BitOperations.PopCount((uint)v);
}
