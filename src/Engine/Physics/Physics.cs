using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// World-wide physics: gravity, the layer collision matrix, ignored collider pairs, queries and settings.
/// Everything lives in the current runtime's <see cref="PhysicsModule"/>. Queries see the world as it is now:
/// colliders added or moved since the last step are taken in first (unless <see cref="autoSyncTransforms"/>
/// is off), and every query returns fresh arrays, so queries may nest.
/// </summary>
public static class Physics
{
    /// <summary>The layers ray casts see by default: all but "Ignore Raycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    /// <summary>The mask of the "Ignore Raycast" layer.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = ~0;

    private static PhysicsModule M => PhysicsModule.Current;

    /// <summary>Gravity in world space ((0, −9.81, 0) by default).</summary>
    public static Vector3 gravity
    {
        get => M.Gravity;
        set => M.Gravity = value;
    }

    /// <summary>Whether queries report triggers when they leave it to the default (true).</summary>
    public static bool queriesHitTriggers
    {
        get => M.QueriesHitTriggers;
        set => M.QueriesHitTriggers = value;
    }

    /// <summary>Whether queries first take in transforms moved since the last step (true).</summary>
    public static bool autoSyncTransforms
    {
        get => M.AutoSyncTransforms;
        set => M.AutoSyncTransforms = value;
    }

    /// <summary>Whether the renderer should draw the collision shapes and contacts (<see cref="CollectDebugShapes"/>).</summary>
    public static bool debugDraw
    {
        get => M.DebugDraw;
        set => M.DebugDraw = value;
    }

    /// <summary>Whether the world steps on worker threads (true).</summary>
    public static bool multiThread
    {
        get => M.MultiThread;
        set => M.MultiThread = value;
    }

    /// <summary>Substeps per fixed step (4).</summary>
    public static int substepCount
    {
        get => M.SubstepCount;
        set => M.SubstepCount = value;
    }

    /// <summary>Solver iterations per substep (6).</summary>
    public static int defaultSolverIterations
    {
        get => M.SolverIterations;
        set => M.SolverIterations = value;
    }

    /// <summary>Velocity relaxation iterations per substep (4).</summary>
    public static int defaultSolverVelocityIterations
    {
        get => M.RelaxationIterations;
        set => M.RelaxationIterations = value;
    }

    /// <summary>Ignores (or restores) contacts and trigger overlaps between two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => M.IgnoreLayerCollision(layer1, layer2, ignore);

    /// <summary>Whether contacts between two layers are ignored.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => M.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Ignores (or restores) contacts and trigger overlaps between two colliders.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        if (collider1 is null || collider2 is null)
        {
            return;
        }

        M.IgnoreCollision(collider1, collider2, ignore);
    }

    /// <summary>Whether contacts between two colliders are ignored.</summary>
    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => M.GetIgnoreCollision(collider1, collider2);

    /// <summary>Takes in structural changes and transforms moved since the last step now.</summary>
    public static void SyncTransforms() => M.SyncTransforms();

    /// <summary>Casts a ray; true when it hits a collider within <paramref name="maxDistance"/>. Colliders containing the origin are not hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        M.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Casts a ray and reports the nearest hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        M.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Casts a ray.</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        M.Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Casts a ray and reports the nearest hit.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        M.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the ray hits, nearest first (one hit per collider).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        M.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the ray hits, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        M.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Sweeps a sphere along a ray; the hit's distance is how far the sphere travelled.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        M.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Sweeps a sphere along a ray.</summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        M.SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider that overlaps the sphere (a fresh array; each collider once).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        M.OverlapSphere(position, radius, layerMask, queryTriggerInteraction);

    /// <summary>True when any collider overlaps the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        M.CheckSphere(position, radius, layerMask, queryTriggerInteraction);

    /// <summary>Every collider that overlaps the box of <paramref name="halfExtents"/> turned by <paramref name="orientation"/>.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        M.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction);

    /// <summary>Every collider that overlaps the axis-aligned box of <paramref name="halfExtents"/>.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) =>
        M.OverlapBox(center, halfExtents, Quaternion.Identity, AllLayers, QueryTriggerInteraction.UseGlobal);

    /// <summary>Adds the world-space wire shapes of every simulated collider and the last step's contact points to <paramref name="into"/>.</summary>
    public static void CollectDebugShapes(List<PhysicsDebugShape> into) => PhysicsDebugDraw.Collect(M, into);
}
