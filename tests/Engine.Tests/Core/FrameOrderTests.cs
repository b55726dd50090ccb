/*
 * Pins the order of work within a frame, using a shared string log that modules and behaviours
 * append to. HeadlessRunner advances the loop by a fixed frame time, so the number of fixed steps
 * per frame can be worked out by hand. The tests also cover the fixed clock, exceptions thrown by
 * a behaviour, and modules added while a frame is running. Probe, whose hooks are delegates, is
 * used by other tests as well.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class FrameOrderTests
{
    /// <summary>
    /// Logs one line per hook, so its entries can be compared with those of a Recorder writing to
    /// the same list.
    /// </summary>
    private sealed class PhaseModule(List<string> log) : EngineModule
    {
        public override void EarlyUpdate() => log.Add("module.Early");

        public override void FixedStep(float dt) => log.Add("module.Fixed");

        public override void Update() => log.Add("module.Update");

        public override void LateUpdate() => log.Add("module.Late");

        public override void Render() => log.Add("module.Render");

        public override void EndOfFrame() => log.Add("module.End");
    }

    [Fact]
    public void OneFrameRunsEveryPhaseInTheDocumentedOrder()
    {
        var run = new HeadlessRunner(0.02f);
        var log = new List<string>();
        run.Runtime.AddModule(new PhaseModule(log));
        var so = new SceneObject("A");
        Recorder r = so.AddComponent<Recorder>();
        r.log = log;
        log.Clear(); // Awake and OnEnable ran inside AddComponent.

        run.Step();

        // A 0.02 s frame holds exactly one fixed step, so each line appears once. In the fixed,
        // update and late phases the behaviour runs before the module, and Start comes before the
        // first FixedUpdate.
        Assert.Equal(
            new[]
            {
                "module.Early", "R.Start", "R.FixedUpdate", "module.Fixed", "R.Update", "module.Update", "R.LateUpdate", "module.Late", "module.Render", "module.End",
            },
            log);
    }

    [Fact]
    public void PhaseMarksFollowTheLoop()
    {
        var run = new HeadlessRunner(0.02f);
        var marks = new List<string>();
        run.Runtime.Loop.Phase += marks.Add;
        run.Step();
        Assert.Equal(new[] { "early", "fixed", "update", "routines", "modules", "late", "jobs", "render", "endofframe" }, marks);
    }

    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(1f, 1, 10)]
    [InlineData(2f, 2, 20)]
    [InlineData(0.5f, 0, 5)]
    public void FixedStepsPerFrameFollowTheTimeScale(float scale, int firstFrameSteps, int stepsInTenFrames)
    {
        var run = new HeadlessRunner(0.02f);
        Time.timeScale = scale;
        var log = new List<string>();
        new SceneObject("A").AddComponent<Recorder>().log = log;
        run.Step();
        // Fixed steps are 0.02 s of scaled time. At scale 0.5 a frame adds only 0.01 s, so the
        // first frame runs none, and ten frames add 0.1 s, which makes five steps. At scale 2 each
        // frame runs two.
        Assert.Equal(firstFrameSteps, log.Count(l => l == "R.FixedUpdate"));
        run.Step(9);
        Assert.Equal(stepsInTenFrames, log.Count(l => l == "R.FixedUpdate"));
    }

    [Fact]
    public void InsideAFixedStepTimeReadsTheFixedClock()
    {
        var run = new HeadlessRunner(0.05f);
        var seen = new List<float>();
        new SceneObject("A").AddComponent<Probe>().onFixed = () => seen.Add(Time.deltaTime);
        run.Step();
        // A 0.05 s frame fits two steps of 0.02 s and leaves 0.01 s over. Within a step deltaTime
        // is the step length; after the frame it reads the frame time again.
        Assert.Equal(new[] { 0.02f, 0.02f }, seen);
        Assert.Equal(0.05f, Time.deltaTime, 5);
    }

    [Fact]
    public void AnExceptionEndsOnlyThatCallAndNamesTheObject()
    {
        using var logs = new LogCapture();
        var run = new HeadlessRunner();
        new SceneObject("Broken").AddComponent<Probe>().onUpdate = () => throw new InvalidOperationException("boom");
        int calls = 0;
        new SceneObject("Fine").AddComponent<Probe>().onUpdate = () => calls++;
        run.Step(3);
        Assert.Equal(3, calls);
        // Three errors in three frames show that the throwing behaviour is not switched off after
        // its first failure: it is called again each frame, and logged each time.
        Assert.Equal(3, logs.Errors.Count(e => e.Message.Contains("boom") && e.Message.Contains("Broken")));
    }
}

/// <summary>A behaviour whose calls are set by the test.</summary>
public sealed class Probe : Behaviour
{
    public Action? onUpdate;
    public Action? onFixed;
    /// <summary>
    /// Awake runs inside AddComponent on an active object, before a test can assign this. To see
    /// the call, add the Probe to an inactive object, set the delegate, then activate the object.
    /// </summary>
    public Action? onAwake;
    public Action? onStart;
    public Action? onDestroy;

    protected internal override void Awake() => onAwake?.Invoke();

    protected internal override void Start() => onStart?.Invoke();

    protected internal override void Update() => onUpdate?.Invoke();

    protected internal override void FixedUpdate() => onFixed?.Invoke();

    protected internal override void OnDestroy() => onDestroy?.Invoke();
}

public class ModuleTests
{
    private sealed class Adder(List<string> log) : EngineModule
    {
        public override void Update()
        {
            log.Add("adder.Update");
            // The factory is used only while no such module exists. This runs every frame, yet the
            // second frame must find the first Late and not add another.
            EngineRuntime.Current.GetOrAddModule(() => new Late(log));
        }
    }

    private sealed class Late(List<string> log) : EngineModule
    {
        public override void Update() => log.Add("late.Update");

        public override void Render() => log.Add("late.Render");
    }

    [Fact]
    public void AModuleAddedFromAHookJoinsFromTheNextPhaseOn()
    {
        var run = new HeadlessRunner();
        var log = new List<string>();
        run.Runtime.AddModule(new Adder(log));
        run.Step(2);
        // In frame one Late arrives during the update phase, so it misses Update but gets Render.
        // In frame two it takes part in both, after Adder.
        Assert.Equal(new[] { "adder.Update", "late.Render", "adder.Update", "late.Update", "late.Render" }, log);
    }
}
