/*
 * Decides which colliders may touch or overlap, and which physics calls each side listens to. The
 * rules sit in a layer bit matrix, a set of ignored collider pairs and a count of joints per body
 * pair. MayCollide and MayOverlap both end in Allowed, which checks layers and ignored pairs;
 * joint exclusions block solver contacts only. Switching a rule on also removes contacts that
 * already exist, unless a step is running. MayCollide runs on worker threads, so the rules must
 * not change during the step.
 */
using Engine.Core;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>Who collides with whom: the layer matrix, ignored pairs, joint exclusions, and contact surfaces.</summary>
public sealed partial class PhysicsModule
{
    /// <summary>
    /// Row m has bit n set when layers m and n ignore each other. Both rows are written together,
    /// so a reader needs to look at only one.
    /// </summary>
    private readonly uint[] ignoredLayers = new uint[32];
    /// <summary>
    /// Each pair here is mirrored in the ignores lists of both colliders. Change all three
    /// together, because Allowed trusts an empty list without looking here.
    /// </summary>
    private readonly HashSet<long> ignoredPairs = new();
    /// <summary>
    /// Number of joints that exclude each pair of rigidbodies; a pair leaves when its count runs
    /// out.
    /// </summary>
    private readonly Dictionary<long, int> jointExclusions = new();

    /// <summary>Whether contacts between the two layers are ignored.</summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        ValidLayer(layer1) && ValidLayer(layer2) && (ignoredLayers[layer1] & (1u << layer2)) != 0;

    /// <summary>Ignores (or restores) contacts and trigger overlaps between two layers.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        // Checked before any shift because C# wraps shift counts at 32: a layer of 32 would
        // otherwise act on bit 0.
        if (!ValidLayer(layer1) || !ValidLayer(layer2))
        {
            Log.Warning("IgnoreLayerCollision: layers are numbers from 0 to 31 (" + layer1 + ", " + layer2 + " given).");
            return;
        }

