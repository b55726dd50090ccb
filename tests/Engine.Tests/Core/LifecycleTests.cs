/*
 * Follows scene objects from creation to destruction: when Awake, OnEnable, Start, OnDisable and
 * OnDestroy run, and how active flags affect calls and lookups. Recorder components write each
 * call to a log, and Probe components run test code inside a chosen call. Tests act on the
 * objects, advance a HeadlessRunner by whole frames and compare the log. Several of them depend on
 * whether the log or delegate is set before or after the component is created.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Builds a root with one child, each with a labelled Recorder. Copies write to the same
    /// journal as the template, which lets a test read calls made by objects it never touched
    /// itself. The active flag is set last and decides whether a copy is created at once or later.
    /// </summary>
    private static SceneObject RecorderTemplate(Journal log, bool active)
    {
        SceneObject root = SceneObject.CreateTemplate("T");
        Recorder r = root.AddComponent<Recorder>();
        r.journal = log;
        r.label = "root";
        var child = new SceneObject("C", root.transform);
        Recorder c = child.AddComponent<Recorder>();
        c.journal = log;
        c.label = "child";
        root.SetActive(active);
        return root;
    }

    [Fact]
    public void AnActiveCopyIsCreatedInsideInstantiateAndStartsBeforeItsFirstFrame()
    {
        var run = new HeadlessRunner();
        var journal = new Journal();
        List<string> log = journal.Lines;
        SceneObject template = RecorderTemplate(journal, true);
        Assert.Empty(log); // templates are never started

        EngineObject.Instantiate(template);
        // The parent comes before the child, and each object gets Awake and OnEnable together; the
        // calls are not grouped as all Awakes and then all OnEnables.
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable" }, log);

        log.Clear();
        run.Step();
        // Both Start calls must come before any frame call of either object, so only the first two
        // lines matter here.
        Assert.Equal(new[] { "root.Start", "child.Start" }, log.Take(2));
    }

    [Fact]
    public void AnInactiveCopyIsCreatedAtItsFirstActivation()
    {
        var run = new HeadlessRunner();
        var journal = new Journal();
        List<string> log = journal.Lines;
        SceneObject copy = EngineObject.Instantiate(RecorderTemplate(journal, false));
        run.Step(2);
        Assert.Empty(log);

        copy.SetActive(true);
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable" }, log);
        copy.SetActive(false);
        // The first four lines are the creation calls already checked above.
        Assert.Equal(new[] { "root.OnDisable", "child.OnDisable" }, log.Skip(4));
    }

    [Fact]
    public void ACreationCallOnAParentSeesItsChildrenActiveWhenTheTreeIsSwitchedOn()
    {
        var run = new HeadlessRunner();
        var parent = new SceneObject("Parent");
        // The parent is switched off before it gets its Probe, which holds Awake back until the
        // delegate has been assigned.
        parent.SetActive(false);
        var child = new SceneObject("Child", parent.transform);
        child.AddComponent<Recorder>();
        // Null here and -1 below cannot come from the callback, so they show whether Awake ran at
        // all.
        bool? childSeen = null;
        int found = -1;
        parent.AddComponent<Probe>().onAwake = () =>
        {
            childSeen = child.activeInHierarchy;
            found = parent.GetComponentsInChildren<Recorder>().Count;
        };

        parent.SetActive(true);
        run.Step();

        Assert.Equal((true, 1), (childSeen, found));
    }

    [Fact]
    public void ADestroyedObjectIsGoneAtTheEndOfTheFrameNotBefore()
    {
        var run = new HeadlessRunner();
        var log = new List<string>();
        var so = new SceneObject("A");
        so.AddComponent<Recorder>().log = log;
        var child = new SceneObject("B", so.transform);
        // Kept to check that destroying the parent also kills a component on its child, as seen
        // through a reference held elsewhere.
        Recorder held = child.AddComponent<Recorder>();
        run.Step();
        log.Clear();

        bool aliveDuringFrame = false;
        new SceneObject("Killer").AddComponent<Probe>().onUpdate = () =>
        {
            // The killer updates every frame, so the check limits it to one Destroy call.
            if (so.IsAlive())
            {
                EngineObject.Destroy(so);
                aliveDuringFrame = so.IsAlive() && held.IsAlive();
            }
        };
        run.Step();

        Assert.True(aliveDuringFrame);
        Assert.False(so.IsAlive());
        Assert.False(held.IsAlive());
        // The C# reference itself is still not null after destruction; OrNull turns a dead object
        // into a real null.
        Assert.Null(held.OrNull());
        Assert.Contains("R.OnDisable", log);
        Assert.Equal("R.OnDestroy", log.Last());
        Assert.DoesNotContain(SceneManager.GetActiveScene().GetRootGameObjects(), o => o.name == "A");
        Assert.Throws<MissingObjectException>(() => so.AddComponent<Probe>());
        Assert.Throws<MissingObjectException>(() => so.GetComponent<Recorder>());
    }

    [Fact]
    public void DestroyAfterADelayWaitsInScaledTime()
    {
        var run = new HeadlessRunner(0.1f);
        var so = new SceneObject("A");
        // With 0.1 s frames, the 20 frames at scale 0 add no scaled time. Four more reach 0.4 s,
        // short of the delay, and six reach 0.6 s, past it. Stopping on either side of 0.5 s keeps
        // float rounding from deciding the result.
        EngineObject.Destroy(so, 0.5f);
        Time.timeScale = 0f;
        run.Step(20);
        Assert.True(so.IsAlive());
        Time.timeScale = 1f;
        run.Step(4);
        Assert.True(so.IsAlive());
        run.Step(2);
        Assert.False(so.IsAlive());
    }

    [Fact]
    public void DisabledBehaviourSkipsFrameCallsAndStartsWhenEnabled()
    {
        var run = new HeadlessRunner();
        var log = new List<string>();
        var so = new SceneObject("A");
        Recorder r = so.AddComponent<Recorder>();
        r.log = log;
        r.enabled = false;
        run.Step(2);
        Assert.Equal(new[] { "R.OnDisable" }, log); // created and enabled inside AddComponent, before the log was set
        r.enabled = true;
        run.Step();
        // Start was held back during the two disabled frames and runs only now, after OnEnable.
        // Skip(1) drops the OnDisable line.
        Assert.Equal(new[] { "R.OnEnable", "R.Start", "R.FixedUpdate" }, log.Skip(1).Take(3));
    }

    [Fact]
    public void LookupsFollowHierarchyOrderAndActiveFlags()
    {
        _ = new HeadlessRunner();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.transform);
        var a1 = new SceneObject("a1", a.transform);
        var b = new SceneObject("b", root.transform);
        // Components are added in an order unlike the hierarchy, so a lookup that returned them in
        // creation order would fail.
        foreach (SceneObject o in new[] { b, a1, root, a })
        {
            o.AddComponent<Probe>();
        }

        b.SetActive(false);
        Assert.Equal(new[] { "root", "a", "a1" }, root.GetComponentsInChildren<Probe>().Select(p => p.name));
        Assert.Equal(new[] { "root", "a", "a1", "b" }, root.GetComponentsInChildren<Probe>(true).Select(p => p.name));
        Assert.Same(a1.GetComponent<Probe>(), a1.GetComponentInParent<Probe>());
        Assert.Same(root.GetComponent<Probe>(), b.GetComponentInParent<Probe>()); // b is inactive, so its own is passed over
        Assert.Same(b.GetComponent<Probe>(), b.GetComponentInParent<Probe>(true));
        Assert.Equal(3, EngineObject.FindObjectsOfType<Probe>().Count);
        Assert.Equal(4, EngineObject.FindObjectsOfType<Probe>(true).Count);
        Assert.Equal(0, a.transform.GetSiblingIndex());
        Assert.Equal(1, b.transform.GetSiblingIndex());
        // Moving b to the front must also change the lookup order, with a and its child a1 still
        // together after it.
        b.transform.SetAsFirstSibling();
        Assert.Equal(new[] { "root", "b", "a", "a1" }, root.GetComponentsInChildren<Probe>(true).Select(p => p.name));
    }
}
