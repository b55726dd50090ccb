using Engine.Core;

namespace Engine.Input;

/// <summary>
/// Marks an object that fingers can select (through a <see cref="SelectByFinger"/> in the scene). While selected
/// it knows the fingers that hold it. Its events, in the order they come: <see cref="onSelected"/> when it
/// becomes selected, <see cref="onSelectedFinger"/> for each finger that selects it, <see cref="onSelectedFingerUp"/>
/// when such a finger is lifted, <see cref="onDeselected"/> when it stops being selected.
/// </summary>
public sealed class TouchSelectable : Behaviour
{
    [NonSerialized]
    private readonly List<Finger> selectingFingers = new();

    [NonSerialized]
    private SelectByFinger? selectedBy;

    /// <summary>It became selected.</summary>
    public EventList onSelected = new();

    /// <summary>A finger selected it (also a second finger while it is already selected).</summary>
    public EventList<Finger> onSelectedFinger = new();

    /// <summary>A finger that selects it was lifted.</summary>
    public EventList<Finger> onSelectedFingerUp = new();

    /// <summary>It stopped being selected.</summary>
    public EventList onDeselected = new();

    /// <summary>Whether it is selected.</summary>
    public bool IsSelected => selectedBy is not null;

    /// <summary>The fingers selecting it now.</summary>
    public IReadOnlyList<Finger> SelectingFingers => selectingFingers;

    /// <summary>The component that selected it, while selected.</summary>
    public SelectByFinger? SelectedBy => selectedBy;

    /// <summary>Whether <paramref name="finger"/> is one of the fingers selecting it.</summary>
    public bool IsSelectedBy(Finger finger) => selectingFingers.Contains(finger);

    /// <summary>Deselects it (its selector forgets it).</summary>
    public void Deselect() => selectedBy?.Deselect(this);

    internal void MarkSelected(SelectByFinger by) => selectedBy = by;

    internal void AddFinger(Finger f)
    {
        if (!selectingFingers.Contains(f))
        {
            selectingFingers.Add(f);
        }
    }

    internal bool RemoveFinger(Finger f) => selectingFingers.Remove(f);

    internal void MarkDeselected()
    {
        selectedBy = null;
        selectingFingers.Clear();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Deselect();
}
