using Engine.Core;

namespace Game.UI;

/// <summary>
/// The identity of a sub-category of the catalogue: its asset name is the header shown above its cells, and two
/// sub-categories are the same only when they are the same asset.
/// </summary>
public sealed class UIItemSubCategorySO : DataAsset
{
    /// <summary>The header whose first cells the catalogue panel highlights.</summary>
    public const string HighlightedName = "Monster";
}
