using Engine.Core;

namespace Engine.Input;

/// <summary>Which fingers a <see cref="FingerFilter"/> starts from.</summary>
public enum FingerFilterMode
{
    /// <summary>Every finger on the screen.</summary>
    AllFingers,

    /// <summary>Only the fingers added with <see cref="FingerFilter.AddFinger"/>.</summary>
    ManuallyAddedFingers,
}

/// <summary>
/// Picks the fingers a gesture component listens to: all fingers or only those added by hand, leaving out those
/// that started over the interface, only when exactly the required number is down, and only those that are
/// selecting a given selectable (or, if asked, all of them while it is selected). Switching <see cref="Filter"/> to <see cref="FingerFilterMode.ManuallyAddedFingers"/>
/// with none added switches the component off without disabling it.
/// </summary>
[Serializable]
public sealed class FingerFilter
{
    [NonSerialized]
    private readonly List<Finger> manual = new();

    [NonSerialized]
    private readonly List<Finger> result = new();

    /// <summary>All fingers or only those added by hand.</summary>
    public FingerFilterMode Filter = FingerFilterMode.AllFingers;

    /// <summary>Leaves out fingers that touched down over the interface.</summary>
    public bool IgnoreStartedOverGui = true;

    /// <summary>When above 0, the filter passes fingers only while exactly this many pass the other tests.</summary>
    public int RequiredFingerCount;

    /// <summary>When set, only the fingers that are selecting it pass (see <see cref="AnyFingerWhileSelected"/>).</summary>
    public TouchSelectable? RequiredSelectable;

    /// <summary>
    /// With <see cref="RequiredSelectable"/>: every finger passes while it is selected, and none while it is not,
    /// instead of only the fingers selecting it (a second finger beside a held object can then point somewhere).
    /// </summary>
    public bool AnyFingerWhileSelected;

    /// <summary>Makes a filter of all fingers that leaves out those started over the interface.</summary>
    public FingerFilter()
    {
    }

    /// <summary>Makes a filter of all fingers.</summary>
    public FingerFilter(bool ignoreStartedOverGui)
    {
        IgnoreStartedOverGui = ignoreStartedOverGui;
    }

    /// <summary>Makes a filter with every setting.</summary>
    public FingerFilter(FingerFilterMode filter, bool ignoreStartedOverGui, int requiredFingerCount, TouchSelectable? requiredSelectable)
    {
        Filter = filter;
        IgnoreStartedOverGui = ignoreStartedOverGui;
        RequiredFingerCount = requiredFingerCount;
        RequiredSelectable = requiredSelectable;
    }

    /// <summary>Adds a finger for <see cref="FingerFilterMode.ManuallyAddedFingers"/>.</summary>
    public void AddFinger(Finger finger)
    {
        if (finger is not null && !manual.Contains(finger))
        {
            manual.Add(finger);
        }
    }

    /// <summary>Removes a finger added by hand.</summary>
    public void RemoveFinger(Finger finger) => manual.Remove(finger);

    /// <summary>Removes every finger added by hand.</summary>
    public void RemoveAllFingers() => manual.Clear();

    /// <summary>
    /// The fingers that pass now (a list reused by the next call). Fingers lifted this frame are left out when
    /// <paramref name="ignoreUpFingers"/> is set; fingers added by hand leave the filter once lifted.
    /// </summary>
    public List<Finger> UpdateAndGetFingers(bool ignoreUpFingers = false)
    {
        result.Clear();
        IReadOnlyList<Finger> live = InputModule.Current.Fingers;
        for (int i = manual.Count - 1; i >= 0; i--)
        {
            if (!Contains(live, manual[i]))
            {
                manual.RemoveAt(i);
            }
        }

        IEnumerable<Finger> from = Filter == FingerFilterMode.AllFingers ? live : manual;
        TouchSelectable? sel = RequiredSelectable.OrNull();
        if (sel is not null && AnyFingerWhileSelected)
        {
            if (!sel.IsSelected)
            {
                return result;
            }

            sel = null;
        }

        foreach (Finger f in from)
        {
            if ((ignoreUpFingers && f.Up) || (IgnoreStartedOverGui && f.StartedOverGui))
            {
                continue;
            }

            if (sel is not null && !sel.IsSelectedBy(f))
            {
                continue;
            }

            result.Add(f);
        }

        if (RequiredFingerCount > 0 && result.Count != RequiredFingerCount)
        {
            result.Clear();
        }

        return result;
    }

    private static bool Contains(IReadOnlyList<Finger> list, Finger f)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], f))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Whether the mouse wheel, which stands in for a two-finger pinch, reaches this filter: only a filter of all
    /// fingers without a required selectable, and not while the cursor is over the interface (when ignored).
    /// </summary>
    public bool AllowsWheel()
    {
        if (Filter != FingerFilterMode.AllFingers || RequiredSelectable.OrNull() is not null)
        {
            return false;
        }

        InputModule input = InputModule.Current;
        return !IgnoreStartedOverGui || !input.PointOverGui(input.PointerPosition);
    }
}
