using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Moves bodies that sank into a static or kinematic surface back out by position, before the solver sees them.
/// Jitter2 recovers penetration by a velocity toward the outside (a fifth of the depth per substep), which the
/// velocity relaxation then takes back from the touching body only. A body jointed to others passes part of that
/// velocity on to them, so a foot that sank on landing throws the whole ragdoll up. Here the depth beyond
/// <see cref="Slop"/> is removed by moving the body together with everything jointed to it, so no joint is
/// strained and no velocity is added; the solver keeps the last little depth, as for a body at rest.
/// </summary>
internal sealed class PenetrationRecovery
{
    /// <summary>Depth left to the solver's own recovery (its resting overlap is about 1 cm).</summary>
    public const float Slop = 0.02f;

    private readonly List<(PhysicsBody Body, JVector Push)> pushes = new();
    private readonly Stack<PhysicsBody> walk = new();
    private int stamp;

    /// <summary>Before each substep (stepping thread, no workers running).</summary>
    public void BeforeSubstep(PhysicsModule module, World world)
    {
        foreach (ref ContactData cd in world.RawData.ActiveContacts)
        {
            bool dynamic1 = cd.Body1.Data.MotionType == MotionType.Dynamic;
            bool dynamic2 = cd.Body2.Data.MotionType == MotionType.Dynamic;
            if (dynamic1 == dynamic2)
            {
                continue;
            }

            float depth = Deepest(ref cd);
            if (depth <= Slop || !module.TryGetCollider(dynamic1 ? cd.Key.Key1 : cd.Key.Key2, out Collider c) || c.body is not { PlacedByCode: false } pb)
            {
                continue;
            }

            // A positive normal impulse pushes body 2 along the normal and body 1 against it. Only the body's free
            // axes count: an overlap across a locked axis (a planar body against scenery beside its plane) cannot be
            // undone by moving, and moving along the rest of the normal would only carry the body away.
            JVector normal = Normal(ref cd);
            JVector free = dynamic1 ? cd.Body1.Data.InverseMassVector : cd.Body2.Data.InverseMassVector;
            normal = new JVector(free.X > 0f ? normal.X : 0f, free.Y > 0f ? normal.Y : 0f, free.Z > 0f ? normal.Z : 0f);
            if (normal.LengthSquared() < 0.98f)
            {
                continue;
            }

            JVector push = normal * (dynamic2 ? depth - Slop : Slop - depth);
            pushes.Add((pb, push));
        }

        if (pushes.Count == 0)
        {
            return;
        }

        // Deepest first: a group (a ragdoll with two feet in the floor) moves once, by its deepest point.
        pushes.Sort(static (a, b) => b.Push.LengthSquared().CompareTo(a.Push.LengthSquared()));
        stamp++;
        foreach ((PhysicsBody body, JVector push) in pushes)
        {
            if (body.RecoveryStamp != stamp)
            {
                MoveGroup(body, push);
            }
        }

        pushes.Clear();
    }

    private void MoveGroup(PhysicsBody start, JVector push)
    {
        start.RecoveryStamp = stamp;
        walk.Push(start);
        while (walk.Count > 0)
        {
            PhysicsBody pb = walk.Pop();
            if (pb.J is { MotionType: MotionType.Dynamic } j)
            {
                j.Data.Position += push;
            }

            foreach (Joint joint in pb.Joints)
            {
                Visit(joint.builtOwner);
                Visit(joint.builtConnected);
            }
        }
    }

    private void Visit(PhysicsBody? pb)
    {
        if (pb is { J.MotionType: MotionType.Dynamic } && pb.RecoveryStamp != stamp)
        {
            pb.RecoveryStamp = stamp;
            walk.Push(pb);
        }
    }

    private static JVector Normal(ref ContactData cd)
    {
        if ((cd.UsageMask & ContactData.MaskContact0) != 0)
        {
            return cd.Contact0.Normal;
        }

        if ((cd.UsageMask & ContactData.MaskContact1) != 0)
        {
            return cd.Contact1.Normal;
        }

        return (cd.UsageMask & ContactData.MaskContact2) != 0 ? cd.Contact2.Normal : cd.Contact3.Normal;
    }

    // The overlap of the pair's deepest valid point now (positive inside), from the points' offsets as the
    // narrow phase left them: the bodies' motion since then is mostly translation within a step.
    private static float Deepest(ref ContactData cd)
    {
        JVector p1 = cd.Body1.Data.Position, p2 = cd.Body2.Data.Position;
        float depth = float.MinValue;
        depth = Depth(cd.UsageMask, ContactData.MaskContact0, in cd.Contact0, p1, p2, depth);
        depth = Depth(cd.UsageMask, ContactData.MaskContact1, in cd.Contact1, p1, p2, depth);
        depth = Depth(cd.UsageMask, ContactData.MaskContact2, in cd.Contact2, p1, p2, depth);
        return Depth(cd.UsageMask, ContactData.MaskContact3, in cd.Contact3, p1, p2, depth);
    }

    private static float Depth(uint usage, uint mask, in ContactData.Contact c, JVector p1, JVector p2, float deepest)
    {
        if ((usage & mask) == 0)
        {
            return deepest;
        }

        JVector gap = p1 + c.RelativePosition1 - (p2 + c.RelativePosition2);
        return MathF.Max(deepest, JVector.Dot(gap, c.Normal));
    }
}
