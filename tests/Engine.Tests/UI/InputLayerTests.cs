/*
 * Tests the path from the input layer to the UI, with a scripted mouse installed as the
 * InputModule's source. Mouse actions are queued on that source and take effect when the runner
 * steps; the module turns presses into fingers, and the canvas controls react to them and to the
 * cursor and wheel.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

public class InputLayerTests
{
    [Fact]
    public void FingersOfTheInputLayerPressButtonsAndKnowTheyStartedOverTheUI()
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        Button b = UIBuild.Button("B", canvas, new Vector2(200, 100));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        var mouse = new ScriptedInputSource();
        InputModule.Current.Source = mouse;
        var starts = new List<bool>();
        InputModule.Current.FingerDown += f => starts.Add(f.StartedOverGui);
        run.Step();

        // The button covers 540 to 740 by 310 to 410 on screen, so this press lands on it.
        // Pressing only changes its state; the click is counted after the release.
        mouse.MoveTo(640, 360).PressLeft();
        run.Step();
        Assert.Equal(SelectionState.Pressed, b.currentSelectionState);
        mouse.ReleaseLeft();
        run.Step();
        Assert.Equal(1, clicks);

        // Off the UI: the world gets the finger, the button nothing.
        mouse.MoveTo(100, 100).PressLeft();
        run.Step();
        mouse.ReleaseLeft();
        run.Step();
        Assert.Equal(1, clicks);
        // The flag is read as each finger goes down, so it must already be known when FingerDown
        // is raised.
        Assert.Equal([true, false], starts);

        // Between presses the cursor lights the button up.
        mouse.MoveTo(650, 370);
        run.Step();
        Assert.Equal(SelectionState.Highlighted, b.currentSelectionState);
    }

    [Fact]
    public void TheWheelScrollsTheListUnderTheCursorOnce()
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        RectTransform view = UIBuild.Rect("View", canvas, new Vector2(400, 300));
        view.sceneObject.AddComponent<Image>();
        // Anchors and pivot sit at the top edge, so a positive Y moves the content up. At 1000
        // units in a 300-unit view it has 700 to travel, enough to keep clamping out of the
        // result.
        RectTransform content = UIBuild.Rect("Content", view, new Vector2(400, 1000), null, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        ScrollRect sr = view.sceneObject.AddComponent<ScrollRect>();
        sr.content = content;
        sr.horizontal = false;
        sr.movementType = MovementType.Clamped;
        var mouse = new ScriptedInputSource();
        InputModule.Current.Source = mouse;
        run.Step();

        mouse.MoveTo(640, 360);
        mouse.Scroll(-1f);
        // Three frames follow a single notch; a wheel value applied again in later frames would
        // move the list by more than one scrollSensitivity.
        run.Step(3);
        Assert.Equal(sr.scrollSensitivity, content.anchoredPosition.Y, 3);
    }
}
