using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>The geometry of images: plain quads, nine-slice grids, and partial fills (bars and radial sweeps).</summary>
internal static class ImageGeometry
{
    /// <summary>Fits a rectangle to an aspect ratio, shrinking one side about the pivot.</summary>
    public static Rect PreserveAspect(Rect r, float aspect, Vector2 pivot)
    {
        if (!(aspect > 0f) || r.width <= 0f || r.height <= 0f)
        {
            return r;
        }

        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + ((r.width - w) * pivot.X), r.y, w, r.height);
        }

        float h = r.width / aspect;
        return new Rect(r.x, r.y + ((r.height - h) * pivot.Y), r.width, h);
    }

    /// <summary>Nine-slice: corners keep their size, edges stretch one way, the middle both ways.</summary>
    public static void Sliced(UIVertexBuffer vb, Rect r, Vector4 borderUnits, Vector4 borderUv, Vector2 uvMin, Vector2 uvMax, bool fillCenter, Color color)
    {
        float l = borderUnits.X, b = borderUnits.Y, rr = borderUnits.Z, t = borderUnits.W;
        if (l + rr > r.width && l + rr > 0f)
        {
            float k = r.width / (l + rr);
            l *= k;
            rr *= k;
        }

        if (b + t > r.height && b + t > 0f)
        {
            float k = r.height / (b + t);
            b *= k;
            t *= k;
        }

        Span<float> xs = [r.x, r.x + l, r.xMax - rr, r.xMax];
        Span<float> ys = [r.y, r.y + b, r.yMax - t, r.yMax];
        float du = uvMax.X - uvMin.X >= 0 ? 1f : -1f, dv = uvMax.Y - uvMin.Y >= 0 ? 1f : -1f;
        Span<float> us = [uvMin.X, uvMin.X + (borderUv.X * du), uvMax.X - (borderUv.Z * du), uvMax.X];
        Span<float> vs = [uvMin.Y, uvMin.Y + (borderUv.Y * dv), uvMax.Y - (borderUv.W * dv), uvMax.Y];
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
            {
                if (xi == 1 && yi == 1 && !fillCenter)
                {
                    continue;
                }

                vb.AddQuad(new Vector2(xs[xi], ys[yi]), new Vector2(xs[xi + 1], ys[yi + 1]), new Vector2(us[xi], vs[yi]), new Vector2(us[xi + 1], vs[yi + 1]), color);
            }
        }
    }

    /// <summary>A bar fill along one axis; origin 0 starts at the left (or bottom), 1 at the right (or top).</summary>
    public static void Bar(UIVertexBuffer vb, Rect r, Vector2 uvMin, Vector2 uvMax, float amount, bool vertical, int origin, Color color)
    {
        if (amount <= 0f)
        {
            return;
        }

        Vector2 min = r.min, max = r.max, tMin = uvMin, tMax = uvMax;
        if (!vertical)
        {
            if (origin == 1)
            {
                min.X = max.X - (r.width * amount);
                tMin.X = uvMax.X - ((uvMax.X - uvMin.X) * amount);
            }
            else
            {
                max.X = min.X + (r.width * amount);
                tMax.X = uvMin.X + ((uvMax.X - uvMin.X) * amount);
            }
        }
        else if (origin == 1)
        {
            min.Y = max.Y - (r.height * amount);
            tMin.Y = uvMax.Y - ((uvMax.Y - uvMin.Y) * amount);
        }
        else
        {
            max.Y = min.Y + (r.height * amount);
            tMax.Y = uvMin.Y + ((uvMax.Y - uvMin.Y) * amount);
        }

        vb.AddQuad(min, max, tMin, tMax, color);
    }

    /// <summary>
    /// A radial sweep about the centre: it starts pointing at the bottom (origin 0), right (1), top (2) or left
    /// (3) edge and turns clockwise or counter-clockwise through <paramref name="amount"/> of a full turn.
    /// </summary>
    public static void Radial360(UIVertexBuffer vb, Rect r, Vector2 uvMin, Vector2 uvMax, float amount, int origin, bool clockwise, Color color)
    {
        if (amount <= 0f)
        {
            return;
        }

        if (amount >= 1f)
        {
            vb.AddQuad(r.min, r.max, uvMin, uvMax, color);
            return;
        }

        Vector2 start = (origin & 3) switch
        {
            0 => new Vector2(0, -1),
            1 => new Vector2(1, 0),
            2 => new Vector2(0, 1),
            _ => new Vector2(-1, 0),
        };
        float sweep = amount * MathF.Tau;
        Span<float> angles = stackalloc float[6];
        int n = 0;
        angles[n++] = 0f;
        foreach (Vector2 corner in (ReadOnlySpan<Vector2>)[new(1, 1), new(1, -1), new(-1, -1), new(-1, 1)])
        {
            float a = SweepAngle(start, corner, clockwise);
            if (a > 0f && a < sweep)
            {
                angles[n++] = a;
            }
        }

        angles[n++] = sweep;
        angles[..n].Sort();
        UIVertex centre = Vertex(Vector2.Zero, r, uvMin, uvMax, color);
        UIVertex prev = Vertex(EdgePoint(start, 0f, clockwise), r, uvMin, uvMax, color);
        for (int i = 1; i < n; i++)
        {
            UIVertex next = Vertex(EdgePoint(start, angles[i], clockwise), r, uvMin, uvMax, color);
            vb.AddTriangle(centre, prev, next);
            prev = next;
        }
    }

    // The point of the square [-1, 1]² reached by turning 'start' through 'angle'.
    private static Vector2 EdgePoint(Vector2 start, float angle, bool clockwise)
    {
        float c = MathF.Cos(angle), s = clockwise ? -MathF.Sin(angle) : MathF.Sin(angle);
        var d = new Vector2((start.X * c) - (start.Y * s), (start.X * s) + (start.Y * c));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return m > 1e-6f ? d / m : d;
    }

    // The turn from 'from' to 'to' in the sweep's direction, in [0, 2π).
    private static float SweepAngle(Vector2 from, Vector2 to, bool clockwise)
    {
        float ccw = MathF.Atan2((from.X * to.Y) - (from.Y * to.X), Vector2.Dot(from, to));
        float a = clockwise ? -ccw : ccw;
        return a < 0f ? a + MathF.Tau : a;
    }

    private static UIVertex Vertex(Vector2 unit, Rect r, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        Vector2 f = (unit + Vector2.One) * 0.5f;
        var p = new Vector2(r.x + (f.X * r.width), r.y + (f.Y * r.height));
        Vector2 uv = uvMin + ((uvMax - uvMin) * f);
        return new UIVertex(p, uv, color);
    }
}
