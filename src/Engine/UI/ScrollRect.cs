using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>How a scroll view treats content dragged past its edges.</summary>
public enum MovementType
{
    /// <summary>Content moves freely.</summary>
    Unrestricted,

    /// <summary>Content can be pulled past the edges with growing resistance and springs back.</summary>
    Elastic,

    /// <summary>Content stops at the edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: a <see cref="content"/> rectangle moved by dragging inside a <see cref="viewport"/> (put a
/// <see cref="RectMask2D"/> on it to clip). On release the content keeps moving with decaying speed
/// (<see cref="inertia"/>) and is kept inside the viewport by <see cref="movementType"/>. Motion runs on unscaled
/// time, so lists scroll while the game is paused. Disabling the component stops dragging.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>The moving rectangle (a child of the viewport).</summary>
    public RectTransform? content;

    /// <summary>The window onto the content (this object's rectangle when not set).</summary>
    public RectTransform? viewport;

    /// <summary>Whether the content moves sideways.</summary>
    public bool horizontal = true;

    /// <summary>Whether the content moves up and down.</summary>
    public bool vertical = true;

    /// <summary>How the edges hold the content.</summary>
    public MovementType movementType = MovementType.Elastic;

    /// <summary>Seconds an elastic overshoot takes to spring back.</summary>
    public float elasticity = 0.1f;

    /// <summary>Whether the content keeps moving after release.</summary>
    public bool inertia = true;

    /// <summary>The share of speed left after one second of coasting.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 40f;

    /// <summary>Raised with <see cref="normalizedPosition"/> whenever the content moves.</summary>
    public EventList<Vector2> onValueChanged = new();

    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    private Vector2 previousPosition;
    private bool hasPrevious;

    /// <summary>The content's speed in canvas units per second.</summary>
    public Vector2 velocity { get; set; }

    /// <summary>The content's speed over the last frame of the drag, unsmoothed (canvas units per second).</summary>
    public Vector2 dragVelocity { get; private set; }

    /// <summary>Whether a drag is in progress.</summary>
    public bool isDragging { get; private set; }

    /// <summary>The position as fractions of the scrollable range: (0, 0) shows the bottom-left end, (1, 1) the top-right.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (!TryBounds(out Rect view, out Rect c))
            {
                return Vector2.Zero;
            }

