using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Notes each new contact pair whose colliders carry a material, so that <see cref="ContactSurfaces"/> can give
/// it the combined friction and bounciness before the solver first uses it. Runs on Jitter2's worker threads
/// during the narrow phase, where an arbiter's contact data must not be touched (the contact buffer may grow
/// and move under a writer): it only asks whether the pair already has an arbiter, which Jitter2 allows there,
/// and queues the pair. It keeps the world's own filter (which smooths contacts on triangle meshes) in front.
/// </summary>
internal sealed class SurfaceFilter(PhysicsModule module, ContactSurfaces surfaces, INarrowPhaseFilter? inner) : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (inner is not null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
        {
            return false;
        }

        if (!module.AnyMaterials || shapeA is not IColliderShape ca || shapeB is not IColliderShape cb || (ca.Collider.material is null && cb.Collider.material is null))
        {
            return true;
        }

        // Jitter2 orders a pair by shape id: the arbiter it makes for this contact is keyed that way.
        (RigidBodyShape first, RigidBodyShape second) = shapeA.ShapeId < shapeB.ShapeId ? (shapeA, shapeB) : (shapeB, shapeA);
        if (!module.World.GetArbiter(first.ShapeId, second.ShapeId, out _))
        {
            surfaces.Queue(first.ShapeId, second.ShapeId, ((IColliderShape)first).Collider, ((IColliderShape)second).Collider);
        }

        return true;
    }
}
