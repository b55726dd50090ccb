using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Game.Damage;
using Game.Items;
using Game.Ragdoll;
using Color = Engine.Core.Color;

namespace Game.Content;

/// <summary>
/// The special items' scene (<c>--scene Specials</c>), until the action panel switches items in the sandbox: Workers
/// pick up two of the catalogue's special items, the others stand or fall in the scene, and each item is switched
/// on by its activate action. The heart sword ties ropes to the two Workers beside it, the staff grows, the magnet
/// pulls in the crates round it every few seconds and throws them off, the fire sword, dropped on a crate, sets it
/// alight, the lightning gun on its post strikes the two Workers ahead of it, and the thunderbolt flickers.
/// </summary>
public sealed class MagicItemShowcase : Behaviour
{
    /// <summary>The scene's name for <c>--scene</c>.</summary>
    public const string SceneName = "Specials";

    /// <summary>The scene's build index (beside the game's three and the other showcases).</summary>
    public const int BuildIndex = 26;

    /// <summary>Seconds of game time between the magnet's catches.</summary>
    public const float MagnetInterval = 3.5f;

    /// <summary>The items, in the order of the keys 1 to 6.</summary>
    public List<SpecialItem> items = [];

    /// <summary>The Workers that hold the items, in the same order.</summary>
    public List<RagdollController> holders = [];

    /// <summary>The template names of the held items, in the order of <see cref="holders"/>.</summary>
    public List<string> heldNames = [];

    // The fire sword falls point first onto a crate here, which catches fire from the blade.
    private static readonly Vector3 FireSwordDrop = new(10.2f, 2.2f, 0f);

    // The lightning gun lies on a post on the far left, its muzzle turned toward the two Workers it strikes; they
    // stand beyond the heart sword's reach, and the magnet's catches roll away to the right.
    private static readonly Vector3 GunStand = new(-13.4f, 1.45f, 0f);

    // The thunderbolt stands between the heart sword's Workers and the lightning gun.
    private static readonly Vector3 ThunderboltDrop = new(-11f, 1f, 0f);

    // The magnet stands on a post of its own: what it pulls in is moved by force of will, straight through whatever
    // is in the way, so a held magnet crushes its holder's arm with it.
    private static readonly Vector3 MagnetStand = new(4.4f, 1.45f, 0f);

    /// <summary>Registers the scene's builder.</summary>
    public static void Register() => SceneManager.Register(BuildIndex, SceneName, Build);

    /// <summary>Toggles item <paramref name="index"/>'s activate action.</summary>
    public void Switch(int index)
    {
        if (index < items.Count && items[index].IsAlive())
        {
            items[index].GetComponent<ActiveAction>()?.Action();
        }
    }

