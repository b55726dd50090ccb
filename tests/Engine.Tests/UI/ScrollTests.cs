/*
 * Checks scrolling by drag, by inertia and by code, for the free ScrollRect and for the paged
 * SnapScrollView. Both classes have a builder that makes a 400 x 300 masked viewport with larger
 * content; the tests then script a pointer frame by frame and read the content's anchoredPosition.
 * Distances depend on how a drag is cut into frames: the move that crosses the drag threshold only
 * starts the drag, and the content follows from there. Speeds follow from the distance moved per
 * frame, so changing the number of steps changes what is tested.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollTests
{
    // A 400 × 300 viewport with a 1000-tall content pinned at its top.
    private static (ScrollRect Scroll, RectTransform Content) List(MovementType movement, bool inertia)
    {
        Canvas canvas = UIBuild.Canvas();
        RectTransform view = UIBuild.Rect("View", canvas, new Vector2(400, 300));
        view.sceneObject.AddComponent<Image>();
        view.sceneObject.AddComponent<RectMask2D>();
        RectTransform content = UIBuild.Rect("Content", view, new Vector2(400, 1000), null, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        ScrollRect sr = view.sceneObject.AddComponent<ScrollRect>();
        sr.content = content;
        sr.horizontal = false;
        sr.movementType = movement;
        sr.inertia = inertia;
        return (sr, content);
    }

    /// <summary>
    /// Uses a frame for the press, one for each step and one for the release. The last step lands
    /// exactly on from + by, and the release adds no movement of its own.
    /// </summary>
    private static void Drag(HeadlessRunner run, ScriptedPointerInput p, Vector2 from, Vector2 by, int steps)
    {
        p.Down(from);
        run.Step();
        for (int i = 1; i <= steps; i++)
        {
            p.MoveTo(from + (by * i / steps));
            run.Step();
        }

        p.Up();
        run.Step();
    }

    // Drags of ten equal steps: the first step only starts the drag, so the list follows from there.
    [Theory]
    [InlineData(-200f, 0f)]
    [InlineData(300f, 270f)]
    [InlineData(1200f, 700f)]
    public void AClampedListStopsAtItsEnds(float dragUp, float expected)
    {
        var run = new HeadlessRunner();
        (ScrollRect _, RectTransform content) = List(MovementType.Clamped, inertia: false);
        ScriptedPointerInput p = UIBuild.Pointer();
        run.Step();

        Drag(run, p, new Vector2(640, 360), new Vector2(0, dragUp), 10);
        Assert.Equal(expected, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void AReleasedListCoastsOnUnscaledTimeWhileTheGameIsPaused()
    {
        var run = new HeadlessRunner();
        (ScrollRect sr, RectTransform content) = List(MovementType.Clamped, inertia: true);
        ScriptedPointerInput p = UIBuild.Pointer();
        run.Step();
        // Stops scaled time, so that any movement after the release has to come from unscaled
        // time.
        Time.timeScale = 0f;

        Drag(run, p, new Vector2(640, 300), new Vector2(0, 200), 10);
        // Read after the release frame. The drag moves 20 units a frame, so the list still has
        // clear speed at this point.
        float atRelease = content.anchoredPosition.Y;
        Assert.True(sr.velocity.Y > 100f, "velocity " + sr.velocity.Y);
        run.Step(10);
        float later = content.anchoredPosition.Y;
        Assert.True(later > atRelease + 20f, atRelease + " -> " + later);

        // The speed decays until the list rests.
        run.Step(600);
        // Exactly zero is required: the decay has to come to an end and not just grow ever
        // smaller, so that the position below stays the same to the last bit.
        Assert.Equal(Vector2.Zero, sr.velocity);
        float rest = content.anchoredPosition.Y;
        run.Step(5);
        Assert.Equal(rest, content.anchoredPosition.Y);
        // The list must have coasted on in the same direction, and not beyond the end of its range
        // at 700.
        Assert.InRange(rest, later, 700f);
    }

    [Fact]
    public void AnElasticListSpringsBackAfterBeingPulledPastItsTop()
    {
        var run = new HeadlessRunner();
        (ScrollRect _, RectTransform content) = List(MovementType.Elastic, inertia: true);
        ScriptedPointerInput p = UIBuild.Pointer();
        run.Step();

        p.Down(new Vector2(640, 400));
        run.Step();
        for (int i = 1; i <= 10; i++)
        {
            p.MoveTo(new Vector2(640, 400 - (15 * i)));
            run.Step();
        }

        // Pulled 140 units down past the top, with growing resistance: it moved, but less than the finger.
        float pulled = content.anchoredPosition.Y;
        // Negative means that the content's top lies below the top of the view, which Clamped
        // would not allow.
        Assert.InRange(pulled, -139f, -10f);
        p.Up();
        // Gives the spring 120 frames to bring the list back to the top, within one decimal.
        run.Step(120);
        Assert.Equal(0f, content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void ADisabledScrollViewDoesNotMove()
    {
        var run = new HeadlessRunner();
        (ScrollRect sr, RectTransform content) = List(MovementType.Clamped, inertia: false);
        ScriptedPointerInput p = UIBuild.Pointer();
        run.Step();
        sr.enabled = false;

        // The position must be exactly 0, so not even the start of a drag may leak through. The
        // same drag is repeated once the component is enabled, to show that the gesture itself
        // does scroll: 200 in steps of 40, less the first, is 160.
        Drag(run, p, new Vector2(640, 360), new Vector2(0, 200), 5);
        Assert.Equal(0f, content.anchoredPosition.Y);
        sr.enabled = true;
        Drag(run, p, new Vector2(640, 360), new Vector2(0, 200), 5);
        Assert.True(content.anchoredPosition.Y > 100f);
    }

    [Fact]
    public void NormalizedPositionRunsFromTheBottomToTheTop()
    {
        var run = new HeadlessRunner();
        (ScrollRect sr, RectTransform content) = List(MovementType.Clamped, inertia: false);
        run.Step();
        // 1 is the top, where the content's offset is 0, and 0 is the bottom, where it is 700. The
        // value runs against anchoredPosition.Y, so 0.5 gives 350. Setting it moves the content at
        // once, without a frame.
        Assert.Equal(1f, sr.verticalNormalizedPosition, 3);
        sr.verticalNormalizedPosition = 0f;
        Assert.Equal(700f, content.anchoredPosition.Y, 2);
        sr.verticalNormalizedPosition = 0.5f;
        Assert.Equal(350f, content.anchoredPosition.Y, 2);
    }
}

public class SnapScrollTests
{
    // Four 400-wide pages in a 400-wide viewport: page i is centred with the content at x = -400 i.
    private static SnapScrollView Pager(int pages = 4)
    {
        Canvas canvas = UIBuild.Canvas();
        RectTransform view = UIBuild.Rect("View", canvas, new Vector2(400, 300));
        view.sceneObject.AddComponent<Image>();
        view.sceneObject.AddComponent<RectMask2D>();
        // Anchor and pivot are at the left edge, so x = 0 shows the first page. The width starts
        // at 0 and is left to the layout group and fitter, which make it 400 times the number of
        // pages.
        RectTransform content = UIBuild.Rect("Content", view, new Vector2(0, 300), null, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        content.sceneObject.AddComponent<HorizontalLayoutGroup>();
        content.sceneObject.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        for (int i = 0; i < pages; i++)
        {
            UIBuild.Image("Page" + i, content, new Vector2(400, 300));
        }

        SnapScrollView snap = view.sceneObject.AddComponent<SnapScrollView>();
        snap.content = content;
        return snap;
    }

    /// <summary>
    /// All cases start on page 1, at x = -400. A drag of 50 falls back and one of 100, a quarter of
    /// a page, turns. Longer drags end on the nearest page: -500 leads to -900, which is 2.25 pages
    /// and gives 2, and -700 leads to -1100, which is 2.75 and gives 3. Drags beyond either end
    /// stop at page 0 or 3.
    /// </summary>
    [Theory]
    [InlineData(-50f, 1)]
    [InlineData(50f, 1)]
    [InlineData(-100f, 2)]
    [InlineData(100f, 0)]
    [InlineData(-250f, 2)]
    [InlineData(-500f, 2)]
    [InlineData(-700f, 3)]
    [InlineData(-1500f, 3)]
    [InlineData(700f, 0)]
    public void AReleaseSettlesOnAPageByDragDistance(float drag, int page)
    {
        var run = new HeadlessRunner();
        SnapScrollView snap = Pager();
        ScriptedPointerInput p = UIBuild.Pointer();
        run.Step();
        snap.GoToPage(1, animate: false);
        run.Step();
        Assert.Equal(-400f, snap.content!.anchoredPosition.X, 2);

        // A slow drag (10 units a frame, 600 a second): the distance decides, not the speed.
        var from = new Vector2(640, 360);
        p.Down(from);
        run.Step();
        // 10.5 is just enough to start the drag. The moves below add the full drag on top of it,
        // so the content follows by exactly that distance.
        p.MoveTo(from + new Vector2(MathF.Sign(drag) * 10.5f, 0));
        run.Step();
        // Rounded up, so that no step is longer than 10 units and the speed stays low however long
        // the drag is.
        int steps = (int)MathF.Ceiling(MathF.Abs(drag) / 10f);
        for (int i = 1; i <= steps; i++)
        {
            p.MoveTo(from + new Vector2((MathF.Sign(drag) * 10.5f) + (drag * i / steps), 0));
            run.Step();
        }

        p.Up();
        run.Step();
        // The page is chosen in the release frame, while the content may still be on its way; the
        // position is checked only after 120 more frames.
        Assert.Equal(page, snap.currentPage);
        run.Step(120);
        Assert.False(snap.isSnapping);
        Assert.Equal(-400f * page, snap.content.anchoredPosition.X, 2);
    }

    [Fact]
    public void AFastFlickTurnsThePageEvenWhenShort()
    {
        var run = new HeadlessRunner();
        SnapScrollView snap = Pager();
        ScriptedPointerInput p = UIBuild.Pointer();
        run.Step();

        var from = new Vector2(700, 360);
        p.Down(from);
        run.Step();
        p.MoveTo(from + new Vector2(-15, 0));
        run.Step();
        // 45 units in a single frame after the drag has started. That is less than the 50 that
        // fall back in the slow drags above, but at 60 frames a second it is 2700 units a second,
        // so the speed turns the page.
        p.MoveTo(from + new Vector2(-60, 0));
        run.Step();
        p.Up();
        run.Step();
        Assert.Equal(1, snap.currentPage);
    }

    [Fact]
    public void GoToPageAnimatesOnUnscaledTimeAndTellsThePage()
    {
        var run = new HeadlessRunner();
        SnapScrollView snap = Pager();
        var pages = new List<int>();
        snap.onPageChanged.AddListener(pages.Add);
        run.Step();
        Time.timeScale = 0f;

        snap.GoToPage(2);
        run.Step();
        float x = snap.content!.anchoredPosition.X;
        // One frame into the animation the content must have left page 0 but not yet reached page
        // 2, although the game time stands still.
        Assert.InRange(x, -799f, -1f);
        run.Step(120);
        Assert.Equal(-800f, snap.content.anchoredPosition.X, 2);

        // Both numbers are out of range and are taken to the nearest page, 3 and 0. No frame runs
        // between the calls, so the event for page 3 comes with the call and not on arrival, and
        // the jump without animation replaces the one just begun.
        snap.GoToPage(9);
        snap.GoToPage(-3, animate: false);
        Assert.Equal(0f, snap.content.anchoredPosition.X, 2);
        // The listener was added before the first frame, so the missing leading 0 also shows that
        // starting on the first page is not reported as a change.
        Assert.Equal([2, 3, 0], pages);
        Assert.Equal(4, snap.pageCount);
    }

    [Fact]
    public void PagesAddedWhileHiddenAreReachedWhenShown()
    {
        var run = new HeadlessRunner();
        SnapScrollView snap = Pager(pages: 0);
        // The cards are added while the view is inactive, so the frame below runs without laying
        // them out in a visible view.
        snap.sceneObject.SetActive(false);
        for (int i = 0; i < 3; i++)
        {
            UIBuild.Image("Card" + i, snap.content!, new Vector2(400, 300));
        }

        run.Step();
        snap.sceneObject.SetActive(true);
        // No frame is run between showing the view and this jump. The pages and the content's
        // width must be up to date by the time the call returns, or page 2 could not be reached.
        snap.GoToPage(2, animate: false);
        Assert.Equal(-800f, snap.content!.anchoredPosition.X, 2);
        snap.GoToPage(0);
        run.Step(120);
        Assert.Equal(0f, snap.content.anchoredPosition.X, 2);
    }
}
