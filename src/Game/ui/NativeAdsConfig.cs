namespace Game.UI;

/// <summary>One native-ad slot of a category: where among a sub-category's cells it is inserted.</summary>
[Serializable]
public sealed class NativeAdsConfig
{
    /// <summary>The ad unit the slot stands for; carried into the slot's cell data.</summary>
    public string nativeId = string.Empty;

    /// <summary>The position in the sub-category's cell list at which the slot is inserted.</summary>
    public int subIndex;

    /// <summary>The sub-category that receives the slot (null matches a row without a sub-category asset).</summary>
    public UIItemSubCategorySO? subCategory;
}