    /// <inheritdoc/>
    protected override void Start() => StartCoroutine(Opening());

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Keyboard.WasPressed(Key.R))
        {
            SceneManager.LoadScene(BuildIndex);
            return;
        }

        Key[] keys = [Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6];
        for (int i = 0; i < keys.Length; i++)
        {
            if (Keyboard.WasPressed(keys[i]))
            {
                Switch(i);
            }
        }
    }

    private IEnumerator Opening()
    {
        // Each item is made at its Worker's hand and taken in the same step, before the physics has run: a box
        // made inside the arm would otherwise be thrown out of it with force enough to tear the arm off.
        for (int i = 0; i < holders.Count; i++)
        {
            RagdollController holder = holders[i];
            Vector3 hand = holder.grabItemController?.point?.position ?? holder.transform.position + Vector3.UnitY;
            if (Item(heldNames[i], hand) is { } item)
            {
                items.Add(item);
                holder.grabItemController.OrNull()?.GrabItem();
            }
        }

        if (Item("Magnet", MagnetStand) is { } standing)
        {
            items.Add(standing);
        }

        if (Item("FireSword", FireSwordDrop) is { } sword)
        {
            items.Add(sword);
        }

        if (Item("LightningGun", GunStand, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)) is { } gun)
        {
            items.Add(gun);
        }

        if (Item("Thunderbolt", ThunderboltDrop) is { } thunderbolt)
        {
            items.Add(thunderbolt);
        }

        yield return new WaitForSeconds(0.5f);
        for (int i = 0; i < items.Count; i++)
        {
            Switch(i);
        }

        // The magnet's switch is a toggle and a catch cannot be switched off early: off and on again catches anew.
        var wait = new WaitForSeconds(MagnetInterval);
        int magnet = items.FindIndex(i => i is Magnet);
        while (magnet >= 0)
        {
            yield return wait;
            Switch(magnet);
            Switch(magnet);
        }
    }

    private static void Build()
    {
        Transform cam = Stage.Bare(new Color(0.45f, 0.5f, 0.62f));
        cam.position = new Vector3(-5f, 2.8f, -17f);
        cam.LookAt(new Vector3(-5f, 1.4f, 0f));

        // The floor stands for a map's: on the bound layer, which the lightning gun's volume leaves out.
        if (SceneObject.Find("Floor") is { } floor)
        {
            floor.layer = WorldTemplates.BoundLayer;
            floor.transform.localScale = new Vector3(48f, 1f, 6f);
        }

        EffectTemplates.CreateManager(16);

        var director = new SceneObject("Special Showcase");
        director.SetActive(false);
        MagicItemShowcase showcase = director.AddComponent<MagicItemShowcase>();
        Held(showcase, "HeartSword", -6f);
        // The staff's holder stands out of the magnet's reach (a hand at 5 units is caught, and the holder with it).
        Held(showcase, "WukongStaff", -1.6f);
        Crate(FireSwordDrop with { Y = 0.4f });
        BehaviourShowcase.Block("Magnet Post", new Vector3(MagnetStand.X, 0.5f, 0f), new Vector3(0.3f, 1f, 0.3f), new Color(0.3f, 0.3f, 0.34f));
        BehaviourShowcase.Block("Gun Post", new Vector3(GunStand.X, 0.5f, 0f), new Vector3(0.5f, 1f, 0.5f), new Color(0.3f, 0.3f, 0.34f));
        director.SetActive(true);

        // Two Workers beside the heart sword for its ropes, and crates round the magnet for it to pull.
        Worker(-3.5f);
        Worker(-8.5f);
        Crate(new Vector3(2.4f, 0.4f, 0f));
        Crate(new Vector3(6.2f, 0.4f, 0f));
        Crate(new Vector3(3.4f, 3f, 0f));

        // Two Workers ahead of the lightning gun.
        Worker(-16.6f);
        Worker(-18.6f);
    }

    private static RagdollController? Worker(float x)
    {
        if (Resources.Load(Catalogue.CharacterTemplatePrefix + "Worker") is not { } template)
        {
            Log.Warning("The special items scene has no Worker template; it shows no holders.");
            return null;
        }

        return EngineObject.Instantiate(template, new Vector3(x, 0f, 0f), Quaternion.Identity).GetComponent<RagdollController>();
    }

    private static SpecialItem? Item(string name, Vector3 at) => Item(name, at, Quaternion.Identity);

    private static SpecialItem? Item(string name, Vector3 at, Quaternion rotation)
    {
        if (Resources.Load(Catalogue.ItemTemplatePrefix + name) is not { } template)
        {
            Log.Warning("The special items scene has no " + name + " template.");
            return null;
        }

        return EngineObject.Instantiate(template, at, rotation).GetComponent<SpecialItem>();
    }

    // A Worker that will hold the item.
    private static void Held(MagicItemShowcase showcase, string name, float x)
    {
        if (Worker(x) is { } worker)
        {
            showcase.holders.Add(worker);
            showcase.heldNames.Add(name);
        }
    }

    private static void Crate(Vector3 at)
    {
        if (Resources.Load(Catalogue.PropTemplatePrefix + "Crate") is { } template)
        {
            EngineObject.Instantiate(template, at, Quaternion.Identity);
        }
    }
}
