/*
 * Tests models that break along fragments worked out in advance: the fragment text file, the
 * random sphere split used without a usable file, and the release of fragments on a hit. Prepared
 * writes and builds a model whose fragments wait hidden under fragmentParent, each in a slot of
 * fragmentsT. A hit selects the nearest slots through fragmentBuilder, which one run holds at a
 * time, then frees those fragments, drops their slots and rebuilds the mesh. Released finds the
 * freed ones by their missing parent, and a reset parks them again.
 */
using System.Numerics;
using CsCheck;
using Engine.Core;
using Engine.Jobs;
using Engine.Physics;
using Game.Tests.Content;
using Shardwright;

namespace Game.Tests.Voxel;

public class FragmentTests
{
    /// <summary>
    /// Both files have to exist before the model is built; the fragment file's name is the one
    /// FragmentFile.PathOf gives for index 0. With fragments null none is written and the model is
    /// split at random, so tests that depend on the split seed GameRandom first.
    /// </summary>
    private static VoxelObject Prepared(VoxelWorld w, int x, int y, int z, string? fragments, Action<VoxelObject>? configure = null, string name = "Rock")
    {
        string file = w.Write("Parts/" + name + ".vox", VoxelWorld.Full(x, y, z));
        if (fragments is not null)
        {
            w.WriteBytes("Parts/" + name + "_0.txt", System.Text.Encoding.ASCII.GetBytes(fragments));
        }

        VoxelObject v = VoxelWorld.Create(name, file, o =>
        {
            o.destructible = true;
            o.destructionType = DestructionType.PreCalculatedFragments;
            o.destructionSS.collisionClip = [];
            configure?.Invoke(o);
        });
        v.Init(false);
        Assert.True(w.StepUntilBuilt(v));
        return v;
    }

    /// <summary>
    /// A waiting fragment is a child of fragmentParent, so one without a parent has been cut loose.
    /// voxOrigin limits the result to this model.
    /// </summary>
    private static List<Transform> Released(VoxelObject v) =>
        [.. EngineObject.FindObjectsOfType<VoxelFragment>().Where(f => f.transform.parent is null && f.voxOrigin == v).Select(f => f.transform)];

    private static void StepUntilQuiet(VoxelWorld w, VoxelObject v)
    {
        WorkerWaits.StepUntil(w.Run, () => v.destructionCount == 0 && v.RunningMeshBuilds == 0);
    }

    /// <summary>
    /// Each .vox in the path becomes an underscore, then the index and .txt follow: a.vox/b.vox
    /// with 12 turns into a_/b_ and then a_/b_12.txt. The match is case-sensitive, so Head.VOX
    /// keeps its ending and gets no underscore.
    /// </summary>
    [Theory]
    [InlineData("Parts/Arm.vox", 1, "Parts/Arm_1.txt")]
    [InlineData("Body/Head.vox", 0, "Body/Head_0.txt")]
    [InlineData("Body/Head.VOX", 0, "Body/Head.VOX0.txt")]
    [InlineData("a.vox/b.vox", 12, "a_/b_12.txt")]
    public void TheFragmentFileSitsBesideTheModelFile(string path, int index, string expected) =>
        Assert.Equal(expected, FragmentFile.PathOf(path, index));

    /// <summary>
    /// A null result means the whole text is rejected. A null inside the array is an empty piece
    /// that keeps its slot, as after a trailing semicolon. Spaces, a plus sign and a line break
    /// around a number are accepted, but one bad piece also rejects the good ones beside it.
    /// </summary>
    public static TheoryData<string, int[]?[]?> ParseCases => new()
    {
        { "0,1,2;3,4;", [[0, 1, 2], [3, 4], null] },
        { "5,6; ;7", [[5, 6], null, [7]] },
        { " 1 ,+2\n;3", [[1, 2], [3]] },
        { "0,1;\n", null },      // a piece that is only a line break
        { "0,,1", null },
        { "0,1,", null },
        { "0,8", null },         // outside a grid of 8 cells
        { "-1", null },
        { "a;1", null },
    };

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void AFragmentFileParsesIntoListsOrIsRejectedWhole(string text, int[]?[]? expected)
    {
        List<int[]?>? lists = FragmentFile.Parse(text, 8, out string? error);
        if (expected is null)
        {
            Assert.Null(lists);
            Assert.NotNull(error);
            return;
        }

        Assert.Equal(expected, lists);
    }

