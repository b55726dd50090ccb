/*
 * Drives simulated mouse presses through an input rig and checks which fingers reach selection,
 * camera drag, camera pinch, taps and a dragged physics body. A typical case builds the rig and a
 * scene, changes the mouse, then calls rig.Step so that the change takes effect before the asserts
 * read it. The left button stands for finger 0 and the right, pressed while the left is held, for
 * finger 1. Selector and Crate write to one shared list, so its order is the order in which events
 * were raised.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Tests.Input;

public class SelectionAndGestureTests
{
    /// <summary>
    /// Returns the log with the selector because Crate needs the same list: only then can the
    /// selector's events be ordered against the object's own.
    /// </summary>
    private static (SelectByFinger Selector, List<string> Log) Selector()
    {
        var log = new List<string>();
        SelectByFinger sel = new SceneObject("Touch").AddComponent<SelectByFinger>();
        sel.onSelected.AddListener(s => log.Add("selector selected " + s.name));
        sel.onDeselected.AddListener(s => log.Add("selector deselected " + s.name));
        sel.onSelectedNothing.AddListener(() => log.Add("nothing"));
        return (sel, log);
    }

    /// <summary>
    /// The name goes into the log lines through the listeners, so two crates in one test need
    /// different names to be told apart.
    /// </summary>
    private static TouchSelectable Crate(string name, Vector3 at, List<string> log)
    {
        SceneObject so = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
        so.name = name;
        so.transform.position = at;
        TouchSelectable s = so.AddComponent<TouchSelectable>();
        s.onSelected.AddListener(() => log.Add(name + " selected"));
        s.onSelectedFinger.AddListener(f => log.Add(name + " selected by " + f.Index));
        s.onSelectedFingerUp.AddListener(f => log.Add(name + " finger up " + f.Index));
        s.onDeselected.AddListener(() => log.Add(name + " deselected"));
        return s;
    }

    [Fact]
    public void AFingerSelectsWhatItTouchesAndDeselectsWhenLifted()
    {
        var rig = new InputTestRig();
        (SelectByFinger sel, List<string> log) = Selector();
        TouchSelectable crate = Crate("crate", new Vector3(2f, 0f, 0f), log);
        Vector2 on = rig.ScreenOf(new Vector3(2f, 0.2f, 0f));
        rig.Mouse.MoveTo(on.X, on.Y).PressLeft();
        rig.Step();
        Assert.True(crate.IsSelected);
        Assert.Same(crate, Assert.Single(sel.Selectables));
        Finger f = rig.Input.Fingers[0];
        Assert.True(crate.IsSelectedBy(f));

        // Five steps with the finger held must add nothing to the log; the exact list below would
        // show a repeated event.
        rig.Step(5);
        rig.Mouse.ReleaseLeft();
        rig.Step();
        Assert.False(crate.IsSelected);
        Assert.Empty(sel.Selectables);
        // The object's own events come before the selector's, both on select and on deselect, and
        // the finger-up event comes before the deselection it causes.
        Assert.Equal(
            new[] { "crate selected", "crate selected by 0", "selector selected crate", "crate finger up 0", "crate deselected", "selector deselected crate" },
            log);

        // A touch beside it selects nothing.
        rig.Mouse.MoveTo(10f, 10f).PressLeft();
        rig.Step();
        Assert.Equal("nothing", log[^1]);
    }

    [Fact]
    public void ASecondFingerOnTheHeldObjectJoinsTheSelectionAndLeavingItKeepsItSelected()
    {
        var rig = new InputTestRig();
        (SelectByFinger _, List<string> log) = Selector();
        TouchSelectable crate = Crate("crate", Vector3.Zero, log);
        Vector2 on = rig.ScreenOf(Vector3.Zero);
        rig.Mouse.MoveTo(on.X, on.Y).PressLeft();
        rig.Step();
        // The left button is still down, so this press makes finger 1. The crate is already
        // selected, so neither its plain selected event nor the selector's is raised again.
        rig.Mouse.MoveTo(on.X + 5f, on.Y).PressRight();
        rig.Step();
        Assert.Equal(2, crate.SelectingFingers.Count);
        rig.Mouse.ReleaseRight();
        rig.Step();
        Assert.True(crate.IsSelected);
        Assert.Equal(new[] { "crate selected", "crate selected by 0", "selector selected crate", "crate selected by 1", "crate finger up 1" }, log);
    }

    [Fact]
    public void AFingerThatStartsOverTheInterfaceDoesNotReachTheWorld()
    {
        var rig = new InputTestRig();

        // The interface covers the bottom strip of the screen.
        rig.Input.IsOverGui = p => p.Y < 100f;
        (SelectByFinger _, List<string> log) = Selector();
        TouchSelectable crate = Crate("crate", new Vector3(0f, -5f, 0f), log);
        CameraDrag drag = rig.Camera.sceneObject.AddComponent<CameraDrag>();
        FingerTap tap = new SceneObject("taps").AddComponent<FingerTap>();
        var worldTaps = new List<Vector3>();
        tap.onWorld.AddListener(worldTaps.Add);

        Vector2 on = rig.ScreenOf(crate.transform.position);
        // Guards the set-up: if the crate's screen point were above the strip, the finger would
        // not start over the interface and the checks below would prove nothing.
        Assert.True(on.Y < 100f, "the crate lies under the interface strip");

        // A quick touch there: the finger exists and taps, but neither selection nor the tap component hear it.
        rig.Mouse.MoveTo(on.X, on.Y).PressLeft();
        rig.Step();
        Finger f = rig.Input.Fingers[0];
        // The first flag remembers where the finger began, the second follows where it is now.
        // They agree here and part further down, once the finger leaves the strip.
        Assert.True(f.StartedOverGui && f.IsOverGui);
        Assert.False(crate.IsSelected);
        Assert.Empty(drag.Use.UpdateAndGetFingers());
        rig.Mouse.ReleaseLeft();
        rig.Step();
        // The finger object fetched before the lift still reports its tap afterwards, so the empty
        // lists below come from filtering and not from a missing tap.
        Assert.True(f.Tap);
        Assert.Empty(worldTaps);
        Assert.Empty(log);

        // Dragged up out of the interface, it still does not pan the camera.
        rig.Mouse.PressLeft();
        rig.Step();
        rig.Mouse.MoveTo(on.X, 400f);
        rig.Step();
        Assert.False(rig.Input.Fingers[0].IsOverGui);
        Assert.True(rig.Input.Fingers[0].StartedOverGui);
        Assert.Equal(new Vector3(0f, 0f, -10f), rig.Camera.transform.position);
        Assert.Single(FingerTouch.GetFingers(ignoreStartedOverGui: false));
        Assert.Empty(FingerTouch.GetFingers(ignoreStartedOverGui: true));
        rig.Mouse.ReleaseLeft();
        rig.Step();

        // A tap component told to take such fingers hears the next tap.
        tap.ignoreStartedOverGui = false;
        rig.Mouse.MoveTo(on.X, on.Y).PressLeft();
        rig.Step();
        rig.Mouse.ReleaseLeft();
        rig.Step();
        Assert.Single(worldTaps);
    }

    [Fact]
    public void DraggingPansTheCameraSoTheWorldPointStaysUnderTheFinger()
    {
        var rig = new InputTestRig();
        CameraDrag drag = rig.Camera.sceneObject.AddComponent<CameraDrag>();
        // The finger takes hold of the world point (1, 1, 0). After the drag, a ray cast from the
        // new screen point to the plane z = 0 must come back to that same point.
        Vector2 start = rig.ScreenOf(new Vector3(1f, 1f, 0f));
        rig.Mouse.MoveTo(start.X, start.Y).PressLeft();
        rig.Step();
        rig.Mouse.MoveTo(start.X + 200f, start.Y - 80f);
        rig.Step();
        Vector3? under = rig.Camera.ScreenPointToRay(new Vector2(start.X + 200f, start.Y - 80f)).IntersectPlaneZ(0f);
        Assert.True(Vector3.Distance(new Vector3(1f, 1f, 0f), under!.Value) < 1e-3f, "under the finger: " + under);
        Assert.Equal(-10f, rig.Camera.transform.position.Z, 4);

        // Held objects freeze the camera: a filter of fingers added by hand, with none added.
        drag.Use.Filter = FingerFilterMode.ManuallyAddedFingers;
        Vector3 frozen = rig.Camera.transform.position;
        rig.Mouse.MoveTo(start.X, start.Y);
        rig.Step();
        Assert.Equal(frozen, rig.Camera.transform.position);
        // Under this filter the finger counts once it has been added by hand, so the next 50
        // pixels pan the camera again.
        drag.AddFinger(rig.Input.Fingers[0]);
        rig.Mouse.MoveTo(start.X + 50f, start.Y);
        rig.Step();
        Assert.NotEqual(frozen, rig.Camera.transform.position);
    }

    [Fact]
    public void TheWheelAndASpreadOfTwoFingersZoomInAndAFrozenFilterStopsBoth()
    {
        var rig = new InputTestRig();
        CameraPinch pinch = rig.Camera.sceneObject.AddComponent<CameraPinch>();
        pinch.zoomMin = 2f;
        pinch.zoomMax = 30f;
        rig.Step();
        Assert.Equal(10f, pinch.zoom, 4);

        rig.Mouse.Scroll(1f);
        rig.Step();
        // One wheel notch divides the zoom by 1.1, so 10 becomes about 9.091, and the camera's z
        // is the negative of the zoom.
        Assert.Equal(10f / 1.1f, pinch.zoom, 3);
        Assert.Equal(-10f / 1.1f, rig.Camera.transform.position.Z, 3);

        // No finger has been added by hand, so the filter passes none, and that stops the wheel
        // too: five notches leave the zoom at about 9.091.
        pinch.Use.Filter = FingerFilterMode.ManuallyAddedFingers;
        rig.Mouse.Scroll(5f);
        rig.Step();
        Assert.Equal(10f / 1.1f, pinch.zoom, 3);
        pinch.Use.Filter = FingerFilterMode.AllFingers;

        // Two fingers 100 pixels apart move to 200 apart: the view closes in by half.
        rig.Mouse.MoveTo(600f, 360f).PressLeft();
        rig.Step();
        rig.Mouse.MoveTo(700f, 360f).PressRight();
        rig.Step();
        float before = pinch.zoom;
        rig.Mouse.MoveTo(800f, 360f);
        rig.Step();
        // The zoom scales by the old distance over the new, 100 / 200. From about 9.091 that gives
        // about 4.545, still above zoomMin, so the bound does not distort the result.
        Assert.Equal(before / 2f, pinch.zoom, 3);

        // The zoom stays inside its bounds.
        rig.Mouse.Scroll(100f);
        rig.Step();
        Assert.Equal(2f, pinch.zoom, 4);
    }

    [Fact]
    public void RequiredCountAndRequiredSelectableNarrowAFilter()
    {
        var rig = new InputTestRig();
        (SelectByFinger _, List<string> log) = Selector();
        TouchSelectable crate = Crate("crate", Vector3.Zero, log);
        // A required count of 2 passes no finger until two are down. A count of 0, as in the next
        // filter, makes no such demand; there the crate limits the result to fingers selecting it.
        var two = new FingerFilter(FingerFilterMode.AllFingers, true, 2, null);
        var onCrate = new FingerFilter(FingerFilterMode.AllFingers, true, 0, crate);
        Vector2 on = rig.ScreenOf(Vector3.Zero);
        rig.Mouse.MoveTo(10f, 10f).PressLeft();
        rig.Step();
        Assert.Empty(two.UpdateAndGetFingers());
        Assert.Empty(onCrate.UpdateAndGetFingers());
        rig.Mouse.MoveTo(on.X, on.Y).PressRight();
        rig.Step();
        Assert.Equal(2, two.UpdateAndGetFingers().Count);
        Finger held = Assert.Single(onCrate.UpdateAndGetFingers());
        // Index 1 is the finger that pressed on the crate; finger 0 is still down and is left out.
        Assert.Equal(1, held.Index);
    }

    [Fact]
    public void SelectionUsesTheNearestObjectAndTheLayerMask()
    {
        var rig = new InputTestRig();
        (SelectByFinger sel, List<string> log) = Selector();
        // The camera looks from z = -10, so the crate at -2 is nearer than the one at 3. The far
        // one is made first, so picking by creation order would fail the check.
        TouchSelectable back = Crate("back", new Vector3(0f, 0f, 3f), log);
        TouchSelectable front = Crate("front", new Vector3(0f, 0f, -2f), log);
        Vector2 on = rig.ScreenOf(Vector3.Zero);
        rig.Mouse.MoveTo(on.X, on.Y).PressLeft();
        rig.Step();
        Assert.True(front.IsSelected);
        Assert.False(back.IsSelected);
        rig.Mouse.ReleaseLeft();
        rig.Step();

        front.sceneObject.layer = 5;
        // Clears bit 5 and leaves the other bits set, so layer 5 drops out and the same screen
        // point now reaches the crate behind.
        sel.layerMask = ~(1 << 5);
        rig.Mouse.PressLeft();
        rig.Step();
        Assert.True(back.IsSelected);
    }

    [Fact]
    public void WithAPhysicsWorldSelectionHitsCollidersAndLooksThroughTriggers()
    {
        var rig = new InputTestRig();
        rig.Input.WorldRaycast = null;
        (SelectByFinger _, List<string> log) = Selector();
        TouchSelectable crate = Crate("crate", new Vector3(0f, 0f, 2f), log);
        Assert.NotNull(crate.GetComponent<Engine.Physics.BoxCollider>());

        // A trigger volume in front of the crate does not stop the finger.
        SceneObject volume = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
        volume.transform.localScale = new Vector3(4f, 4f, 1f);
        volume.GetComponent<Engine.Physics.BoxCollider>()!.isTrigger = true;

        // A renderer without a collider does not count once there is a physics world.
        TouchSelectable ghost = Crate("ghost", new Vector3(0f, 0f, -3f), log);
        // The collider has to be gone before the next step looks for a hit. At z = -3 the ghost is
        // nearest, so it would win if renderers still counted.
        EngineObject.DestroyImmediate(ghost.GetComponent<Engine.Physics.BoxCollider>());

        Vector2 on = rig.ScreenOf(Vector3.Zero);
        rig.Mouse.MoveTo(on.X, on.Y).PressLeft();
        rig.Step();
        Assert.True(crate.IsSelected);
        Assert.False(ghost.IsSelected);
    }

    [Fact]
    public void AFilterOpenWhileItsSelectableIsSelectedPassesEveryFingerThenNone()
    {
        var rig = new InputTestRig();
        rig.Input.IsOverGui = p => p.Y < 50f;
        (SelectByFinger _, List<string> log) = Selector();
        TouchSelectable crate = Crate("crate", Vector3.Zero, log);
        // With AnyFingerWhileSelected the crate acts as a gate for the whole filter instead of a
        // test on each finger: open while it is selected, shut otherwise.
        var whileHeld = new FingerFilter(FingerFilterMode.AllFingers, true, 0, crate) { AnyFingerWhileSelected = true };

        // A finger beside the crate selects nothing, and nothing passes.
        rig.Mouse.MoveTo(100f, 600f).PressLeft();
        rig.Step();
        Assert.Empty(whileHeld.UpdateAndGetFingers());
        rig.Mouse.ReleaseLeft();
        rig.Step();

        // Held by finger 0, a second finger far from it passes too.
        Vector2 on = rig.ScreenOf(Vector3.Zero);
        rig.Mouse.MoveTo(on.X, on.Y).PressLeft();
        rig.Step();
        rig.Mouse.MoveTo(900f, 500f).PressRight();
        rig.Step();
        Assert.Equal(new[] { 0, 1 }, whileHeld.UpdateAndGetFingers().Select(f => f.Index));

        // Lifted, the crate is deselected and the filter closes.
        rig.Mouse.ReleaseRight();
        rig.Step();
        rig.Mouse.ReleaseLeft();
        rig.Step();
        // A second step moves past the one in which the finger was lifted, so the filter is read
        // with no finger left.
        rig.Step();
        Assert.False(crate.IsSelected);
        Assert.Empty(whileHeld.UpdateAndGetFingers());
    }

    [Fact]
    public void ADraggedBodyIsSteeredToThePointUnderTheFingerByItsVelocity()
    {
        var rig = new InputTestRig();
        SceneObject box = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
        Engine.Physics.Rigidbody body = box.AddComponent<Engine.Physics.Rigidbody>();
        // Without gravity, steering is the one thing that moves the body, so its end position can
        // be compared with the target.
        body.useGravity = false;
        DragTranslateRigidbody drag = box.AddComponent<DragTranslateRigidbody>();
        Vector2 start = rig.ScreenOf(Vector3.Zero);
        rig.Mouse.MoveTo(start.X, start.Y).PressLeft();
        rig.Step();
        Assert.True(drag.TargetSet);

        Vector2 to = rig.ScreenOf(new Vector3(3f, 1f, 0f));
        rig.Mouse.MoveTo(to.X, to.Y);
        // The body travels over many steps and is not placed at once, hence 60 steps and a
        // tolerance of 0.01 on the position, while the target screen point is compared exactly.
        rig.Step(60);
        Assert.Equal(to, drag.TargetScreenPoint);
        Assert.True(Vector3.Distance(new Vector3(3f, 1f, 0f), box.transform.position) < 0.01f, "the body is at " + box.transform.position);

        // Let go, it keeps what speed it has and is no longer steered.
        rig.Mouse.ReleaseLeft();
        rig.Step(2);
        Assert.False(drag.TargetSet);
    }
}
