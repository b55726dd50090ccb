using System.Numerics;
using Engine.Jobs;
using Shardwright;

namespace Game.Tests.Voxel;

/// <summary>The five ways a mesh is built: each front end, with and without parallel executions where it has them.</summary>
public enum FrontEnd
{
    NormalSerial,
    NormalParallel,
    FastSerial,
    FastParallel,
    Safe,
}

/// <summary>One quad as read back from a mesh: its four vertices in mesh order, colour and indices relative to its first vertex.</summary>
internal readonly record struct QuadKey(Vector3 BottomLeft, Vector3 BottomRight, Vector3 TopLeft, Vector3 TopRight, Vector4 Color, (int, int, int, int, int, int) Indices)
{
    public Vector3 Width => TopLeft - BottomLeft;

    public Vector3 Height => BottomRight - BottomLeft;

    public float Area => Vector3.Cross(Width, Height).Length();

    /// <summary>The two edge lengths, shorter first.</summary>
    public (float, float) Dimensions
    {
        get
        {
            float w = Width.Length();
            float h = Height.Length();
            return w <= h ? (w, h) : (h, w);
        }
    }
}

internal static class MesherHarness
{
    public static readonly FrontEnd[] All = Enum.GetValues<FrontEnd>();

    public static TheoryData<FrontEnd> AllFrontEnds => new(All);

    /// <summary>Builds the grid's mesh the way the voxel object does: start, poll, take the mesh once, dispose.</summary>
    public static VoxelMeshData? Build(FrontEnd frontEnd, VoxelData grid, bool use32BitInt = false, Action? afterStart = null)
    {
        int v = grid.Blocks.Length;
        var hint = new Int4(12 * v, 6 * v, 12 * v, 12 * v);
        switch (frontEnd)
        {
            case FrontEnd.NormalSerial:
            case FrontEnd.NormalParallel:
                using (var builder = new MeshBuilder())
                {
                    builder.StartMeshDrawing(grid, hint, Allocator.Persistent, frontEnd == FrontEnd.NormalParallel);
                    afterStart?.Invoke();
                    WaitFor(builder.IsCompleted);
                    return builder.GetVoxelObject(use32BitInt);
                }

            case FrontEnd.FastSerial:
            case FrontEnd.FastParallel:
                using (var builder = new MeshBuilderParallel())
                {
                    builder.StartMeshDrawing(grid, hint, Allocator.Persistent, frontEnd == FrontEnd.FastParallel);
                    afterStart?.Invoke();
                    WaitFor(builder.IsCompleted);
                    return builder.GetVoxelObject(use32BitInt);
                }

            default:
                using (var builder = new MeshBuilderSafe())
                {
                    builder.StartMeshDrawing(grid, Allocator.Persistent);
                    afterStart?.Invoke();
                    WaitFor(builder.IsCompleted);
                    return builder.GetVoxelObject(use32BitInt);
                }
        }
    }

    /// <summary>
    /// Builds the grid's mesh with the kept builder of the front end, reset first, as a holder that meshes again and
    /// again does; with <paramref name="take"/> false the build is started and reset without taking its mesh.
    /// </summary>
    public static VoxelMeshData? BuildAgain(KeptBuilders kept, FrontEnd frontEnd, VoxelData grid, bool take = true)
    {
        int v = grid.Blocks.Length;
        var hint = new Int4(12 * v, 6 * v, 12 * v, 12 * v);
        bool parallel = frontEnd is FrontEnd.NormalParallel or FrontEnd.FastParallel;
        GreedyMeshBuilder builder = frontEnd switch
        {
            FrontEnd.NormalSerial or FrontEnd.NormalParallel => kept.Normal,
            FrontEnd.FastSerial or FrontEnd.FastParallel => kept.Fast,
            _ => kept.Safe,
        };
        builder.Reset();
        switch (builder)
        {
            case MeshBuilder normal:
                normal.StartMeshDrawing(grid, hint, Allocator.Persistent, parallel);
                break;
            case MeshBuilderParallel fast:
                fast.StartMeshDrawing(grid, hint, Allocator.Persistent, parallel);
                break;
            default:
                kept.Safe.StartMeshDrawing(grid, Allocator.Persistent);
                break;
        }

        return take ? builder.GetVoxelObject(use32BitInt: true) : null;
    }

    public static QuadKey[] Quads(VoxelMeshData mesh)
    {
        var quads = new QuadKey[mesh.QuadCount];
        for (int k = 0; k < quads.Length; k++)
        {
            int b = 4 * k;
            ReadOnlySpan<int> t = mesh.Triangles;
            int i = 6 * k;
            Assert.Equal([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 1)], mesh.Uvs.Slice(b, 4).ToArray());
            Assert.All(mesh.Colors.Slice(b, 4).ToArray(), c => Assert.Equal(mesh.Colors[b], c));
            quads[k] = new QuadKey(
                mesh.Vertices[b], mesh.Vertices[b + 1], mesh.Vertices[b + 2], mesh.Vertices[b + 3], mesh.Colors[b],
                (t[i] - b, t[i + 1] - b, t[i + 2] - b, t[i + 3] - b, t[i + 4] - b, t[i + 5] - b));
        }

        return quads;
    }

    /// <summary>The quads as a sorted list, so that two meshes with the same quads in another order compare equal.</summary>
    public static List<string> QuadSet(VoxelMeshData mesh) => [.. Quads(mesh).Select(q => q.ToString()).Order(StringComparer.Ordinal)];

    /// <summary>A grid of <paramref name="size"/> whose cell (x, y, z) has the colour <paramref name="cell"/> gives, or is empty for null.</summary>
    public static VoxelData Grid(Int3 size, Func<int, int, int, Vector4?> cell)
    {
        var blocks = new Shardwright.Voxel[size.Volume];
        for (int z = 0; z < size.Z; z++)
        {
            for (int y = 0; y < size.Y; y++)
            {
                for (int x = 0; x < size.X; x++)
                {
                    if (cell(x, y, z) is Vector4 c)
                    {
                        // Set the fields directly: the constructor would round colours to 8 bits.
                        blocks[x + ((y + (z * size.Y)) * size.X)] = new Shardwright.Voxel { color = c, active = true };
                    }
                }
            }
        }

        return new VoxelData(size, blocks);
    }

    private static void WaitFor(Func<bool> done)
    {
        var spin = new SpinWait();
        for (int i = 0; i < 10_000 && !done(); i++)
        {
            spin.SpinOnce();
        }
    }
}

/// <summary>One builder of each kind, used for mesh after mesh.</summary>
internal sealed class KeptBuilders : IDisposable
{
    public MeshBuilder Normal { get; } = new();

    public MeshBuilderParallel Fast { get; } = new();

    public MeshBuilderSafe Safe { get; } = new();

    public void Dispose()
    {
        Normal.Dispose();
        Fast.Dispose();
        Safe.Dispose();
    }
}