    /// <summary>
    /// No semicolon follows the last piece, since a trailing one would read back as an extra empty
    /// piece.
    /// </summary>
    [Fact]
    public void WrittenFragmentsReadBackAsTheSameLists()
    {
        int[][] fragments = [[0, 1, 2], [7], [3, 4]];
        string text = FragmentFile.Write(fragments);

        Assert.Equal("0,1,2;7;3,4", text);
        Assert.Equal(fragments, FragmentFile.Parse(text, 8, out _)!);
    }

    /// <summary>
    /// Either way the fragments must cover the active cells once each. The sorted list keeps
    /// duplicates, so a cell in two fragments fails the comparison just as a missing one does.
    /// </summary>
    [Theory]
    [InlineData("Character/Worker/Worker-2-Head.vox", true)]
    [InlineData("Character/Worker/Worker-2-Head.vox", false)]
    [InlineData("Props/Crate.vox", true)]
    public void ACommittedModelReadsItsFragmentFileAndSplitsAtRandomOnlyWithoutIt(string model, bool withFile)
    {
        using var w = new VoxelWorld();
        w.WriteBytes(model, File.ReadAllBytes(Path.Combine(AssetFolder.Assets, model)));
        string fragments = FragmentFile.PathOf(model, 0);
        string text = File.ReadAllText(Path.Combine(AssetFolder.Assets, fragments));
        if (withFile)
        {
            w.WriteBytes(fragments, System.Text.Encoding.ASCII.GetBytes(text));
        }

        VoxelObject v = VoxelWorld.Create("Model", model, o =>
        {
            o.destructible = true;
            o.destructionSS.collisionClip = [];
            o.buildEntire = false;
        });
        v.Init(false);
        Assert.True(w.StepUntilBuilt(v));

        List<int> covered = [.. v.fragmentsT.SelectMany(t => t!.GetComponent<VoxelFragment>()!.fragment).Order()];
        Assert.Equal(Enumerable.Range(0, v.data.Blocks.Length).Where(i => v.data.Blocks[i].active), covered);
        Assert.Equal(withFile ? [] : ["No Fragment File found, consider precaulculating Fragments in the Editor"], w.Warnings);
        if (withFile)
        {
            Assert.Equal(text.Split(';').Length, v.fragmentsT.Length);
        }
    }

    /// <summary>
    /// The 8 cells share a mass of 16, so a cell weighs 2 and the pieces of three and two cells
    /// weigh 6 and 4. The trailing semicolon gives a third slot that stays null. Cells 5 to 7
    /// belong to no piece, which is accepted without a warning.
    /// </summary>
    [Fact]
    public void AFileBuildsNamedHiddenFragmentsWithOneSlotPerPiece()
    {
        using var w = new VoxelWorld();
        VoxelObject v = Prepared(w, 2, 2, 2, "0,1,2;3,4;", o => o.totalMass = 16f);

        Assert.Equal(3, v.fragmentsT.Length);
        Assert.Null(v.fragmentsT[2]);
        Assert.Equal(["Rock Fragment 0", "Rock Fragment 1"], v.fragmentsT.Take(2).Select(t => t!.sceneObject.name));
        Assert.All(v.fragmentsT.Take(2), t => Assert.False(t!.sceneObject.activeSelf));
        Assert.Equal([3f * 2f, 2f * 2f], v.fragmentsT.Take(2).Select(t => t!.GetComponent<Rigidbody>()!.mass));
        Assert.Equal([3, 4], v.fragmentsT[1]!.GetComponent<VoxelFragment>()!.fragment);
        Assert.Same(v.fragmentParent, v.fragmentsT[0]!.parent);
        Assert.DoesNotContain(w.Warnings, m => m.Contains("Fragment", StringComparison.Ordinal));
    }

