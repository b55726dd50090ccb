/*
 * Checks the search that splits a voxel grid into connected groups, and what a model does with the
 * result: the largest group stays and a cut-off one falls as a piece. The search tests compare
 * CollapseJob with fixed lists and with a reference version. The model tests build a thin Bar,
 * take out a cell with HitCell and let Settle run frames until the rebuild, search and collider
 * work has ended. Only then are the pieces and the remaining cells stable enough to read.
 */
using CsCheck;
using DestructionReferences;
using Engine.Core;
using Engine.Jobs;
using Engine.Physics;
using Shardwright;

namespace Game.Tests.Voxel;

public class CollapseTests
{
    /// <summary>
    /// The job also needs the number of active cells, counted here from the flags. The output is
    /// copied to an array because the native list is released on return.
    /// </summary>
    private static int[] Search(int[] flags, Int3 size)
    {
        using var output = new NativeList<int>();
        CollapseJob.Search(flags, size, flags.Count(f => f == 1), output);
        return output.ToArray();
    }

    /// <summary>
    /// The bar is one cell thick, so losing any inner cell cuts it in two. configure runs after the
    /// defaults and can therefore override them, as the delayed test does with delayRecalculation.
    /// </summary>
    private static VoxelObject Bar(VoxelWorld w, int length, Action<VoxelObject>? configure = null) =>
        DestructionTests.Block(w, length, 1, 1, o =>
        {
            o.collapse = true;
            o.delayRecalculation = false;
            o.destructionGS.collisionStrength = 1f;
            o.destructionGS.minCollisionMag = 0.1f;
            configure?.Invoke(o);
        }, "Bar");

    // Removes one cell by a hit of strength 1 and runs frames until the hit, its rebuild and the search are over.
    private static void HitCell(VoxelWorld w, VoxelObject v, int cell)
    {
        v.AddDestruction(1f, DestructionTests.World(v, new System.Numerics.Vector3(cell, 0f, 0f)), System.Numerics.Vector3.UnitY, 0.1f);
        Settle(w, v);
    }

    /// <summary>
    /// All the conditions must hold in the same frame, since one stage sets off the next: a hit
    /// starts a rebuild, a search follows, and a collapse starts another rebuild. Waiting for
    /// destructionCount alone would return too early.
    /// </summary>
    private static void Settle(VoxelWorld w, VoxelObject v)
    {
        WorkerWaits.StepUntil(w.Run, () => v.destructionCount == 0 && !v.needsCollapsing && !v.activeCollapsing && v.RunningMeshBuilds == 0 && !v.IsColliderPending);
    }

    /// <summary>
    /// The argument true includes inactive objects; without it a piece that is still hidden would
    /// be missed.
    /// </summary>
    private static List<VoxelStruct> Pieces() => EngineObject.FindObjectsOfType<VoxelStruct>(true);

    /// <summary>
    /// A group starts at its lowest active index and spreads breadth first through shared faces;
    /// edges and corners do not connect. In "flood order" 0 adds 1 and 3, 1 adds 2 and 4, 3 adds 6,
    /// 2 adds 5, 4 adds 7 and 5 adds 8. The -1 stands between groups only, not after the last.
    /// </summary>
    public static TheoryData<string, int[], Int3, int[]> SearchCases => new()
    {
        { "a bar cut at cell 4", [1, 1, 1, 1, 0, 1, 1, 1, 1, 1], new Int3(10, 1, 1), [0, 1, 2, 3, -1, 5, 6, 7, 8, 9] },
        { "touching along an edge", [1, 0, 0, 1], new Int3(2, 2, 1), [0, -1, 3] },
        { "touching at a corner", [1, 0, 0, 0, 0, 0, 0, 1], new Int3(2, 2, 2), [0, -1, 7] },
        { "flood order", [1, 1, 1, 1, 1, 1, 1, 1, 1], new Int3(3, 3, 1), [0, 1, 3, 2, 4, 6, 5, 7, 8] },
        { "round a corner", [0, 1, 0, 1, 1, 1, 0, 0], new Int3(2, 2, 2), [1, 3, 5, 4] },
        { "two layers apart", [1, 1, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1], new Int3(2, 2, 3), [0, 1, -1, 8, 9, 10, 11] },
        { "one cell", [0, 0, 1], new Int3(3, 1, 1), [2] },
        { "nothing active", [0, 0, 0], new Int3(3, 1, 1), [] },
    };

