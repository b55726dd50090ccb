/*
 * Exercises scene loading through SceneManager: held, multi-frame, superseded, immediate and
 * unknown loads. Tests that need scenes build a HeadlessRunner first, then call RegisterScenes,
 * then load, since registrations belong to the current run. Asynchronous loads advance only as the
 * test steps the runner, and their AsyncOperation is read between steps. The second scene's
 * FindsOther behaviours write to the shared static log, which shows whether the scene was complete
 * when they woke.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Static so that the nested behaviour can reach it; a test that reads it puts in a new list
    /// first, because other tests load the same scene and add lines too.
    /// </summary>
    private static List<string> log = new();

    private sealed class FindsOther : Behaviour
    {
        protected internal override void Awake() => log.Add("awake sees Later: " + (SceneObject.Find("Later") is not null));
    }

    private static void RegisterScenes()
    {
        SceneManager.Register(0, "First", () => new SceneObject("InFirst"));
        SceneManager.Register(1, "Second", () =>
        {
            // Early is created before Later, so an Awake that ran straight from AddComponent would
            // log False.
            new SceneObject("Early").AddComponent<FindsOther>();
            new SceneObject("Later");

            // Kept only after its parts were added: they still wake, with the rest of the scene.
            var kept = new SceneObject("KeptWhileBuilt");
            kept.AddComponent<FindsOther>();
            EngineObject.DontDestroyOnLoad(kept);
        });
    }

    [Fact]
    public void HeldActivationStopsAtNinetyPercentUntilReleased()
    {
        var run = new HeadlessRunner();
        RegisterScenes();
        run.LoadScene(0);
        AsyncOperation op = SceneManager.LoadSceneAsync("Second")!;
        // Set before the first step, so the load has no frame in which it could activate.
        op.allowSceneActivation = false;
        run.Step(10);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.Equal("First", SceneManager.GetActiveScene().name);

        op.allowSceneActivation = true;
        run.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void AsyncLoadTakesSeveralFramesWithRisingProgress()
    {
        var run = new HeadlessRunner();
        RegisterScenes();
        run.LoadScene(0);
        AsyncOperation op = SceneManager.LoadSceneAsync(1)!;
        var progress = new List<float>();
        // The limit of 20 frames ends the loop even if the load never finishes.
        while (!op.isDone && progress.Count < 20)
        {
            run.Step();
            progress.Add(op.progress);
        }

        Assert.True(progress.Count >= 3);
        // Comparing with a sorted copy proves that progress never falls; equal neighbours such as
        // 0.5, 0.5 still pass.
        Assert.Equal(progress.OrderBy(p => p), progress);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALoadReplacedByANewerOneEndsAsSupersededAndOnlyTheNewerLoads(bool olderHeld)
    {
        var run = new HeadlessRunner();
        RegisterScenes();
        run.LoadScene(0);
        AsyncOperation older = SceneManager.LoadSceneAsync("Second")!;
        // With olderHeld true the older load may not activate by itself, so being replaced is its
        // only way to end.
        older.allowSceneActivation = !olderHeld;
        int completions = 0;
        older.completed += _ => completions++;
        run.Step();
        AsyncOperation newer = SceneManager.LoadSceneAsync("First")!;

        for (int frames = 0; !older.isDone && frames < 20; frames++)
        {
            run.Step();
        }

        Assert.True(older.isDone);
        Assert.True(older.IsSuperseded);
        // Ten more frames let the newer load finish and would expose a second completion call or a
        // late switch to Second.
        run.Step(10);
        Assert.True(newer.isDone);
        Assert.False(newer.IsSuperseded);
        Assert.Equal(1, completions);
        Assert.Equal("First", SceneManager.GetActiveScene().name);
        Assert.NotNull(SceneObject.Find("InFirst"));
    }

    [Fact]
    public void ASceneExistsInFullBeforeItsCreationCallsAndPersistentObjectsSurvive()
    {
        var run = new HeadlessRunner();
        RegisterScenes();
        log = new List<string>();
        run.LoadScene(0);
        SceneObject keeper = SceneObject.Find("InFirst")!;
        EngineObject.DontDestroyOnLoad(keeper);
        var goner = new SceneObject("Goner");

        run.LoadScene(1);

        // One line comes from Early and one from KeptWhileBuilt, so the object moved out of the
        // scene during the build still wakes exactly once.
        Assert.Equal(new[] { "awake sees Later: True", "awake sees Later: True" }, log);
        Assert.True(SceneObject.Find("KeptWhileBuilt")!.GetComponent<FindsOther>()!.isActiveAndEnabled);
        Assert.True(keeper.IsAlive());
        Assert.False(goner.IsAlive());
        // Scene 1 creates no InFirst, so the name can only lead to the kept object.
        Assert.Same(keeper, SceneObject.Find("InFirst"));
    }

    [Fact]
    public void AnUnknownSceneIsALoggedErrorNotACrash()
    {
        using var logs = new LogCapture();
        _ = new HeadlessRunner();
        // Lookup by number and by name both return null, and each logs one error, which makes the
        // two counted below.
        Assert.Null(SceneManager.LoadSceneAsync(42));
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        Assert.Equal(2, logs.Errors.Count);
    }
}
