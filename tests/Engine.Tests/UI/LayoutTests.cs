/*
 * Checks where the layout groups and the content size fitter put rectangles, and how big they make
 * them, against positions worked out by hand. Each test creates a HeadlessRunner, then a canvas
 * and a parent rectangle, adds a layout component and children, and compares the outcome. The
 * first four tests solve the layout on demand with Canvas.ForceUpdateCanvases and measure children
 * through Placed; the last two let run.Step solve it as part of a frame. No state is kept in the
 * class, so all that a test needs is built inside it.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Both anchors and the pivot sit at the canvas's lower-left corner, so the anchors span
    /// nothing and the panel's size is exactly the size asked for, whatever the canvas measures.
    /// </summary>
    private static (Canvas Canvas, RectTransform Panel) Panel(Vector2 size)
    {
        Canvas canvas = UIBuild.Canvas();
        RectTransform panel = UIBuild.Rect("Panel", canvas, size, null, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        return (canvas, panel);
    }

    /// <summary>
    /// Children are created in array order, which is also the order in which the groups lay them
    /// out, so the index in the returned list is the place in the row, column or grid.
    /// </summary>
    private static List<RectTransform> Children(RectTransform parent, params Vector2[] sizes) =>
        sizes.Select((s, i) => UIBuild.Rect("C" + i, parent, s)).ToList();

    // Child rectangles relative to the panel's top-left corner, y down: (x, yFromTop, w, h).
    private static (float X, float Y, float W, float H) Placed(RectTransform panel, RectTransform child)
    {
        // Screen y grows upwards, so the distance from the top is the difference of the two yMax
        // values. A panel with its top at 300 and a child with its top at 295 give 5.
        Rect p = panel.GetScreenRect(), c = child.GetScreenRect();
        return (c.x - p.x, p.yMax - c.yMax, c.width, c.height);
    }

    /// <summary>
    /// Padding is 10 on the left and 5 on the other sides in the first three cases. UpperCenter:
    /// 285 units remain across, so the 40-wide child starts at 10 + (285 - 40) / 2 = 132.5 and the
    /// 60-wide one at 122.5. MiddleRight: the column is 30 + 10 + 50 = 90 tall, the inner height
    /// 290, so it starts at 5 + (290 - 90) / 2 = 105, and the children end at 295. LowerCenter has
    /// no padding and starts at 300 - 90 = 210.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f, 5f, 10f, 5f, 10f, 45f)]
    [InlineData(TextAnchor.UpperCenter, 10f, 5f, 132.5f, 5f, 122.5f, 45f)]
    [InlineData(TextAnchor.MiddleRight, 10f, 5f, 255f, 105f, 235f, 145f)]
    [InlineData(TextAnchor.LowerCenter, 0f, 0f, 130f, 210f, 120f, 250f)]
    public void AVerticalGroupStacksChildrenWithPaddingSpacingAndAlignment(TextAnchor align, float padLeftTop, float pad, float x0, float y0, float x1, float y1)
    {
        var run = new HeadlessRunner();
        (Canvas _, RectTransform panel) = Panel(new Vector2(300, 300));
        VerticalLayoutGroup g = panel.sceneObject.AddComponent<VerticalLayoutGroup>();
        // Despite its name, padLeftTop feeds only the left side; the top takes pad like the right
        // and the bottom. That is why the UpperLeft case expects x = 10 but y = 5.
        g.padding = new RectOffset((int)padLeftTop, (int)pad, (int)pad, (int)pad);
        g.spacing = 10;
        g.childAlignment = align;
        List<RectTransform> kids = Children(panel, new Vector2(40, 30), new Vector2(60, 50));
        // Solves the layout at once, so the positions can be read without running a frame.
        Canvas.ForceUpdateCanvases();

        (float ax, float ay, float aw, float ah) = Placed(panel, kids[0]);
        (float bx, float by, float bw, float bh) = Placed(panel, kids[1]);
        Assert.Equal((x0, y0, 40f, 30f), (ax, ay, aw, ah));
        Assert.Equal((x1, y1, 60f, 50f), (bx, by, bw, bh));
        // Only the top and bottom padding count in the vertical size, so pad is added twice and
        // the left padding is left out: 5 + 5 + 90 = 100.
        Assert.Equal(pad + pad + 30 + 10 + 50, g.GetPreferredSize(RectAxis.Vertical), 3);
        run.Step();
    }

    [Fact]
    public void AHorizontalGroupThatControlsSizesSpreadsSpareRoomByFlexibleWeight()
    {
        var run = new HeadlessRunner();
        (Canvas _, RectTransform panel) = Panel(new Vector2(420, 100));
        HorizontalLayoutGroup g = panel.sceneObject.AddComponent<HorizontalLayoutGroup>();
        g.padding = new RectOffset(10, 10, 10, 10);
        g.spacing = 20;
        // With both sizes under the group's control, the 10 x 10 that the children are created
        // with has no influence on the result. The widths come from the LayoutElements, and the
        // height from force expansion, which stretches each child over the 100 - 20 = 80 units
        // inside the padding.
        g.childControlWidth = true;
        g.childControlHeight = true;
        g.childForceExpandHeight = true;
        List<RectTransform> kids = Children(panel, new Vector2(10, 10), new Vector2(10, 10), new Vector2(10, 10));
        LayoutElement[] le = kids.Select(k => k.sceneObject.AddComponent<LayoutElement>()).ToArray();
        // This child gets no flexible weight, so it must stay at 100 while the other two share the
        // spare room by 1 to 3.
        le[0].preferredWidth = 100;
        le[1].preferredWidth = 50;
        le[1].flexibleWidth = 1;
        le[2].preferredWidth = 50;
        le[2].flexibleWidth = 3;
        Canvas.ForceUpdateCanvases();

        // 400 inside the padding, 40 of spacing and 200 preferred leave 160: a quarter and three quarters of it.
        Assert.Equal((10f, 10f, 100f, 80f), Placed(panel, kids[0]));
        // Width is 50 preferred + 160 / 4 = 90, and x is 10 + 100 + 20 = 130. The last child
        // follows at 130 + 90 + 20 = 240 with 50 + 120 = 170, which ends at 410, exactly at the
        // right padding.
        Assert.Equal((130f, 10f, 90f, 80f), Placed(panel, kids[1]));
        Assert.Equal((240f, 10f, 170f, 80f), Placed(panel, kids[2]));
        run.Step();
    }

    [Fact]
    public void AChildThatIgnoresLayoutOrIsInactiveKeepsOutOfTheRow()
    {
        var run = new HeadlessRunner();
        (Canvas _, RectTransform panel) = Panel(new Vector2(300, 50));
        HorizontalLayoutGroup g = panel.sceneObject.AddComponent<HorizontalLayoutGroup>();
        List<RectTransform> kids = Children(panel, new Vector2(40, 20), new Vector2(40, 20), new Vector2(40, 20), new Vector2(40, 20));
        // The two ways out of the row are tested together: an active child that opts out, and a
        // child that is inactive.
        kids[1].sceneObject.AddComponent<LayoutElement>().ignoreLayout = true;
        kids[2].sceneObject.SetActive(false);
        Canvas.ForceUpdateCanvases();

        Assert.Equal(0f, Placed(panel, kids[0]).X);
        // The last child moves up to directly behind the first, at 40 and not 120, and the
        // preferred width counts two children (80), not four (160).
        Assert.Equal(40f, Placed(panel, kids[3]).X);
        Assert.Equal(80f, g.GetPreferredSize(RectAxis.Horizontal));
        run.Step();
    }

    /// <summary>
    /// The col and row arguments are where the fourth child is expected, counted from the top left.
    /// UpperRight fills from the right, so it opens the second row in column 2. LowerLeft with four
    /// columns puts it last in the first row from the bottom, which is row 1 of two. Seven children
    /// in three columns need three rows: 3 * 60 + 2 * 5 + 10 = 200. Two rows give 135 and four give
    /// 265.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, GridCorner.UpperLeft, GridAxis.Horizontal, 0, 1, 200f)]
    [InlineData(GridConstraint.Flexible, 0, GridCorner.UpperLeft, GridAxis.Horizontal, 0, 1, 200f)]
    [InlineData(GridConstraint.FixedColumnCount, 3, GridCorner.UpperRight, GridAxis.Horizontal, 2, 1, 200f)]
    [InlineData(GridConstraint.FixedColumnCount, 4, GridCorner.LowerLeft, GridAxis.Horizontal, 3, 1, 135f)]
    [InlineData(GridConstraint.FixedRowCount, 2, GridCorner.UpperLeft, GridAxis.Vertical, 1, 1, 135f)]
    [InlineData(GridConstraint.FixedColumnCount, 2, GridCorner.UpperLeft, GridAxis.Horizontal, 1, 1, 265f)]
    public void AGridFillsCellsInOrder(GridConstraint constraint, int count, GridCorner corner, GridAxis axis, int col, int row, float preferredHeight)
    {
        var run = new HeadlessRunner();
        (Canvas _, RectTransform panel) = Panel(new Vector2(270, 400));
        GridLayoutGroup g = panel.sceneObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(80, 60);
        g.spacing = new Vector2(10, 5);
        g.padding = new RectOffset(5, 5, 5, 5);
        g.constraint = constraint;
        g.constraintCount = count;
        g.startCorner = corner;
        g.startAxis = axis;
        // Seven children leave the last row or column partly filled in all cases, so the preferred
        // height also checks that the row count is rounded up. The 10 x 10 size is replaced by
        // cellSize.
        List<RectTransform> kids = Children(panel, Enumerable.Repeat(new Vector2(10, 10), 7).ToArray());
        Canvas.ForceUpdateCanvases();

        // The fourth child; a flexible grid fits (270 - 10 + 10) / 90 = 3 columns.
        Assert.Equal((5f + (col * 90f), 5f + (row * 65f), 80f, 60f), Placed(panel, kids[3]));
        Assert.Equal(preferredHeight, g.GetPreferredSize(RectAxis.Vertical));
        run.Step();
    }

    [Fact]
    public void ContentGrowsWithItsRowsAndStaysPinnedAtTheTop()
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        // Anchored along the whole top edge with the pivot on that edge: the width follows the
        // canvas, and a change of height moves only the bottom edge.
        RectTransform content = UIBuild.Rect("Content", canvas, new Vector2(0, 0), null, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        VerticalLayoutGroup g = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(0, 0, 8, 8);
        g.spacing = 4;
        g.childControlWidth = true;
        g.childForceExpandWidth = true;
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        run.Step();
        // With no rows the height is the padding alone, 8 + 8; no spacing is added.
        Assert.Equal(16f, content.rect.height, 3);

        for (int i = 0; i < 5; i++)
        {
            UIBuild.Rect("Row" + i, content, new Vector2(10, 50));
        }

        run.Step();
        Assert.Equal(16f + (5 * 50) + (4 * 4), content.rect.height, 3);
        // The canvas is 1280 x 720, so a top edge still at 720 shows that the growth went
        // downwards. The rows were made 10 wide, so a width of 1280 comes from the group.
        Assert.Equal(720f, content.GetScreenRect().yMax, 3);
        Assert.Equal(1280f, content.transform.GetChild(4).sceneObject.GetComponent<RectTransform>()!.rect.width, 3);

        // A row that is switched off must give back its height and one gap as well: 16 + 200 + 12
        // = 228.
        content.transform.GetChild(0).sceneObject.SetActive(false);
        run.Step();
        Assert.Equal(16f + (4 * 50) + (3 * 4), content.rect.height, 3);
    }

    [Fact]
    public void NestedFittersAddUpBottomFirst()
    {
        var run = new HeadlessRunner();
        Canvas canvas = UIBuild.Canvas();
        RectTransform outer = UIBuild.Rect("Outer", canvas, new Vector2(200, 10), null, null, null, new Vector2(0.5f, 1));
        outer.sceneObject.AddComponent<VerticalLayoutGroup>().spacing = 10;
        outer.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int s = 0; s < 2; s++)
        {
            RectTransform section = UIBuild.Rect("Section" + s, outer, new Vector2(200, 10));
            section.sceneObject.AddComponent<VerticalLayoutGroup>();
            section.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
            // The sections get 2 and 3 rows, so they end at different heights, 60 and 90, and a
            // mix-up between them would show in the sum.
            for (int r = 0; r < s + 2; r++)
            {
                UIBuild.Rect("Row", section, new Vector2(200, 30));
            }
        }

        // One frame has to settle both levels. The outer height is right only if the sections are
        // fitted first; taken from their starting heights of 10 it would be 10 + 10 + 10 = 30
        // instead of 160.
        run.Step();
        Assert.Equal((2 * 30) + 10 + (3 * 30), outer.rect.height, 3);
    }
}
