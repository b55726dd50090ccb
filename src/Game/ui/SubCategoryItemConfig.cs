namespace Game.UI;

/// <summary>One row group of a catalogue category: a sub-category header and its items in display order.</summary>
[Serializable]
public sealed class SubCategoryItemConfig
{
    /// <summary>The sub-category; its asset name is the header (the category's name is used when null).</summary>
    public UIItemSubCategorySO? subCategorySO;

    /// <summary>The items, in display order.</summary>
    public ItemData[] datas = [];
}
