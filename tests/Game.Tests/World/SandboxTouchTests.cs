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
        var input = new ScriptedInputSource();
        InputModule.Current.Source = input;
        GameScenes.Register();
        SceneManager.LoadScene((int)SceneName.Sandbox);
        f.Run.StepSeconds(2f);
        Transform cam = Camera.main!.transform;
        Vector3 start = cam.position;

        input.MoveTo(1100f, 600f).PressLeft();
        f.Run.Step();
        for (int i = 1; i <= 10; i++)
        {
            input.MoveTo(1100f - (20f * i), 600f);
            f.Run.Step();
        }

        input.ReleaseLeft();
        input.Scroll(1f);
        f.Run.Step(2);
        Assert.True(cam.position.X > start.X + 1f, "the camera did not pan: " + cam.position);
        Assert.True(cam.position.Z > start.Z + 0.5f, "the camera did not zoom: " + cam.position);

        RagdollBodyPart chest = EngineObject.FindObjectsOfType<RagdollBodyPart>().First(p => p.partType == RagdollPartType.Chest);
        Vector3 on = Camera.main!.WorldToScreenPoint(chest.GetComponent<Engine.Physics.Collider>()!.bounds.center);
        input.MoveTo(on.X, on.Y).PressLeft();
        f.Run.Step();
        Assert.True(chest.GetComponent<MyLeanDragJoint>()!.jointTrans.IsAlive(), "the press on the chest held nothing");
        input.ReleaseLeft();
        f.Run.Step(2);
        Assert.Null(GameObjectNamed(MyLeanDragJoint.AnchorName));
        Assert.Empty(f.Errors);
    }

    private static SceneObject? GameObjectNamed(string name) =>
        EngineObject.FindObjectsOfType<Engine.Physics.ConfigurableJoint>().Select(j => j.sceneObject).FirstOrDefault(o => o.name == name);
}
