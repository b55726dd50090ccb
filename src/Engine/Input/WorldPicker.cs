using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Input;

/// <summary>What a finger's ray hit in the world.</summary>
/// <param name="HitObject">The object hit (its collider's or renderer's object).</param>
/// <param name="Point">The world point hit.</param>
/// <param name="Distance">Distance along the ray.</param>
public readonly record struct WorldHit(SceneObject HitObject, Vector3 Point, float Distance);

/// <summary>
/// Finds what lies under a finger: through the input module's <see cref="InputModule.WorldRaycast"/> hook when
/// set; else, when the runtime has a physics world, by a physics ray cast against its colliders (triggers
/// left out); else against the world boxes of the active mesh renderers.
/// </summary>
internal static class WorldPicker
{
    public static WorldHit? Cast(Ray ray, int layerMask)
    {
        InputModule input = InputModule.Current;
        if (input.WorldRaycast is { } hook)
        {
            return hook(ray.origin, ray.direction, layerMask);
        }

        // Only an existing physics world is asked: a runtime without one has no colliders to hit, and asking
        // would make an empty world just for the question.
        if (EngineRuntime.Current.GetModule<PhysicsModule>() is not null)
        {
            if (!Physics.Physics.Raycast(ray, out RaycastHit hit, float.PositiveInfinity, layerMask, QueryTriggerInteraction.Ignore)
                || hit.collider.OrNull() is not Collider c)
            {
                return null;
            }

            return new WorldHit(c.sceneObject, hit.point, hit.distance);
        }

        return CastAgainstRenderers(ray, layerMask);
    }

    /// <summary>The nearest active, enabled mesh renderer whose world box the ray enters.</summary>
    public static WorldHit? CastAgainstRenderers(Ray ray, int layerMask)
    {
        WorldHit? best = null;
        foreach (MeshRenderer r in RenderWorld.Current.MeshRenderers.AsSpan())
        {
            if (!r.enabled || r.IsDestroyed || (layerMask & (1 << r.sceneObject.layer)) == 0 || r.DrawnMesh is null)
            {
                continue;
            }

            Bounds b = r.bounds;
            float? t = ray.IntersectBox(b.min, b.max);
            if (t is float d && (best is null || d < best.Value.Distance))
            {
                best = new WorldHit(r.sceneObject, ray.GetPoint(d), d);
            }
        }

        return best;
    }
}
