using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// The UI's pointers from the input layer's fingers: finger 0 (the left mouse button) is pointer 0, the second
/// finger pointer 1. A finger's events reach the UI as the input module raises them, at the start of the frame,
/// whatever the order of the modules; between presses the cursor still moves pointer 0, so controls light up
/// under it. The wheel scrolls what lies under the cursor.
/// </summary>
internal sealed class FingerPointerInput : IPointerInput
{
    private readonly UIModule ui;
    private readonly InputModule input;
    private readonly List<PointerInputEvent> one = new(1);
    private Vector2 lastHover = new(float.NaN);
    private int cursorFrame = -1;

    public FingerPointerInput(UIModule ui)
    {
        this.ui = ui;
        input = InputModule.Current;
        input.FingerDown += OnDown;
        input.FingerUpdate += OnUpdate;
        input.FingerUp += OnUp;
    }

    /// <inheritdoc/>
    public void Poll(List<PointerInputEvent> into)
    {
        // Fingers are handed over as they come; polled once a frame are the cursor between presses and the wheel.
        if (input.Source is null || cursorFrame == Time.frameCount)
        {
            return;
        }

        cursorFrame = Time.frameCount;

        bool pressed = input.Fingers.Any(f => f.Index == 0 && f.Set);
        Vector2 at = input.PointerPosition;
        if (!pressed && at != lastHover)
        {
            into.Add(new PointerInputEvent(PointerInputKind.Move, 0, at));
        }

        lastHover = at;
        if (input.WheelDelta != 0f && float.IsFinite(input.WheelDelta))
        {
            into.Add(new PointerInputEvent(PointerInputKind.Scroll, 0, at, new Vector2(0f, input.WheelDelta)));
        }
    }

    /// <summary>Stops listening to the input module.</summary>
    public void Detach()
    {
        input.FingerDown -= OnDown;
        input.FingerUpdate -= OnUpdate;
        input.FingerUp -= OnUp;
    }

    private void OnDown(Finger f) => Send(new PointerInputEvent(PointerInputKind.Down, f.Index, f.ScreenPosition));

    private void OnUpdate(Finger f)
    {
        if (!f.Down && !f.Up && f.ScreenPosition != f.LastScreenPosition)
        {
            Send(new PointerInputEvent(PointerInputKind.Move, f.Index, f.ScreenPosition));
        }
    }

    private void OnUp(Finger f)
    {
        Send(new PointerInputEvent(PointerInputKind.Up, f.Index, f.ScreenPosition));
        if (f.Index == 0)
        {
            lastHover = f.ScreenPosition;
        }
    }

    private void Send(PointerInputEvent e)
    {
        if (!ReferenceEquals(ui.PointerInput, this))
        {
            return;
        }

        one.Clear();
        one.Add(e);
        try
        {
            ui.Dispatch(one);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
