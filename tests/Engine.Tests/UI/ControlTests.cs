/*
 * Drives the on-screen stick and the slider with a scripted pointer and checks their values,
 * visuals and events. Tests build a small canvas through UIBuild, queue pointer actions and step
 * the runner, which is when the controls see them. Setting a slider's value or disabling a stick
 * takes effect at once, so those tests assert without a step in between.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class StickTests
{
    [Fact]
    public void TheStickReportsItsValueWhileHeldAndZeroOnRelease()
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        RectTransform pad = UIBuild.Rect("Pad", canvas, new Vector2(300, 300));
        Image knob = UIBuild.Image("Knob", pad, new Vector2(80, 80));
        OnScreenStick stick = knob.sceneObject.AddComponent<OnScreenStick>();
        // Value is the knob's offset divided by this range: 50 units to the right read as 0.5.
        stick.movementRange = 100;
        var events = new List<StickContext>();
        stick.onStarted.AddListener(events.Add);
        stick.onPerformed.AddListener(events.Add);
        stick.onCanceled.AddListener(events.Add);
        ScriptedPointerInput p = UIBuild.Pointer();
        run.Step();

        var at = new Vector2(640, 360);
        p.Down(at);
        run.Step();
        p.MoveTo(at + new Vector2(50, 0));
        run.Step();
        Assert.Equal(new Vector2(0.5f, 0f), stick.value);
        Assert.Equal(new Vector2(50, 0), knob.rectTransform.anchoredPosition);

        // Beyond the range the knob stops at the rim and the value at length 1.
        p.MoveTo(at + new Vector2(-300, 400));
        run.Step();
        // The drag (-300, 400) has length 500 and is scaled to 100, giving the offset (-60, 80);
        // its direction is kept.
        Assert.Equal(-0.6f, stick.value.X, 4);
        Assert.Equal(0.8f, stick.value.Y, 4);
        Assert.Equal(100f, knob.rectTransform.anchoredPosition.Length(), 3);

        p.Up();
        run.Step();
        Assert.Equal(Vector2.Zero, stick.value);
        Assert.Equal(Vector2.Zero, knob.rectTransform.anchoredPosition);
        // Letting go reports Canceled, and the context handed over then already reads zero.
        Assert.Equal([InputPhase.Started, InputPhase.Performed, InputPhase.Performed, InputPhase.Canceled], events.Select(e => e.phase));
        Assert.Equal(0f, events[^1].ReadValue().X);
        Assert.True(events[^1].canceled);
    }

    [Fact]
    public void DisablingAHeldStickCancelsIt()
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        Image knob = UIBuild.Image("Knob", canvas, new Vector2(80, 80));
        OnScreenStick stick = knob.sceneObject.AddComponent<OnScreenStick>();
        int cancels = 0;
        stick.onCanceled.AddListener(_ => cancels++);
        ScriptedPointerInput p = UIBuild.Pointer();
        run.Step();
        p.Down(new Vector2(640, 360));
        // Press and move are queued for the same frame, and one step is enough for the stick to be
        // held.
        p.MoveTo(new Vector2(670, 360));
        run.Step();
        Assert.True(stick.isHeld);
        // No step follows: deactivation itself must raise the cancel and clear the value, because
        // a disabled stick can't count on seeing the pointer go up.
        knob.sceneObject.SetActive(false);
        Assert.Equal(1, cancels);
        Assert.Equal(Vector2.Zero, stick.value);
    }
}

public class SliderTests
{
    private static Slider MakeSlider()
    {
        Canvas canvas = UIBuild.Canvas();
        RectTransform root = UIBuild.Rect("Slider", canvas, new Vector2(400, 40));
        root.sceneObject.AddComponent<Image>();
        // Area and fill are stretched over their parents by anchors from 0 to 1 with no extra
        // size, so the fill's anchorMax.X alone shows the slider's fraction.
        RectTransform area = UIBuild.Rect("Fill Area", root, Vector2.Zero, null, Vector2.Zero, Vector2.One);
        RectTransform fill = UIBuild.Rect("Fill", area, Vector2.Zero, null, Vector2.Zero, Vector2.One);
        fill.sceneObject.AddComponent<Image>();
        Slider s = root.sceneObject.AddComponent<Slider>();
        s.fillRect = fill;
        return s;
    }

    [Fact]
    public void SettingWithoutNotifyMovesTheSliderQuietly()
    {
        var run = new HeadlessRunner();
        Slider s = MakeSlider();
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        run.Step();

        s.SetValueWithoutNotify(0.25f);
        Assert.Equal(0.25f, s.value);
        Assert.Equal(0.25f, s.fillRect!.anchorMax.X);
        Assert.Empty(seen);

        s.value = 0.5f;
        s.value = 0.5f;
        s.value = 7f;
        s.value = float.NaN;
        // Four assignments give three events: the repeated 0.5 is silent, 7 is clamped to 1 and
        // NaN becomes 0. The earlier quiet change is missing from the list.
        Assert.Equal([0.5f, 1f, 0f], seen);
    }

    [Fact]
    public void WholeNumbersAndRangeShapeTheValue()
    {
        var run = new HeadlessRunner();
        Slider s = MakeSlider();
        s.minValue = 0;
        s.maxValue = 10;
        s.wholeNumbers = true;
        s.value = 3.4f;
        Assert.Equal(3f, s.value);
        Assert.Equal(0.3f, s.normalizedValue, 5);
        // The fraction is mapped to the range before rounding: 0.76 × 10 = 7.6, which becomes 8.
        s.normalizedValue = 0.76f;
        Assert.Equal(8f, s.value);
        run.Step();
    }

    [Fact]
    public void PressingAndDraggingAlongTheSliderSetsTheValue()
    {
        var run = new HeadlessRunner();
        Slider s = MakeSlider();
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        ScriptedPointerInput p = UIBuild.Pointer();
        run.Step();

        // The slider runs from x = 440 to 840 on screen.
        p.Down(new Vector2(540, 360));
        run.Step();
        // The value is the pointer's share of the width: (540 - 440) / 400 = 0.25.
        Assert.Equal(0.25f, s.value, 4);
        p.MoveTo(new Vector2(740, 360));
        run.Step();
        Assert.Equal(0.75f, s.value, 4);
        p.MoveTo(new Vector2(1000, 360));
        // Move and release reach the slider in one frame, and the last position still counts,
        // clamped to 1.
        p.Up();
        run.Step();
        Assert.Equal(1f, s.value);
        Assert.Equal(3, seen.Count);

        s.interactable = false;
        // On an interactable slider this spot would give 0.25; the value staying at 1 shows the
        // tap was ignored.
        p.Tap(new Vector2(540, 360));
        run.Step();
        Assert.Equal(1f, s.value);
    }
}
