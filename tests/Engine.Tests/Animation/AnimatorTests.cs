/*
 * Checks the animator by stepping a simulated frame loop and comparing object values with sums
 * worked out from the clips' keys. Each test creates a HeadlessRunner before any scene object,
 * then sets parameters, steps, and reads the state name and the animated values. Popup and
 * PopupController build the two-state pop-up that two of the tests share; the others build their
 * own clips. With 0.1 s steps, the step that enters a state shows its clip at time 0, so the
 * clip's time counts only from the step after.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Tests.UI;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    // A pop-up: hidden and shrunk while "isOn" is false, grown and faded in over 0.5 s when it is set.
    private static AnimatorController PopupController()
    {
        // All three curves rise from 0 to 1 over 0.5 s, so a value read from the group or the
        // scale is also the fraction of the clip played: 0.3 s gives 0.6.
        var open = new AnimationClip("Open")
            .Curve(string.Empty, AnimatedProperty.ScaleX, (0f, 0f), (0.5f, 1f))
            .Curve(string.Empty, AnimatedProperty.ScaleY, (0f, 0f), (0.5f, 1f))
            .Curve(string.Empty, AnimatedProperty.Alpha, (0f, 0f), (0.5f, 1f));
        // A single key holds its value at any time, so entering this state snaps the pop-up to
        // hidden without a fade.
        var closed = new AnimationClip("Closed")
            .Curve(string.Empty, AnimatedProperty.ScaleX, (0f, 0f))
            .Curve(string.Empty, AnimatedProperty.ScaleY, (0f, 0f))
            .Curve(string.Empty, AnimatedProperty.Alpha, (0f, 0f));
        // No start state is named; the tests rely on "Off", the first one added, being where the
        // animator begins.
        var c = new AnimatorController("Popup").Bool("isOn").State("Off", closed).State("On", open);
        c.Transition("Off", "On").When("isOn");
        c.Transition("On", "Off").When("isOn", false);
        return c;
    }

    /// <summary>
    /// Builds a 100 by 100 panel with the pop-up controller; the group is returned because its
    /// alpha is what the tests read.
    /// </summary>
    private static (Animator animator, CanvasGroup group) Popup(AnimatorUpdateMode mode = AnimatorUpdateMode.Normal)
    {
        Image panel = UIBuild.Image("Popup", UIBuild.Canvas(), new Vector2(100, 100));
        CanvasGroup group = panel.sceneObject.AddComponent<CanvasGroup>();
        Animator a = panel.sceneObject.AddComponent<Animator>();
        a.updateMode = mode;
        a.controller = PopupController();
        // Switching the component off and on makes it go through enabling again with the
        // controller and update mode already set, since it was added without them.
        a.enabled = false;
        a.enabled = true;
        return (a, group);
    }

    [Fact]
    public void TheBoolByNameMovesBetweenStatesAndEachEntryIsReported()
    {
        var run = new HeadlessRunner(0.1f);
        (Animator a, CanvasGroup group) = Popup();
        var entered = new List<string>();
        // Listening starts after the pop-up is built, and the list checked at the end holds just
        // the two later changes, not the start in "Off".
        a.stateEntered.AddListener(entered.Add);
        run.Step(3);
        Assert.Equal("Off", a.currentStateName);
        Assert.Equal(0f, group.alpha);

        a.SetBool("isOn", true);
        run.Step();
        Assert.Equal("On", a.currentStateName);
        // The step above entered "On" at clip time 0; three more make 0.3 s of the 0.5 s clip, so
        // alpha and scale are 0.3 / 0.5 = 0.6.
        run.Step(3);
        Assert.Equal(0.6f, group.alpha, 3);
        Assert.Equal(0.6f, a.transform.localScale.X, 3);
        // Ten more steps run well past the clip's end, where a clip that does not loop holds its
        // last key.
        run.Step(10);
        Assert.Equal(1f, group.alpha, 3);

        a.SetBool("isOn", false);
        run.Step();
        Assert.Equal("Off", a.currentStateName);
        Assert.Equal(0f, a.transform.localScale.Y);
        Assert.Equal(new[] { "On", "Off" }, entered);

        // A name the controller lacks changes nothing and is reported once, not on every call.
        using var logs = new LogCapture();
        a.SetBool("isOpen", true);
        a.SetBool("isOpen", true);
        Assert.False(a.GetBool("isOpen"));
        Assert.Single(logs.Warnings);
    }

    /// <summary>
    /// Times outside the keys clamp to the first or last value, while a looping clip wraps: 2.5 s
    /// in a 2 s clip is 0.5 s, which gives 5. Smooth at 0.25 is 3 * 0.0625 - 2 * 0.015625 = 0.15625
    /// of the way to 10, so 1.5625. Constant keeps the key at 1 s until the one at 2 s, so 1.9 s
    /// still gives 10.
    /// </summary>
    [Theory]
    [InlineData(CurveInterpolation.Linear, false, 0.5f, 5f)]
    [InlineData(CurveInterpolation.Linear, false, 1.5f, 15f)]
    [InlineData(CurveInterpolation.Linear, false, 9f, 20f)]
    [InlineData(CurveInterpolation.Linear, true, 2.5f, 5f)]
    [InlineData(CurveInterpolation.Smooth, false, 0.25f, 1.5625f)]
    [InlineData(CurveInterpolation.Constant, false, 1.9f, 10f)]
    [InlineData(CurveInterpolation.Linear, false, -1f, 0f)]
    public void AClipGivesItsKeysValueAtATime(CurveInterpolation interpolation, bool loop, float time, float expected)
    {
        _ = new HeadlessRunner();
        var root = new SceneObject("Body");
        var arm = new SceneObject("Arm");
        arm.transform.SetParent(root.transform, false);
        // The arm starts with a turn about Y, which the clip has no curve for, so a sampler that
        // rewrote the whole rotation would be caught.
        arm.transform.localEulerAngles = new Vector3(0f, 30f, 0f);
        // "Arm" is looked up below the sampled root, while the empty path means the root itself;
        // one sample therefore has to write to two objects.
        var clip = new AnimationClip("Swing", loop)
            .Curve("Arm", AnimatedProperty.RotationZ, interpolation, (0f, 0f), (1f, 10f), (2f, 20f))
            .Curve(string.Empty, AnimatedProperty.PositionY, (0f, 0f), (2f, 4f));
        Assert.Equal(2f, clip.Length);

        clip.SampleAt(root, time);

        Assert.Equal(expected, arm.transform.localEulerAngles.Z, 3);
        Assert.Equal(30f, arm.transform.localEulerAngles.Y, 3); // an axis the clip leaves out keeps its angle
        // The root climbs 4 units in 2 s, so its height is twice the wrapped time whatever
        // interpolation the arm's curve uses.
        Assert.Equal(clip.WrapTime(time) * 2f, root.transform.localPosition.Y, 3);
    }

    [Fact]
    public void AnUnscaledAnimatorPlaysOnWhileTheTimeScaleIsZero()
    {
        var run = new HeadlessRunner(0.1f);
        (Animator scaled, CanvasGroup scaledGroup) = Popup();
        (Animator unscaled, CanvasGroup unscaledGroup) = Popup(AnimatorUpdateMode.UnscaledTime);
        Time.timeScale = 0f;
        scaled.SetBool("isOn", true);
        unscaled.SetBool("isOn", true);
        // The first of the four steps enters "On" and the other three play 0.3 s of unscaled time,
        // hence 0.6 below.
        run.Step(4);

        Assert.Equal("On", unscaled.currentStateName);
        Assert.Equal(0.6f, unscaledGroup.alpha, 3);
        Assert.Equal(0f, scaledGroup.alpha); // it entered "On" (a transition needs no time) but its clip holds at 0
        Time.timeScale = 1f;
        // The scaled animator is already in "On", so both steps count here: 0.2 / 0.5 = 0.4.
        run.Step(2);
        Assert.Equal(0.4f, scaledGroup.alpha, 3);
    }

    [Fact]
    public void AnExitTimeWaitsForTheClipAndATransitionBlendsBothClips()
    {
        var run = new HeadlessRunner(0.1f);
        var root = new SceneObject("Mage");
        var idle = new AnimationClip("Idle", loop: true).Curve(string.Empty, AnimatedProperty.RotationZ, (0f, 0f), (1f, 0f));
        // Both clips hold a fixed angle, 0 for idle and 90 for cast, so during the blend the angle
        // shows the mixing weight alone.
        var cast = new AnimationClip("Cast").Curve(string.Empty, AnimatedProperty.RotationZ, (0f, 90f), (0.5f, 90f));
        var c = new AnimatorController("Mage").Trigger("cast").State("Idle", idle).State("Cast", cast);
        // A null source state lets the transition start from whichever state is current, here
        // "Idle".
        c.Transition(null, "Cast").When("cast");
        c.Transition("Cast", "Idle").AfterExitTime(1f).Blend(0.4f);
        Animator a = root.AddComponent<Animator>();
        a.controller = c;
        run.Step();

        a.SetTrigger("cast");
        run.Step();
        Assert.Equal("Cast", a.currentStateName);
        Assert.False(a.GetBool("cast")); // the trigger was used up
        // Four steps bring the cast to 0.4 s of 0.5 s, short of the exit time of 1, which means
        // one full clip length. The next step reaches 0.5 s and starts the blend.
        run.Step(4);
        Assert.Equal("Cast", a.currentStateName);
        run.Step();
        Assert.Equal("Idle", a.currentStateName);
        Assert.True(a.IsInTransition);
        run.Step(2);
        Assert.Equal(45f, root.transform.localEulerAngles.Z, 2); // halfway through the 0.4 s blend
        // Three more steps bring the blend to 0.5 s, past its 0.4 s, so only the idle angle is
        // left.
        run.Step(3);
        Assert.False(a.IsInTransition);
        Assert.Equal(0f, root.transform.localEulerAngles.Z, 2);
    }

    [Fact]
    public void An_integer_parameter_picks_the_transition_and_clip_events_are_raised_once_per_pass()
    {
        var run = new HeadlessRunner(0.1f);
        // The event lies between the steps at 0.5 s and 0.6 s, so it must be found by the span a
        // step crosses and not by an exact time.
        var idle = new AnimationClip("Idle", loop: true).Curve(string.Empty, AnimatedProperty.PositionX, (0f, 0f), (1f, 0f)).Event(0.55f, "Tick", 7);
        var one = new AnimationClip("One").Curve(string.Empty, AnimatedProperty.PositionX, (0f, 1f), (0.5f, 1f));
        var two = new AnimationClip("Two").Curve(string.Empty, AnimatedProperty.PositionX, (0f, 2f), (0.5f, 2f));
        var c = new AnimatorController("Skills").Trigger("Go").Int("Skill", 0).State("Idle", idle).State("One", one).State("Two", two);
        c.Transition("Idle", "One").When("Go").WhenEquals("Skill", 0);
        c.Transition("Idle", "Two").When("Go").WhenEquals("Skill", 1);
        c.Transition("One", "Idle").AfterExitTime(1f);
        c.Transition("Two", "Idle").AfterExitTime(1f);
        var so = new SceneObject("Caster");
        // The object stays inactive until the controller and the listener are in place, so the
        // animator first becomes active fully set up.
        so.SetActive(false);
        Animator a = so.AddComponent<Animator>();
        a.controller = c;
        var events = new List<string>();
        a.clipEvent.AddListener((name, arg) => events.Add(name + arg));
        so.SetActive(true);

        // Two and a half loops of the idle clip pass its moment at 0.55 s twice, once per loop.
        run.StepSeconds(2.5f);
        Assert.Equal(["Tick7", "Tick7"], events);

        // Both transitions out of "Idle" need the trigger, so the integer alone decides; with 1
        // the animator must take "Two". Two steps are fewer than its 0.5 s clip needs to exit.
        a.SetInteger("Skill", 1);
        a.SetTrigger("Go");
        run.Step(2);
        Assert.Equal("Two", a.currentStateName);
        Assert.Equal(1, a.GetInteger("Skill"));
        // Reading an integer the controller does not have gives 0.
        Assert.Equal(0, a.GetInteger("Missing"));
    }
}
