using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Damage;
using Game.Frame;
using Game.Items;
using Color = Engine.Core.Color;

namespace Game.Content;

/// <summary>
/// The bombs of the catalogue ("Items/Bomb", "Items/TimeBomb", "Items/Grenade", "Items/GasCan", "Items/Molotov")
/// and the effects of their blasts. Each is a small body on the play plane round its generated model with its
/// kind of <see cref="Bomb"/>, an action manager and the remove action, and, disabled on the root, the box that
/// tells the spawn how much room it takes. What sets each off: the bomb, the gas can and the molotov go off by
/// their activate action; the time bomb and the grenade by the end of their countdown, which a spawned one starts
/// by itself and the keypad sets again (each second of a keypad countdown beeps). Every one but the time bomb also
/// goes off when damage reaches it (another blast, a bullet).
/// </summary>
public static class BombTemplates
{
    /// <summary>The blast of the bombs: flash, fire ball, smoke, debris, a fading light and a bang.</summary>
    public const string BlastPath = "Effects/Explosion/Blast";

    /// <summary>The gas can's blast: a larger, slower fire ball.</summary>
    public const string GasBlastPath = "Effects/Explosion/GasBlast";

    /// <summary>The molotov's burst: a small flash and glass splinters.</summary>
    public const string GlassBurstPath = "Effects/Explosion/GlassBurst";

    /// <summary>The beep of each second of a countdown started from the keypad.</summary>
    public const string BeepPath = "Sounds/Beep.wav";

    /// <summary>Seconds a blast effect stays before it is removed.</summary>
    public const float EffectSeconds = 3f;

    /// <summary>The five bombs, by catalogue name.</summary>
    public static readonly BombKind[] Kinds =
    [
        new("Bomb", BombClass.Plain, Trigger.Activate, 0f, Sensitive: true, Round: true, new BlastSettings(3.5f, 1600f, 50f, 1f), BlastPath, 2f),
        new("TimeBomb", BombClass.Plain, Trigger.Countdown, 5f, Sensitive: false, Round: false, new BlastSettings(4.5f, 2200f, 70f, 1.5f), BlastPath, 3f),
        new("Grenade", BombClass.Plain, Trigger.Countdown, 3f, Sensitive: true, Round: true, new BlastSettings(3f, 1300f, 45f, 1f), BlastPath, 0.6f),
        new("GasCan", BombClass.Gas, Trigger.Activate, 0f, Sensitive: true, Round: false, new BlastSettings(3f, 1000f, 30f, 0.6f), GasBlastPath, 4f),
        new("Molotov", BombClass.Molotov, Trigger.Activate, 0f, Sensitive: true, Round: false, new BlastSettings(1.5f, 200f, 10f, 0f), GlassBurstPath, 0.8f),
    ];

    /// <summary>The explosive barrel's blast.</summary>
    public static readonly BlastSettings BarrelBlast = new(4f, 2400f, 60f, 1.5f);

    /// <summary>Registers the blast effects and the five bomb templates.</summary>
    public static void Register()
    {
        RegisterEffects();
        foreach (BombKind kind in Kinds)
        {
            BombKind k = kind;
            Resources.RegisterTemplate(Catalogue.ItemTemplatePrefix + k.Name, () => Build(k));
        }
    }

    /// <summary>Registers the three blast effects (the explosive barrel's templates need them too).</summary>
    public static void RegisterEffects()
    {
        Resources.RegisterTemplate(BlastPath, () => Blast("Blast", new BlastLook(1f, new Color(1f, 0.55f, 0.15f), "Sounds/Explosion1.wav", new Color(0.16f, 0.14f, 0.12f))));
        Resources.RegisterTemplate(GasBlastPath, () => Blast("GasBlast", new BlastLook(1.3f, new Color(1f, 0.42f, 0.08f), "Sounds/Explosion2.wav", new Color(0.5f, 0.1f, 0.08f))));
        Resources.RegisterTemplate(GlassBurstPath, () => Blast("GlassBurst", new BlastLook(0.5f, new Color(1f, 0.6f, 0.2f), "Sounds/Glass_Break.wav", new Color(0.35f, 0.7f, 0.4f))));
    }

    /// <summary>The model file of a bomb, in the streaming-assets folder.</summary>
    public static string ModelPath(BombKind kind) => Catalogue.ItemTemplatePrefix + kind.Name + "/" + kind.Name + ".vox";

