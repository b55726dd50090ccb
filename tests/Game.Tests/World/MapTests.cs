/*
 * Covers how a loaded map yields its world rectangle and the camera's rectangle, how the camera is
 * held inside the latter, how weather is swapped, and what the Sandbox opens with. Most map cases
 * build a template of boxes with Template and Box, wrap it with Config, and hand it to Manager,
 * which fills in a MapManager while its object is inactive and then wakes it. The camera rectangle
 * is set during that wake-up, but the measured worldBounds are not, so a test must step the
 * fixture's runner before reading them. Warnings and infos recorded by the fixture serve as
 * evidence of what was loaded or refused.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Content;
using Game.Frame;
using Game.UI;
using Game.World;

namespace Game.Tests.World;

public sealed class MapTests : IDisposable
{
    /// <summary>
    /// This is a layer index, not a mask: Box assigns it as it stands, while Manager shifts it into
    /// the mask 1 &lt;&lt; 8 = 256.
    /// </summary>
    private const int Layer = 8;
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so no two cases share a fixture;
    /// Dispose ends it.
    /// </summary>
    private readonly GameFixture fx = new();

    public void Dispose() => fx.Dispose();

    // Floor top, left and right wall faces and ceiling face; NaN leaves that side open.
    public static TheoryData<float, float, float, float, CameraBoundData> BoundCases() => new()
    {
        { -2f, -15f, 15f, 20f, new CameraBoundData(-15f, 15f, -2f, 20f) },
        { -2f, -15f, float.NaN, 20f, new CameraBoundData(-15f, 0f, -2f, 20f) },
        { -1f, -4f, 9f, float.NaN, new CameraBoundData(-4f, 9f, -1f, 0f) },
    };

    /// <summary>
    /// An open side keeps the default of 0: with the right wall left out, the second row expects a
    /// maxX of 0 beside three measured sides.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoundCases))]
    public void The_world_rectangle_is_measured_one_physics_step_after_the_map_loads(float floor, float left, float right, float ceiling, CameraBoundData expected)
    {
        MapManager maps = Manager(Config(Template(floor, left, right, ceiling)), mapIndex: 0);
        // Waking the manager already made the map object, but the rectangle must still be
        // untouched, because measuring waits for a physics step.
        Assert.Equal(default, maps.worldBounds);

        fx.Run.Step(3);

        Assert.Equal(expected, maps.worldBounds);
        Assert.True(maps.currentMapObj.IsAlive());
        // The number of warnings has to match the number of NaN sides, so the closed first row
        // must give none and the other two rows one each.
        int open = new[] { left, right, floor, ceiling }.Count(float.IsNaN);
        Assert.Equal(open, fx.Warnings.Count(w => w.StartsWith("The map has no bound on the", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_missed_bound_ray_names_its_side()
    {
        Manager(Config(Template(-2f, -15f, float.NaN, 20f)), mapIndex: 0);
        fx.Run.Step(3);
        Assert.Contains(fx.Warnings, w => w.Contains("on the right", StringComparison.Ordinal));
    }

    /// <summary>
    /// The config used for the index rows holds one map, so -1 and 1 lie just outside its only
    /// valid index, 0. The other rows use 0, so that their missing prefab or config is the sole
    /// fault.
    /// </summary>
    public static TheoryData<string, int> BadLoads() => new()
    {
        { "index", -1 },
        { "index", 1 },
        { "template", 0 },
        { "config", 0 },
    };

    [Theory]
    [MemberData(nameof(BadLoads))]
    public void A_map_that_cannot_load_leaves_the_scene_as_it_is_with_a_warning(string fault, int index)
    {
        // The "index" rows fall to the last arm and get a good config. The "template" entry lacks
        // a prefab but has its own camera rectangle, so a load that moved the camera before
        // finding the prefab missing would be caught.
        MapDataConfig? config = fault switch
        {
            "config" => null,
            "template" => new MapDataConfig { datas = [new MapData { name = "Empty", cameraBound = new CameraBoundData(1, 2, 3, 4) }] },
            _ => Config(Template(-2f, -15f, 15f, 20f)),
        };
        CameraBound camera = new SceneObject("Camera").AddComponent<CameraBound>();
        // This value differs from the rectangles in the configs above, so an unwanted write to the
        // camera shows up.
        camera.bound = new CameraBoundData(-1, 1, -1, 1);

        MapManager maps = Manager(config, index, camera);
        fx.Run.Step(3);

        Assert.Null(maps.currentMapObj);
        Assert.Equal(default, maps.worldBounds);
        Assert.Equal(new CameraBoundData(-1, 1, -1, 1), camera.bound);
        Assert.Single(fx.Warnings, w => w.StartsWith("No map loaded", StringComparison.Ordinal));
        Assert.DoesNotContain(fx.Infos, i => i.Contains("\"map\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_a_map_hands_its_rectangle_to_the_camera_and_replaces_the_old_map()
    {
        MapDataConfig config = Config(Template(-2f, -15f, 15f, 20f));
        // Both entries share one prefab, so the camera rectangle is what tells which entry was
        // loaded.
        config.datas = [config.datas[0], new MapData { name = "Second", prefab = config.datas[0].prefab, cameraBound = new CameraBoundData(-3, 3, 0, 5) }];
        CameraBound camera = new SceneObject("Camera").AddComponent<CameraBound>();
        MapManager maps = Manager(config, 0, camera);
        // The reference is kept because LoadMap replaces currentMapObj, and the test must still
        // ask whether the old object is gone.
        SceneObject first = maps.currentMapObj!;
        Assert.Equal(new CameraBoundData(-30, 30, 1, 9), camera.bound);

        maps.LoadMap(1);
        fx.Run.Step(1);

        Assert.False(first.IsAlive());
        Assert.True(maps.currentMapObj.IsAlive());
        Assert.Equal(new CameraBoundData(-3, 3, 0, 5), camera.bound);
    }

    /// <summary>
    /// The rectangle is x -30 to 30 and y 1 to 9. Each axis is clamped by itself, so (-100, -50)
    /// becomes (-30, 1), and z passes through unchanged.
    /// </summary>
    public static TheoryData<Vector3, Vector3> CameraCases() => new()
    {
        { new Vector3(100f, 5f, -12f), new Vector3(30f, 5f, -12f) },
        { new Vector3(-100f, -50f, -3f), new Vector3(-30f, 1f, -3f) },
        { new Vector3(4f, 50f, -12f), new Vector3(4f, 9f, -12f) },
        { new Vector3(4f, 5f, -12f), new Vector3(4f, 5f, -12f) },
    };

    [Theory]
    [MemberData(nameof(CameraCases))]
    public void The_camera_stands_inside_its_rectangle_at_the_end_of_the_frame(Vector3 moved, Vector3 expected)
    {
        var cam = new SceneObject("Camera");
        cam.AddComponent<CameraBound>().bound = new CameraBoundData(-30, 30, 1, 9);
        // Mover writes the position in Update, so the clamp has to run later in the same frame;
        // otherwise the first case would end at x 100 instead of 30.
        cam.AddComponent<Mover>().to = moved;

        fx.Run.Step(1);

        Assert.Equal(expected, cam.transform.position);
    }

    /// <summary>
    /// Both ranges are reversed here, 10 to -10 and 8 to 2, and the lower edge must win, giving
    /// (10, 8). Math.Clamp would throw on such a range.
    /// </summary>
    [Fact]
    public void An_empty_camera_rectangle_keeps_the_lower_edge()
    {
        var cam = new SceneObject("Camera");
        cam.transform.position = new Vector3(5f, 5f, 0f);
        cam.AddComponent<CameraBound>().bound = new CameraBoundData(10, -10, 8, 2);
        fx.Run.Step(1);
        Assert.Equal(new Vector3(10f, 8f, 0f), cam.transform.position);
    }

    [Fact]
    public void Weather_is_swapped_and_cleared()
    {
        WeatherSystem weather = new SceneObject("Weather").AddComponent<WeatherSystem>();
        Assert.Same(weather, WeatherSystem.Instance);
        SceneObject rain = SceneObject.CreateTemplate("Rain");
        SceneObject snow = SceneObject.CreateTemplate("Snow");

        weather.ChangeWeather(rain);
        SceneObject first = weather.currentWeather!;
        weather.ChangeWeather(snow);
        fx.Run.Step(1);
        Assert.False(first.IsAlive());
        // The suffix is stripped so that the comparison holds whether or not instantiating adds it
        // to the template's name.
        Assert.Equal("Snow", weather.currentWeather!.name.Replace("(Clone)", string.Empty, StringComparison.Ordinal));

        SceneObject second = weather.currentWeather!;
        weather.ChangeWeather(null);
        fx.Run.Step(1);
        Assert.False(second.IsAlive());
        Assert.Null(weather.currentWeather);
    }

    [Theory]
    [InlineData(0, "City")]
    [InlineData(1, "Desert")]
    [InlineData(2, "Snowfield")]
    [InlineData(3, "Forest")]
    public void The_sandbox_opens_on_the_configured_map_with_closed_bounds(int index, string name)
    {
        GameScenes.Register();
        // The index has to be set before the scene loads, since the map is chosen while the scene
        // starts.
        SandboxWorld.EnsureConfiguration().currentMapIndex = index;
        SceneManager.LoadScene((int)SceneName.Sandbox);
        fx.Run.Step(3);

        MapManager maps = MapManager.Instance!;
        Assert.Equal(new CameraBoundData(-WorldTemplates.WallX, WorldTemplates.WallX, WorldTemplates.FloorY, WorldTemplates.CeilingY), maps.worldBounds);
        Assert.Contains(fx.Infos, i => i == "Map \"" + name + "\" loaded.");
        // Ignoring case, this rules out both the missing-bound and the "No map loaded" warnings.
        Assert.DoesNotContain(fx.Warnings, w => w.Contains("map", StringComparison.OrdinalIgnoreCase));
        Assert.All(maps.currentMapObj!.GetComponentsInChildren<Collider>(), c => Assert.Equal(WorldTemplates.BoundsTag, c.tag));

        // Round the outside, volumes that end projectiles: four of them, none reaching into the world rectangle.
        Collider[] outside = [.. maps.currentMapObj!.GetComponentsInChildren<Collider>().Where(c => c.isTrigger)];
        Assert.Equal(4, outside.Length);
        CameraBoundData w = maps.worldBounds;
        // A volume is outside when it lies wholly beyond at least one side. Touching counts as
        // outside, so a box whose max.X equals minX passes.
        Assert.All(outside, c => Assert.True(
            c.bounds.max.X <= w.minX || c.bounds.min.X >= w.maxX || c.bounds.max.Y <= w.minY || c.bounds.min.Y >= w.maxY,
            c.sceneObject.name + " reaches into the world: " + c.bounds.min + " to " + c.bounds.max));
        Camera cam = Camera.main!;
        Assert.Equal(Maps.Config.datas[index].cameraBound!.Value, cam.GetComponent<CameraBound>()!.bound);
        Assert.NotNull(WeatherSystem.Instance);
    }

    /// <summary>
    /// The first entry is clear weather and must have no template. For the rest, the
    /// null-conditional call turns a missing template into a failed assertion rather than an
    /// exception.
    /// </summary>
    [Fact]
    public void Every_weather_but_clear_has_a_particle_template()
    {
        GameScenes.Register();
        ItemData[] entries = Weather.Config.subCategoryItems[0].datas;
        Assert.Null(entries[0].GetTemplate());
        Assert.All(entries.Skip(1), e => Assert.NotNull(e.GetTemplate()?.GetComponentInChildren<ParticleSystem>()));
    }

    /// <summary>
    /// The configuration object comes first so that the map index can be found when the manager
    /// wakes. Fields set after SetActive(true) would come too late for the initial load.
    /// </summary>
    private MapManager Manager(MapDataConfig? config, int mapIndex, CameraBound? camera = null)
    {
        var holder = new SceneObject("Configuration");
        holder.AddComponent<GameConfiguration>().currentMapIndex = mapIndex;
        var so = new SceneObject("Maps");
        so.SetActive(false);
        MapManager maps = so.AddComponent<MapManager>();
        maps.config = config;
        maps.boundLayer = 1 << Layer;
        maps.cameraBound = camera;
        so.SetActive(true);
        Assert.Same(maps, MapManager.Instance);
        return maps;
    }

    /// <summary>
    /// The camera rectangle is deliberately unlike any measured one, so a mix-up between the two
    /// would fail a test.
    /// </summary>
    private static MapDataConfig Config(SceneObject template) =>
        new() { datas = [new MapData { name = "Test", prefab = template, cameraBound = new CameraBoundData(-30, 30, 1, 9) }] };

    /// <summary>
    /// Each wall is one unit thick with its centre half a unit beyond the face, which puts the
    /// inner face exactly on the given value: a floor of -2 is centred at -2.5 and spans -3 to -2.
    /// </summary>
    private static SceneObject Template(float floor, float left, float right, float ceiling)
    {
        SceneObject root = SceneObject.CreateTemplate("Map");
        Box(root, floor, new Vector3(0f, floor - 0.5f, 0f), new Vector3(100f, 1f, 4f));
        Box(root, left, new Vector3(left - 0.5f, 0f, 0f), new Vector3(1f, 100f, 4f));
        Box(root, right, new Vector3(right + 0.5f, 0f, 0f), new Vector3(1f, 100f, 4f));
        Box(root, ceiling, new Vector3(0f, ceiling + 0.5f, 0f), new Vector3(100f, 1f, 4f));

        // A collider off the bound layer in the way of every ray must not count.
        var decoy = new SceneObject("Decoy", root.transform);
        decoy.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
        decoy.transform.position = new Vector3(0f, 0f, 0f);
        return root;
    }

    private static void Box(SceneObject root, float face, Vector3 centre, Vector3 size)
    {
        // NaN equals nothing, itself included, so IsNaN is needed. The centre computed from such a
        // face is NaN too and must not reach a transform.
        if (float.IsNaN(face))
        {
            return;
        }

        var box = new SceneObject("Bound", root.transform) { layer = Layer, tag = "Bounds" };
        box.transform.position = centre;
        box.AddComponent<BoxCollider>().size = size;
    }

    private sealed class Mover : Behaviour
    {
        public Vector3 to;

        protected override void Update() => transform.position = to;
    }
}
