using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Gives each new contact pair the friction and bounciness of its two materials, combined by their rules.
/// Jitter2 fixes a contact's bounce when its first point is made, from the larger value of the two bodies;
/// so the pair is set up here, in the narrow phase, just before its first point is registered. It keeps the
/// world's own filter (which smooths contacts on triangle meshes) in front. Runs on worker threads.
/// </summary>
internal sealed class SurfaceFilter(PhysicsModule module, INarrowPhaseFilter? inner) : INarrowPhaseFilter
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

        // The engine orders a pair by shape id; the arbiter made here must be the one it will use.
        (RigidBodyShape first, RigidBodyShape second) = shapeA.ShapeId < shapeB.ShapeId ? (shapeA, shapeB) : (shapeB, shapeA);
        if (first.RigidBody is not { } b1 || second.RigidBody is not { } b2 || module.World.GetArbiter(first.ShapeId, second.ShapeId, out _))
        {
            return true;
        }

        module.World.GetOrCreateArbiter(first.ShapeId, second.ShapeId, b1, b2, out Arbiter arbiter);
        PhysicsModule.CombineSurfaces(ref arbiter.Handle.Data, ((IColliderShape)first).Collider, ((IColliderShape)second).Collider);
        return true;
    }
}
