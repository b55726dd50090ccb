/*
 * Checks which graphics EventSystem.RaycastAll finds at a screen point and in what order. The
 * tests run a frame after building their canvases, then query through Hits or IsOverGui. Later
 * changes to sorting, groups, masks and enabled flags are mostly queried again without another
 * frame, so they must take effect at once. Rectangles are centred on a 1280 x 720 screen unless an
 * offset or anchors are given, which makes (640, 360) the point where they overlap.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class RaycastTests
{
    /// <summary>
    /// Keeps the order that RaycastAll returns, topmost first, so that comparing the list of names
    /// checks the order as well as the hits.
    /// </summary>
    private static List<string> Hits(Vector2 at) => EventSystem.RaycastAll(at).Select(h => h.sceneObject.name).ToList();

    [Fact]
    public void HitsComeTopmostFirstAcrossSortingOrdersAndNestedCanvases()
    {
        var run = new HeadlessRunner();
        Canvas back = UIBuild.Canvas("Back", sortingOrder: 0);
        Canvas front = UIBuild.Canvas("Front", sortingOrder: 5);
        // The front image is created before the back ones, so its place in the result has to come
        // from the sorting order and not from the order of creation.
        UIBuild.Image("FrontImage", front, new Vector2(300, 300));
        UIBuild.Image("BackImage", back, new Vector2(300, 300));
        Image parent = UIBuild.Image("BackParent", back, new Vector2(300, 300));
        UIBuild.Image("BackChild", parent, new Vector2(100, 100));

        // A nested canvas with its own order sorts among all canvases; one without stays in its parent's layer.
        RectTransform popup = UIBuild.Rect("Popup", back, new Vector2(300, 300));
        Canvas popupCanvas = popup.sceneObject.AddComponent<Canvas>();
        popupCanvas.overrideSorting = true;
        popupCanvas.sortingOrder = 10;
        UIBuild.Image("PopupImage", popup, new Vector2(300, 300));
        RectTransform inline = UIBuild.Rect("Inline", back, new Vector2(300, 300));
        // Without overrideSorting this canvas keeps its place among the children of Back. As the
        // last sibling it lies above BackChild, but it stays below Front.
        inline.sceneObject.AddComponent<Canvas>();
        UIBuild.Image("InlineImage", inline, new Vector2(300, 300));
        run.Step();

        Assert.Equal(["PopupImage", "FrontImage", "InlineImage", "BackChild", "BackParent", "BackImage"], Hits(new Vector2(640, 360)));
        // 100 to the right of the centre is still inside the 300 wide images (half 150) but past
        // the 100 wide child (half 50), so only BackChild drops out.
        Assert.Equal(["PopupImage", "FrontImage", "InlineImage", "BackParent", "BackImage"], Hits(new Vector2(640 + 100, 360)));
        Assert.Empty(Hits(new Vector2(10, 10)));

        // Below the 0 of Back, so the popup falls behind even the canvas it is nested in, and goes
        // from first to last.
        popupCanvas.sortingOrder = -1;
        Assert.Equal("FrontImage", Hits(new Vector2(640, 360))[0]);
        Assert.Equal("PopupImage", Hits(new Vector2(640, 360))[^1]);
    }

    [Fact]
    public void AGroupThatStopsBlockingAndGraphicsThatAreNotTargetsLetCastsThrough()
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        UIBuild.Image("Floor", canvas, new Vector2(400, 400));
        RectTransform overlay = UIBuild.Rect("Overlay", canvas, new Vector2(400, 400));
        CanvasGroup group = overlay.sceneObject.AddComponent<CanvasGroup>();
        UIBuild.Image("Cover", overlay, new Vector2(400, 400));
        Image label = UIBuild.Image("Label", canvas, new Vector2(400, 400));
        // The label is the last sibling and covers the others, so it would head the list if it
        // were a target.
        label.raycastTarget = false;
        run.Step();

        Assert.Equal(["Cover", "Floor"], Hits(new Vector2(640, 360)));
        // The setting on the group reaches the image beneath it in the hierarchy: Cover drops out
        // and the floor behind it is found.
        group.blocksRaycasts = false;
        Assert.Equal(["Floor"], Hits(new Vector2(640, 360)));

        // Alpha alone does not stop a graphic from catching touches.
        group.blocksRaycasts = true;
        group.alpha = 0f;
        Assert.Equal(["Cover", "Floor"], Hits(new Vector2(640, 360)));
        Assert.True(EventSystem.IsOverGui(new Vector2(640, 360)));
    }

    [Fact]
    public void ASwitchedOffRaycasterBlocksNothing()
    {
        var run = new HeadlessRunner();
        Canvas game = UIBuild.Canvas("Game");
        Button b = UIBuild.Button("Play", game, new Vector2(200, 100));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        Canvas loading = UIBuild.Canvas("Loading", sortingOrder: 100);
        // A size of zero with anchors from (0, 0) to (1, 1) stretches the cover over the whole
        // canvas, so it also lies over the button.
        RectTransform cover = UIBuild.Rect("Cover", loading, Vector2.Zero, null, Vector2.Zero, Vector2.One);
        cover.sceneObject.AddComponent<Image>();
        ScriptedPointerInput p = UIBuild.Pointer();
        run.Step();

        p.Tap(UIBuild.Centre(b));
        run.Step();
        Assert.Equal(0, clicks);
        // The point (5, 5) is far from the 200 x 100 button in the middle, so the answer there
        // depends on the cover alone.
        Assert.True(EventSystem.IsOverGui(new Vector2(5, 5)));

        // The canvas and its image stay active; only the raycaster is switched off. That alone
        // must free both the empty corner and the button beneath.
        loading.sceneObject.GetComponent<GraphicRaycaster>()!.enabled = false;
        Assert.False(EventSystem.IsOverGui(new Vector2(5, 5)));
        p.Tap(UIBuild.Centre(b));
        run.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ItemsScrolledOutOfAClippedViewportAreNotHit()
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        RectTransform view = UIBuild.Rect("View", canvas, new Vector2(200, 200));
        view.sceneObject.AddComponent<RectMask2D>();
        UIBuild.Image("Inside", view, new Vector2(200, 50), new Vector2(0, 50));
        // The view covers y from 260 to 460. This image is centred at 360 + 150 = 510 and covers
        // 485 to 535, so it lies wholly outside, while the one above covers 385 to 435 and lies
        // wholly inside.
        UIBuild.Image("Outside", view, new Vector2(200, 50), new Vector2(0, 150));
        run.Step();

        Assert.Equal(["Inside"], Hits(new Vector2(640, 360 + 50)));
        Assert.Empty(Hits(new Vector2(640, 360 + 150)));
        // With the mask off, the same point finds the image, so it was the clipping that hid it
        // before and not its position.
        view.sceneObject.GetComponent<RectMask2D>()!.enabled = false;
        Assert.Equal(["Outside"], Hits(new Vector2(640, 360 + 150)));
    }

    [Fact]
    public void InactiveAndDisabledGraphicsAreNotHitAndAGraphicRaycasterReportsOnlyItsOwn()
    {
        var run = new HeadlessRunner();
        Canvas a = UIBuild.Canvas("A");
        Canvas b = UIBuild.Canvas("B", sortingOrder: 1);
        Image ia = UIBuild.Image("InA", a, new Vector2(100, 100));
        Image ib = UIBuild.Image("InB", b, new Vector2(100, 100));
        run.Step();

        var own = new List<RaycastResult>();
        // InB lies at the same point on a higher canvas, yet the raycaster of A must list only the
        // graphic of its own canvas.
        a.sceneObject.GetComponent<GraphicRaycaster>()!.Raycast(new Vector2(640, 360), own);
        Assert.Equal(["InA"], own.Select(h => h.sceneObject.name));

        // The two ways of taking a graphic out are checked one after the other: the component
        // disabled here, the whole object deactivated below.
        ib.enabled = false;
        Assert.Equal(["InA"], Hits(new Vector2(640, 360)));
        ia.sceneObject.SetActive(false);
        Assert.Empty(Hits(new Vector2(640, 360)));
    }
}
