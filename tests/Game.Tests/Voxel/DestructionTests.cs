/*
 * Tests how a voxel model loses cells when it is hit: which cells go, what flies off, which
 * events, sounds and bursts follow, and when the mesh is rebuilt. A typical test builds a model
 * with Block, turns a grid cell into a world point with World, calls AddDestruction, then reads
 * the inactive cells through Removed. The reference search runs before the hit or on a copy, since
 * a hit changes the grid in place. A run counts in destructionCount until it ends, so tests with
 * delays step the world until that count and the running builds are zero.
 */
using System.Numerics;
using CsCheck;
using DestructionReferences;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Shardwright;

namespace Game.Tests.Voxel;

public class DestructionTests
{
    /// <summary>
    /// Grids of 1 to 9 cells a side. Value 0 becomes a removed cell, so about a quarter of a grid
    /// is empty; 1 to 3 give active cells with red 60, 120 or 180.
    /// </summary>
    private static readonly Gen<VoxelData> GenGrid =
        Gen.Select(Gen.Int[1, 9], Gen.Int[1, 9], Gen.Int[1, 9]).SelectMany((x, y, z) =>
            Gen.Int[0, 3].Array[x * y * z].Select(cells =>
            {
                var blocks = new Shardwright.Voxel[cells.Length];
                for (int i = 0; i < blocks.Length; i++)
                {
                    blocks[i] = cells[i] > 0 ? new Shardwright.Voxel(new Vector4(60f * cells[i], 20f, 0f, 255f), true) : Shardwright.Voxel.Removed;
                }

                return new VoxelData(new Int3(x, y, z), blocks);
            }));

    /// <summary>A built, destructible block of one colour with passive removal and no sounds.</summary>
    internal static VoxelObject Block(VoxelWorld w, int x, int y, int z, Action<VoxelObject>? configure = null, string name = "Block")
    {
        string file = w.Write(name + ".vox", VoxelWorld.Full(x, y, z));
        VoxelObject v = VoxelWorld.Create(name, file, o =>
        {
            o.destructible = true;
            o.destructionType = DestructionType.PassiveVoxelRemoval;
            o.destructionSS.collisionClip = [];
            configure?.Invoke(o);
        });
        v.Init(false);
        Assert.True(w.StepUntilBuilt(v));
        return v;
    }

    /// <summary>
    /// Cell centres lie at whole grid numbers. The transform of the mesh's own object, not the
    /// model's, maps them to the world.
    /// </summary>
    internal static Vector3 World(VoxelObject v, Vector3 grid) => v.meshFiler!.transform.TransformPoint(grid);

    // Cut pieces wait hidden until the rebuild on the workers no longer holds their cells; they fly only once shown,
    // however many frames that takes on a loaded machine.
    private static void StepUntilShown(VoxelWorld w, VoxelObject v) =>
        Assert.True(WorkerWaits.StepUntil(w.Run, () => v.destructionCount == 0 && v.RunningMeshBuilds == 0 && v.activateOnRecalculation.Count == 0), "the pieces were never shown");

    private static Vector3 Grid(VoxelObject v, Vector3 world) => v.meshFiler!.transform.InverseTransformPoint(world);

    /// <summary>
    /// A model from Block starts full, so after a hit the inactive cells are exactly those cut from
    /// it.
    /// </summary>
    private static HashSet<int> Removed(VoxelObject v) =>
        [.. Enumerable.Range(0, v.data.Blocks.Length).Where(i => !v.data.Blocks[i].active)];

    /// <summary>
    /// A model with a hand-made grid and no build, for calling the cell searches directly. Cells
    /// not listed keep the default value, which is inactive. In the index x runs fastest, then y,
    /// then z.
    /// </summary>
    private static VoxelObject Bare(Int3 size, params int[] active)
    {
        VoxelObject v = new SceneObject("Bare").AddComponent<VoxelObject>();
        v.notBuildOnStart = true;
        var blocks = new Shardwright.Voxel[size.X * size.Y * size.Z];
        foreach (int i in active)
        {
            blocks[i] = new Shardwright.Voxel(new Vector4(255f, 0f, 0f, 255f), true);
        }

        v.data = new VoxelData(size, blocks);
        v.length = size;
        return v;
    }

