using Engine.Core;
using Game.UI;
using Game.World;

namespace Game.Ads;

/// <summary>
/// A world item that comes locked: until a rewarded ad is granted for it, or the app has run its
/// <see cref="timeToUnlock"/> in game time, its whole hierarchy sits on the "IgnoreCollision" layer (which meets
/// only the map's bounds, so it rests on the floor and nothing else touches it) and a floating
/// <see cref="UIItemUnlockButton"/> over <see cref="attachPoint"/> counts down. An unlock is remembered by the
/// item's name for the rest of the Sandbox visit, so the same item spawned again comes unlocked.
/// </summary>
public class ItemAdsLocked : Behaviour
{
    /// <summary>Kept with the authored data; the button over every locked item is the HUD's.</summary>
    public const bool USE_CHARACTER_UNLOCK_BUTTON = true;

    /// <summary>The name of the layer a locked item sits on.</summary>
    public const string LockedLayerName = "IgnoreCollision";

    /// <summary>The point the unlock button follows: a child or grandchild of the item's root.</summary>
    public Transform? attachPoint;

    /// <summary>Game time since the app started after which the item unlocks by itself.</summary>
    public TimeToUnlock timeToUnlock = TimeToUnlock.Time4p;

    /// <summary>Whether the item is still locked: from its creation until a granted reward or the end of its countdown.</summary>
    public bool isLocked = true;

    // Each object's own layer from before the lock: an item built of parts on different layers gets each back.
    private readonly List<(SceneObject Obj, int Layer)> layersBeforeLock = [];
    private int currentLayer;
    private int lockedLayer;
    private UIItemUnlockButton? unlockButton;

    /// <summary>The item's button while it is locked and has one.</summary>
    public UIItemUnlockButton? UnlockButton => unlockButton.IsAlive() ? unlockButton : null;

    /// <summary>The item's key: the name of its root object.</summary>
    public string Key => sceneObject.name;

    /// <summary>Whether the spawner already holds this item's key (unlocked earlier in this visit).</summary>
    public bool HaveUnLock() => SpawnManager.Instance is { } spawns && spawns.HasUnlockItemKey(Key);

    /// <summary>Puts the item's root and every object below it, inactive ones too, on <paramref name="layer"/>.</summary>
    public void SetLayer(int layer)
    {
        foreach (Transform t in sceneObject.GetComponentsInChildren<Transform>(true))
        {
            t.sceneObject.layer = layer;
        }
    }

    /// <summary>The button's tap: asks for a rewarded ad, and only a granted one unlocks the item.</summary>
    public void TryUnlock()
    {
        string key = Key;
        AdManager.RequestReward("Ad-locked item", key, granted =>
        {
            if (!granted)
            {
                return;
            }

            // The item may have been evicted, undone or cleared while the ad was up: the dead item is left
            // alone, but the player earned the unlock, so the visit keeps the key for the next one of its name.
            if (!this.IsAlive())
            {
                SpawnManager.Instance?.AddUnlockItemKey(key);
                Log.Info("Ad-locked item \"" + key + "\": the reward came after the item was gone; the next one spawned in this visit comes unlocked.");
                return;
            }

            Unlock();
        }, this);
    }

    /// <summary>Unlocks the item: its button goes, each object gets its layer back and the visit keeps its key.</summary>
    public void Unlock()
    {
        if (!isLocked)
        {
            return;
        }

        isLocked = false;
        if (unlockButton.IsAlive())
        {
            Destroy(unlockButton!.sceneObject);
        }

        unlockButton = null;
        foreach ((SceneObject obj, int layer) in layersBeforeLock)
        {
            if (obj.IsAlive() && obj.layer == lockedLayer)
            {
                obj.layer = layer;
            }
        }

        // Whatever joined the item while it was locked and took the locked layer from it gets the root's old one.
        foreach (Transform t in sceneObject.GetComponentsInChildren<Transform>(true))
        {
            if (t.sceneObject.layer == lockedLayer && !layersBeforeLock.Exists(e => ReferenceEquals(e.Obj, t.sceneObject)))
            {
                t.sceneObject.layer = currentLayer;
            }
        }

        layersBeforeLock.Clear();
        SpawnManager.Instance?.AddUnlockItemKey(Key);
    }

    /// <summary>Unlocks every item the spawner lists under this item's name (the spawner keeps no such list yet).</summary>
    public void UnlockAllItemType()
    {
        if (SpawnManager.Instance is not { } spawns || !spawns.listObjectSpawn.TryGetValue(Key, out List<SceneObject>? items))
        {
            return;
        }

        foreach (SceneObject item in items)
        {
            if (item.IsAlive() && item.GetComponentInChildren<ItemAdsLocked>(true) is { } lockOf)
            {
                lockOf.Unlock();
            }
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (HaveUnLock())
        {
            if (unlockButton.IsAlive())
            {
                Destroy(unlockButton!.sceneObject);
            }

            Destroy(this);
            return;
        }

        lockedLayer = Layers.NameToLayer(LockedLayerName);
        if (lockedLayer < 0)
        {
            Log.Warning("Ad-locked item \"" + Key + "\": there is no layer \"" + LockedLayerName + "\", so the locked item keeps colliding.", this);
            lockedLayer = sceneObject.layer;
        }

        currentLayer = sceneObject.layer;
        foreach (Transform t in sceneObject.GetComponentsInChildren<Transform>(true))
        {
            layersBeforeLock.Add((t.sceneObject, t.sceneObject.layer));
        }

        isLocked = true;
        SetLayer(lockedLayer);

        if (attachPoint is null || !attachPoint.IsAlive())
        {
            Log.Warning("Ad-locked item \"" + Key + "\" has no attach point; its unlock button follows the item itself.", this);
            attachPoint = transform;
        }

        if (UIManager.Instance is not { } hud)
        {
            Log.Info("Ad-locked item \"" + Key + "\": there is no HUD, so it gets no unlock button and stays locked.");
            return;
        }

        unlockButton = hud.SpawnUnlockButton();
        unlockButton?.Init(attachPoint, TryUnlock);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        // The button would find its target gone next frame anyway; an item removed by its lock's own removal
        // (already unlocked in this visit) has none.
        if (unlockButton.IsAlive())
        {
            Destroy(unlockButton!.sceneObject);
        }
    }
}
