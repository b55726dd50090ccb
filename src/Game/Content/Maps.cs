using Game.UI;
using Game.World;

namespace Game.Content;

/// <summary>
/// The maps in picker order, with their camera rectangles. Each names the resource path of its scenery template
/// ("Maps/City"); until the scenery is registered a map loads without it (reported once).
/// </summary>
public static class Maps
{
    /// <summary>The asset name of the map list.</summary>
    public const string ConfigName = "Maps";

    /// <summary>Resource path prefix of the scenery templates.</summary>
    public const string TemplatePrefix = "Maps/";

    /// <summary>The map list of this engine run (the index of a map is its position in it).</summary>
    public static MapDataConfig Config => Catalogue.MapList;

    /// <summary>Builds the map list; <see cref="Config"/> keeps the checked copy of the run.</summary>
    internal static MapDataConfig Build() => new()
    {
        name = ConfigName,
        datas =
        [
            Map("City", "City", free: true, new CameraBoundData(-10f, 10f, 2f, 9f)),
            Map("Desert", "Desert", free: true, new CameraBoundData(-14f, 14f, 2f, 10f)),
            Map("Snowfield", "Snow", free: false, new CameraBoundData(-10f, 10f, 2f, 9f)),
            Map("Forest", "Forest", free: false, new CameraBoundData(-12f, 12f, 2f, 10f)),
        ],
    };

    private static MapData Map(string name, string folder, bool free, CameraBoundData bounds) => new()
    {
        name = name,
        isActive = free,
        icon = UiContent.LoadIcon("Icons/Maps/" + folder + ".png"),
        cameraBound = bounds,
        prefabPath = TemplatePrefix + folder,
    };
}
