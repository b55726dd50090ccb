using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The rectangle of a UI element, beside the object's <see cref="Transform"/>. The rectangle is placed inside the
/// parent's rectangle by two anchors (fractions of the parent's size), an offset of the pivot from the anchors'
/// reference point and a size added to the anchors' span. The element's own local origin is its pivot, so its
/// rectangle in local units is <c>(-pivot × size, size)</c>. The transform's local x and y are kept equal to the
/// pivot's place; local z, rotation and scale stay the transform's own. Code that moves the transform directly
/// (a tween of <c>transform.position</c>) moves the anchored position with it. World space of UI is the screen:
/// pixels from the bottom-left corner, y up.
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField]
    private Vector2 anchorMinValue = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 pivotValue = new(0.5f, 0.5f);

    [SerializeField]
    private Vector2 anchoredPositionValue;

    [SerializeField]
    private Vector2 sizeDeltaValue = new(100f, 100f);

    // Rectangles are worked out from the chain of parents; the result is kept until something that changes
    // sizes anywhere (anchors, pivots, size deltas, parents, canvases) bumps the shared version.
    private static int version;
    private int cacheVersion = -1;
    private RectTransform? cacheParent;
    private Vector2 cachedSize;
    private Vector2 cachedAnchorReference;

    private Vector2 lastWritten;
    private bool hasWritten;

    /// <summary>The canvas on this same object, set by the canvas while it is enabled.</summary>
    internal Canvas? ownCanvas;

    /// <summary>The lower-left anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set => Set(ref anchorMinValue, value, true);
    }

    /// <summary>The upper-right anchor, as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set => Set(ref anchorMaxValue, value, true);
    }

    /// <summary>The point of the rectangle that is its local origin, as a fraction of its size.</summary>
    public Vector2 pivot
    {
        get => pivotValue;
        set => Set(ref pivotValue, value, true);
    }

    /// <summary>Where the pivot sits relative to the anchors' reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Absorb();
            return anchoredPositionValue;
        }

        set
        {
            Absorb();
            Set(ref anchoredPositionValue, value, false);
        }
    }

    /// <summary>The size minus the anchors' span (the size itself when both anchors are at one point).</summary>
    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set => Set(ref sizeDeltaValue, value, true);
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - (sizeDeltaValue * pivotValue);
        set
        {
            Vector2 offset = value - offsetMin;
            sizeDelta = sizeDeltaValue - offset;
            anchoredPosition = anchoredPositionValue + (offset * (Vector2.One - pivotValue));
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + (sizeDeltaValue * (Vector2.One - pivotValue));
        set
        {
            Vector2 offset = value - offsetMax;
            sizeDelta = sizeDeltaValue + offset;
            anchoredPosition = anchoredPositionValue + (offset * pivotValue);
        }
    }

    /// <summary>The rectangle in this element's own local units (its origin is the pivot).</summary>
    public Rect rect
    {
        get
        {
            EnsureCache();
            return new Rect(-pivotValue * cachedSize, cachedSize);
        }
    }

    /// <summary>The parent's rectangle transform, or null at the top of a UI tree.</summary>
    public RectTransform? parentRect
    {
        get
        {
            Transform? p = sceneObject.transform.parent;
            return p?.sceneObject.GetComponent<RectTransform>();
        }
    }

    /// <summary>The canvas that draws this element (the nearest enabled one above or on it), or null.</summary>
    public Canvas? canvas => NearestEnabledCanvas();

    /// <summary>Sets the size along one axis, keeping the anchors as they are.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        Rect p = ParentRect();
        int i = (int)axis;
        float span = (i == 0 ? p.width : p.height) * (i == 0 ? anchorMaxValue.X - anchorMinValue.X : anchorMaxValue.Y - anchorMinValue.Y);
        Vector2 sd = sizeDeltaValue;
        if (i == 0)
        {
            sd.X = size - span;
        }
        else
        {
            sd.Y = size - span;
        }

        sizeDelta = sd;
    }

    /// <summary>The four corners in the element's local units: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Room for four corners is needed.", nameof(corners));
        }

        Rect r = rect;
        corners[0] = new Vector3(r.x, r.y, 0f);
        corners[1] = new Vector3(r.x, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.y, 0f);
    }

    /// <summary>The four corners in screen pixels (bottom-left origin, y up): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        SyncChain();
        Matrix4x4 m = transform.localToWorldMatrix;
        for (int i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    /// <summary>The four corners in screen pixels, as a new array.</summary>
    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The screen-space bounding box of the element (exact when it is not rotated).</summary>
    public Rect GetScreenRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        Span<Vector2> p = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            p[i] = new Vector2(c[i].X, c[i].Y);
        }

        return Rect.Bounding(p);
    }

    /// <summary>Makes the transform's local x and y match the layout, for this element and every rectangle above it.</summary>
    public void SyncChain()
    {
        RectTransform? p = parentRect;
        p?.SyncChain();
        Sync();
    }

    /// <summary>Writes the pivot's place into the transform's local x and y (moves made on the transform are kept).</summary>
    internal void Sync()
    {
        Absorb();
        Vector2 target = ComputePivotPosition();
        Transform t = transform;
        Vector3 lp = t.localPosition;
        if (lp.X != target.X || lp.Y != target.Y)
        {
            t.localPosition = new Vector3(target.X, target.Y, lp.Z);
        }

        lastWritten = target;
        hasWritten = true;
    }

    /// <summary>Sets the layout fields together without intermediate updates (layout groups use it).</summary>
    internal void SetLayout(Vector2 newAnchorMin, Vector2 newAnchorMax, Vector2 newAnchoredPosition, Vector2 newSizeDelta)
    {
        Absorb();
        if (anchorMinValue == newAnchorMin && anchorMaxValue == newAnchorMax && anchoredPositionValue == newAnchoredPosition && sizeDeltaValue == newSizeDelta)
        {
            return;
        }

        bool resized = anchorMinValue != newAnchorMin || anchorMaxValue != newAnchorMax || sizeDeltaValue != newSizeDelta;
        anchorMinValue = newAnchorMin;
        anchorMaxValue = newAnchorMax;
        anchoredPositionValue = newAnchoredPosition;
        sizeDeltaValue = newSizeDelta;
        Changed(resized);
    }

    /// <summary>Where this element's pivot sits in the parent's local units.</summary>
    internal Vector2 ComputePivotPosition()
    {
        EnsureCache();
        return cachedAnchorReference + anchoredPositionValue;
    }

    /// <summary>Drops every kept rectangle (sizes changed somewhere).</summary>
    internal static void InvalidateAll() => version++;

    /// <inheritdoc/>
    protected internal override void OnAttachedLive() => Invalidate();

    /// <inheritdoc/>
    protected internal override void OnActiveChanged() => UIModule.MarkDirty();

    /// <inheritdoc/>
    protected internal override void OnHierarchyChanged() => Invalidate();

    /// <inheritdoc/>
    protected internal override void OnDetachedLive() => Invalidate();

    private static void Invalidate()
    {
        version++;
        UIModule.MarkDirty();
    }

    private void EnsureCache()
    {
        ownCanvas?.CheckScreen();
        RectTransform? parent = HasOwner && !IsDestroyed ? parentRect : null;
        if (cacheVersion == version && ReferenceEquals(parent, cacheParent))
        {
            return;
        }

        Rect p = parent is null || ownCanvas is { isRootCanvas: true } ? default : parent.rect;
        cachedSize = ComputeSize(p, out cachedAnchorReference);
        cacheParent = parent;
        cacheVersion = version;
    }

    private Canvas? NearestEnabledCanvas()
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            Canvas? c = t.sceneObject.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled)
            {
                return c;
            }
        }

        return null;
    }

    private Rect ParentRect()
    {
        RectTransform? p = parentRect;
        return p is null || ownCanvas is { isRootCanvas: true } ? default : p.rect;
    }

    private Vector2 ComputeSize(Rect parent, out Vector2 anchorReference)
    {
        Vector2 aMin = parent.min + (anchorMinValue * parent.size);
        Vector2 aMax = parent.min + (anchorMaxValue * parent.size);
        anchorReference = aMin + ((aMax - aMin) * pivotValue);
        return aMax - aMin + sizeDeltaValue;
    }

    // A move made on the transform since the last write becomes part of the anchored position.
    private void Absorb()
    {
        if (!hasWritten || !HasOwner || IsDestroyed)
        {
            return;
        }

        Vector3 lp = transform.localPosition;
        if (lp.X != lastWritten.X || lp.Y != lastWritten.Y)
        {
            anchoredPositionValue += new Vector2(lp.X - lastWritten.X, lp.Y - lastWritten.Y);
            lastWritten = new Vector2(lp.X, lp.Y);
            UIModule.MarkDirty();
        }
    }

    private void Set(ref Vector2 field, Vector2 value, bool resizes)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        Changed(resizes);
    }

    private void Changed(bool resizes)
    {
        if (resizes)
        {
            version++;
        }

        UIModule.MarkDirty();
        if (HasOwner && !IsDestroyed)
        {
            Sync();
        }
    }
}
