using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Damage;
using Game.Items;
using Shardwright;
using Color = Engine.Core.Color;

namespace Game.Content;

/// <summary>
/// The holdable special items of the catalogue ("Items/FireSword", "Items/HeartSword", "Items/WukongStaff",
/// "Items/Magnet", "Items/LightningGun", "Items/Thunderbolt"): a small body on the play plane round its generated model, its grab part, its kind of
/// <see cref="SpecialItem"/> that the activate action switches (on: <see cref="SpecialItem.ActiveItems"/>, off:
/// <see cref="SpecialItem.DeActiveItems"/>), an action manager, the remove action and, disabled on the root, the
/// box that tells the spawn how much room it takes. Their looks: the fire sword burns along its blade, the heart
/// sword's ropes are pink and its tip glows while it is on, the staff grows to two and a half times its length,
/// the magnet shows a blue field while it pulls, the lightning gun crackles and glows at its muzzle while it is on,
/// and the thunderbolt rumbles once when it appears and flickers between its two tips.
/// </summary>
public static class MagicItemTemplates
{
    /// <summary>Shown size of one voxel of the item models.</summary>
    public const float VoxelSize = 0.075f;

    /// <summary>How many times its length the staff grows to.</summary>
    public const float StaffGrowth = 2.5f;

    /// <summary>Damage each heart-sword rope deals per second.</summary>
    public const int HeartDrain = 3;

    /// <summary>Length of the lightning gun's volume ahead of its muzzle: what stands in it is struck.</summary>
    public const float LightningReach = 6f;

    /// <summary>Height of the lightning gun's volume, across its barrel.</summary>
    public const float LightningHeight = 2.4f;

    /// <summary>Sound of a lightning gun that is on, looped.</summary>
    public const string CrackleSoundPath = "Sounds/Lightning_Crackle.wav";

    /// <summary>Sound of a thunderbolt appearing.</summary>
    public const string ThunderSoundPath = "Sounds/Thunder.wav";

    /// <summary>The items, by catalogue name.</summary>
    public static readonly string[] Names = ["FireSword", "HeartSword", "WukongStaff", "Magnet", "LightningGun", "Thunderbolt"];

    private static readonly Color Heart = new(1f, 0.35f, 0.6f);
    private static readonly Color Field = new(0.35f, 0.65f, 1f);
    private static readonly Color Bolt = new(0.7f, 0.88f, 1f);
    private static readonly Color Storm = new(1f, 0.85f, 0.35f);

    /// <summary>Registers the templates at their catalogue paths.</summary>
    public static void Register()
    {
        Resources.RegisterTemplate(Catalogue.ItemTemplatePrefix + "FireSword", BuildFireSword);
        Resources.RegisterTemplate(Catalogue.ItemTemplatePrefix + "HeartSword", BuildHeartSword);
        Resources.RegisterTemplate(Catalogue.ItemTemplatePrefix + "WukongStaff", BuildStaff);
        Resources.RegisterTemplate(Catalogue.ItemTemplatePrefix + "Magnet", BuildMagnet);
        Resources.RegisterTemplate(Catalogue.ItemTemplatePrefix + "LightningGun", BuildLightningGun);
        Resources.RegisterTemplate(Catalogue.ItemTemplatePrefix + "Thunderbolt", BuildThunderbolt);
    }

    /// <summary>The model file of an item, in the streaming-assets folder.</summary>
    public static string ModelPath(string name) => Catalogue.ItemTemplatePrefix + name + "/" + name + ".vox";

