using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.UI;
using Game.Analytics;
using Game.Frame;
using Game.Ragdoll;
using Game.UI;

namespace Game.World;

/// <summary>
/// Turns the catalogue's selection into a live object at a point of the world, and keeps the list of what it
/// spawned with each object's category: the per-category limits (the living category refuses, the others evict
/// their oldest object 3 s later), the living counter, undo, removal, clear, and the world-item unlock keys won
/// in this visit.
/// </summary>
public sealed class SpawnManager : Behaviour, IRagdollSpawnTracking
{
    /// <summary>How many category slots the counts have.</summary>
    public const int CategorySlots = 16;

    /// <summary>The limit of a category index that has no config.</summary>
    public const int DefaultLimit = 10;

    /// <summary>Seconds before an overflowing category loses its oldest object.</summary>
    public const float EvictionDelay = 3f;

    /// <summary>The toast of a full living category: the limit in both places.</summary>
    public const string LivingLimitedMessage = "Living is litmited {0}/{1} !!!";

    /// <summary>The living counter text: living count / living limit.</summary>
    public const string CounterFormat = "{0}/{1}";

    /// <summary>Where the opening spawn of a visit lands.</summary>
    public static readonly Vector3 DefaultSpawnPoint = new(0f, 6f, 0f);

    private static readonly InstanceSlot<SpawnManager> Slot = new();

    /// <summary>Kept with the authored data; no operation reads it.</summary>
    public UIItemDataConfig? config;

    /// <summary>The characters' category (the living category).</summary>
    public UIItemDataConfig? livingConfig;

    /// <summary>The firearms' category (the gun tutorial).</summary>
    public UIItemDataConfig? fireArmConfig;

    /// <summary>The stabbing weapons' category (the sword tutorial).</summary>
    public UIItemDataConfig? stabbingConfig;

    /// <summary>The living counter.</summary>
    public Text? characterCountText;

    /// <summary>Every tracked object, oldest first.</summary>
    public List<SpawnTrack> spawnedObj = [];

    /// <summary>Kept for the authored lists of world items; nothing fills it.</summary>
    public Dictionary<string, List<SceneObject>> listObjectSpawn = new(StringComparer.Ordinal);

    /// <summary>The world-item unlock keys won since the scene started, without duplicates.</summary>
    public List<string> tempDataUnlock = [];

    /// <summary>The number of live tracked objects per category index.</summary>
    public int[] spawnLimit = new int[CategorySlots];

    /// <summary>The index of <see cref="livingConfig"/> in the catalogue, or -1.</summary>
    public int livingCategory;

    /// <summary>The index of <see cref="fireArmConfig"/> in the catalogue, or -1.</summary>
    public int fireArmCategory;

    /// <summary>The index of <see cref="stabbingConfig"/> in the catalogue, or -1.</summary>
    public int stabbingCategory;

    /// <summary>Whether the visit opens with one spawn of the catalogue's selection.</summary>
    public bool spawnOnStart = true;

    /// <summary>The scene's spawn manager (the last one made).</summary>
    public static SpawnManager? Instance => Slot.Value;

    /// <summary>Spawns the catalogue's selection at <paramref name="pos"/>.</summary>
    public void Spawn(Vector3 pos)
    {
        UIItemPanelManager? panel = UIItemPanelManager.Instance;
        if (panel is null)
        {
            return;
        }

        UIItemCell? cell = panel.GetCellByCategory(panel.currentItemSelected.x, panel.currentItemSelected.y);
        if (cell is null || cell.itemData is not { } item)
        {
            return;
        }

        SceneObject? template = item.GetTemplate();
        int category = cell.CategoryIndex;
        panel.HideItemPanel();
        if (IsLimited(category))
        {
            if (category == livingCategory)
            {
                int limit = GetLimit(category);
                ToastManager.Show(string.Format(CultureInfo.InvariantCulture, LivingLimitedMessage, limit, limit), 1f);
                return;
            }

            StartCoroutine(DestroyFirstIE(category));
        }

        if (template is not null)
        {
            Analytic.LogItemSpawn(panel.GetConfigByCategory(category)?.name ?? string.Empty, item.name);
            SceneObject root = SceneObject.Instantiate(template, template.transform.position, template.transform.rotation);
            TriggerTut(category);
            AudioManager.instance.OrNull()?.PlaySpawnSound();
            root.transform.position = Place(root, pos);
            root.SetActive(true);
            if (root.GetComponentInChildren<RagdollController>() is { } ragdoll)
            {
                ragdoll.StartCreateDestructionWithDelay(1.5f);
            }

            AddTrack(new SpawnTrack(category, root));
            root.AddComponent<SpawnId>();
        }

        if (category == livingCategory)
        {
            RefreshCounter();
        }
    }

