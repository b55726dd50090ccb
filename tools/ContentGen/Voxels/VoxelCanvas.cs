using System.Numerics;
using Engine.Vox;

namespace ContentGen.Voxels;

/// <summary>
/// A voxel model being painted, in the grid's own axes (x, y, z with z up, as a VOX file stores it).
/// Cells are empty or hold a colour; writes outside the grid are ignored, so shapes may be drawn
/// partly off the edge without clipping them first.
/// </summary>
public sealed class VoxelCanvas
{
    private readonly int[] cells;

    /// <summary>Creates an empty grid.</summary>
    public VoxelCanvas(int sizeX, int sizeY, int sizeZ)
    {
        if (sizeX < 1 || sizeY < 1 || sizeZ < 1 || sizeX > VoxReader.MaxModelSize || sizeY > VoxReader.MaxModelSize || sizeZ > VoxReader.MaxModelSize)
        {
            throw new ArgumentOutOfRangeException(nameof(sizeX), "A model is 1.." + VoxReader.MaxModelSize + " cells on each axis, not " + sizeX + "x" + sizeY + "x" + sizeZ + ".");
        }

        SizeX = sizeX;
        SizeY = sizeY;
        SizeZ = sizeZ;
        cells = new int[sizeX * sizeY * sizeZ];
        Array.Fill(cells, -1);
    }

    /// <summary>Extent along x.</summary>
    public int SizeX { get; }

    /// <summary>Extent along y.</summary>
    public int SizeY { get; }

    /// <summary>Extent along z (up).</summary>
    public int SizeZ { get; }

    /// <summary>Number of filled cells.</summary>
    public int Count => cells.Count(c => c >= 0);

    /// <summary>Whether (x, y, z) lies inside the grid.</summary>
    public bool Inside(int x, int y, int z) => (uint)x < (uint)SizeX && (uint)y < (uint)SizeY && (uint)z < (uint)SizeZ;

    /// <summary>Paints one cell (ignored outside the grid).</summary>
    public void Set(int x, int y, int z, Rgb color)
    {
        if (Inside(x, y, z))
        {
            cells[Index(x, y, z)] = color.Packed;
        }
    }

    /// <summary>Empties one cell (ignored outside the grid).</summary>
    public void Clear(int x, int y, int z)
    {
        if (Inside(x, y, z))
        {
            cells[Index(x, y, z)] = -1;
        }
    }

    /// <summary>Whether the cell is filled (false outside the grid).</summary>
    public bool Filled(int x, int y, int z) => Inside(x, y, z) && cells[Index(x, y, z)] >= 0;

    /// <summary>The colour of a filled cell, or null.</summary>
    public Rgb? Get(int x, int y, int z)
    {
        if (!Filled(x, y, z))
        {
            return null;
        }

        return Rgb.Hex(cells[Index(x, y, z)]);
    }

    /// <summary>Recolours a cell only when it is already filled.</summary>
    public void Recolor(int x, int y, int z, Rgb color)
    {
        if (Filled(x, y, z))
        {
            cells[Index(x, y, z)] = color.Packed;
        }
    }

    /// <summary>Fills the box [x0, x1] × [y0, y1] × [z0, z1] (inclusive, in any order).</summary>
    public void Box(int x0, int y0, int z0, int x1, int y1, int z1, Rgb color)
    {
        for (int z = Math.Min(z0, z1); z <= Math.Max(z0, z1); z++)
        {
            for (int y = Math.Min(y0, y1); y <= Math.Max(y0, y1); y++)
            {
                for (int x = Math.Min(x0, x1); x <= Math.Max(x0, x1); x++)
                {
                    Set(x, y, z, color);
                }
            }
        }
    }

    /// <summary>Empties the box (inclusive bounds).</summary>
    public void ClearBox(int x0, int y0, int z0, int x1, int y1, int z1)
    {
        for (int z = Math.Min(z0, z1); z <= Math.Max(z0, z1); z++)
        {
            for (int y = Math.Min(y0, y1); y <= Math.Max(y0, y1); y++)
            {
                for (int x = Math.Min(x0, x1); x <= Math.Max(x0, x1); x++)
                {
                    Clear(x, y, z);
                }
            }
        }
    }

    /// <summary>Fills every cell whose centre lies inside the ellipsoid centred on (cx, cy, cz) with radii (rx, ry, rz).</summary>
    public void Ellipsoid(double cx, double cy, double cz, double rx, double ry, double rz, Rgb color)
    {
        ForEachCell((x, y, z) =>
        {
            double dx = (x - cx) / rx, dy = (y - cy) / ry, dz = (z - cz) / rz;
            if ((dx * dx) + (dy * dy) + (dz * dz) <= 1.0)
            {
                Set(x, y, z, color);
            }
        });
    }

    /// <summary>A solid cylinder along the z axis: centre (cx, cy), radius r, from z0 to z1.</summary>
    public void CylinderZ(double cx, double cy, double r, int z0, int z1, Rgb color)
    {
        for (int z = z0; z <= z1; z++)
        {
            for (int y = 0; y < SizeY; y++)
            {
                for (int x = 0; x < SizeX; x++)
                {
                    double dx = x - cx, dy = y - cy;
                    if ((dx * dx) + (dy * dy) <= r * r)
                    {
                        Set(x, y, z, color);
                    }
                }
            }
        }
    }

