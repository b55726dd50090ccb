/*
 * Turns queued pointer input into calls on UI handlers, keeping one reused PointerEventData per
 * pointer id. Process feeds each event to Handle, which prepares that state and passes it to
 * Press, Move or Release, or sends a scroll itself. Press picks the objects that receive the press
 * and the drag; Move and Release act on those choices until Release clears them. All three raycast
 * through Top and pass the hit to UpdateHover or compare it with the pressed object.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Turns pointer events into UI events: the topmost hit under a pointer going down takes the press; a release on
/// the same object without a drag is a click; moving beyond the drag threshold starts a drag on the nearest drag
/// handler and makes the release no click; enter and exit follow the topmost hit under each pointer.
/// </summary>
internal sealed class PointerDispatcher
{
    private readonly Dictionary<int, PointerEventData> pointers = new();
    /// <summary>
    /// For each pointer id, the last hovered object followed by its ancestors up to the root;
    /// UpdateHover compares the next chain with it.
    /// </summary>
    private readonly Dictionary<int, List<SceneObject>> hovered = new();

    /// <summary>Pointers currently down.</summary>
    public IEnumerable<PointerEventData> Pressed => pointers.Values.Where(p => p.pressed);

    /// <summary>The state of a pointer, or null.</summary>
    public PointerEventData? Get(int pointerId) => pointers.GetValueOrDefault(pointerId);

    public void Process(List<PointerInputEvent> events, UIModule ui, float dragThreshold)
    {
        foreach (PointerInputEvent e in events)
        {
            // The try sits inside the loop, so an exception ends only the event that raised it and
            // later events are still handled.
            try
            {
                Handle(e, ui, dragThreshold);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    /// <summary>Ends every press quietly (the UI was torn down or the pointer source changed).</summary>
    public void Reset()
    {
        // No up, exit or end-drag handler is called here; the next event of an id starts from
        // fresh state.
        pointers.Clear();
        hovered.Clear();
    }

    private void Handle(PointerInputEvent e, UIModule ui, float threshold)
    {
        PointerEventData data = State(e.PointerId);
        // The data object outlives the event, so per-event values are cleared first; otherwise a
        // wheel turn would still show in the next move.
        data.ResetUsed();
        data.scrollDelta = Vector2.Zero;
        switch (e.Kind)
        {
            case PointerInputKind.Down:
                // A second down without an up finishes the earlier press first, so its handlers
                // get their up and end-drag calls before Press overwrites the fields.
                if (data.pressed)
                {
                    Release(data, e.Position, ui);
                }

                Press(data, e.Position, ui);
                break;
            case PointerInputKind.Move:
                Move(data, e.Position, ui, threshold);
                break;
            case PointerInputKind.Up:
                // An up at a new point is treated as a move first, so the threshold is judged
                // there: down at (0, 0) and up at (30, 0) with threshold 10 is no click, even with
                // no move event between.
                if (data.position != e.Position)
                {
                    Move(data, e.Position, ui, threshold);
                }

                if (data.pressed)
                {
                    Release(data, e.Position, ui);
                }

                break;
            case PointerInputKind.Scroll:
                data.position = e.Position;
                data.scrollDelta = e.ScrollDelta;
                RaycastResult top = Top(ui, e.Position);
                data.pointerCurrentRaycast = top;
                ExecuteEvents.ExecuteHierarchy<IScrollHandler>(top.sceneObject, h => h.OnScroll(data));
                break;
        }
    }

    private PointerEventData State(int id)
    {
        if (!pointers.TryGetValue(id, out PointerEventData? d))
        {
            d = new PointerEventData { pointerId = id, button = PointerButton.Left };
            pointers[id] = d;
        }

        return d;
    }

    private static RaycastResult Top(UIModule ui, Vector2 p)
    {
        List<RaycastResult> hits = ui.RaycastAll(p);
        return hits.Count > 0 ? hits[0] : default;
    }

    private void Press(PointerEventData data, Vector2 pos, UIModule ui)
    {
        RaycastResult top = Top(ui, pos);
        data.delta = Vector2.Zero;
        data.position = pos;
        data.pressPosition = pos;
        data.pressed = true;
        data.dragging = false;
        data.eligibleForClick = true;
        data.clickTime = Time.unscaledTime;
        data.pointerPressRaycast = top;
        data.pointerCurrentRaycast = top;
        SceneObject? target = top.isValid ? top.sceneObject : null;
        // Hover comes before the down handler, so a finger that touches without moving first still
        // gives enter before down.
        UpdateHover(data, target);
        // An object with only a click handler still becomes the press target, which Release needs
        // to recognise a click.
        SceneObject? press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(target, h => h.OnPointerDown(data))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        data.pointerPress = press;
        data.rawPointerPress = target;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (data.pointerDrag is not null)
        {
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.pointerDrag, h => h.OnInitializePotentialDrag(data));
        }
    }

    private void Move(PointerEventData data, Vector2 pos, UIModule ui, float threshold)
    {
        // Must be taken before position is overwritten.
        data.delta = pos - data.position;
        data.position = pos;
        RaycastResult top = Top(ui, pos);
        data.pointerCurrentRaycast = top;
        UpdateHover(data, top.isValid ? top.sceneObject : null);
        if (!data.pressed)
        {
            return;
        }

        // Squared lengths avoid a root, and the limit itself counts: with threshold 10, a move of
        // (6, 8) gives 100 >= 100.
        bool beyond = Vector2.DistanceSquared(pos, data.pressPosition) >= threshold * threshold;
        if (beyond)
        {
            // Only the next Press sets this again, so moving back to the start does not restore
            // the click.
            data.eligibleForClick = false;
        }

        if (data.pointerDrag is null)
        {
            return;
        }

        if (!data.dragging && beyond)
        {
            data.dragging = true;
            ExecuteEvents.Execute<IBeginDragHandler>(data.pointerDrag, h => h.OnBeginDrag(data));

            // The drag takes over: a button pressed under a scrolling list lets go of its pressed look.
            if (data.pointerPress is not null && !ReferenceEquals(data.pointerPress, data.pointerDrag))
            {
                ExecuteEvents.Execute<IPointerUpHandler>(data.pointerPress, h => h.OnPointerUp(data));
                // Cleared so that Release sends no second up and finds no object to click.
                data.pointerPress = null;
            }
        }

        // The event that begins a drag also delivers its first OnDrag. The null check is repeated
        // because handlers get this same object and can change it.
        if (data.dragging && data.pointerDrag is not null)
        {
            ExecuteEvents.Execute<IDragHandler>(data.pointerDrag, h => h.OnDrag(data));
        }
    }

    private void Release(PointerEventData data, Vector2 pos, UIModule ui)
    {
        data.position = pos;
        SceneObject? press = data.pointerPress;
        ExecuteEvents.Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
        RaycastResult top = Top(ui, pos);
        data.pointerCurrentRaycast = top;
        // Handlers are compared, not raw hits, so pressing a button's label and releasing on its
        // icon still clicks the button.
        SceneObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(top.isValid ? top.sceneObject : null);
        if (press is not null && ReferenceEquals(press, clickHandler) && data.eligibleForClick)
        {
            ExecuteEvents.Execute<IPointerClickHandler>(press, h => h.OnPointerClick(data));
        }

        if (data.dragging && data.pointerDrag is not null)
        {
            ExecuteEvents.Execute<IEndDragHandler>(data.pointerDrag, h => h.OnEndDrag(data));
        }

        // Cleared only after the handlers ran, so OnEndDrag still sees dragging and pointerDrag as
        // set.
        data.pressed = false;
        data.dragging = false;
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;

        // A finger that lifts is gone; the mouse (pointer 0 of the window) keeps hovering where it is.
        if (data.pointerId != 0 || Application.isHeadless)
        {
            UpdateHover(data, null);
        }
    }

    private void UpdateHover(PointerEventData data, SceneObject? target)
    {
        if (ReferenceEquals(data.pointerEnter, target))
        {
            return;
        }

        if (!hovered.TryGetValue(data.pointerId, out List<SceneObject>? old))
        {
            old = new List<SceneObject>();
            hovered[data.pointerId] = old;
        }

        // Ancestors count as hovered too: going from one child of a panel to its sibling exits the
        // first and enters the second, while the panel gets neither call.
        var now = new List<SceneObject>();
        for (Transform? t = target?.transform; t is not null; t = t.parent)
        {
            now.Add(t.sceneObject);
        }

        foreach (SceneObject o in old)
        {
            // An object destroyed since the last event gets no exit.
            if (!now.Contains(o) && o.IsAlive())
            {
                ExecuteEvents.Execute<IPointerExitHandler>(o, h => h.OnPointerExit(data));
            }
        }

        // Set between the two loops, so exit handlers still see the old target and enter handlers
        // the new one.
        data.pointerEnter = target;
        foreach (SceneObject o in now)
        {
            if (!old.Contains(o))
            {
                ExecuteEvents.Execute<IPointerEnterHandler>(o, h => h.OnPointerEnter(data));
            }
        }

        hovered[data.pointerId] = now;
    }
}
