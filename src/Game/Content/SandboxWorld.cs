using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Game.Frame;
using Game.World;
using Color = Engine.Core.Color;

namespace Game.Content;

/// <summary>
/// The world of the Sandbox scene: the main camera with its bound, the sun, the kept object with the game
/// configuration, the map manager that loads the chosen map, and the weather system.
/// </summary>
public static class SandboxWorld
{
    /// <summary>The sky behind every map.</summary>
    public static readonly Color Sky = new(0.55f, 0.72f, 0.86f);

    /// <summary>
    /// A map asked for on the command line (<c>--map N</c>): the first Sandbox scene starts on it, later ones on
    /// whatever the map picker chose. Process-wide, like the other start-up options.
    /// </summary>
    public static int? RequestedMap { get; set; }

    /// <summary>Builds the world into the scene being built; returns the map manager.</summary>
    public static MapManager Build()
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 4f, -11f);
        cam.transform.LookAt(cam.transform.position + Vector3.UnitZ);
        cam.AddComponent<Camera>().backgroundColor = Sky;
        CameraBound bound = cam.AddComponent<CameraBound>();

        var sun = new SceneObject("Directional Light");
        sun.transform.rotation = MathEx.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().type = LightType.Directional;

        GameConfiguration configuration = EnsureConfiguration();
        if (RequestedMap is int asked)
        {
            configuration.currentMapIndex = asked;
            RequestedMap = null;
        }

        WorldTemplates.ApplyLayerCollisions();
        var world = new SceneObject("World");
        world.AddComponent<WeatherSystem>();
        MapManager maps = world.AddComponent<MapManager>();
        maps.config = Maps.Config;
        maps.cameraBound = bound;
        maps.boundLayer = WorldTemplates.BoundMask;
        return maps;
    }

    /// <summary>
    /// Makes the spawn manager with the catalogue's three categories it knows (its living counter is the HUD's)
    /// and the desktop keys that stand in for parts still to come (spawn at the pointer, fire).
    /// </summary>
    public static SpawnManager BuildSpawning()
    {
        var holder = new SceneObject("SpawnManager");
        holder.SetActive(false);
        SpawnManager spawns = holder.AddComponent<SpawnManager>();
        spawns.livingConfig = Catalogue.Characters;
        spawns.fireArmConfig = Catalogue.Guns;
        spawns.stabbingConfig = Catalogue.Melee;
        holder.AddComponent<SpawnAtPointer>();
        holder.AddComponent<FireAtPointer>();
        holder.SetActive(true);
        return spawns;
    }

    /// <summary>Where the camera may be zoomed to: its distance to the play plane, nearest and farthest.</summary>
    public const float ZoomNearest = 6f;

    /// <inheritdoc cref="ZoomNearest"/>
    public const float ZoomFarthest = 18f;

    /// <summary>
    /// Makes the world's touch input: selection by finger, taps turned into points of the plane z = 0, the main
    /// camera's drag and pinch (the wheel stands for the pinch), and the controller their events are bound to.
    /// The camera is <paramref name="camera"/>, or the main camera when none is given.
    /// </summary>
    public static LeanTouchController BuildTouch(Camera? camera = null)
    {
        var touch = new SceneObject("LeanTouch");
        SelectByFinger select = touch.AddComponent<SelectByFinger>();
        FingerTap tap = touch.AddComponent<FingerTap>();
        LeanTouchController controller = touch.AddComponent<LeanTouchController>();
        controller.leanSelectByFinger = select;
        select.onSelected.AddListener(controller.OnSelectedObject);
        select.onSelectedNothing.AddListener(controller.OnSelectNothing);
        tap.onWorld.AddListener(controller.OnFingerTapWorld);
        // While a scene is being built its camera is not the main camera yet: the builder hands it over.
        if ((camera ?? Camera.main) is not { } cam)
        {
            Log.Warning("The Sandbox has no main camera: the camera cannot be panned or zoomed.");
            return controller;
        }

        controller.leanDragCamera = cam.sceneObject.AddComponent<CameraDrag>();
        CameraPinch pinch = cam.sceneObject.AddComponent<CameraPinch>();
        pinch.zoomMin = ZoomNearest;
        pinch.zoomMax = ZoomFarthest;
        controller.leanPinchCamera = pinch;
        return controller;
    }

    /// <summary>The run's game configuration, on the kept object (made now when the Sandbox is opened directly).</summary>
    public static GameConfiguration EnsureConfiguration() =>
        ManagerContent.EnsurePersistentObject().GetComponent<GameConfiguration>()!;
}
