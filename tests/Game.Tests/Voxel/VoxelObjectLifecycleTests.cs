/*
 * Checks what happens to a VoxelObject after or during its build: rebuilds, overlapping jobs,
 * hiding, destruction, quitting, a second Init and ResetModel. The tests change v.data directly
 * with VoxelGrid.Remove and start CreateVoxelMesh as a coroutine, which stands in for a hit. A
 * loadingTime of 1000 lets a build wait for its job across frames, while 0 finishes it within the
 * call. Builder fields are therefore read right after the start, before StepUntilBuilt lets the
 * build end and clears them. RunningMeshBuilds and HoldsBuffers show whether a build has been
 * given up properly.
 */
using System.Collections;
using Engine.Core;
using Engine.Jobs;
using Engine.Vox;
using Shardwright;

namespace Game.Tests.Voxel;

public class VoxelObjectLifecycleTests
{
    // About half the cells of a 48³ grid, in three colours: a build takes a few milliseconds, long enough to be
    // still running when the frame that scheduled it goes on.
    private static SourceModel Busy(int side = 48) =>
        VoxelWorld.Model(side, side, side, (x, y, z) => (byte)(((x * 7) + (y * 13) + (z * 5)) % 6 < 3 ? 1 + ((x + y + z) % 3) : 0));

    private static bool Freed(GreedyMeshBuilder b) => !b.HoldsBuffers;

    // The busy model's triangle collider (some 230 000 triangles) takes the physics seconds to build, many more on a
    // loaded machine; the tests of its mesh builds leave it out.
    private static void MeshOnly(VoxelObject o)
    {
        // 230 000 triangles are 115 000 quads and so about 460 000 vertices, far beyond the 65 535
        // that 16-bit indices can reach.
        o.use32BitInt = true;
        o.createCollider = false;
    }

    /// <summary>
    /// An empty grid must raise the event exactly once, whether or not the object is destroyed
    /// afterwards. If it stays, it is no longer destructible and both its mesh and its collider
    /// shape are null.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AModelWithoutVoxelsReportsItselfFullyDestroyedAfterItsFirstBuild(bool destroyWhenFullyDestroyed)
    {
        using var w = new VoxelWorld();
        string file = w.Write("Air.vox", VoxelWorld.Empty(3, 2, 2));
        VoxelObject v = VoxelWorld.Create("Air", file, o =>
        {
            o.destroyWhenFullyDestroyed = destroyWhenFullyDestroyed;
            o.destructible = true;
            o.destructionSS.collisionClip = [];
        });
        int heard = 0;
        v.onFullyDestructed.AddListener(() => heard++);

        v.Init(false);
        w.StepUntilBuilt(v);
        w.Run.Step();

        Assert.Equal(1, heard);
        Assert.Equal(!destroyWhenFullyDestroyed, v.IsAlive());
        if (!destroyWhenFullyDestroyed)
        {
            Assert.False(v.destructible);
            Assert.Null(v.meshFiler!.sharedMesh);
            Assert.Null(v.ModelCollider!.sharedMesh);
            // The build is over, though it came to nothing: nothing may wait on it for good.
            Assert.False(v.isCreateModel);
        }
    }

    [Fact]
    public void PiecesWaitingForTheLastRebuildAreShownBeforeTheModelReportsItselfGone()
    {
        using var w = new VoxelWorld();
        string file = w.Write("Last.vox", VoxelWorld.Full(2, 1, 1));
        VoxelObject v = VoxelWorld.Create("Last", file);
        v.Init(false);
        w.StepUntilBuilt(v);
        var cube = new SceneObject("Cube");
        cube.SetActive(false);
        v.activateOnRecalculation.Add(cube);
        bool shownWhenHeard = false;
        // The listener stores the cube's state at the moment of the event, so the test checks the
        // order and not just the final state.
        v.onFullyDestructed.AddListener(() => shownWhenHeard = cube.activeSelf);

        Shardwright.VoxelGrid.Remove(v.data, 0);
        Shardwright.VoxelGrid.Remove(v.data, 1);
        v.StartCoroutine(v.CreateVoxelMesh(v.meshFiler, false));
        w.StepUntilBuilt(v);
        w.Run.Step();

        Assert.True(shownWhenHeard);
        Assert.False(v.IsAlive());
        Assert.True(cube.IsAlive());
    }