        if (ignore)
        {
            ignoredLayers[layer1] |= 1u << layer2;
            ignoredLayers[layer2] |= 1u << layer1;
            // The solver may hold the pair in either order, so both are tested.
            DropContactsWhere(c => c.a.sceneObject.layer == layer1 && c.b.sceneObject.layer == layer2 || c.a.sceneObject.layer == layer2 && c.b.sceneObject.layer == layer1);
        }
        else
        {
            ignoredLayers[layer1] &= ~(1u << layer2);
            ignoredLayers[layer2] &= ~(1u << layer1);
        }
    }

    /// <summary>Whether contacts between two colliders are ignored one by one.</summary>
    public bool GetIgnoreCollision(Collider a, Collider b) => ignoredPairs.Contains(ObjectPair.Key(a, b));

    /// <summary>Ignores (or restores) contacts and trigger overlaps between two colliders.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (a == b || a.IsDestroyed || b.IsDestroyed)
        {
            return;
        }

        long key = ObjectPair.Key(a, b);
        if (ignore)
        {
            // Add returns false for a pair already ignored, which keeps each collider in the
            // other's list just once.
            if (ignoredPairs.Add(key))
            {
                (a.ignores ??= new List<Collider>()).Add(b);
                (b.ignores ??= new List<Collider>()).Add(a);
                DropContactsBetween(a, b);
            }
        }
        else if (ignoredPairs.Remove(key))
        {
            a.ignores?.Remove(b);
            b.ignores?.Remove(a);
        }
    }

    /// <summary>Whether the two colliders may touch in the solver (read on worker threads during the step).</summary>
    internal bool MayCollide(Collider a, Collider b)
    {
        // Triggers never push anything; their overlaps are judged by MayOverlap.
        if (a.isTrigger || b.isTrigger)
        {
            return false;
        }

        PhysicsBody? ba = a.body, bb = b.body;
        // Colliders of one body never touch each other. Two colliders without a body compare equal
        // as well and are refused.
        if (ba == bb)
        {
            return false;
        }

        Rigidbody? ra = ba?.Rigidbody, rb = bb?.Rigidbody;
        if ((ra is not null && !ra.detectCollisions) || (rb is not null && !rb.detectCollisions))
        {
            return false;
        }

        // A joint exclusion needs a rigidbody on both sides. The count test spares the key and the
        // lookup while no joints exclude anything.
        return Allowed(a, b) && (ra is null || rb is null || jointExclusions.Count == 0 || !jointExclusions.ContainsKey(ObjectPair.Key(ra, rb)));
    }

    /// <summary>Whether a trigger overlap between the two colliders counts.</summary>
    internal bool MayOverlap(Collider trigger, Collider other)
    {
        if (!other.IsSimulated || !trigger.IsSimulated || trigger.body == other.body)
        {
            return false;
        }

        // At least one side needs a rigidbody, so a trigger does not report overlaps between two
        // bodies that both lack one.
        Rigidbody? ra = trigger.body?.Rigidbody, rb = other.body?.Rigidbody;
        return (ra is not null || rb is not null) && Allowed(trigger, other);
    }

    private bool Allowed(Collider a, Collider b)
    {
        int la = a.sceneObject.layer, lb = b.sceneObject.layer;
        // The layer matrix is symmetric and needs one test, but excludeLayers belongs to a single
        // collider, so each side's mask is tested against the other's layer. For layer 3 the bit
        // is 8.
        if ((ignoredLayers[la] & (1u << lb)) != 0 || (a.excludeLayers & (1 << lb)) != 0 || (b.excludeLayers & (1 << la)) != 0)
        {
            return false;
        }

        // An ignored pair is listed on both sides, so one empty list is enough to rule it out.
        if (a.ignores is not { Count: > 0 } ia || b.ignores is not { Count: > 0 } ib)
        {
            return true;
        }

        // The shorter list is scanned: a ragdoll's limb ignores about a dozen others, which is faster than hashing.
        (List<Collider> list, Collider other) = ia.Count <= ib.Count ? (ia, b) : (ib, a);
        if (list.Count > 24)
        {
            return !ignoredPairs.Contains(ObjectPair.Key(a, b));
        }

        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], other))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The physics calls the behaviours on a collider's object and on its body's object listen to.</summary>
    internal PhysicsCallbackMask SideMask(Collider c)
    {
        if (!c.HasOwnerAlive())
        {
            return PhysicsCallbackMask.None;
        }

        SceneObject so = c.sceneObject;
        SceneObject? bo = c.body?.Rigidbody is { } rb && !rb.IsDestroyed ? rb.sceneObject : null;
        // A cheap stamp that shows when components were added or removed: 3 on the collider's
        // object and 2 on a separate body object give 2003. The last component of each list is
        // compared too, which catches a swap at the end that leaves the counts equal.
        int count = so.components.Count + (bo is not null && bo != so ? bo.components.Count * 1000 : 0);
        Component? last = so.components.Count > 0 ? so.components[^1] : null;
        if (count != c.receiverStamp || !ReferenceEquals(last, c.receiverLast) || (bo is not null && bo != so && bo.components.Count > 0 && !ReferenceEquals(bo.components[^1], c.receiverBodyLast)))
        {
            c.receiverStamp = count;
            c.receiverLast = last;
            c.receiverBodyLast = bo is not null && bo != so && bo.components.Count > 0 ? bo.components[^1] : null;
            PhysicsCallbackMask mask = PhysicsCallbackMasks.OfObject(so);
            if (bo is not null && bo != so)
            {
                mask |= PhysicsCallbackMasks.OfObject(bo);
            }

            c.receiverMask = mask;
        }

        return c.receiverMask;
    }

    /// <summary>Ends the solver's contacts of a body (its collisions were switched off).</summary>
    internal void DropContacts(PhysicsBody pb)
    {
        if (inStep || pb.J is null)
        {
            return;
        }

        // Copied first, since removing an arbiter changes the set being walked.
        foreach (Arbiter arbiter in pb.J.Contacts.ToArray())
        {
            world.Remove(arbiter);
        }
    }

    private void DropContactsBetween(Collider a, Collider b)
    {
        if (inStep || a.body?.J is not { } ja)
        {
            return;
        }

        foreach (Arbiter arbiter in ja.Contacts.ToArray())
        {
            // The arbiter's keys name the two shapes. A body can carry several colliders, so they
            // are matched here and contacts of its other colliders stay.
            ref ContactData cd = ref arbiter.Handle.Data;
            if (TryGetCollider(cd.Key.Key1, out Collider? c1) && TryGetCollider(cd.Key.Key2, out Collider? c2) && ((c1 == a && c2 == b) || (c1 == b && c2 == a)))
            {
                world.Remove(arbiter);
            }
        }
    }

    private void DropContactsWhere(Func<(Collider a, Collider b), bool> match)
    {
        if (inStep)
        {
            return;
        }

        // Matches are gathered before anything is removed, because removal would change the
        // contact sets during the walk.
        var doomed = new List<Arbiter>();
        foreach (Collider c in colliders)
        {
            if (c.body?.J is not { } j)
            {
                continue;
            }

            foreach (Arbiter arbiter in j.Contacts)
            {
                ref ContactData cd = ref arbiter.Handle.Data;
                if (TryGetCollider(cd.Key.Key1, out Collider? c1) && TryGetCollider(cd.Key.Key2, out Collider? c2) && c1.HasOwnerAlive() && c2.HasOwnerAlive() && match((c1, c2)))
                {
                    doomed.Add(arbiter);
                }
            }
        }

        // The same arbiter turns up from both bodies, and again for each further collider of a
        // body.
        foreach (Arbiter arbiter in doomed.Distinct())
        {
            world.Remove(arbiter);
        }
    }

    private void AddJointExclusion(PhysicsBody a, PhysicsBody b)
    {
        long key = ObjectPair.Key(a.Rigidbody!, b.Rigidbody!);
        // Two joints between the same bodies give 2, so removing one keeps the pair excluded.
        jointExclusions[key] = jointExclusions.TryGetValue(key, out int n) ? n + 1 : 1;
        if (a.J is { } ja && !inStep)
        {
            foreach (Arbiter arbiter in ja.Contacts.ToArray())
            {
                if ((arbiter.Body1 == ja && arbiter.Body2 == b.J) || (arbiter.Body2 == ja && arbiter.Body1 == b.J))
                {
                    world.Remove(arbiter);
                }
            }
        }
    }

    private void RemoveJointExclusion(PhysicsBody a, PhysicsBody b)
    {
        long key = ObjectPair.Key(a.Rigidbody!, b.Rigidbody!);
        if (jointExclusions.TryGetValue(key, out int n))
        {
            // The last joint takes the entry out rather than leaving a zero, since MayCollide
            // tests only whether the key exists.
            if (n <= 1)
            {
                jointExclusions.Remove(key);
            }
            else
            {
                jointExclusions[key] = n - 1;
            }
        }
    }

    /// <summary>
    /// Undoes all ignores of one collider on both sides. The walk is over its own list while only
    /// the partners' lists shrink; a collider is never its own partner, as IgnoreCollision refuses
    /// that.
    /// </summary>
    private void RemoveIgnores(Collider c)
    {
        if (c.ignores is not { } others)
        {
            return;
        }

        foreach (Collider o in others)
        {
            ignoredPairs.Remove(ObjectPair.Key(c, o));
            o.ignores?.Remove(c);
        }

        c.ignores = null;
    }

    private static bool ValidLayer(int layer) => layer is >= 0 and <= 31;
}
