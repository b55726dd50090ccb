using System.Numerics;

namespace Engine.UI;

/// <summary>Which corner a grid starts filling from.</summary>
public enum GridCorner
{
    /// <summary>Top left.</summary>
    UpperLeft,

    /// <summary>Top right.</summary>
    UpperRight,

    /// <summary>Bottom left.</summary>
    LowerLeft,

    /// <summary>Bottom right.</summary>
    LowerRight,
}

/// <summary>Which way a grid fills first.</summary>
public enum GridAxis
{
    /// <summary>Along a row, then the next row.</summary>
    Horizontal,

    /// <summary>Down a column, then the next column.</summary>
    Vertical,
}

/// <summary>How a grid decides its number of columns or rows.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,

    /// <summary>A fixed number of columns.</summary>
    FixedColumnCount,

    /// <summary>A fixed number of rows.</summary>
    FixedRowCount,
}

/// <summary>Places its children in cells of one size, row by row (or column by column), with spacing between cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>The size of every cell (children are given this size).</summary>
    public Vector2 cellSize = new(100f, 100f);

    /// <summary>Room between cells.</summary>
    public Vector2 spacing;

    /// <summary>The corner of the first cell.</summary>
    public GridCorner startCorner;

    /// <summary>The direction cells fill first.</summary>
    public GridAxis startAxis;

    /// <summary>How columns or rows are counted.</summary>
    public GridConstraint constraint;

    /// <summary>The number of columns or rows for a fixed constraint (at least 1).</summary>
    public int constraintCount = 2;

    /// <summary>Columns and rows for <paramref name="count"/> children at the current width (or height).</summary>
    public (int Columns, int Rows) GridSize(int count)
    {
        Rect r = rectTransform.rect;
        int fixedCount = Math.Max(constraintCount, 1);
        int cols, rows;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = fixedCount;
                rows = (int)Math.Ceiling(count / (double)cols);
                break;
            case GridConstraint.FixedRowCount:
                rows = fixedCount;
                cols = (int)Math.Ceiling(count / (double)rows);
                break;
            default:
                float step = cellSize.X + spacing.X;
                cols = step > 0f ? Math.Max(1, (int)MathF.Floor((r.width - padding.horizontal + spacing.X + 0.001f) / step)) : 1;
                rows = (int)Math.Ceiling(count / (double)cols);
                break;
        }

        return (Math.Max(cols, count == 0 ? 0 : 1), Math.Max(rows, 0));
    }

    /// <inheritdoc/>
    public override float GetPreferredSize(RectAxis axis)
    {
        (int cols, int rows) = GridSize(LayoutChildren().Count);
        return axis == RectAxis.Horizontal
            ? padding.horizontal + (cols * cellSize.X) + (Math.Max(cols - 1, 0) * spacing.X)
            : padding.vertical + (rows * cellSize.Y) + (Math.Max(rows - 1, 0) * spacing.Y);
    }

    /// <inheritdoc/>
    internal override void Arrange()
    {
        List<RectTransform> kids = LayoutChildren();
        if (kids.Count == 0)
        {
            return;
        }

        (int cols, int rows) = GridSize(kids.Count);
        Rect r = rectTransform.rect;
        float usedW = (cols * cellSize.X) + ((cols - 1) * spacing.X);
        float usedH = (rows * cellSize.Y) + ((rows - 1) * spacing.Y);
        float x0 = padding.left + ((r.width - padding.horizontal - usedW) * childAlignment.Horizontal());
        float y0 = padding.top + ((r.height - padding.vertical - usedH) * childAlignment.FromTop());
        bool fromRight = startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool fromBottom = startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < kids.Count; i++)
        {
            int col = startAxis == GridAxis.Horizontal ? i % cols : i / rows;
            int row = startAxis == GridAxis.Horizontal ? i / cols : i % rows;
            if (fromRight)
            {
                col = cols - 1 - col;
            }

            if (fromBottom)
            {
                row = rows - 1 - row;
            }

            Place(kids[i], x0 + (col * (cellSize.X + spacing.X)), y0 + (row * (cellSize.Y + spacing.Y)), cellSize.X, cellSize.Y);
        }
    }
}
