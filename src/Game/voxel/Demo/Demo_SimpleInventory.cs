using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Shardwright;

/// <summary>One slot of the demonstration inventory: the picture shown while it is chosen and what it switches.</summary>
[Serializable]
public sealed class Item
{
    /// <summary>Shown while the slot is chosen.</summary>
    public Image? overlay;

    /// <summary>Switched on while the slot is chosen.</summary>
    public SceneObject[] activateObj = [];

    /// <summary>Switched off while the slot is chosen.</summary>
    public SceneObject[] deactivateObj = [];
}

/// <summary>A scroll-wheel inventory: turning the wheel away (up) chooses the previous slot, toward you the next, wrapping at both ends.</summary>
public sealed class Demo_SimpleInventory : Behaviour
{
    /// <summary>The slots.</summary>
    public Item[] items = [];

    /// <summary>The chosen slot.</summary>
    public int currentItem;

    /// <summary>
    /// The slot a wheel turn of <paramref name="scroll"/> notches leads to from <paramref name="current"/> among
    /// <paramref name="count"/>: the turn is rounded half to even; past the last slot it is the first, before the
    /// first it is the last.
    /// </summary>
    public static int NextItem(int current, float scroll, int count)
    {
        int next = current + (int)MathF.Round(-scroll, MidpointRounding.ToEven);
        if (next >= count)
        {
            next = 0;
        }
        else if (next < 0)
        {
            next = count - 1;
        }

        return next;
    }

    /// <summary>Chooses slot <paramref name="i"/>: the old slot's switches are undone and its picture hidden, then the new one's applied.</summary>
    public void SelectItem(int i)
    {
        if (i < 0 || i >= items.Length)
        {
            return;
        }

        if (currentItem >= 0 && currentItem < items.Length)
        {
            Item old = items[currentItem];
            SetAll(old.activateObj, false);
            SetAll(old.deactivateObj, true);
            Show(old, false);
        }

        currentItem = i;
        Apply(items[i]);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        foreach (Item item in items)
        {
            Show(item, false);
        }

        currentItem = 0;
        if (items.Length > 0)
        {
            Apply(items[0]);
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        float s = InputModule.Current.WheelDelta;
        if (s == 0f || items.Length == 0)
        {
            return;
        }

        SelectItem(NextItem(currentItem, s, items.Length));
    }

    private static void Apply(Item item)
    {
        Show(item, true);
        SetAll(item.activateObj, true);
        SetAll(item.deactivateObj, false);
    }

    private static void Show(Item? item, bool shown)
    {
        if (item?.overlay.IsAlive() == true)
        {
            item.overlay!.enabled = shown;
        }
    }

    private static void SetAll(SceneObject[]? objects, bool active)
    {
        foreach (SceneObject o in objects ?? [])
        {
            if (o.IsAlive())
            {
                o.SetActive(active);
            }
        }
    }
}
