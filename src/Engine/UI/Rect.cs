using System.Numerics;

namespace Engine.UI;

/// <summary>An axis-aligned rectangle: a corner (<see cref="x"/>, <see cref="y"/>) at its minimum and a size, y up.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    /// <summary>A rectangle from its minimum corner and size.</summary>
    public Rect(Vector2 position, Vector2 size)
        : this(position.X, position.Y, size.X, size.Y)
    {
    }

    /// <summary>The empty rectangle at the origin.</summary>
    public static Rect zero => default;

    /// <summary>The minimum corner.</summary>
    public Vector2 min => new(x, y);

    /// <summary>The maximum corner.</summary>
    public Vector2 max => new(x + width, y + height);

    /// <summary>The minimum corner (same as <see cref="min"/>).</summary>
    public Vector2 position => new(x, y);

    /// <summary>Width and height.</summary>
    public Vector2 size => new(width, height);

    /// <summary>The centre point.</summary>
    public Vector2 center => new(x + (width * 0.5f), y + (height * 0.5f));

    /// <summary>The largest x.</summary>
    public float xMax => x + width;

    /// <summary>The largest y.</summary>
    public float yMax => y + height;

    /// <summary>Whether the point lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    /// <summary>Whether the two rectangles share some area.</summary>
    public bool Overlaps(Rect other) => other.x < xMax && other.xMax > x && other.y < yMax && other.yMax > y;

    /// <summary>The rectangle from two corners (in any order).</summary>
    public static Rect MinMax(Vector2 a, Vector2 b)
    {
        Vector2 lo = Vector2.Min(a, b), hi = Vector2.Max(a, b);
        return new Rect(lo, hi - lo);
    }

    /// <summary>The common part of two rectangles (empty, at the nearer corner, when they do not meet).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        Vector2 lo = Vector2.Max(a.min, b.min), hi = Vector2.Min(a.max, b.max);
        return new Rect(lo, Vector2.Max(hi - lo, Vector2.Zero));
    }

    /// <summary>The smallest rectangle holding every point.</summary>
    public static Rect Bounding(ReadOnlySpan<Vector2> points)
    {
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (Vector2 p in points)
        {
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }

        return points.Length == 0 ? default : new Rect(lo, hi - lo);
    }
}

/// <summary>Padding inside a layout group, in canvas units.</summary>
[Serializable]
public sealed class RectOffset
{
    /// <summary>Padding at the left.</summary>
    public int left;

    /// <summary>Padding at the right.</summary>
    public int right;

    /// <summary>Padding at the top.</summary>
    public int top;

    /// <summary>Padding at the bottom.</summary>
    public int bottom;

    /// <summary>No padding.</summary>
    public RectOffset()
    {
    }

    /// <summary>Padding on each side.</summary>
    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    /// <summary>Left plus right.</summary>
    public int horizontal => left + right;

    /// <summary>Top plus bottom.</summary>
    public int vertical => top + bottom;
}
