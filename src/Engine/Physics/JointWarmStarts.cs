using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Keeps a jolt out of the joints' memory. Jitter2 starts each substep's solve from the impulses of the last one,
/// which suits a steady load. In a hard landing the joints carry the stopping impulse of the bodies above; once
/// those have stopped, replaying it pushes them back up, and a light body at the bottom (a foot under a leg) can
/// take that back from the ground only a little per iteration. The rest throws the whole chain up again, as if
/// it bounced. So a joint whose body's velocity changed faster than <see cref="JoltAcceleration"/> in the last
/// substep starts the next one from nothing; steady loads (standing, drives holding a pose) keep their memory.
/// </summary>
internal static class JointWarmStarts
{
    /// <summary>Acceleration (m/s²) above which a body counts as jolted: about four times gravity.</summary>
    public const float JoltAcceleration = 40f;

    /// <summary>Before each substep (stepping thread, no workers running).</summary>
    public static void BeforeSubstep(SlotList<Rigidbody> bodies, SlotList<Joint> joints, float substepDt)
    {
        float limit = JoltAcceleration * substepDt;
        float limitSq = limit * limit;
        foreach (Rigidbody rb in bodies)
        {
            if (rb.physicsBody is not { J: { } j } pb)
            {
                continue;
            }

            JVector v = j.Data.Velocity;
            pb.Jolted = pb.HasSubstepVelocity && !pb.PlacedByCode && (v - pb.SubstepVelocity).LengthSquared() > limitSq;
            pb.SubstepVelocity = v;
            pb.HasSubstepVelocity = true;
        }

        foreach (Joint joint in joints)
        {
            if (joint.IsBuilt && (joint.builtOwner is { Jolted: true } || joint.builtConnected is { Jolted: true }))
            {
                Forget(joint.linearParts);
                Forget(joint.angularParts);
            }
        }
    }

    private static void Forget(List<Constraint> parts)
    {
        foreach (Constraint c in parts)
        {
            c.ResetWarmStart();
        }
    }
}
