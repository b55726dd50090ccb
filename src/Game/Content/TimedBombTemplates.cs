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
/// The special bombs whose effect takes time ("Items/Ebomb", "Items/ExplosiveBunny", "Items/ExplosiveBunnyHat",
/// "Items/LazerCutBomb") and the little hopping bombs the hat launches ("Projectiles/HatBunny"). Each is built on
/// the special items' body; its activate action switches it on at every press (a second press of these bombs
/// does not switch them off). The charging bomb charges on its first contact: three lamps above it light one a
/// second while it floats with crackling sparks, then the Activate button sets fire round it with a blast. The
/// hopping bomb hops along the floor for five seconds and blows up. The hat pulses and launches ten little
/// hopping bombs, which hop off when they bump into anything but the map's floor and are gone after
/// <see cref="HatBunnyLifetime"/> seconds if they never do. The cutting bomb blinks red, faster and faster, then
/// blows up and fires a rifle bullet along each of its eight directions in the play plane.
/// </summary>
public static class TimedBombTemplates
{
    /// <summary>Template of what the hat launches.</summary>
    public const string HatBunnyPath = GunTemplates.ProjectilePrefix + "HatBunny";

    /// <summary>Seconds a launched little bomb that was never set off stays.</summary>
    public const float HatBunnyLifetime = 10f;

    /// <summary>Directions the cutting bomb fires along.</summary>
    public const int CutDirections = 8;

    /// <summary>The items, by catalogue name.</summary>
    public static readonly string[] Names = ["Ebomb", "ExplosiveBunny", "ExplosiveBunnyHat", "LazerCutBomb"];

    private static readonly Color Charge = new(0.45f, 0.9f, 1f);
    private static readonly Color Lamp = new(0.4f, 1f, 0.5f);
    private static readonly Color Blink = new(1f, 0.1f, 0.05f);

    /// <summary>Registers the four templates at their catalogue paths and the hat's little bomb.</summary>
    public static void Register()
    {
        Resources.RegisterTemplate(Catalogue.ItemTemplatePrefix + "Ebomb", BuildEbomb);
        Resources.RegisterTemplate(Catalogue.ItemTemplatePrefix + "ExplosiveBunny", () => BuildBunny("ExplosiveBunny", 1f, 1f, BombTemplates.Kinds[0].Blast));
        Resources.RegisterTemplate(Catalogue.ItemTemplatePrefix + "ExplosiveBunnyHat", BuildHat);
        Resources.RegisterTemplate(Catalogue.ItemTemplatePrefix + "LazerCutBomb", BuildCutBomb);
        Resources.RegisterTemplate(HatBunnyPath, BuildHatBunny);
    }

    private static SceneObject BuildEbomb()
    {
        (SceneObject root, Vector3 size, _) = MagicItemTemplates.Body("Ebomb", 1.5f);
        Ebomb bomb = Wire<Ebomb>(root);
        bomb.bombCol = root.GetComponents<BoxCollider>()[1];
        bomb.exploreFX = Resources.Load(BombTemplates.GasBlastPath);

        // The lamps that light one by one as it charges, in a row above it.
        for (int i = 0; i < 3; i++)
        {
            var lamp = new SceneObject("Charge Lamp " + (i + 1), root.transform);
            lamp.transform.localPosition = new Vector3((i - 1) * 0.22f, (size.Y * 0.5f) + 0.18f, 0f);
            lamp.transform.localScale = new Vector3(0.12f);
            lamp.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube;
            lamp.AddComponent<MeshRenderer>().sharedMaterial = new Material(Lamp) { name = "Charge Lamp", unlit = true };
            MagicItemTemplates.Glow(lamp, Lamp, 1.5f, 1f);
            lamp.SetActive(false);
            bomb.objectsToActivate.Add(lamp);
        }

        var charge = new SceneObject("Charge Effect", root.transform);
        ParticleSystem ps = MagicItemTemplates.Sparks(charge, Color.white, Charge, 60f, 0.1f, 0f);
        ps.shape.shapeType = ParticleShapeType.Sphere;
        ps.shape.radius = (size.X * 0.5f) + 0.2f;
        MagicItemTemplates.Glow(charge, Charge, 3f, 1.5f);
        MagicItemTemplates.Sound(charge, "Sounds/Charge.wav", loop: true);
        charge.SetActive(false);
        bomb.chargeFX = charge;

        AudioSource source = Source(root, "Sounds/Ignite.wav");
        SingleSound sound = root.AddComponent<SingleSound>();
        sound.audioSource = source;
        sound.clip = source.clip;
        bomb.sound = sound;
        return root;
    }

