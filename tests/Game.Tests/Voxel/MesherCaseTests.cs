/*
 * Runs small voxel grids, whose quads can be counted by hand, through the mesh builders and checks
 * the result down to corners, winding and index width. Tests of the geometry call Build, which
 * starts one front end, waits, takes the mesh and disposes the builder; Quads then cuts the flat
 * vertex and index spans into one record per four vertices and six indices. Tests of buffer sizes
 * and lifetimes drive a builder or a MeshBuildRun directly, whose normal order is start, take,
 * dispose. Cell centres sit on whole coordinates, so cell (0, 0, 0) spans -0.5 to 0.5 on each
 * axis.
 */
using System.Numerics;
using Engine.Core;
using Engine.Jobs;
using Shardwright;
using static Game.Tests.Voxel.MesherHarness;

namespace Game.Tests.Voxel;

public sealed class MesherCaseTests
{
    private static readonly Vector4 Red = new(1, 0, 0, 1);
    private static readonly Vector4 Blue = new(0, 0, 1, 1);

    /// <summary>Each case: its grid and the quads it must give, as (edge, edge) sizes with how many of each.</summary>
    private static readonly Dictionary<string, (Func<VoxelData> Grid, (float, float, int)[] Sizes)> Cases = new()
    {
        ["empty grid"] = (() => Grid(new Int3(2, 2, 2), (_, _, _) => null), []),
        ["one voxel"] = (() => Grid(new Int3(1, 1, 1), (_, _, _) => Red), [(1, 1, 6)]),
        ["bar of one colour"] = (() => Grid(new Int3(2, 1, 1), (_, _, _) => Red), [(1, 1, 2), (1, 2, 4)]),
        ["bar of two colours"] = (() => Grid(new Int3(2, 1, 1), (x, _, _) => x == 0 ? Red : Blue), [(1, 1, 10)]),
        ["bar of colours closer than the epsilon"] = (() => Grid(new Int3(2, 1, 1), (x, _, _) => Red + new Vector4(0, x * 5e-6f, 0, 0)), [(1, 1, 2), (1, 2, 4)]),
        ["bar of colours just past the epsilon"] = (() => Grid(new Int3(2, 1, 1), (x, _, _) => Red + new Vector4(0, x * 2e-5f, 0, 0)), [(1, 1, 10)]),
        ["diagonal pair facing opposite ways"] = (() => Grid(new Int3(2, 2, 1), (x, y, _) => x == y ? Red : null), [(1, 1, 12)]),
        ["full cube"] = (() => Grid(new Int3(2, 2, 2), (_, _, _) => Red), [(2, 2, 6)]),
        ["L shape"] = (() => Grid(new Int3(2, 2, 1), (x, y, _) => x + y < 2 ? Red : null), [(1, 1, 6), (1, 2, 4)]),
        ["voxel inside a hollow"] = (() => Grid(new Int3(3, 3, 3), (x, y, z) => (x, y, z) == (1, 1, 1) ? Blue : null), [(1, 1, 6)]),
    };

    /// <summary>
    /// Crosses the case names with the front ends. A row carries just the name and the enum value,
    /// which xUnit can serialise, and the test looks the grid and sizes up in Cases.
    /// </summary>
    public static TheoryData<string, FrontEnd> CaseTable
    {
        get
        {
            var data = new TheoryData<string, FrontEnd>();
            foreach (string name in Cases.Keys)
            {
                foreach (FrontEnd f in All)
                {
                    data.Add(name, f);
                }
            }

            return data;
        }
    }

    /// <summary>
    /// Faces may merge only if they share a plane, a direction and a colour within the epsilon,
    /// which the two near-colour bars place between 5e-6 and 2e-5. In the diagonal pair, cell (0,
    /// 0) faces +x and cell (1, 1) faces -x side by side on the plane x = 0.5; they must stay
    /// apart, giving 2 * 6 = 12 quads.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseTable))]
    public void EachCaseGivesItsQuads(string name, FrontEnd frontEnd)
    {
        (Func<VoxelData> grid, (float, float, int)[] sizes) = Cases[name];

        // IsType fails on null too, so the empty grid must give a mesh with no quads rather than
        // no mesh.
        VoxelMeshData mesh = Assert.IsType<VoxelMeshData>(Build(frontEnd, grid()));

        // Turns (1, 2, 4) into four (1, 2) entries. Both sides are sorted because quad order is
        // not under test here, and Dimensions puts the shorter edge first, so the table has to do
        // the same.
        var expected = sizes.SelectMany(s => Enumerable.Repeat((s.Item1, s.Item2), s.Item3)).Order().ToList();
        Assert.Equal(expected, Quads(mesh).Select(q => q.Dimensions).Order().ToList());
        // Quads share no vertices, even at common corners: the bar of one colour has 6 quads, so
        // 24 vertices and 36 indices.
        Assert.Equal(4 * expected.Count, mesh.VertexCount);
        Assert.Equal(6 * expected.Count, mesh.Triangles.Length);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
    }

