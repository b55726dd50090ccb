namespace Game.UI;

/// <summary>What one cell of a catalogue or weather panel shows: an entry, or a native-ad slot. Built by the panels.</summary>
[Serializable]
public sealed class UIItemCellData
{
    /// <summary>An entry or an ad slot.</summary>
    public ItemCellDataType dataType;

    /// <summary>The entry; for an ad slot a stand-in whose only set field is its sub-category.</summary>
    public ItemData? data;

    /// <summary>For an ad slot, the slot's ad unit; otherwise null.</summary>
    public string? nativeId;

    /// <summary>Kept for the panels' own use; nothing in the records sets or reads it.</summary>
    public bool isUnlocked;

    /// <summary>The cell datum of a catalogue entry.</summary>
    public static UIItemCellData ForItem(ItemData? item) => new() { dataType = ItemCellDataType.Item, data = item };

    /// <summary>The cell datum of an ad slot: a fresh stand-in entry that carries only the slot's sub-category.</summary>
    public static UIItemCellData ForAdSlot(NativeAdsConfig slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        return new UIItemCellData
        {
            dataType = ItemCellDataType.Ads,
            data = new ItemData { subCategory = slot.subCategory },
            nativeId = slot.nativeId,
        };
    }
}
