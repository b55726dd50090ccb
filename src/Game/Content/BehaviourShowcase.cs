/*
 * Registers a demonstration scene together with the ball template it needs, both as callbacks, so
 * registering alone builds neither. When the scene is built, the stage comes first and then one
 * builder per exhibit, each creating its own objects. Exhibits are driven by timer components
 * whose events are wired to methods of other components, so the builders hold the wiring and no
 * frame logic. The one behaviour defined here, on the lamp's bulb, runs each frame and carries the
 * light's current intensity over into the bulb's material.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Damage;
using Game.Frame;
using Game.Prototypes;

namespace Game.Content;

/// <summary>
/// A scene of its own for the small scene behaviours and the mesh experiment, until the props and items that
/// carry them exist: a flickering lamp, a car with turning wheels, crates of random colours, a laser marker, a
/// sled driven by timers with a turret following it, a spawner on a repeating timer and a slab split by a hit.
/// </summary>
internal static class BehaviourShowcase
{
    /// <summary>The scene's name for <c>--scene</c>.</summary>
    public const string SceneName = "Behaviours";

    /// <summary>The scene's build index, after the game's own three.</summary>
    public const int BuildIndex = 3;

    /// <summary>Resource path of the ball the spawner drops.</summary>
    public const string BallPath = "Showcase/Ball";

    /// <summary>
    /// Depth shared by the exhibits except the slab, which hangs further along z at 1.5.
    /// </summary>
    private const float Front = -1.5f;

    /// <summary>
    /// Must run before the scene is built, because BuildSpawner loads the ball by the path
    /// registered here.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterTemplate(BallPath, BuildBall);
        SceneManager.Register(BuildIndex, SceneName, Build);
    }

    private static void Build()
    {
        Stage.Build(new Color(0.36f, 0.42f, 0.52f));
        BuildLamp(new Vector3(-6f, 0f, Front));
        BuildCar(new Vector3(-3f, 0f, Front));
        BuildCrates(new Vector3(0f, 0f, Front));
        BuildLaser(new Vector3(6.5f, 0.4f, Front));
        BuildSledAndTurret();
        BuildSpawner(new Vector3(1.2f, 4.5f, Front));
        BuildSlab(new Vector3(-2f, 3.4f, 1.5f));
    }

    private static void BuildLamp(Vector3 foot)
    {
        _ = Block("Lamp Pole", foot + new Vector3(0f, 2f, 0f), new Vector3(0.15f, 4f, 0.15f), new Color(0.25f, 0.25f, 0.28f));
        var bulbMaterial = new Material(new Color(1f, 0.85f, 0.5f)) { name = "Bulb" };
        SceneObject bulb = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Sphere, bulbMaterial);
        bulb.name = "Bulb";
        bulb.transform.position = foot + new Vector3(0f, 4.1f, 0f);
        bulb.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        // Kept inactive while its components are added and set, so that Awake waits for the
        // activation below: LightGlow then takes the configured 1.5 as full brightness and not the
        // light's default.
        bulb.SetActive(false);
        Light light = bulb.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.85f, 0.5f);
        light.intensity = 1.5f;
        bulb.AddComponent<LightFlicker>().flickerIntensity = 1.2f;
        // The very material the sphere was created with, since LightGlow changes its colours in
        // place.
        bulb.AddComponent<LightGlow>().bulb = bulbMaterial;
        bulb.SetActive(true);
    }

    private static void BuildCar(Vector3 foot)
    {
        // Unscaled root: a child of a stretched body would shear as it turns.
        var car = new SceneObject("Car");
        car.transform.position = foot;
        Block("Car Body", foot + new Vector3(0f, 0.75f, 0f), new Vector3(2.2f, 0.6f, 1f), new Color(0.2f, 0.6f, 0.6f)).transform.SetParent(car.transform, true);
        foreach (float x in (ReadOnlySpan<float>)[-0.7f, 0.7f])
        {
            // The body is 1 deep, so its face lies at z -0.5 from the foot; a wheel 0.1 thick
            // centred on -0.55 spans -0.6 to -0.5 and sits flush against it. Positions are in
            // world space, hence the true passed to SetParent to keep them.
            SceneObject wheel = Block("Wheel", foot + new Vector3(x, 0.35f, -0.55f), new Vector3(0.6f, 0.6f, 0.1f), new Color(0.1f, 0.1f, 0.1f));
            wheel.transform.SetParent(car.transform, true);
            wheel.AddComponent<SimpleRotate>().angularVelocity = new Vector3(0f, 0f, -180f);
        }
    }

    private static void BuildCrates(Vector3 foot)
    {
        Material[] woods =
        [
            new(new Color(0.6f, 0.42f, 0.22f)) { name = "Oak" },
            new(new Color(0.78f, 0.62f, 0.38f)) { name = "Pine" },
            new(new Color(0.38f, 0.24f, 0.14f)) { name = "Walnut" },
        ];
        for (int i = 0; i < 4; i++)
        {
            // A step of 0.9 between crates 0.8 wide leaves gaps of 0.1, and a centre at half the
            // height rests them on the foot's level.
            SceneObject crate = Block("Crate", foot + new Vector3(i * 0.9f, 0.4f, 0f), new Vector3(0.8f, 0.8f, 0.8f), Color.white);
            RandomMaterial pick = crate.AddComponent<RandomMaterial>();
            pick.objs = [crate];
            pick.material = woods;
        }
    }

    private static void BuildLaser(Vector3 at)
    {
        var marker = new SceneObject("Laser Marker");
        marker.transform.position = at;
        marker.transform.rotation = MathEx.Euler(0f, -90f, 0f);
        LineRenderer line = marker.AddComponent<LineRenderer>();
        line.startWidth = line.endWidth = 0.05f;
        line.startColor = line.endColor = new Color(1f, 0.1f, 0.1f);
        line.sharedMaterial = new Material(new Color(1f, 0.1f, 0.1f)) { unlit = true, name = "Beam" };
        line.positionCount = 2;
        marker.AddComponent<Lazer>();
    }

    private static void BuildSledAndTurret()
    {
        SceneObject sled = Block("Sled", new Vector3(6.5f, 2.6f, Front), new Vector3(0.9f, 0.3f, 0.6f), new Color(0.3f, 0.55f, 0.85f));
        Rigidbody rb = sled.AddComponent<Rigidbody>();
        // Kinematic, so gravity doesn't pull the sled down from its height and only the controller
        // moves it.
        rb.isKinematic = true;
        SleighController drive = sled.AddComponent<SleighController>();
        drive.rb = rb;
        drive.speed = 1.2f;
        // Two separate timers sit on the sled. The starting interval has to stay the shorter one,
        // 0.3 against 9, or StopMove would be called before the first TriggerMove.
        Thinker start = sled.AddComponent<Thinker>();
        start.interval = 0.3f;
        start.startOnEnable = true;
        start.onInterval.AddPersistentListener(drive.TriggerMove);
        Thinker stop = sled.AddComponent<Thinker>();
        stop.interval = 9f;
        stop.startOnEnable = true;
        stop.onInterval.AddPersistentListener(drive.StopMove);
        drive.OnStopMove.AddPersistentListener(() => Log.Info("The showcase sled stopped."));

        SceneObject turret = Block("Turret", new Vector3(4f, 4f, Front), new Vector3(0.15f, 0.15f, 1.2f), new Color(0.3f, 0.35f, 0.3f));
        RotateToTarget aim = turret.AddComponent<RotateToTarget>();
        aim.speed = 1.5f;
        aim.rotateLeftRight = true;
        Thinker lockOn = turret.AddComponent<Thinker>();
        lockOn.interval = 0.1f;
        lockOn.startOnEnable = true;
        lockOn.onInterval.AddPersistentListener(() => aim.UpdateTarget(sled));

        // The debugging aid reports when the sled passes over the gate post.
        SceneObject gate = Block("Gate", new Vector3(2f, 2.2f, Front), new Vector3(0.2f, 0.6f, 0.2f), new Color(0.9f, 0.8f, 0.2f));
        Test check = gate.AddComponent<Test>();
        check.m_MyObject = sled;
        check.m_NewObject = gate;
    }

    private static void BuildSpawner(Vector3 at)
    {
        var holder = new SceneObject("Spawned Balls");
        var spawner = new SceneObject("Ball Spawner");
        spawner.transform.position = at;
        SpawnEffect spawn = spawner.AddComponent<SpawnEffect>();
        spawn.prefab = Resources.Load(BallPath);
        spawn.keepObj = true;
        SetParent parent = spawner.AddComponent<SetParent>();
        parent.parent = holder.transform;
        // Hooked to the spawn event so that new balls are gathered under the holder and not under
        // the spawner.
        spawn.OnSpawn.AddPersistentListener(parent.MySetParent);
        LoopThinker loop = spawner.AddComponent<LoopThinker>();
        loop.duration = 5f;
        loop.interval = 0.8f;
        loop.startOnEnable = true;
        loop.onInterval.AddPersistentListener(spawn.Active);
    }

    private static void BuildSlab(Vector3 at)
    {
        SceneObject slab = Block("Split Slab", at, new Vector3(3f, 2f, 0.1f), new Color(0.85f, 0.85f, 0.8f));
        var mark = new SceneObject("Hit Mark");
        // The mark lands at (-1.6, 3.2, 1.5). With a radius of 0.5 the hit reaches 0.9 sideways
        // and 0.7 down from the slab's centre, inside its half extents of 1.5 and 1.
        mark.transform.position = at + new Vector3(0.4f, -0.2f, 0f);
        Surface surface = slab.AddComponent<Surface>();
        surface.temp = mark.transform;
        surface.radius = 0.5f;
        Thinker hit = slab.AddComponent<Thinker>();
        hit.interval = 0.2f;
        hit.startOnEnable = true;
        // Reads the mark and the radius when the timer fires, so changing either before then
        // changes the hit.
        hit.onInterval.AddPersistentListener(() => surface.Impact(mark.transform.position, surface.radius));
    }

    private static SceneObject BuildBall()
    {
        SceneObject ball = SceneObject.CreateTemplate("Ball");
        ball.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Sphere);
        ball.AddComponent<MeshRenderer>().sharedMaterial = new Material(new Color(0.95f, 0.6f, 0.15f)) { name = "Ball" };
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        // Scaling the root shrinks mesh and collider together.
        ball.transform.localScale = new Vector3(0.35f, 0.35f, 0.35f);
        return ball;
    }

    /// <summary>A lit box primitive with its collider, of one colour.</summary>
    internal static SceneObject Block(string name, Vector3 position, Vector3 size, Color colour)
    {
        // Each call makes its own material, so recolouring one block leaves the others alone. The
        // position is the block's centre, not its foot.
        SceneObject go = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, new Material(colour) { name = name });
        go.name = name;
        go.transform.position = position;
        go.transform.localScale = size;
        return go;
    }
}

/// <summary>Makes a bulb glow as bright as its light shines, so a flickering light is seen as well as felt.</summary>
internal sealed class LightGlow : Behaviour
{
    public Material? bulb;

    private Light? source;
    /// <summary>
    /// Intensity that counts as full brightness, read once in Awake; the floor of 0.001 keeps the
    /// division in LateUpdate from dividing by zero.
    /// </summary>
    private float top = 1f;

    protected override void Awake()
    {
        source = GetComponent<Light>();
        top = MathF.Max(source?.intensity ?? 1f, 1e-3f);
    }

    /// <summary>
    /// Runs after the frame's Update calls, so an intensity set there shows in the same frame.
    /// </summary>
    protected override void LateUpdate()
    {
        if (bulb is null || !source.IsAlive())
        {
            return;
        }

        // With a top of 1.5, an intensity of 0.75 gives 0.5, which halves the emission; anything
        // brighter than the top is held at 1.
        float k = Math.Clamp(source!.intensity / top, 0f, 1f);
        Color c = source.color;
        bulb.emissionColor = new Color(c.r * k, c.g * k, c.b * k);
        // Fades between a dull (0.3, 0.3, 0.2) at zero, so a dark bulb still shows, and the bulb's
        // starting colour (1, 0.85, 0.5) at full.
        bulb.color = new Color(0.3f + (0.7f * k), 0.3f + (0.55f * k), 0.2f + (0.3f * k));
    }
}
