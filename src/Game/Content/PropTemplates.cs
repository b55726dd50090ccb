using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Vox;
using Game.Ads;
using Game.Damage;
using Shardwright;

namespace Game.Content;

/// <summary>
/// The templates of the props and vehicles ("Props/Crate", "Props/Car"), made from the generated models. Each is
/// a body on the play plane with a box collider round its model, a <see cref="Destructible"/> with three looks
/// (intact, damaged, wreck; the intact one shown), an <see cref="ActionManager"/> whose burnable renderer is the
/// intact look, a <see cref="DestroyAction"/> for the remove button, and, disabled on the root, the box that tells
/// the spawn how much room the object takes. The explosive barrel is also a bomb that damage and fire set off.
/// </summary>
public static class PropTemplates
{
    /// <summary>Share of the start health at which the damaged look takes over.</summary>
    public const float DamagedShare = 0.6f;

    /// <summary>Share of the start health at or below which the wreck shows.</summary>
    public const float WreckShare = 0.25f;

    /// <summary>Every prop and vehicle: template name (and model file), shown size of one voxel, start health, mass.</summary>
    public static readonly PropKind[] Kinds =
    [
        new("Car", 0.1f, 300, 120f),
        new("Tank", 0.1f, 800, 400f, AdLock: TimeToUnlock.Time4p),
        new("Crate", 0.075f, 60, 8f),
        new("Barrel", 0.075f, 80, 15f),
        new("ExplosiveBarrel", 0.075f, 50, 15f, Explosive: true),
        new("Tire", 0.075f, 60, 6f),
        new("TrafficCone", 0.075f, 30, 2f),
        new("BrickWall", 0.1f, 150, 60f),
        new("StreetLamp", 0.12f, 100, 25f),
        new("Tree", 0.15f, 120, 40f),
        new("Rock", 0.1f, 250, 80f),
        new("Cactus", 0.12f, 60, 10f),
        new("Snowman", 0.1f, 40, 12f),
    ];

    /// <summary>Registers every template at its catalogue path.</summary>
    public static void Register()
    {
        // An ad-locked prop finds its locked layer by name.
        WorldTemplates.DefineLayers();
        BombTemplates.RegisterEffects();
        foreach (PropKind kind in Kinds)
        {
            PropKind k = kind;
            Resources.RegisterTemplate(Catalogue.PropTemplatePrefix + k.Name, () => Build(k));
        }
    }

    /// <summary>The model file of a prop, in the streaming-assets folder.</summary>
    public static string ModelPath(PropKind kind) => Catalogue.PropTemplatePrefix + kind.Name + ".vox";

    private static SceneObject Build(PropKind kind)
    {
        SceneObject root = SceneObject.CreateTemplate(kind.Name);
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.mass = kind.Mass;
        body.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        body.interpolation = RigidbodyInterpolation.Interpolate;

        SourceModel? model = VoxPreviewMesh.ReadFirstModel(ModelPath(kind));
        Mesh[] looks = model is null ? [] : PropLooks.Build(model);
        Vector3 size = new(1f);
        var states = new List<Destructible.HealthState>();
        int[] thresholds = [kind.Health, (int)(kind.Health * DamagedShare), (int)(kind.Health * WreckShare)];
        string[] names = ["Intact", "Damaged", "Wreck"];
        MeshRenderer? intact = null;
        if (looks.Length == 3)
        {
            // Every look is placed by the intact model's centre, so the damaged and wrecked ones stand where it stood.
            Bounds bounds = looks[0].bounds;
            Quaternion turn = VoxelObject.MeshChildRotation;
            Vector3 turned = Vector3.Transform(bounds.size * kind.VoxelSize, turn);
            size = new Vector3(MathF.Abs(turned.X), MathF.Abs(turned.Y), MathF.Abs(turned.Z));
            for (int i = 0; i < 3; i++)
            {
                var look = new SceneObject(names[i], root.transform);
                look.transform.localRotation = turn;
                look.transform.localScale = new Vector3(kind.VoxelSize);
                look.transform.localPosition = -Vector3.Transform(bounds.center * kind.VoxelSize, turn);
                look.AddComponent<MeshFilter>().sharedMesh = looks[i];
                MeshRenderer renderer = look.AddComponent<MeshRenderer>();
                renderer.sharedMaterial = new Material(Color.white) { name = kind.Name + " " + names[i] };
                look.SetActive(i == 0);
                intact ??= renderer;
                states.Add(new Destructible.HealthState { value = thresholds[i], obj = look });
            }
        }

        // The spawn reads the root's first box for the room the object needs, then removes it; off, it never
        // collides. The box that does collide sits on the root too, beside the body, where a blast looks for the
        // body to push, the object to damage and the bomb to set off.
        BoxCollider marker = root.AddComponent<BoxCollider>();
        marker.size = size;
        marker.enabled = false;
        root.AddComponent<BoxCollider>().size = size;

        Destructible destructible = root.AddComponent<Destructible>();
        destructible.health = kind.Health;
        destructible.healthState = [.. states];

        root.AddComponent<DestroyAction>().objRoot = root;
        if (kind.Explosive)
        {
            BombTemplates.MakeBarrel(root);
        }

        ActionManager actions = root.AddComponent<ActionManager>();
        actions.actionParent = root;
        actions.materialChange = intact;
        VehicleMotion.AddTo(root, body, kind.Name);
        DragTuning.AddTo(root, kind.Mass);
        if (kind.AdLock is TimeToUnlock unlockAfter)
        {
            AddAdLock(root, unlockAfter, size.Y);
        }

        return root;
    }

    /// <summary>The name of the child of an ad-locked prop that its unlock button follows.</summary>
    public const string UnlockPointName = "UnlockPoint";

    // The unlock button floats a little above the object's top, where it covers nothing of the object itself.
    private static void AddAdLock(SceneObject root, TimeToUnlock unlockAfter, float height)
    {
        var point = new SceneObject(UnlockPointName, root.transform);
        point.transform.localPosition = new Vector3(0f, (height / 2f) + 1.3f, 0f);
        ItemAdsLocked adLock = root.AddComponent<ItemAdsLocked>();
        adLock.attachPoint = point.transform;
        adLock.timeToUnlock = unlockAfter;
    }

    /// <summary>One prop or vehicle.</summary>
    /// <param name="Name">Template name under "Props/", and the model's file name.</param>
    /// <param name="VoxelSize">Shown size of one voxel in world units.</param>
    /// <param name="Health">Start health, also the intact look's threshold.</param>
    /// <param name="Mass">Mass of the body.</param>
    /// <param name="Explosive">Whether it is a bomb that damage and fire set off.</param>
    /// <param name="AdLock">When set, the object spawns ad-locked and unlocks by itself after this much game time.</param>
    public sealed record PropKind(string Name, float VoxelSize, int Health, float Mass, bool Explosive = false, TimeToUnlock? AdLock = null);
}
