/*
 * Checks how the touch controller turns taps, holds and flicks into spawned objects, action panel
 * calls, camera movement and armed bombs. xUnit makes a new instance of the class for every case,
 * so each one gets its own rig and Dispose ends that run. A test builds the controller with
 * SandboxWorld.BuildTouch, then either calls its handlers directly or scripts the mouse and steps
 * frames so that the game sees the input. Results are read from the spawn manager, the panel log,
 * the camera and the collision check.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.Content;
using Game.Damage;
using Game.Items;
using Game.UI;
using Game.World;

namespace Game.Tests.World;

public sealed class TouchTests : IDisposable
{
    private readonly TouchRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The first two rows bracket the floor line: y = 0 spawns nothing and 0.01 spawns one object,
    /// while both hide the panel. A cached selection takes the tap for itself, so the last row
    /// shows its panel and spawns nothing although y = 1 is above the line.
    /// </summary>
    public static TheoryData<string, float, int, bool, int, string> TapCases() => new()
    {
        // case, tap y, fingers down, a selected object cached, spawns, panel calls
        { "on the floor line", 0f, 1, false, 0, "hide" },
        { "just above it", 0.01f, 1, false, 1, "hide" },
        { "with two fingers", 1f, 2, false, 0, string.Empty },
        { "on a selected object", 1f, 1, true, 0, "show Crate" },
    };

    [Theory]
    [MemberData(nameof(TapCases))]
    public void A_tap_spawns_above_the_floor_line_opens_a_selected_objects_actions_and_does_nothing_with_two_fingers(
        string label, float y, int fingers, bool cached, int spawns, string panelCalls)
    {
        SpawnManager manager = TestSpawns.Catalogued(rig.Fx.Run, livingLimit: 10, gunLimit: 3, freeLimit: -1);
        TestSpawns.Select(rig.Fx.Run, TestSpawns.Free);
        var panel = new PanelLog();
        TouchLinks.ActionPanel = panel;
        LeanTouchController touch = SandboxWorld.BuildTouch();
        // The left and right buttons held together count as two fingers. Neither is released, so
        // both are still down when the tap handler is called.
        if (fingers > 1)
        {
            rig.Mouse.MoveTo(200f, 600f).PressLeft();
            rig.Step();
            rig.Mouse.PressRight();
            rig.Step();
        }

        if (cached)
        {
            touch.OnSelectedObject(new SceneObject("Crate").AddComponent<TouchSelectable>());
        }

        touch.OnFingerTapWorld(new Vector3(2f, y, 0f));
        Assert.True(spawns == manager.spawnedObj.Count, label);
        Assert.Equal(panelCalls, string.Join(", ", panel.Calls));
        // With a cached object the catalogue's selection is gone by the end of the tap; a spawn or
        // an ignored tap keeps it.
        Assert.Equal(!cached, UIItemPanelManager.Instance!.HasSelected);
        Assert.True(fingers > 1 || touch.cacheSelectedObj is null, "the tap leaves the selection cached: " + label);

        if (cached)
        {
            // The catalogue has nothing selected now, so a tap on empty world spawns nothing.
            touch.OnFingerTapWorld(new Vector3(2f, 3f, 0f));
            Assert.Empty(manager.spawnedObj);
        }
    }

    [Fact]
    public void Taps_reach_the_world_through_the_scenes_tap_component_but_not_from_the_interface()
    {
        SpawnManager manager = TestSpawns.Catalogued(rig.Fx.Run, livingLimit: 10, gunLimit: 3, freeLimit: -1);
        TestSpawns.Select(rig.Fx.Run, TestSpawns.Free);
        SandboxWorld.BuildTouch();
        // Points left of x = 150 count as interface, so the presses at x = 100 below start on it.
        InputModule.Current.IsOverGui = p => p.X < 150f;

        rig.Tap(new Vector3(3f, 2f, 0f));
        SceneObject spawned = Assert.Single(manager.spawnedObj).obj;
        Assert.True(Vector3.Distance(new Vector3(3f, 2f, 0f), spawned.transform.position) < 0.01f, "spawned at " + spawned.transform.position);

        // A tap on the interface strip, and a finger that starts there and is let go over the world, spawn nothing.
        TestSpawns.Select(rig.Fx.Run, TestSpawns.Free);
        // The catalogue has a selection again here, so a missing one cannot be what keeps these
        // taps from spawning.
        rig.Mouse.MoveTo(100f, 400f).PressLeft();
        rig.Step();
        rig.Mouse.ReleaseLeft();
        rig.Step();
        // The mouse still stands at x = 100, so this finger goes down on the strip; the move and
        // the release then share one frame.
        rig.Mouse.PressLeft();
        rig.Step();
        Vector2 world = rig.ScreenOf(new Vector3(3f, 2f, 0f));
        rig.Mouse.MoveTo(world.X, world.Y).ReleaseLeft();
        rig.Step();
        Assert.Single(manager.spawnedObj);
    }

    [Fact]
    public void Holding_an_object_freezes_camera_pan_and_zoom_until_the_frame_after_it_is_let_go()
    {
        LeanTouchController touch = SandboxWorld.BuildTouch();
        TouchSelectable crate = Crate(Vector3.Zero);
        Transform cam = rig.Camera.transform;

        rig.Press(Vector3.Zero);
        rig.Step();
        // The drag and the wheel turn both come while the crate is held, so a camera that still
        // listened would leave its start position.
        rig.MoveTo(new Vector3(2f, 1f, 0f));
        rig.Mouse.Scroll(2f);
        rig.Step(3);
        Assert.True(crate.IsSelected);
        Assert.Equal(new Vector3(0f, 0f, -10f), cam.position);
        Assert.Equal(FingerFilterMode.ManuallyAddedFingers, touch.leanPinchCamera!.Use.Filter);

        rig.Mouse.ReleaseLeft();
        rig.Step();
        Assert.Equal(FingerFilterMode.AllFingers, touch.leanDragCamera!.Use.Filter);

        // Free again: a drag on empty world pans, the wheel zooms.
        rig.Mouse.MoveTo(900f, 200f).PressLeft();
        rig.Step();
        // Pulling 200 pixels to the left has to move the camera to the right, by more than half a
        // unit.
        rig.Mouse.MoveTo(700f, 200f);
        rig.Step();
        Assert.True(cam.position.X > 0.5f, "the camera did not pan: " + cam.position);
        rig.Mouse.Scroll(2f);
        rig.Step();
        Assert.True(cam.position.Z > -9.5f, "the camera did not zoom: " + cam.position);
    }

    /// <summary>
    /// The two distances bracket the trigger distance, and the last row shows that speed alone arms
    /// nothing without a Bomb.
    /// </summary>
    public static TheoryData<float, bool, bool> FlickCases() => new()
    {
        // moved in the last frame, the held object is a bomb, armed
        { 0.04f, true, false },
        { 0.06f, true, true },
        { 0.06f, false, false },
    };

    [Theory]
    [MemberData(nameof(FlickCases))]
    public void A_held_bomb_let_go_while_moving_at_least_the_trigger_distance_is_armed_for_its_next_collision(float moved, bool isBomb, bool armed)
    {
        SandboxWorld.BuildTouch();
        TouchSelectable held = Crate(Vector3.Zero);
        OnCollisionCheck check = held.sceneObject.AddComponent<OnCollisionCheck>();
        int blasts = 0;
        if (isBomb)
        {
            held.sceneObject.AddComponent<Bomb>().onBeginExplore.AddListener(() => blasts++);
        }

        // Dragged well past a tap's reach, held, then let go with a last small move.
        rig.Press(Vector3.Zero);
        rig.Step();
        rig.MoveTo(new Vector3(1f, 0f, 0f));
        // The frames spent at x = 1 keep the long drag out of the last frame, whose move is then
        // only 0.04 or 0.06.
        rig.Step(3);
        rig.MoveTo(new Vector3(1f + moved, 0f, 0f));
        rig.Mouse.ReleaseLeft();
        rig.Step();

        // An armed object has a handler in onCollision. Invoking it plays the collision, and the
        // blast must then start exactly once.
        Assert.Equal(armed, check.onCollision is not null);
        check.onCollision?.Invoke();
        Assert.Equal(armed ? 1 : 0, blasts);
    }

    private static TouchSelectable Crate(Vector3 at)
    {
        SceneObject crate = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
        crate.name = "Crate";
        crate.transform.position = at;
        return crate.AddComponent<TouchSelectable>();
    }

    private sealed class PanelLog : IActionPanel
    {
        /// <summary>
        /// Calls are kept in order and joined with commas for the comparison, so a tap that leaves
        /// the panel alone gives an empty string.
        /// </summary>
        public List<string> Calls { get; } = [];

        public void ShowActionPanel(SceneObject obj) => Calls.Add("show " + obj.name);

        public void HidePanel() => Calls.Add("hide");
    }
}
