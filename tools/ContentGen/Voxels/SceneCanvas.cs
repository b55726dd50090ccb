namespace ContentGen.Voxels;

/// <summary>
/// A model painted the way the game's camera sees it: x to the right, y up, z the depth with 0 the layer
/// nearest the camera. It writes into a VOX grid (z up, depth along y, the near layer at the highest y), which
/// the game turns back into this orientation.
/// </summary>
public sealed class SceneCanvas
{
    /// <summary>Creates an empty model of <paramref name="width"/> × <paramref name="height"/> × <paramref name="depth"/> cells.</summary>
    public SceneCanvas(int width, int height, int depth)
    {
        Grid = new VoxelCanvas(width, depth, height);
    }

    /// <summary>The grid in VOX axes.</summary>
    public VoxelCanvas Grid { get; }

    /// <summary>Size along x.</summary>
    public int W => Grid.SizeX;

    /// <summary>Size along y (up).</summary>
    public int H => Grid.SizeZ;

    /// <summary>Size along the depth.</summary>
    public int D => Grid.SizeY;

    /// <summary>Paints a cell (ignored outside).</summary>
    public void Set(int x, int y, int z, Rgb c) => Grid.Set(x, D - 1 - z, y, c);

    /// <summary>Empties a cell.</summary>
    public void Clear(int x, int y, int z) => Grid.Clear(x, D - 1 - z, y);

    /// <summary>Whether a cell is filled.</summary>
    public bool Filled(int x, int y, int z) => Grid.Filled(x, D - 1 - z, y);

    /// <summary>The colour of a filled cell.</summary>
    public Rgb? Get(int x, int y, int z) => Grid.Get(x, D - 1 - z, y);

    /// <summary>Fills a box (inclusive bounds, any order).</summary>
    public void Box(int x0, int y0, int z0, int x1, int y1, int z1, Rgb c) => Grid.Box(x0, D - 1 - z0, y0, x1, D - 1 - z1, y1, c);

    /// <summary>Empties a box.</summary>
    public void ClearBox(int x0, int y0, int z0, int x1, int y1, int z1) => Grid.ClearBox(x0, D - 1 - z0, y0, x1, D - 1 - z1, y1);

    /// <summary>Fills a box through the whole depth.</summary>
    public void Slab(int x0, int y0, int x1, int y1, Rgb c) => Box(x0, y0, 0, x1, y1, D - 1, c);

    /// <summary>Fills a box across a range of depth layers.</summary>
    public void Slab(int x0, int y0, int x1, int y1, int z0, int z1, Rgb c) => Box(x0, y0, z0, x1, y1, z1, c);

    /// <summary>Fills the cells whose centres lie in the ellipsoid.</summary>
    public void Ellipsoid(double cx, double cy, double cz, double rx, double ry, double rz, Rgb c) => Each((x, y, z) =>
    {
        double dx = (x - cx) / rx, dy = (y - cy) / ry, dz = (z - cz) / rz;
        if ((dx * dx) + (dy * dy) + (dz * dz) <= 1.0)
        {
            Set(x, y, z, c);
        }
    });

    /// <summary>A disc in the x-y plane, extruded over depth layers z0..z1.</summary>
    public void Disc(double cx, double cy, double r, int z0, int z1, Rgb c) => Each((x, y, z) =>
    {
        double dx = x - cx, dy = y - cy;
        if (z >= z0 && z <= z1 && (dx * dx) + (dy * dy) <= r * r)
        {
            Set(x, y, z, c);
        }
    });

    /// <summary>A cylinder standing along y, centred on (cx, cz) in the x-depth plane.</summary>
    public void Column(double cx, double cz, double r, int y0, int y1, Rgb c) => Each((x, y, z) =>
    {
        double dx = x - cx, dz = z - cz;
        if (y >= y0 && y <= y1 && (dx * dx) + (dz * dz) <= r * r)
        {
            Set(x, y, z, c);
        }
    });

    /// <summary>A cylinder lying along x, centred on (cy, cz) in the y-depth plane.</summary>
    public void Rod(double cy, double cz, double r, int x0, int x1, Rgb c) => Each((x, y, z) =>
    {
        double dy = y - cy, dz = z - cz;
        if (x >= x0 && x <= x1 && (dy * dy) + (dz * dz) <= r * r)
        {
            Set(x, y, z, c);
        }
    });

    /// <summary>Fills the cells whose centres lie inside a polygon in the x-y plane, over depth layers z0..z1.</summary>
    public void Polygon(int z0, int z1, Rgb c, params (double X, double Y)[] points)
    {
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                bool inside = false;
                double px = x + 0.5, py = y + 0.5;
                for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
                {
                    (double xi, double yi) = points[i];
                    (double xj, double yj) = points[j];
                    if ((yi > py) != (yj > py) && px < ((xj - xi) * (py - yi) / (yj - yi)) + xi)
                    {
                        inside = !inside;
                    }
                }

                if (inside)
                {
                    Box(x, y, z0, x, y, z1, c);
                }
            }
        }
    }

    /// <summary>A line of cells from (x0, y0) to (x1, y1) across depth layers z0..z1.</summary>
    public void Line(int x0, int y0, int x1, int y1, int z0, int z1, Rgb c)
    {
        int steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (int s = 0; s <= steps; s++)
        {
            double t = steps == 0 ? 0 : s / (double)steps;
            int x = (int)Math.Round(x0 + ((x1 - x0) * t), MidpointRounding.AwayFromZero);
            int y = (int)Math.Round(y0 + ((y1 - y0) * t), MidpointRounding.AwayFromZero);
            Box(x, y, z0, x, y, z1, c);
        }
    }

    /// <summary>Recolours filled cells for which <paramref name="pick"/> gives a colour.</summary>
    public void Paint(Func<int, int, int, Rgb, Rgb?> pick) => Each((x, y, z) =>
    {
        if (Get(x, y, z) is Rgb c && pick(x, y, z, c) is Rgb next)
        {
            Set(x, y, z, next);
        }
    });

    /// <summary>Recolours the filled cells of the near and far faces (z = 0 and z = D − 1) inside a box.</summary>
    public void Faces(int x0, int y0, int x1, int y1, Rgb c)
    {
        for (int y = Math.Min(y0, y1); y <= Math.Max(y0, y1); y++)
        {
            for (int x = Math.Min(x0, x1); x <= Math.Max(x0, x1); x++)
            {
                foreach (int z in new[] { 0, D - 1 })
                {
                    if (Filled(x, y, z))
                    {
                        Set(x, y, z, c);
                    }
                }
            }
        }
    }

    /// <summary>A seeded brightness wobble on every cell (0.04 = ±4 %).</summary>
    public void Texture(Rng rng, double amount) => Paint((_, _, _, c) => c.Shade(1.0 + (rng.Signed() * amount)));

    /// <summary>Visits every cell.</summary>
    public void Each(Action<int, int, int> visit)
    {
        for (int y = 0; y < H; y++)
        {
            for (int z = 0; z < D; z++)
            {
                for (int x = 0; x < W; x++)
                {
                    visit(x, y, z);
                }
            }
        }
    }
}