    /// <summary>
    /// Makes <paramref name="root"/> (which carries the body and its collider on itself, where a blast looks) a bomb
    /// that damage sets off and fire too: its attack action, the one fire raises on such a bomb, explodes it.
    /// </summary>
    public static Bomb MakeBarrel(SceneObject root)
    {
        Bomb bomb = root.AddComponent<Bomb>();
        Configure(bomb, BarrelBlast, BlastPath);
        root.AddComponent<InfluentByDamage>();
        root.AddComponent<AttackAction>().onActiveAction.AddPersistentListener(bomb.Explore);
        return bomb;
    }

    internal static void Configure(Bomb bomb, BlastSettings blast, string fx)
    {
        bomb.impactMask = Physics.AllLayers;
        bomb.radius = blast.Radius;
        bomb.power = blast.Power;
        bomb.damage = blast.Damage;
        bomb.destructionPower = blast.DestructionPower;
        bomb.exploreFX = Resources.Load(fx);
    }

    private static SceneObject Build(BombKind kind)
    {
        SceneObject root = SceneObject.CreateTemplate(kind.Name);
        (_, BoxCollider marker) = ItemBodies.Planar(root, kind.Mass);
        Vector3 size = Vector3.Max(ItemBodies.AddLook(root, ModelPath(kind), ItemScale, LookMaterial)?.Size ?? Vector3.Zero, new Vector3(0.2f));
        marker.size = size;
        if (kind.Round)
        {
            root.AddComponent<SphereCollider>().radius = MathF.Min(size.X, size.Y) / 2f;
        }
        else
        {
            root.AddComponent<BoxCollider>().size = size;
        }

        Bomb bomb = kind.Class switch
        {
            BombClass.Gas => root.AddComponent<GasBomb>(),
            BombClass.Molotov => root.AddComponent<Molotov>(),
            _ => root.AddComponent<Bomb>(),
        };
        Configure(bomb, kind.Blast, kind.Effect);
        if (kind.Sensitive)
        {
            root.AddComponent<InfluentByDamage>();
        }

        if (kind.Trigger == Trigger.Countdown)
        {
            DelayActive countdown = root.AddComponent<DelayActive>();
            countdown.delayActive = kind.Seconds;
            countdown.onActive.AddPersistentListener(bomb.Explore);
            AudioSource source = root.AddComponent<AudioSource>();
            source.playOnAwake = false;
            source.spatialBlend = 1f;
            source.minDistance = 3f;
            source.maxDistance = 40f;
            CountdownBeep beep = root.AddComponent<CountdownBeep>();
            beep.clip = FrameContent.LoadClip(BeepPath);
            beep.audioSource = source;
            countdown.onTick.AddPersistentListener(beep.Beep);
        }
        else
        {
            root.AddComponent<ActiveAction>().onActiveAction.AddPersistentListener(bomb.Explore);
        }

        root.AddComponent<DestroyAction>().objRoot = root;

        // Held and let go with a flick, it goes off where it lands.
        root.AddComponent<OnCollisionCheck>();
        DragTuning.AddTo(root, kind.Mass);
        root.AddComponent<ActionManager>().actionParent = root;
        return root;
    }

    /// <summary>Shown size of one voxel of the bomb models.</summary>
    private const float ItemScale = 0.075f;

    private static readonly Material LookMaterial = new(Color.white) { name = "Bomb" };

    // One blast: a white flash, a fire ball, dark smoke that rises and grows, debris that falls, a light that
    // fades in half a second and the bang. Everything but the smoke is over within a second.
    private static SceneObject Blast(string name, BlastLook look)
    {
        SceneObject root = SceneObject.CreateTemplate(name);
        float s = look.Scale;
        AddBurst(root, "Flash", new Burst(12, 0.12f, 0.25f, 0f, 1.5f, 1.6f * s, 2.6f * s, new Color(1f, 0.97f, 0.85f), look.Fire, 0f, 0.3f * s));
        AddBurst(root, "Fireball", new Burst(40, 0.3f, 0.65f, 1.5f * s, 5f * s, 0.5f * s, 1.1f * s, new Color(1f, 0.85f, 0.35f), look.Fire, -0.4f, 0.4f * s));
        ParticleSystem smoke = AddBurst(root, "Smoke", new Burst(26, 1.2f, 2.4f, 0.5f, 1.8f * s, 0.7f * s, 1.4f * s, new Color(0.32f, 0.3f, 0.3f, 0.85f), new Color(0.18f, 0.17f, 0.17f, 0.7f), -0.12f, 0.5f * s));
        smoke.sizeOverLifetime.startMultiplier = 1f;
        smoke.sizeOverLifetime.endMultiplier = 2.2f;
        smoke.material = new Material(Color.white) { name = "Smoke", transparent = true };
        ParticleSystem debris = AddBurst(root, "Debris", new Burst(36, 0.8f, 1.5f, 4f * s, 9f * s, 0.06f, 0.15f, look.Debris, Darker(look.Debris), 1.6f, 0.3f * s));
        debris.sizeOverLifetime.enabled = false;
        debris.colorOverLifetime.enabled = false;
        debris.material = new Material(Color.white) { name = "Debris" };

        var glow = new SceneObject("Light", root.transform);
        glow.transform.localPosition = new Vector3(0f, 0.4f, -0.6f);
        Light light = glow.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = look.Fire;
        light.range = 9f * s;
        ExplosionLight fade = glow.AddComponent<ExplosionLight>();
        fade.startIntensity = 7f * s;
        fade.fadeSeconds = 0.5f;

        AudioSource bang = root.AddComponent<AudioSource>();
        bang.clip = FrameContent.LoadClip(look.Sound);
        bang.playOnAwake = true;
        bang.spatialBlend = 1f;
        bang.minDistance = 4f;
        bang.maxDistance = 60f;
        root.AddComponent<AutoDestroy>().delay = EffectSeconds;
        return root;
    }

