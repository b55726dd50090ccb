/*
 * Tests the actions that an ActionManager gathers from an object and looks up by class name, along
 * with countdowns, flips, removal and behaviour switching. Most cases use Build, which sets fields
 * while the object is inactive so that waking sees them, then call the actions directly and step
 * the run where time matters. Recorder turns a countdown's events into timed lines that can be
 * compared as text. The ragdoll cases at the end run the same actions on spawned characters.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Damage;
using Game.Tests.World;
using Game.World;

namespace Game.Tests.Damage;

public class ActionTests
{
    /// <summary>An object built inactive, so that its components wake with their fields set, then switched on.</summary>
    private static SceneObject Build(string name, Action<SceneObject> setUp)
    {
        var so = new SceneObject(name);
        so.SetActive(false);
        setUp(so);
        so.SetActive(true);
        return so;
    }

    /// <summary>
    /// Parents the new object at once, so it is already under its parent when the manager gathers
    /// actions.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name) => new(name, parent.transform);

    [Fact]
    public void TableHoldsTheActiveSubtreesActionsByExactClassNameAndALaterDuplicateTakesTheEarliersPlace()
    {
        using var f = new GameFixture();
        ActiveAction first = null!, second = null!;
        AttackAction attack = null!;
        FlipAction hidden = null!;
        ActionManager manager = null!;
        SceneObject crate = Build("Crate", so =>
        {
            first = so.AddComponent<ActiveAction>();
            // Disabled on purpose: a disabled component on an active object still gets its
            // manager, as checked below.
            first.enabled = false;
            SceneObject lid = Child(so, "Lid");
            attack = lid.AddComponent<AttackAction>();
            second = Child(lid, "Latch").AddComponent<ActiveAction>();
            SceneObject broken = Child(so, "Broken");
            // An inactive child is skipped with its actions, so the flip gets no table entry and
            // no manager.
            broken.SetActive(false);
            hidden = broken.AddComponent<FlipAction>();
            Child(so, "Fuse").AddComponent<DelayActive>();
            manager = so.AddComponent<ActionManager>();
            // Must be set before the object wakes, because the table is built from this subtree.
            manager.actionParent = so;
        });

        // The latch's action replaces the crate's under the same key, so the key keeps first place
        // and the table has three entries for four gathered actions.
        Assert.Equal(["ActiveAction", "AttackAction", "DelayActive"], manager.dict.Keys);
        Assert.Same(second, manager.GetActionItem<ActiveAction>());
        Assert.Same(attack, manager.GetActionItem("AttackAction"));
        Assert.Same(manager, first.actionManager);
        // Both duplicates know the manager, although the table holds just the later one.
        Assert.Same(manager, second.actionManager);
        Assert.Null(manager.GetActionItem<FlipAction>());
        Assert.Null(hidden.actionManager);
        Assert.Null(manager.GetActionItem("Nothing"));
        Assert.Same(crate.transform, manager.panelDisplayRoot);
        Assert.Equal(new Color(0f, 0f, 0f, 0.75f), manager.fireColorEnd);
        Assert.Equal((10f, 5f), (manager.timeFireEnd, manager.timeFireEndMaterial));
        Assert.Null(manager.materialChange);
    }

    [Fact]
    public void AControlActionIsFoundOnlyUnderItsOwnNameAndWithoutAHudStillToggles()
    {
        using var f = new GameFixture();
        ControlAction control = null!;
        ActionManager manager = null!;
        Build("Car", so =>
        {
            control = so.AddComponent<ControlAction>();
            manager = so.AddComponent<ActionManager>();
            manager.actionParent = so;
        });
        var seen = new List<string>();
        // The listeners write to one list, so the test checks the order of events as well as their
        // number.
        control.onStateChanged.AddListener(s => seen.Add("state " + s));
        control.onActiveState.AddListener(() => seen.Add("on"));
        control.onInactiveState.AddListener(() => seen.Add("off"));
        control.onActiveAction.AddListener(() => seen.Add("act"));

        // Look-up goes by exact class name, so a ControlAction does not answer a request for an
        // AttackAction, by type or by string.
        Assert.Null(manager.GetActionItem<AttackAction>());
        Assert.Null(manager.GetActionItem("AttackAction"));
        Assert.Same(control, manager.GetActionItem<ControlAction>());

        manager.TriggerAction("ControlAction");
        control.Action();
        control.Active();

        // TriggerAction turns the state on and acts, Action turns it off and acts again, and
        // Active acts without touching the state, which explains the lone last "act".
        Assert.Equal(["state True", "on", "act", "state False", "off", "act", "act"], seen);
        Assert.False(control.actionState);
    }

    [Fact]
    public void DestroyActionLeavesAnUntrackedObjectAndItsStateAlone()
    {
        using var f = new GameFixture();
        DestroyAction remove = null!;
        SceneObject barrel = Build("Barrel", so =>
        {
            remove = so.AddComponent<DestroyAction>();
            remove.objRoot = so;
        });
        int events = 0;
        remove.onStateChanged.AddListener(_ => events++);

        remove.Action();
        // Destruction may take effect after the call, so two frames pass before the barrel is
        // declared alive.
        f.Run.Step(2);

        Assert.True(barrel.IsAlive());
        Assert.False(remove.actionState);
        Assert.Equal(0, events);
    }

    [Fact]
    public void AManagerWithoutActionParentLogsOneErrorAndTheObjectCarriesOn()
    {
        using var f = new GameFixture();
        ActionManager manager = null!;
        FlipAction flip = null!;
        Build("Lonely crate", so =>
        {
            manager = so.AddComponent<ActionManager>();
            flip = so.AddComponent<FlipAction>();
        });
        f.Run.Step(3);

        // The message must name the object, so that a faulty one can be found in a full scene.
        Assert.Contains(f.Errors, e => e.Contains("Lonely crate") && e.Contains("action parent"));
        Assert.Empty(manager.dict);
        Assert.Null(flip.actionManager);
        // With no root assigned, the flip falls back to its own transform even though no manager
        // took it in.
        Assert.Same(flip.transform, flip.root);
    }

    /// <summary>What a <see cref="DelayActive"/> raised, each with the seconds since the recording began.</summary>
    private sealed class Recorder
    {
        /// <summary>
        /// Set when the recorder is created, so create it right before the call whose times matter.
        /// </summary>
        private readonly float start = Time.time;

        public Recorder(DelayActive d)
        {
            d.onSetDelay.AddListener(s => Lines.Add($"set {s} @{Now}"));
            d.onTick.AddListener(t => Lines.Add($"tick {t} @{Now}"));
            d.onActive.AddListener(() => Lines.Add($"active @{Now}"));
        }

        public List<string> Lines { get; } = [];

        /// <summary>
        /// Rounding hides float noise, and the invariant culture keeps the decimal point, so that
        /// "7.5" matches on any machine.
        /// </summary>
        private string Now => MathF.Round(Time.time - start, 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The delay is set before the object wakes, as a template's field would be; 0 leaves the fuse
    /// idle until SetTick.
    /// </summary>
    private static DelayActive Fuse(float editorDelay = 0f)
    {
        DelayActive d = null!;
        Build("Time bomb", so =>
        {
            d = so.AddComponent<DelayActive>();
            d.delayActive = editorDelay;
        });
        return d;
    }

    /// <summary>
    /// The first tick comes after a full second and already shows the reduced value, and the last
    /// tick, 0, shares its moment with the action. Zero or less gives no tick and acts at once.
    /// </summary>
    [Theory]
    [InlineData(3, "set 3 @0|tick 2 @1|tick 1 @2|tick 0 @3|active @3")]
    [InlineData(1, "set 1 @0|tick 0 @1|active @1")]
    [InlineData(0, "set 0 @0|active @0")]
    [InlineData(-4, "set -4 @0|active @0")]
    public void CountdownTicksEachSecondThenActs(int seconds, string expected)
    {
        using var f = new GameFixture(0.25f);
        f.Run.Step();
        DelayActive d = Fuse();
        var rec = new Recorder(d);

        d.SetTick(seconds);
        // Checked before any step: a count of zero or less has already finished inside SetTick.
        Assert.Equal(seconds > 0, d.isRunning);
        f.Run.StepSeconds(5f);

        Assert.Equal(expected.Split('|'), rec.Lines);
        Assert.False(d.isRunning);
        // A finished countdown ends at 0, while a negative input is left as given: 3 gives 0 and
        // -4 gives -4.
        Assert.Equal(Math.Min(seconds, 0), d.delayActive);
    }

    [Fact]
    public void ASecondCountdownWaitsForStopAndStopKeepsTheSecondsLeft()
    {
        using var f = new GameFixture(0.25f);
        f.Run.Step();
        DelayActive d = Fuse();
        var rec = new Recorder(d);

        d.SetTick(5);
        f.Run.StepSeconds(1.5f);
        // Ignored while the first countdown runs, so no "set 2" line appears.
        d.SetTick(2);
        d.Stop();
        f.Run.StepSeconds(6f);
        // Six more seconds without a line show that Stop really ended the countdown.
        Assert.Equal(["set 5 @0", "tick 4 @1"], rec.Lines);
        // One tick had passed, 5 to 4, and Stop neither resets nor finishes the count.
        Assert.Equal(4f, d.delayActive);
        Assert.False(d.isRunning);

        rec.Lines.Clear();
        d.SetTick(1);
        f.Run.StepSeconds(2f);
        // The recorder's clock was not restarted: 1.5 and 6 seconds have gone by, hence 7.5.
        Assert.Equal(["set 1 @7.5", "tick 0 @8.5", "active @8.5"], rec.Lines);

        // Stopping with nothing running must do no harm.
        d.Stop();
        Assert.False(d.isRunning);
        d.Action();
        f.Run.StepSeconds(2f);
        Assert.True(d.actionState);
        // Action sets the state but raises none of the recorded events and starts no countdown, so
        // the three lines stand.
        Assert.Equal(3, rec.Lines.Count);
    }

    [Theory]
    [InlineData(2f, "active @2")]
    [InlineData(0f, "")]
    [InlineData(-1f, "")]
    public void TheTemplateDelayRunsSilentlyBeforeTheFirstFrame(float editorDelay, string expected)
    {
        using var f = new GameFixture(0.25f);
        f.Run.Step();
        DelayActive d = Fuse(editorDelay);
        // The template's delay starts in this step, so a recorder made right after it sees a delay
        // of 2 end at 2.
        f.Run.Step();
        var rec = new Recorder(d);
        Assert.Equal(editorDelay > 0f, d.isRunning);

        // Refused while the template's delay runs; with a delay of 0 or less nothing is running,
        // so this count is accepted.
        d.SetTick(9);
        // Three seconds outlast the delay of 2 but not the count of 9, so an "active" line can
        // come just from the template's delay.
        f.Run.StepSeconds(3f);

        // Splitting an empty text would give one empty entry, which has to be removed to mean no
        // lines.
        Assert.Equal(expected.Split('|', StringSplitOptions.RemoveEmptyEntries), rec.Lines.Where(l => !l.StartsWith("set") && !l.StartsWith("tick")));
        Assert.Equal(editorDelay > 0f ? 0 : 1, rec.Lines.Count(l => l.StartsWith("set")));
    }

    /// <summary>
    /// With no axis chosen the flip uses Y, and two chosen axes give the diagonal between them,
    /// normalised.
    /// </summary>
    public static TheoryData<bool, bool, bool, Vector3> JointlessAxes => new()
    {
        { false, false, false, Vector3.UnitY },
        { true, false, false, Vector3.UnitX },
        { false, false, true, Vector3.UnitZ },
        { true, true, false, Vector3.Normalize(new Vector3(1f, 1f, 0f)) },
    };

    [Theory]
    [MemberData(nameof(JointlessAxes))]
    public void AJointlessFlipTurnsHalfARevolutionAboutItsLocalAxisAndTwoRestore(bool x, bool y, bool z, Vector3 axis)
    {
        using var f = new GameFixture();
        Quaternion start = MathEx.Euler(10f, 30f, 0f);
        FlipAction flip = null!;
        SceneObject prop = Build("Sign", so =>
        {
            so.transform.rotation = start;
            flip = so.AddComponent<FlipAction>();
            (flip.x, flip.y, flip.z) = (x, y, z);
        });

        flip.Action();
        Assert.Equal(1, flip.currentDir);
        // The half turn stands on the right of the product, so it is applied first and its axis is
        // the object's own, not the world's.
        Quaternion expected = start * Quaternion.CreateFromAxisAngle(axis, MathF.PI);
        // A quaternion and its negative are the same rotation, hence the absolute value; 0.9999
        // allows about 1.6 degrees of error.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, prop.transform.rotation)) > 0.9999f);

        flip.Action();
        Assert.Equal(0, flip.currentDir);
        Assert.True(MathF.Abs(Quaternion.Dot(start, prop.transform.rotation)) > 0.9999f);
        Assert.False(flip.actionState);
    }

    [Fact]
    public void AJointedFlipAimsTheJointAndLeavesTheRootTurnedAsItWas()
    {
        using var f = new GameFixture();
        FlipAction flip = null!;
        ConfigurableJoint joint = null!;
        SceneObject hips = null!;
        Build("Ragdoll", so =>
        {
            hips = Child(so, "Hips");
            hips.AddComponent<Rigidbody>();
            joint = hips.AddComponent<ConfigurableJoint>();
            flip = so.AddComponent<FlipAction>();
            // The root is the jointed child, not the object that carries the flip, so the joint
            // has to be found through root.
            flip.root = hips.transform;
        });
        Quaternion before = hips.transform.rotation;

        flip.Flip();
        Assert.Same(joint, flip.joint);
        // With a joint the half turn becomes its target rotation, about Y, and physics is left to
        // do the turning.
        Assert.True(MathF.Abs(Quaternion.Dot(MathEx.Euler(0f, 180f, 0f), joint.targetRotation)) > 0.9999f);
        // No step has run, so a change here could come just from the flip writing the transform
        // directly.
        Assert.Equal(before, hips.transform.rotation);

        flip.Flip();
        Assert.Equal(0, flip.currentDir);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, joint.targetRotation)) > 0.9999f);
    }

    [Fact]
    public void ActiveItemAppliesItsStateOnWakeAndSwitchesItsBehavioursTogether()
    {
        using var f = new GameFixture();
        ActiveItem item = null!;
        FlipAction a = null!;
        DelayActive b = null!;
        var seen = new List<bool>();
        Build("Fan", so =>
        {
            a = so.AddComponent<FlipAction>();
            b = so.AddComponent<DelayActive>();
            item = so.AddComponent<ActiveItem>();
            // The null in the middle must be passed over without keeping b from being switched.
            item.activeClass = [a, null, b];
            // Added before the object wakes, or the first event, false, would be missed.
            item.onActive.AddListener(seen.Add);
        });

        // Both behaviours were added enabled, so waking must have applied the item's initial off
        // state.
        Assert.False(a.enabled || b.enabled);
        item.ActiveState();
        Assert.True(a.enabled && b.enabled);
        Assert.Equal([false, true], seen);
    }
}

/// <summary>
/// Runs the actions on whole ragdolls, where they meet the walking, balance and spawn tracking that
/// the small objects above lack.
/// </summary>
public class RagdollActionTests
{
    [Fact]
    public void ARagdollTurnsWithoutTouchingItsBalanceAndWalksWhileItAttacks()
    {
        using var scene = new Game.Tests.Ragdoll.RagdollScene();
        // Takes the first character of the ragdoll theory data: first row, first column, read
        // through the plain row interface.
        Game.Ragdoll.RagdollController r = scene.Spawn((string)((IEnumerable<object?[]>)Game.Tests.Ragdoll.RagdollScene.Characters()).First()[0]!);
        ActionManager manager = r.GetComponent<ActionManager>()!;

        Assert.Equal(["AttackAction", "DestroyAction", "FlipAction"], manager.dict.Keys);
        // The attack works as a toggle that also drives walking, so a second call has to stop the
        // ragdoll.
        manager.GetActionItem<AttackAction>()!.Action();
        Assert.True(r.isMoving);
        manager.GetActionItem<AttackAction>()!.Action();
        Assert.False(r.isMoving);

        FlipAction flip = manager.GetActionItem<FlipAction>()!;
        flip.Action();
        Assert.Equal(1, flip.currentDir);
        // The flip must not pick up the balance joint: aiming that would twist the body it keeps
        // upright, so its target stays the identity.
        Assert.Null(flip.joint);
        Assert.Equal(Quaternion.Identity, r.balanceJoint!.targetRotation);
    }

    [Fact]
    public void ARagdollsDestroyActionTakesItOutOfTheSpawnTracksAndTheWorld()
    {
        using var scene = new Game.Tests.Ragdoll.RagdollScene();
        SpawnManager spawns = TestSpawns.Manager();
        Game.Ragdoll.RagdollController stays = scene.Spawn("Worker", -4f);
        // Both ragdolls share one name and category and stand 8 apart, so the right one can be
        // told just by its object.
        Game.Ragdoll.RagdollController goes = scene.Spawn("Worker", 4f);
        // The track is what lets the destroy action work, since an untracked object is left alone.
        spawns.AddTrack(new SpawnManager.SpawnTrack(0, stays.sceneObject));
        spawns.AddTrack(new SpawnManager.SpawnTrack(0, goes.sceneObject));
        scene.Run.Step(2);

        goes.GetComponent<ActionManager>()!.GetActionItem<DestroyAction>()!.Action();
        // Gives the destruction time to take effect before IsAlive is read.
        scene.Run.Step(2);

        Assert.Equal([stays.sceneObject], spawns.GetAllItemByCategory(0));
        Assert.Equal(1, spawns.GetSpawnCount(0));
        Assert.False(goes.sceneObject.IsAlive());
        Assert.True(stays.sceneObject.IsAlive());
    }

    [Fact]
    public void TheLateBoundLookUpMatchesAMethodWhoseSceneObjectParameterIsNullable()
    {
        using var f = new GameFixture();
        SpawnManager spawns = TestSpawns.Manager();
        var crate = new SceneObject("Crate");
        spawns.AddTrack(new SpawnManager.SpawnTrack(2, crate));

        // The method is found by class and method name at run time, so a mismatch in its parameter
        // type would show as false here and not as a build error.
        Assert.True(LateBound.CallOnInstance(nameof(SpawnManager), nameof(SpawnManager.RemoveInstance), crate));
        Assert.Empty(spawns.spawnedObj);
    }
}