    [Theory]
    [MemberData(nameof(SearchCases))]
    public void TheSearchListsEachGroupInFloodOrderSeparatedByMinusOne(string name, int[] flags, Int3 size, int[] expected)
    {
        Assert.NotNull(name);
        Assert.Equal(expected, Search(flags, size));
        // The reference must match the hand-written lists too, which gives the random comparison
        // below a checked yardstick.
        Assert.Equal(expected, DestructionReference.Groups(flags, size));
    }

    [Fact]
    public void TheFloodGivesTheSameOutputAsTheListScans()
    {
        // Sides run from 1 to 7. Of the cell values 0, 1 and 2 both non-zero ones become 1, so
        // about two thirds of the cells are active and grids with one or several groups come up.
        Gen.Select(Gen.Int[1, 7], Gen.Int[1, 7], Gen.Int[1, 7]).SelectMany((x, y, z) =>
            Gen.Int[0, 2].Array[x * y * z].Select(cells => (new Int3(x, y, z), cells.Select(c => c > 0 ? 1 : 0).ToArray()))).Sample(
            t => Assert.Equal(DestructionReference.Groups(t.Item2, t.Item1), Search(t.Item2, t.Item1)),
            iter: 300);
    }

    [Fact]
    public void AScheduledSearchGivesItsResultAndFreesItsBuffers()
    {
        using var w = new VoxelWorld();
        var builder = new CollapseBuilder([1, 1, 0, 1], new Int3(4, 1, 1));
        // Three of the four cells are active.
        Assert.Equal(3, builder.collapseJob.left);

        Assert.Equal([0, 1, -1, 3], builder.GetResult());
        builder.Dispose();
        Assert.False(builder.collapseJob.voxels.IsCreated);
        Assert.False(builder.collapseJob.sortedVoxels.IsCreated);
    }

    [Theory]
    [InlineData(10, 4, new[] { 5, 6, 7, 8, 9 }, 4)]     // the smaller part falls
    [InlineData(7, 3, new[] { 0, 1, 2 }, 3)]            // of two equal parts the one with the lower index stays
    public void ACutOffPartFallsAsAPieceAndTheLargestStays(int length, int cut, int[] stays, int fallen)
    {
        using var w = new VoxelWorld();
        // A mass equal to the length makes each cell weigh 1, so the mass of a piece is its number
        // of cells.
        VoxelObject v = Bar(w, length, o => o.totalMass = length);

        HitCell(w, v, cut);

        Assert.Equal(stays, Enumerable.Range(0, length).Where(i => v.data.Blocks[i].active));
        VoxelStruct piece = Assert.Single(Pieces());
        Assert.Equal("Bar Fragment Collapsed", piece.sceneObject.name);
        Assert.Equal(fallen, piece.GetComponent<Rigidbody>()!.mass, 5);
        // The piece has a grid cut down to its own cells, not one as long as the bar.
        Assert.Equal(fallen, piece.length.X);
        Assert.False(v.activeRb);
    }

    [Theory]
    [InlineData(23, 11, true)]      // a piece of 11 cells
    [InlineData(22, 10, false)]     // a piece of 10
    public void APieceLargerThanTheLimitMakesTheRestABody(int length, int cut, bool body)
    {
        using var w = new VoxelWorld();
        VoxelObject v = Bar(w, length, o =>
        {
            o.physicsOnCollapse = true;
            // The limit is exclusive. Length 23 cut at 11 leaves 11 and 11, and 11 > 10 makes the
            // rest a body; length 22 cut at 10 drops 10 cells, which is not more than 10.
            o.collapsePhysicsLimit = 10;
        });

        HitCell(w, v, cut);

        Assert.Single(Pieces());
        Assert.Equal(body, v.activeRb);
        Assert.Equal(body, v.meshFiler!.GetComponent<Rigidbody>() is not null);
    }