    /// <summary>
    /// A 3 × 3 × 3 grid has cells 0 to 26, so 99 and -3 lie outside it.
    /// </summary>
    [Theory]
    [InlineData("0,1;\n")]
    [InlineData("0,99")]
    [InlineData("-3,1")]
    public void ABadFileIsRejectedWithOneWarningAndTheModelIsSplitAtRandom(string text)
    {
        using var w = new VoxelWorld();
        GameRandom.InitState(5);
        VoxelObject v = Prepared(w, 3, 3, 3, text);

        // The message for a missing file must not follow the one for a bad file.
        Assert.Single(w.Warnings);
        Assert.Contains("cannot be used", w.Warnings[0], StringComparison.Ordinal);
        Transform mesh = v.meshFiler!.transform;
        // A second parent under the mesh would be a leftover of the rejected file.
        Assert.Single(Enumerable.Range(0, mesh.childCount), i => mesh.GetChild(i).sceneObject.name == "FragmentParent");
        List<int> covered = [.. v.fragmentsT.SelectMany(t => t!.GetComponent<VoxelFragment>()!.fragment).Order()];
        Assert.Equal(Enumerable.Range(0, 27), covered);
    }

    /// <summary>
    /// The active cells have indices 2, 3 and 7. In index order, (0, 1, 0) replaces (2, 0, 0)
    /// because its x is lower, and (1, 0, 1) replaces that because its y is lower, so the highest
    /// index wins. A grid without active cells gives -1.
    /// </summary>
    [Fact]
    public void TheSeedIsReplacedByACellLowerOnAnyAxis()
    {
        using var w = new VoxelWorld();
        VoxelObject v = new SceneObject("Seed").AddComponent<VoxelObject>();
        v.notBuildOnStart = true;
        var blocks = new Shardwright.Voxel[3 * 2 * 2];
        int At(int x, int y, int z) => x + ((y + (z * 2)) * 3);
        foreach (int i in new[] { At(2, 0, 0), At(0, 1, 0), At(1, 0, 1) })
        {
            blocks[i].active = true;
        }

        Assert.Equal(At(1, 0, 1), v.GetNext(new VoxelData(new Int3(3, 2, 2), blocks)));
        Assert.Equal(-1, v.GetNext(new VoxelData(new Int3(3, 2, 2), new Shardwright.Voxel[12])));
    }

    [Fact]
    public void ASplitWhereEveryCellIsItsOwnSphereIsKept()
    {
        using var w = new VoxelWorld();
        VoxelObject v = Prepared(w, 1, 1, 1, null);

        Assert.Empty(w.Errors);
        Transform only = Assert.Single(v.fragmentsT)!;
        Assert.Equal([0], only.GetComponent<VoxelFragment>()!.fragment);
    }

