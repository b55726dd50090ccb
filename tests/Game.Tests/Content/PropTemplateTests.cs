/*
 * Checks the prop and vehicle templates from the catalogue entry down to a spawned copy.
 * PropTemplates.Register must run before Resources.Load can find a template; the sandbox test goes
 * through GameScenes.Register and the item panel instead. The tests cover the catalogue and
 * manifest, the parts of a copy, the change of looks under damage, and a spawn in the sandbox.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Content;
using Game.Damage;
using Game.Frame;
using Game.UI;

namespace Game.Tests.Content;

public sealed class PropTemplateTests
{
    /// <summary>
    /// Gives one theory case per template kind, so a new kind is tested without a change here.
    /// </summary>
    public static TheoryData<string> Kinds() => [.. PropTemplates.Kinds.Select(k => k.Name)];

    [Fact]
    public void EveryPropAndVehicleOfTheCatalogueHasATemplateAtItsPathAndTheModelsScale()
    {
        using var f = new GameFixture();
        PropTemplates.Register();
        // Flattens categories, subcategories and their items into one list of paths, keeping just
        // props and vehicles.
        string[] paths = [.. Catalogue.Categories
            .Where(c => c.name is Catalogue.PropsName or Catalogue.VehiclesName)
            .SelectMany(c => c.subCategoryItems).SelectMany(r => r.datas).Select(i => i.prefabPath!)];

        Assert.Equal(PropTemplates.Kinds.Length, paths.Length);
        Assert.All(paths, p => Assert.True(Resources.Contains(p), p));

        using JsonDocument manifest = JsonDocument.Parse(File.ReadAllText(AssetFolder.Full("content.json")));
        // ToDictionary throws on a repeated path, so the manifest must list each model path once.
        Dictionary<string, float> scales = manifest.RootElement.GetProperty("models").EnumerateArray()
            .ToDictionary(m => m.GetProperty("path").GetString()!, m => m.GetProperty("objectScale").GetSingle());
        // The comparison is exact: both numbers must be the same float, with no tolerance.
        Assert.All(PropTemplates.Kinds, k => Assert.Equal(scales[PropTemplates.ModelPath(k)], k.VoxelSize));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ACopyIsABreakableBurnableRemovableBodyWithThreeLooksAndASizeMarker(string name)
    {
        using var f = new GameFixture();
        PropTemplates.Register();
        SceneObject prop = EngineObject.Instantiate(Resources.Load(Catalogue.PropTemplatePrefix + name)!);

        Destructible d = prop.GetComponent<Destructible>()!;
        Assert.Equal(3, d.healthState.Length);
        // Health starts at the first state's value and the values fall strictly from there, so the
        // three looks are ordered from whole to wreck.
        Assert.Equal(d.health, d.healthState[0].value);
        Assert.True(d.healthState[0].value > d.healthState[1].value && d.healthState[1].value > d.healthState[2].value);
        Assert.Equal([true, false, false], d.healthState.Select(s => s.obj!.activeSelf));
        Assert.All(d.healthState, s => Assert.NotNull(s.obj!.GetComponent<MeshFilter>()!.sharedMesh));

        ActionManager actions = prop.GetComponent<ActionManager>()!;
        // The material change must act on the whole look, and the destroy action on the root, or
        // removal would leave part of the prop behind.
        Assert.Same(d.healthState[0].obj, actions.materialChange!.sceneObject);
        Assert.Same(prop, actions.GetActionItem<DestroyAction>()!.objRoot);

        // GetComponent returns the first match, so this relies on the marker being added before
        // the colliding box.
        BoxCollider marker = prop.GetComponent<BoxCollider>()!;
        Assert.False(marker.enabled);
        Assert.All([marker.size.X, marker.size.Y], v => Assert.InRange(v, 0.3f, 8f));
        // The colliding box sits on the root beside the body, where a blast looks; the marker comes first.
        BoxCollider body = prop.GetComponents<BoxCollider>()[1];
        Assert.True(body.enabled);
        Assert.Equal(marker.size, body.size);
        Assert.Empty(f.Warnings);
    }

    [Fact]
    public void HitsSwapTheCratesLooksAndItsWreckIsLowerAndBrokenUp()
    {
        using var f = new GameFixture();
        PropTemplates.Register();
        var floor = new SceneObject("Floor");
        // A box 1 high centred at -0.5 puts the floor's top at y = 0, which is the lower bound
        // checked after the fall.
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 4f);
        SceneObject crate = EngineObject.Instantiate(Resources.Load("Props/Crate")!, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        f.Run.StepSeconds(1.5f);
        Destructible d = crate.GetComponent<Destructible>()!;
        Assert.InRange(crate.transform.position.Y, 0f, 1f);

        // Collects the meshes of inactive looks too, which works because they are reached through
        // healthState and not by a search of active objects.
        Mesh[] meshes = [.. d.healthState.Select(s => s.obj!.GetComponent<MeshFilter>()!.sharedMesh!)];
        Assert.True(meshes[0].vertexCount > 0);
        Assert.NotEqual(meshes[0].vertexCount, meshes[1].vertexCount);
        // Height is read from the mesh's own Z axis, not the world's Y; the wreck must be under
        // four fifths of the crate's height.
        Assert.True(meshes[2].bounds.size.Z < meshes[0].bounds.size.Z * 0.8f, "the wreck is lower than the crate");

        // Thirty points of damage are enough for the second look but not for the wreck.
        d.TakeDamage(30);
        Assert.Equal([false, true, false], d.healthState.Select(s => s.obj!.activeSelf));
        // Goes straight to the last look, whatever health is left.
        d.DestructibleNow();
        Assert.True(d.healthState[2].obj!.activeSelf);
        Assert.False(d.healthState[0].obj!.activeSelf);
        Assert.Empty(f.Warnings);
    }

    [Fact]
    public void APropPickedInTheCatalogueSpawnsInTheSandboxOnItsFloorAndThePoolsAreMadeOnceOver()
    {
        using var f = new GameFixture();
        GameScenes.Register();
        SceneManager.LoadScene((int)SceneName.Sandbox);

        // Past the opening spawn, which spawns whatever is selected.
        f.Run.StepSeconds(0.3f);
        ManagerEffects effects = ManagerEffects.instance!;
        // The exact total catches pools built twice, which would raise it; inactive systems are
        // included because pooled ones may be switched off.
        Assert.Equal(800, effects.GetComponentsInChildren<ParticleSystem>(includeInactive: true).Count);

        int props = Catalogue.Categories.ToList().FindIndex(c => c.name == Catalogue.PropsName);
        UIItemPanelManager.Instance!.OpenPanel(props);
        f.Run.Step(1);
        UIItemPanelManager.Instance!.OnSelectedItem(props, 0);
        Game.World.SpawnManager spawns = Game.World.SpawnManager.Instance!;
        spawns.Spawn(new Vector3(4f, 3f, 0f));
        f.Run.StepSeconds(2f);

        SceneObject crate = spawns.spawnedObj[^1].obj;
        // The material name may carry a suffix after a space, so just its first word is compared.
        Assert.Equal("Crate", crate.GetComponent<Destructible>()!.healthState[0].obj!.GetComponent<MeshRenderer>()!.sharedMaterial!.name.Split(' ')[0]);
        Assert.InRange(crate.transform.position.Y, WorldTemplates.FloorY, WorldTemplates.FloorY + 1f);
        Assert.InRange(crate.transform.position.X, 3.5f, 4.5f);
        Assert.Empty(f.Errors);
    }
}
