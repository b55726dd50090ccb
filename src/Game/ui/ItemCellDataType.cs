namespace Game.UI;

/// <summary>What a cell of a catalogue or weather panel stands for.</summary>
public enum ItemCellDataType
{
    /// <summary>A catalogue entry.</summary>
    Item = 0,

    /// <summary>A native-ad slot.</summary>
    Ads = 1,
}
