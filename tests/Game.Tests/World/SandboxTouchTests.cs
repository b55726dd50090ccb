/*
 * Plays the whole Sandbox scene through scripted pointer input and checks what drags, wheel turns,
 * taps and throws do to the camera, the characters and the objects. Each test makes its own
 * GameFixture and calls OpenSandbox, which installs the input source, loads the scene and lets it
 * settle. Targets are found in the world and projected through the main camera shortly before the
 * pointer goes there, because both camera and bodies move. Input put on the source is acted on
 * only as the runner is stepped, so a step must follow a press before the release.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.Content;
using Game.Frame;
using Game.Ragdoll;
using Game.World;

namespace Game.Tests.World;

public sealed class SandboxTouchTests
{
    [Fact]
    public void In_the_Sandbox_a_drag_on_the_sky_pans_the_wheel_zooms_and_a_press_on_the_opening_character_holds_it()
    {
        using var f = new GameFixture();
        ScriptedInputSource input = OpenSandbox(f.Run, 2f);
        Transform cam = Camera.main!.transform;
        Vector3 start = cam.position;

        // The sky below the HUD's speed bar and left of its right column, so the wheel turns over the world.
        input.MoveTo(1100f, 450f).PressLeft();
        f.Run.Step();
        // Ten moves of 20 pixels, one per frame, take the pointer from x 1100 to 900. Dragging the
        // world to the left moves the camera to the right, hence the larger X expected below.
        for (int i = 1; i <= 10; i++)
        {
            input.MoveTo(1100f - (20f * i), 450f);
            f.Run.Step();
        }

        input.ReleaseLeft();
        input.Scroll(1f);
        f.Run.Step(2);
        Assert.True(cam.position.X > start.X + 1f, "the camera did not pan: " + cam.position);
        Assert.True(cam.position.Z > start.Z + 0.5f, "the camera did not zoom: " + cam.position);

        RagdollBodyPart chest = EngineObject.FindObjectsOfType<RagdollBodyPart>().First(p => p.partType == RagdollPartType.Chest);
        // The point is projected only now, since the pan and zoom above have changed where the
        // chest appears on screen.
        Vector3 on = Camera.main!.WorldToScreenPoint(chest.GetComponent<Engine.Physics.Collider>()!.bounds.center);
        input.MoveTo(on.X, on.Y).PressLeft();
        f.Run.Step();
        Assert.True(chest.GetComponent<MyLeanDragJoint>()!.jointTrans.IsAlive(), "the press on the chest held nothing");
        input.ReleaseLeft();
        f.Run.Step(2);
        // The anchor exists only while something is held, so it must be gone once the release has
        // been played.
        Assert.Null(GameObjectNamed(MyLeanDragJoint.AnchorName));
        Assert.Empty(f.Errors);
    }

    public static TheoryData<RagdollPartType, int> TappedLimbs() => new()
    {
        // the limb, the frames the finger stays down (a slow tap is still a tap)
        { RagdollPartType.Head, 1 },
        { RagdollPartType.UpperArm, 1 },
        { RagdollPartType.LowerArm, 1 },
        { RagdollPartType.Chest, 1 },
        { RagdollPartType.Hips, 1 },
        { RagdollPartType.UpperArm, 12 },
        { RagdollPartType.Hips, 12 },
        { RagdollPartType.Hand, 12 },
    };

    /// <summary>
    /// The panel is checked right after the release, then two more seconds are played so that
    /// damage which shows late, such as a tearing joint or a death, is still caught.
    /// </summary>
    [Theory]
    [MemberData(nameof(TappedLimbs))]
    public void A_tap_on_a_standing_characters_limb_opens_its_action_panel_and_leaves_it_alive_with_every_joint(RagdollPartType tapped, int heldFrames)
    {
        using var f = new GameFixture();
        ScriptedInputSource input = OpenSandbox(f.Run, 2.5f);
        RagdollController character = EngineObject.FindObjectsOfType<RagdollController>().First();
        Assert.False(character.isDead, "dead before the tap");

        RagdollBodyPart part = character.bodyParts.First(p => p.partType == tapped);
        Vector3 on = Camera.main!.WorldToScreenPoint(part.GetComponent<Engine.Physics.Collider>()!.bounds.center);
        input.MoveTo(on.X, on.Y).PressLeft();
        f.Run.Step(heldFrames);
        input.ReleaseLeft();
        f.Run.Step();
        Assert.True(Game.UI.UIActionManager.instance!.IsOpen, "the tap on the " + tapped + " opened no panel");
        f.Run.StepSeconds(2f);

        Assert.False(character.isDead, "the tap on the " + tapped + " killed the character");
        // A joint counts as torn when it is destroyed or has lost its connected body. The balance
        // joint is excused from the second test and only has to be alive.
        Assert.All(character.joints, j => Assert.True(j.IsAlive() && (ReferenceEquals(j, character.balanceJoint) || j.connectedBody is not null), j.sceneObject.name + " tore"));
        Assert.All(character.bodyParts, p => Assert.False(p.isDead, p.partType + " lost"));
    }

    [Theory]
    [InlineData("Car")]
    [InlineData("Speaker Man")]
    [InlineData("Time Bomb")]
    [InlineData("Crate")]
    public void A_tap_on_a_resting_object_opens_its_actions_and_leaves_it_where_it_stood(string item)
    {
        using var f = new GameFixture();
        ScriptedInputSource input = OpenSandbox(f.Run, 0.5f);
        // The scene's opening spawns are removed so that they cannot stand in the way of the tap
        // or push the item.
        SpawnManager.Instance!.Clear();
        SceneObject spawned = TestSpawns.FromCatalogue(f.Run, item, new Vector3(2f, 2f, 0f));
        f.Run.StepSeconds(2.5f);
        // An item may consist of several bodies; the heaviest one stands for the whole when its
        // movement is measured.
        Engine.Physics.Rigidbody body = spawned.GetComponentsInChildren<Engine.Physics.Rigidbody>().OrderByDescending(b => b.mass).First();
        Vector3 stood = body.position;

        // A tap of a tenth of a second, a little right of the body's middle, as a finger taps.
        Vector3 on = Camera.main!.WorldToScreenPoint(body.GetComponentInChildren<Engine.Physics.Collider>()!.bounds.center + new Vector3(0.1f, 0f, 0f));
        input.MoveTo(on.X, on.Y).PressLeft();
        f.Run.Step(6);
        input.ReleaseLeft();
        f.Run.Step();
        Game.UI.UIActionManager actions = Game.UI.UIActionManager.instance!;
        Assert.True(actions.IsOpen, "the tap on the " + item + " opened nothing");
        f.Run.StepSeconds(2f);
        Assert.True(Vector3.Distance(stood, body.position) < 0.3f, "the tap moved the " + item + " from " + stood + " to " + body.position);
    }

    [Fact]
    public void A_fighter_swung_about_and_thrown_lands_standing_up()
    {
        using var f = new GameFixture();
        ScriptedInputSource input = OpenSandbox(f.Run, 0.5f);
        SpawnManager.Instance!.Clear();
        SceneObject fighter = TestSpawns.FromCatalogue(f.Run, "Speaker Man", new Vector3(2f, 2f, 0f));
        f.Run.StepSeconds(2.5f);
        Engine.Physics.Rigidbody body = fighter.GetComponentInChildren<Engine.Physics.Rigidbody>()!;

        // Taken by the head, whirled round and flung to the left.
        Vector3 head = body.GetComponentInChildren<Engine.Physics.Collider>()!.bounds.center + new Vector3(0.2f, 0.8f, 0f);
        Vector3 on = Camera.main!.WorldToScreenPoint(head);
        input.MoveTo(on.X, on.Y).PressLeft();
        f.Run.Step();
        // The Y of a unit vector cannot exceed 1, so the first tilted reading replaces this start
        // value.
        float lowest = 1f;
        // Forty steps of 0.3 radians make 12 radians, a little under two turns, on a circle of
        // radius 2 around height 5. Its centre drifts from x 2 to x -2 meanwhile.
        for (int i = 1; i <= 40; i++)
        {
            float a = i * 0.3f;
            Vector3 at = Camera.main!.WorldToScreenPoint(new Vector3(2f - (0.1f * i) + (2f * MathF.Cos(a)), 5f + (2f * MathF.Sin(a)), 0f));
            input.MoveTo(at.X, at.Y);
            f.Run.Step();
            lowest = MathF.Min(lowest, fighter.transform.up.Y);
        }

        input.ReleaseLeft();
        // Without a real tilt, here more than about 45 degrees, the upright check at the end would
        // prove nothing. That later limit of 0.95 allows about 18 degrees of lean.
        Assert.True(lowest < 0.7f, "the whirl did not turn the fighter: its up stayed at " + lowest);
        f.Run.StepSeconds(3f);
        Assert.True(fighter.transform.up.Y > 0.95f, "the fighter lies with its up at " + fighter.transform.up);
        Assert.Empty(f.Errors);
    }

    // Opens the Sandbox and plays it for a while; the first tutorial, which shows when its stored flag is unseen,
    // is closed, as it would cover the world.
    private static ScriptedInputSource OpenSandbox(HeadlessRunner run, float seconds)
    {
        var input = new ScriptedInputSource();
        InputModule.Current.Source = input;
        GameScenes.Register();
        SceneManager.LoadScene((int)SceneName.Sandbox);
        run.StepSeconds(seconds);
        // The tutorial can be closed only after the scene has run and shown it; when there is no
        // controller, nothing happens.
        Game.UI.TutorialController.Instance?.Close();
        return input;
    }

    /// <summary>
    /// Looks only at objects that carry a ConfigurableJoint, and returns null when none of them has
    /// the name.
    /// </summary>
    private static SceneObject? GameObjectNamed(string name) =>
        EngineObject.FindObjectsOfType<Engine.Physics.ConfigurableJoint>().Select(j => j.sceneObject).FirstOrDefault(o => o.name == name);
}