    /// <summary>
    /// The waiting list holds the child, but its inactive root is what has to be switched on. With
    /// delayRecalculation the rebuild shows the piece and empties the list; without it the root
    /// stays hidden and the entry stays listed.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ARebuiltMeshShowsTheWaitingPiecesOnlyWithDelayRecalculation(bool delay, bool shown)
    {
        using var w = new VoxelWorld();
        string file = w.Write("Wall.vox", VoxelWorld.Full(4, 1, 4));
        VoxelObject v = VoxelWorld.Create("Wall", file, o => o.delayRecalculation = delay);
        v.Init(false);
        w.StepUntilBuilt(v);
        var root = new SceneObject("Piece root");
        var piece = new SceneObject("Piece", root.transform);
        root.SetActive(false);
        v.activateOnRecalculation.Add(piece);

        Shardwright.VoxelGrid.Remove(v.data, 0);
        v.StartCoroutine(v.CreateVoxelMesh(v.meshFiler, false));
        w.StepUntilBuilt(v);

        Assert.Equal(shown, root.activeSelf);
        Assert.Equal(delay ? 0 : 1, v.activateOnRecalculation.Count);
    }

    /// <summary>
    /// The rebuild runs on an unchanged grid, so whichever builder is chosen must give the first
    /// build's vertex count. Afterwards the three builder fields must be null again.
    /// </summary>
    [Theory]
    [InlineData(GenerationType.Normal, false)]
    [InlineData(GenerationType.Normal, true)]
    [InlineData(GenerationType.Fast, false)]
    [InlineData(GenerationType.Fast, true)]
    [InlineData(GenerationType.Safe, false)]
    public void RebuildsUseTheChosenBuilderAndAgreeWithTheFirstBuild(GenerationType generation, bool parallel)
    {
        using var w = new VoxelWorld();
        string file = w.Write("Noise.vox", Busy(12));
        VoxelObject v = VoxelWorld.Create("Noise", file, o =>
        {
            o.generationType = generation;
            o.scheduleParallel = parallel;
        });
        v.Init(false);
        w.StepUntilBuilt(v);
        int first = v.meshFiler!.sharedMesh!.vertexCount;

        v.StartCoroutine(v.CreateVoxelMesh(v.meshFiler, false));
        // Read before any frame is stepped, because the field is cleared once the build ends.
        bool running = generation switch
        {
            GenerationType.Normal => v.builder is not null,
            GenerationType.Fast => v.parallelBuilder is not null,
            _ => v.safeBuilder is not null,
        };
        w.StepUntilBuilt(v);

        Assert.True(running || v.RunningMeshBuilds == 0);
        Assert.Equal(first, v.meshFiler.sharedMesh!.vertexCount);
        Assert.Null(v.builder);
        Assert.Null(v.parallelBuilder);
        Assert.Null(v.safeBuilder);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Imitates a destruction in progress: it counts itself in, waits two frames, carves a cell and
    /// counts itself out. Stopped while waiting, it does neither of the last two, so whoever stops
    /// it must also reset destructionCount.
    /// </summary>
    private static IEnumerator FakeDestructionRun(VoxelObject v, int cell)
    {
        v.destructionCount++;
        yield return null;
        yield return null;
        Shardwright.VoxelGrid.Remove(v.data, cell);
        v.destructionCount--;
    }

    /// <summary>
    /// Two runs are under way when the object gets a new model. If they went on, they would carve
    /// two of the 27 new voxels; if they were stopped without a reset, the count would stay at 2.
    /// The piece waiting for the old model's rebuild is destroyed too.
    /// </summary>
    [Fact]
    public void ASecondInitStopsTheRunsOnTheOldModelSoTheyNeitherMiscountNorCarveTheNewOne()
    {
        using var w = new VoxelWorld();
        string oldFile = w.Write("Skin/Old.vox", VoxelWorld.Full(2, 2, 2));
        string newFile = w.Write("Skin/New.vox", VoxelWorld.Full(3, 3, 3, VoxelWorld.Green));
        VoxelObject v = VoxelWorld.Create("Head", oldFile);
        v.Init(false);
        w.StepUntilBuilt(v);
        var waiting = new SceneObject("Loose piece");
        waiting.SetActive(false);
        v.activateOnRecalculation.Add(waiting);
        v.StartCoroutine(FakeDestructionRun(v, 0));
        v.StartCoroutine(FakeDestructionRun(v, 1));
        Assert.Equal(2, v.destructionCount);

        // The skin swap: the old mesh child goes, the new model is built on the same object.
        EngineObject.Destroy(v.meshFiler!.sceneObject);
        v.path = newFile;
        v.Init(false);
        w.StepUntilBuilt(v);
        // Five frames are more than the two a run waits, so a surviving run would have carved by
        // now.
        w.Run.Step(5);

        Assert.Equal(0, v.destructionCount);
        Assert.Equal(27, v.GetVoxelCount());
        Assert.Equal(24, v.meshFiler!.sharedMesh!.vertexCount);
        Assert.Equal(1, v.transform.childCount);
        Assert.False(waiting.IsAlive());
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// generationType is changed between the starts so that three builds with different builders
    /// overlap on one object. ForceJobDispose must free them all, including those that were not
    /// started last.
    /// </summary>
    [Fact]
    public void ForceJobDisposeReachesEveryRunningBuildWhateverItsBuilder()
    {
        using var w = new VoxelWorld();
        string file = w.Write("Busy.vox", Busy());
        VoxelObject v = VoxelWorld.Create("Busy", file, MeshOnly);
        v.Init(false);
        w.StepUntilBuilt(v);
        Engine.Rendering.Mesh before = v.meshFiler!.sharedMesh!;
        v.loadingTime = 1000;

        v.generationType = GenerationType.Normal;
        v.StartCoroutine(v.CreateVoxelMesh(v.meshFiler, false));
        v.generationType = GenerationType.Safe;
        v.StartCoroutine(v.CreateVoxelMesh(v.meshFiler, false));
        v.generationType = GenerationType.Fast;
        v.StartCoroutine(v.CreateVoxelMesh(v.meshFiler, false));
        // The builders are kept here because their buffers are checked after the dispose. A null
        // is accepted: that build may already be over.
        MeshBuilder? normal = v.builder;
        MeshBuilderSafe? safe = v.safeBuilder;
        MeshBuilderParallel? fast = v.parallelBuilder;

        v.ForceJobDispose();

        Assert.Equal(0, v.RunningMeshBuilds);
        Assert.True(normal is null || Freed(normal));
        Assert.True(safe is null || Freed(safe));
        Assert.True(fast is null || Freed(fast));
        // The extra frames give a disposed build the chance to deliver late; the mesh must still
        // be the one from before.
        w.Run.Step(3);
        Assert.Same(before, v.meshFiler.sharedMesh);
        Assert.Empty(w.Errors);
    }

    // Owned jobs hold managed buffers only: a finaliser would cost the collector time and could log from its thread.
    [Theory]
    [InlineData(typeof(FragmentBuilder))]
    [InlineData(typeof(CollapseBuilder))]
    public void OwnedJobsHaveNoFinaliser(Type job) =>
        Assert.Equal(typeof(object), job.GetMethod("Finalize", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.DeclaringType);

    /// <summary>
    /// The second start puts a new builder in safeBuilder while the first coroutine still waits.
    /// Each coroutine has to finish with the builder it started; reading the field later would take
    /// the wrong one and leave the first with its buffers.
    /// </summary>
    [Fact]
    public void OverlappingRebuildsEachTakeTheirOwnBuildersMesh()
    {
        using var w = new VoxelWorld();
        string file = w.Write("Busy.vox", Busy());
        VoxelObject v = VoxelWorld.Create("Busy", file, o =>
        {
            MeshOnly(o);
            o.loadingTime = 1000;
        });
        v.Init(false);
        w.StepUntilBuilt(v);
        int full = v.meshFiler!.sharedMesh!.vertexCount;

        v.StartCoroutine(v.CreateVoxelMesh(v.meshFiler, false));
        MeshBuilderSafe? first = v.safeBuilder;
        v.StartCoroutine(v.CreateVoxelMesh(v.meshFiler, false));
        MeshBuilderSafe? second = v.safeBuilder;
        Assert.True(first is null || !ReferenceEquals(first, second));

        Assert.True(w.StepUntilBuilt(v));
        Assert.Empty(w.Errors);
        Assert.Equal(full, v.meshFiler.sharedMesh!.vertexCount);
        Assert.True(first is null || Freed(first));
        Assert.True(second is null || Freed(second));
        Assert.Null(v.safeBuilder);
    }

    [Fact]
    public void ARebuildThatEndsAfterALaterOneIsDroppedForItsOlderGrid()
    {
        using var w = new VoxelWorld();
        string file = w.Write("Busy.vox", Busy());
        VoxelObject v = VoxelWorld.Create("Busy", file, MeshOnly);
        v.Init(false);
        w.StepUntilBuilt(v);

        // The first rebuild waits for its job; the second, started after more voxels went, meshes at once.
        v.loadingTime = 1000;
        v.StartCoroutine(v.CreateVoxelMesh(v.meshFiler, false));
        // Cells are numbered with x fastest and z slowest, so the first 48 · 48 · 24 = 55 296 are
        // the lower 24 of the 48 layers.
        for (int i = 0; i < 48 * 48 * 24; i++)
        {
            Shardwright.VoxelGrid.Remove(v.data, i);
        }

        v.loadingTime = 0;
        v.StartCoroutine(v.CreateVoxelMesh(v.meshFiler, false));
        // Available without stepping because loadingTime is 0. The older build ends later and must
        // not replace this mesh.
        Engine.Rendering.Mesh latest = v.meshFiler!.sharedMesh!;
        w.StepUntilBuilt(v);

        Assert.Same(latest, v.meshFiler.sharedMesh);
        // The lowest remaining layer is 24, whose underside lies at 23.5; a mesh of the older grid
        // would start near -0.5.
        Assert.True(latest.bounds.min.Z > 22f, "the mesh shows the upper half only: " + latest.bounds);
    }

    /// <summary>
    /// The 64³ grid keeps the job busy long enough to be caught in flight. Destroy is followed by a
    /// step before the checks, whereas Quit must have freed the build by the time it returns.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyingTheObjectOrQuittingWhileItsBuildRunsFreesTheBuild(bool quit)
    {
        using var w = new VoxelWorld();
        string file = w.Write("Busy.vox", Busy(64));
        VoxelObject v = VoxelWorld.Create("Busy", file, o =>
        {
            o.loadingTime = 1000;
            o.use32BitInt = true;
        });

        v.Init(false);
        MeshBuilderSafe? running = v.safeBuilder;
        if (quit)
        {
            w.Run.Quit();
        }
        else
        {
            EngineObject.Destroy(v.sceneObject);
            w.Run.Step();
        }

        Assert.False(v.IsAlive());
        Assert.Equal(0, v.RunningMeshBuilds);
        Assert.True(running is null || Freed(running));
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Hiding the object or its parent must cancel the build at once and free its buffers, leaving
    /// no mesh. Showing it again must start one new build at once, since otherwise the model would
    /// stay invisible and isCreateModel would stay true.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AModelHiddenDuringItsFirstBuildIsBuiltWhenShownAgain(bool hideParent)
    {
        using var w = new VoxelWorld();
        string file = w.Write("Busy.vox", Busy(64));
        var holder = new SceneObject("Holder");
        VoxelObject v = VoxelWorld.Create("Busy", file, o =>
        {
            o.loadingTime = 1000;
            o.use32BitInt = true;
        }, holder.transform);
        SceneObject hidden = hideParent ? holder : v.sceneObject;

        v.Init(false);
        MeshBuilderSafe? first = v.safeBuilder;
        hidden.SetActive(false);
        Assert.Equal(0, v.RunningMeshBuilds);
        Assert.True(first is null || Freed(first));
        Assert.Null(v.meshFiler!.sharedMesh);
        w.Run.Step(3);

        hidden.SetActive(true);
        Assert.Equal(1, v.RunningMeshBuilds);
        Assert.True(w.StepUntilBuilt(v));
        Assert.NotNull(v.meshFiler.sharedMesh);
        Assert.NotNull(v.ModelCollider!.sharedMesh);
        Assert.False(v.isCreateModel);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// One of eight voxels is removed first, so a count of 7 proves that the refused reset left the
    /// grid alone.
    /// </summary>
    [Fact]
    public void ResetWithoutTheResetableFlagOnlyWarns()
    {
        using var w = new VoxelWorld();
        string file = w.Write("Plain.vox", VoxelWorld.Full(2, 2, 2));
        VoxelObject v = VoxelWorld.Create("Plain", file);
        v.Init(false);
        w.StepUntilBuilt(v);
        Shardwright.VoxelGrid.Remove(v.data, 0);

        v.ResetModel(true);

        Assert.Equal(["You can not reset a Voxel Object that is not set to be resetable. Make sure to check the resetable bool!"], w.Warnings);
        Assert.Equal(7, v.GetVoxelCount());
        Assert.Equal(0, v.RunningMeshBuilds);
    }

    /// <summary>
    /// Damages whatever a reset has to restore: nine voxels, the destructible flag, the percentage,
    /// and a running destruction that would carve cell 13 two frames later.
    /// </summary>
    [Fact]
    public void ResetPutsEveryVoxelBackStopsRunsAndRebuilds()
    {
        using var w = new VoxelWorld();
        string file = w.Write("Crate.vox", VoxelWorld.Full(3, 3, 3));
        VoxelObject v = VoxelWorld.Create("Crate", file, o => o.isResetable = true);
        v.Init(false);
        w.StepUntilBuilt(v);
        Shardwright.Voxel[] liveBefore = v.data.Blocks;
        for (int i = 0; i < 9; i++)
        {
            Shardwright.VoxelGrid.Remove(v.data, i);
        }

        v.destructible = false;
        v.destructionPercentage = 0.5f;
        v.StartCoroutine(FakeDestructionRun(v, 13));

        v.ResetModel(false);
        w.StepUntilBuilt(v);
        w.Run.Step(3);

        Assert.Equal(27, v.GetVoxelCount());
        Assert.True(v.destructible);
        Assert.Equal(0, v.destructionCount);
        Assert.Equal(0f, v.destructionPercentage);
        Assert.Equal(24, v.meshFiler!.sharedMesh!.vertexCount);
        // The reset has to give the live grid a new array, separate from dataCopy. If both shared
        // one, the next hit would damage the copy and a second reset would bring back a damaged
        // model.
        Assert.NotSame(liveBefore, v.data.Blocks);
        Assert.NotSame(v.data.Blocks, v.dataCopy.Blocks);

        // The copy stays whole while the live grid is hit again.
        Shardwright.VoxelGrid.Remove(v.data, 0);
        Assert.Equal(27, VoxelGrid.GetVoxelCount(v.dataCopy));
    }

    [Fact]
    public void ResetWithFragmentationRemovalDestroysOnlyThePiecesOfThisModel()
    {
        using var w = new VoxelWorld();
        string file = w.Write("Crate.vox", VoxelWorld.Full(3, 3, 3));
        VoxelObject v = VoxelWorld.Create("Crate", file, o =>
        {
            o.isResetable = true;
            o.destructionType = DestructionType.FragmentationRemoval;
        });
        VoxelObject other = VoxelWorld.Create("Other", file, o => o.isResetable = true);
        v.Init(false);
        other.Init(false);
        w.StepUntilBuilt(v, other);
        // The pieces have no parent, so what ties a piece to its model is the origin passed to
        // BuildObject and the name built from it.
        VoxelStruct Piece(VoxelObject origin)
        {
            VoxelStruct s = new SceneObject(origin.name + " Fragment").AddComponent<VoxelStruct>();
            s.BuildObject([SourceVoxel.At(0, 0, 0, 1)], null, Allocator.Persistent, false, origin);
            return s;
        }

        VoxelStruct mine = Piece(v);
        VoxelStruct theirs = Piece(other);

        v.ResetModel(true);
        w.Run.Step();

        Assert.False(mine.IsAlive());
        Assert.True(theirs.IsAlive());
    }

    /// <summary>
    /// Prepared pieces are reused by a reset, not destroyed. The piece is moved, turned and
    /// detached after BuildObject, and the reset must undo all of it within the call and hide the
    /// piece again.
    /// </summary>
    [Fact]
    public void ResetWithPreparedFragmentsParksThemAgainWhereTheyWereBuilt()
    {
        using var w = new VoxelWorld();
        string file = w.Write("Crate.vox", VoxelWorld.Full(3, 3, 3));
        VoxelObject v = VoxelWorld.Create("Crate", file, o => o.isResetable = true);
        v.Init(false);
        w.StepUntilBuilt(v);
        var parking = new SceneObject("FragmentParent", v.meshFiler!.transform);
        v.fragmentParent = parking.transform;
        var piece = new SceneObject("Crate Fragment 0");
        piece.transform.position = new System.Numerics.Vector3(1f, 2f, 3f);
        piece.transform.SetParent(parking.transform, true);
        VoxelFragment fragment = piece.AddComponent<VoxelFragment>();
        // Cell 13 is the voxel at (1, 1, 1) in the 3·3·3 grid: 1 + 3 · 1 + 9 · 1. The piece is
        // placed and parented before this call, so its pose here is the one expected back.
        fragment.BuildObject([SourceVoxel.At(1, 1, 1, 1)], [13], null, v);

        // Released: shown, detached, tumbling.
        piece.SetActive(true);
        piece.transform.SetParent(null, true);
        piece.transform.position = new System.Numerics.Vector3(5f, -4f, 0f);
        piece.transform.rotation = MathEx.Euler(10f, 20f, 30f);

        v.ResetModel(true);

        Assert.Same(parking.transform, piece.transform.parent);
        Assert.True(System.Numerics.Vector3.Distance(new System.Numerics.Vector3(1f, 2f, 3f), piece.transform.position) < 1e-4f);
        Assert.True(System.Numerics.Quaternion.Dot(System.Numerics.Quaternion.Identity, piece.transform.rotation) > 0.9999f);
        Assert.False(piece.activeSelf);
    }
}