    /// <summary>Whether <paramref name="category"/> holds as many live objects as its limit allows (never for no limit).</summary>
    public bool IsLimited(int category)
    {
        int limit = GetLimit(category);
        return limit >= 0 && GetSpawnCount(category) >= limit;
    }

    /// <summary>The limit of <paramref name="category"/>: its config's, or <see cref="DefaultLimit"/> without one.</summary>
    public int GetLimit(int category) =>
        UIItemPanelManager.Instance?.GetConfigByCategory(category) is { } c ? c.limit : DefaultLimit;

    /// <summary>The live count of <paramref name="category"/> (0 for an index without a slot).</summary>
    public int GetSpawnCount(int category) => HasSlot(category) ? spawnLimit[category] : 0;

    /// <summary>Counts <paramref name="track"/> and appends it.</summary>
    public void AddTrack(SpawnTrack track)
    {
        if (HasSlot(track.category))
        {
            spawnLimit[track.category]++;
        }
        else
        {
            Log.Warning("Spawn category " + track.category + " has no count slot (0 to " + (CategorySlots - 1) + "); its objects are tracked but not limited.", this);
        }

        spawnedObj.Add(track);
    }

    /// <summary>Untracks the newest tracked object.</summary>
    public void Undo()
    {
        if (spawnedObj.Count > 0)
        {
            Untrack(spawnedObj[^1]);
        }
    }

    /// <summary>Untracks <paramref name="obj"/> when it is tracked.</summary>
    public void RemoveInstance(SceneObject? obj)
    {
        if (obj is null)
        {
            return;
        }

        SpawnTrack? track = spawnedObj.Find(t => ReferenceEquals(t.obj, obj));
        if (track is not null)
        {
            Untrack(track);
        }
    }

    /// <summary>Destroys and forgets every tracked object; the unlock keys stay.</summary>
    public void Clear()
    {
        foreach (SpawnTrack track in spawnedObj)
        {
            if (track.obj.IsAlive())
            {
                SceneObject.Destroy(track.obj);
            }
        }

        spawnedObj.Clear();
        spawnLimit = new int[CategorySlots];
        RefreshCounter();
    }

    /// <summary>Lowers the living count by one (not below 0).</summary>
    public void RemoveLimitOnDeath()
    {
        Lower(livingCategory);
        RefreshCounter();
    }

    /// <summary>
    /// A ragdoll died. Its death lowers the living count once, and only when the ragdoll is tracked in the living
    /// category; its track remembers it, so that removing the body later does not lower the count again.
    /// </summary>
    public void RemoveLimitOnDeath(SceneObject ragdoll)
    {
        SpawnTrack? track = TrackOf(ragdoll);
        if (track is null || track.category != livingCategory || track.deathCounted)
        {
            return;
        }

        track.deathCounted = true;
        RemoveLimitOnDeath();
    }

    /// <summary>A new list of the objects of one category in tracking order; destroyed ones are absent entries.</summary>
    public List<SceneObject> GetAllItemByCategory(int categoryIndex)
    {
        var list = new List<SceneObject>();
        foreach (SpawnTrack track in spawnedObj)
        {
            if (track.category == categoryIndex)
            {
                list.Add(track.obj);
            }
        }

        return list;
    }

    /// <summary>Remembers a world-item unlock key for this visit.</summary>
    public void AddUnlockItemKey(string keyObj)
    {
        if (!tempDataUnlock.Contains(keyObj))
        {
            tempDataUnlock.Add(keyObj);
        }
    }

    /// <summary>Whether a world-item unlock key was won in this visit.</summary>
    public bool HasUnlockItemKey(string keyObj) => tempDataUnlock.Contains(keyObj);