    /// <summary>
    /// The model's own search, NearestCells and the plain reference must agree on each row. In the
    /// first row the point 1.5 lies 0.5 from both cell 1 and cell 2; in the next two, cell 3 is 2
    /// away, found at reach 2 and missed at 1.99. The rows with 40 cells use squared distances, 31
    /// × 31 and 32 × 32, on either side of a fixed cap.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 1, 2 }, 1.5f, 10f, 1)]       // a tie goes to the lower index
    [InlineData(4, new[] { 3 }, 1f, 2f, 3)]             // a cell exactly at the reach is found
    [InlineData(4, new[] { 3 }, 1f, 1.99f, -1)]
    [InlineData(40, new[] { 31 }, 0f, 40f, 31)]         // 961 is inside the cap
    [InlineData(40, new[] { 32 }, 0f, 40f, -1)]         // 1024 is beyond it, whatever the reach
    [InlineData(4, new int[0], 0f, 10f, -1)]
    public void TheNearestCellFollowsTheFullScan(int sizeX, int[] active, float x, float reach, int expected)
    {
        using var w = new VoxelWorld();
        VoxelObject v = Bare(new Int3(sizeX, 1, 1), active);
        var point = new Vector3(x, 0f, 0f);

        Assert.Equal(expected, v.GetNearestVoxel(point, reach));
        Assert.Equal(expected, new NearestCells().Nearest(v.data, point, reach));
        Assert.Equal(expected, DestructionReference.Nearest(v.data, point, reach));
    }

    /// <summary>
    /// In a 3 × 3 × 2 grid a step in z is 9 indices, so 4 is (1, 1, 0) and 13 is (1, 1, 1). No row
    /// has more than one active neighbour, so twelve seeds must give the same answer, and -1 when
    /// there is none.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, 0, 1)]          // one neighbour, at the border: every start direction comes round to it
    [InlineData(new[] { 4, 13 }, 4, 13)]        // only +z
    [InlineData(new[] { 13, 4 }, 13, 4)]        // only −z
    [InlineData(new[] { 4 }, 4, -1)]            // none
    public void ARandomNeighbourIsAnActiveFaceNeighbourWhateverTheStartDirection(int[] active, int from, int expected)
    {
        using var w = new VoxelWorld();
        VoxelObject v = Bare(new Int3(3, 3, 2), active);
        for (int seed = 0; seed < 12; seed++)
        {
            GameRandom.InitState(seed);
            Assert.Equal(expected, v.GetRandomNeighboar(from));
        }
    }

    /// <summary>
    /// The middle cell of a row of three has neighbours 0 and 2. A fixed first direction would
    /// return the same one in all 60 draws, so seeing both shows that the start is drawn anew.
    /// </summary>
    [Fact]
    public void ARandomNeighbourStartsInARandomDirection()
    {
        using var w = new VoxelWorld();
        VoxelObject v = Bare(new Int3(3, 1, 1), 0, 1, 2);
        GameRandom.InitState(7);
        HashSet<int> seen = [.. Enumerable.Range(0, 60).Select(_ => v.GetRandomNeighboar(1))];
        Assert.Equal([0, 2], seen.Order());
    }