    /// <summary>
    /// For random sizes, radii and fill, the lists must be non-empty, share no cell and together
    /// hold the active cells. About a third of the cells start inactive.
    /// </summary>
    [Fact]
    public void TheSphereSplitPartitionsExactlyTheActiveCells()
    {
        using var w = new VoxelWorld();
        VoxelObject v = new SceneObject("Split").AddComponent<VoxelObject>();
        v.notBuildOnStart = true;
        Gen.Select(Gen.Int[1, 7], Gen.Int[1, 7], Gen.Int[1, 7], Gen.Float[0.2f, 4f], Gen.Int[0, 1000]).Sample(
            (x, y, z, radius, seed) =>
            {
                var random = new Random(seed);
                var blocks = new Shardwright.Voxel[x * y * z];
                for (int i = 0; i < blocks.Length; i++)
                {
                    blocks[i].active = random.Next(3) > 0;
                }

                v.data = new VoxelData(new Int3(x, y, z), blocks);
                v.length = v.data.Size;
                v.destructionPFS.fragSphereRadiusMin = radius / 2f;
                v.destructionPFS.fragSphereRadiusMax = radius;
                GameRandom.InitState(seed);

                List<int[]> lists = v.SphereLists()!;
                List<int> all = [.. lists.SelectMany(l => l)];
                Assert.All(lists, l => Assert.NotEmpty(l));
                Assert.Equal(all.Count, all.Distinct().Count());
                Assert.Equal(Enumerable.Range(0, blocks.Length).Where(i => blocks[i].active), all.Order());
                // Inactive cells start with a zero colour here, so a coloured one would mean that
                // the split had written to the grid.
                Assert.All(blocks, b => Assert.True(b.active || b.color == Vector4.Zero));
            },
            iter: 200,
            threads: 1);
    }

    /// <summary>
    /// Coordinates from 0 to 4 make equal distances common, and whole-number squares make them
    /// exact. LINQ's OrderBy is stable, so the lower index comes first in a tie, and the job has to
    /// match that.
    /// </summary>
    [Fact]
    public void TheJobKeepsTheNearestSlotsLikeAStableSortByDistance()
    {
        Gen.Select(Gen.Int[0, 4].Array[3].Array[0, 30], Gen.Int[1, 12], Gen.Int[0, 4].Array[3]).Sample(
            (cells, getCount, target) =>
            {
                Vector3[] positions = [.. cells.Select(c => new Vector3(c[0], c[1], c[2]))];
                var point = new Vector3(target[0], target[1], target[2]);
                var job = new FragmentJob
                {
                    positions = new NativeArray<Vector3>(positions),
                    outputIndex = new NativeArray<int>(getCount),
                    targetPoint = point,
                    getCount = getCount,
                };
                // With 3 positions and a getCount of 5, the last two outputs must still be -1,
                // which marks an unused place.
                job.outputIndex.AsSpan().Fill(-1);
                job.Execute();

                int[] expected = [.. Enumerable.Range(0, positions.Length)
                    .OrderBy(i => Vector3.DistanceSquared(positions[i], point))
                    .Take(getCount)
                    .Concat(Enumerable.Repeat(-1, getCount))
                    .Take(getCount)];
                Assert.Equal(expected, job.outputIndex.ToArray());
            },
            iter: 500);
    }

