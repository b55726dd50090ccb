/*
 * Covers what Instantiate copies, what it redirects and what it shares. Wiring holds many kinds of
 * field, and the first test fills them on a template, clones it and compares both sides. The
 * second test checks where copies of a live object are placed. The last one uses Spawner, whose
 * creation calls instantiate another template while the outer Instantiate is still running.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class SharedData : DataAsset
{
    public int value;
}

[Serializable]
public sealed class Settings
{
    public float strength = 1f;
}

/// <summary>
/// Serves as the specimen for cloning: references into and out of the tree, collections, a shared
/// asset, a nested settings object, an event, and fields that must not be carried over.
/// </summary>
public sealed class Wiring : Behaviour
{
    public SceneObject? target;
    public Wiring? peer;
    public Transform? outside;
    public List<SceneObject> list = new();
    public Behaviour[] array = [];
    public SharedData? data;
    public Settings settings = new();
    public EventList onHit = new();
    /// <summary>
    /// The copy must end up with an empty dictionary of its own, even though it is public like the
    /// fields that are copied.
    /// </summary>
    public Dictionary<string, int> runtimeOnly = new();
    public int hits;
    /// <summary>
    /// The attribute makes this private field part of the copy. The next private field has none and
    /// so starts at 0 in the copy.
    /// </summary>
    [SerializeField]
    private int secret;
    private int notCopied;

    public void SetPrivate(int s, int n)
    {
        secret = s;
        notCopied = n;
    }

    public (int Secret, int NotCopied) Private => (secret, notCopied);

    public void Hit() => hits++;
}

// Makes a copy of another template from its own creation calls, as spawners and pools do.
public sealed class Spawner : Behaviour
{
    public SceneObject? spawnOnAwake;
    public SceneObject? spawnOnEnable;
    public SceneObject? spawned;

    protected internal override void Awake() => Spawn(spawnOnAwake);

    protected internal override void OnEnable() => Spawn(spawnOnEnable);

    private void Spawn(SceneObject? template)
    {
        // Awake and OnEnable both come through here, so the null check keeps one spawner from
        // making a second object once it has one.
        if (template is not null && spawned is null)
        {
            spawned = Instantiate(template);
        }
    }
}

public class CloneTests
{
    [Fact]
    public void InstantiateRemapsReferencesInsideTheTreeAndSharesTheRest()
    {
        // The runner is built before any scene object and then discarded; the test needs only what
        // its construction sets up.
        _ = new HeadlessRunner();
        var outsider = new SceneObject("Outside");
        SceneObject root = SceneObject.CreateTemplate("Root");
        var child = new SceneObject("Child", root.transform);
        Wiring w = root.AddComponent<Wiring>();
        Wiring cw = child.AddComponent<Wiring>();
        var data = new SharedData { value = 7 };
        w.target = child;
        w.peer = cw;
        w.outside = outsider.transform;
        w.list.Add(child);
        w.list.Add(outsider);
        w.array = [cw];
        w.data = data;
        w.settings.strength = 3f;
        w.onHit.AddPersistentListener(cw.Hit);
        // If this listener were carried over, the Invoke on the copied event below would throw and
        // fail the test.
        w.onHit.AddListener(() => throw new InvalidOperationException("run-time listeners are not copied"));
        w.runtimeOnly["x"] = 1;
        w.SetPrivate(5, 6);

        SceneObject copy = EngineObject.Instantiate(root);
        Wiring cwCopy = copy.transform.GetChild(0).sceneObject.GetComponent<Wiring>()!;
        Wiring wCopy = copy.GetComponent<Wiring>()!;

        Assert.NotSame(root, copy);
        // References to objects inside the cloned tree must point at their counterparts in the
        // copy, while the outsider and the data asset stay the same instances. A mixed list shows
        // both rules at once: its first entry is redirected and its second kept.
        Assert.Same(copy.transform.GetChild(0).sceneObject, wCopy.target);
        Assert.Same(cwCopy, wCopy.peer);
        Assert.Same(outsider.transform, wCopy.outside);
        Assert.Equal(new[] { cwCopy.sceneObject, outsider }, wCopy.list);
        Assert.NotSame(w.list, wCopy.list);
        Assert.Same(cwCopy, wCopy.array[0]);
        Assert.Same(data, wCopy.data);
        // A plain serializable object is duplicated with its values, so changing the copy's
        // settings leaves the template's alone.
        Assert.NotSame(w.settings, wCopy.settings);
        Assert.Equal(3f, wCopy.settings.strength);
        Assert.Empty(wCopy.runtimeOnly);
        Assert.Equal((5, 0), wCopy.Private);

        // The persistent listener was bound to cw.Hit. Its target must be redirected like any
        // other reference, so the hit counts on the copied child and not on the template's.
        wCopy.onHit.Invoke();
        Assert.Equal(1, cwCopy.hits);
        Assert.Equal(0, cw.hits);
        Assert.False(copy.IsTemplate);
        Assert.True(root.IsTemplate);
    }

    [Fact]
    public void CopiesOfALiveObjectKeepItsPoseAndParentOptions()
    {
        _ = new HeadlessRunner();
        var parent = new SceneObject("P");
        parent.transform.position = new System.Numerics.Vector3(10, 0, 0);
        var original = new SceneObject("O");
        original.transform.position = new System.Numerics.Vector3(1, 2, 3);

        SceneObject atWorld = EngineObject.Instantiate(original, new System.Numerics.Vector3(4, 5, 6), System.Numerics.Quaternion.Identity);
        SceneObject keepWorld = EngineObject.Instantiate(original, parent.transform, true);
        SceneObject keepLocal = EngineObject.Instantiate(original, parent.transform, false);

        // The parent sits at x = 10. Keeping the world pose leaves the copy at (1, 2, 3), while
        // keeping the local pose adds the parent's offset and gives (11, 2, 3).
        Assert.Equal(new System.Numerics.Vector3(4, 5, 6), atWorld.transform.position);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), keepWorld.transform.position);
        Assert.Equal(new System.Numerics.Vector3(11, 2, 3), keepLocal.transform.position);
        Assert.Same(parent.transform, keepLocal.transform.parent);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void ACopyOfAComponentIsItsOwnEvenWhenItsCreationCallsMakeAnotherCopy(bool inAwake, bool atPose)
    {
        _ = new HeadlessRunner();
        var inner = SceneObject.CreateTemplate("Inner");
        inner.AddComponent<Host>();
        var outer = SceneObject.CreateTemplate("Outer");
        Spawner template = outer.AddComponent<Spawner>();
        if (inAwake)
        {
            template.spawnOnAwake = inner;
        }
        else
        {
            template.spawnOnEnable = inner;
        }

        // Passing a component clones its whole object and returns the matching component of the
        // copy. The nested Instantiate runs before this call returns, so the outer call must not
        // lose track of its own result or return something from the inner copy.
        Spawner copy = atPose
            ? EngineObject.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity)
            : EngineObject.Instantiate(template);

        Assert.NotSame(template, copy);
        Assert.NotSame(outer, copy.sceneObject);
        Assert.False(copy.sceneObject.IsTemplate);
        Assert.Equal("Inner", copy.spawned!.name);
        // The template's own creation calls must not run, so nothing was ever spawned into it.
        Assert.Null(template.spawned);
    }
}