    /// <summary>A solid cylinder along the y axis: centre (cx, cz), radius r, from y0 to y1.</summary>
    public void CylinderY(double cx, double cz, double r, int y0, int y1, Rgb color)
    {
        for (int y = y0; y <= y1; y++)
        {
            for (int z = 0; z < SizeZ; z++)
            {
                for (int x = 0; x < SizeX; x++)
                {
                    double dx = x - cx, dz = z - cz;
                    if ((dx * dx) + (dz * dz) <= r * r)
                    {
                        Set(x, y, z, color);
                    }
                }
            }
        }
    }

    /// <summary>Recolours the filled cells for which <paramref name="pick"/> returns a colour.</summary>
    public void Paint(Func<int, int, int, Rgb, Rgb?> pick)
    {
        ForEachCell((x, y, z) =>
        {
            int c = cells[Index(x, y, z)];
            if (c >= 0 && pick(x, y, z, Rgb.Hex(c)) is Rgb next)
            {
                cells[Index(x, y, z)] = next.Packed;
            }
        });
    }

    /// <summary>A copy mirrored along y (the grid's depth axis).</summary>
    public VoxelCanvas MirrorY()
    {
        var copy = new VoxelCanvas(SizeX, SizeY, SizeZ);
        ForEachCell((x, y, z) => copy.cells[copy.Index(x, SizeY - 1 - y, z)] = cells[Index(x, y, z)]);
        return copy;
    }

    /// <summary>Visits every cell, z slowest, x fastest.</summary>
    public void ForEachCell(Action<int, int, int> visit)
    {
        for (int z = 0; z < SizeZ; z++)
        {
            for (int y = 0; y < SizeY; y++)
            {
                for (int x = 0; x < SizeX; x++)
                {
                    visit(x, y, z);
                }
            }
        }
    }

    /// <summary>
    /// The model as a one-model VOX file with its own palette. Palette entries follow the order in which the
    /// colours first appear in a z, y, x scan, so the same painting always gives the same bytes.
    /// </summary>
    public SourceFile ToSourceFile(string? name = null)
    {
        var palette = new uint[VoxPalette.Size];
        var indexOf = new Dictionary<int, byte>();
        var voxels = new List<SourceVoxel>(cells.Length / 4);
        for (int z = 0; z < SizeZ; z++)
        {
            for (int y = 0; y < SizeY; y++)
            {
                for (int x = 0; x < SizeX; x++)
                {
                    int c = cells[Index(x, y, z)];
                    if (c < 0)
                    {
                        continue;
                    }

                    if (!indexOf.TryGetValue(c, out byte index))
                    {
                        if (indexOf.Count == VoxPalette.Size - 1)
                        {
                            throw new InvalidOperationException("The model uses more than 255 colours; a VOX palette holds 255.");
                        }

                        index = (byte)(indexOf.Count + 1);
                        indexOf[c] = index;
                        Rgb rgb = Rgb.Hex(c);
                        palette[index - 1] = VoxPalette.Pack(rgb.R, rgb.G, rgb.B, 255);
                    }

                    voxels.Add(SourceVoxel.At(x, y, z, index));
                }
            }
        }

        // Unused entries stay a neutral grey, so editors show nothing surprising.
        for (int i = indexOf.Count; i < VoxPalette.Size; i++)
        {
            palette[i] = VoxPalette.Pack(128, 128, 128, 255);
        }

        var model = new SourceModel(new Vector3(SizeX, SizeY, SizeZ), [.. voxels]) { Name = name };
        return new SourceFile([model], palette);
    }

    /// <summary>The file's bytes (no scene graph: one model at the origin).</summary>
    public byte[] ToVoxBytes() => VoxWriter.Write(ToSourceFile(), includeTransforms: false);

    /// <summary>Reads back the first model of a parsed file into a canvas.</summary>
    public static VoxelCanvas FromModel(SourceModel model)
    {
        var canvas = new VoxelCanvas((int)model.Size.X, (int)model.Size.Y, (int)model.Size.Z);
        foreach (SourceVoxel v in model.Voxels)
        {
            canvas.Set((int)v.Position.X, (int)v.Position.Y, (int)v.Position.Z, new Rgb((byte)v.Color.X, (byte)v.Color.Y, (byte)v.Color.Z));
        }

        return canvas;
    }

    /// <summary>
    /// Faces between a filled cell and an empty one (or the grid's outside): the number of quads a
    /// per-face mesher makes for the model as it stands.
    /// </summary>
    public int ExposedFaces()
    {
        int faces = 0;
        ForEachCell((x, y, z) =>
        {
            if (!Filled(x, y, z))
            {
                return;
            }

            faces += Filled(x - 1, y, z) ? 0 : 1;
            faces += Filled(x + 1, y, z) ? 0 : 1;
            faces += Filled(x, y - 1, z) ? 0 : 1;
            faces += Filled(x, y + 1, z) ? 0 : 1;
            faces += Filled(x, y, z - 1) ? 0 : 1;
            faces += Filled(x, y, z + 1) ? 0 : 1;
        });
        return faces;
    }

    private int Index(int x, int y, int z) => x + ((y + (z * SizeY)) * SizeX);
}