    /// <summary>
    /// The model has 1728 cells and a mass of 1728, so a fragment's mass equals its cell count.
    /// Strength 1 allows 30 cells: the job turns that into a number of fragments up front, while
    /// the other path counts cells as it goes.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHitReleasesTheNearestFragmentsWithinReachAndTheyGoAfterFiveSeconds(bool useJob)
    {
        using var w = new VoxelWorld();
        GameRandom.InitState(11);
        VoxelObject v = Prepared(w, 12, 12, 12, null, o =>
        {
            o.destructionPFS.useJobFragmentation = useJob;
            o.totalMass = 1728f;
        });
        Vector3 hit = DestructionTests.World(v, new Vector3(11f, 11f, 11f));
        // Taken before the hit, since released fragments leave fragmentsT. The 100 is the reach of
        // 10 squared.
        List<Transform> order = [.. v.fragmentsT.Select(t => t!)
            .Where(t => Vector3.DistanceSquared(t.position, hit) <= 100f)
            .OrderBy(t => Vector3.DistanceSquared(t.position, hit))];
        int slots = v.fragmentsT.Length;

        v.AddDestruction(1f, hit, Vector3.UnitY);
        StepUntilQuiet(w, v);

        List<Transform> released = Released(v);
        List<Transform> expected;
        if (useJob)
        {
            // At most floor(30 / 3.5) = 8, all among the 8 nearest slots.
            expected = [.. order.Take(8)];
        }
        else
        {
            // Nearest first until at least 30 cells have gone.
            expected = [];
            int spent = 0;
            // TakeWhile is lazy and reads spent again before each fragment, so the last one may
            // overshoot: with sizes 12, 11 and 10 the third is still taken at 23 and the sum ends
            // at 33.
            foreach (Transform t in order.TakeWhile(_ => spent < 30))
            {
                expected.Add(t);
                spent += t.GetComponent<VoxelFragment>()!.fragment.Length;
            }
        }

        Assert.Equal(expected.Select(t => t.sceneObject.name).Order(), released.Select(t => t.sceneObject.name).Order());
        Assert.Equal(slots - released.Count, v.fragmentsT.Length);
        Assert.All(released, t =>
        {
            Assert.True(t.sceneObject.activeSelf);
            Assert.All(t.GetComponent<VoxelFragment>()!.fragment, c => Assert.False(v.data.Blocks[c].active));
            Assert.Equal(t.GetComponent<VoxelFragment>()!.fragment.Length, t.GetComponent<Rigidbody>()!.mass, 3);
        });
        // The selection must be given back at the end, or the next hit would have to wait for it.
        Assert.Null(v.fragmentBuilder);

        w.Run.StepSeconds(5.2f);
        Assert.All(released, t => Assert.False(t.sceneObject.IsAlive()));
    }

    [Fact]
    public void AFrameShowsAtMostItsShareOfReleasedFragmentsTheRestFollowInOrderAndAResetParksThoseThatWait()
    {
        using var w = new VoxelWorld();
        GameRandom.InitState(11);
        VoxelObject v = Prepared(w, 12, 12, 12, null, o =>
        {
            o.destructionPFS.useJobFragmentation = true;
            o.totalMass = 1728f;
            o.isResetable = true;
        });
        FragmentRelease.Current.PerFrame = 2;
        Vector3 hit = DestructionTests.World(v, new Vector3(11f, 11f, 11f));
        int slots = v.fragmentsT.Length;

        // The hit cuts every fragment it takes at once; they are shown two a frame.
        v.AddDestruction(1f, hit, Vector3.UnitY);
        var shown = new List<int>();
        int cut = 0;
        // cut and the first entry of shown are set in the same step, so shown[^1] is read only
        // once the list has an entry.
        for (int i = 0; i < 60 && (cut == 0 || shown[^1] < cut); i++)
        {
            w.Run.Step();
            if (Released(v).Count(t => t.sceneObject.activeSelf) is > 0 and int n)
            {
                cut = slots - v.fragmentsT.Length;
                shown.Add(n);
            }
        }

        // At least 5 makes the release last three frames or more; 8 is the job's limit at strength
        // 1.
        Assert.InRange(cut, 5, 8);
        // The number shown grows by two a frame up to the cut: 7 fragments give 2, 4, 6, 7, which
        // is (7 + 1) / 2 = 4 entries.
        Assert.Equal(Enumerable.Range(1, (cut + 1) / 2).Select(k => Math.Min(2 * k, cut)), shown);

        // A reset while some wait parks them with the shown ones, and none comes out later.
        v.ResetModel(true);
        w.StepUntilBuilt(v);
        v.AddDestruction(1f, hit, Vector3.UnitY);
        w.Run.StepUntil(() => Released(v).Any(t => t.sceneObject.activeSelf), 60);
        Assert.Equal(2, Released(v).Count(t => t.sceneObject.activeSelf));
        v.ResetModel(true);
        w.StepUntilBuilt(v);
        w.Run.Step(5);

        Assert.Empty(Released(v));
        Assert.Equal(slots, v.fragmentsT.Length);
    }

