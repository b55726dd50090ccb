using Engine.Core;
using Engine.Rendering;

namespace Engine.Input;

/// <summary>
/// Selects the <see cref="TouchSelectable"/> under a finger when the finger touches down: it casts the finger's ray
/// into the world (against the physics colliders, triggers left out; see <see cref="InputModule.WorldRaycast"/>) and takes
/// the first selectable on the hit object or above it. With <see cref="deselectWithFingers"/> a selectable is
/// deselected when its last selecting finger is lifted. Fingers that start over the interface are ignored.
/// </summary>
public sealed class SelectByFinger : Behaviour
{
    [NonSerialized]
    private readonly List<TouchSelectable> selected = new();

    /// <summary>The camera whose rays are cast (the main camera when empty).</summary>
    public Camera? cameraOverride;

    /// <summary>Layers the ray may hit (all but "Ignore Raycast" by default).</summary>
    public int layerMask = Physics.Physics.DefaultRaycastLayers;

    /// <summary>Leaves out fingers that touched down over the interface.</summary>
    public bool ignoreStartedOverGui = true;

    /// <summary>Deselects a selectable when the last finger selecting it is lifted.</summary>
    public bool deselectWithFingers = true;

    /// <summary>Deselects everything when a finger selects nothing.</summary>
    public bool deselectWithNothing;

    /// <summary>Most selectables selected at once (0: no limit); beyond it the oldest is deselected.</summary>
    public int maxSelectables;

    /// <summary>A selectable became selected.</summary>
    public EventList<TouchSelectable> onSelected = new();

    /// <summary>A selectable was deselected.</summary>
    public EventList<TouchSelectable> onDeselected = new();

    /// <summary>A finger touched down over nothing selectable.</summary>
    public EventList onSelectedNothing = new();

    /// <summary>The selected selectables, oldest first.</summary>
    public IReadOnlyList<TouchSelectable> Selectables => selected;

    /// <summary>Selects the selectable under a finger now (as a touch-down does).</summary>
    public void SelectScreenPosition(Finger finger)
    {
        if (ignoreStartedOverGui && finger.StartedOverGui)
        {
            return;
        }

        Camera? cam = cameraOverride.OrNull() ?? Camera.main;
        TouchSelectable? hit = null;
        if (cam is not null)
        {
            WorldHit? h = WorldPicker.Cast(cam.ScreenPointToRay(finger.ScreenPosition), layerMask);
            if (h is WorldHit wh && !wh.HitObject.IsDestroyed)
            {
                hit = wh.HitObject.GetComponentInParent<TouchSelectable>();
            }
        }

        if (hit is null || !hit.isActiveAndEnabled)
        {
            if (deselectWithNothing)
            {
                DeselectAll();
            }

            onSelectedNothing.Invoke();
            return;
        }

        Select(hit, finger);
    }

    /// <summary>Selects a selectable for a finger (null: without a finger).</summary>
    public void Select(TouchSelectable selectable, Finger? finger = null)
    {
        if (selectable.IsDestroyed)
        {
            return;
        }

        if (selectable.SelectedBy is SelectByFinger other && !ReferenceEquals(other, this))
        {
            other.Deselect(selectable);
        }

        bool fresh = !selected.Contains(selectable);
        if (fresh)
        {
            if (maxSelectables > 0)
            {
                while (selected.Count >= maxSelectables)
                {
                    Deselect(selected[0]);
                }
            }

            selected.Add(selectable);
            selectable.MarkSelected(this);
        }

        if (finger is not null)
        {
            selectable.AddFinger(finger);
        }

        if (fresh)
        {
            selectable.onSelected.Invoke();
        }

        if (finger is not null)
        {
            selectable.onSelectedFinger.Invoke(finger);
        }

        if (fresh)
        {
            onSelected.Invoke(selectable);
        }
    }

    /// <summary>Deselects one selectable.</summary>
    public void Deselect(TouchSelectable selectable)
    {
        if (!selected.Remove(selectable))
        {
            return;
        }

        selectable.MarkDeselected();
        if (!selectable.IsDestroyed)
        {
            selectable.onDeselected.Invoke();
        }

        onDeselected.Invoke(selectable);
    }

    /// <summary>Deselects everything.</summary>
    public void DeselectAll()
    {
        foreach (TouchSelectable s in selected.ToArray())
        {
            Deselect(s);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        InputModule input = InputModule.Current;
        input.FingerDown += OnFingerDown;
        input.FingerUp += OnFingerUp;
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        InputModule input = InputModule.Current;
        input.FingerDown -= OnFingerDown;
        input.FingerUp -= OnFingerUp;
        DeselectAll();
    }

    private void OnFingerDown(Finger finger)
    {
        if (!IsDestroyed && isActiveAndEnabled)
        {
            selected.RemoveAll(s => s.IsDestroyed);
            SelectScreenPosition(finger);
        }
    }

    private void OnFingerUp(Finger finger)
    {
        foreach (TouchSelectable s in selected.ToArray())
        {
            if (s.IsDestroyed)
            {
                selected.Remove(s);
                continue;
            }

            if (!s.RemoveFinger(finger))
            {
                continue;
            }

            s.onSelectedFingerUp.Invoke(finger);
            if (deselectWithFingers && s.SelectingFingers.Count == 0 && selected.Contains(s))
            {
                Deselect(s);
            }
        }
    }
}
