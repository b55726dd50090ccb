using System.Numerics;
using CsCheck;
using MesherReference;
using Shardwright;
using static Game.Tests.Voxel.MesherHarness;

namespace Game.Tests.Voxel;

/// <summary>The bitmask mesher against the cell-mask mesher it replaced: the same mesh, array for array, from every front end.</summary>
public sealed class MesherReferenceTests
{
    // Far-apart colours, one within the merge distance of the first and one just past it.
    private static readonly Vector4[] Colors =
    [
        new(1, 0, 0, 1), new(0, 1, 0, 1), new(0.2f, 0.4f, 0.6f, 1), new(1, 3e-6f, 0, 1), new(1, 2e-5f, 0, 1), new(1, 6e-6f, 0, 1),
    ];

    private static readonly Gen<int> Side = Gen.Frequency((3, Gen.Int[1, 9]), (1, Gen.Int[1, 64]));

    private static readonly Gen<VoxelData> RandomGrid =
        Gen.Select(Side, Side, Side, Gen.Double[0, 1], Gen.Int[1, Colors.Length], Gen.UInt).Select((x, y, z, fill, colors, seed) =>
        {
            var random = new Random((int)seed);
            return Grid(new Int3(x, y, z), (_, _, _) => random.NextDouble() < fill ? Colors[random.Next(colors)] : null);
        });

    /// <summary>Grids at the edges of the word layout: one cell, full and patterned grids of 62, 63 and 64 cells a side, and past one word.</summary>
    public static TheoryData<string, int, int, int> EdgeGrids => new()
    {
        { "full", 1, 1, 1 },
        { "full", 62, 62, 62 },
        { "checker", 63, 63, 63 },
        { "noise", 64, 64, 64 },
        { "full", 64, 64, 64 },
        { "noise", 65, 65, 65 },
        { "bands", 130, 3, 70 },
        { "sphere", 3, 129, 66 },
        { "nan", 4, 2, 1 },
        { "empty", 0, 5, 5 },
    };

    [Fact]
    public void RandomGridsGiveTheReferenceMesh()
    {
        RandomGrid.Sample(
            grid =>
            {
                VoxelMeshData expected = ReferenceMesher.Build(grid);
                foreach (FrontEnd f in All)
                {
                    AssertSameMesh(expected, Build(f, grid, use32BitInt: true)!);
                }
            },
            iter: 150);
    }

    [Fact]
    public void BuildersResetAfterEveryMeshGiveTheReferenceMeshForEachNewGrid()
    {
        // One builder of each kind for every grid; now and then a build is dropped unfinished (reset while its job may
        // still run), which must leave nothing behind for the next grid.
        using var kept = new KeptBuilders();
        RandomGrid.Select(Gen.Int[0, 4]).Sample(
            (grid, drop) =>
            {
                VoxelMeshData expected = ReferenceMesher.Build(grid);
                foreach (FrontEnd f in All)
                {
                    if (drop == 0)
                    {
                        Assert.Null(BuildAgain(kept, f, grid, take: false));
                    }

                    AssertSameMesh(expected, BuildAgain(kept, f, grid)!);
                }
            },
            iter: 80,
            threads: 1);

        kept.Normal.Reset();
        kept.Normal.Reset();
        Assert.False(kept.Normal.HoldsBuffers);
        Assert.Throws<InvalidOperationException>(() => kept.Normal.GetVoxelObject(true));
        kept.Safe.Dispose();
        Assert.Throws<ObjectDisposedException>(kept.Safe.Reset);
        Assert.Throws<ObjectDisposedException>(() => kept.Safe.StartMeshDrawing(Grid(new Int3(1, 1, 1), (_, _, _) => Colors[0]), Engine.Jobs.Allocator.Persistent));
    }

    [Theory]
    [MemberData(nameof(EdgeGrids))]
    public void EdgeGridsGiveTheReferenceMesh(string pattern, int x, int y, int z)
    {
        var random = new Random(7);
        VoxelData grid = Grid(new Int3(x, y, z), (i, j, k) => pattern switch
        {
            "full" => Colors[0],
            "checker" => (i + j + k) % 2 == 0 ? Colors[(i / 5) % 3] : null,
            "noise" => random.Next(2) == 0 ? Colors[random.Next(4)] : null,
            "bands" => (i + k) % 7 < 5 ? Colors[(k / 9) % 3] : null,
            "sphere" => new Vector3(i - 1, j - 64, k - 33).Length() < 40 ? Colors[3 * (j / 60) % 4] : null,
            "nan" => i < 3 ? new Vector4(float.NaN, 0, 0, 1) : Colors[0],
            _ => null,
        });

        VoxelMeshData expected = ReferenceMesher.Build(grid);
        foreach (FrontEnd f in All)
        {
            AssertSameMesh(expected, Build(f, grid, use32BitInt: true)!);
        }
    }

