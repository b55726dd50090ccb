using Engine.Core;

namespace Game.UI;

/// <summary>The list of maps; a map's index is its position in <see cref="datas"/>.</summary>
public sealed class MapDataConfig : DataAsset
{
    /// <summary>The maps, in the order of the map picker.</summary>
    public MapData[] datas = [];
}
