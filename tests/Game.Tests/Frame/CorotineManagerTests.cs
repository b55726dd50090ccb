/*
 * Checks that CorotineManager runs an action once after a delay in game time, and drops it when
 * its object is deactivated or destroyed. The tests pass a counting lambda to PlayCorotine and
 * step frames of 0.1 s past the delay.
 */
using Engine.Core;
using Game.Frame;

namespace Game.Tests.Frame;

public class CorotineManagerTests
{
    [Fact]
    public void ActionRunsOnceAfterItsGameTimeAndStandsStillWhileTimeIsStopped()
    {
        using var f = new GameFixture(0.1f);
        CorotineManager manager = new SceneObject("Runner").AddComponent<CorotineManager>();
        // Adding the component is enough to register it as the instance; no frame has run yet.
        Assert.Same(manager, CorotineManager.instance);
        int runs = 0;

        CorotineManager.instance!.PlayCorotine(() => runs++, 0.5f);
        f.Run.Step(3);
        Assert.Equal(0, runs);

        Time.timeScale = 0f;
        f.Run.Step(50);
        Assert.Equal(0, runs);

        Time.timeScale = 1f;
        // The fifty stopped frames add nothing, so only 0.4 s of the 0.5 s has passed here. Two
        // more frames take it past the end.
        f.Run.Step(1);
        Assert.Equal(0, runs);
        f.Run.Step(2);
        Assert.Equal(1, runs);
        f.Run.Step(20);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void DeactivatingTheRunnerDropsPendingActionsForGood()
    {
        using var f = new GameFixture(0.1f);
        var runner = new SceneObject("Runner");
        CorotineManager manager = runner.AddComponent<CorotineManager>();
        int runs = 0;
        manager.PlayCorotine(() => runs++, 0.3f);

        f.Run.Step();
        runner.SetActive(false);
        f.Run.Step(5);
        runner.SetActive(true);
        // One second is well over the 0.3 s delay, so an action that resumed or restarted on
        // reactivation would show.
        f.Run.Step(10);

        Assert.Equal(0, runs);
    }

    [Fact]
    public void DestroyingTheRunnerDropsPendingActionsAndItsRegistration()
    {
        using var f = new GameFixture(0.1f);
        var runner = new SceneObject("Runner");
        CorotineManager manager = runner.AddComponent<CorotineManager>();
        int runs = 0;
        manager.PlayCorotine(() => runs++, 0.3f);

        EngineObject.Destroy(runner);
        f.Run.Step(10);

        Assert.Equal(0, runs);
        Assert.Null(CorotineManager.instance);
    }
}
