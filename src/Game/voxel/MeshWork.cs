using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Shardwright;

/// <summary>
/// Everything one mesh build needs between the grid and the finished arrays: the grid's occupancy as rows of
/// 64-bit masks along each axis, one palette index per cell, the palette, and the packed quads each slice
/// plane found, with a region of its own per plane so that executions running at once never share a slot.
/// Instances are pooled and their buffers only grow, so a steady stream of builds allocates nothing.
/// </summary>
internal sealed class MeshWork
{
    /// <summary>Buffers larger than this many bytes are dropped instead of pooled, so one huge grid does not pin its memory.</summary>
    private const long MaxPooledBytes = 64L << 20;

    private const int PoolSize = 16;

    private static readonly Stack<MeshWork> Pool = new();

    // The grid as read for this build (or its occupancy rows copied from a live grid's kept masks).
    private readonly GridMasks own = new();

    /// <summary>Per axis, the occupancy rows of the grid being meshed (see <see cref="GridMasks.Rows"/>).</summary>
    public ulong[][] Rows => own.Rows;

    /// <summary>The 64-bit words of one row along each axis.</summary>
    public int[] Words => own.Words;

    /// <summary>Per cell (grid order), the palette index of its colour; only read for active cells.</summary>
    public int[] ColorIndex { get; private set; } = [];

    /// <summary>The distinct colours of the grid's active cells.</summary>
    public Vector4[] Palette { get; private set; } = [];

    /// <summary>Per plane (x slices −1..X−1, then y, then z), the first quad slot of its region.</summary>
    public int[] PlaneStart = [];

    /// <summary>Per plane, the quads it found.</summary>
    public int[] PlaneCount = [];

    /// <summary>The quads, each plane's in its region.</summary>
    public PackedQuad[] Quads = [];

    /// <summary>The grid's extent.</summary>
    public Int3 Size => own.Size;

    /// <summary>True when no face can differ in colour from another (one colour, or none), so merges need no colour test.</summary>
    public bool OneColor { get; private set; }

    /// <summary>Faces between a solid cell and an empty one (or the outside): no build has more quads.</summary>
    public long Faces { get; private set; }

    /// <summary>The number of slice planes: X + Y + Z + 3.</summary>
    public int Planes => Size.X + Size.Y + Size.Z + 3;

    /// <summary>A work state, from the pool when one is free.</summary>
    public static MeshWork Rent()
    {
        lock (Pool)
        {
            if (Pool.TryPop(out MeshWork? work))
            {
                return work;
            }
        }

        return new MeshWork();
    }

    /// <summary>Gives a work state back for the next build; no job may use it any more.</summary>
    public static void Return(MeshWork work)
    {
        if (work.RetainedBytes() > MaxPooledBytes)
        {
            return;
        }

        lock (Pool)
        {
            if (Pool.Count < PoolSize)
            {
                Pool.Push(work);
            }
        }
    }

    /// <summary>The first plane index of axis <paramref name="d"/>.</summary>
    public int FirstPlane(int d) => d switch
    {
        0 => 0,
        1 => Size.X + 1,
        _ => Size.X + Size.Y + 2,
    };

    /// <summary>
    /// Takes in <paramref name="grid"/> (already checked against its extent): the occupancy rows, palette and colour
    /// indices of its kept masks when it has them (see <see cref="VoxelGrid.Keep"/>), else read from its cells; then
    /// the faces of every plane, which size the plane's quad region.
    /// </summary>
    public void Load(VoxelData grid)
    {
        GridMasks source = own;
        if (VoxelGrid.KeptMasks(grid) is { } kept)
        {
            if (VoxelGrid.CheckKeptMasks)
            {
                own.Read(grid);
                if (!own.SameAs(kept))
                {
                    throw new InvalidOperationException("The kept masks of a voxel grid of size " + grid.Size + " differ from its cells: a cell was written without VoxelGrid.SetCell.");
                }
            }

            own.CopyRows(kept);
            source = kept;
        }
        else
        {
            own.Read(grid);
        }

        ColorIndex = source.ColorIndex;
        Palette = source.Palette;
        OneColor = source.OneColor;
        CountFaces();
    }

    /// <summary>The rows of plane <paramref name="slice"/> of axis <paramref name="d"/>: the one below (or null outside the grid) and above.</summary>
    public void PlaneRows(int d, int slice, out ReadOnlySpan<ulong> below, out ReadOnlySpan<ulong> above)
    {
        int u = (d + 1) % 3;
        int sv = Size[(d + 2) % 3];
        int sd = Size[d];
        int w = Words[u];
        ulong[] rows = Rows[u];
        below = slice >= 0 ? rows.AsSpan(slice * sv * w, sv * w) : default;
        above = slice + 1 < sd ? rows.AsSpan((slice + 1) * sv * w, sv * w) : default;
    }

    private long RetainedBytes() => own.RetainedBytes + (Unsafe.SizeOf<PackedQuad>() * (long)Quads.Length);

    private void CountFaces()
    {
        int planes = Planes;
        int[] start = PlaneStart = GridMasks.Fit(PlaneStart, planes, clear: false);
        PlaneCount = GridMasks.Fit(PlaneCount, planes, clear: false);
        long faces = 0;
        int p = 0;
        for (int d = 0; d < 3; d++)
        {
            for (int slice = -1; slice < Size[d]; slice++, p++)
            {
                PlaneRows(d, slice, out ReadOnlySpan<ulong> below, out ReadOnlySpan<ulong> above);
                int n = below.Length | above.Length;
                long count = 0;
                for (int k = 0; k < n; k++)
                {
                    ulong b = below.IsEmpty ? 0 : below[k];
                    ulong a = above.IsEmpty ? 0 : above[k];
                    count += BitOperations.PopCount(a ^ b);
                }

                start[p] = (int)Math.Min(faces, int.MaxValue);
                faces += count;
            }
        }

        Faces = faces;
        if (faces > Array.MaxLength)
        {
            throw new ArgumentException("The voxel grid of size " + Size + " has " + faces + " faces, more than one buffer holds.");
        }

        Quads = GridMasks.Fit(Quads, faces, clear: false);
    }
}

/// <summary>
/// One merged rectangle as the sweep finds it: on axis <see cref="Axis"/> in the plane at <see cref="Plane"/> − 0.5,
/// from cell (<see cref="I"/>, <see cref="J"/>) of the plane's mask <see cref="W"/> cells along the mask's first axis
/// and <see cref="H"/> along its second, facing <see cref="Normal"/>, in palette colour <see cref="Color"/>.
/// </summary>
internal struct PackedQuad
{
    public int I;
    public int J;
    public int W;
    public int H;
    public int Plane;
    public int Color;
    public short Axis;
    public short Normal;
}
