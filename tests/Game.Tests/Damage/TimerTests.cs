/*
 * Checks the timers Thinker, which raises onInterval once after its wait, and LoopThinker, which
 * raises it repeatedly until its duration is used up. Tests set the fields, count raises through a
 * listener, start the timer by StartThinker or by enabling its object, and step the engine by
 * frames or seconds. Frames are an eighth of a second, so the counts can be worked out by hand.
 * The last test joins a timer to SpawnEffect and copies both from a template.
 */
using Engine.Core;
using Game.Damage;

namespace Game.Tests.Damage;

public class TimerTests
{
    // Frames of 1/8 s add up exactly, so a wait of whole seconds ends on a known frame.
    private const float Frame = 0.125f;

    /// <summary>
    /// The count is the duration divided by the interval, rounded up, and at least one: 2.5 s at 1
    /// s starts three intervals, while a duration of 0 or -1 still gives one raise.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 1)]
    [InlineData(5f, 1f, 5)]
    [InlineData(2.5f, 1f, 3)]
    [InlineData(0f, 1f, 1)]
    [InlineData(1f, 0.25f, 4)]
    public void LoopThinkerRaisesOnceForEveryIntervalTheDurationStartsAndThenEnds(float duration, float interval, int raises)
    {
        using var f = new GameFixture(Frame);
        LoopThinker loop = new SceneObject("Sprinkler").AddComponent<LoopThinker>();
        loop.duration = duration;
        loop.interval = interval;
        int count = 0;
        loop.onInterval.AddListener(() => count++);

        loop.StartThinker();
        // Stops one frame short of the first interval, at 0.875 s for an interval of 1 s, to show
        // that the first raise waits for a whole interval.
        f.Run.StepSeconds(interval - Frame);
        Assert.Equal(0, count);
        // The 3 s beyond the last expected raise would expose a surplus one.
        f.Run.StepSeconds((raises * interval) + 3f);

        Assert.Equal(raises, count);
        Assert.False(loop.IsRunning);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void LoopThinkerWithoutAPositiveIntervalRaisesEachFrameUntilTheDurationIsUsedUp(float interval)
    {
        using var f = new GameFixture(Frame);
        LoopThinker loop = new SceneObject("Sparks").AddComponent<LoopThinker>();
        loop.duration = 1f;
        loop.interval = interval;
        int count = 0;
        loop.onInterval.AddListener(() => count++);

        loop.StartThinker();
        f.Run.Step(20);

        // One raise a frame: eight frames of 1/8 s use up the second (seven when the first resume waits a frame more).
        Assert.InRange(count, 7, 8);
        Assert.False(loop.IsRunning);
    }

    [Fact]
    public void LoopThinkerWithoutAnIntervalHoldsWhileTheGameIsPaused()
    {
        using var f = new GameFixture(Frame);
        LoopThinker loop = new SceneObject("Sparks").AddComponent<LoopThinker>();
        loop.duration = 0.5f;
        int count = 0;
        loop.onInterval.AddListener(() => count++);

        loop.StartThinker();
        // With the time scale at 0 frames still run but no game time passes, so thirty of them
        // must neither raise nor use up the 0.5 s duration.
        Time.timeScale = 0f;
        f.Run.Step(30);
        Assert.Equal(0, count);
        Assert.True(loop.IsRunning);

        Time.timeScale = 1f;
        f.Run.Step(10);
        // 0.5 s holds four frames of 0.125 s, or three raises if the first resume comes a frame
        // later.
        Assert.InRange(count, 3, 4);
        Assert.False(loop.IsRunning);
    }

    [Fact]
    public void StartingATimerAgainStartsItsWaitFromTheBeginning()
    {
        using var f = new GameFixture(Frame);
        var go = new SceneObject("Fuse");
        Thinker once = go.AddComponent<Thinker>();
        once.interval = 1f;
        LoopThinker loop = go.AddComponent<LoopThinker>();
        loop.duration = 3f;
        loop.interval = 1f;
        int onceCount = 0, loopCount = 0;
        once.onInterval.AddListener(() => onceCount++);
        loop.onInterval.AddListener(() => loopCount++);

        once.StartThinker();
        loop.StartThinker();
        f.Run.StepSeconds(0.75f);
        // Restarted at 0.75 s, both timers are due 1 s from here. The 0.875 s stepped next reaches
        // 1.625 s after the first start but stays short of the new due time.
        once.StartThinker();
        loop.StartThinker();

        // Without the restart both would have raised at 1 s.
        f.Run.StepSeconds(0.875f);
        Assert.Equal((0, 0), (onceCount, loopCount));

        f.Run.StepSeconds(10f);
        // One raise and three raises (3 s at 1 s each) also show that the first runs were dropped,
        // not left running beside the new ones.
        Assert.Equal((1, 3), (onceCount, loopCount));
    }

    [Fact]
    public void TimersStartOnEnableOnlyWhenAskedAndStopWithTheirObject()
    {
        using var f = new GameFixture(Frame);
        var go = new SceneObject("Lamp");
        // The object is inactive while the timers are set up, so startOnEnable and the interval
        // are in place before the object is enabled.
        go.SetActive(false);
        Thinker auto = go.AddComponent<Thinker>();
        auto.startOnEnable = true;
        auto.interval = 1f;
        Thinker manual = go.AddComponent<Thinker>();
        manual.interval = 1f;
        int autoCount = 0, manualCount = 0;
        auto.onInterval.AddListener(() => autoCount++);
        manual.onInterval.AddListener(() => manualCount++);

        go.SetActive(true);
        f.Run.StepSeconds(0.5f);
        // Switching off at 0.5 s drops the wait. After the object comes back the timer needs a
        // full second again, which fits once into the 1.5 s stepped.
        go.SetActive(false);
        f.Run.StepSeconds(2f);
        Assert.Equal((0, 0), (autoCount, manualCount));

        go.SetActive(true);
        f.Run.StepSeconds(1.5f);
        Assert.Equal((1, 0), (autoCount, manualCount));
    }

    [Fact]
    public void ATimerCopiedWithItsTemplateRaisesTheCopysOwnListener()
    {
        using var f = new GameFixture(Frame);
        SceneObject template = SceneObject.CreateTemplate("Grenade");
        SpawnEffect blast = template.AddComponent<SpawnEffect>();
        Thinker fuse = template.AddComponent<Thinker>();
        fuse.interval = 1f;
        fuse.startOnEnable = true;
        // The persistent listener points at the template's own SpawnEffect. Copying must redirect
        // it to the copy's, so that when the fuse fires after 1 s the copy removes itself and the
        // template stays.
        fuse.onInterval.AddPersistentListener(blast.Active);

        SceneObject copy = EngineObject.Instantiate(template);
        f.Run.StepSeconds(1.5f);

        Assert.True(copy.IsDestroyed);
        Assert.False(template.IsDestroyed);
        Assert.Empty(f.Errors);
    }
}