    /// <summary>
    /// Only one selection is open at a time, so the second hit waits for the first. Each may take
    /// floor(15 / 3.5) = 4 fragments, 8 together.
    /// </summary>
    [Fact]
    public void TwoHitsInOneFrameTakeTurnsAndAStuckSelectionMakesTheWaiterGiveUpButStillRebuild()
    {
        using var w = new VoxelWorld();
        GameRandom.InitState(2);
        VoxelObject v = Prepared(w, 10, 10, 10, null);
        int slots = v.fragmentsT.Length;

        v.AddDestruction(0.5f, DestructionTests.World(v, Vector3.Zero), Vector3.UnitY);
        v.AddDestruction(0.5f, DestructionTests.World(v, new Vector3(9f, 9f, 9f)), Vector3.UnitY);
        StepUntilQuiet(w, v);
        Assert.Equal(0, v.destructionCount);
        Assert.Equal(8, Released(v).Count);
        Assert.Equal(slots - 8, v.fragmentsT.Length);

        // A selection nobody finishes.
        v.fragmentBuilder = new FragmentBuilder([], 1, Vector3.Zero);
        int builds = v.MeshBuildsStarted;
        v.AddDestruction(0.5f, DestructionTests.World(v, new Vector3(0f, 9f, 0f)), Vector3.UnitY);
        // After 9 frames the hit is still waiting. Within the next 3 it gives up and releases
        // nothing, but as the last run in flight it still starts the rebuild.
        w.Run.Step(9);
        Assert.Equal(1, v.destructionCount);
        w.Run.Step(3);

        Assert.Equal(0, v.destructionCount);
        Assert.Equal(8, Released(v).Count);
        Assert.Equal(builds + 1, v.MeshBuildsStarted);
    }

    /// <summary>
    /// The selection stays open after the call returns, so the stop interrupts the run midway. The
    /// stop itself must dispose of the selection, clear the field and lower the count; a leftover
    /// would make later hits wait and give up.
    /// </summary>
    [Fact]
    public void AStoppedRunGivesBackItsSelectionSoLaterHitsGoOn()
    {
        using var w = new VoxelWorld();
        GameRandom.InitState(4);
        VoxelObject v = Prepared(w, 8, 8, 8, null);

        v.AddDestruction(0.5f, DestructionTests.World(v, Vector3.Zero), Vector3.UnitY);
        FragmentBuilder? selection = v.fragmentBuilder;
        Assert.NotNull(selection);
        v.StopAllCoroutines();

        Assert.Null(v.fragmentBuilder);
        Assert.True(selection.IsDisposed);
        Assert.Equal(0, v.destructionCount);

        v.AddDestruction(0.5f, DestructionTests.World(v, Vector3.Zero), Vector3.UnitY);
        StepUntilQuiet(w, v);
        Assert.NotEmpty(Released(v));
    }

    [Fact]
    public void AResetParksEveryFragmentAgainAndFillsTheSlots()
    {
        using var w = new VoxelWorld();
        GameRandom.InitState(8);
        VoxelObject v = Prepared(w, 8, 8, 8, null, o => o.isResetable = true);
        int slots = v.fragmentsT.Length;
        v.AddDestruction(0.5f, DestructionTests.World(v, Vector3.Zero), Vector3.UnitY);
        StepUntilQuiet(w, v);
        List<Transform> released = Released(v);
        Assert.NotEmpty(released);

        v.ResetModel(true);
        w.StepUntilBuilt(v);
        // Longer than the five seconds after which released fragments are destroyed, so the reset
        // must have called that off.
        w.Run.StepSeconds(6f);

        Assert.Equal(slots, v.fragmentsT.Length);
        Assert.All(released, t =>
        {
            Assert.True(t.sceneObject.IsAlive());
            Assert.False(t.sceneObject.activeSelf);
            Assert.Same(v.fragmentParent, t.parent);
        });
        // All 8 × 8 × 8 = 512 cells are active again.
        Assert.Equal(512, v.GetVoxelCount());
    }
}
