using Jitter2.Collision;

namespace Engine.Physics;

/// <summary>
/// Decides which shape pairs the simulation tests for contact: never triggers (their overlaps are found
/// separately), never a body with collisions off, not layers the matrix ignores, not pairs ignored one by one,
/// and not two bodies tied by a joint that does not let them collide. It runs on worker threads during the step
/// and only reads tables that change on the main thread between steps.
/// </summary>
internal sealed class CollisionFilter(PhysicsModule module) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb)
        {
            return true;
        }

        return module.MayCollide(sa.Collider, sb.Collider);
    }
}
