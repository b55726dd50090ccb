using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The UI's input side. Each frame, at its start, pointer events (the window's mouse, or a scripted source in
/// tests) are ray cast against the canvases: the topmost graphic under a pointer going down takes the press, a
/// release on the same object without a drag is a click, and a move beyond <see cref="pixelDragThreshold"/>
/// starts a drag and cancels the click. An EventSystem component in a scene holds the settings and gives the
/// game a handle (<see cref="current"/>); the UI takes input without one, with the default settings.
/// </summary>
public sealed class EventSystem : Behaviour
{
    [SerializeField]
    private int pixelDragThresholdValue = 10;

    /// <summary>The most recently enabled event system, or null.</summary>
    public static EventSystem? current
    {
        get
        {
            List<EventSystem>? list = UIModule.Existing?.EventSystems;
            return list is { Count: > 0 } ? list[^1] : null;
        }
    }

    /// <summary>Screen pixels a pointer moves while down before it counts as a drag (and not a click).</summary>
    public int pixelDragThreshold
    {
        get => pixelDragThresholdValue;
        set
        {
            pixelDragThresholdValue = Math.Max(value, 0);
            if (isActiveAndEnabled)
            {
                UIModule.Current.DragThreshold = pixelDragThresholdValue;
            }
        }
    }

    /// <summary>
    /// Where the UI's pointer events come from. In a window the mouse is read by default; headless there is no
    /// source until one is set (tests set a <see cref="ScriptedPointerInput"/>). Setting it ends running presses.
    /// </summary>
    public static IPointerInput? pointerInput
    {
        get => UIModule.Current.PointerInput;
        set => UIModule.Current.PointerInput = value;
    }

    /// <summary>Every raycast target under a screen point (pixels from the bottom-left), topmost first.</summary>
    public static List<RaycastResult> RaycastAll(Vector2 screenPoint) => UIModule.Current.RaycastAll(screenPoint);

    /// <summary>Adds every raycast target under the event's position to <paramref name="results"/>, topmost first.</summary>
    public static void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.AddRange(UIModule.Current.RaycastAll(eventData.position));
    }

    /// <summary>
    /// Whether a screen point is over UI that catches touches: the input layer asks this so that a finger that
    /// starts over the UI does not reach the world.
    /// </summary>
    public static bool IsOverGui(Vector2 screenPoint) => UIModule.Current.RaycastAll(screenPoint).Count > 0;

    /// <summary>Whether the pointer with the given id (0: the mouse or first finger) is over UI that catches touches.</summary>
    public static bool IsPointerOverGameObject(int pointerId = 0)
    {
        PointerEventData? p = UIModule.Current.Dispatcher.Get(pointerId);
        return p is not null && IsOverGui(p.position);
    }

    /// <summary>The state of a pointer the UI has seen, or null.</summary>
    public static PointerEventData? GetPointer(int pointerId) => UIModule.Current.Dispatcher.Get(pointerId);

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        UIModule m = UIModule.Current;
        m.EventSystems.Remove(this);
        m.EventSystems.Add(this);
        m.DragThreshold = pixelDragThresholdValue;
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        UIModule? m = UIModule.Existing;
        if (m is not null)
        {
            m.EventSystems.Remove(this);
            m.DragThreshold = current?.pixelDragThresholdValue ?? 10;
        }
    }
}