    [Fact]
    public void AKeptGridMeshesItsCellsAfterEveryRoundOfWrites()
    {
        Vector4 nan = new(float.NaN, 0, 0, 1);
        RandomGrid.Select(Gen.UInt).Sample(
            (grid, seed) =>
            {
                var random = new Random((int)seed);
                VoxelGrid.Keep(grid);
                int cells = grid.Blocks.Length;
                for (int round = 0; round < 3 && cells > 0; round++)
                {
                    // Removals, colour changes of live cells, cells coming back, and now and then a NaN colour.
                    for (int n = random.Next(1 + (cells / 3)); n > 0; n--)
                    {
                        int i = random.Next(cells);
                        switch (random.Next(4))
                        {
                            case 0:
                            case 1:
                                VoxelGrid.Remove(grid, i);
                                break;
                            default:
                                Vector4 c = random.Next(20) == 0 ? nan : Colors[random.Next(Colors.Length)];
                                VoxelGrid.SetCell(grid, i, new Shardwright.Voxel { color = c, active = random.Next(3) != 0 });
                                break;
                        }
                    }

                    VoxelMeshData expected = ReferenceMesher.Build(VoxelObject.CopyGrid(grid));
                    foreach (FrontEnd f in All)
                    {
                        AssertSameMesh(expected, Build(f, grid, use32BitInt: true)!);
                    }
                }
            },
            iter: 60);
    }

    [Theory]
    [MemberData(nameof(MesherHarness.AllFrontEnds), MemberType = typeof(MesherHarness))]
    public void ABuildInFlightMeshesTheCellsAsTheyWereAtItsStart(FrontEnd frontEnd)
    {
        var random = new Random(11);
        VoxelData grid = Grid(new Int3(40, 40, 40), (_, _, _) => random.Next(3) != 0 ? Colors[random.Next(3)] : null);
        VoxelGrid.Keep(grid);
        VoxelMeshData expected = ReferenceMesher.Build(VoxelObject.CopyGrid(grid));

        // The writes land while the job may be running: it must see none of them.
        VoxelMeshData? built = Build(frontEnd, grid, use32BitInt: true, afterStart: () =>
        {
            for (int i = 0; i + 1 < grid.Blocks.Length; i += 3)
            {
                VoxelGrid.SetCell(grid, i, new Shardwright.Voxel { color = Colors[(i / 3) % 6], active = true });
                VoxelGrid.Remove(grid, i + 1);
            }
        });

        AssertSameMesh(expected, built!);
        AssertSameMesh(ReferenceMesher.Build(VoxelObject.CopyGrid(grid)), Build(frontEnd, grid, use32BitInt: true)!);
    }

    private static void AssertSameMesh(VoxelMeshData expected, VoxelMeshData actual)
    {
        Assert.Equal(expected.VertexCount, actual.VertexCount);
        Assert.Equal(expected.Vertices, actual.Vertices);
        Assert.Equal(expected.Triangles, actual.Triangles);
        Assert.Equal(Bits(expected.Colors), Bits(actual.Colors));
        Assert.Equal(expected.Uvs, actual.Uvs);
        Assert.Equal(expected.Normals, actual.Normals);
        Assert.Equal(expected.BoundsMin, actual.BoundsMin);
        Assert.Equal(expected.BoundsMax, actual.BoundsMax);
        Assert.Equal(expected.Use32BitIndices, actual.Use32BitIndices);

        // Handed back, so the next grids are meshed into reused storage holding older, larger meshes.
        actual.Release();
    }

    // Colours compared by their bits, so that a NaN colour equals itself.
    private static Int128[] Bits(ReadOnlySpan<Vector4> colors) => [.. colors.ToArray().Select(c => BitConverter.ToInt128(System.Runtime.InteropServices.MemoryMarshal.AsBytes([c])))];
}
