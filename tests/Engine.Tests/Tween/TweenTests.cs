/*
 * Exercises the tween system through whole frames: easing, delays, loops, callbacks, killing, time
 * scale, and the typed tweens for transforms, materials and images. A test makes a HeadlessRunner,
 * starts tweens through extension methods or Tweens.To, then steps a counted number of frames and
 * reads the target back. Tweens are held centrally, which is why Tweens.Kill, IsTweening and
 * ActiveCount can find them by target or id. Frame counts are chosen so that the expected value
 * follows from elapsed time and the ease.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Core;
using Engine.Tween;
using Engine.UI;

namespace Engine.Tests.Tween;

public class TweenTests
{
    // Frames of 1/60 s, so 60 frames make one second; a tween made between frames counts from the next one.
    private static Transform Box(Vector3? at = null)
    {
        // The box has no parent and no other component added, so its position is changed only by
        // the test and its tweens.
        var so = new SceneObject("Box");
        so.transform.position = at ?? Vector3.Zero;
        return so.transform;
    }

    [Theory]
    [InlineData(Ease.Linear, 15, 2.5f)]
    [InlineData(Ease.Linear, 30, 5f)]
    [InlineData(Ease.OutQuad, 30, 7.5f)]
    [InlineData(Ease.InQuad, 30, 2.5f)]
    [InlineData(Ease.OutSine, 30, 7.0710678f)]
    [InlineData(Ease.InOutCubic, 15, 0.625f)]
    [InlineData(Ease.Linear, 60, 10f)]
    [InlineData(Ease.OutBack, 90, 10f)]
    public void AMoveTakesTheEasedValueAtEachTime(Ease ease, int frames, float x)
    {
        var run = new HeadlessRunner();
        Transform box = Box();
        // With InOutCubic after 15 frames, t is 0.25 and the ease gives 4 × 0.25³ = 0.0625, so x
        // is 0.625. The OutBack case runs 30 frames past the end to show that the overshoot
        // settles on exactly 10.
        box.TweenMoveX(10f, 1f).SetEase(ease);
        run.Step(frames);
        Assert.Equal(x, box.position.X, 3);
    }

    [Fact]
    public void TheDefaultEaseIsOutQuadAndStartValuesAreReadAfterTheDelay()
    {
        var run = new HeadlessRunner();
        Transform box = Box();
        int completed = 0;
        box.TweenMove(new Vector3(10, 20, 0), 1f).SetDelay(0.5f).OnComplete(() => completed++);
        run.Step(15);
        // This move falls inside the 30-frame delay, so the tween must start from x = 2 and not
        // from the 0 it had when it was made.
        box.position = new Vector3(2, 0, 0);
        run.Step(15);
        Assert.Equal(2f, box.position.X, 3);
        Assert.Equal(0f, box.position.Y, 3);
        run.Step(30);
        // Half of the duration has passed after the delay. OutQuad gives 0.75 there, so x is 2 + 8
        // × 0.75 = 8 and y is 15.
        Assert.Equal(2f + (8f * 0.75f), box.position.X, 3);
        Assert.Equal(20f * 0.75f, box.position.Y, 3);
        run.Step(30);
        Assert.Equal(new Vector3(10, 20, 0), box.position);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 90, 5f)]
    [InlineData(LoopType.Yoyo, 2, 90, 5f)]
    [InlineData(LoopType.Yoyo, 2, 75, 7.5f)]
    [InlineData(LoopType.Yoyo, 2, 200, 0f)]
    [InlineData(LoopType.Yoyo, 3, 200, 10f)]
    [InlineData(LoopType.Restart, 2, 200, 10f)]
    [InlineData(LoopType.Incremental, 3, 150, 25f)]
    [InlineData(LoopType.Incremental, 3, 500, 30f)]
    [InlineData(LoopType.Restart, -1, 630, 5f)]
    [InlineData(LoopType.Yoyo, -1, 630, 5f)]
    [InlineData(LoopType.Yoyo, -1, 645, 7.5f)]
    [InlineData(LoopType.Yoyo, -1, 705, 2.5f)]
    public void LoopsRestartReturnOrAddUp(LoopType type, int loops, int frames, float x)
    {
        var run = new HeadlessRunner();
        Transform box = Box();
        // A count of -1 loops without end. Yoyo runs odd rounds backwards: 705 frames are 11.75
        // rounds, so round 11 is three quarters of the way back, at 2.5. Incremental starts each
        // round where the last one ended, so 2.5 rounds give 25, and three finished rounds rest at
        // 30.
        box.TweenMoveX(10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        run.Step(frames);
        Assert.Equal(x, box.position.X, 3);
    }

    [Fact]
    public void EachLoopEndIsToldAndTheEndComesOnce()
    {
        var run = new HeadlessRunner();
        Transform box = Box();
        var log = new List<string>();
        box.TweenScaleY(2f, 0.5f).SetLoops(2, LoopType.Yoyo).OnStart(() => log.Add("start")).OnStepComplete(() => log.Add("step"))
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        // The two loops need only 60 frames; the second 60 would expose a callback that fires
        // again after the end.
        run.Step(120);
        // The last loop reports its step before completion, and kill comes last even when a tween
        // ends by itself.
        Assert.Equal(["start", "step", "step", "complete", "kill"], log);
        Assert.Equal(1f, box.localScale.Y);
    }

    [Fact]
    public void KillByTargetEndsOnlyThatTargetsTweensAndCanCompleteThem()
    {
        var run = new HeadlessRunner();
        Transform a = Box(), b = Box();
        int aDone = 0, bDone = 0;
        a.TweenMoveX(10f, 1f).OnComplete(() => aDone++);
        a.TweenScale(3f, 1f);
        b.TweenMoveX(10f, 1f).OnComplete(() => bDone++);
        run.Step(30);
        float ax = a.position.X;

        // Both the move and the scale belong to this target, hence 2. A plain kill leaves the
        // value where it was and does not run OnComplete, so aDone is still 0 below.
        Assert.Equal(2, Tweens.Kill(a));
        run.Step(60);
        Assert.Equal(ax, a.position.X);
        Assert.Equal((0, 1), (aDone, bDone));
        Assert.False(Tweens.IsTweening(a));

        Transform c = Box();
        c.TweenMoveY(4f, 1f).OnComplete(() => aDone++).SetId("intro");
        // No frame has run since this tween was made, yet completing it writes the end value and
        // calls OnComplete straight away.
        Assert.Equal(1, Tweens.Kill("intro", complete: true));
        Assert.Equal(4f, c.position.Y);
        Assert.Equal(1, aDone);
    }

    [Fact]
    public void TimeScaleZeroHoldsScaledTweensButNotUnscaledOnes()
    {
        var run = new HeadlessRunner();
        Transform scaled = Box(), unscaled = Box();
        scaled.TweenMoveX(10f, 1f).SetEase(Ease.Linear);
        unscaled.TweenMoveX(10f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        run.Step(30);
        Time.timeScale = 0f;
        // A quarter second passes in real time only: the scaled box stays at 5 while the unscaled
        // one goes on to 7.5.
        run.Step(15);
        Assert.Equal(5f, scaled.position.X, 3);
        Assert.Equal(7.5f, unscaled.position.X, 3);
        Time.timeScale = 0.5f;
        // At half speed, 30 frames add 0.25 s of scaled time, taking 5 to 7.5.
        run.Step(30);
        Assert.Equal(7.5f, scaled.position.X, 3);
        Assert.Equal(10f, unscaled.position.X, 3);
    }

    [Fact]
    public void AZeroDurationCompletesInTheFrameItIsMade()
    {
        var run = new HeadlessRunner();

        // The tween module of a fresh runtime joins the frame at the start of the frame after its first use.
        _ = TweenModule.Current;
        run.Step();
        Transform box = Box();
        // The component makes its tween from Update, so the next step shows whether a tween born
        // during a frame also finishes in that frame.
        var maker = box.sceneObject.AddComponent<MakesTweenInUpdate>();
        run.Step();
        Assert.Equal(3f, box.position.X);
        Assert.Equal(1, maker.completed);
    }

    [Fact]
    public void ATweenWhoseTargetIsDestroyedEndsQuietly()
    {
        using var log = new LogCapture();
        var run = new HeadlessRunner();
        Transform box = Box();
        int completed = 0, killed = 0;
        box.TweenMove(new Vector3(5, 5, 5), 1f).OnComplete(() => completed++).OnKill(() => killed++);
        run.Step(10);
        EngineObject.Destroy(box.sceneObject);
        run.Step(80);
        // Losing the target is neither completion nor a kill: both callbacks stay silent, and no
        // error is logged for the missing transform.
        Assert.Equal((0, 0), (completed, killed));
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void AJumpHopsOnTheWayAndLandsOnTheEnd()
    {
        var run = new HeadlessRunner();
        Transform box = Box();
        box.TweenJump(new Vector3(10, 0, 0), 4f, 2, 1f).SetEase(Ease.Linear);
        // Two hops in one second take 30 frames each, so frame 15 is the top of the first and
        // frame 30 the landing between them.
        run.Step(15);
        Assert.Equal(2.5f, box.position.X, 3);
        Assert.Equal(4f, box.position.Y, 3);
        run.Step(15);
        Assert.Equal(0f, box.position.Y, 3);
        run.Step(30);
        Assert.Equal(new Vector3(10, 0, 0), box.position);
        // Within a single hop the height is a parabola of peak 1: 4 × 0.25 × 0.75 = 0.75.
        Assert.Equal(0.75f, JumpTween.HopHeight(0.25f, 1), 5);
    }

    [Fact]
    public void RotationsTurnTheShortWayOrThroughTheAnglesGiven()
    {
        var run = new HeadlessRunner();
        Transform shortWay = Box(), spin = Box();
        // From 350 to 10 degrees the short way is 20 degrees through 0, so halfway the rotation is
        // identity. Interpolating the raw angles would pass through 180 instead.
        shortWay.rotation = MathEx.Euler(0, 0, 350);
        shortWay.TweenRotate(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
        spin.TweenRotate(new Vector3(0, 0, 720), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        run.Step(30);
        Assert.Equal(0f, MathEx.Angle(shortWay.rotation, Quaternion.Identity), 1);
        Assert.Equal(0f, MathEx.Angle(spin.rotation, Quaternion.Identity), 1);
        run.Step(15);
        // FastBeyond360 keeps the full 720 degrees: 30 frames make one whole turn, and 45 frames
        // make 540 degrees, which looks like 180.
        Assert.Equal(180f, MathEx.Angle(spin.rotation, Quaternion.Identity), 1);
        run.Step(15);
        Assert.Equal(10f, shortWay.eulerAngles.Z, 2);
    }

    [Fact]
    public void ColoursFadesAndFillsTweenOnMaterialsAndGraphics()
    {
        var run = new HeadlessRunner();
        var mat = new Material(Color.white);
        mat.TweenColor(new Color(0, 0, 0, 0.75f), 1f).SetEase(Ease.Linear);
        var so = new SceneObject("Ring");
        Image ring = so.AddComponent<Image>();
        ring.fillAmount = 0f;
        ring.TweenFillAmount(1f, 1f).SetEase(Ease.Linear);
        ring.TweenFade(0.5f, 1f).SetEase(Ease.Linear);
        run.Step(30);
        Assert.Equal(0.5f, mat.color.r, 4);
        // Alpha is tweened with the other channels: halfway from 1 to 0.75 is 0.875.
        Assert.Equal(0.875f, mat.color.a, 4);
        Assert.Equal(0.5f, ring.fillAmount, 4);
        Assert.Equal(0.75f, ring.color.a, 4);

        // Only the colour tween has the material as its target; the fill and fade tweens of the
        // image run on.
        Assert.Equal(1, Tweens.Kill(mat));
        Assert.True(Tweens.IsTweening(ring));
        run.Step(30);
        Assert.Equal(1f, ring.fillAmount);
    }

    [Fact]
    public void FloatGetterSetterTweensAndRelativeEnds()
    {
        var run = new HeadlessRunner();
        float v = 2f;
        // SetRelative makes 3 an offset from the value read at the start, so the end is 2 + 3 = 5
        // and the middle 3.5.
        Tweens.To(() => v, x => v = x, 3f, 1f).SetRelative().SetEase(Ease.Linear);
        run.Step(30);
        Assert.Equal(3.5f, v, 4);
        run.Step(30);
        Assert.Equal(5f, v, 5);
    }

    [Fact]
    public void ASetterThatThrowsIsLoggedOnceAndTheTweenStops()
    {
        using var log = new LogCapture();
        var run = new HeadlessRunner();
        int calls = 0;
        Tweens.To(() => 0f, _ =>
        {
            calls++;
            throw new InvalidOperationException("broken");
        }, 1f, 1f);
        // Ten frames give the setter ten chances to throw; one call proves the tween was dropped
        // after the first exception.
        run.Step(10);
        Assert.Equal(1, calls);
        Assert.Single(log.Errors);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ATweenOnABodysTransformMovesItAndBumpsItsChangeCount()
    {
        var run = new HeadlessRunner();
        Transform box = Box();
        ulong before = box.ChangeVersion;
        box.TweenMoveY(2f, 1f);
        run.Step(10);
        // The box has no Rigidbody here. The tween's writes must raise the transform's
        // ChangeVersion, so code that compares versions notices the movement.
        Assert.True(box.ChangeVersion > before);
        Assert.True(box.position.Y > 0f);
    }
}

/// <summary>Makes a zero-length tween inside its frame call.</summary>
public sealed class MakesTweenInUpdate : Behaviour
{
    public int completed;
    /// <summary>
    /// Limits the component to one tween, so completed counts that tween's callback alone.
    /// </summary>
    private bool made;

    protected internal override void Update()
    {
        if (!made)
        {
            made = true;
            transform.TweenMoveX(3f, 0f).OnComplete(() => completed++);
        }
    }
}
