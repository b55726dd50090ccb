/*
 * Drives the sandbox through scripted pointer and key input to check that one key sets fire to a
 * prop or a ragdoll limb and another lays a fire area at the pointer.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.Content;
using Game.Damage;
using Game.Frame;
using Game.Ragdoll;
using Game.UI;
using Game.World;

namespace Game.Tests.Content;

public sealed class FireAtPointerTests
{
    [Fact]
    public void InTheSandboxIGivesWhatIsUnderThePointerFireAndGLaysAFireAreaThere()
    {
        using var f = new GameFixture();
        var input = new ScriptedInputSource();
        InputModule.Current.Source = input;
        GameScenes.Register();
        SceneManager.LoadScene((int)SceneName.Sandbox);
        f.Run.StepSeconds(0.3f);

        // The panel calls take a category index, so it is looked up by name and survives a
        // reordered catalogue.
        int props = Catalogue.Categories.ToList().FindIndex(c => c.name == Catalogue.PropsName);
        UIItemPanelManager.Instance!.OpenPanel(props);
        f.Run.Step();
        UIItemPanelManager.Instance!.OnSelectedItem(props, 0);
        SpawnManager spawns = SpawnManager.Instance!;
        spawns.Spawn(new Vector3(4f, 3f, 0f));
        f.Run.StepSeconds(2f);
        // The newest track is the crate just spawned, while the first is the character from the
        // scene's opening spawn.
        SceneObject crate = spawns.spawnedObj[^1].obj;
        SceneObject character = spawns.spawnedObj[0].obj;
        RagdollBodyPart limb = character.GetComponentInChildren<RagdollBodyPart>()!;

        // Moves the pointer one frame before the key goes down, so the key acts at the new place,
        // and releases it afterwards so that the next press of the same key counts as a new one.
        void Press(Key key, Vector3 world)
        {
            Vector3 s = Camera.main!.WorldToScreenPoint(world);
            input.MoveTo(s.X, s.Y);
            f.Run.Step();
            input.PressKey(key);
            f.Run.Step();
            input.ReleaseKey(key);
            f.Run.Step();
        }

        Press(FireAtPointer.IgniteKey, crate.transform.position);
        Assert.True(crate.GetComponent<ActionManager>()!.isBurnt);
        Press(FireAtPointer.IgniteKey, limb.transform.position);
        Assert.Contains(character.GetComponentsInChildren<RagdollBodyPart>(), p => p.firebodyPart);

        Press(FireAtPointer.FireAreaKey, new Vector3(-6f, 2f, 0f));
        f.Run.StepSeconds(0.2f);
        SceneObject area = Assert.Single(ManagerEffects.instance!.listMolotovAreaCircle, a => a.activeSelf);
        Assert.InRange(area.transform.position.X, -6.2f, -5.8f);
        Assert.Empty(f.Errors);
    }
}
