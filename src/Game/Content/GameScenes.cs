using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game.Frame;
using Game.UI;
using Game.World;
using Shardwright;

namespace Game.Content;

/// <summary>Registers the builders of the three scenes and of the showcase scenes.</summary>
public static class GameScenes
{
    /// <summary>Registers Loading, Home and Sandbox with their build indices.</summary>
    public static void Register()
    {
        UiContent.RegisterTemplates();
        RagdollTemplates.Register();
        SkinTemplates.Register();
        WorldTemplates.Register();
        EffectTemplates.Register();
        BombTemplates.Register();
        PropTemplates.Register();
        MagicItemTemplates.Register();
        GunTemplates.Register();
        TimedBombTemplates.Register();
        SceneManager.Register((int)SceneName.Loading, nameof(SceneName.Loading), BuildLoading);
        SceneManager.Register((int)SceneName.Home, nameof(SceneName.Home), BuildHome);
        SceneManager.Register((int)SceneName.Sandbox, nameof(SceneName.Sandbox), BuildSandbox);
        BehaviourShowcase.Register();
        RagdollDemo.Register();
        ServicesShowcase.Register();
        AdPolicyShowcase.Register();
        DestructionDemo.Register();
        VoxelDemo.Register();
        PropShowcase.Register();
        ItemShowcase.Register();
        MagicItemShowcase.Register();
        TriggerShowcase.Register();
    }

    private static void BuildLoading()
    {
        Stage.Build(new Color(0.08f, 0.09f, 0.12f));

        // The kept object's scene controller loads Home before the first frame. A Loading scene reached again
        // finds the run's object made already and asks its controller for Home.
        bool again = PersistenceObject.instance is not null;
        ManagerContent.CreatePersistentManagers(SceneName.Home);
        if (again)
        {
            SceneController.Instance?.LoadScene(SceneName.Home);
        }
    }

    private static void BuildHome()
    {
        HomeView.Backdrop(Maps.Config);
        ManagerContent.EnsurePersistentObject();
        HomeView.Create(Maps.Config);
        UiContent.CreateToastManager();
    }

    private static void BuildSandbox()
    {
        MapManager maps = SandboxWorld.Build();
        FrameContent.CreateAudioManager();
        FrameContent.CreateCorotineManager();
        EffectTemplates.CreateManager();
        UiContent.CreateToastManager();

        // Hits on voxel models play the table's sounds; the manager outlives the scene, so a later visit keeps it.
        if (SoundManager.instance is null)
        {
            SoundTable.CreateManager();
        }

        // The catalogue is checked when it is first built; its problems are logged there.
        CatalogueView.Create(Catalogue.Categories);
        HudView.Create(SandboxWorld.BuildSpawning());
        ActionPanelView.Create();
        TutorialView.Create();
        SandboxWorld.BuildTouch(maps.cameraBound?.GetComponent<Camera>());
    }
}

/// <summary>The camera, the sun and a floor with a few blocks: what every scene shows until its own content lands.</summary>
internal static class Stage
{
    public static void Build(Color sky)
    {
        Bare(sky);
        Color[] colours = [new(0.85f, 0.3f, 0.25f), new(0.95f, 0.75f, 0.2f), new(0.3f, 0.6f, 0.9f), new(0.35f, 0.75f, 0.4f)];
        for (int i = 0; i < colours.Length; i++)
        {
            SceneObject block = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, new Material(colours[i]));
            block.name = "Block " + (i + 1);
            block.transform.position = new Vector3(-4.5f + (i * 3f), 0.5f + (i % 2 * 0.5f), 0f);
            block.transform.rotation = MathEx.Euler(0f, 25f * i, 0f);
            block.transform.localScale = Vector3.One * (1f + (i % 2 * 0.6f));
        }
    }

    /// <summary>The camera, the sun and the floor alone; returns the camera's transform.</summary>
    public static Transform Bare(Color sky)
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 3f, -12f);
        cam.transform.LookAt(new Vector3(0f, 1f, 0f));
        Camera camera = cam.AddComponent<Camera>();
        camera.backgroundColor = sky;

        var sun = new SceneObject("Directional Light");
        sun.transform.rotation = MathEx.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().type = LightType.Directional;

        SceneObject floor = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, new Material(new Color(0.42f, 0.36f, 0.3f)) { name = "Ground" });
        floor.name = "Floor";
        floor.tag = "Bounds";
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.transform.localScale = new Vector3(30f, 1f, 6f);
        return cam.transform;
    }
}
