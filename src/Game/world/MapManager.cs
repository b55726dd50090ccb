using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Analytics;
using Game.Frame;
using Game.UI;

namespace Game.World;

/// <summary>
/// Puts the chosen map into the Sandbox world when the scene opens, hands its camera rectangle to the camera and,
/// one physics step later, measures the world rectangle that spawns and drags stay inside, by casting a ray from
/// the origin toward each side against the map's bounding colliders.
/// </summary>
public sealed class MapManager : Behaviour
{
    /// <summary>How far the bound rays reach.</summary>
    public const float BoundRayLength = 1000f;

    private static readonly InstanceSlot<MapManager> Slot = new();

    /// <summary>The live map, made from the chosen map's template.</summary>
    public SceneObject? currentMapObj;

    /// <summary>The camera's bound component; without one the camera rectangle is not applied.</summary>
    public CameraBound? cameraBound;

    /// <summary>The layers of the maps' floors, walls and ceilings.</summary>
    public int boundLayer;

    /// <summary>The list of maps.</summary>
    public MapDataConfig? config;

    /// <summary>The measured world rectangle; all zero until the first physics step after the map loads.</summary>
    public CameraBoundData worldBounds;

    /// <summary>The scene's map manager (the last one made).</summary>
    public static MapManager? Instance => Slot.Value;

    /// <summary>Kept with the authored data; nothing reads it.</summary>
    public static int currentMap { get; set; }

    /// <summary>
    /// Replaces the live map by the map at <paramref name="mapIndex"/>. A bad index, a missing list or a map
    /// without a template leaves the scene as it is, with one warning.
    /// </summary>
    public void LoadMap(int mapIndex)
    {
        if (config is null)
        {
            Log.Warning("No map loaded: the map manager has no map list.", this);
            return;
        }

        if (mapIndex < 0 || mapIndex >= config.datas.Length)
        {
            Log.Warning("No map loaded: there is no map " + mapIndex + " (the list has " + config.datas.Length + ").", this);
            return;
        }

        MapData data = config.datas[mapIndex];
        SceneObject? template = data.GetTemplate();
        if (template is null)
        {
            Log.Warning("No map loaded: the map \"" + data.name + "\" has no scenery template.", this);
            return;
        }

        if (currentMapObj.IsAlive())
        {
            SceneObject.Destroy(currentMapObj);
        }

        currentMapObj = SceneObject.Instantiate(template, template.transform.position, template.transform.rotation);
        if (data.cameraBound is { } camera)
        {
            UpdateBounds(camera);
        }

        StartCoroutine(MeasureAfterPhysicsStep());
        Log.Info("Map \"" + data.name + "\" loaded.");
        Analytic.LogMap(data.name);
    }

    /// <summary>Gives the camera a new rectangle (when the manager knows the camera's bound component).</summary>
    public void UpdateBounds(CameraBoundData newBound)
    {
        if (cameraBound.IsAlive())
        {
            cameraBound!.bound = newBound;
        }
    }

    /// <summary>Casts the four bound rays from the origin now and stores the world rectangle they find.</summary>
    public void MeasureWorldBounds()
    {
        worldBounds = new CameraBoundData(
            Cast(-Vector3.UnitX, "left").X,
            Cast(Vector3.UnitX, "right").X,
            Cast(-Vector3.UnitY, "bottom").Y,
            Cast(Vector3.UnitY, "top").Y);
        Log.Info("World bounds: " + worldBounds + ".");
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        Slot.Set(this);
        GameConfiguration? configuration = GameConfiguration.Instance;
        LoadMap(configuration.IsAlive() ? configuration!.currentMapIndex : 0);
    }

    private IEnumerator MeasureAfterPhysicsStep()
    {
        // The new map's colliders join the physics world with the next step.
        yield return new WaitForFixedUpdate();
        MeasureWorldBounds();
    }

    private Vector3 Cast(Vector3 direction, string side)
    {
        if (Physics.Raycast(Vector3.Zero, direction, out RaycastHit hit, BoundRayLength, boundLayer))
        {
            return hit.point;
        }

        // A side left open gives 0, which keeps spawns on that side of the origin; the map should close it.
        Log.Warning("The map has no bound on the " + side + " within " + BoundRayLength + " units of the origin; that side of the world rectangle is 0.", this);
        return Vector3.Zero;
    }
}
