using System.Numerics;
using Engine.Core;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>What comes out of a step: poses written to transforms, and the smoothed poses drawn between steps.</summary>
public sealed partial class PhysicsModule
{
    /// <summary>
    /// After the step: first the awake bodies are read in the world's own order (their data lies in one block,
    /// read front to back): frozen axes are checked every few steps, spins above the angular speed limit are
    /// noted, the velocities are kept for the next step and the new poses taken. Then the poses are written to the
    /// transforms, parents first. A body that moved less than a hair since its transform was last written is left
    /// alone, unless its parent body moved.
    /// </summary>
    private void WriteBack()
    {
        int phase = holdPhase = (holdPhase + 1) % HoldEvery;
        ReadOnlySpan<RigidBody> active = world.RigidBodies.Active;
        for (int k = 0; k < active.Length; k++)
        {
            RigidBody j = active[k];
            if (j.Tag is not PhysicsBody { Rigidbody: { } rb } pb)
            {
                continue;
            }

            ref RigidBodyData d = ref j.Data;
            if (!pb.AppliedKinematic)
            {
                if (k % HoldEvery == phase)
                {
                    HoldFrozenAxes(pb, ref d);
                }

                // Too fast a spin is cut before the next step (there the solver keeps the joints together).
                float max = rb.maxAngularVelocity;
                pb.OverSpin = d.AngularVelocity.LengthSquared() > max * max;
            }

            pb.PostVelocity = d.Velocity.ToN();
            pb.PostAngularVelocity = d.AngularVelocity.ToN();
            Quaternion r = d.Orientation.ToN();
            pb.PrevPosition = pb.CurrPosition;
            pb.PrevRotation = pb.CurrRotation;
            pb.CurrPosition = pb.Com == Vector3.Zero ? d.Position.ToN() : d.Position.ToN() - Vector3.Transform(pb.Com, r);
            pb.CurrRotation = r;
            pb.HasPoses = true;
            pb.Fresh = true;
        }

        foreach (PhysicsBody pb in order)
        {
            pb.Written = false;
            bool fresh = pb.Fresh;
            pb.Fresh = false;
            if (pb.J is null)
            {
                continue;
            }

            if (!fresh)
            {
                // Asleep: nothing moved.
                pb.PrevPosition = pb.CurrPosition;
                pb.PrevRotation = pb.CurrRotation;
            }

            bool parentWritten = pb.ParentBody?.Written ?? false;
            if (!parentWritten && (!fresh || !MovedSinceWritten(pb, pb.CurrPosition, pb.CurrRotation)))
            {
                continue;
            }

            if (!pb.HasPoses)
            {
                pb.GetPose(out pb.CurrPosition, out pb.CurrRotation);
                pb.PrevPosition = pb.CurrPosition;
                pb.PrevRotation = pb.CurrRotation;
                pb.HasPoses = true;
            }

            SetPose(pb, pb.CurrPosition, pb.CurrRotation);
            pb.Written = true;
            RecordVersions(pb);
        }
    }

    /// <summary>Whether the pose differs from the one last written to the transform by more than a hair (10 µm, 10 µrad).</summary>
    private static bool MovedSinceWritten(PhysicsBody pb, Vector3 p, Quaternion r)
    {
        const float eps = 1e-5f;
        if (pb.Transform.ChangeVersion != pb.SeenVersion)
        {
            return true;
        }

        Vector3 dp = Vector3.Abs(p - pb.WrittenPosition);
        Quaternion w = pb.WrittenRotation;
        return dp.X > eps || dp.Y > eps || dp.Z > eps
            || MathF.Abs(r.X - w.X) > eps * 0.5f || MathF.Abs(r.Y - w.Y) > eps * 0.5f || MathF.Abs(r.Z - w.Z) > eps * 0.5f || MathF.Abs(r.W - w.W) > eps * 0.5f;
    }

    private static void RecordVersions(PhysicsBody pb)
    {
        pb.SeenVersion = pb.Transform.ChangeVersion;
        foreach (Collider c in pb.Colliders)
        {
            c.seenVersion = c.transform.ChangeVersion;
        }
    }

    /// <summary>Sets a body's transform to a world pose; the parent's inverse is kept between steps while the parent stays put.</summary>
    private static void SetPose(PhysicsBody pb, Vector3 position, Quaternion rotation)
    {
        pb.WrittenPosition = position;
        pb.WrittenRotation = rotation;
        Transform t = pb.Transform;
        Transform? parent = t.parent;
        if (parent is null)
        {
            t.localPosition = position;
            t.localRotation = rotation;
            return;
        }

        if (!ReferenceEquals(parent, pb.CachedParent) || parent.ChangeVersion != pb.CachedParentVersion)
        {
            pb.CachedParent = parent;
            pb.CachedParentVersion = parent.ChangeVersion;
            pb.ParentInverse = parent.worldToLocalMatrix;
            pb.ParentRotationInverse = Quaternion.Conjugate(parent.rotation);
        }

        t.localPosition = Vector3.Transform(position, pb.ParentInverse);
        t.localRotation = pb.ParentRotationInverse * rotation;
    }

    /// <summary>Shows interpolated and extrapolated bodies between the last two fixed-step poses.</summary>
    private void Interpolate()
    {
        float dt = Time.fixedDeltaTime;
        float alpha = Math.Clamp((float)((Time.timeAsDouble - Time.fixedTime) / dt), 0f, 1f);
        foreach (PhysicsBody pb in order)
        {
            pb.Written = false;
            if (pb.J is null || !pb.HasPoses)
            {
                continue;
            }

            RigidbodyInterpolation mode = pb.Rigidbody!.interpolation;
            bool parentWritten = pb.ParentBody?.Written ?? false;
            if (mode == RigidbodyInterpolation.None && !parentWritten)
            {
                continue;
            }

            // Game code moved the body since the physics wrote it: that pose stands, and the next step teleports
            // the body there. Drawing it between the old step poses would undo the move before any step saw it.
            if (!parentWritten && pb.Transform.ChangeVersion != pb.SeenVersion)
            {
                continue;
            }

            Vector3 p = pb.CurrPosition;
            Quaternion r = pb.CurrRotation;
            if (mode == RigidbodyInterpolation.Interpolate)
            {
                p = Vector3.Lerp(pb.PrevPosition, pb.CurrPosition, alpha);
                r = Quaternion.Slerp(pb.PrevRotation, pb.CurrRotation, alpha);
            }
            else if (mode == RigidbodyInterpolation.Extrapolate && pb.J.IsActive)
            {
                p += pb.J.Velocity.ToN() * (alpha * dt);
                Vector3 w = pb.J.AngularVelocity.ToN();
                float angle = w.Length() * alpha * dt;
                if (angle > 1e-7f)
                {
                    r = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * r);
                }
            }

            SetPose(pb, p, r);
            pb.Written = true;
            RecordVersions(pb);
        }
    }
}
