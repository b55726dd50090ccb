using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>The phase of an on-screen control's value.</summary>
public enum InputPhase
{
    /// <summary>The control was touched.</summary>
    Started,

    /// <summary>The value changed while touched.</summary>
    Performed,

    /// <summary>The control was released; the value went back to zero.</summary>
    Canceled,
}

/// <summary>What an on-screen stick reports: a value in [-1, 1] per axis (inside the unit circle) and the phase.</summary>
public readonly record struct StickContext(Vector2 value, InputPhase phase)
{
    /// <summary>True for the release.</summary>
    public bool canceled => phase == InputPhase.Canceled;

    /// <summary>True for a change while touched.</summary>
    public bool performed => phase == InputPhase.Performed;

    /// <summary>True for the first touch.</summary>
    public bool started => phase == InputPhase.Started;

    /// <summary>The two-dimensional value.</summary>
    public Vector2 ReadValue() => value;
}

/// <summary>
/// A thumb stick on the screen: the element it sits on is the knob, dragged up to <see cref="movementRange"/>
/// canvas units from where it rests. Its value is the offset over the range; <see cref="onPerformed"/> tells each
/// change while held and <see cref="onCanceled"/> the release, after which the knob returns and the value is zero.
/// </summary>
public sealed class OnScreenStick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>How far the knob moves, in canvas units.</summary>
    public float movementRange = 50f;

    /// <summary>Raised when the stick is touched (value zero).</summary>
    public EventList<StickContext> onStarted = new();

    /// <summary>Raised with the new value whenever it changes while touched.</summary>
    public EventList<StickContext> onPerformed = new();

    /// <summary>Raised when the stick is released (value zero).</summary>
    public EventList<StickContext> onCanceled = new();

    private Vector2 restPosition;
    private Vector2 pointerStart;
    private bool held;
    private bool hasRest;

    /// <summary>The current value, each axis in [-1, 1].</summary>
    public Vector2 value { get; private set; }

    /// <summary>Whether a pointer holds the stick.</summary>
    public bool isHeld => held;

    private RectTransform Rt => sceneObject.GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    /// <inheritdoc/>
    public void OnPointerDown(PointerEventData eventData)
    {
        RectTransform? parent = Rt.parentRect;
        if (parent is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, eventData.position, null, out pointerStart))
        {
            return;
        }

        if (!hasRest)
        {
            restPosition = Rt.anchoredPosition;
            hasRest = true;
        }

        held = true;
        onStarted.Invoke(new StickContext(Vector2.Zero, InputPhase.Started));
    }

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData)
    {
        RectTransform? parent = Rt.parentRect;
        if (!held || parent is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, eventData.position, null, out Vector2 local))
        {
            return;
        }

        float range = movementRange > 1e-4f ? movementRange : 1f;
        Vector2 delta = local - pointerStart;
        if (delta.Length() > range)
        {
            delta = Vector2.Normalize(delta) * range;
        }

        Rt.anchoredPosition = restPosition + delta;
        Vector2 v = delta / range;
        v = new Vector2(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f));
        if (v != value)
        {
            value = v;
            onPerformed.Invoke(new StickContext(v, InputPhase.Performed));
        }
    }

    /// <inheritdoc/>
    public void OnPointerUp(PointerEventData eventData) => Release();

    /// <inheritdoc/>
    protected internal override void OnDisable() => Release();

    private void Release()
    {
        if (!held)
        {
            return;
        }

        held = false;
        if (hasRest)
        {
            Rt.anchoredPosition = restPosition;
        }

        value = Vector2.Zero;
        onCanceled.Invoke(new StickContext(Vector2.Zero, InputPhase.Canceled));
    }
}
