/*
 * Checks how scripted pointer input becomes clicks, button states, drags and hover events. A test
 * builds a canvas with its controls, gets a ScriptedPointerInput, runs one frame, and then
 * alternates pointer calls with run.Step. The pointer calls only take effect for the UI when a
 * frame is stepped, so what is put between two steps decides what the event system sees as one
 * frame. Results are read from counters or lists filled by listeners, and from the state and tint
 * of the buttons. HoverLog is the helper component that records enter and exit events.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// The cases close in on a drag threshold between 9 and 11 pixels. The button is 200 wide and
    /// pressed at its centre, so even the 40 pixel move stays on it, and only the distance can
    /// cancel the click.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(5f, true)]
    [InlineData(9f, true)]
    [InlineData(11f, false)]
    [InlineData(40f, false)]
    public void ATapClicksButAMoveBeyondTheThresholdDoesNot(float move, bool clicks)
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        Button b = UIBuild.Button("B", canvas, new Vector2(200, 100));
        int clicked = 0;
        b.onClick.AddListener(() => clicked++);
        ScriptedPointerInput p = UIBuild.Pointer();
        run.Step();

        Vector2 at = UIBuild.Centre(b);
        p.Down(at);
        run.Step();
        p.MoveTo(at + new Vector2(move, 0));
        run.Step();
        // The pointer goes back to where it was pressed before the release. A click that fails to
        // come is therefore due to the threshold having been passed earlier, not to where the
        // pointer ends.
        p.MoveTo(at);
        p.Up();
        run.Step();
        Assert.Equal(clicks ? 1 : 0, clicked);
    }

    [Fact]
    public void ATapWithinOneFrameClicksOnceAndReleasingElsewhereDoesNot()
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        Button b = UIBuild.Button("B", canvas, new Vector2(200, 100));
        int clicked = 0;
        b.onClick.AddListener(() => clicked++);
        ScriptedPointerInput p = UIBuild.Pointer();
        run.Step();

        // Press and release both fall between two frames, so the button is never seen as held; the
        // tap must still count once.
        p.Tap(UIBuild.Centre(b));
        run.Step();
        Assert.Equal(1, clicked);

        // Down on the button, up outside it (the move is beyond the threshold too): no click.
        p.Down(UIBuild.Centre(b));
        p.Up(new Vector2(5, 5));
        run.Step();
        Assert.Equal(1, clicked);
    }

    [Fact]
    public void AButtonThatIsNotInteractableOrUnderANonInteractableGroupTakesTheTapButDoesNothing()
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        // Lies behind the smaller button at the same centre. Its counter must stay at 0
        // throughout, which shows that a disabled button still blocks what is beneath it.
        Button under = UIBuild.Button("Under", canvas, new Vector2(300, 300));
        RectTransform panel = UIBuild.Rect("Panel", canvas, new Vector2(300, 300));
        CanvasGroup group = panel.sceneObject.AddComponent<CanvasGroup>();
        Button top = UIBuild.Button("Top", panel, new Vector2(200, 100));
        int underClicks = 0, topClicks = 0;
        under.onClick.AddListener(() => underClicks++);
        top.onClick.AddListener(() => topClicks++);
        ScriptedPointerInput p = UIBuild.Pointer();
        run.Step();

        top.interactable = false;
        p.Tap(UIBuild.Centre(top));
        run.Step();
        Assert.Equal((0, 0), (topClicks, underClicks));
        Assert.Equal(SelectionState.Disabled, top.currentSelectionState);

        top.interactable = true;
        // The button itself is interactable again here, so the Disabled state that follows can
        // only come from the group above it.
        group.interactable = false;
        // Several frames are run because the tint fades over time; the colour compared below is
        // the one at the end of the fade.
        run.Step(10);
        Assert.Equal(SelectionState.Disabled, top.currentSelectionState);
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 0.5f), top.targetGraphic!.crossFadeTint);
        p.Tap(UIBuild.Centre(top));
        run.Step();
        Assert.Equal((0, 0), (topClicks, underClicks));

        // No frame is run between switching the group on and the tap, so the new setting must
        // already hold when the tap is handled.
        group.interactable = true;
        p.Tap(UIBuild.Centre(top));
        run.Step();
        Assert.Equal((1, 0), (topClicks, underClicks));
    }

    [Fact]
    public void PressingTintsTheButtonAndReleasingRestoresIt()
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        Button b = UIBuild.Button("B", canvas, new Vector2(200, 100));
        // Without a fade the tint reaches its target within the single frame stepped before each
        // check.
        b.colors.fadeDuration = 0f;
        ScriptedPointerInput p = UIBuild.Pointer();
        run.Step();

        p.Down(UIBuild.Centre(b));
        run.Step();
        Assert.Equal(SelectionState.Pressed, b.currentSelectionState);
        Assert.Equal(b.colors.pressedColor, b.targetGraphic!.crossFadeTint);
        p.Up();
        run.Step();
        Assert.Equal(b.colors.normalColor, b.targetGraphic.crossFadeTint);
    }

    [Fact]
    public void ADragOverAButtonInAScrollViewScrollsAndDoesNotClick()
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        RectTransform view = UIBuild.Rect("View", canvas, new Vector2(400, 300));
        view.sceneObject.AddComponent<Image>();
        view.sceneObject.AddComponent<RectMask2D>();
        // The content is anchored and pivoted at the top of the view, so anchoredPosition.Y starts
        // at 0 and grows as the list scrolls up. It is 1000 tall in a 300 tall view, so the 80
        // units expected below are well short of the end of the list.
        RectTransform content = UIBuild.Rect("Content", view, new Vector2(400, 1000), null, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        ScrollRect sr = view.sceneObject.AddComponent<ScrollRect>();
        sr.content = content;
        sr.horizontal = false;
        // With inertia the list could move on by itself, and the exact position could not be
        // compared.
        sr.inertia = false;
        RectTransform row = UIBuild.Rect("Row", content, new Vector2(400, 100), null, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        row.sceneObject.AddComponent<Image>();
        Button b = row.sceneObject.AddComponent<Button>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        ScriptedPointerInput p = UIBuild.Pointer();
        run.Step();

        Vector2 at = UIBuild.Centre(b);
        p.Down(at);
        run.Step();
        // The press has to reach the row first; otherwise the check that the pressed look is lost
        // would prove nothing.
        Assert.Equal(SelectionState.Pressed, b.currentSelectionState);
        for (int i = 1; i <= 5; i++)
        {
            // Five moves of 20 pixels, 100 in all. The row's centre is at y = 460 and the view
            // ends at 510, so from the third move on the pointer is outside the view, and the drag
            // must still be followed. The first move starts the drag, which leaves 100 - 20 = 80
            // for the list.
            p.MoveTo(at + new Vector2(0, 20 * i));
            run.Step();
        }

        // The drag took over: the row let go of its pressed look and the list moved up with the finger from
        // where the drag began (20 px up, past the threshold), without a jump.
        Assert.NotEqual(SelectionState.Pressed, b.currentSelectionState);
        Assert.Equal(80f, content.anchoredPosition.Y, 3);
        p.Up();
        run.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void StackedButtonsGiveOneClickToTheTopmost()
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        Button first = UIBuild.Button("First", canvas, new Vector2(200, 100));
        Button second = UIBuild.Button("Second", canvas, new Vector2(200, 100));
        var log = new List<string>();
        first.onClick.AddListener(() => log.Add("first"));
        second.onClick.AddListener(() => log.Add("second"));
        ScriptedPointerInput p = UIBuild.Pointer();
        run.Step();

        // Both buttons have the same size and centre, so the point lies on both, and the one
        // created later is on top.
        p.Tap(UIBuild.Centre(first));
        run.Step();
        Assert.Equal(["second"], log);

        // Moves the second button beneath the first. The tap follows without a frame in between,
        // so the hit order must come from the current sibling order.
        second.transform.SetAsFirstSibling();
        p.Tap(UIBuild.Centre(first));
        run.Step();
        Assert.Equal(["second", "first"], log);
    }

    [Fact]
    public void EnterAndExitFollowTheTopmostHitUpTheHierarchy()
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        Image panel = UIBuild.Image("Panel", canvas, new Vector2(400, 400));
        Image inner = UIBuild.Image("Inner", panel, new Vector2(100, 100));
        HoverLog panelLog = panel.sceneObject.AddComponent<HoverLog>();
        HoverLog innerLog = inner.sceneObject.AddComponent<HoverLog>();
        var log = new List<string>();
        // Both components write to the same list, so the order of events between the two objects
        // is checked as well, not just their number.
        panelLog.log = log;
        innerLog.log = log;
        ScriptedPointerInput p = UIBuild.Pointer();
        run.Step();

        // 150 to the right of the centre is within the panel (half width 200) but outside the
        // inner image (half width 50).
        p.MoveTo(UIBuild.Centre(panel) + new Vector2(150, 0));
        run.Step();
        p.MoveTo(UIBuild.Centre(inner));
        run.Step();
        p.MoveTo(new Vector2(5, 5));
        run.Step();
        // There is no Panel- when the pointer goes on to Inner, because the panel is its parent
        // and counts as still entered. On leaving both, the child is told before the parent.
        Assert.Equal(["Panel+", "Inner+", "Inner-", "Panel-"], log);
    }
}

/// <summary>Notes pointer enter (+) and exit (-) with the object's name.</summary>
public sealed class HoverLog : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Null until a test assigns it; events that arrive before then are dropped.
    /// </summary>
    public List<string>? log;

    public void OnPointerEnter(PointerEventData eventData) => log?.Add(name + "+");

    public void OnPointerExit(PointerEventData eventData) => log?.Add(name + "-");
}