    /// <summary>
    /// Taking the nearest cell and clearing it, over and over with one NearestCells instance, must
    /// give the reference's cells in the same order. Points from -3 to 12 also fall outside the
    /// grid, and a count of 0 gives two empty lists.
    /// </summary>
    [Fact]
    public void TheSortedSearchTakesTheSameCellsAsOneFullScanPerCell()
    {
        Gen.Select(GenGrid, Gen.Float[-3f, 12f].Array[3], Gen.Float[0f, 40f], Gen.Int[0, 80]).Sample(
            (grid, p, reach, count) =>
            {
                var point = new Vector3(p[0], p[1], p[2]);
                // The loop below clears cells in grid itself, so the reference needs its own copy
                // of the untouched state.
                VoxelData copy = VoxelObject.CopyGrid(grid);
                List<int> expected = DestructionReference.Removal(copy, point, reach, count);

                var fast = new NearestCells();
                var taken = new List<int>();
                for (int n = 0; n < count; n++)
                {
                    int c = fast.Nearest(grid, point, reach);
                    if (c < 0)
                    {
                        break;
                    }

                    taken.Add(c);
                    grid.Blocks[c] = Shardwright.Voxel.Removed;
                }

                Assert.Equal(expected, taken);
            },
            iter: 300);
    }

    /// <summary>
    /// The number of cells is the strength times 30, rounded down: 0.36 gives 10.8, so 10, and 1
    /// gives 30. Strength 0.35 would also come to 10, but it is below the minimum and cuts nothing.
    /// </summary>
    [Theory]
    [InlineData(0.35f, 0)]
    [InlineData(0.36f, 10)]
    [InlineData(1f, 30)]
    public void AHitRemovesTheCellsNearestItsPointOnceItIsStrongEnough(float strength, int removed)
    {
        using var w = new VoxelWorld();
        VoxelObject v = Block(w, 6, 6, 6, o => o.delayRecalculation = false);
        int heard = 0;
        v.onDestruction.AddListener((_, _) => heard++);
        Vector3 hit = World(v, new Vector3(1.3f, 4.6f, 5.2f));
        // Worked out while the grid is still full. The hit point goes back through the transform
        // so that the reference starts from the same rounded position.
        List<int> expected = DestructionReference.Removal(VoxelObject.CopyGrid(v.data), Grid(v, hit), 10f, removed);
        int builds = v.MeshBuildsStarted;

        v.AddDestruction(strength, hit, Vector3.UnitY);
        w.StepUntilBuilt(v);

        Assert.Equal(removed, expected.Count);
        Assert.Equal([.. expected.Order()], Removed(v).Order());
        // A hit that is too weak raises no event and starts no build.
        Assert.Equal(removed > 0 ? 1 : 0, heard);
        Assert.Equal(builds + (removed > 0 ? 1 : 0), v.MeshBuildsStarted);
        Assert.Equal(0, v.destructionCount);
    }

    /// <summary>
    /// The point is 27 cells past the last one at x = 3, beyond the reach of 10. Unlike a hit that
    /// is too weak, this one still plays its sound at the point, spawns a burst and raises the
    /// event; only the grid stays as it was.
    /// </summary>
    [Fact]
    public void AHitOutOfReachRemovesNothingButSoundsBurstsInMagentaAndReports()
    {
        using var w = new VoxelWorld();
        Sound crash = new() { name = "Destruction1", clip = AudioClip.CreateSilent("Destruction1", 0.5f), volume = 0.8f, pitch = 1f };
        new SceneObject("SoundManager").AddComponent<SoundManager>().sounds = [crash];
        SceneObject template = SceneObject.CreateTemplate("Burst");
        template.AddComponent<ParticleSystem>();
        VoxelObject v = Block(w, 4, 4, 4, o =>
        {
            o.destructionSS.collisionClip = ["Destruction1"];
            o.particle = template;
            o.delayRecalculation = false;
        });
        Vector3? reported = null;
        v.onDestruction.AddListener((p, _) => reported = p);
        Vector3 far = World(v, new Vector3(30f, 2f, 2f));

        v.AddDestruction(1f, far, Vector3.UnitX);

        Assert.Empty(Removed(v));
        Assert.Single(crash.source);
        Assert.Equal(far, crash.source[0].transform.position);
        // The template carries a particle system too, so it is filtered out to leave the spawned
        // copy.
        ParticleSystem burst = Assert.Single(EngineObject.FindObjectsOfType<ParticleSystem>(), p => !p.sceneObject.IsTemplate);
        Assert.Equal(new Color(1f, 0f, 1f, 1f), burst.main.startColor.color);
        Assert.Equal(far, burst.transform.position);
        Assert.Equal(far, reported);
        w.Run.StepSeconds(1.2f);
        Assert.False(burst.sceneObject.IsAlive());
    }

