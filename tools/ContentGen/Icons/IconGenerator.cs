using ContentGen.Characters;
using ContentGen.Models;
using ContentGen.Output;

namespace ContentGen.Icons;

/// <summary>Renders every icon: catalogue items, characters, maps, weathers, categories and interface glyphs.</summary>
public static class IconGenerator
{
    /// <summary>Icon edge in pixels.</summary>
    public const int Size = 128;

    /// <summary>The icon folder under the assets folder.</summary>
    public const string Root = "Icons";

    /// <summary>The catalogue categories and the model each one's button shows.</summary>
    public static IReadOnlyList<(string Category, string Model)> CategoryIcons { get; } =
    [
        ("Explosives", "Bomb"), ("Weapons", "Pistol"), ("Gadgets", "Magnet"), ("Vehicles", "Car"), ("Props", "Crate"),
    ];

    /// <summary>The icon path of a catalogue model.</summary>
    public static string ModelIconPath(ModelEntry e) => e.Category == "Maps" ? Root + "/Maps/" + e.Name + ".png" : Root + "/Items/" + e.Name + ".png";

    /// <summary>The icon path of a character.</summary>
    public static string CharacterIconPath(string name) => Root + "/Characters/" + name + ".png";

    /// <summary>A character from the thighs up, turned a little toward the viewer: big enough to see the face.</summary>
    public static RgbaImage Portrait(CharacterDesign design)
    {
        string[] cut = ["L_lower_leg", "R_lower_leg", "L_foot", "R_foot"];
        List<VoxelPiece> pieces = CharacterPose.Standing(design.Build(), include: name => !cut.Contains(name));
        return VoxelIconRenderer.Render(pieces, new IconView(35, 18), Size, 5);
    }

    /// <summary>Renders and adds every icon, spreading the work over the machine's cores.</summary>
    public static void Generate(AssetSet assets)
    {
        var jobs = new List<(string Path, Func<RgbaImage> Draw)>();
        foreach (ModelEntry e in ModelCatalog.All)
        {
            IconView view = e.Category == "Maps" ? new IconView(22, 24) : IconView.ThreeQuarter;
            jobs.Add((ModelIconPath(e), () => VoxelIconRenderer.Render([VoxelPiece.At(e.Build().Grid)], view, Size)));
        }

        foreach (CharacterDesign c in CharacterCatalog.Characters)
        {
            jobs.Add((CharacterIconPath(c.Name), () => Portrait(c)));
        }

        foreach (CharacterDesign s in CharacterCatalog.Skins)
        {
            jobs.Add((Root + "/Skins/" + s.Name + ".png", () => Portrait(s)));
        }

        foreach ((string name, Func<Voxels.SceneCanvas> build) in WeatherModels.All)
        {
            jobs.Add((Root + "/Weather/" + name + ".png", () => VoxelIconRenderer.Render([VoxelPiece.At(build().Grid)], new IconView(20, 16), Size)));
        }

        jobs.Add((Root + "/Categories/Characters.png", () =>
        {
            CharacterModel worker = CharacterCatalog.Characters[0].Build();
            LimbCanvas head = worker["Head"];
            return VoxelIconRenderer.Render([new VoxelPiece(head.Grid, 0, 0, 0)], IconView.ThreeQuarter, Size);
        }
        ));
        foreach ((string category, string model) in CategoryIcons)
        {
            jobs.Add((Root + "/Categories/" + category + ".png", () => VoxelIconRenderer.Render([VoxelPiece.At(ModelCatalog.Get(model).Build().Grid)], IconView.ThreeQuarter, Size)));
        }

        foreach ((string name, Func<RgbaImage> draw) in Glyphs.All)
        {
            jobs.Add((Root + "/UI/" + name + ".png", draw));
        }

        var results = new byte[jobs.Count][];
        Parallel.For(0, jobs.Count, i => results[i] = jobs[i].Draw().ToPng());
        for (int i = 0; i < jobs.Count; i++)
        {
            assets.Add(jobs[i].Path, results[i]);
        }
    }
}
