/*
 * Checks that building a new HeadlessRunner cuts off whatever the run before it left behind. Each
 * test builds one runner, leaves something pending or set, builds a second runner in the same
 * process and asserts on what that second run sees. The state is reached through statics such as
 * SceneManager, JobScheduler and MainThread, so the second construction is the step under test.
 * LogCapture is opened before both runners so that a late error from the old run is caught too.
 */
using Engine.Core;
using Engine.Jobs;

namespace Engine.Tests.Core;

public class RunStateTests
{
    private struct FailingJob : IJob
    {
        public readonly void Execute() => throw new InvalidOperationException("old run's job broke");
    }

    private sealed class Counts : Behaviour
    {
        public int awakened;

        protected internal override void Awake() => awakened++;
    }

    public static TheoryData<string> Leftovers => new() { "held creation calls", "scene listener", "job failure", "synchronous jobs", "run-local value" };

    // Each case leaves something behind in one run, as a run that ends abruptly (a failed test) would, and checks
    // that the next run starts without it.
    [Theory]
    [MemberData(nameof(Leftovers))]
    public void ANewRunStartsWithoutWhatTheLastOneLeftBehind(string leftover)
    {
        using var logs = new LogCapture();
        _ = new HeadlessRunner();
        int heard = 0;
        var local = new RunLocal<List<int>>(static () => []);
        switch (leftover)
        {
            case "held creation calls":
                Lifecycle.Suspend();
                break;
            case "scene listener":
                SceneManager.sceneLoaded += _ => heard++;
                break;
            case "job failure":
                JobHandle h = JobScheduler.Schedule(default(FailingJob));
                // Waits on IsCompleted alone and does not collect the result, so the failure is
                // left over for the next run to meet.
                Assert.True(SpinWait.SpinUntil(() => h.IsCompleted, TimeSpan.FromSeconds(20)));
                break;
            case "synchronous jobs":
                JobScheduler.ForceSynchronous = true;
                break;
            case "run-local value":
                local.Value.Add(1);
                Assert.True(local.TryGet(out _));
                break;
        }

        var run = new HeadlessRunner();
        // Loading a scene in the new run would raise heard if the old listener were still
        // attached, and Poll gives a leftover job failure its chance to be logged.
        SceneManager.Register(7, "Next", () => { });
        run.LoadScene(7);
        JobScheduler.Poll();

        // If creation calls were still held, Awake would not have run by the time AddComponent
        // returns and awakened would be 0.
        Assert.Equal(1, new SceneObject("Fresh").AddComponent<Counts>().awakened);
        Assert.Equal(0, heard);
        Assert.Empty(logs.Errors);
        Assert.False(JobScheduler.ForceSynchronous);
        // TryGet has to come before Value, because reading Value creates the list and TryGet would
        // then succeed.
        Assert.False(local.TryGet(out _));
        Assert.Empty(local.Value);
    }

    // A worker's answer can come after its run ended (a test that finished, a window run followed by the next):
    // it must not act in the next run, where its objects and services are someone else's.
    [Fact]
    public void AWorkersAnswerForAnEndedRunIsDroppedSilentlyAndTheNewRunsOwnStillArrives()
    {
        using var logs = new LogCapture();
        _ = new HeadlessRunner();
        // RunContinuationsAsynchronously keeps SetResult from running the continuations inline on
        // the test's own thread.
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int stale = 0;
        int fresh = 0;
        Task staleDone = answer.Task.ContinueWithOnMainThread(_ => stale++);

        var run = new HeadlessRunner();
        Task freshDone = answer.Task.ContinueWithOnMainThread(_ => fresh++);
        answer.SetResult();
        int droppedBefore = MainThread.DroppedCalls;
        bool Dropped() => MainThread.DroppedCalls > droppedBefore;
        var guard = System.Diagnostics.Stopwatch.StartNew();
        // Ends early if the stale answer runs, which the assertion below then reports; otherwise
        // it needs both the fresh answer and a rise in the drop count.
        while (stale == 0 && !(Dropped() && fresh == 1))
        {
            Assert.True(guard.Elapsed < TimeSpan.FromSeconds(30), "neither answer reached the main thread");
            Thread.Sleep(1);
            run.Step();
        }

        Assert.Equal((0, 1), (stale, fresh));
        Assert.Empty(logs.Errors);
        Assert.True(freshDone.IsCompletedSuccessfully);
        // A dropped answer leaves its task pending: it neither succeeds nor faults.
        Assert.False(staleDone.IsCompleted);
    }
}