    [Fact]
    public void ABurstTakesTheColourOfTheLastCellAndATemplateWithoutParticlesIsReportedOnce()
    {
        using var w = new VoxelWorld();
        SceneObject good = SceneObject.CreateTemplate("Burst");
        ParticleSystem chips = good.AddComponent<ParticleSystem>();
        chips.loop = false;
        // No steady emission and one burst of 20 at time zero, so the particle count after two
        // steps is exactly 20.
        chips.emission.rateOverTime = 0f;
        chips.emission.SetBursts(new ParticleBurst(0f, 20f));
        VoxelObject v = Block(w, 4, 4, 4, o => o.particle = good);
        v.AddDestruction(0.4f, World(v, new Vector3(0f, 0f, 0f)), Vector3.UnitX);
        w.Run.Step(2);
        ParticleSystem burst = Assert.Single(EngineObject.FindObjectsOfType<ParticleSystem>(), p => !p.sceneObject.IsTemplate);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), burst.main.startColor.color);
        Assert.Equal(20, burst.particleCount);

        // Two hits with a template that cannot make a burst must log one warning between them, and
        // both runs must still finish.
        v.particle = SceneObject.CreateTemplate("Empty");
        v.AddDestruction(0.4f, World(v, new Vector3(3f, 3f, 3f)), Vector3.UnitX);
        v.AddDestruction(0.4f, World(v, new Vector3(3f, 0f, 3f)), Vector3.UnitX);
        w.Run.Step(2);

        Assert.Single(w.Warnings, m => m.Contains("has no particle system", StringComparison.Ordinal));
        Assert.Equal(0, v.destructionCount);
    }

    /// <summary>
    /// The block has 5 × 5 × 2 = 50 cells and a total mass of 50, so each cube weighs 1. Strength
    /// 0.2 cuts 0.2 × 30 = 6 cells.
    /// </summary>
    [Fact]
    public void LooseCubesDropAtTheirCellsWithTheCellsColourAndShareMeshAndMaterial()
    {
        using var w = new VoxelWorld();
        VoxelObject v = Block(w, 5, 5, 2, o =>
        {
            o.destructionType = DestructionType.ActiveVoxelRemoval;
            o.delayRecalculation = false;
            o.totalMass = 50f;
        });
        Vector3 hit = World(v, new Vector3(2f, 2f, 1f));
        List<int> expected = DestructionReference.Removal(VoxelObject.CopyGrid(v.data), Grid(v, hit), 10f, 6);

        // The first hit comes before the minimum strength is lowered and leaves no cubes. The same
        // strength cuts once the minimum is 0.1, so the six cubes belong to the second hit.
        v.AddDestruction(0.2f, hit, Vector3.UnitY, -1f);
        v.destructionGS.minCollisionMag = 0.1f;
        v.AddDestruction(0.2f, hit, Vector3.UnitY);

        List<SceneObject> cubes = [.. EngineObject.FindObjectsOfType<Rigidbody>().Select(r => r.sceneObject).Where(s => s.name == "Cube")];
        Assert.Equal(6, cubes.Count);
        Assert.All(cubes, c =>
        {
            Rigidbody rb = c.GetComponent<Rigidbody>()!;
            Assert.Equal(1f, rb.mass, 5);
            Assert.Equal(0f, rb.drag);
            Assert.Equal(0.05f, rb.angularDrag);
            Assert.True(c.activeSelf);
            Assert.Same(PrimitiveMeshes.Cube, c.GetComponent<MeshFilter>()!.sharedMesh);
            Assert.Same(cubes[0].GetComponent<MeshRenderer>()!.sharedMaterial, c.GetComponent<MeshRenderer>()!.sharedMaterial);
            Assert.Equal(new Color(1f, 0f, 0f, 1f), c.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
        });
        HashSet<Vector3> centres = [.. expected.Select(i => World(v, VoxelGrid.To3D(i, 5, 5)))];
        Assert.All(cubes, c => Assert.Contains(centres, p => Vector3.Distance(p, c.transform.position) < 1e-4f));
    }

    /// <summary>
    /// Neighbouring cubes touch when they are cut, and they must still get clear of the face. The
    /// distance is measured along -z, the direction of the hit; of 30 cubes at least 26 have to
    /// fly, as 30 × 0.85 = 25.5.
    /// </summary>
    [Fact]
    public void LooseCubesCutSideBySideFlyOutOfTheirCrater()
    {
        using var w = new VoxelWorld();
        VoxelObject v = Block(w, 10, 4, 10, o =>
        {
            o.destructionType = DestructionType.ActiveVoxelRemoval;
            o.objectScale = 0.2f;
            o.totalMass = 20f;
        });
        v.AddDestruction(1f, World(v, new Vector3(5f, 3f, 5f)), -Vector3.UnitZ);
        // Passing true finds inactive bodies as well, since the cubes are still hidden here. Their
        // positions are recorded before they are shown and start to move.
        List<Rigidbody> cubes = [.. EngineObject.FindObjectsOfType<Rigidbody>(true).Where(r => r.sceneObject.name == "Cube")];
        Dictionary<Rigidbody, Vector3> start = cubes.ToDictionary(c => c, c => c.transform.position);
        StepUntilShown(w, v);
        w.Run.Step(40);

        // A cube at the crater's bottom may drop back into it; the rest fly off the face.
        int flown = cubes.Count(c => start[c].Z - c.transform.position.Z > 0.3f);
        Assert.True(flown >= cubes.Count * 0.85f, flown + " of " + cubes.Count + " flew off");
    }

    /// <summary>
    /// The same check for single cubes and for pieces of several cells. With 400 cells and a total
    /// mass of 2, a cell weighs 0.005.
    /// </summary>
    [Theory]
    [InlineData(DestructionType.ActiveVoxelRemoval)]
    [InlineData(DestructionType.FragmentationRemoval)]
    public void PiecesThatWaitedHiddenForTheRebuildFlyOffWhenShown(DestructionType type)
    {
        using var w = new VoxelWorld();
        VoxelObject v = Block(w, 10, 4, 10, o =>
        {
            o.destructionType = type;
            o.objectScale = 0.2f;

            // Light enough for the default push to carry the pieces well clear, and without a collider of the
            // model's own: pieces cut from deep in a random walk's crater stay behind its rim, as they should.
            o.totalMass = 2f;
            o.createCollider = false;
        });
        // On the face toward −z (the grid's +y side), so that the crater opens outward.
        v.AddDestruction(1f, World(v, new Vector3(5f, 3f, 5f)), -Vector3.UnitZ);
        Assert.True(WorkerWaits.StepUntil(w.Run, () => v.destructionCount == 0));

        List<Rigidbody> pieces = [.. EngineObject.FindObjectsOfType<Rigidbody>(true).Where(r => r.sceneObject.name is "Cube" or "Block Fragment")];
        Dictionary<Rigidbody, Vector3> start = pieces.ToDictionary(c => c, c => c.transform.position);
        // Assert.All passes on an empty list, so this line keeps the checks below from passing
        // without any pieces.
        Assert.NotEmpty(pieces);

        StepUntilShown(w, v);
        w.Run.Step(40);

        // The push is along −z (the hit's direction).
        Assert.All(pieces, p => Assert.True(p.sceneObject.activeSelf));
        Assert.All(pieces, p => Assert.True(start[p].Z - p.transform.position.Z > 0.5f, p.sceneObject.name + " stayed at " + p.transform.position));
    }

    /// <summary>
    /// Pieces grow by a random walk, so the seed is fixed. Both strengths give two pieces, of 2 or
    /// of 4 cells. The mass shows a piece's size, and 2 × size removed cells show that no cell is
    /// cut without ending up in a piece.
    /// </summary>
    [Theory]
    [InlineData(5f, 2)]
    [InlineData(7f, 4)]
    public void FragmentationCutsPiecesOfTheSizeTheStrengthGives(float strength, int size)
    {
        using var w = new VoxelWorld();
        VoxelObject v = Block(w, 6, 6, 6, o =>
        {
            o.destructionType = DestructionType.FragmentationRemoval;
            o.relativeSize = true;
            o.delayRecalculation = false;
            o.destructionGS.collisionStrength = 1.2f;
        });

        GameRandom.InitState(3);
        v.AddDestruction(strength, World(v, new Vector3(2f, 3f, 5f)), Vector3.UnitY);

        List<VoxelStruct> pieces = EngineObject.FindObjectsOfType<VoxelStruct>();
        Assert.Equal(2, pieces.Count);
        Assert.All(pieces, p =>
        {
            Assert.Equal("Block Fragment", p.sceneObject.name);
            Assert.Equal(v.CellMass * size, p.GetComponent<Rigidbody>()!.mass, 5);
        });
        Assert.Equal(2 * size, Removed(v).Count);
    }

    /// <summary>
    /// The smallest piece asked for has 5 cells but the block has only 3, so a walk that runs out
    /// of neighbours has to settle for what it has taken.
    /// </summary>
    [Fact]
    public void AWalkAgainstTheBorderTurnsAndAShortWalkMakesAShorterPiece()
    {
        using var w = new VoxelWorld();
        VoxelObject v = Block(w, 3, 1, 1, o =>
        {
            o.destructionType = DestructionType.FragmentationRemoval;
            o.delayRecalculation = false;
            o.destructionFNRS.minFragmentSize = 5;
            o.destructionFNRS.maxFragmentSize = 6;
            o.destructionGS.collisionStrength = 5f;
        });

        v.AddDestruction(1f, World(v, Vector3.Zero), Vector3.UnitY);

        // The walk from cell 0 can only go +x; it takes all three cells, then has nowhere to go.
        VoxelStruct piece = Assert.Single(EngineObject.FindObjectsOfType<VoxelStruct>());
        Assert.Equal(v.CellMass * 3, piece.GetComponent<Rigidbody>()!.mass, 5);
        Assert.Equal(3, Removed(v).Count);
    }

    /// <summary>
    /// The block has 100 cells and strength 25 × 1 cuts 25, so the share is 0.25. With the flag on
    /// only the percentage event fires; with it off only the plain one does and the share stays 0.
    /// The last row sets the flag after the build, which must not change the result.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void TheDestroyedShareCountsFromTheBuildWhenTheFlagComesOnLater(bool percentage, bool switchOnAfterBuild)
    {
        using var w = new VoxelWorld();
        VoxelObject v = Block(w, 10, 10, 1, o =>
        {
            o.destroyDestructionPercentage = percentage && !switchOnAfterBuild;
            o.destructionGS.collisionStrength = 1f;
            o.delayRecalculation = false;
        });
        v.destroyDestructionPercentage = percentage;
        int plain = 0;
        var shares = new List<float>();
        v.onDestruction.AddListener((_, _) => plain++);
        v.onDestructionPercentage.AddListener((_, _, s) => shares.Add(s));

        v.AddDestruction(25f, World(v, new Vector3(0f, 0f, 0f)), Vector3.UnitY, 40f);

        Assert.Equal(percentage ? 0 : 1, plain);
        Assert.Equal(percentage ? [0.25f] : [], shares);
        Assert.Equal(percentage ? 0.25f : 0f, v.destructionPercentage);
    }

    /// <summary>
    /// Each hit cuts 0.5 × 30 = 15 cells at opposite corners, so the sets do not overlap and 30 are
    /// gone. With delays both runs are in flight together and share one rebuild; without them each
    /// hit gets its own.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void OnlyTheLastRunInFlightRebuildsAndTheCountComesBackToZero(bool delay, int rebuilds)
    {
        using var w = new VoxelWorld();
        VoxelObject v = Block(w, 6, 6, 6, o => o.delayRecalculation = delay);
        int builds = v.MeshBuildsStarted;

        v.AddDestruction(0.5f, World(v, Vector3.Zero), Vector3.UnitY);
        v.AddDestruction(0.5f, World(v, new Vector3(5f, 5f, 5f)), Vector3.UnitY);
        // Without waits the second run only waits for the first one's rebuild.
        Assert.Equal(delay ? 2 : 1, v.destructionCount);
        WorkerWaits.StepUntil(w.Run, () => v.destructionCount == 0 && v.RunningMeshBuilds == 0);

        Assert.Equal(0, v.destructionCount);
        Assert.Equal(builds + rebuilds, v.MeshBuildsStarted);
        Assert.Equal(30, Removed(v).Count);
    }

    /// <summary>
    /// The event is raised before the rebuild, so the run that throws starts none. If it kept its
    /// place in destructionCount, the second hit would not count as the last run and would skip the
    /// rebuild; one build in all shows that it does not.
    /// </summary>
    [Fact]
    public void ARunThatThrowsGivesItsCountBackSoLaterHitsStillRebuild()
    {
        using var w = new VoxelWorld();
        VoxelObject v = Block(w, 4, 4, 4, o => o.delayRecalculation = false);
        bool fail = true;
        v.onDestruction.AddListener((_, _) =>
        {
            if (fail)
            {
                fail = false;
                throw new InvalidOperationException("listener broke");
            }
        });
        int builds = v.MeshBuildsStarted;

        v.AddDestruction(0.5f, World(v, Vector3.Zero), Vector3.UnitY);
        Assert.Equal(0, v.destructionCount);
        v.AddDestruction(0.5f, World(v, new Vector3(3f, 3f, 3f)), Vector3.UnitY);

        Assert.Equal(0, v.destructionCount);
        Assert.Equal(builds + 1, v.MeshBuildsStarted);
        // The exception ends up in the log and does not reach the caller of AddDestruction.
        Assert.Contains(w.Entries, e => e.Message.Contains("listener broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// The body goes on the object that carries the mesh, with the model's full mass of 7. Two hits
    /// must leave one body and one convex collider, and with createCollider off the hit has to
    /// supply the collider itself.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFirstHitMakesTheModelABodyOnceEvenWithoutAMeshCollider(bool createCollider)
    {
        using var w = new VoxelWorld();
        VoxelObject v = Block(w, 4, 4, 4, o =>
        {
            o.createCollider = createCollider;
            o.destructionGS.physicsOnCollision = true;
            o.totalMass = 7f;
        });

        v.AddDestruction(0.5f, World(v, Vector3.Zero), Vector3.UnitY);
        v.AddDestruction(0.5f, World(v, new Vector3(3f, 3f, 3f)), Vector3.UnitY);
        w.Run.Step(3);
        w.StepUntilBuilt(v);

        SceneObject child = v.meshFiler!.sceneObject;
        Rigidbody rb = Assert.Single(child.GetComponents<Rigidbody>());
        Assert.Equal(7f, rb.mass);
        MeshCollider collider = Assert.Single(child.GetComponents<MeshCollider>());
        Assert.True(collider.convex);
        Assert.NotNull(collider.sharedMesh);
        Assert.True(v.activeRb);
    }

    [Theory]
    [InlineData(false, false, true, true)]
    [InlineData(false, false, false, true)]    // a disabled forwarder still reacts unless it checks
    [InlineData(false, true, false, false)]
    [InlineData(false, true, true, true)]
    [InlineData(true, false, true, false)]     // the block has no body
    public void ABallThatForwardsContactsDamagesTheBlockItLandsOn(bool onlyDetectRb, bool checkEnable, bool enabled, bool damaged)
    {
        using var w = new VoxelWorld();
        VoxelObject v = Block(w, 4, 4, 4, o =>
        {
            o.delayRecalculation = false;

            // The test is about which contacts count, whatever speed the contact reports.
            o.destructionGS.minCollisionMag = 0f;
            o.destructionGS.collisionStrength = 100f;
        });
        SceneObject ball = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Sphere);
        // The ball starts three cells beyond the last layer at z = 3 and falls onto the block
        // within the 1.5 seconds stepped.
        ball.transform.position = World(v, new Vector3(1.5f, 1.5f, 6f));
        ball.AddComponent<Rigidbody>().mass = 1f;
        VoxelCollider forwarder = ball.AddComponent<VoxelCollider>();
        forwarder.onlyDetectRb = onlyDetectRb;
        forwarder.checkEnable = checkEnable;
        forwarder.enabled = enabled;
        int hits = 0;
        v.onDestruction.AddListener((_, _) => hits++);

        w.Run.StepSeconds(1.5f);

        Assert.Equal(damaged, Removed(v).Count > 0);
        Assert.Equal(damaged, hits > 0);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void AForwarderLandingOnSomethingWithoutAVoxelModelDoesNothing()
    {
        using var w = new VoxelWorld();
        SceneObject floor = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
        floor.transform.localScale = new Vector3(10f, 1f, 10f);
        SceneObject ball = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Sphere);
        ball.transform.position = new Vector3(0f, 3f, 0f);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<VoxelCollider>();

        w.Run.StepSeconds(1.5f);

        // The floor's top is at 0.5 and the ball's radius is 0.5, so a resting ball has its centre
        // near 1. Being below 1.2 shows that it landed, without which the empty logs would prove
        // nothing.
        Assert.True(ball.transform.position.Y < 1.2f);
        Assert.Empty(w.Errors);
        Assert.Empty(w.Warnings);
    }

    /// <summary>
    /// A refused hit must leave the cells alone and must not stay in destructionCount, since a
    /// count that stays up would keep later runs from rebuilding.
    /// </summary>
    [Fact]
    public void AHitOnAModelThatIsNotDestructibleOrNotBuiltIsIgnored()
    {
        using var w = new VoxelWorld();
        VoxelObject v = Block(w, 3, 3, 3, o => o.delayRecalculation = false);
        v.destructible = false;
        v.AddDestruction(5f, World(v, Vector3.Zero), Vector3.UnitY);
        Assert.Empty(Removed(v));

        VoxelObject unbuilt = VoxelWorld.Create("Unbuilt", "None.vox", o => o.destructible = true);
        unbuilt.AddDestruction(5f, Vector3.Zero, Vector3.UnitY);
        Assert.Equal(0, unbuilt.destructionCount);
    }

    /// <summary>
    /// The hit cuts 0.4 × 30 = 12 cubes at once, but they wait hidden for the rebuild. A reset that
    /// comes first must show them too, or they would stay hidden.
    /// </summary>
    [Fact]
    public void AResetShowsThePiecesWaitingForTheRebuild()
    {
        using var w = new VoxelWorld();
        VoxelObject v = Block(w, 5, 5, 5, o =>
        {
            o.destructionType = DestructionType.ActiveVoxelRemoval;
            o.isResetable = true;
        });

        v.AddDestruction(0.4f, World(v, Vector3.Zero), Vector3.UnitY);
        // Copied, because the waiting list is emptied once the pieces are shown.
        List<SceneObject> cubes = [.. v.activateOnRecalculation];
        Assert.Equal(12, cubes.Count);
        Assert.All(cubes, c => Assert.False(c.activeSelf));

        v.ResetModel(false);
        w.StepUntilBuilt(v);

        Assert.All(cubes, c => Assert.True(c.IsAlive() && c.activeSelf));
        Assert.Empty(Removed(v));
        Assert.Equal(0, v.destructionCount);
    }
}
