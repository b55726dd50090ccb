/*
 * Tests coroutines and delayed calls: when each kind of wait resumes, how a routine ends, and that
 * its finally blocks run. Iterators write a line with the current frame number, a Host behaviour
 * starts them, and HeadlessRunner advances the frames. The first segment runs inside
 * StartCoroutine, before any step, so it is logged as frame 0. The later tests end routines from
 * outside, from within and by exceptions, then look at IsDone and the order of the log.
 */
using System.Collections;
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>
/// Gives tests a behaviour to start routines on, plus a method that delayed calls can reach by name
/// and count.
/// </summary>
public sealed class Host : Behaviour
{
    public int invoked;

    public void Ping() => invoked++;
}

public class RoutineTests
{
    private static IEnumerator Steps(List<string> log, object? wait, int count = 2)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add("step" + i + "@" + Time.frameCount);
            // The same wait object is yielded each time round, so a wait has to measure from the
            // moment it is yielded and not from when it was constructed.
            yield return wait;
        }

        log.Add("end@" + Time.frameCount);
    }

    /// <summary>
    /// The first step is frame 0, and the clock during frame n reads 0.02 * (n + 1). A 0.05 s wait
    /// begun at time 0 therefore ends in frame 2, at 0.06 s. The next counts from there to 0.11 s
    /// and ends in frame 5, at 0.12 s. Fixed-step and end-of-frame waits can still resume within
    /// frame 0, while a plain null waits for frame 1.
    /// </summary>
    public static TheoryData<string, object?, string> Waits => new()
    {
        { "frame", null, "step0@0 step1@1 end@2" },
        { "zero seconds", new WaitForSeconds(0f), "step0@0 step1@1 end@2" },
        { "0.05 s at 20 ms frames", new WaitForSeconds(0.05f), "step0@0 step1@2 end@5" },
        { "realtime 0.05 s", new WaitForSecondsRealtime(0.05f), "step0@0 step1@2 end@5" },
        { "fixed step", new WaitForFixedUpdate(), "step0@0 step1@0 end@1" },
        { "end of frame", new WaitForEndOfFrame(), "step0@0 step1@0 end@1" },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void EachWaitResumesAtTheRightFrame(string name, object? wait, string expected)
    {
        // The name only labels the row in the test results.
        _ = name;
        var run = new HeadlessRunner(0.02f);
        var log = new List<string>();
        Host h = new SceneObject("H").AddComponent<Host>();
        h.StartCoroutine(Steps(log, wait));
        Assert.Equal("step0@0", log[0]); // the first segment runs inside StartCoroutine
        run.Step(10);
        Assert.Equal(expected, string.Join(' ', log));
    }

    [Fact]
    public void ConditionsAndOtherRoutinesAreWaitedFor()
    {
        var run = new HeadlessRunner();
        var log = new List<string>();
        Host h = new SceneObject("H").AddComponent<Host>();
        bool flag = false;
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag@" + Time.frameCount);
            // The outer routine sleeps until the routine it started is done, and then goes on in
            // the same frame.
            yield return h.StartCoroutine(Steps(log, null, 1));
            log.Add("inner done@" + Time.frameCount);
            yield return Steps(log, null, 1); // a nested iterator runs in place
            log.Add("nested done@" + Time.frameCount);
        }

        h.StartCoroutine(Outer());
        run.Step(3);
        Assert.Empty(log);
        flag = true;
        run.Step(6);
        // Frames 0 to 2 pass with the flag false, so the condition first holds in frame 3. Each
        // inner iterator takes one extra frame, and control returns to the outer one with no
        // delay: "end" and "done" share a frame number both times.
        Assert.Equal("flag@3 step0@3 end@4 inner done@4 step0@4 end@5 nested done@5", string.Join(' ', log));
    }

    [Fact]
    public void StoppingAndLosingTheObjectEndRoutinesAndReleaseWaiters()
    {
        var run = new HeadlessRunner();
        var log = new List<string>();
        Host a = new SceneObject("A").AddComponent<Host>();
        Host b = new SceneObject("B").AddComponent<Host>();
        // A thousand steps are far more than the frames run here, so this routine ends only by
        // being stopped.
        Coroutine forever = a.StartCoroutine(Steps(log, null, 1000));
        Coroutine waiter = b.StartCoroutine(WaitFor(forever, log));
        run.Step(2);
        a.StopCoroutine(forever);
        // A stopped routine never reaches its own end, yet one waiting on it must still be
        // released within the following frames.
        run.Step(2);
        Assert.True(forever.IsDone);
        Assert.Contains("released", log);

        Coroutine c1 = b.StartCoroutine(Steps(log, null, 1000));
        // Deactivating the object ends its routines at once, with no frame in between.
        b.sceneObject.SetActive(false);
        Assert.True(c1.IsDone);

        Host d = new SceneObject("D").AddComponent<Host>();
        Coroutine c2 = d.StartCoroutine(Steps(log, null, 1000));
        EngineObject.Destroy(d.sceneObject);
        // Destruction takes effect at the end of a frame, so one step is needed before the routine
        // counts as done.
        run.Step();
        Assert.True(c2.IsDone);
        Assert.True(waiter.IsDone);
    }

    private static IEnumerator WaitFor(Coroutine other, List<string> log)
    {
        yield return other;
        log.Add("released");
    }

    [Fact]
    public void AThrowingStepEndsOnlyItsRoutine()
    {
        using var logs = new LogCapture();
        var run = new HeadlessRunner();
        var log = new List<string>();
        Host h = new SceneObject("Thrower").AddComponent<Host>();
        IEnumerator Bad()
        {
            // Yielding first moves the exception out of StartCoroutine and into the frame loop.
            yield return null;
            throw new InvalidOperationException("bad step");
        }

        Coroutine bad = h.StartCoroutine(Bad());
        Coroutine good = h.StartCoroutine(Steps(log, null, 3));
        run.Step(5);
        Assert.True(bad.IsDone);
        // Three steps in frames 0 to 2 put the end in frame 3, so the failure next to it cost the
        // good routine no frame.
        Assert.Contains("end@3", log);
        Assert.Single(logs.Errors, e => e.Message.Contains("bad step") && e.Message.Contains("Thrower"));
        Assert.True(good.IsDone);
    }

    // A routine two iterators deep (an outer one yielding an inner one), each with clean-up to run.
    private static IEnumerator Guarded(List<string> log, Func<IEnumerator>? body = null)
    {
        try
        {
            // Inner ends in a 1000 s wait, so the line after this is not reached in these tests.
            // The finally blocks run only if the engine disposes both iterators when the routine
            // is ended.
            yield return Inner(log, body);
            log.Add("outer ended");
        }
        finally
        {
            log.Add("outer finally");
        }
    }

    private static IEnumerator Inner(List<string> log, Func<IEnumerator>? body)
    {
        try
        {
            // Returns control to the caller first, so the test has stored the Coroutine in self
            // before the body tries to stop it.
            yield return null;
            if (body is not null)
            {
                yield return body();
            }

            // Far longer than the test runs, which leaves the routine suspended inside both try
            // blocks until something ends it.
            yield return new WaitForSeconds(1000f);
        }
        finally
        {
            log.Add("inner finally");
        }
    }

    public static TheoryData<string> Endings => new() { "stop", "stop all", "deactivate", "destroy", "stops itself", "deactivates itself", "throws" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void AnEndedRoutineRunsItsCleanUpInnermostFirst(string ending)
    {
        using var logs = new LogCapture();
        var run = new HeadlessRunner();
        var log = new List<string>();
        Host h = new SceneObject("H").AddComponent<Host>();
        Coroutine? self = null;
        IEnumerator SelfEnding()
        {
            yield return null;
            if (ending == "stops itself")
            {
                // The iterator is executing at this point and cannot be disposed yet. Its segment
                // runs on to the next yield or its end, and only then does the clean-up follow.
                h.StopCoroutine(self);
                log.Add("segment went on");
            }
            else if (ending == "deactivates itself")
            {
                h.sceneObject.SetActive(false);
                log.Add("segment went on");
            }
            else if (ending == "throws")
            {
                throw new InvalidOperationException("step failed");
            }
        }

        bool fromInside = ending is "stops itself" or "deactivates itself" or "throws";
        self = h.StartCoroutine(Guarded(log, fromInside ? SelfEnding : null));
        Assert.Empty(log);
        run.Step(3);
        // After three frames the self-ending cases are already over, while the others are still
        // waiting to be ended by the switch below.
        Assert.Equal(fromInside, self.IsDone);
        switch (ending)
        {
            case "stop":
                h.StopCoroutine(self);
                break;
            case "stop all":
                h.StopAllCoroutines();
                break;
            case "deactivate":
                h.sceneObject.SetActive(false);
                break;
            case "destroy":
                EngineObject.Destroy(h.sceneObject);
                // Destroy waits for the end of the frame, unlike the other three endings, which
                // act at once.
                run.Step();
                break;
        }

        string expected = ending is "stops itself" or "deactivates itself" ? "segment went on, " : "";
        Assert.Equal(expected + "inner finally, outer finally", string.Join(", ", log));
        Assert.True(self.IsDone);
        run.Step(2);
        // Two more frames must not run either finally block a second time.
        Assert.Equal(2, log.Count(l => l.EndsWith("finally", StringComparison.Ordinal)));
    }

    [Fact]
    public void CleanUpMayStartAnotherRoutineAndAFailingOneIsLogged()
    {
        using var logs = new LogCapture();
        var run = new HeadlessRunner();
        var log = new List<string>();
        Host h = new SceneObject("H").AddComponent<Host>();
        IEnumerator Restarting()
        {
            try
            {
                yield return new WaitForSeconds(1000f);
            }
            finally
            {
                // This starts a routine on the same Host while StopAllCoroutines is still ending
                // the old ones. The new one must neither upset that pass nor be stopped by it.
                h.StartCoroutine(Steps(log, null, 1));
            }
        }

        IEnumerator FailingCleanUp()
        {
            try
            {
                yield return new WaitForSeconds(1000f);
            }
            finally
            {
                FailCleanUp();
            }
        }

        static void FailCleanUp() => throw new InvalidOperationException("clean-up failed");

        h.StartCoroutine(Restarting());
        h.StartCoroutine(FailingCleanUp());
        // The exception from the failing clean-up must be logged and not thrown out of this call,
        // which would fail the test here.
        h.StopAllCoroutines();
        run.Step(2);
        // The routine started during clean-up ran its first segment at once and finished normally
        // in frame 1.
        Assert.Equal("step0@0 end@1", string.Join(' ', log));
        Assert.Single(logs.Errors, e => e.Message.Contains("clean-up failed"));
    }

    [Fact]
    public void TimeScaleZeroHoldsScaledWaitsAndDelayedCallsButNotUnscaledOnes()
    {
        var run = new HeadlessRunner(0.1f);
        Host h = new SceneObject("H").AddComponent<Host>();
        var log = new List<string>();
        h.StartCoroutine(Steps(log, new WaitForSeconds(0.2f), 1));
        h.StartCoroutine(Steps(log, new WaitForSecondsRealtime(0.2f), 1));
        h.Invoke(nameof(Host.Ping), 0.2f);
        Time.timeScale = 0f;
        run.Step(10);
        Assert.Equal(0, h.invoked);
        // Ten frames of 0.1 s pass in real time but add no scaled time, so only the realtime wait
        // has ended.
        Assert.Equal(1, log.Count(l => l.StartsWith("end", StringComparison.Ordinal)));
        Time.timeScale = 1f;
        // Three frames add 0.3 s of scaled time, enough for both the 0.2 s wait and the 0.2 s
        // delayed call.
        run.Step(3);
        Assert.Equal(1, h.invoked);
        Assert.Equal(2, log.Count(l => l.StartsWith("end", StringComparison.Ordinal)));
    }

    [Fact]
    public void DelayedCallsRepeatCancelAndReportPending()
    {
        using var logs = new LogCapture();
        var run = new HeadlessRunner(0.1f);
        Host h = new SceneObject("H").AddComponent<Host>();
        h.InvokeRepeating(nameof(Host.Ping), 0.1f, 0.2f);
        Assert.True(h.IsInvoking(nameof(Host.Ping)));
        run.Step(6); // t = 0.6: calls at 0.1, 0.3, 0.5
        Assert.Equal(3, h.invoked);
        h.CancelInvoke(nameof(Host.Ping));
        // Without a name this asks about any pending call, so it also shows that cancelling left
        // nothing queued.
        Assert.False(h.IsInvoking());
        run.Step(5);
        Assert.Equal(3, h.invoked);

        // An unknown method name is reported as a logged error and not as an exception to the
        // caller.
        h.Invoke("NoSuchMethod", 0f);
        Assert.Single(logs.Errors, e => e.Message.Contains("NoSuchMethod"));

        // The call is due after 0.5 s, but the object is gone after the first frame, so the count
        // must stay at 3 through all ten.
        h.Invoke(nameof(Host.Ping), 0.5f);
        EngineObject.Destroy(h.sceneObject);
        run.Step(10);
        Assert.Equal(3, h.invoked);
    }
}
