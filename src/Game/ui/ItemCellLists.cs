namespace Game.UI;

/// <summary>
/// Builds the cell list of one sub-category the way both the catalogue panel and the weather panel show it: one
/// cell per item in order, with the category's ad slots for that sub-category inserted among them.
/// </summary>
public static class ItemCellLists
{
    /// <summary>One entry cell per item of <paramref name="datas"/>, in order (a null array gives an empty list).</summary>
    public static List<UIItemCellData> ToItemCellData(IReadOnlyList<ItemData>? datas)
    {
        var cells = new List<UIItemCellData>(datas?.Count ?? 0);
        if (datas is not null)
        {
            foreach (ItemData item in datas)
            {
                cells.Add(UIItemCellData.ForItem(item));
            }
        }

        return cells;
    }

    /// <summary>
    /// Inserts the slots of <paramref name="slots"/> whose sub-category is <paramref name="subCategory"/> (the same
    /// asset; two missing ones match), walking the slots from the last to the first and inserting each at its
    /// <see cref="NativeAdsConfig.subIndex"/> in the list as it stands at that moment. Slots listed in ascending
    /// order thus land before the item that had that position among the items. A slot whose index lies outside
    /// 0 to the list's length is left out and returned, so that the caller can report it; the others still go in.
    /// </summary>
    public static List<NativeAdsConfig> InjectNativeAds(List<UIItemCellData> cells, IReadOnlyList<NativeAdsConfig>? slots, UIItemSubCategorySO? subCategory)
    {
        ArgumentNullException.ThrowIfNull(cells);
        var rejected = new List<NativeAdsConfig>();
        if (slots is null)
        {
            return rejected;
        }

        for (int i = slots.Count - 1; i >= 0; i--)
        {
            NativeAdsConfig slot = slots[i];
            if (slot is null || !ReferenceEquals(slot.subCategory, subCategory))
            {
                continue;
            }

            if (slot.subIndex < 0 || slot.subIndex > cells.Count)
            {
                rejected.Add(slot);
                continue;
            }

            cells.Insert(slot.subIndex, UIItemCellData.ForAdSlot(slot));
        }

        return rejected;
    }

    /// <summary>The cells of one sub-category of <paramref name="config"/>, ad slots included; slots that do not fit are returned in <paramref name="rejected"/>.</summary>
    public static List<UIItemCellData> Build(UIItemDataConfig config, SubCategoryItemConfig row, out List<NativeAdsConfig> rejected)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(row);
        List<UIItemCellData> cells = ToItemCellData(row.datas);
        rejected = InjectNativeAds(cells, config.nativeAdsConfigs, row.subCategorySO);
        return cells;
    }
}
