using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Damage;
using Game.Items;
using Shardwright;
using Color = Engine.Core.Color;

namespace Game.Content;

/// <summary>
/// The scenery templates of the maps ("Maps/City") and the weather effects ("Weather/Rain"). A map is its
/// generated backdrop standing on the play plane, a wide ground slab, a few props of its kind behind the plane,
/// and the floor, walls and ceiling that close the world around the origin: boxes on the bound layer, tagged
/// "Bounds", whose inner faces are the world rectangle.
/// </summary>
public static class WorldTemplates
{
    /// <summary>The layer of the maps' floors, walls and ceilings.</summary>
    public const int BoundLayer = 8;

    /// <summary>The name of <see cref="BoundLayer"/>.</summary>
    public const string BoundLayerName = "Bounds";

    /// <summary>The tag of every map's floor and walls.</summary>
    public const string BoundsTag = "Bounds";

    /// <summary>The layer of objects that blasts, target sensors and ad-locked items leave out.</summary>
    public const int IgnoreLayer = 9;

    /// <summary>
    /// Name of each map's floor: a hopping bomb that lands on an object of this name only straightens up, any
    /// other contact sets it hopping.
    /// </summary>
    public const string FloorName = ExplosiveBunny.QuietContactName;

    /// <summary>The name of <see cref="IgnoreLayer"/>; the sensors find the layer by it.</summary>
    public const string IgnoreLayerName = DetectTarget.IgnoredLayerName;

    /// <summary>The inner faces of the walls (x = minus and plus this).</summary>
    public const float WallX = 15f;

    /// <summary>
    /// The top of the floor: a little below the origin, since the bound rays start there and a ray that starts on
    /// a face does not hit it.
    /// </summary>
    public const float FloorY = -0.5f;

    /// <summary>The inner face of the ceiling.</summary>
    public const float CeilingY = 20f;

    /// <summary>Thickness of the volumes outside the floor, walls and ceiling that end projectiles.</summary>
    public const float OutsideDepth = 6f;

    private const float BackdropWidth = 32f;

    // Depths of the front faces: the scenery just behind the characters, the backdrop behind the scenery.
    private const float SceneryZ = 0.6f;
    private const float BackdropZ = 1.2f;

    private static readonly Quaternion TurnedAbout = MathEx.Euler(0f, 180f, 0f);

    private static readonly MapLook[] Looks =
    [
        new("City", new Color(0.23f, 0.23f, 0.25f), [("Props/StreetLamp.vox", 0.12f, -9f), ("Props/TrafficCone.vox", 0.075f, 6f)]),
        new("Desert", new Color(0.91f, 0.78f, 0.47f), [("Props/Cactus.vox", 0.12f, -7f), ("Props/Rock.vox", 0.1f, 9f)]),
        new("Snow", new Color(0.92f, 0.95f, 0.98f), [("Props/Snowman.vox", 0.1f, -6f), ("Props/Tree.vox", 0.15f, 10f)]),
        new("Forest", new Color(0.3f, 0.5f, 0.25f), [("Props/Tree.vox", 0.15f, -10f), ("Props/Rock.vox", 0.1f, 7f)]),
    ];

    /// <summary>The mask of <see cref="BoundLayer"/>.</summary>
    public static int BoundMask => 1 << BoundLayer;

    /// <summary>
    /// The physics of the run: <see cref="IgnoreLayer"/> meets the bounds alone, so an ad-locked item rests on
    /// the floor and between the walls while nothing else (nor another locked item) touches it. The layer matrix
    /// belongs to the run's physics, so each world built sets it.
    /// </summary>
    public static void ApplyLayerCollisions()
    {
        for (int layer = 0; layer < 32; layer++)
        {
            Physics.IgnoreLayerCollision(IgnoreLayer, layer, layer != BoundLayer);
        }
    }

    /// <summary>Names the game's two layers: the maps' bounds, and the layer that blasts, sensors and locked items leave out.</summary>
    public static void DefineLayers()
    {
        Layers.Define(BoundLayer, BoundLayerName);
        Layers.Define(IgnoreLayer, IgnoreLayerName);
    }

    /// <summary>Names the bound layer and registers the map and weather templates.</summary>
    public static void Register()
    {
        DefineLayers();
        foreach (MapLook look in Looks)
        {
            MapLook l = look;
            Resources.RegisterTemplate(Maps.TemplatePrefix + l.Folder, () => BuildMap(l));
        }

        Resources.RegisterTemplate(Weather.TemplatePrefix + "Rain", () => Precipitation("Rain", new Color(0.62f, 0.72f, 0.9f, 0.8f), 260f, 16f, 0.12f, 0f));
        Resources.RegisterTemplate(Weather.TemplatePrefix + "Snow", () => Precipitation("Snow", new Color(1f, 1f, 1f, 0.9f), 120f, 1.6f, 0.22f, 0f));
        Resources.RegisterTemplate(Weather.TemplatePrefix + "Storm", BuildStorm);
    }

