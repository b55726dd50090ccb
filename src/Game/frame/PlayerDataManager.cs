using Engine.Core;

namespace Game.Frame;

/// <summary>Counts of map and item unlocks for the current run, kept in memory only.</summary>
public sealed class PlayerDataManager : Behaviour
{
    private static readonly InstanceSlot<PlayerDataManager> registered = new();

    /// <summary>The last one created; null when there is none or it was destroyed.</summary>
    public static PlayerDataManager? Instance => registered.Value;

    /// <summary>Unlock count per map index.</summary>
    public Dictionary<int, int> mapUnlockData = [];

    /// <summary>Kept for timed unlocks; nothing fills it.</summary>
    public Dictionary<string, int> timeUnlockTrack = [];

    /// <summary>The unlocked item ids.</summary>
    public Dictionary<string, int> itemUnlockData = [];

    /// <summary>How often the map has been unlocked; 0 when never.</summary>
    public int GetMapUnlockCount(int mapIndex) => mapUnlockData.GetValueOrDefault(mapIndex);

    /// <summary>Counts one more unlock of the map and returns the new count.</summary>
    public int IncreaseUnlockMap(int mapIndex)
    {
        int count = GetMapUnlockCount(mapIndex) + 1;
        mapUnlockData[mapIndex] = count;
        return count;
    }

    /// <summary>Marks the item as unlocked; an item already unlocked stays as it is.</summary>
    public void UnlockItem(string? itemId)
    {
        if (itemId is not null)
        {
            itemUnlockData.TryAdd(itemId, 0);
        }
    }

    /// <summary>Whether the item has been unlocked.</summary>
    public bool IsItemUnlocked(string? itemId) => itemId is not null && itemUnlockData.ContainsKey(itemId);

    /// <inheritdoc/>
    protected override void Awake() => registered.Set(this);
}
