using Engine.Core;
using Game.Frame;

namespace Game.UI;

/// <summary>
/// The names unlocked by a rewarded ad for the rest of the app run: catalogue items and maps, each in a set of
/// its own, so that a map never unlocks an item that happens to share its name (nor the other way round). Lives
/// on an object kept across scene loads; nothing is stored.
/// </summary>
public sealed class TemporaryUnlockManager : Singleton<TemporaryUnlockManager>
{
    private readonly HashSet<string> unlockedItems = new(StringComparer.Ordinal);
    private readonly HashSet<string> unlockedMaps = new(StringComparer.Ordinal);

    /// <summary>
    /// The run's manager; made on an object of its own, kept across scene loads, when there is none yet. Every
    /// reader and writer of the unlock sets goes through here, so a missing manager never loses an unlock.
    /// </summary>
    public static TemporaryUnlockManager Shared
    {
        get
        {
            if (Exists)
            {
                return Instance!;
            }

            var holder = new SceneObject(nameof(TemporaryUnlockManager));
            return holder.AddComponent<TemporaryUnlockManager>();
        }
    }

    /// <summary>Marks the catalogue item <paramref name="itemName"/> unlocked until the app closes.</summary>
    public void UnlockItem(string itemName) => unlockedItems.Add(itemName ?? string.Empty);

    /// <summary>Whether the catalogue item <paramref name="itemName"/> was unlocked in this run.</summary>
    public bool IsItemUnlocked(string itemName) => unlockedItems.Contains(itemName ?? string.Empty);

    /// <summary>Marks the map <paramref name="mapName"/> unlocked until the app closes.</summary>
    public void UnlockMap(string mapName) => unlockedMaps.Add(mapName ?? string.Empty);

    /// <summary>Whether the map <paramref name="mapName"/> was unlocked in this run.</summary>
    public bool IsMapUnlocked(string mapName) => unlockedMaps.Contains(mapName ?? string.Empty);

    /// <summary>Forgets every unlock, items and maps alike.</summary>
    public void ResetUnlocks()
    {
        unlockedItems.Clear();
        unlockedMaps.Clear();
    }

    /// <inheritdoc/>
    protected override void OnInitialize() => DontDestroyOnLoad(sceneObject);
}