    private static SceneObject BuildFireSword()
    {
        (SceneObject root, Vector3 size, _) = Body("FireSword", 1f);
        root.AddComponent<MeleeWeapon>();
        FireSword sword = Wire<FireSword>(root);
        sword.currentCol = root.GetComponents<BoxCollider>()[1];

        // The blade burns all along: small flames stacked up it, with a warm glow.
        for (int i = 0; i < 3; i++)
        {
            var fire = new SceneObject("Blade Fire " + i, root.transform);
            fire.transform.localPosition = new Vector3(0f, size.Y * (i - 0.6f) * 0.25f, 0f);
            ParticleSystem ps = Sparks(fire, new Color(1f, 0.9f, 0.5f), new Color(1f, 0.45f, 0.1f), 30f, 0.16f, -0.4f);
            ps.shape.shapeType = ParticleShapeType.Box;
            ps.shape.radius = 0.07f;
            ps.colorOverLifetime.enabled = true;
            ps.colorOverLifetime.color.SetKeys(
                [new GradientColorKey(new Color(1f, 0.9f, 0.5f), 0f), new GradientColorKey(new Color(1f, 0.4f, 0.08f), 0.5f), new GradientColorKey(new Color(0.6f, 0.1f, 0.03f), 1f)],
                [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        }

        Glow(root.transform.Find("Blade Fire 1")!.sceneObject, new Color(1f, 0.55f, 0.18f), 2.5f, 1.2f);
        return root;
    }

    private static SceneObject BuildHeartSword()
    {
        (SceneObject root, Vector3 size, _) = Body("HeartSword", 1f);
        root.AddComponent<MeleeWeapon>();
        HeartSword sword = Wire<HeartSword>(root);
        var tip = new SceneObject("Attach Point", root.transform);
        tip.transform.localPosition = new Vector3(0f, size.Y * 0.45f, 0f);
        sword.attachPoint = tip.transform;
        sword.damageOverTime = HeartDrain;
        sword.ropeMaterial = new Material(Heart) { name = "Heart Rope", unlit = true };

        // The tip glows while the sword is on.
        var glow = new SceneObject("Heart Glow", tip.transform);
        Glow(glow, Heart, 3f, 2f);
        Sparks(glow, Color.white, Heart, 25f, 0.12f, -0.1f).shape.radius = 0.12f;
        glow.SetActive(false);
        root.GetComponent<ActiveAction>()!.onStateChanged.AddPersistentListener(glow.SetActive);
        return root;
    }

    private static SceneObject BuildStaff()
    {
        (SceneObject root, Vector3 size, SceneObject model) = Body("WukongStaff", 1.2f);
        root.AddComponent<MeleeWeapon>();

        // The staff grows about its middle, where it is held; its own box grows with it.
        var growing = new SceneObject("Growing", root.transform);
        model.transform.SetParent(growing.transform, false);
        growing.AddComponent<BoxCollider>().size = size;
        WukongStaff staff = Wire<WukongStaff>(root);
        staff.Items = growing.transform;
        staff.TargetScaleUp = new Vector3(1f, StaffGrowth, 1f);
        return root;
    }

    private static SceneObject BuildMagnet()
    {
        (SceneObject root, Vector3 size, _) = Body("Magnet", 1.5f);
        Grip(root, size, 0.5f);
        Magnet magnet = Wire<Magnet>(root);

        // Blue sparks drawn in toward the magnet while it pulls.
        var field = new SceneObject("Magnet Field", root.transform);
        ParticleSystem ps = Sparks(field, Color.white, Field, 80f, 0.1f, 0f);
        ps.shape.shapeType = ParticleShapeType.Sphere;
        ps.shape.radius = 1.6f;
        ps.startSpeed = new MinMaxCurve(-3f, -2f);
        ps.startLifetime = new MinMaxCurve(0.35f, 0.5f);
        Glow(field, Field, 4f, 1.5f);
        field.SetActive(false);
        magnet.attractEffect = field;
        return root;
    }

    private static SceneObject BuildLightningGun()
    {
        (SceneObject root, Vector3 size, _) = Body("LightningGun", 1.2f);
        LightningGun gun = Wire<LightningGun>(root);

        // It starts off, as its activate action does, so that the first switch turns it on.
        gun.enabledEffect = false;
        gun.lightningMaterial = new Material(Bolt) { name = "Lightning", unlit = true, transparent = true };

        // The muzzle at the barrel's end; its forward (the free bolt) turned along the barrel.
        var muzzle = new SceneObject("Attach Point", root.transform);
        muzzle.transform.localPosition = new Vector3(size.X * 0.5f, size.Y * 0.05f, 0f);
        muzzle.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        gun.attachPoint = muzzle.transform;

        // What stands ahead of the muzzle is struck; the map's floor and walls and the ignored layer are not.
        var volume = new SceneObject("Lightning Volume", root.transform);
        volume.transform.localPosition = new Vector3((size.X * 0.5f) + (LightningReach * 0.5f), 0f, 0f);
        BoxCollider reach = volume.AddComponent<BoxCollider>();
        reach.isTrigger = true;
        reach.size = new Vector3(LightningReach, LightningHeight, 1.5f);
        reach.excludeLayers = WorldTemplates.BoundMask | (1 << WorldTemplates.IgnoreLayer);

        // While it is on the muzzle glows blue and crackles.
        var effect = new SceneObject("Lightning Effect", muzzle.transform);
        Glow(effect, Bolt, 4f, 2.5f);
        Sound(effect, CrackleSoundPath, loop: true);
        effect.SetActive(false);
        gun.activeEffect = effect;
        return root;
    }

    private static SceneObject BuildThunderbolt()
    {
        (SceneObject root, Vector3 size, _) = Body("Thunderbolt", 0.8f);
        Thunderbolt bolt = Wire<Thunderbolt>(root);
        bolt.lightningMaterial = new Material(Color.white) { name = "Thunder", unlit = true, transparent = true };

        // The lines run from tip to tip, a little past the model at both ends.
        var top = new SceneObject("Point A", root.transform);
        top.transform.localPosition = new Vector3(size.X * 0.2f, size.Y * 0.55f, 0f);
        var bottom = new SceneObject("Point B", root.transform);
        bottom.transform.localPosition = new Vector3(-size.X * 0.3f, -size.Y * 0.55f, 0f);
        bolt.pointA = top.transform;
        bolt.pointB = bottom.transform;
        Glow(root, Storm, 3f, 1.5f);
        Sound(root, ThunderSoundPath, loop: false);
        return root;
    }

    /// <summary>
    /// The shared body of an item: the disabled size marker first on the root, the model turned upright about the
    /// root, the box the hand picks it up by and that it collides with, the grab part, the action manager, the
    /// remove action and the activate action. Returns the model's box size and its holder.
    /// </summary>
    internal static (SceneObject Root, Vector3 Size, SceneObject Model) Body(string name, float mass)
    {
        SceneObject root = SceneObject.CreateTemplate(name);
        (_, BoxCollider marker) = ItemBodies.Planar(root, mass);
        var model = new SceneObject("Model", root.transform);
        Vector3 size = new(0.3f);
        if (ItemBodies.AddLook(model, ModelPath(name), VoxelSize, new Material(Color.white) { name = name }) is { } look)
        {
            size = Vector3.Max(look.Size, new Vector3(0.1f));
        }

        marker.size = size;
        root.AddComponent<BoxCollider>().size = size;
        root.AddComponent<GrabableItem>();
        root.AddComponent<ObjectInstance>();
        root.AddComponent<DestroyAction>().objRoot = root;
        root.AddComponent<ActionManager>().actionParent = root;
        root.AddComponent<ActiveAction>();
        DragTuning.AddTo(root, mass);
        return (root, size, model);
    }

    /// <summary>Moves the grip from the item's middle to <paramref name="share"/> of its height below it.</summary>
    private static void Grip(SceneObject root, Vector3 size, float share) =>
        root.GetComponent<GrabableItem>()!.posOffset = new Vector3(0f, -size.Y * share, 0f);

    /// <summary>Adds the item's kind, ties it to its grab part and lets the activate action switch it.</summary>
    private static T Wire<T>(SceneObject root)
        where T : SpecialItem, new()
    {
        T item = root.AddComponent<T>();
        item.GrabableItem = root.GetComponent<GrabableItem>();
        ActiveAction action = root.GetComponent<ActiveAction>()!;
        action.onActiveState.AddPersistentListener(item.ActiveItems);
        action.onInactiveState.AddPersistentListener(item.DeActiveItems);
        return item;
    }

    internal static ParticleSystem Sparks(SceneObject on, Color from, Color to, float rate, float size, float gravity)
    {
        ParticleSystem ps = on.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.duration = 1f;
        ps.playOnAwake = true;
        ps.startLifetime = new MinMaxCurve(0.3f, 0.6f);
        ps.startSize = new MinMaxCurve(size * 0.5f, size);
        ps.startSpeed = new MinMaxCurve(0.2f, 0.6f);
        ps.startColor = new MinMaxGradient(from, to);
        ps.gravityModifier = gravity;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.maxParticles = (int)(rate * 0.6f) + 16;
        ps.emission.rateOverTime = rate;
        ps.shape.axis = Vector3.UnitY;
        ps.material = new Material(Color.white) { name = "Spark", unlit = true, transparent = true };
        return ps;
    }

    internal static void Sound(SceneObject on, string path, bool loop)
    {
        AudioSource source = on.AddComponent<AudioSource>();
        source.clip = FrameContent.LoadClip(path);
        source.loop = loop;
        source.playOnAwake = true;
        source.spatialBlend = 1f;
        source.minDistance = 3f;
        source.maxDistance = 40f;
    }

    internal static void Glow(SceneObject on, Color colour, float range, float intensity)
    {
        Light light = on.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = colour;
        light.intensity = intensity;
        light.range = range;
    }
}
