/*
 * Checks how mouse buttons are turned into fingers, gestures and events, and how key states are
 * reported. Each test scripts the mouse on an InputTestRig, calls Step so that the input module
 * reads it, then inspects the fingers or the rig's event journal. A scripted change has no effect
 * until the next Step, and changes made before the same Step arrive together in one frame. A
 * Finger taken from the list is the live object, so tests keep it and read its new state after
 * later steps.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Tests.Core;

namespace Engine.Tests.Input;

public class FingerEmulationTests
{
    [Fact]
    public void AShortStillPressIsATapWithAWorldPointOnThePlane()
    {
        var rig = new InputTestRig();
        // Starts from a world point on z = 0 and projects it to the screen, so the tap's reported
        // world point can be compared with the known (2, 1, 0).
        Vector2 at = rig.ScreenOf(new Vector3(2f, 1f, 0f));
        rig.Mouse.MoveTo(at.X, at.Y).PressLeft();
        rig.Step();
        Finger f = Assert.Single(rig.Input.Fingers);
        Assert.Equal(FingerPhase.Began, f.Phase);
        Assert.True(f.Down && f.Set);
        // Three more frames of 1/60 s keep the press short enough for a tap.
        rig.Step(3);
        Assert.Equal(FingerPhase.Stationary, f.Phase);
        rig.Mouse.ReleaseLeft();
        rig.Step();
        Assert.Equal(FingerPhase.Ended, f.Phase);
        // On the release frame the finger is still listed with Up set and Set cleared; it leaves
        // the list one step later.
        Assert.True(f.Tap && f.Up && !f.Set);
        Assert.Equal(1, f.TapCount);
        Assert.Equal(new[] { "down 0", "tap 0", "up 0" }, rig.Events);
        Assert.True(Vector3.Distance(new Vector3(2f, 1f, 0f), rig.TapPoints[0]) < 1e-3f, "tap at " + rig.TapPoints[0]);
        rig.Step();
        Assert.Empty(rig.Input.Fingers);
    }

    [Theory]
    [InlineData(30, 1, false, "moved too far")]
    [InlineData(0, 30, false, "held too long")]
    [InlineData(60, 1, true, "went far and came back")]
    public void ADragOrALongPressIsNoTap(int movePixels, int holdFrames, bool comeBack, string why)
    {
        var rig = new InputTestRig();
        rig.Mouse.MoveTo(100f, 100f).PressLeft();
        rig.Step();
        rig.Mouse.MoveTo(100f + movePixels, 100f);
        rig.Step(holdFrames);
        if (comeBack)
        {
            // Press and release points now coincide, so a check of the release position alone
            // would wrongly give a tap.
            rig.Mouse.MoveTo(100f, 100f);
            rig.Step();
        }

        rig.Mouse.ReleaseLeft();
        rig.Step();
        Assert.True(new[] { "down 0", "up 0" }.SequenceEqual(rig.Events), why);
    }

    [Fact]
    public void ADragReportsDeltasFromFrameToFrameAndFromTheStart()
    {
        var rig = new InputTestRig();
        rig.Mouse.MoveTo(100f, 200f).PressLeft();
        rig.Step();
        Finger f = rig.Input.Fingers[0];
        rig.Mouse.MoveTo(110f, 190f);
        rig.Step();
        Assert.Equal(FingerPhase.Moved, f.Phase);
        Assert.Equal(new Vector2(10f, -10f), f.ScreenDelta);
        rig.Mouse.MoveTo(130f, 190f);
        rig.Step();
        Assert.Equal(new Vector2(20f, 0f), f.ScreenDelta);
        // ScreenDelta covers the last frame only, 130 - 110 = 20, while SwipeScreenDelta runs from
        // the press: 130 - 100 = 30 and 190 - 200 = -10.
        Assert.Equal(new Vector2(30f, -10f), f.SwipeScreenDelta);
        Assert.Equal(new Vector2(100f, 200f), f.StartScreenPosition);

        // At depth 10 the camera's world plane z = 0 moves with the finger.
        Vector3 worldDelta = f.GetWorldDelta(10f);
        Vector3 expected = rig.Camera.ScreenToWorldPoint(new Vector3(130f, 190f, 10f)) - rig.Camera.ScreenToWorldPoint(new Vector3(110f, 190f, 10f));
        Assert.True(Vector3.Distance(expected, worldDelta) < 1e-4f);
        Assert.Equal(new Vector2(20f, 0f), FingerGestures.GetScreenDelta(rig.Input.Fingers));
    }

    [Fact]
    public void TheRightButtonAddsASecondFingerWhileTheFirstKeepsItsPlace()
    {
        var rig = new InputTestRig();
        rig.Mouse.MoveTo(300f, 300f).PressLeft();
        rig.Step();
        Finger first = rig.Input.Fingers[0];
        // The move and the right press fall in the same frame: the second finger begins at the new
        // cursor position, and the first must not be dragged along.
        rig.Mouse.MoveTo(500f, 320f).PressRight();
        rig.Step();
        Assert.Equal(2, rig.Input.Fingers.Count);
        Finger second = rig.Input.Fingers[1];
        Assert.Equal(1, second.Index);
        Assert.Equal(new Vector2(500f, 320f), second.ScreenPosition);
        Assert.Equal(new Vector2(300f, 300f), first.ScreenPosition);

        rig.Mouse.MoveTo(560f, 320f);
        rig.Step();
        Assert.Equal(new Vector2(560f, 320f), second.ScreenPosition);
        Assert.Equal(new Vector2(300f, 300f), first.ScreenPosition);
        Assert.Equal(FingerPhase.Stationary, first.Phase);
        // The gap between the fingers grows from about 201 to about 261 pixels, so the scale has
        // to exceed 1.
        Assert.True(FingerGestures.GetPinchScale(rig.Input.Fingers) > 1f, "spreading");

        rig.Mouse.ReleaseRight();
        rig.Step();
        Assert.True(second.Up);

        // Afterwards the first finger follows the cursor from where it stayed, without a jump.
        rig.Mouse.MoveTo(600f, 350f);
        rig.Step();
        // Only the cursor's move since the right release counts: (600 - 560, 350 - 320) = (40,
        // 30), added to the resting place (300, 300).
        Assert.Equal(new Vector2(340f, 330f), first.ScreenPosition);
        rig.Mouse.ReleaseLeft();
        rig.Step();
        Assert.Equal(new[] { "down 0", "down 1", "up 1", "up 0" }, rig.Events);
    }

    [Fact]
    public void TheRightButtonAloneMakesNoFingerAndAHeldOneAddsNoneUntilPressedAgain()
    {
        var rig = new InputTestRig();
        rig.Mouse.MoveTo(300f, 300f).PressRight();
        rig.Step(3);
        Assert.Empty(rig.Input.Fingers);
        // The right button is already down when the left one makes the first finger; the second
        // finger needs a fresh right press, not a held button.
        rig.Mouse.PressLeft();
        rig.Step(2);
        Assert.Single(rig.Input.Fingers);
        rig.Mouse.ReleaseRight();
        rig.Step();
        rig.Mouse.PressRight();
        rig.Step();
        Assert.Equal(2, rig.Input.Fingers.Count);
    }

    [Fact]
    public void ReleasingOutsideTheWindowEndsTheFingerAtTheEdgeWithoutATap()
    {
        var rig = new InputTestRig();
        rig.Mouse.MoveTo(1270f, 400f).PressLeft();
        rig.Step();
        Finger f = rig.Input.Fingers[0];
        rig.Mouse.MoveOutside(1400f, 420f);
        rig.Step();
        // The finger is clamped to the last column, x = 1279, while y = 420 lies inside the window
        // and passes unchanged.
        Assert.Equal(new Vector2(1279f, 420f), f.ScreenPosition);
        rig.Mouse.ReleaseLeft();
        rig.Step();
        // The press was short, yet a release outside the window marks the finger canceled, and a
        // canceled finger gives no tap.
        Assert.True(f.Up && f.Canceled && !f.Tap);
        Assert.Equal(new[] { "down 0", "up 0 canceled" }, rig.Events);

        // A press outside the window starts nothing, also when the cursor comes in with the button held.
        rig.Mouse.MoveOutside(-20f, 100f).PressLeft();
        rig.Step();
        rig.Mouse.MoveTo(20f, 100f);
        rig.Step();
        Assert.Empty(rig.Input.Fingers);
    }

    [Fact]
    public void LosingTheFocusCancelsEveryFinger()
    {
        var rig = new InputTestRig();
        rig.Mouse.MoveTo(200f, 200f).PressLeft();
        rig.Step();
        rig.Mouse.PressRight();
        rig.Step();
        // Both buttons stay pressed in the script, so the loss of focus alone ends the fingers,
        // both in one step and in index order.
        rig.Mouse.Focused = false;
        rig.Step();
        Assert.Equal(new[] { "down 0", "down 1", "up 0 canceled", "up 1 canceled" }, rig.Events);
    }

    [Fact]
    public void EventsComeDownThenUpdateThenTapThenUpAndAThrowingHandlerIsLoggedNotFatal()
    {
        var rig = new InputTestRig();
        using var log = new LogCapture();
        var order = new List<string>();
        rig.Input.FingerDown += _ => order.Add("down");
        // Throws between the recording handlers; the update on the same frame must still be
        // delivered, and the exception appears as the one logged error.
        rig.Input.FingerDown += _ => throw new InvalidOperationException("handler bug");
        rig.Input.FingerUpdate += f => order.Add("update " + f.Phase);
        rig.Input.FingerTap += (_, _) => order.Add("tap");
        rig.Input.FingerUp += _ => order.Add("up");
        rig.Mouse.MoveTo(10f, 10f).PressLeft();
        rig.Step();
        rig.Mouse.ReleaseLeft();
        rig.Step();
        // An update also comes on the release frame, with phase Ended, ahead of the tap and the
        // up.
        Assert.Equal(new[] { "down", "update Began", "update Ended", "tap", "up" }, order);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void QuickTapsInARowAreCounted()
    {
        var rig = new InputTestRig();
        var counts = new List<int>();
        rig.Input.FingerTap += (f, _) => counts.Add(f.TapCount);
        // Each round takes four frames, about 0.07 s, at the same spot, so the taps join into one
        // series counted 1, 2, 3.
        for (int i = 0; i < 3; i++)
        {
            rig.Mouse.MoveTo(50f, 50f).PressLeft();
            rig.Step(2);
            rig.Mouse.ReleaseLeft();
            rig.Step(2);
        }

        // Sixty idle frames are one second, long enough to end the series, so the next tap counts
        // as 1 again.
        rig.Step(60);
        rig.Mouse.PressLeft();
        rig.Step();
        rig.Mouse.ReleaseLeft();
        rig.Step();
        Assert.Equal(new[] { 1, 2, 3, 1 }, counts);
    }

    [Fact]
    public void KeysReportHeldPressedAndReleased()
    {
        var rig = new InputTestRig();
        rig.Mouse.PressKey(Key.W);
        rig.Step();
        Assert.True(Keyboard.IsDown(Key.W) && Keyboard.WasPressed(Key.W));
        // WasPressed holds for a single frame, whereas IsDown lasts until the release.
        rig.Step();
        Assert.True(Keyboard.IsDown(Key.W));
        Assert.False(Keyboard.WasPressed(Key.W));
        rig.Mouse.ReleaseKey(Key.W);
        rig.Step();
        Assert.True(Keyboard.WasReleased(Key.W));
        Assert.False(Keyboard.IsDown(Key.S));
    }

    [Fact]
    public void HeadlessWithoutASourceThereAreNoFingersAndTheFacadeSeesTheCurrentRuntime()
    {
        var run = new HeadlessRunner();
        int downs = 0;
        // The static facade attaches this listener to the input of the runtime current at this
        // moment, here one with no source set.
        FingerTouch.OnFingerDown += _ => downs++;
        run.Step(3);
        Assert.Empty(FingerTouch.Fingers);

        // A fresh runtime has its own input: listeners of the last one are gone.
        var rig = new InputTestRig();
        rig.Mouse.MoveTo(5f, 5f).PressLeft();
        rig.Step();
        Assert.Equal(0, downs);
        Assert.Single(FingerTouch.GetFingers());
        // With one finger down, asking for two gives an empty list, not a partial one.
        Assert.Empty(FingerTouch.GetFingers(requiredFingerCount: 2));
    }
}
