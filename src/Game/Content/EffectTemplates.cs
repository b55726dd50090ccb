using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Damage;
using Color = Engine.Core.Color;

namespace Game.Content;

/// <summary>
/// The fire effects that the effects manager pools: a flame for a burning limb, a larger one for a burning
/// object, and the fire areas that a molotov and a gas can leave on the ground. Each is rising flame particles
/// that go from white-yellow through orange to a fading red, a flickering orange glow and a looping crackle,
/// all starting when the copy is switched on. A fire area also sinks to the ground, sets alight what enters it and
/// ends itself after five seconds.
/// </summary>
public static class EffectTemplates
{
    /// <summary>The looping crackle of every fire, in the streaming-assets folder.</summary>
    public const string CrackleSoundPath = "Sounds/Fire_Loop.wav";

    private static readonly Color Glow = new(1f, 0.55f, 0.18f);

    /// <summary>Registers the four fire templates at the paths the effects manager loads.</summary>
    public static void Register()
    {
        Resources.RegisterTemplate(ManagerEffects.RagdollFirePath, () => Flame("RagdollFire", new FlameLook(0.14f, 0.34f, 48f, 2.5f, 0.35f)));
        Resources.RegisterTemplate(ManagerEffects.ObjectFirePath, () => Flame("FireOnActiveManager", new FlameLook(0.45f, 0.75f, 90f, 4.5f, 0.6f)));
        Resources.RegisterTemplate(ManagerEffects.MolotovFirePath, () => FireArea("MolotovEffect", 2.5f, 160f));
        Resources.RegisterTemplate(ManagerEffects.GasCanFirePath, () => FireArea("GasCanEffect", 3.5f, 240f));
    }

    /// <summary>Makes the scene's effects manager, whose pools are filled as it wakes.</summary>
    public static ManagerEffects CreateManager(int copiesPerPool = 200)
    {
        var holder = new SceneObject("ManagerEffects");
        holder.SetActive(false);
        ManagerEffects manager = holder.AddComponent<ManagerEffects>();
        manager.mountBulletHoleSpawn = copiesPerPool;
        manager.mountFireAreaSpawn = copiesPerPool;
        holder.SetActive(true);
        return manager;
    }

    // A flame that wraps what it is put on: emitted from a small disc, rising and shrinking.
    private static SceneObject Flame(string name, FlameLook look)
    {
        SceneObject root = SceneObject.CreateTemplate(name);
        ParticleSystem ps = Particles(root, look.Rate, look.Size, 0.45f, 0.8f);
        ps.shape.shapeType = ParticleShapeType.Cone;
        ps.shape.radius = look.Radius;
        ps.shape.angle = 12f;
        ps.startSpeed = new MinMaxCurve(0.6f, 1.3f);
        AddGlow(root, look.GlowRange, 1.6f, look.GlowHeight);
        AddCrackle(root, 0.45f);
        root.AddComponent<ResetRagDollFire>();
        return root;
    }

    // A burning patch on the ground: flames from a wide flat disc, a glow above it and a trigger the size of the
    // patch for what walks or falls into it.
    private static SceneObject FireArea(string name, float radius, float rate)
    {
        SceneObject root = SceneObject.CreateTemplate(name);
        ParticleSystem ps = Particles(root, rate, 0.65f, 0.6f, 1.1f);
        ps.shape.shapeType = ParticleShapeType.Cone;
        ps.shape.radius = radius;
        ps.shape.angle = 5f;
        ps.startSpeed = new MinMaxCurve(0.8f, 1.8f);
        AddGlow(root, radius * 2.2f, 2.2f, 0.8f);
        AddCrackle(root, 0.7f);
        BoxCollider trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(radius * 2f, 1.5f, 2f);
        trigger.center = new Vector3(0f, 0.75f, 0f);
        root.AddComponent<FireArea>().ratdius = radius;
        return root;
    }

    private static ParticleSystem Particles(SceneObject root, float rate, float size, float minLife, float maxLife)
    {
        ParticleSystem ps = root.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.duration = 1f;
        ps.playOnAwake = true;
        ps.startLifetime = new MinMaxCurve(minLife, maxLife);
        ps.startSize = new MinMaxCurve(size * 0.6f, size);
        ps.startColor = new MinMaxGradient(new Color(1f, 0.95f, 0.6f), new Color(1f, 0.7f, 0.25f));
        ps.gravityModifier = -0.3f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.maxParticles = (int)(rate * maxLife) + 16;
        ps.emission.rateOverTime = rate;
        ps.shape.axis = Vector3.UnitY;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color.SetKeys(
            [new GradientColorKey(new Color(1f, 0.95f, 0.7f), 0f), new GradientColorKey(new Color(1f, 0.6f, 0.12f), 0.3f), new GradientColorKey(new Color(0.9f, 0.25f, 0.05f), 0.75f), new GradientColorKey(new Color(0.6f, 0.1f, 0.03f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.9f, 0.6f), new GradientAlphaKey(0f, 1f)]);
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.startMultiplier = 1f;
        ps.sizeOverLifetime.endMultiplier = 0.25f;
        ps.material = new Material(Color.white) { name = "Flame", unlit = true, transparent = true };
        return ps;
    }

    private static void AddGlow(SceneObject root, float range, float intensity, float height)
    {
        var glow = new SceneObject("Glow", root.transform);
        glow.transform.localPosition = new Vector3(0f, height, -0.3f);
        Light light = glow.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = Glow;
        light.intensity = intensity;
        light.range = range;
        glow.AddComponent<LightFlicker>().flickerIntensity = intensity * 0.45f;
    }

    private static void AddCrackle(SceneObject root, float volume)
    {
        AudioSource crackle = root.AddComponent<AudioSource>();
        crackle.clip = FrameContent.LoadClip(CrackleSoundPath);
        crackle.loop = true;
        crackle.playOnAwake = true;
        crackle.volume = volume;
        crackle.spatialBlend = 1f;
        crackle.minDistance = 2f;
        crackle.maxDistance = 25f;
    }

    private readonly record struct FlameLook(float Radius, float Size, float Rate, float GlowRange, float GlowHeight);
}
