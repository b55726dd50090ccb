using System.Numerics;
using Engine.Core;
using Engine.Input;
using Game.Content;
using Game.Damage;
using Game.Frame;
using Game.Items;
using Game.Tests.World;
using Game.UI;
using Game.World;

namespace Game.Tests.UI;

/// <summary>The HUD's Clear in the Sandbox, with things going on that the spawns left in the world.</summary>
public sealed class ClearAllTests
{
    [Fact]
    public void Clear_all_leaves_no_fire_area_burning_and_no_launched_bomb_hopping_on_to_blow_up()
    {
        using var f = new GameFixture();
        InputModule.Current.Source = new ScriptedInputSource();
        GameScenes.Register();
        SceneManager.LoadScene((int)SceneName.Sandbox);
        f.Run.StepSeconds(0.5f);
        TutorialController.Instance?.Close();
        SpawnManager.Instance!.Clear();

        // A spawning hat switched on, two of its little bombs out; a molotov's fire burning, another one just laid.
        SceneObject hat = TestSpawns.FromCatalogue(f.Run, "Spawning Hat", new Vector3(6f, 1f, 0f));
        f.Run.StepSeconds(1f);
        hat.GetComponent<ActiveAction>()!.Action();
        ManagerEffects effects = ManagerEffects.instance!;
        effects.SetMolotovFireAreaSpawn(new Vector3(-4f, 0.5f, 0f));
        f.Run.StepSeconds(1.1f);
        effects.SetGasFireAreaSpawn(new Vector3(-8f, 0.5f, 0f));
        f.Run.Step();
        Assert.NotEmpty(EngineObject.FindObjectsOfType<ExplosiveBunny>());
        Assert.NotEmpty(EngineObject.FindObjectsOfType<FireArea>());

        UIManager.Instance!.root!.GetComponentInChildren<UIBottomBarMenu>()!.Clear();
        f.Run.Step(2);
        Assert.Empty(EngineObject.FindObjectsOfType<ExplosiveBunny>());
        Assert.Empty(EngineObject.FindObjectsOfType<FireArea>());

        // Nor does anything start burning or blow up later.
        f.Run.StepSeconds(6f);
        Assert.Empty(EngineObject.FindObjectsOfType<FireArea>());
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Transform>(), t => t.sceneObject.name.StartsWith("Blast", StringComparison.Ordinal));
        Assert.Empty(f.Errors);
    }
}