    private static SceneObject BuildBunny(string name, float scale, float mass, BombTemplates.BlastSettings blast)
    {
        (SceneObject root, _, SceneObject model) = MagicItemTemplates.Body(name, mass);
        if (scale != 1f)
        {
            model.transform.localScale = new Vector3(scale);
            root.GetComponents<BoxCollider>()[0].size *= scale;
            root.GetComponents<BoxCollider>()[1].size *= scale;
        }

        ExplosiveBunny bunny = Wire<ExplosiveBunny>(root);
        bunny.targetRb = root.transform;
        Bomb bomb = root.AddComponent<Bomb>();
        BombTemplates.Configure(bomb, blast, BombTemplates.BlastPath);
        bunny.bomb = bomb;
        bunny.hopSound = Source(root, "Sounds/Hop.wav");
        return root;
    }

    private static SceneObject BuildHatBunny()
    {
        SceneObject root = BuildBunny("ExplosiveBunny", 0.55f, 0.3f, new BombTemplates.BlastSettings(1.6f, 500f, 15f, 0.5f));
        root.name = "HatBunny";

        // A launched bomb is not in the spawn list, so the world's clear does not reach it: it ends by itself.
        root.AddComponent<AutoDestroy>().delay = HatBunnyLifetime;
        return root;
    }

    private static SceneObject BuildHat()
    {
        (SceneObject root, _, SceneObject model) = MagicItemTemplates.Body("ExplosiveBunnyHat", 1f);
        ExplosiveBunnyHat hat = Wire<ExplosiveBunnyHat>(root);
        hat.targetScale = model.transform;
        hat.objectToSpawn = Resources.Load(HatBunnyPath);
        hat.spawnSound = Source(root, "Sounds/Spawn.wav");
        return root;
    }

    private static SceneObject BuildCutBomb()
    {
        (SceneObject root, Vector3 size, _) = MagicItemTemplates.Body("LazerCutBomb", 1.5f);
        LazerCutBomb bomb = Wire<LazerCutBomb>(root);
        bomb.bombCol = root.GetComponents<BoxCollider>()[1];
        bomb.exploreFX = Resources.Load(BombTemplates.BlastPath);
        bomb.bullet = Resources.Load(GunTemplates.ProjectilePrefix + "RifleBullet");

        var lamp = new SceneObject("Blink Light", root.transform);
        lamp.transform.localPosition = new Vector3(0f, size.Y * 0.2f, -0.4f);
        MagicItemTemplates.Glow(lamp, Blink, 3f, 3f);
        Light light = lamp.GetComponent<Light>()!;
        light.enabled = false;
        bomb.blinkLight = light;
        bomb.blinkSound = Source(root, BombTemplates.BeepPath);

        // The directions fan out round it in the play plane, starting just outside the body.
        float reach = (MathF.Max(size.X, size.Y) * 0.5f) + 0.25f;
        for (int i = 0; i < CutDirections; i++)
        {
            float a = i * 2f * MathF.PI / CutDirections;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var t = new SceneObject("Direction " + (i + 1), root.transform);
            t.transform.localPosition = dir * reach;
            t.transform.localRotation = MathEx.LookRotation(dir, Vector3.UnitZ);
            bomb.directionTransforms.Add(t.transform);
        }

        return root;
    }

    /// <summary>Adds the item's kind, ties it to its grab part and lets every press of its activate action switch it on.</summary>
    private static T Wire<T>(SceneObject root)
        where T : SpecialItem, new()
    {
        T item = root.AddComponent<T>();
        item.GrabableItem = root.GetComponent<GrabableItem>();
        root.GetComponent<ActiveAction>()!.onActiveAction.AddPersistentListener(item.ActiveItems);
        return item;
    }

    private static AudioSource Source(SceneObject on, string clip)
    {
        AudioSource source = on.AddComponent<AudioSource>();
        source.clip = FrameContent.LoadClip(clip);
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.minDistance = 3f;
        source.maxDistance = 40f;
        return source;
    }
}
