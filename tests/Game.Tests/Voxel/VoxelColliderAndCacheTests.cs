/*
 * Checks what happens to a voxel object's mesh after it is built, and how its model file is read.
 * The hull tests compare the points kept for a collider with all vertices of the mesh. The
 * collider tests build many limbs in one frame through InitAll, which uses up that frame's
 * collider budget, and then step the world to see who waits and in what state. The last tests
 * cover the file cache: a rewritten file, cells not shared between objects, and a read that
 * outlives a change of folder.
 */
using System.Numerics;
using CsCheck;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Storage;
using Shardwright;

namespace Game.Tests.Voxel;

public class VoxelColliderAndCacheTests
{
    /// <summary>
    /// Sides run from 1 to 5 and each cell is on or off by itself, so empty grids, holes and loose
    /// cells all turn up. The sides are drawn first because the length of the cell array depends on
    /// them.
    /// </summary>
    private static readonly Gen<VoxelData> GenGrid =
        Gen.Select(Gen.Int[1, 5], Gen.Int[1, 5], Gen.Int[1, 5]).SelectMany((x, y, z) =>
            Gen.Bool.Array[x * y * z].Select(cells =>
            {
                var blocks = new Shardwright.Voxel[x * y * z];
                for (int i = 0; i < blocks.Length; i++)
                {
                    blocks[i] = cells[i] ? new Shardwright.Voxel(new Vector4(200f, 40f, 40f, 255f), true) : default;
                }

                return new VoxelData(new Int3(x, y, z), blocks);
            }));

    /// <summary>
    /// The builder is disposed on return, so callers read a mesh that has to outlive it. A grid
    /// with no active cell gives an empty mesh, not null.
    /// </summary>
    private static VoxelMeshData Mesh(VoxelData grid)
    {
        using var b = new MeshBuilderSafe();
        b.StartMeshDrawing(grid, Engine.Jobs.Allocator.Persistent);
        return b.GetVoxelObject(true)!;
    }

    [Fact]
    public void TheHullCornersSpanTheSameConvexShapeAsAllVertices()
    {
        // 64 unit vectors spread over the sphere: the height climbs evenly from -63/64 to 63/64, r
        // is the radius that keeps the length at 1, and phi turns a fixed angle per step.
        Vector3[] directions = [.. Enumerable.Range(0, 64).Select(i =>
        {
            float t = (i + 0.5f) / 64f, phi = i * 2.39996f;
            float r = MathF.Sqrt(1f - ((2f * t) - 1f) * ((2f * t) - 1f));
            return new Vector3(r * MathF.Cos(phi), (2f * t) - 1f, r * MathF.Sin(phi));
        })];
        GenGrid.Sample(
            grid =>
            {
                VoxelMeshData mesh = Mesh(grid);
                // An empty mesh has no vertices, and Max over none would throw.
                if (mesh.IsEmpty)
                {
                    return;
                }

                Vector3[] corners = HullPoints.Candidates(mesh.Vertices);
                Vector3[] vertices = mesh.Vertices.ToArray();
                Assert.All(corners, c => Assert.Contains(c, vertices));
                Assert.Equal(corners.Length, corners.Distinct().Count());
                foreach (Vector3 d in directions)
                {
                    // The farthest reach of a point set in a direction is found at a corner of its
                    // hull. If the kept corners reach as far as all vertices in each direction
                    // tried, no corner that matters there was dropped.
                    float all = vertices.Max(v => Vector3.Dot(v, d));
                    float kept = corners.Max(v => Vector3.Dot(v, d));
                    Assert.Equal(all, kept, 4);
                }
            },
            iter: 200);
    }

    [Fact]
    public void ABlockKeepsOnlyItsEightCorners()
    {
        var blocks = Enumerable.Repeat(new Shardwright.Voxel(new Vector4(10f, 20f, 30f, 255f), true), 5 * 3 * 4).ToArray();
        Vector3[] corners = HullPoints.Candidates(Mesh(new VoxelData(new Int3(5, 3, 4), blocks)).Vertices);

        Assert.Equal(8, corners.Length);
        // Cells are centred on whole coordinates, so a side of n cells runs from -0.5 to n - 0.5:
        // 5 cells end at 4.5, 3 at 2.5 and 4 at 3.5.
        Assert.All(corners, c => Assert.True(c.X is -0.5f or 4.5f && c.Y is -0.5f or 2.5f && c.Z is -0.5f or 3.5f, c.ToString()));
    }

