namespace ContentGen.Icons;

/// <summary>A signed distance in pixels from a point to a shape's edge: negative inside.</summary>
public delegate double Sdf(double x, double y);

/// <summary>Signed distance shapes for the flat interface glyphs (pixel coordinates, y down).</summary>
public static class Shapes
{
    public static Sdf Circle(double cx, double cy, double r) => (x, y) => Math.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r;

    /// <summary>A box from (x0, y0) to (x1, y1) with corners rounded by <paramref name="round"/>.</summary>
    public static Sdf Box(double x0, double y0, double x1, double y1, double round = 0) => (x, y) =>
    {
        double cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        double hx = ((x1 - x0) / 2) - round, hy = ((y1 - y0) / 2) - round;
        double qx = Math.Abs(x - cx) - hx, qy = Math.Abs(y - cy) - hy;
        double ox = Math.Max(qx, 0), oy = Math.Max(qy, 0);
        return Math.Sqrt((ox * ox) + (oy * oy)) + Math.Min(Math.Max(qx, qy), 0) - round;
    };

    /// <summary>A thick line with round ends.</summary>
    public static Sdf Capsule(double ax, double ay, double bx, double by, double r) => (x, y) =>
    {
        double px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        double t = Math.Clamp(((px * dx) + (py * dy)) / ((dx * dx) + (dy * dy)), 0, 1);
        double ex = px - (dx * t), ey = py - (dy * t);
        return Math.Sqrt((ex * ex) + (ey * ey)) - r;
    };

    /// <summary>A convex or concave polygon (points in order), rounded outward by <paramref name="round"/>.</summary>
    public static Sdf Polygon(double round, params (double X, double Y)[] p) => (x, y) =>
    {
        double best = double.MaxValue;
        bool inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            double ex = p[j].X - p[i].X, ey = p[j].Y - p[i].Y;
            double wx = x - p[i].X, wy = y - p[i].Y;
            double t = Math.Clamp(((wx * ex) + (wy * ey)) / ((ex * ex) + (ey * ey)), 0, 1);
            double bx = wx - (ex * t), by = wy - (ey * t);
            best = Math.Min(best, (bx * bx) + (by * by));
            if ((p[i].Y > y) != (p[j].Y > y) && x < (ex * (y - p[i].Y) / ey) + p[i].X)
            {
                inside = !inside;
            }
        }

        double d = Math.Sqrt(best);
        return (inside ? -d : d) - round;
    };

    /// <summary>A ring: the band of width <paramref name="thickness"/> centred on radius <paramref name="r"/>.</summary>
    public static Sdf Ring(double cx, double cy, double r, double thickness) => (x, y) =>
        Math.Abs(Math.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r) - (thickness / 2);

    public static Sdf Union(params Sdf[] shapes) => (x, y) =>
    {
        double d = double.MaxValue;
        foreach (Sdf s in shapes)
        {
            d = Math.Min(d, s(x, y));
        }

        return d;
    };

    public static Sdf Subtract(Sdf a, Sdf b) => (x, y) => Math.Max(a(x, y), -b(x, y));

    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => Math.Max(a(x, y), b(x, y));

    /// <summary>The half-plane where <c>a·x + b·y &lt;= c</c>.</summary>
    public static Sdf HalfPlane(double a, double b, double c) => (x, y) => ((a * x) + (b * y) - c) / Math.Sqrt((a * a) + (b * b));
}
