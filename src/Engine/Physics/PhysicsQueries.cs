/*
 * Answers ray, sweep and overlap queries through the world's dynamic tree, after checking the
 * input and taking in pending scene changes. Ray and sphere casts go through PrepareRay, which
 * normalises the direction, limits the distance and syncs. The overlap tests sync themselves,
 * build a shape and its bounding box, and share Overlap for the exact test. Accepts applies the
 * layer and trigger rules in all of them. Invalid input gives an empty result or false, not an
 * exception.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>Ray casts, sweeps and overlap tests against the world. Every call returns fresh results.</summary>
public sealed partial class PhysicsModule
{
    /// <summary>
    /// Hits at or below this distance are dropped, so a shape that the ray starts in or touches,
    /// reported at about zero, does not count.
    /// </summary>
    private const float InsideEpsilon = 1e-5f;

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, ref maxDistance))
        {
            return false;
        }

        bool hitTriggers = HitsTriggers(triggers);
        // The direction has unit length here, so lambda is the distance itself. The second filter
        // rejects hits at the origin during the search, so a shape further along can still be
        // found.
        bool found = world.DynamicTree.RayCast(
            origin.ToJ(),
            direction.ToJ(),
            maxDistance,
            proxy => Accepts(proxy, layerMask, hitTriggers),
            result => result.Lambda > InsideEpsilon,
            out IDynamicTreeProxy? proxy,
            out JVector normal,
            out float lambda);
        if (!found || proxy is not IColliderShape cs || lambda > maxDistance)
        {
            return false;
        }

        hit = new RaycastHit
        {
            point = origin + (direction * lambda),
            normal = FacingNormal(normal.ToN(), direction),
            distance = lambda,
            collider = cs.Collider,
        };
        return true;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!PrepareRay(origin, ref direction, ref maxDistance))
        {
            return [];
        }

        bool hitTriggers = HitsTriggers(triggers);
        var candidates = new List<IDynamicTreeProxy>();
        JVector o = origin.ToJ(), d = direction.ToJ();
        // The tree only offers shapes whose bounds the ray may cross, and it is not given the
        // maximum distance. The exact ray test and the distance check follow below.
        world.DynamicTree.Query(candidates, o, d);
        var best = new Dictionary<Collider, RaycastHit>();
        foreach (IDynamicTreeProxy proxy in candidates)
        {
            if (!Accepts(proxy, layerMask, hitTriggers) || proxy is not RigidBodyShape shape)
            {
                continue;
            }

            if (!shape.RayCast(o, d, out JVector normal, out float lambda) || lambda <= InsideEpsilon || lambda > maxDistance)
            {
                continue;
            }

            Collider c = ((IColliderShape)proxy).Collider;
            // A collider can have several shapes, but gets one hit, the nearest: after 5, a hit at
            // 3 replaces it, and one at 7 is ignored.
            if (best.TryGetValue(c, out RaycastHit known) && known.distance <= lambda)
            {
                continue;
            }

            best[c] = new RaycastHit
            {
                point = origin + (direction * lambda),
                normal = FacingNormal(normal.ToN(), direction),
                distance = lambda,
                collider = c,
            };
        }

        RaycastHit[] hits = best.Values.ToArray();
        // The dictionary gives no useful order, so the hits are sorted with the nearest first.
        Array.Sort(hits, static (a, b) => a.distance.CompareTo(b.distance));
        return hits;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        // A sphere without a usable radius is cast as a plain ray, which also does its own checks
        // and sync.
        if (!float.IsFinite(radius) || radius <= 0f)
        {
            return Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
        }

        if (!PrepareRay(origin, ref direction, ref maxDistance))
        {
            return false;
        }

        bool hitTriggers = HitsTriggers(triggers);
        JVector o = origin.ToJ(), d = direction.ToJ();
        bool found = world.DynamicTree.SweepCastSphere(
            radius,
            o,
            d,
            float.IsFinite(maxDistance) ? maxDistance : 1e7f,
            proxy => Accepts(proxy, layerMask, hitTriggers),
            result => result.Lambda > InsideEpsilon,
            out IDynamicTreeProxy? proxy,
            out JVector pointA,
            out JVector pointB,
            out JVector normal,
            out float lambda);
        if (!found || proxy is not IColliderShape cs || lambda > maxDistance)
        {
            return false;
        }

        // The distance is how far the centre travels, not how far away the contact point is: a
        // sphere of radius 0.5 sent straight at a wall 5 units away reports 4.5.
        hit = new RaycastHit
        {
            point = pointB.ToN(),
            normal = FacingNormal(normal.ToN(), direction),
            distance = lambda,
            collider = cs.Collider,
        };
        return true;
    }

    internal Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!JitterConvert.IsFinite(center) || !float.IsFinite(radius) || radius < 0f)
        {
            return [];
        }

        SyncForQuery();
        // A radius of zero is allowed and tests a tiny sphere, so it works as a point test.
        // Negative values were turned away above.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        JVector c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        return Overlap(sphere, JQuaternion.Identity, c, box, layerMask, HitsTriggers(triggers), false);
    }

    internal bool CheckSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!JitterConvert.IsFinite(center) || !float.IsFinite(radius) || radius < 0f)
        {
            return false;
        }

        SyncForQuery();
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        JVector c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        // Stops at the first collider found, as only its existence matters.
        return Overlap(sphere, JQuaternion.Identity, c, box, layerMask, HitsTriggers(triggers), true).Length > 0;
    }

    internal Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!JitterConvert.IsFinite(center) || !JitterConvert.IsFinite(halfExtents) || !JitterConvert.IsFinite(orientation))
        {
            return [];
        }

        SyncForQuery();
        // Negative half extents count by their size, and flat boxes get a minimal thickness so
        // that the shape stays valid.
        Vector3 he = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-6f));
        // A quaternion near zero length cannot be normalised without dividing by almost nothing,
        // so it means no rotation.
        Quaternion q = orientation.LengthSquared() > 1e-12f ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        var shape = SupportPrimitives.CreateBox(he.ToJ());

        // The world box around the turned box: each axis gets the projections of the three half extents.
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(q);
        // The rows of m are the turned box axes, so each world axis sums one column. A box with
        // half extents of 1 turned by 45 degrees about Z gets 0.707 + 0.707 = 1.414 in X and Y,
        // and 1 in Z.
        Vector3 ext = new(
            (MathF.Abs(m.M11) * he.X) + (MathF.Abs(m.M21) * he.Y) + (MathF.Abs(m.M31) * he.Z),
            (MathF.Abs(m.M12) * he.X) + (MathF.Abs(m.M22) * he.Y) + (MathF.Abs(m.M32) * he.Z),
            (MathF.Abs(m.M13) * he.X) + (MathF.Abs(m.M23) * he.Y) + (MathF.Abs(m.M33) * he.Z));
        JVector c = center.ToJ();
        var box = new JBoundingBox(c - ext.ToJ(), c + ext.ToJ());
        return Overlap(shape, q.ToJ(), c, box, layerMask, HitsTriggers(triggers), false);
    }

    /// <summary>
    /// Takes candidates from the tree by bounding box, then tests each shape exactly. The box must
    /// enclose the query shape, or overlaps would be missed. Results come in tree order, not by
    /// distance.
    /// </summary>
    private Collider[] Overlap<T>(T query, JQuaternion orientation, JVector position, JBoundingBox box, int layerMask, bool hitTriggers, bool firstOnly)
        where T : ISupportMappable
    {
        var candidates = new List<IDynamicTreeProxy>();
        world.DynamicTree.Query(candidates, box);
        var found = new List<Collider>();
        var seen = new HashSet<Collider>();
        foreach (IDynamicTreeProxy proxy in candidates)
        {
            if (!Accepts(proxy, layerMask, hitTriggers) || proxy is not RigidBodyShape shape || shape.RigidBody is not { } body)
            {
                continue;
            }

            Collider c = ((IColliderShape)proxy).Collider;
            // Only colliders already found are skipped. If one shape of a compound misses, its
            // other shapes are still tested.
            if (seen.Contains(c))
            {
                continue;
            }

            JQuaternion ob = body.Orientation;
            JVector pb = body.Position;
            if (NarrowPhase.Overlap(query, shape, orientation, ob, position, pb))
            {
                seen.Add(c);
                found.Add(c);
                if (firstOnly)
                {
                    break;
                }
            }
        }

        return found.ToArray();
    }

    /// <summary>
    /// Changes direction and maxDistance in place, and callers must use the changed values. An
    /// infinite distance is accepted and cut to 1e7, while NaN, zero and negative ones are refused.
    /// </summary>
    private bool PrepareRay(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!JitterConvert.IsFinite(origin) || !JitterConvert.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f)
        {
            return false;
        }

        float len = direction.Length();
        if (len < 1e-12f)
        {
            return false;
        }

        // Only the direction is scaled, so (0, 0, 5) becomes (0, 0, 1) and maxDistance stays in
        // world units.
        direction /= len;
        if (float.IsPositiveInfinity(maxDistance) || maxDistance > 1e7f)
        {
            maxDistance = 1e7f;
        }

        // Comes after the checks, so a refused query costs no sync.
        SyncForQuery();
        return true;
    }

    private void SyncForQuery()
    {
        if (AutoSyncTransforms)
        {
            SyncTransforms();
        }
        else if (!shutDown && !inStep)
        {
            // With automatic syncing off, added and removed colliders are still taken in, but
            // transforms moved by game code wait for the next step or a call to SyncTransforms.
            SyncStructure();
        }
    }

    private bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Collide => true,
        QueryTriggerInteraction.Ignore => false,
        _ => QueriesHitTriggers,
    };

    private static bool Accepts(IDynamicTreeProxy proxy, int layerMask, bool hitTriggers)
    {
        // Shapes without a collider are refused, as are colliders that stopped being simulated but
        // may still be in the tree.
        if (proxy is not IColliderShape { Collider: var c } || !c.IsSimulated)
        {
            return false;
        }

        // The layer picks one bit of the mask: layer 3 tests 1 << 3 = 8, so a mask of 8 accepts it
        // and a mask of 7 does not.
        return (layerMask & (1 << c.sceneObject.layer)) != 0 && (hitTriggers || !c.isTrigger);
    }

    /// <summary>
    /// Returns a unit normal turned against the ray. It expects a unit direction, because a normal
    /// of almost zero length is replaced by the reversed direction as it is.
    /// </summary>
    private static Vector3 FacingNormal(Vector3 normal, Vector3 direction)
    {
        float len = normal.Length();
        if (len < 1e-12f)
        {
            return -direction;
        }

        normal /= len;
        return Vector3.Dot(normal, direction) > 0f ? -normal : normal;
    }
}