            return new Vector2(Fraction(view.x, c.x, c.width - view.width), Fraction(view.y, c.y, c.height - view.height));
        }

        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    /// <summary>The horizontal fraction of <see cref="normalizedPosition"/>.</summary>
    public float horizontalNormalizedPosition
    {
        get => normalizedPosition.X;
        set => SetNormalized(0, value);
    }

    /// <summary>The vertical fraction of <see cref="normalizedPosition"/>.</summary>
    public float verticalNormalizedPosition
    {
        get => normalizedPosition.Y;
        set => SetNormalized(1, value);
    }

    /// <summary>The viewport used (the set one, else this object's rectangle).</summary>
    protected RectTransform ViewRect => viewport.OrNull() ?? sceneObject.GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>Stops any coasting.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <inheritdoc/>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    /// <inheritdoc/>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !content.IsAlive())
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.position, null, out pointerStartLocal))
        {
            return;
        }

        contentStartPosition = content!.anchoredPosition;
        dragVelocity = Vector2.Zero;
        isDragging = true;
    }

    /// <inheritdoc/>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!isDragging || !isActiveAndEnabled || !content.IsAlive())
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.position, null, out Vector2 local))
        {
            return;
        }

        Vector2 pos = contentStartPosition + (local - pointerStartLocal);
        Vector2 offset = Offset(pos - content!.anchoredPosition);
        pos += offset;
        if (movementType == MovementType.Elastic && TryBounds(out Rect view, out _))
        {
            if (offset.X != 0f)
            {
                pos.X -= RubberDelta(offset.X, view.width);
            }

            if (offset.Y != 0f)
            {
                pos.Y -= RubberDelta(offset.Y, view.height);
            }
        }

        SetContentPosition(pos);
    }

    /// <inheritdoc/>
    public virtual void OnEndDrag(PointerEventData eventData) => isDragging = false;

    /// <inheritdoc/>
    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !content.IsAlive())
        {
            return;
        }

        Vector2 d = eventData.scrollDelta;
        if (vertical && !horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y))
        {
            d.Y = d.X;
        }

        if (horizontal && !vertical && MathF.Abs(d.Y) > MathF.Abs(d.X))
        {
            d.X = d.Y;
        }

        // Turning the wheel away shows what lies above (content moves down) and, sideways, what lies left.
        Vector2 pos = content!.anchoredPosition + new Vector2(d.X * scrollSensitivity, -d.Y * scrollSensitivity);
        if (movementType == MovementType.Clamped)
        {
            pos += Offset(pos - content.anchoredPosition);
        }

        velocity = Vector2.Zero;
        SetContentPosition(pos);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        isDragging = false;
        velocity = Vector2.Zero;
        hasPrevious = false;
    }

    /// <summary>Lets a subclass move the content itself once released; true when it did (inertia and springs are skipped).</summary>
    protected virtual bool MoveReleased(float dt) => false;

    /// <inheritdoc/>
    protected internal override void LateUpdate()
    {
        if (!content.IsAlive())
        {
            return;
        }

        float dt = Time.unscaledDeltaTime;
        Vector2 offset = Offset(Vector2.Zero);
        if (!isDragging && !MoveReleased(dt) && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0f)
        {
            Vector2 pos = content!.anchoredPosition;
            Vector2 v = velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? v.X : v.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                if (movementType == MovementType.Elastic && o != 0f)
                {
                    p = SmoothDamp(p, p + o, ref vel, MathF.Max(elasticity, 1e-3f), dt);
                    if (MathF.Abs(vel) < 1f)
                    {
                        vel = 0f;
                    }
                }
                else if (inertia)
                {
                    vel *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(vel) < 1f)
                    {
                        vel = 0f;
                    }

                    p += vel * dt;
                }
                else
                {
                    vel = 0f;
                }

                if (axis == 0)
                {
                    pos.X = p;
                    v.X = vel;
                }
                else
                {
                    pos.Y = p;
                    v.Y = vel;
                }
            }

            velocity = v;
            if (movementType == MovementType.Clamped)
            {
                pos += Offset(pos - content!.anchoredPosition);
            }

            SetContentPosition(pos);
        }

        Vector2 now = content!.anchoredPosition;
        if (isDragging && dt > 0f && hasPrevious)
        {
            Vector2 measured = (now - previousPosition) / dt;
            dragVelocity = measured;
            if (inertia)
            {
                velocity = Vector2.Lerp(velocity, measured, MathF.Min(dt * 10f, 1f));
            }
        }

        if (!hasPrevious || now != previousPosition)
        {
            if (hasPrevious)
            {
                onValueChanged.Invoke(normalizedPosition);
            }

            previousPosition = now;
            hasPrevious = true;
        }
    }

    /// <summary>Moves the content, along the enabled axes only.</summary>
    protected void SetContentPosition(Vector2 pos)
    {
        Vector2 cur = content!.anchoredPosition;
        if (!horizontal)
        {
            pos.X = cur.X;
        }

        if (!vertical)
        {
            pos.Y = cur.Y;
        }

        if (pos != cur)
        {
            content.anchoredPosition = pos;
        }
    }

    /// <summary>The viewport's rectangle and the content's bounds, both in the viewport's local units.</summary>
    protected bool TryBounds(out Rect view, out Rect contentBounds)
    {
        view = default;
        contentBounds = default;
        if (!content.IsAlive())
        {
            return false;
        }

        RectTransform vr = ViewRect;
        view = vr.rect;
        Span<Vector3> corners = stackalloc Vector3[4];
        content!.GetWorldCorners(corners);
        Matrix4x4 toView = vr.transform.worldToLocalMatrix;
        Span<Vector2> pts = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = Vector3.Transform(corners[i], toView);
            pts[i] = new Vector2(p.X, p.Y);
        }

        contentBounds = Rect.Bounding(pts);

        // Content smaller than the view is treated as view-sized about its pivot, so it rests where it is pinned.
        Vector2 size = contentBounds.size, min = contentBounds.min, pivot = content.pivot;
        Vector2 excess = view.size - size;
        if (excess.X > 0f)
        {
            min.X -= excess.X * pivot.X;
            size.X = view.width;
        }

        if (excess.Y > 0f)
        {
            min.Y -= excess.Y * pivot.Y;
            size.Y = view.height;
        }

        contentBounds = new Rect(min, size);
        return true;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would need to move back to sit inside the viewport.</summary>
    protected Vector2 Offset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || !TryBounds(out Rect view, out Rect c))
        {
            return Vector2.Zero;
        }

        var o = Vector2.Zero;
        if (horizontal)
        {
            float min = c.x + delta.X, max = c.xMax + delta.X;
            o.X = min > view.x ? view.x - min : max < view.xMax ? view.xMax - max : 0f;
        }

        if (vertical)
        {
            float min = c.y + delta.Y, max = c.yMax + delta.Y;
            o.Y = max < view.yMax ? view.yMax - max : min > view.y ? view.y - min : 0f;
        }

        return o;
    }

    /// <summary>A critically damped approach of <paramref name="current"/> to <paramref name="target"/>.</summary>
    protected static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float change = current - target;
        float temp = (speed + (omega * change)) * dt;
        speed = (speed - (omega * temp)) * decay;
        return target + ((change + temp) * decay);
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? overStretching : (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    private static float Fraction(float viewMin, float contentMin, float range) => range <= 1e-4f ? 0f : (viewMin - contentMin) / range;

    private void SetNormalized(int axis, float value)
    {
        if (!TryBounds(out Rect view, out Rect c))
        {
            return;
        }

        float range = axis == 0 ? c.width - view.width : c.height - view.height;
        float current = axis == 0 ? view.x - c.x : view.y - c.y;
        float wanted = MathEx.Clamp01(value) * MathF.Max(range, 0f);
        float shift = current - wanted;
        Vector2 pos = content!.anchoredPosition;
        if (axis == 0)
        {
            pos.X += shift;
        }
        else
        {
            pos.Y += shift;
        }

        bool h = horizontal, v = vertical;
        horizontal = true;
        vertical = true;
        SetContentPosition(pos);
        horizontal = h;
        vertical = v;
        velocity = Vector2.Zero;
    }
}