    /// <summary>Kept for the authored lists of world items; the list is never filled, so this returns at once.</summary>
    public void RemoveObjectDestroyOverLoad()
    {
        if (listObjectSpawn.Count == 0)
        {
            return;
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        Slot.Set(this);
        RagdollLinks.SetSpawnTracking(this);
        SpawnLinks.RespawnEffects?.Invoke();
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        UIItemPanelManager? panel = UIItemPanelManager.Instance;
        livingCategory = panel?.GetCategoryByConfig(livingConfig) ?? -1;
        fireArmCategory = panel?.GetCategoryByConfig(fireArmConfig) ?? -1;
        stabbingCategory = panel?.GetCategoryByConfig(stabbingConfig) ?? -1;
        if (livingCategory < 0)
        {
            Log.Warning("The characters' category is not in the catalogue: no living count is kept.", this);
        }

        RefreshCounter();
        if (spawnOnStart)
        {
            Invoke(nameof(DefaultSpawn), 0.1f);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => SpawnLinks.HandOverUnlocks?.Invoke(tempDataUnlock);

    private static bool HasSlot(int category) => category is >= 0 and < CategorySlots;

    private void DefaultSpawn() => Spawn(DefaultSpawnPoint);

    // The root's own box collider marks the object's size: it keeps the object inside the world rectangle, then goes.
    private static Vector3 Place(SceneObject root, Vector3 pos)
    {
        if (root.GetComponent<BoxCollider>() is not { } marker)
        {
            return pos;
        }

        Vector3 size = marker.size;
        SceneObject.Destroy(marker);
        CameraBoundData w = MapManager.Instance?.worldBounds ?? default;
        float x = CameraBoundData.ClampLowerFirst(pos.X, w.minX + (size.X / 2f), w.maxX - (size.X / 2f));
        float y = CameraBoundData.ClampLowerFirst(pos.Y, w.minY + (size.Y / 2f), w.maxY - (size.Y / 2f));
        return new Vector3(x, y, 0f);
    }

    private void TriggerTut(int category)
    {
        try
        {
            if (SpawnLinks.TutorialConfig?.Invoke() is not 0 and not null)
            {
                return;
            }

            if (category == fireArmCategory)
            {
                SpawnLinks.TriggerTutorial?.Invoke(2);
            }
            else if (category == stabbingCategory)
            {
                SpawnLinks.TriggerTutorial?.Invoke(1);
            }
        }
        catch (Exception e)
        {
            // A tutorial that fails must not stop the spawn, but it is worth knowing about.
            Log.Warning("The spawn's tutorial trigger failed: " + e.Message, this);
        }
    }

    private IEnumerator DestroyFirstIE(int categoryIndex)
    {
        yield return new WaitForSeconds(EvictionDelay);
        RemoveObjectDestroyOverLoad();
        if (IsLimited(categoryIndex) && spawnedObj.Find(t => t.category == categoryIndex) is { } oldest)
        {
            Untrack(oldest);
        }
    }

    private void Untrack(SpawnTrack track)
    {
        spawnedObj.Remove(track);
        if (track.obj.IsAlive())
        {
            SceneObject.Destroy(track.obj);
        }

        // A death already lowered the count; a body removed afterwards, by us or by anyone, does not again.
        if (!track.deathCounted)
        {
            Lower(track.category);
        }

        if (track.category == livingCategory)
        {
            RefreshCounter();
        }
    }

    private void Lower(int category)
    {
        if (HasSlot(category) && spawnLimit[category] > 0)
        {
            spawnLimit[category]--;
        }
    }

    private SpawnTrack? TrackOf(SceneObject ragdoll)
    {
        foreach (SpawnTrack track in spawnedObj)
        {
            for (Transform? t = ragdoll.transform; t is not null; t = t.parent)
            {
                if (ReferenceEquals(t.sceneObject, track.obj))
                {
                    return track;
                }
            }
        }

        return null;
    }

    private void RefreshCounter()
    {
        if (characterCountText.IsAlive())
        {
            characterCountText!.text = string.Format(CultureInfo.InvariantCulture, CounterFormat, GetSpawnCount(livingCategory), GetLimit(livingCategory));
        }
    }

    /// <summary>A spawned root object with its category index; <see cref="obj"/> reads as absent once destroyed.</summary>
    [Serializable]
    public sealed class SpawnTrack
    {
        /// <summary>The category index.</summary>
        public int category;

        /// <summary>The spawned root.</summary>
        public SceneObject obj;

        /// <summary>Whether this ragdoll's death already lowered the living count.</summary>
        public bool deathCounted;

        /// <summary>A track of <paramref name="obj"/> in <paramref name="category"/>.</summary>
        public SpawnTrack(int category, SceneObject obj)
        {
            this.category = category;
            this.obj = obj;
        }
    }
}