    [Fact]
    public void AModelThatStaysWholeIsNotRebuiltByTheSearch()
    {
        using var w = new VoxelWorld();
        VoxelObject v = Bar(w, 6);
        int builds = v.MeshBuildsStarted;

        // Cell 0 is at the end, so cells 1 to 5 remain one group and nothing falls.
        HitCell(w, v, 0);

        Assert.Empty(Pieces());
        // The one extra build belongs to the hit; a second would mean that the search had started
        // its own.
        Assert.Equal(builds + 1, v.MeshBuildsStarted);
        Assert.False(v.needsCollapsing);
    }

    [Fact]
    public void ADelayedPieceHidesUntilTheRebuildThatTheCollapseStartsIsInPlace()
    {
        using var w = new VoxelWorld();
        VoxelObject v = Bar(w, 8, o => o.delayRecalculation = true);
        v.AddDestruction(1f, DestructionTests.World(v, new System.Numerics.Vector3(2f, 0f, 0f)), System.Numerics.Vector3.UnitY, 0.1f);
        // Stops at the first sign of a piece. Settle would run on past the time in which it is
        // hidden.
        WorkerWaits.StepUntil(w.Run, () => Pieces().Count > 0);

        VoxelStruct piece = Assert.Single(Pieces());
        Assert.Contains(piece.sceneObject, v.activateOnRecalculation);
        // This mesh still shows the cells that now belong to the piece; showing both would draw
        // them twice.
        Engine.Rendering.Mesh? before = v.meshFiler!.sharedMesh;
        for (int i = 0; i < 300 && !piece.sceneObject.activeSelf; i++)
        {
            // The piece shows only once the model's mesh no longer holds its cells.
            w.Run.Step();
            Assert.True(!piece.sceneObject.activeSelf || v.meshFiler.sharedMesh != before);
            // Gives the worker threads real time, or the 300 frames could pass before the build is
            // done.
            Thread.Sleep(1);
        }

        Settle(w, v);
        Assert.True(piece.sceneObject.activeSelf);
        Assert.NotSame(before, v.meshFiler.sharedMesh);
        Assert.Empty(v.activateOnRecalculation);
    }

    [Fact]
    public void CellsAHitTookWhileTheSearchRanStayGoneAndTheHitsRequestRunsNext()
    {
        using var w = new VoxelWorld();
        VoxelObject v = Bar(w, 10, o => o.totalMass = 10f);
        // Cell 4 is removed directly, without a hit, so that no rebuild or search starts by
        // itself. The builder below then takes its cells while cell 1 is still there.
        Shardwright.VoxelGrid.Remove(v.data, 4);
        v.collapseBuilder = new CollapseBuilder(v.data.GetVoxels(), v.length);
        v.activeCollapsing = true;

        // While the search runs, a hit takes cell 1 of the part that is to fall.
        HitCell(w, v, 1);

        VoxelStruct piece = Assert.Single(Pieces());
        // Cells 0, 2 and 3 at mass 1 each. They make one piece although 1 is gone from between
        // them, because the group was found before the hit.
        Assert.Equal(3f, piece.GetComponent<Rigidbody>()!.mass, 5);
        Assert.Equal([5, 6, 7, 8, 9], Enumerable.Range(0, 10).Where(i => v.data.Blocks[i].active));
        Assert.False(v.needsCollapsing);
        Assert.Null(v.collapseBuilder);
    }

    [Fact]
    public void StoppingARebuildLeavesAFragmentSelectionAlone()
    {
        using var w = new VoxelWorld();
        VoxelObject v = Bar(w, 4);
        var selection = new FragmentBuilder([], 1, System.Numerics.Vector3.Zero);
        v.fragmentBuilder = selection;
        v.recalculationI = v.StartCoroutine(v.CreateVoxelMesh(v.meshFiler, false));

        // Must end the mesh build started above without disposing the builder held in
        // fragmentBuilder, which is a separate piece of work.
        v.QuitRecalculation();

        Assert.False(selection.IsDisposed);
        Assert.Equal(0, v.RunningMeshBuilds);
        selection.Dispose();
    }
}
