/*
 * Checks toast messages from ToastManager.Show to the view on screen: which view carries a
 * message, how long it stays, and how the pool of views grows. Most tests first call Scene, which
 * registers the templates, puts a manager under a fresh canvas and runs one frame; only then is a
 * message shown. Results are read from manager.current, manager.toasts and the Visible filter.
 * Nothing happens between calls until the test steps the fixture's run, so two shows without a
 * step fall in the same frame.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Content;
using Game.UI;

namespace Game.Tests.UI;

public sealed class ToastTests
{
    /// <summary>
    /// Seconds in one step. The time limits below allow a few of these, because a wait can end only
    /// on a frame.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Fact]
    public void TwoShowsInOneFrameLeaveOnlyTheSecondVisibleAndAtMostTwoViews()
    {
        using var f = new GameFixture();
        (ToastManager manager, _) = Scene(f);

        ToastManager.Show("First", 1f);
        // Kept before the second Show, because that call moves manager.current on to another view.
        Toast first = manager.current!;
        ToastManager.Show("Second", 1f);

        Toast shown = Assert.Single(Visible(manager));
        Assert.Equal("Second", shown.text!.text);
        Assert.Same(shown, manager.current);
        Assert.False(first.IsShowing);
        // The first view was still in use when the second message came, so the pool had to grow to
        // two.
        Assert.Equal(2, manager.toasts.Count);

        // Messages in quick succession, some in the same frame, some while the last one fades: two views take turns.
        for (int i = 0; i < 40; i++)
        {
            // Waits cycle through 0, 0.05, 0.1 and 0.15 s while the step below runs 0 to 4 frames.
            // At i = 0 no frame passes, so "Burst 0", "Burst 0b" and "Burst 1" all land in one
            // frame.
            ToastManager.Show("Burst " + i, 0.05f * (i % 4));
            if (i % 3 == 0)
            {
                ToastManager.Show("Burst " + i + "b", 0.1f);
            }

            f.Run.Step(i % 5);
            Assert.True(Visible(manager).Count <= 1);
        }

        Assert.Equal(2, manager.toasts.Count);
        // Outlasts the last message, "Burst 39b" with its wait of 0.1 s, together with its fade.
        f.Run.StepSeconds(1.5f);
        Assert.Empty(Visible(manager));
    }

    [Fact]
    public void AToastShownWhileTimeStandsStillStaysItsTimeThenFadesAndHides()
    {
        using var f = new GameFixture();
        (ToastManager manager, _) = Scene(f);
        // With game time stopped, the toast can end only if its wait and fade run on unscaled
        // time. The unchanged Time.time at the end proves that game time did stand still.
        Time.timeScale = 0f;
        float gameTime = Time.time;

        ToastManager.Show("Pause", 1f);
        Toast toast = manager.current!;
        float fade = toast.fadeDuration;
        Assert.True(fade > 0f);

        f.Run.StepSeconds(0.9f);
        Assert.True(toast.IsShowing);
        Assert.Equal(1f, toast.canvasGroup!.alpha);

        // Together with the 0.9 s above this reaches 1 s plus half the fade. The wide range around
        // one half absorbs the rounding to whole frames.
        f.Run.StepSeconds(0.1f + (fade / 2f));
        Assert.True(toast.sceneObject.activeSelf);
        Assert.InRange(toast.canvasGroup.alpha, 0.2f, 0.8f);

        // Ends at 1 s plus the whole fade, with three frames to spare for rounding at each change
        // of phase.
        f.Run.StepSeconds((fade / 2f) + (3 * Frame));
        Assert.False(toast.IsShowing);
        Assert.False(toast.sceneObject.activeSelf);
        Assert.Equal(gameTime, Time.time);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(0f, float.NaN)]
    [InlineData(0f, -2f)]
    public void WithoutAFadeTheToastHidesRightAfterItsWaitAtFullOpacity(float fadeDuration, float showDuration)
    {
        using var f = new GameFixture();
        (ToastManager manager, _) = Scene(f);
        // Set on the template before the first Show, since the view is made from it during that
        // call.
        manager.toast!.fadeDuration = fadeDuration;
        // NaN > 0 is false, so NaN counts as no wait, just like -2.
        float wait = showDuration > 0f ? showDuration : 0f;

        ToastManager.Show("Clear All", showDuration);
        Toast toast = manager.current!;
        int framesVisible = 0;
        // The cap of 600 frames, 10 s, turns a toast that never hides into a failed assertion
        // instead of an endless loop.
        while (toast.IsShowing && framesVisible < 600)
        {
            Assert.Equal(1f, toast.canvasGroup!.alpha);
            f.Run.Step();
            framesVisible++;
        }

        Assert.False(toast.sceneObject.activeSelf);
        // A wait of 1 s allows 60 to 62 frames, and a wait of 0 allows at most 2.
        Assert.InRange(framesVisible * Frame, wait, wait + (2.5f * Frame));
    }

    [Fact]
    public void ANewToastAfterTheLastHasEndedReusesTheIdleViewAndThePoolDoesNotGrow()
    {
        using var f = new GameFixture();
        (ToastManager manager, _) = Scene(f);

        ToastManager.Show("Bomb", 1f);
        Toast view = manager.current!;
        f.Run.StepSeconds(2f);
        Assert.False(view.IsShowing);

        ToastManager.Show("Molotov", 1f);
        Assert.Same(view, manager.current);
        Assert.Single(manager.toasts);
        Assert.True(view.IsShowing);
        Assert.Equal("Molotov", view.text!.text);
        Assert.Equal(1f, view.canvasGroup!.alpha);

        // While a view fades it is still on screen, so the next message takes a second view; once both are idle,
        // the first in the pool serves again.
        f.Run.StepSeconds(1.1f);
        // 1.1 s is past the wait of 1 s but still inside the fade, so the view is not free yet.
        Assert.True(view.sceneObject.activeSelf);
        ToastManager.Show("Grenade", 1f);
        Assert.NotSame(view, manager.current);
        f.Run.StepSeconds(2f);
        ToastManager.Show("Tire", 1f);
        Assert.Same(view, manager.current);
        Assert.Equal(2, manager.toasts.Count);
    }

    [Fact]
    public void ATemplateViewIsMadeUnderTheRootSizedToItsMessageAndCatchesNoTouches()
    {
        using var f = new GameFixture();
        (ToastManager manager, _) = Scene(f);

        ToastManager.Show("Pause", 1f);
        Toast toast = manager.current!;
        Assert.Same(manager.root, toast.transform.parent);
        Assert.Equal("fonts/DejaVuSans-Bold.ttf", toast.text!.font.path);
        Assert.Equal(Color.white, toast.text.color);
        Assert.Equal("Pause", toast.shadow!.text);
        Assert.False(toast.canvasGroup!.blocksRaycasts);
        Assert.False(toast.GetComponent<Image>()!.raycastTarget);
        // Read without stepping a frame: the panel must have its size as soon as Show returns.
        float shortWidth = toast.GetComponent<RectTransform>()!.rect.width;

        ToastManager.Show("Living is litmited 10/10 !!!", 1f);
        float longWidth = manager.current!.GetComponent<RectTransform>()!.rect.width;
        Assert.True(longWidth > shortWidth + 100f, shortWidth + " then " + longWidth);

        // Six copies are too long for one line, so the width stops at maxWidth and the text wraps.
        // The height then has to grow with the wrapped lines.
        string rant = string.Concat(Enumerable.Repeat("Can't equip on damaged character!!! ", 6));
        ToastManager.Show(rant, 1f);
        Toast big = manager.current!;
        Rect r = big.GetComponent<RectTransform>()!.rect;
        Assert.Equal(big.maxWidth, r.width);
        Assert.True(big.text!.lineCount > 1);
        Assert.True(r.height >= big.text.preferredHeight + big.padding.Y, "the panel is lower than its wrapped text");
    }

    [Fact]
    public void AToastWhoseCanvasIsHiddenDoesNotComeBackWithAStaleMessage()
    {
        using var f = new GameFixture();
        (ToastManager manager, SceneObject canvas) = Scene(f);

        ToastManager.Show("Knight", 1f);
        Toast toast = manager.current!;
        f.Run.Step();
        canvas.SetActive(false);
        // Longer than the wait and the fade together, so the message is out of date when the
        // canvas returns.
        f.Run.StepSeconds(3f);
        canvas.SetActive(true);
        f.Run.Step(2);
        Assert.Empty(Visible(manager));

        // Shown while the canvas is hidden: nothing is timed, nothing stays behind, and nothing complains.
        canvas.SetActive(false);
        ToastManager.Show("Hidden", 1f);
        f.Run.Step();
        canvas.SetActive(true);
        f.Run.Step(2);
        Assert.Empty(Visible(manager));
        Assert.Empty(f.Warnings);

        ToastManager.Show("Back", 1f);
        Assert.Equal("Back", Assert.Single(Visible(manager)).text!.text);
        f.Run.StepSeconds(1.5f);
        Assert.Empty(Visible(manager));
        Assert.True(manager.toasts.Count <= 2);
        // The view that was cut off by hiding the canvas is kept in the pool, not lost.
        Assert.Contains(toast, manager.toasts);
    }

    [Fact]
    public void WithoutAManagerOrATemplateShowWarnsAndTheCallerCarriesOn()
    {
        using var f = new GameFixture();

        ToastManager.Show("Nobody hears", 1f);
        Assert.Equal(["[SingletonComponent] Returning null instance for component of type Game.UI.ToastManager."], f.Warnings);

        // Drops the singleton warning, so that Assert.Single below counts only what the bare
        // manager logs.
        f.ClearLog();
        ToastManager bare = new SceneObject("Bare").AddComponent<ToastManager>();
        ToastManager.Show("No view", 1f);
        // Two shows but one warning expected: the missing template is reported once, not per
        // message.
        ToastManager.Show("No view again", 1f);
        string warning = Assert.Single(f.Warnings);
        Assert.Contains("no toast template", warning, StringComparison.Ordinal);
        Assert.Empty(bare.toasts);
        Assert.Null(bare.current);
    }

    [Fact]
    public void WithoutACanvasTheManagerBringsItsOwnAboveTheOtherPanels()
    {
        using var f = new GameFixture();
        UiContent.RegisterTemplates();
        var hud = new SceneObject("HUD");
        hud.AddComponent<RectTransform>();
        hud.AddComponent<Canvas>().sortingOrder = 10;

        // Called without a parent, unlike in Scene, which is what makes the manager carry a canvas
        // itself.
        ToastManager manager = UiContent.CreateToastManager();
        f.Run.Step();
        ToastManager.Show("Clear All", 1f);

        Canvas own = manager.GetComponent<Canvas>()!;
        Assert.True(own.isRootCanvas);
        Assert.True(own.sortingOrder > hud.GetComponent<Canvas>()!.sortingOrder);
        // The text must resolve to the manager's canvas, or the higher sorting order would not
        // apply to it.
        Assert.Same(own, manager.current!.text!.canvas!.rootCanvas);
        Assert.True(manager.current.IsShowing);
    }

    private static (ToastManager Manager, SceneObject Canvas) Scene(GameFixture f)
    {
        UiContent.RegisterTemplates();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        ToastManager manager = UiContent.CreateToastManager(canvas.transform);
        f.Run.Step();
        Assert.NotNull(manager.toast);
        Assert.Same(manager, ToastManager.Instance);
        return (manager, canvas);
    }

    /// <summary>
    /// activeInHierarchy rather than activeSelf, so a view under a hidden canvas does not count; a
    /// view faded to alpha 0 does not count either.
    /// </summary>
    private static List<Toast> Visible(ToastManager manager) =>
        [.. manager.toasts.Where(t => t.sceneObject.activeInHierarchy && t.canvasGroup!.alpha > 0f)];
}