    internal static ParticleSystem AddBurst(SceneObject root, string name, Burst b)
    {
        var so = new SceneObject(name, root.transform);
        ParticleSystem ps = so.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.playOnAwake = true;
        ps.duration = 0.2f;
        ps.startLifetime = new MinMaxCurve(b.MinLife, b.MaxLife);
        ps.startSpeed = new MinMaxCurve(b.MinSpeed, b.MaxSpeed);
        ps.startSize = new MinMaxCurve(b.MinSize, b.MaxSize);
        ps.startColor = new MinMaxGradient(b.From, b.To);
        ps.gravityModifier = b.Gravity;
        ps.drag = 1.2f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.maxParticles = b.Count + 8;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new ParticleBurst(0f, b.Count));
        ps.shape.shapeType = ParticleShapeType.Sphere;
        ps.shape.radius = b.Radius;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color.SetKeys(
            [new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.8f, 0.5f), new GradientAlphaKey(0f, 1f)]);
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.startMultiplier = 1f;
        ps.sizeOverLifetime.endMultiplier = 0.4f;
        ps.material = new Material(Color.white) { name = name, unlit = true, transparent = true };
        return ps;
    }

    private static Color Darker(Color c) => new(c.r * 0.6f, c.g * 0.6f, c.b * 0.6f, c.a);

    /// <summary>What goes off at the end of a bomb's trigger.</summary>
    public enum BombClass
    {
        /// <summary>A plain blast.</summary>
        Plain,

        /// <summary>A blast that leaves the gas can's fire area.</summary>
        Gas,

        /// <summary>A blast that leaves the molotov's fire area.</summary>
        Molotov,
    }

    /// <summary>What sets a bomb off (besides damage, for the sensitive ones).</summary>
    public enum Trigger
    {
        /// <summary>Its activate action.</summary>
        Activate,

        /// <summary>The end of its countdown, which starts by itself when the bomb is placed.</summary>
        Countdown,
    }

    /// <summary>The numbers of one blast.</summary>
    /// <param name="Radius">Reach in world units.</param>
    /// <param name="Power">Push at the centre.</param>
    /// <param name="Damage">Damage to every limb and breakable object in reach.</param>
    /// <param name="DestructionPower">Strength of the cut into voxel models.</param>
    public sealed record BlastSettings(float Radius, float Power, float Damage, float DestructionPower);

    /// <summary>One bomb of the catalogue.</summary>
    /// <param name="Name">Template name under "Items/", and the model's folder and file name.</param>
    /// <param name="Class">Which bomb component it carries.</param>
    /// <param name="Trigger">What sets it off.</param>
    /// <param name="Seconds">Length of the countdown of a <see cref="Trigger.Countdown"/> bomb.</param>
    /// <param name="Sensitive">Whether damage (a blast, a bullet) sets it off.</param>
    /// <param name="Round">A ball (it rolls) rather than a box.</param>
    /// <param name="Blast">Its blast.</param>
    /// <param name="Effect">Resource path of its blast effect.</param>
    /// <param name="Mass">Mass of the body.</param>
    public sealed record BombKind(string Name, BombClass Class, Trigger Trigger, float Seconds, bool Sensitive, bool Round, BlastSettings Blast, string Effect, float Mass);

    private readonly record struct BlastLook(float Scale, Color Fire, string Sound, Color Debris);

    internal readonly record struct Burst(int Count, float MinLife, float MaxLife, float MinSpeed, float MaxSpeed, float MinSize, float MaxSize, Color From, Color To, float Gravity, float Radius);
}
