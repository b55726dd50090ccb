using Engine.Core;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// One catalogue category (also the shape of the weather list). Its asset name is the category's label and its
/// analytics name; its index is its position in the catalogue's list of categories.
/// </summary>
public sealed class UIItemDataConfig : DataAsset
{
    /// <summary>The icon of the category's button (for the weather list: the open button's icon).</summary>
    public Sprite? buttonIcon;

    /// <summary>The sub-categories, in display order.</summary>
    public SubCategoryItemConfig[] subCategoryItems = [];

    /// <summary>The most live spawned objects of this category; any negative value means no limit.</summary>
    public int limit = -1;

    /// <summary>Native-ad slots inserted among the category's cells.</summary>
    public NativeAdsConfig[] nativeAdsConfigs = [];
}
