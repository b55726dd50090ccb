using ContentGen.Voxels;

namespace ContentGen.Characters;

/// <summary>
/// The model of one limb, painted in the limb's own scene-aligned cells: x runs from the front (0, the side the
/// character faces) to the back, y from the bottom up, z from the left side (0, −z in the scene) to the right.
/// (0, 0, 0) is the core box's first cell; the room around the core has negative coordinates or coordinates
/// past the core's size. The canvas turns these cells into the VOX grid (z up, depth in y) on write.
/// </summary>
public sealed class LimbCanvas
{
    /// <summary>Creates the empty model of a limb.</summary>
    public LimbCanvas(LimbLayout layout)
    {
        Layout = layout;
        Cells size = layout.VoxSize;
        Grid = new VoxelCanvas(size.X, size.Y, size.Z);
    }

    /// <summary>The limb painted.</summary>
    public LimbLayout Layout { get; }

    /// <summary>The model grid in VOX axes.</summary>
    public VoxelCanvas Grid { get; }

    /// <summary>Core size along x (front to back).</summary>
    public int W => Layout.CoreSize.X;

    /// <summary>Core size along y (height).</summary>
    public int H => Layout.CoreSize.Y;

    /// <summary>Core size along z (left to right).</summary>
    public int D => Layout.CoreSize.Z;

    /// <summary>Paints a cell (ignored outside the grid).</summary>
    public void Set(int x, int y, int z, Rgb color)
    {
        (int gx, int gy, int gz) = ToGrid(x, y, z);
        Grid.Set(gx, gy, gz, color);
    }

    /// <summary>Empties a cell.</summary>
    public void Clear(int x, int y, int z)
    {
        (int gx, int gy, int gz) = ToGrid(x, y, z);
        Grid.Clear(gx, gy, gz);
    }

    /// <summary>Whether a cell is filled.</summary>
    public bool Filled(int x, int y, int z)
    {
        (int gx, int gy, int gz) = ToGrid(x, y, z);
        return Grid.Filled(gx, gy, gz);
    }

    /// <summary>Recolours a cell only when it is filled.</summary>
    public void Recolor(int x, int y, int z, Rgb color)
    {
        (int gx, int gy, int gz) = ToGrid(x, y, z);
        Grid.Recolor(gx, gy, gz, color);
    }

    /// <summary>Fills a box of cells (inclusive bounds, any order).</summary>
    public void Box(int x0, int y0, int z0, int x1, int y1, int z1, Rgb color)
    {
        for (int y = Math.Min(y0, y1); y <= Math.Max(y0, y1); y++)
        {
            for (int z = Math.Min(z0, z1); z <= Math.Max(z0, z1); z++)
            {
                for (int x = Math.Min(x0, x1); x <= Math.Max(x0, x1); x++)
                {
                    Set(x, y, z, color);
                }
            }
        }
    }

    /// <summary>Empties a box of cells.</summary>
    public void ClearBox(int x0, int y0, int z0, int x1, int y1, int z1)
    {
        for (int y = Math.Min(y0, y1); y <= Math.Max(y0, y1); y++)
        {
            for (int z = Math.Min(z0, z1); z <= Math.Max(z0, z1); z++)
            {
                for (int x = Math.Min(x0, x1); x <= Math.Max(x0, x1); x++)
                {
                    Clear(x, y, z);
                }
            }
        }
    }

    /// <summary>Fills the core box.</summary>
    public void FillCore(Rgb color) => Box(0, 0, 0, W - 1, H - 1, D - 1, color);

    /// <summary>Recolours the filled cells of rows y0..y1 of the core's extent and its room.</summary>
    public void Band(int y0, int y1, Rgb color)
    {
        Cells pmin = Layout.PadMin, pmax = Layout.PadMax;
        for (int y = y0; y <= y1; y++)
        {
            for (int z = -pmin.Z; z < D + pmax.Z; z++)
            {
                for (int x = -pmin.X; x < W + pmax.X; x++)
                {
                    Recolor(x, y, z, color);
                }
            }
        }
    }

    /// <summary>Recolours every filled cell for which <paramref name="pick"/> gives a colour (cells in limb coordinates).</summary>
    public void Paint(Func<int, int, int, Rgb, Rgb?> pick)
    {
        Cells pmin = Layout.PadMin, pmax = Layout.PadMax;
        for (int y = -pmin.Y; y < H + pmax.Y; y++)
        {
            for (int z = -pmin.Z; z < D + pmax.Z; z++)
            {
                for (int x = -pmin.X; x < W + pmax.X; x++)
                {
                    (int gx, int gy, int gz) = ToGrid(x, y, z);
                    if (Grid.Get(gx, gy, gz) is Rgb c && pick(x, y, z, c) is Rgb next)
                    {
                        Grid.Set(gx, gy, gz, next);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Whether the cell is on the outside of the filled shape, seen from the sides or the front and back
    /// (an empty neighbour along x or z).
    /// </summary>
    public bool OnSurface(int x, int y, int z) =>
        Filled(x, y, z) && (!Filled(x - 1, y, z) || !Filled(x + 1, y, z) || !Filled(x, y, z - 1) || !Filled(x, y, z + 1));

    /// <summary>A copy mirrored left to right, for the matching limb on the other side.</summary>
    public LimbCanvas MirroredFor(LimbLayout other)
    {
        var copy = new LimbCanvas(other);
        VoxelCanvas mirrored = Grid.MirrorY();
        mirrored.ForEachCell((x, y, z) =>
        {
            if (mirrored.Get(x, y, z) is Rgb c)
            {
                copy.Grid.Set(x, y, z, c);
            }
        });
        return copy;
    }

    /// <summary>The cell's position in the whole body (rounded down), for patterns that run across limbs.</summary>
    public (int X, int Y, int Z) BodyCell(int x, int y, int z) =>
        ((int)Math.Floor(Layout.CoreMin.X + x), (int)Math.Floor(Layout.CoreMin.Y + y), (int)Math.Floor(Layout.CoreMin.Z + z));

    private (int X, int Y, int Z) ToGrid(int x, int y, int z)
    {
        Cells pmin = Layout.PadMin;
        int cx = x + pmin.X, cy = y + pmin.Y, cz = z + pmin.Z;
        return (cx, Grid.SizeY - 1 - cz, cy);
    }
}
