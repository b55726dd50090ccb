/*
 * Checks the arithmetic that turns anchors, pivot, position and size into rectangles on the
 * screen, and the conversions back from screen and world points. Most tests build a canvas laid
 * out for a reference of 1280 x 720 and compare GetScreenRect or the local values with numbers
 * worked out by hand. Tests for other resolutions create a ScreenSize, which changes the screen
 * that the canvas scaler works from. Some results are read before the first frame and some after
 * it, because a rectangle must be right as soon as it is built and must not be moved by a frame.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    // Parent: a 400 × 200 panel centred on a 1280 × 720 canvas, so its lower-left corner is at screen (440, 260).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 590f, 335f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 450f, 280f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 730f, 400f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 450f, 270f, 380f, 180f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 40f, 440f, 420f, 400f, 40f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0f, 0f, 100f, 50f, 640f, 310f, 100f, 50f)]
    public void AnchorsPivotAndOffsetsPlaceTheRectangleOnScreen(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY, float posX, float posY, float sizeX, float sizeY,
        float screenX, float screenY, float width, float height)
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        RectTransform panel = UIBuild.Rect("Panel", canvas, new Vector2(400, 200));
        RectTransform child = UIBuild.Rect("Child", panel, new Vector2(sizeX, sizeY), new Vector2(posX, posY), new Vector2(aMinX, aMinY), new Vector2(aMaxX, aMaxY), new Vector2(pivX, pivY));

        // Read before a frame has run, so the rectangle has to be worked out when asked for.
        Rect screen = child.GetScreenRect();
        Assert.Equal(screenX, screen.x, 3);
        Assert.Equal(screenY, screen.y, 3);
        Assert.Equal(width, screen.width, 3);
        Assert.Equal(height, screen.height, 3);
        Assert.Equal(new Vector2(width, height), child.rect.size);
        // The local rectangle has its origin at the pivot, so its minimum is minus the pivot's
        // share of the size. A pivot of (0, 1) on 100 x 50 gives (0, -50).
        Assert.Equal(-new Vector2(pivX * width, pivY * height), child.rect.min);
        run.Step();
        Assert.Equal(screen, child.GetScreenRect());
    }

    /// <summary>
    /// A match of 0 scales by width and 1 by height. On 800 x 600 these are 800 / 1280 = 0.625,
    /// which makes the canvas 600 / 0.625 = 960 units tall, and 600 / 720 = 0.8333, which makes it
    /// 960 units wide. At 2560 x 1440 both ratios are 2, so a match halfway between them gives 2 as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f, 1280f, 720f)]
    [InlineData(640, 360, 0f, 0.5f, 1280f, 720f)]
    [InlineData(800, 600, 0f, 0.625f, 1280f, 960f)]
    [InlineData(800, 600, 1f, 0.8333333f, 960f, 720f)]
    [InlineData(2560, 1440, 0.5f, 2f, 1280f, 720f)]
    public void TheScalerKeepsTheReferenceLayoutOnOtherScreens(int w, int h, float match, float scale, float canvasW, float canvasH)
    {
        // Created before the runner and the canvas, so that both start out with this screen size.
        using var screen = new ScreenSize(w, h);
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        canvas.sceneObject.GetComponent<CanvasScaler>()!.matchWidthOrHeight = match;
        // Anchors and pivot are at the upper right corner, so the inset of 10 canvas units must
        // show as 10 * scale pixels from the right and top edges of the real screen.
        RectTransform corner = UIBuild.Rect("TopRight", canvas, new Vector2(100, 50), new Vector2(-10, -10), Vector2.One, Vector2.One, Vector2.One);
        run.Step();

        Assert.Equal(scale, canvas.scaleFactor, 4);
        Assert.Equal(canvasW, canvas.rectTransform.rect.width, 2);
        Assert.Equal(canvasH, canvas.rectTransform.rect.height, 2);
        Rect r = corner.GetScreenRect();
        Assert.Equal(w - (10 * scale), r.xMax, 2);
        Assert.Equal(h - (10 * scale), r.yMax, 2);
        Assert.Equal(100 * scale, r.width, 2);
    }

    [Fact]
    public void AScreenResizeReplacesTheCanvasAndItsChildren()
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        RectTransform bar = UIBuild.Rect("Bar", canvas, new Vector2(0, 40), null, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        run.Step();
        Assert.Equal(new Rect(0, 0, 1280, 40), bar.GetScreenRect());
        using (new ScreenSize(640, 360))
        {
            run.Step();
            // The scale is now 640 / 1280 = 0.5. The bar still spans the full width, because it is
            // stretched, and its height of 40 units takes 20 pixels.
            Assert.Equal(new Rect(0, 0, 640, 20), bar.GetScreenRect());
        }
    }

    [Fact]
    public void SetSizeWithCurrentAnchorsKeepsStretchedAnchors()
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        RectTransform panel = UIBuild.Rect("Panel", canvas, new Vector2(400, 200));
        RectTransform fill = UIBuild.Rect("Fill", panel, Vector2.Zero, null, Vector2.Zero, Vector2.One);

        // The anchors span the full 400 of the parent, so a width of 300 can only be reached with
        // a sizeDelta of 300 - 400 = -100. Setting sizeDelta to 300 would give a width of 700.
        fill.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 300);
        Assert.Equal(300, fill.rect.width, 3);
        Assert.Equal(-100, fill.sizeDelta.X, 3);
        Assert.Equal(Vector2.One, fill.anchorMax);
        run.Step();
    }

    [Fact]
    public void MovingTheTransformMovesTheAnchoredPosition()
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        RectTransform box = UIBuild.Rect("Box", canvas, new Vector2(100, 100), new Vector2(20, 0));
        run.Step();
        // At this screen size a canvas unit is one pixel and one world unit, so the shift of (30,
        // 5) adds directly to the starting position of (20, 0).
        box.transform.position += new Vector3(30, 5, 0);
        Assert.Equal(new Vector2(50, 5), box.anchoredPosition);
        // The frame must keep the moved position and not put the box back where it was built.
        run.Step();
        Assert.Equal(new Vector2(640 + 50, 360 + 5), UIBuild.Centre(box));
    }

    [Fact]
    public void ScreenPointsMapIntoRotatedAndScaledRectangles()
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        RectTransform box = UIBuild.Rect("Box", canvas, new Vector2(200, 100));
        box.transform.localRotation = MathEx.Euler(0, 0, 90);
        box.transform.localScale = new Vector3(2, 2, 1);
        run.Step();

        // Turned a quarter counter-clockwise and doubled: local +x points up the screen, two pixels a unit.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(640, 360 + 100), null, out Vector2 local));
        Assert.Equal(50f, local.X, 3);
        Assert.Equal(0f, local.Y, 3);
        // Turned and doubled, the box is 200 pixels wide and 400 tall on the screen. 90 to the
        // left is inside only if the scale is applied (half width 100, not 50), and 150 to the
        // right is outside only if the turn is applied (unturned, the half width would be 200).
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(640 - 90, 360)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(640 + 150, 360)));
    }

    [Fact]
    public void AWorldPointLandsAtItsScreenPlaceInCanvasUnits()
    {
        // Half the reference size, so an answer given in pixels would be 180 at the top edge and
        // not the 360 canvas units expected below.
        using var screen = new ScreenSize(640, 360);
        var run = new HeadlessRunner();
        var camObj = new SceneObject("Camera") { tag = "MainCamera" };
        // The camera is ten units in front of the origin, which is the distance used for
        // halfHeight below.
        camObj.transform.position = new Vector3(0, 0, -10);
        camObj.AddComponent<Camera>();
        Canvas canvas = UIBuild.Canvas();
        run.Step();

        // The world origin is at the screen's centre, which is the canvas's pivot: local (0, 0).
        Vector2? origin = RectTransformUtility.WorldToCanvasLocalPoint(canvas.rectTransform, Vector3.Zero);
        Assert.NotNull(origin);
        Assert.Equal(0f, origin!.Value.X, 3);
        Assert.Equal(0f, origin.Value.Y, 3);

        // A point at the top edge of the view is half the canvas height (720 / 2 units at any screen size) above.
        float halfHeight = MathF.Tan(30f * MathEx.Deg2Rad) * 10f;
        Vector2? top = RectTransformUtility.WorldToCanvasLocalPoint(canvas.rectTransform, new Vector3(0, halfHeight, 0));
        Assert.Equal(360f, top!.Value.Y, 2);
    }
}
