/*
 * Checks that button callbacks survive copying and destruction correctly, and that UI animation
 * clips play, loop and finish. Keypad is the callback target whose list shows which calls arrived
 * and in what order. The tests build a small tree, set pointer or player state, then step the
 * HeadlessRunner, since input and animation only advance with frames.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A keypad key target: records the digits pressed.</summary>
public sealed class Keypad : Behaviour
{
    /// <summary>
    /// Calls in the order they arrived; -1 stands for a clear, so it cannot be confused with a
    /// digit.
    /// </summary>
    public List<int> pressed = new();

    public void OnClickNumber(int number) => pressed.Add(number);

    public void OnClear() => pressed.Add(-1);
}

public class WidgetCopyTests
{
    [Fact]
    public void ACopiedKeypadCallsItsOwnComponentWithTheBoundDigit()
    {
        var run = new HeadlessRunner();
        SceneObject template = SceneObject.CreateTemplate("Keypad");
        template.AddComponent<RectTransform>().sizeDelta = new Vector2(300, 100);
        Keypad pad = template.AddComponent<Keypad>();
        var keys = new SceneObject("Key7", template.transform);
        keys.AddComponent<RectTransform>().sizeDelta = new Vector2(100, 100);
        keys.AddComponent<Image>();
        Button key = keys.AddComponent<Button>();
        key.onClick.AddPersistentListener(pad.OnClickNumber, 7);
        key.onClick.AddPersistentListener(pad.OnClear);
        // Throws if it is ever carried over to the copy and run by the tap.
        key.onClick.AddListener(() => throw new InvalidOperationException("run-time listeners stay with the template"));

        Canvas canvas = UIBuild.Canvas();
        SceneObject copy = EngineObject.Instantiate(template, canvas.transform);
        ScriptedPointerInput p = UIBuild.Pointer();
        run.Step();

        // The centre of a 1280 × 720 screen, which the copied key covers.
        p.Tap(new Vector2(640, 360));
        run.Step();
        // The clear arrives before the digit although the digit was registered first. The
        // template's list stays empty because the copied button calls the Keypad on its own copy.
        Assert.Equal([-1, 7], copy.GetComponent<Keypad>()!.pressed);
        Assert.Empty(pad.pressed);
    }

    [Fact]
    public void ABoundCallWithAMissingMethodIsReportedAndSkipped()
    {
        using var log = new LogCapture();
        var run = new HeadlessRunner();
        var so = new SceneObject("Pad");
        Keypad pad = so.AddComponent<Keypad>();
        var ev = new ButtonClickedEvent();
        ev.AddPersistentListener(pad.OnClickNumber, 3);
        // A bound call finds its target by method name, so changing the stored name makes the
        // lookup fail when the event is invoked. Two invocations must still log only one error.
        ev.boundCalls[0].method = "Renamed";
        ev.Invoke();
        ev.Invoke();
        Assert.Single(log.Errors);
        Assert.Empty(pad.pressed);
        // A lambda is refused when it is registered, not later when the event is invoked.
        Assert.Throws<ArgumentException>(() => ev.AddPersistentListener<int>(x => { }, 1));
        run.Step();
    }

    [Fact]
    public void AButtonOnADestroyedObjectIsNotClicked()
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        Button b = UIBuild.Button("B", canvas, new Vector2(200, 100));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        ScriptedPointerInput p = UIBuild.Pointer();
        run.Step();
        p.Down(UIBuild.Centre(b));
        // The press needs its own frame before the object is destroyed; the release then comes
        // when the pressed button is already gone.
        run.Step();
        EngineObject.Destroy(b.sceneObject);
        run.Step();
        p.Up();
        run.Step();
        Assert.Equal(0, clicks);
        Assert.Empty(EventSystem.RaycastAll(new Vector2(640, 360)));
    }
}

public class AnimationPlayerTests
{
    [Fact]
    public void ANamedClipMovesAndSwapsChildrenAndLoops()
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        RectTransform rig = UIBuild.Rect("Rig", canvas, new Vector2(200, 200));
        Image hand = UIBuild.Image("Hand", rig, new Vector2(50, 50));
        Sprite a = new(UITexture.Generate(2, 2, (_, _) => Color.white)), b = new(UITexture.Generate(2, 2, (_, _) => Color.red));
        // Position and alpha run over one second, and two frames at 2 per second fill the same
        // second, so the tracks end together.
        var clip = new UIAnimationClip("tap")
            .Track("Hand", UIAnimatedProperty.PositionX, (0f, 0f), (1f, 100f))
            .Track("Hand", UIAnimatedProperty.Alpha, (0f, 1f), (1f, 0f))
            .Frames("Hand", 2f, a, b);
        UIAnimationPlayer player = rig.sceneObject.AddComponent<UIAnimationPlayer>();
        player.clips.Add(clip);
        var loops = new List<string>();
        player.onLoop.AddListener(loops.Add);

        Assert.True(player.Play("tap", loop: true));
        // At 60 steps a second, 24 steps are 0.4 s: X is 40, alpha is 0.6, and the first sprite
        // still shows because it lasts until 0.5 s.
        run.Step(24);
        Assert.Equal(40f, hand.rectTransform.anchoredPosition.X, 1);
        Assert.Equal(0.6f, hand.color.a, 2);
        Assert.Same(a, hand.sprite);
        // 45 steps in all, or 0.75 s, which is in the second sprite's half.
        run.Step(21);
        Assert.Same(b, hand.sprite);
        // 65 steps in all, or about 1.08 s: one loop has been reported and X has started again at
        // about 8.
        run.Step(20);
        Assert.Equal(["tap"], loops);
        Assert.InRange(hand.rectTransform.anchoredPosition.X, 0f, 20f);
    }

    [Fact]
    public void AClipPlayedOnceCompletesAndUnknownNamesWarnOnce()
    {
        using var log = new LogCapture();
        var run = new HeadlessRunner();
        RectTransform rig = UIBuild.Rect("Rig", UIBuild.Canvas(), new Vector2(200, 200));
        UIAnimationPlayer player = rig.sceneObject.AddComponent<UIAnimationPlayer>();
        player.clips.Add(new UIAnimationClip("intro").Track(string.Empty, UIAnimatedProperty.ScaleX, (0f, 1f), (0.5f, 2f)));
        player.ignoreTimeScale = true;
        var done = new List<string>();
        player.onComplete.AddListener(done.Add);
        // Scaled time stands still from here, so the clip can only finish because the player
        // ignores the time scale.
        Time.timeScale = 0f;

        player.Play("intro", loop: false);
        // 40 steps are about 0.67 s, past the clip's end at 0.5 s. The scale then stays at its
        // last key value, 2.
        run.Step(40);
        Assert.Equal(["intro"], done);
        Assert.False(player.isPlaying);
        Assert.Equal(2f, rig.transform.localScale.X);

        Assert.False(player.Play("outro"));
        Assert.False(player.Play("outro"));
        Assert.Single(log.Warnings, w => w.Message.Contains("outro", StringComparison.Ordinal));
    }
}
