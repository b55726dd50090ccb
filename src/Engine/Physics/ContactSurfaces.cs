using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Gives new contact pairs the friction and bounciness of their two materials, combined by their rules.
/// The narrow phase queues the pairs from its worker threads (<see cref="SurfaceFilter"/>); they are applied on
/// the stepping thread at the start of the step's first substep, after the narrow phase has finished and
/// before the solver reads the contacts. Jitter2 fixes a new point's bounce when it makes the point, from the
/// bodies' own values; that bounce is worked out again here from the same relative velocity with the pair's
/// combined value.
/// </summary>
internal sealed class ContactSurfaces
{
    private readonly Lock gate = new();
    private readonly List<Pending> pending = new();

    /// <summary>Queues a new pair (worker threads).</summary>
    public void Queue(ulong firstShape, ulong secondShape, Collider first, Collider second)
    {
        lock (gate)
        {
            pending.Add(new Pending(firstShape, secondShape, first, second));
        }
    }

    /// <summary>Applies the queued pairs to their arbiters (stepping thread, no workers running).</summary>
    public void Apply(World world)
    {
        if (pending.Count == 0)
        {
            return;
        }

        lock (gate)
        {
            foreach (Pending p in pending)
            {
                if (world.GetArbiter(p.FirstShape, p.SecondShape, out Arbiter? arbiter))
                {
                    Combine(ref arbiter.Handle.Data, p.First, p.Second);
                }
            }

            pending.Clear();
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            pending.Clear();
        }
    }

    /// <summary>The friction and bounce of a pair of colliders, by the combine rules of their materials.</summary>
    public static (float Friction, float Bounce) Combined(Collider a, Collider b)
    {
        PhysicMaterial? ma = a.material, mb = b.material;
        if (ma is null && mb is null)
        {
            return (0.6f, 0f);
        }

        float friction = PhysicMaterial.Combine(ma?.dynamicFriction ?? 0.6f, ma?.frictionCombine ?? PhysicMaterialCombine.Average, mb?.dynamicFriction ?? 0.6f, mb?.frictionCombine ?? PhysicMaterialCombine.Average);
        float bounce = PhysicMaterial.Combine(ma?.bounciness ?? 0f, ma?.bounceCombine ?? PhysicMaterialCombine.Average, mb?.bounciness ?? 0f, mb?.bounceCombine ?? PhysicMaterialCombine.Average);
        return (Math.Max(friction, 0f), Math.Clamp(bounce, 0f, 1f));
    }

    private static void Combine(ref ContactData cd, Collider a, Collider b)
    {
        (float friction, float bounce) = Combined(a, b);
        cd.Friction = friction;
        if (cd.Restitution == bounce)
        {
            return;
        }

        cd.Restitution = bounce;
        Rebounce(ref cd, ref cd.Contact0, ContactData.MaskContact0);
        Rebounce(ref cd, ref cd.Contact1, ContactData.MaskContact1);
        Rebounce(ref cd, ref cd.Contact2, ContactData.MaskContact2);
        Rebounce(ref cd, ref cd.Contact3, ContactData.MaskContact3);
    }

    /// <summary>
    /// The bounce of a point made in this step, as Jitter2 sets it at creation: the approach speed along the
    /// normal times the restitution, for approaches faster than 1 m/s. Points kept from earlier steps have
    /// already had theirs.
    /// </summary>
    private static void Rebounce(ref ContactData cd, ref ContactData.Contact c, uint mask)
    {
        if ((cd.UsageMask & mask) == 0 || (c.Flag & ContactData.Contact.Flags.NewContact) == 0)
        {
            return;
        }

        ref RigidBodyData b1 = ref cd.Body1.Data;
        ref RigidBodyData b2 = ref cd.Body2.Data;
        JVector relative = b2.Velocity - b1.Velocity;
        if (cd.Mode == ContactData.SolveMode.None || (cd.Mode & ContactData.SolveMode.Angular) != 0)
        {
            relative = b2.Velocity + (b2.AngularVelocity % c.RelativePosition2) - (b1.Velocity + (b1.AngularVelocity % c.RelativePosition1));
        }

        float approach = JVector.Dot(relative, c.Normal);
        c.Bias = approach < -1f ? -cd.Restitution * approach : 0f;
    }

    private readonly record struct Pending(ulong FirstShape, ulong SecondShape, Collider First, Collider Second);
}
