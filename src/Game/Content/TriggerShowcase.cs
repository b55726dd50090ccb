using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Ragdoll;
using Game.World;
using Shardwright;
using Color = Engine.Core.Color;

namespace Game.Content;

/// <summary>
/// The trigger scene (<c>--scene Triggers</c>), until a template carries a volume that counts spawned objects: a
/// yellow volume in the middle of a floor counts the spawns inside it once each (a spawned-object filter), and a
/// second volume of the same size counts every collider. Three spawned characters walk through it from the right
/// and stop on the left; a spawned crate drops into it and stays; a ball that was not spawned rolls through. The
/// line at the top shows both counts. K destroys the crate; R starts the scene again.
/// </summary>
public sealed class TriggerShowcase : Behaviour
{
    /// <summary>The scene's name for <c>--scene</c>.</summary>
    public const string SceneName = "Triggers";

    /// <summary>The scene's build index (beside the game's three and the other showcases).</summary>
    public const int BuildIndex = 27;

    /// <summary>Where the walkers stop, left of the volume.</summary>
    public const float StopX = -6f;

    /// <summary>The volume's size.</summary>
    public static readonly Vector3 VolumeSize = new(4f, 3f, 2.5f);

    /// <summary>The spawned objects now inside the filtered volume, in the order they came in.</summary>
    public List<SceneObject> spawnsInside = [];

    /// <summary>The objects of the colliders now inside the volume without a filter (one entry per collider).</summary>
    public List<SceneObject> collidersInside = [];

    /// <summary>The walking characters.</summary>
    public List<RagdollController> walkers = [];

    /// <summary>The spawned crate.</summary>
    public SceneObject? crate;

    /// <summary>The top line.</summary>
    public Text? label;

    /// <summary>Registers the scene's builder.</summary>
    public static void Register() => SceneManager.Register(BuildIndex, SceneName, Build);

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

        if (Keyboard.WasPressed(Key.K) && crate.IsAlive())
        {
            Destroy(crate!);
        }

        foreach (RagdollController walker in walkers)
        {
            if (walker.IsAlive() && walker.isMoving && walker.rb.IsAlive() && walker.rb!.position.X < StopX)
            {
                walker.SetMove();
            }
        }
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (label is null)
        {
            return;
        }

        // Whatever was destroyed inside is gone from the volume, whether or not an exit named it.
        spawnsInside.RemoveAll(o => !o.IsAlive());
        collidersInside.RemoveAll(o => !o.IsAlive());
        label.text = "Spawns inside: " + spawnsInside.Count.ToString(CultureInfo.InvariantCulture)
            + (spawnsInside.Count > 0 ? " (" + string.Join(", ", spawnsInside.Select(o => o.name)) + ")" : string.Empty)
            + "      Colliders inside, unfiltered: " + collidersInside.Count.ToString(CultureInfo.InvariantCulture);
    }

    private static void Build()
    {
        Transform cam = Stage.Bare(new Color(0.55f, 0.72f, 0.86f));
        cam.position = new Vector3(0f, 3.2f, -13f);
        cam.LookAt(new Vector3(0f, 1.2f, 0f));

        if (SoundManager.instance is null)
        {
            SoundTable.CreateManager();
        }

        var director = new SceneObject("Trigger Showcase");
        TriggerShowcase showcase = director.AddComponent<TriggerShowcase>();
        showcase.label = TopLine();

        // The counted volume: drawn see-through, its own box is the trigger, and the filter reports spawns.
        SceneObject volume = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, new Material(new Color(1f, 0.85f, 0.1f, 0.28f)) { name = "Volume" });
        volume.name = "Counting volume";
        volume.SetActive(false);
        volume.transform.position = new Vector3(0f, VolumeSize.Y / 2f, 0f);
        volume.transform.localScale = VolumeSize;
        volume.GetComponent<BoxCollider>()!.isTrigger = true;
        volume.AddComponent<RagdollParentFilter>();
        TriggerEvent spawns = volume.AddComponent<TriggerEvent>();
        spawns.OnEnter.AddListener(showcase.spawnsInside.Add);
        spawns.OnExit.AddListener(o => showcase.spawnsInside.Remove(o));

        // The same space without a filter: every collider of every object counts.
        var raw = new SceneObject("Every collider", volume.transform);
        raw.AddComponent<BoxCollider>().isTrigger = true;
        TriggerEvent colliders = raw.AddComponent<TriggerEvent>();
        colliders.OnEnter.AddListener(showcase.collidersInside.Add);
        colliders.OnExit.AddListener(o => showcase.collidersInside.Remove(o));
        volume.SetActive(true);

        string[] folders = CharacterSkeleton.Load()?.Characters.Where(c => !c.Hops).Take(3).Select(c => c.Folder).ToArray() ?? [];
        for (int i = 0; i < folders.Length; i++)
        {
            if (Spawned(Catalogue.CharacterTemplatePrefix + folders[i], new Vector3(3f + (i * 1.8f), 0f, 0f)) is { } character
                && character.GetComponent<RagdollController>() is { } ragdoll)
            {
                ragdoll.StartCreateDestructionWithDelay(RagdollTemplates.LimbModelDelay);
                showcase.walkers.Add(ragdoll);
            }
        }

        showcase.crate = Spawned(Catalogue.PropTemplatePrefix + "Crate", new Vector3(-0.6f, 5f, 1f));

        SceneObject ball = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Sphere, new Material(new Color(0.85f, 0.25f, 0.25f)) { name = "Ball" });
        ball.name = "Ball";
        ball.transform.position = new Vector3(-7f, 0.4f, -0.8f);
        ball.transform.localScale = Vector3.One * 0.8f;
        ball.AddComponent<Rigidbody>().velocity = new Vector3(2.4f, 0f, 0f);
    }

    // As the spawn manager does: a copy of the template without its size marker, marked as one spawn.
    private static SceneObject? Spawned(string path, Vector3 at)
    {
        SceneObject? template = Resources.Load(path);
        if (template is null)
        {
            Log.Warning("Trigger scene: no template '" + path + "'.");
            return null;
        }

        SceneObject root = Instantiate(template, at, Quaternion.Identity);
        root.name = template.name;
        if (root.GetComponent<BoxCollider>() is { } marker)
        {
            Destroy(marker);
        }

        root.AddComponent<SpawnId>();
        return root;
    }

    private static Text TopLine()
    {
        SceneObject canvas = UiShapes.RootCanvas("Trigger counts", 0);
        var strip = new SceneObject("Counts", canvas.transform);
        RectTransform rt = strip.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(0f, 56f);
        return UiShapes.Label(strip, "Text", Font.Bold, 24, TextAnchor.MiddleCenter, new Color(0.1f, 0.1f, 0.15f));
    }

    private System.Collections.IEnumerator Opening()
    {
        yield return new WaitForSeconds(0.5f);
        foreach (RagdollController walker in walkers)
        {
            walker.SetMove();
        }
    }
}