    private static SceneObject BuildMap(MapLook look)
    {
        SceneObject root = SceneObject.CreateTemplate(look.Folder);

        // The backdrop stands just behind the play plane, its first layer level with the floor; its hills and
        // buildings rise behind the play, never in front of it. A model's depth runs toward the viewer, so the
        // backdrop is turned about: its authored front (the road, the first dunes) faces the camera and the rest
        // lies behind. Turned about, it spans x from its position leftwards.
        var backdrop = new SceneObject("Backdrop", root.transform);
        backdrop.transform.position = new Vector3(BackdropWidth / 2f, FloorY - 1f, BackdropZ);
        backdrop.transform.rotation = TurnedAbout;
        VoxelObject model = backdrop.AddComponent<VoxelObject>();
        model.path = "Maps/" + look.Folder + "/" + look.Folder + "_Backdrop.vox";
        model.objectScale = 1f;
        model.pivotType = PivotType.Min;
        model.createCollider = false;
        model.destructible = false;
        model.material = new Material { name = look.Folder + " Backdrop" };

        // Ground beyond the backdrop's width, so the camera never looks past the edge of the world.
        Slab(root, "Ground", new Vector3(0f, FloorY - 2.02f, 4f), new Vector3(120f, 4f, 14f), look.Ground);

        for (int i = 0; i < look.Props.Length; i++)
        {
            (string path, float scale, float x) = look.Props[i];
            var prop = new SceneObject("Scenery " + (i + 1), root.transform);
            prop.transform.position = new Vector3(x, FloorY, SceneryZ);
            prop.transform.rotation = TurnedAbout;
            VoxelObject v = prop.AddComponent<VoxelObject>();
            v.path = path;
            v.objectScale = scale;
            v.pivotType = PivotType.Min;
            v.createCollider = false;
            v.destructible = false;
            v.material = new Material { name = "Scenery" };
        }

        Bound(root, FloorName, new Vector3(0f, FloorY - 1f, 0f), new Vector3(2f * (WallX + 2f), 2f, 8f));
        Bound(root, "Wall Left", new Vector3(-WallX - 1f, CeilingY / 2f, 0f), new Vector3(2f, CeilingY + 4f, 8f));
        Bound(root, "Wall Right", new Vector3(WallX + 1f, CeilingY / 2f, 0f), new Vector3(2f, CeilingY + 4f, 8f));
        Bound(root, "Ceiling", new Vector3(0f, CeilingY + 1f, 0f), new Vector3(2f * (WallX + 2f), 2f, 8f));

        // Volumes round the outside of the floor, walls and ceiling: a projectile that got through or past them
        // ends there instead of flying on out of the world.
        const float Reach = WallX + 2f + OutsideDepth;
        Outside(root, "Outside Left", new Vector3(-WallX - 2f - (OutsideDepth / 2f), CeilingY / 2f, 0f), new Vector3(OutsideDepth, CeilingY + 4f + (2f * OutsideDepth), 8f));
        Outside(root, "Outside Right", new Vector3(WallX + 2f + (OutsideDepth / 2f), CeilingY / 2f, 0f), new Vector3(OutsideDepth, CeilingY + 4f + (2f * OutsideDepth), 8f));
        Outside(root, "Outside Top", new Vector3(0f, CeilingY + 2f + (OutsideDepth / 2f), 0f), new Vector3(2f * Reach, OutsideDepth, 8f));
        Outside(root, "Outside Bottom", new Vector3(0f, FloorY - 2f - (OutsideDepth / 2f), 0f), new Vector3(2f * Reach, OutsideDepth, 8f));
        return root;
    }

    private static void Slab(SceneObject root, string name, Vector3 centre, Vector3 size, Color colour)
    {
        var slab = new SceneObject(name, root.transform);
        slab.transform.position = centre;
        slab.transform.localScale = size;
        slab.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube;
        slab.AddComponent<MeshRenderer>().sharedMaterial = new Material(colour) { name = name };
    }

    // Unseen: the backdrop shows the ground, and walls and ceiling stand outside the picture.
    private static void Bound(SceneObject root, string name, Vector3 centre, Vector3 size)
    {
        var bound = new SceneObject(name, root.transform) { tag = BoundsTag, layer = BoundLayer };
        bound.transform.position = centre;
        bound.AddComponent<BoxCollider>().size = size;
    }

    private static void Outside(SceneObject root, string name, Vector3 centre, Vector3 size)
    {
        var outside = new SceneObject(name, root.transform) { tag = BoundsTag, layer = BoundLayer };
        outside.transform.position = centre;
        BoxCollider volume = outside.AddComponent<BoxCollider>();
        volume.size = size;
        volume.isTrigger = true;
    }

    // Falling particles from a box above the whole world, simulated in the world so a camera move leaves them.
    private static SceneObject Precipitation(string name, Color colour, float rate, float speed, float size, float windX)
    {
        SceneObject root = SceneObject.CreateTemplate(name);
        Fall(root, colour, rate, speed, size, windX);
        return root;
    }

    private static void Fall(SceneObject holder, Color colour, float rate, float speed, float size, float windX)
    {
        holder.transform.position = new Vector3(0f, CeilingY, 0f);
        holder.transform.localScale = new Vector3(WallX + 6f, 0.5f, 1.5f);
        ParticleSystem ps = holder.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.duration = 5f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;

        // Chosen weather fills the sky at once: snow would otherwise take seconds to fall from the ceiling into view.
        ps.prewarm = true;
        ps.startLifetime = (CeilingY + 4f) / MathF.Max(speed, 0.1f);
        ps.startSpeed = new MinMaxCurve(speed * 0.85f, speed * 1.15f);
        ps.startSize = new MinMaxCurve(size * 0.7f, size * 1.3f);
        ps.startColor = colour;
        ps.maxParticles = (int)(rate * (float)ps.startLifetime.Evaluate(1f)) + 64;
        ps.emission.rateOverTime = rate;
        ps.shape.shapeType = ParticleShapeType.Box;
        ps.shape.radius = 1f;
        ps.shape.axis = Vector3.Normalize(new Vector3(windX, -1f, 0f));
    }

    // Heavy, slanted, darker rain.
    private static SceneObject BuildStorm()
    {
        SceneObject root = SceneObject.CreateTemplate("Storm");
        Fall(root, new Color(0.5f, 0.58f, 0.75f, 0.85f), 520f, 22f, 0.14f, 0.35f);
        return root;
    }

    private sealed record MapLook(string Folder, Color Ground, (string Path, float Scale, float X)[] Props);
}
