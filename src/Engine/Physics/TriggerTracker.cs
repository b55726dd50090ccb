using Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Finds overlaps of trigger colliders after each step (they never collide, so the solver does not see them)
/// and turns them into enter, stay and exit calls for both sides. A pair counts when at least one side has a
/// body, the layer matrix lets the layers meet and the pair is not ignored. A side that is destroyed,
/// disabled or hidden leaves the overlap, and the other side gets its exit call. A step's exits come before its
/// enters and stays: whatever left (or was destroyed) is gone before anything new arrives, so a listener that
/// counts what is inside never sees a newcomer while a stale occupant is still on its books.
/// </summary>
internal sealed class TriggerTracker(PhysicsModule module)
{
    private readonly Dictionary<long, Pair> pairs = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<long> removals = new();
    private readonly List<PhysicsEvent> arrivals = new();
    private int stamp;

    public void Clear() => pairs.Clear();

    /// <summary>Overlaps of the triggers now, compared with the last step's.</summary>
    public void Scan(World world, IReadOnlyList<Collider> triggers, List<PhysicsEvent> events)
    {
        stamp++;
        for (int t = 0; t < triggers.Count; t++)
        {
            Collider trigger = triggers[t];
            if (!trigger.isTrigger || trigger.shapes.Count == 0)
            {
                continue;
            }

            foreach (RigidBodyShape shape in trigger.shapes)
            {
                candidates.Clear();
                JBoundingBox box = shape.WorldBoundingBox;
                world.DynamicTree.Query(candidates, box);
                foreach (IDynamicTreeProxy proxy in candidates)
                {
                    if (proxy is not IColliderShape { Collider: var other } || other == trigger || proxy is not RigidBodyShape otherShape)
                    {
                        continue;
                    }

                    if (other.isTrigger && other.InstanceId < trigger.InstanceId)
                    {
                        // Two triggers: the pair is handled from the side with the smaller id.
                        continue;
                    }

                    long key = ObjectPair.Key(trigger, other);
                    if (pairs.TryGetValue(key, out Pair? known) && known.Stamp == stamp)
                    {
                        continue;
                    }

                    if (!module.MayOverlap(trigger, other) || !Overlap(shape, otherShape))
                    {
                        continue;
                    }

                    if (known is null)
                    {
                        known = new Pair(trigger, other);
                        pairs.Add(key, known);
                        known.Stamp = stamp;
                        Emit(arrivals, known, PhysicsEventKind.TriggerEnter);
                    }
                    else
                    {
                        known.Stamp = stamp;
                        Emit(arrivals, known, PhysicsEventKind.TriggerStay);
                    }
                }
            }
        }

        foreach ((long key, Pair pair) in pairs)
        {
            if (pair.Stamp != stamp)
            {
                removals.Add(key);
                Emit(events, pair, PhysicsEventKind.TriggerExit);
            }
        }

        foreach (long key in removals)
        {
            pairs.Remove(key);
        }

        removals.Clear();
        events.AddRange(arrivals);
        arrivals.Clear();
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        if (a.RigidBody is not { } ba || b.RigidBody is not { } bb)
        {
            return false;
        }

        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    private void Emit(List<PhysicsEvent> events, Pair pair, PhysicsEventKind kind)
    {
        PhysicsCallbackMask bit = kind switch
        {
            PhysicsEventKind.TriggerEnter => PhysicsCallbackMask.TriggerEnter,
            PhysicsEventKind.TriggerStay => PhysicsCallbackMask.TriggerStay,
            _ => PhysicsCallbackMask.TriggerExit,
        };
        if ((module.SideMask(pair.Trigger) & bit) != 0)
        {
            events.Add(new PhysicsEvent(kind, pair.Trigger, pair.Other, null, null, 0f));
        }

        if ((module.SideMask(pair.Other) & bit) != 0)
        {
            events.Add(new PhysicsEvent(kind, pair.Other, pair.Trigger, null, null, 0f));
        }
    }

    private sealed class Pair(Collider trigger, Collider other)
    {
        public readonly Collider Trigger = trigger;
        public readonly Collider Other = other;
        public int Stamp;
    }
}
