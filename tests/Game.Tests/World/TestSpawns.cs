using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Content;
using Game.UI;
using Game.World;

namespace Game.Tests.World;

/// <summary>Spawn managers for tests: a bare one, and one with a small catalogue of three categories and a map's world rectangle.</summary>
internal static class TestSpawns
{
    /// <summary>The living category of <see cref="Catalogued"/>.</summary>
    public const int Living = 0;

    /// <summary>The firearms' category of <see cref="Catalogued"/>.</summary>
    public const int Guns = 1;

    /// <summary>A category of crates (with a size marker when asked).</summary>
    public const int Free = 2;

    /// <summary>A spawn manager without a catalogue: tests put their objects into its tracks themselves.</summary>
    public static SpawnManager Manager()
    {
        var holder = new SceneObject("Spawns");
        holder.SetActive(false);
        SpawnManager spawns = holder.AddComponent<SpawnManager>();
        spawns.spawnOnStart = false;
        holder.SetActive(true);
        return spawns;
    }

    /// <summary>
    /// A spawn manager over a catalogue of a living category, a gun category and a free one, in a world rectangle
    /// of (-15, 15, -2, 20), with the toasts and a living counter.
    /// </summary>
    public static SpawnManager Catalogued(HeadlessRunner run, int livingLimit, int gunLimit, int freeLimit, float markerWidth = 0f, bool livingInCatalogue = true, bool spawnOnStart = false)
    {
        var maps = new SceneObject("Maps");
        maps.SetActive(false);
        MapManager map = maps.AddComponent<MapManager>();
        maps.SetActive(true);
        map.worldBounds = new CameraBoundData(-15f, 15f, -2f, 20f);

        UIItemDataConfig living = Category("Living", livingLimit, Template("Person", 0f, child: true));
        UIItemDataConfig guns = Category("Guns", gunLimit, Template("Gun", 0f));
        UIItemDataConfig free = Category("Free", freeLimit, Template("Crate", markerWidth));
        CatalogueView.Create([living, guns, free]);
        UiContent.CreateToastManager();

        var holder = new SceneObject("Spawns");
        holder.SetActive(false);
        SpawnManager spawns = holder.AddComponent<SpawnManager>();
        spawns.livingConfig = livingInCatalogue ? living : new UIItemDataConfig { name = "Elsewhere" };
        spawns.fireArmConfig = guns;
        spawns.spawnOnStart = spawnOnStart;
        spawns.characterCountText = new SceneObject("Counter").AddComponent<Engine.UI.Text>();
        holder.SetActive(true);
        run.Step(1);
        return spawns;
    }

    /// <summary>Opens a category of the catalogue and selects its first item.</summary>
    public static void Select(HeadlessRunner run, int category)
    {
        UIItemPanelManager.Instance!.OpenPanel(category);
        run.Step(1);
        UIItemPanelManager.Instance!.OnSelectedItem(category, 0);
    }

    private static UIItemDataConfig Category(string name, int limit, SceneObject template) => new()
    {
        name = name,
        limit = limit,
        subCategoryItems = [new SubCategoryItemConfig { subCategorySO = new UIItemSubCategorySO { name = name }, datas = [new ItemData { name = name + " item", prefab = template }] }],
    };

    private static SceneObject Template(string name, float markerWidth, bool child = false)
    {
        SceneObject root = SceneObject.CreateTemplate(name);
        if (markerWidth > 0f)
        {
            root.AddComponent<BoxCollider>().size = new Vector3(markerWidth, 2f, 1f);
            var part = new SceneObject("Part", root.transform);
            part.AddComponent<BoxCollider>();
        }

        if (child)
        {
            _ = new SceneObject("Limb", root.transform);
        }

        return root;
    }

    /// <summary>In the Sandbox, puts the catalogue item named <paramref name="item"/> at <paramref name="at"/>, picked from its category's cells as a tap picks it.</summary>
    public static SceneObject FromCatalogue(HeadlessRunner run, string item, Vector3 at)
    {
        UIItemPanelManager panel = UIItemPanelManager.Instance!;
        for (int c = 0; c < Catalogue.Categories.Count; c++)
        {
            panel.OpenPanel(c);
            run.Step();
            for (int i = 0; panel.GetCellByCategory(c, i) is { } cell; i++)
            {
                if (cell.itemData?.name == item)
                {
                    panel.OnSelectedItem(c, i);
                    SpawnManager.Instance!.Spawn(at);
                    return SpawnManager.Instance.spawnedObj[^1].obj;
                }
            }
        }

        throw new InvalidOperationException("no " + item + " in the catalogue");
    }
}
