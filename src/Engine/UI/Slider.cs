using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    /// <summary>From left to right.</summary>
    LeftToRight,

    /// <summary>From right to left.</summary>
    RightToLeft,

    /// <summary>From bottom to top.</summary>
    BottomToTop,

    /// <summary>From top to bottom.</summary>
    TopToBottom,
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along the
/// slider. The fill rectangle grows from the start to the value, the handle sits at the value. Setting
/// <see cref="value"/> raises <see cref="onValueChanged"/> when it changes; <see cref="SetValueWithoutNotify"/>
/// does not.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>The rectangle stretched from the start to the value.</summary>
    public RectTransform? fillRect;

    /// <summary>The rectangle placed at the value.</summary>
    public RectTransform? handleRect;

    /// <summary>Which way the value grows.</summary>
    public SliderDirection direction;

    /// <summary>Raised with the new value whenever <see cref="value"/> changes (dragging included).</summary>
    public EventList<float> onValueChanged = new();

    [SerializeField]
    private float minValueField;

    [SerializeField]
    private float maxValueField = 1f;

    [SerializeField]
    private bool wholeNumbersField;

    [SerializeField]
    private float valueField;

    /// <summary>The smallest value.</summary>
    public float minValue
    {
        get => minValueField;
        set
        {
            minValueField = float.IsFinite(value) ? value : 0f;
            Set(valueField, true);
        }
    }

    /// <summary>The largest value.</summary>
    public float maxValue
    {
        get => maxValueField;
        set
        {
            maxValueField = float.IsFinite(value) ? value : 1f;
            Set(valueField, true);
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => wholeNumbersField;
        set
        {
            wholeNumbersField = value;
            Set(valueField, true);
        }
    }

    /// <summary>The value, kept in range (NaN counts as the minimum).</summary>
    public float value
    {
        get => Clamp(valueField);
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float normalizedValue
    {
        get => MathF.Abs(maxValueField - minValueField) < 1e-9f ? 0f : MathEx.InverseLerp(minValueField, maxValueField, value);
        set => this.value = minValueField + ((maxValueField - minValueField) * MathEx.Clamp01(value));
    }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <inheritdoc/>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable())
        {
            FollowPointer(eventData);
        }
    }

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            FollowPointer(eventData);
        }
    }

    /// <inheritdoc/>
    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(valueField, false);
    }

    private float Clamp(float v)
    {
        float lo = MathF.Min(minValueField, maxValueField), hi = MathF.Max(minValueField, maxValueField);
        if (float.IsNaN(v))
        {
            v = lo;
        }

        v = Math.Clamp(v, lo, hi);
        return wholeNumbersField ? MathF.Round(v, MidpointRounding.ToEven) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        bool changed = v != valueField;
        valueField = v;
        UpdateVisuals();
        if (changed && notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect.IsAlive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (reverse)
            {
                SetAxis(ref min, vertical, 1f - n);
            }
            else
            {
                SetAxis(ref max, vertical, n);
            }

            fillRect!.anchorMin = min;
            fillRect.anchorMax = max;
        }

        if (handleRect.IsAlive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = reverse ? 1f - n : n;
            SetAxis(ref min, vertical, at);
            SetAxis(ref max, vertical, at);
            handleRect!.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, bool vertical, float x)
    {
        if (vertical)
        {
            v.Y = x;
        }
        else
        {
            v.X = x;
        }
    }

    private void FollowPointer(PointerEventData e)
    {
        RectTransform area = handleRect.OrNull()?.parentRect ?? fillRect.OrNull()?.parentRect ?? rectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.position, null, out Vector2 local))
        {
            return;
        }

        Rect r = area.rect;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float t = vertical ? (r.height > 0f ? (local.Y - r.y) / r.height : 0f) : (r.width > 0f ? (local.X - r.x) / r.width : 0f);
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
        {
            t = 1f - t;
        }

        normalizedValue = MathEx.Clamp01(t);
    }
}