    [Fact]
    public void ManyColliderUpdatesAtOnceAreSpreadOverFramesWhileEveryMeshShowsAtOnce()
    {
        using var w = new VoxelWorld();
        string file = w.Write("Brick.vox", VoxelWorld.Full(3, 2, 2));
        var limbs = new List<VoxelObject>();
        for (int i = 0; i < 40; i++)
        {
            var bone = new SceneObject("Bone " + i);
            bone.transform.position = new Vector3(i * 4f, 0f, 0f);
            bone.AddComponent<Rigidbody>().isKinematic = true;
            // With a shape already on the body, the limb's own collider is not its only one and
            // may be made to wait. The next test leaves this box out.
            bone.AddComponent<BoxCollider>();
            limbs.Add(VoxelWorld.Create("Limb " + i, file, o => o.loadingTime = 0, bone.transform));
        }

        // Holds, for each frame, how many limbs have their collider mesh so far.
        var taken = new List<int>();
        var trigger = new SceneObject("Trigger").AddComponent<InitAll>();
        trigger.targets = limbs;
        for (int f = 0; f < 40 && (taken.Count == 0 || taken[^1] < limbs.Count); f++)
        {
            w.Run.Step();
            // Checked from the first frame on: the visible mesh must not wait for the collider.
            Assert.All(limbs, v => Assert.NotNull(v.meshFiler?.sharedMesh));
            taken.Add(limbs.Count(v => v.ModelCollider!.sharedMesh is not null));
        }

        Assert.Equal(limbs.Count, taken[^1]);
        Assert.True(taken.Count > 2, "every collider took its mesh in the frame it was built: " + string.Join(",", taken));
        // How many updates of this cost fit into a frame's budget of 4. A cost of 0.5, for
        // example, would allow 8.
        int perFrame = (int)(4f / ColliderBudget.Cost(limbs[0].ModelCollider!.sharedMesh!, true));
        // Turns running totals into steps per frame, so 8, 16, 20 becomes 8, 8, 4. Each frame must
        // take at least one, even if a single mesh costs more than the budget, or the queue would
        // never drain.
        Assert.All(taken.Zip(taken.Skip(1), (a, b) => b - a).Prepend(taken[0]), n => Assert.InRange(n, 1, Math.Max(1, perFrame)));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void AColliderThatIsItsBodysOnlyShapeTakesItsFirstMeshAtOnceEvenWhenTheFrameIsSpent()
    {
        using var w = new VoxelWorld();
        string file = w.Write("Brick.vox", VoxelWorld.Full(3, 2, 2));
        var limbs = new List<VoxelObject>();
        for (int i = 0; i < 30; i++)
        {
            var bone = new SceneObject("Bone " + i);
            bone.AddComponent<Rigidbody>().isKinematic = true;
            limbs.Add(VoxelWorld.Create("Limb " + i, file, o => o.loadingTime = 0, bone.transform));
        }

        var trigger = new SceneObject("Trigger").AddComponent<InitAll>();
        trigger.targets = limbs;
        w.Run.Step();

        // After a single step all 30 have their mesh: a body with no other shape would otherwise
        // have nothing to collide with, so its first mesh does not wait for budget.
        Assert.All(limbs, v => Assert.NotNull(v.ModelCollider!.sharedMesh));
    }

    // A wall whose rebuilds (made by rebuild) queue for the collider behind 30 limbs that spend the frame's budget.
    private static (VoxelObject Wall, VoxelObject[] All) WallBehindASpentFrame(VoxelWorld w, Action<VoxelObject> rebuild)
    {
        // Six cells in a row along X, so the width of a mesh tells which rebuild it came from.
        string file = w.Write("Brick.vox", VoxelWorld.Full(6, 1, 1));
        var others = new List<VoxelObject>();
        for (int i = 0; i < 30; i++)
        {
            var bone = new SceneObject("Bone " + i);
            bone.AddComponent<Rigidbody>().isKinematic = true;
            bone.AddComponent<BoxCollider>();
            others.Add(VoxelWorld.Create("Limb " + i, file, o => o.loadingTime = 0, bone.transform));
        }

        VoxelObject v = VoxelWorld.Create("Wall", file, o => o.loadingTime = 0);
        // Built before the crowded frame, so the wall already holds a first collider mesh and a
        // later rebuild is a replacement that can be queued.
        v.Init(false);
        Assert.NotNull(v.ModelCollider!.sharedMesh);

        var trigger = new SceneObject("Trigger").AddComponent<InitAll>();
        trigger.targets = others;
        // Runs in the same Update, right after the limbs are built, so the wall's rebuild comes
        // behind them.
        trigger.after = () => rebuild(v);
        w.Run.Step();
        // Guards the setup: if the limbs no longer used up the frame, the tests built on this
        // would pass without testing a wait.
        Assert.True(v.IsColliderPending);
        return (v, [.. others, v]);
    }

    private static void Rebuild(VoxelObject v, int removedCell)
    {
        // Changes the cells only; the mesh follows from the coroutine started next. In a row of
        // six, cell 5 is the far X end.
        Shardwright.VoxelGrid.Remove(v.data, removedCell);
        v.StartCoroutine(v.CreateVoxelMesh(v.meshFiler, false));
    }

    [Fact]
    public void ANewerMeshOvertakesAnOlderOneStillWaitingForTheCollider()
    {
        using var w = new VoxelWorld();

        // Two rebuilds queue, the later one smaller.
        (VoxelObject v, VoxelObject[] all) = WallBehindASpentFrame(w, wall =>
        {
            Rebuild(wall, 5);
            Rebuild(wall, 4);
        });
        w.StepUntilBuilt(all);

        Assert.Equal(v.meshFiler!.sharedMesh!.bounds, v.ModelCollider!.sharedMesh!.bounds);
        // Removing cells 5 and 4 leaves four. A width of 5 would mean the older mesh was taken
        // last.
        Assert.Equal(4f, v.ModelCollider.sharedMesh.bounds.size.X, 4);
    }

    [Fact]
    public void AReplacedMeshKeepsItsStorageWhileTheColliderHoldsItAndHandsItBackAfterwards()
    {
        using var w = new VoxelWorld();
        Mesh? first = null;
        (VoxelObject v, VoxelObject[] all) = WallBehindASpentFrame(w, wall =>
        {
            // Must be read before the rebuild, which puts another mesh on the filter.
            first = wall.meshFiler!.sharedMesh;
            Rebuild(wall, 5);
        });

        // The filter shows the new mesh; the collider still has the first one, which must stay whole.
        Mesh second = v.meshFiler!.sharedMesh!;
        Assert.NotSame(first, second);
        Assert.Same(first, v.ModelCollider!.sharedMesh);
        // A box in one piece has six faces of four vertices, 24 in all, whatever its length, so
        // the width is checked as well.
        Assert.Equal(24, first!.vertexCount);
        Assert.Equal(6f, first.bounds.size.X, 4);

        Assert.True(w.StepUntilBuilt(all));
        Assert.Same(second, v.ModelCollider.sharedMesh);
        // A vertex count of 0 shows that the storage was handed back, which may happen only once
        // the collider has moved on to the second mesh.
        Assert.Equal(0, first.vertexCount);
        Assert.Equal(24, second.vertexCount);
        Assert.Equal(5f, second.bounds.size.X, 4);

        // Destroyed, the object hands its last mesh back too.
        EngineObject.Destroy(v.sceneObject);
        w.Run.Step();
        Assert.Equal(0, second.vertexCount);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void AHandOffCutShortByHidingNoLongerWaitsAndIsMadeWhenShown()
    {
        using var w = new VoxelWorld();
        (VoxelObject v, VoxelObject[] all) = WallBehindASpentFrame(w, wall => Rebuild(wall, 5));

        v.sceneObject.SetActive(false);
        // Hiding ends the wait, so the object must not go on reporting a pending collider while it
        // is hidden.
        Assert.False(v.IsColliderPending);
        w.Run.Step();
        v.sceneObject.SetActive(true);
        Assert.True(w.StepUntilBuilt(all));
        // The removal of cell 5 must still reach the collider: 5 wide, not the 6 of the first
        // mesh.
        Assert.Equal(5f, v.ModelCollider!.sharedMesh!.bounds.size.X, 4);
    }

    [Fact]
    public void ARewrittenFileIsReadAgainAndObjectsOfOneFileShareNothingLive()
    {
        using var w = new VoxelWorld();
        string file = w.Write("Skin/Head.vox", VoxelWorld.Full(2, 2, 2));
        var template = SceneObject.CreateTemplate("Head");
        VoxelObject t = template.AddComponent<VoxelObject>();
        // Set on the template, before it is instantiated, so each copy has the path from the
        // start.
        t.path = file;
        t.notBuildOnStart = true;

        // Made from a template, the object knows its file when it is created and reads it ahead.
        VoxelObject a = EngineObject.Instantiate(template).GetComponent<VoxelObject>()!;
        VoxelObject b = EngineObject.Instantiate(template).GetComponent<VoxelObject>()!;
        a.Init(false);
        b.Init(false);
        // Both come from one file, but each needs its own cell array, or removing a cell from one
        // would change the other.
        Assert.NotSame(a.data.Blocks, b.data.Blocks);
        Shardwright.VoxelGrid.Remove(a.data, 0);
        Assert.Equal(8, b.GetVoxelCount());

        // Moves the old file's write time back by 30 s, so the rewrite differs clearly even where
        // file times are coarse.
        File.SetLastWriteTimeUtc(Path.Combine(w.Folder, file), DateTime.UtcNow.AddSeconds(-30));
        w.Write(file, VoxelWorld.Full(3, 3, 3));
        // The model built from the old file is removed and stepped away before Init is called
        // again.
        EngineObject.Destroy(b.meshFiler!.sceneObject);
        w.Run.Step();
        b.Init(false);

        Assert.Equal(new Int3(3, 3, 3), b.length);
        Assert.Equal(27, b.GetVoxelCount());
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void AFileReadAheadComesFromTheFolderItWasAskedInWhenTheFolderChangesBeforeTheRead()
    {
        using var w = new VoxelWorld();
        string other = Path.Combine(Path.GetTempPath(), "voxel-other-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(other);
        try
        {
            // The reads ahead run on workers; the folder changes (as a test or tool points it elsewhere) before they start.
            for (int i = 0; i < 8; i++)
            {
                string file = w.Write("Ahead" + i + ".vox", VoxelWorld.Full(2, 2, 2));
                // The previous round left the folder pointing at the other one, so it is set back
                // before the file is located.
                DataPaths.OverrideStreamingAssets(w.Folder);
                Assert.True(VoxFileCache.TryLocate(file, out VoxFileCache.Location location));
                VoxFileCache.Prefetch(file);
                // The other folder is empty, so a read that looked up the folder only now would
                // find no file.
                DataPaths.OverrideStreamingAssets(other);
                Assert.Equal(8, VoxFileCache.Read(location)?.Source.Models[0].Voxels.Length);
            }
        }
        finally
        {
            // Points the engine back at the world's folder before the other one is deleted.
            DataPaths.OverrideStreamingAssets(w.Folder);
            Directory.Delete(other, recursive: true);
        }

        Assert.Empty(w.Errors);
    }

    /// <summary>Builds its targets inside a frame, as a ragdoll builds its limbs.</summary>
    public sealed class InitAll : Behaviour
    {
        public List<VoxelObject>? targets;
        /// <summary>
        /// Optional; called once, in the same frame as the builds and after the last of them.
        /// </summary>
        public Action? after;

        protected override void Update()
        {
            if (targets is null)
            {
                return;
            }

            foreach (VoxelObject v in targets)
            {
                v.Init(false);
            }

            // Cleared so that later frames build nothing and do not call after again.
            targets = null;
            after?.Invoke();
        }
    }
}
