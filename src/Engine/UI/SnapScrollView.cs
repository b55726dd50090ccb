using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A horizontal scroll view whose pages are the content's active children, one centred in the viewport at a
/// time. On release it settles on the page nearest to where the content is; a drag of at least
/// <see cref="swipeFraction"/> of a page, or a flick faster than <see cref="swipeVelocity"/>, that would settle
/// back on the page it started from goes on to the neighbour in the drag's direction instead.
/// <see cref="GoToPage"/> moves to a page by code; <see cref="onPageChanged"/> tells each new page.
/// </summary>
public sealed class SnapScrollView : ScrollRect
{
    /// <summary>The share of a page's width a drag needs to turn the page.</summary>
    public float swipeFraction = 0.2f;

    /// <summary>The release speed (canvas units per second) that turns the page whatever the distance.</summary>
    public float swipeVelocity = 800f;

    /// <summary>How quickly the content settles on a page (higher is faster), per second of unscaled time.</summary>
    public float snapSpeed = 12f;

    /// <summary>Raised with the new page index when the page changes.</summary>
    public EventList<int> onPageChanged = new();

    private int pageAtDragStart;
    private float dragStartX;
    private bool snapping;

    /// <summary>Creates a horizontal, clamped snapping view.</summary>
    public SnapScrollView()
    {
        horizontal = true;
        vertical = false;
        inertia = false;
        movementType = MovementType.Clamped;
    }

    /// <summary>The page the view shows or is settling on.</summary>
    public int currentPage { get; private set; }

    /// <summary>The number of pages (the content's active children).</summary>
    public int pageCount => Pages().Count;

    /// <summary>Whether the view is moving towards its page.</summary>
    public bool isSnapping => snapping;

    /// <summary>Scrolls to page <paramref name="index"/> (clamped to the pages there are): smoothly, or at once when <paramref name="animate"/> is false or the view is not active.</summary>
    public void GoToPage(int index, bool animate = true)
    {
        int count = pageCount;
        if (count == 0)
        {
            SetPage(0);
            return;
        }

        SetPage(Math.Clamp(index, 0, count - 1));
        StopMovement();
        if (!animate || !isActiveAndEnabled)
        {
            UIModule.Current.UpdateLayout(force: true);
            if (ReachableX(currentPage) is float x && content.IsAlive())
            {
                SetContentPosition(content!.anchoredPosition with { X = x });
            }

            snapping = false;
            return;
        }

        snapping = true;
    }

    /// <summary>The page after a release from <paramref name="startPage"/> with the content moved by <paramref name="dragDistance"/> (negative: towards later pages) at <paramref name="releaseVelocity"/>.</summary>
    public int PageAfterRelease(int startPage, float dragDistance, float releaseVelocity)
    {
        int count = pageCount;
        if (count == 0)
        {
            return 0;
        }

        int nearest = NearestPage();
        if (nearest == startPage && dragDistance != 0f)
        {
            float width = PageWidth();
            bool far = width > 0f && MathF.Abs(dragDistance) >= swipeFraction * width;
            bool fast = MathF.Abs(releaseVelocity) >= swipeVelocity && MathF.Sign(releaseVelocity) == MathF.Sign(dragDistance);
            if (far || fast)
            {
                nearest = startPage + (dragDistance < 0f ? 1 : -1);
            }
        }

        return Math.Clamp(nearest, 0, count - 1);
    }

    /// <inheritdoc/>
    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        snapping = false;
        pageAtDragStart = currentPage;
        dragStartX = content.IsAlive() ? content!.anchoredPosition.X : 0f;
    }

    /// <inheritdoc/>
    public override void OnEndDrag(PointerEventData eventData)
    {
        bool wasDragging = isDragging;
        base.OnEndDrag(eventData);
        if (!wasDragging || !content.IsAlive())
        {
            return;
        }

        float distance = content!.anchoredPosition.X - dragStartX;
        GoToPage(PageAfterRelease(pageAtDragStart, distance, dragVelocity.X));
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (pageCount > 0)
        {
            GoToPage(Math.Min(currentPage, pageCount - 1), animate: false);
        }
    }

    /// <inheritdoc/>
    protected override bool MoveReleased(float dt)
    {
        if (!snapping || !content.IsAlive())
        {
            return false;
        }

        if (ReachableX(currentPage) is not float target)
        {
            snapping = false;
            return false;
        }

        float x = content!.anchoredPosition.X;
        float next = x + ((target - x) * (1f - MathF.Exp(-MathF.Max(snapSpeed, 0.1f) * dt)));
        if (MathF.Abs(target - next) < 0.5f)
        {
            next = target;
            snapping = false;
        }

        velocity = Vector2.Zero;
        SetContentPosition(content.anchoredPosition with { X = next });
        return true;
    }

    private void SetPage(int page)
    {
        if (page == currentPage)
        {
            return;
        }

        currentPage = page;
        onPageChanged.Invoke(page);
    }

    private List<RectTransform> Pages()
    {
        var list = new List<RectTransform>();
        if (!content.IsAlive())
        {
            return list;
        }

        Transform t = content!.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            SceneObject so = t.GetChild(i).sceneObject;
            if (so.activeSelf && so.GetComponent<RectTransform>() is RectTransform rt)
            {
                list.Add(rt);
            }
        }

        return list;
    }

    // The content x that centres page i in the viewport.
    private float? TargetX(int i)
    {
        List<RectTransform> pages = Pages();
        if (i < 0 || i >= pages.Count || !content.IsAlive())
        {
            return null;
        }

        RectTransform vr = ViewRect;
        Span<Vector3> c = stackalloc Vector3[4];
        pages[i].GetWorldCorners(c);
        Vector3 centre = Vector3.Transform((c[0] + c[2]) * 0.5f, vr.transform.worldToLocalMatrix);
        float scale = MathF.Abs(content!.transform.localScale.X) > 1e-6f ? content.transform.localScale.X : 1f;
        return content.anchoredPosition.X + ((vr.rect.center.X - centre.X) / scale);
    }

    // The page's centring position, held inside the edges when the view keeps its content clamped.
    private float? ReachableX(int i)
    {
        if (TargetX(i) is not float x)
        {
            return null;
        }

        return movementType == MovementType.Unrestricted ? x : x + Offset(new Vector2(x - content!.anchoredPosition.X, 0f)).X;
    }

    private int NearestPage()
    {
        int count = pageCount;
        if (count == 0 || !content.IsAlive())
        {
            return 0;
        }

        float x = content!.anchoredPosition.X, best = float.MaxValue;
        int page = 0;
        for (int i = 0; i < count; i++)
        {
            if (TargetX(i) is float t && MathF.Abs(t - x) < best)
            {
                best = MathF.Abs(t - x);
                page = i;
            }
        }

        return page;
    }

    private float PageWidth()
    {
        if (pageCount >= 2 && TargetX(0) is float a && TargetX(1) is float b)
        {
            return MathF.Abs(b - a);
        }

        return ViewRect.rect.width;
    }
}