    [Theory]
    [MemberData(nameof(AllFrontEnds), MemberType = typeof(MesherHarness))]
    public void OneVoxelHasItsCornersAtHalfUnitsAndFacesOutward(FrontEnd frontEnd)
    {
        VoxelMeshData mesh = Build(frontEnd, Grid(new Int3(1, 1, 1), (_, _, _) => Red))!;

        Assert.All(mesh.Vertices.ToArray(), v => Assert.Equal(new Vector3(0.5f), Vector3.Abs(v)));
        Assert.Equal(new Vector3(-0.5f), mesh.BoundsMin);
        Assert.Equal(new Vector3(0.5f), mesh.BoundsMax);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            // On a unit cube centred on the origin each vertex's face normal has the sign of the vertex on its axis.
            Vector3 n = mesh.Normals[i];
            Assert.Equal(1f, Vector3.Dot(n, mesh.Vertices[i]) * 2f, 5);
        }

        // The +x face (solid below it on x): vertices bottom-left, bottom-right (one step along z), top-left
        // (one step along y), top-right, indices b, b+3, b+1, b+3, b, b+2.
        QuadKey plusX = Assert.Single(Quads(mesh), q => q.BottomLeft.X == 0.5f);
        Assert.Equal(new Vector3(0.5f, -0.5f, -0.5f), plusX.BottomLeft);
        Assert.Equal(new Vector3(0.5f, -0.5f, 0.5f), plusX.BottomRight);
        Assert.Equal(new Vector3(0.5f, 0.5f, -0.5f), plusX.TopLeft);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), plusX.TopRight);
        // The first triangle is 0, 3, 1: its edges (0, 1, 1) and (0, 0, 1) have the cross product
        // (1, 0, 0), so the winding faces +x. Both triangles share the diagonal from 0 to 3.
        Assert.Equal((0, 3, 1, 3, 0, 2), plusX.Indices);
        Assert.Equal(Red, plusX.Color);

        // The y and z faces also start at x = -0.5, so the far corner must lie there too to single
        // out the -x face. Its first triangle swaps the last two corners, 0, 1, 3, which turns the
        // winding to -x.
        QuadKey minusX = Assert.Single(Quads(mesh), q => q.BottomLeft.X == -0.5f && q.TopRight.X == -0.5f);
        Assert.Equal((0, 1, 3, 3, 2, 0), minusX.Indices);
    }

    /// <summary>
    /// Emission order is pinned for the Safe front end alone; comparisons between front ends sort
    /// the quads first. Normals are per vertex, so 4 * k reads the normal of quad k.
    /// </summary>
    [Fact]
    public void TheSafeBuilderEmitsAxesAndSlicesInSweepOrder()
    {
        VoxelMeshData mesh = Build(FrontEnd.Safe, Grid(new Int3(1, 1, 1), (_, _, _) => Red))!;

        // x slice -1, x slice 0, then y, then z: each first the face below the cell (facing down), then above.
        Assert.Equal(
            [-Vector3.UnitX, Vector3.UnitX, -Vector3.UnitY, Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitZ],
            Enumerable.Range(0, 6).Select(k => mesh.Normals[4 * k]));
    }

    /// <summary>
    /// Sizes alone can't show the growth order: widening or heightening first both split the L into
    /// a 1 by 2 and a 1 by 1. The corners tell them apart, as the long rectangle must cover x0 and
    /// x1 of the first row.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllFrontEnds), MemberType = typeof(MesherHarness))]
    public void RectanglesGrowAsWideAsPossibleBeforeGrowingTaller(FrontEnd frontEnd)
    {
        // An L of three cells: the bottom face's mask runs along x first, so its rows are [x0 x1] and [x0].
        VoxelMeshData mesh = Build(frontEnd, Grid(new Int3(2, 2, 1), (x, y, _) => x + y < 2 ? Red : null))!;

        // Side faces also touch z = -0.5, but only at one end, so both corners are tested. Min and
        // Max make the comparison independent of which corner is which, and sorting by y fixes the
        // list order.
        var bottom = Quads(mesh).Where(q => q.BottomLeft.Z == -0.5f && q.TopRight.Z == -0.5f)
            .Select(q => (Vector3.Min(q.BottomLeft, q.TopRight), Vector3.Max(q.BottomLeft, q.TopRight)))
            .OrderBy(b => b.Item1.Y)
            .ToList();
        Assert.Equal(
            [(new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(1.5f, 0.5f, -0.5f)), (new Vector3(-0.5f, 0.5f, -0.5f), new Vector3(0.5f, 1.5f, -0.5f))],
            bottom);
    }

    [Fact]
    public void TheQuadBufferHoldsEveryBoundaryFaceEvenWhereTheVolumeHintIsTooSmall()
    {
        // A lone voxel has 6 faces, twice the 3 quads per cell that the volume hint (12 per cell / 4) allows.
        VoxelData grid = Grid(new Int3(1, 1, 1), (_, _, _) => Red);
        using var builder = new MeshBuilderParallel();
        builder.StartMeshDrawing(grid, new Int4(12, 6, 12, 12), Allocator.Persistent, parallel: true);

        // One quad per boundary face is the upper bound, since merging can only lower the count.
        Assert.Equal(6, builder.QuadCapacity);
        Assert.Equal(6, builder.GetVoxelObject(false)!.QuadCount);
    }

    [Theory]
    [MemberData(nameof(AllFrontEnds), MemberType = typeof(MesherHarness))]
    public void SixteenBitIndicesStopAt65536VerticesWithALoggedErrorAndThirtyTwoBitOnesGoOn(FrontEnd frontEnd)
    {
        // Opened before the first build, because the checks below count errors across all three
        // builds.
        using var log = new LogCapture();

        // 2,729 lone voxels make 16,374 quads; a two-colour bar adds 10 more: 16,384 quads, 65,536 vertices,
        // the most that 16-bit indices address. One lone voxel more (6 quads) is past it.
        VoxelMeshData fits = Build(frontEnd, Lattice(2729, withBar: true))!;
        Assert.Equal(65_536, fits.VertexCount);
        Assert.False(fits.Use32BitIndices);
        Assert.Equal(fits.Triangles.ToArray().Select(i => (ushort)i), fits.GetIndices16());
        Assert.Equal(ushort.MaxValue, fits.GetIndices16().Max());
        Assert.Empty(log.Errors);

        // The extra voxel adds 6 * 4 = 24 vertices, giving 65,560 with a highest index of 65,559.
        VoxelData tooMany = Lattice(2730, withBar: true);
        Assert.Null(Build(frontEnd, tooMany, use32BitInt: false));
        LogEntry error = Assert.Single(log.Errors);
        Assert.StartsWith("ERROR BUILDING MESH! \n", error.Message, StringComparison.Ordinal);
        Assert.Contains("65560 vertices", error.Message, StringComparison.Ordinal);

        VoxelMeshData wide = Build(frontEnd, tooMany, use32BitInt: true)!;
        Assert.Equal(65_560, wide.VertexCount);
        Assert.True(wide.Use32BitIndices);
        Assert.Equal(65_559, wide.Triangles.ToArray().Max());
        // Still the one error from the 16-bit attempt: the 32-bit build of the same grid must log
        // nothing.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void BuildersCanBeDisposedAtAnyTimeAndRefuseMisuse()
    {
        // Filled cells never share a face, as a step along one axis changes the sum by 1, so
        // nothing is culled.
        VoxelData grid = Grid(new Int3(8, 8, 8), (x, y, z) => (x + y + z) % 3 == 0 ? Red : null);
        var hint = new Int4(0, 0, 0, 0);

        // A builder that never started can be disposed twice, but not started afterwards.
        var early = new MeshBuilder();
        early.Dispose();
        early.Dispose();
        Assert.Throws<ObjectDisposedException>(() => early.StartMeshDrawing(grid, hint, Allocator.Persistent, true));

        // A second start is refused while the first build is untaken. Dispose may come in the
        // middle of that build and must leave it completed, with no buffers held.
        var running = new MeshBuilderParallel();
        running.StartMeshDrawing(grid, hint, Allocator.Persistent, parallel: true);
        Assert.Throws<InvalidOperationException>(() => running.StartMeshDrawing(grid, hint, Allocator.Persistent, true));
        running.Dispose();
        Assert.True(running.IsCompleted());
        Assert.False(running.HoldsBuffers);
        Assert.Throws<ObjectDisposedException>(() => running.GetVoxelObject(false));

        var safe = new MeshBuilderSafe();
        // Taking before starting is refused. The first take gives up the buffers, and a second
        // returns the same instance.
        Assert.Throws<InvalidOperationException>(() => safe.GetVoxelObject(false));
        safe.StartMeshDrawing(grid, Allocator.Persistent);
        VoxelMeshData? mesh = safe.GetVoxelObject(false);
        Assert.False(safe.HoldsBuffers);
        Assert.Same(mesh, safe.GetVoxelObject(false));
        safe.Dispose();
        // Assert.Same would also pass if both takes had returned null; this rules that out.
        Assert.NotNull(mesh);
    }

    [Theory]
    [MemberData(nameof(AllFrontEnds), MemberType = typeof(MesherHarness))]
    public void AGridWhoseArrayDoesNotMatchItsSizeIsRefusedBeforeAnyJobRuns(FrontEnd frontEnd)
    {
        // Seven voxels for 2 * 2 * 2 = 8 cells. The grid is made outside the Throws call, so the
        // refusal has to come from Build.
        var grid = new VoxelData(new Int3(2, 2, 2), new Shardwright.Voxel[7]);

        Assert.Throws<ArgumentException>(() => Build(frontEnd, grid));
    }

    /// <summary>Lone voxels two cells apart in a 28³ grid; optionally a two-colour bar at the far corner.</summary>
    private static VoxelData Lattice(int count, bool withBar)
    {
        // Sites are filled along x, then y, then z, 14 per axis. The first 2,730 end just before
        // the row y = 26, z = 26, which leaves the bar there without neighbours.
        var cells = new HashSet<(int, int, int)>();
        for (int z = 0; z < 28 && cells.Count < count; z += 2)
        {
            for (int y = 0; y < 28 && cells.Count < count; y += 2)
            {
                for (int x = 0; x < 28 && cells.Count < count; x += 2)
                {
                    cells.Add((x, y, z));
                }
            }
        }

        return Grid(new Int3(28, 28, 28), (x, y, z) =>
            cells.Contains((x, y, z)) ? Red
            : withBar && y == 26 && z == 26 && x is 26 ? Red
            : withBar && y == 26 && z == 26 && x is 27 ? Blue
            : null);
    }

    /// <summary>
    /// A cube of one colour has 6 quads whatever its side, so both sizes expect 24 vertices and
    /// differ only in how they are built.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(4, true)]
    [InlineData(24, false)]
    [InlineData(24, true)]
    public void ABuildHandsBackTheMeshNobodyTookAndLeavesATakenOneToItsTaker(int side, bool take)
    {
        // 4³ is meshed and assembled inline, 24³ on the workers.
        VoxelData grid = Grid(new Int3(side, side, side), (_, _, _) => Red);
        MeshBuildRun run = MeshBuildRun.StartNormal(grid, new Int4(1, 1, 1, 1), Allocator.Persistent, parallel: true, use32BitInt: false, withHull: true);
        VoxelMeshData? mesh = take ? run.TakeMesh() : null;
        // Polls only when the mesh was not taken, and gives up after 5,000 tries so that a stuck
        // build fails the test instead of hanging it.
        for (int spin = 0; mesh is null && spin < 5000; spin++)
        {
            mesh = run.Assembled;
            Thread.Sleep(1);
        }

        Assert.NotNull(mesh);
        // Read before Dispose, which must release an untaken mesh and leave a taken one alone.
        int releasedBefore = mesh!.Releases;
        run.Dispose();

        // Once released, the storage may at once be filled (and released) again by a build elsewhere, so its release
        // count is what shows.
        Assert.Equal(take, mesh.Releases == releasedBefore);
        // The taken mesh must still be readable after the run is gone, and releasing it is now up
        // to this test.
        if (take)
        {
            Assert.Equal(24, mesh.VertexCount);
            Assert.Equal(mesh.Triangles.ToArray(), mesh.Indices16.ToArray().Select(i => (int)i));
            mesh.Release();
        }
    }
}
