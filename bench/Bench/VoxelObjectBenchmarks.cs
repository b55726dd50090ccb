using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine.Core;
using Engine.Jobs;
using Engine.Physics;
using Engine.Storage;
using Shardwright;

namespace Bench;

/// <summary>
/// Building the sixteen limb models of generated characters (the Worker and the Knight, one human and one heavy body,
/// alternating) as voxel objects on their ragdoll bones. As in the game, the characters are instantiated from
/// templates (which starts reading their model files ahead on workers), live a few frames, and then every limb's
/// <see cref="VoxelObject.Init"/> runs in one frame; a build is timed from that frame to the one that installs the
/// last mesh. On jobs, the main thread converts the grids and makes the mesh children while the meshes are built and
/// assembled on workers; the baseline meshes the same models synchronously, every job running on the main thread
/// inside the frame that builds. Without read-ahead, each limb also reads and parses its file when it builds. The
/// timed builds step frames back to back until the last mesh shows; every build starts from a collected heap. The Longest frame column runs each job build
/// again in this process at the game's pace of 60 frames a second, until the physics has every collider, and gives
/// its longest main-thread frame.
/// </summary>
[Config(typeof(VoxelObjectBenchmarkConfig))]
[MemoryDiagnoser]
public class VoxelObjectBenchmarks
{
    private HeadlessRunner? runner;
    private List<VoxelObject> built = [];

    /// <summary>Characters built at once.</summary>
    [Params(1, 10)]
    public int Characters { get; set; } = 1;

    /// <summary>Points the streaming assets at the repository's assets folder.</summary>
    [GlobalSetup]
    public void Setup() => CharacterBuild.UseRepositoryAssets();

    /// <summary>A fresh engine with the characters spawned and their files read ahead.</summary>
    [IterationSetup(Targets = [nameof(MeshedSynchronously), nameof(BuiltOnJobs)])]
    public void SpawnReadAhead() => (runner, built) = CharacterBuild.SpawnAndSettle(Characters, readAhead: true);

    /// <summary>A fresh engine with the characters spawned and nothing read ahead.</summary>
    [IterationSetup(Target = nameof(BuiltOnJobsWithoutReadAhead))]
    public void SpawnCold() => (runner, built) = CharacterBuild.SpawnAndSettle(Characters, readAhead: false);

    /// <summary>Every limb built and meshed on the main thread in one frame.</summary>
    [Benchmark(Baseline = true)]
    public int MeshedSynchronously()
    {
        JobScheduler.ForceSynchronous = true;
        try
        {
            CharacterBuild.Build(runner!, built, loadingTime: 0, null);
            return CharacterBuild.CountBuilt(built);
        }
        finally
        {
            JobScheduler.ForceSynchronous = false;
        }
    }

    /// <summary>Every limb built in one frame and meshed on workers while the frames go on.</summary>
    [Benchmark]
    public int BuiltOnJobs()
    {
        CharacterBuild.Build(runner!, built, loadingTime: 1, null);
        return CharacterBuild.CountBuilt(built);
    }

    /// <summary>As <see cref="BuiltOnJobs"/>, with each limb reading and parsing its file as it builds.</summary>
    [Benchmark]
    public int BuiltOnJobsWithoutReadAhead()
    {
        CharacterBuild.Build(runner!, built, loadingTime: 1, null);
        return CharacterBuild.CountBuilt(built);
    }

    /// <summary>Throws the iteration's engine away.</summary>
    [IterationCleanup]
    public void Cleanup()
    {
        if (CharacterBuild.CountBuilt(built) != built.Count)
        {
            throw new InvalidOperationException("Only " + CharacterBuild.CountBuilt(built) + " of " + built.Count + " limbs were built.");
        }

        runner?.Quit();
        runner = null;
    }
}

/// <summary>Spawning characters as voxel objects on bones laid out from the skeleton table, and building them.</summary>
internal static class CharacterBuild
{
    private static readonly string[] Folders = ["Worker", "Knight"];
    private static readonly Dictionary<string, SceneObject> Templates = [];
    private static Dictionary<string, List<Limb>>? skeleton;
    private static bool warmedUp;

    private sealed record Limb(string Name, string? Parent, string Suffix, Vector3 Position, Vector3 ModelOffset, Vector3 BoxCenter, Vector3 BoxSize);

    public static void UseRepositoryAssets()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "VoxelSandbox.slnx")))
            {
                DataPaths.OverrideStreamingAssets(Path.Combine(dir.FullName, "assets"));
                return;
            }
        }

        throw new InvalidOperationException("No folder above " + AppContext.BaseDirectory + " holds VoxelSandbox.slnx.");
    }

    /// <summary>
    /// A fresh engine with the characters instantiated side by side and a few frames lived (bodies settled, files read
    /// ahead); without <paramref name="readAhead"/> the files read ahead are forgotten again.
    /// </summary>
    public static (HeadlessRunner Runner, List<VoxelObject> Limbs) SpawnAndSettle(int characters, bool readAhead)
    {
        Log.WriteToConsole = false;
        Log.WriteToFile = false;
        var runner = new HeadlessRunner(1f / 60f);
        VoxFileCache.Clear();
        skeleton ??= ReadSkeleton();
        Templates.Clear();
        foreach (string folder in Folders)
        {
            Templates[folder] = MakeTemplate(folder, skeleton[folder]);
        }

        var limbs = new List<VoxelObject>(characters * 16);
        for (int c = 0; c < characters; c++)
        {
            SceneObject character = EngineObject.Instantiate(Templates[Folders[c % Folders.Length]], new Vector3(c * 1.5f, 0f, 0f), Quaternion.Identity);
            limbs.AddRange(character.GetComponentsInChildren<VoxelObject>(true));
        }

        runner.Step(3);
        if (!readAhead)
        {
            VoxFileCache.Clear();
        }

        // Every build starts from a collected heap, not in the middle of the last run's garbage.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (runner, limbs);
    }

    /// <summary>
    /// Calls <see cref="VoxelObject.Init"/> on every limb inside one frame and steps frames until every limb shows its
    /// mesh. With <paramref name="frameTimes"/> it plays the game's pace instead: a frame starts every 1/60 s, each
    /// frame's main-thread time is added (milliseconds), and it goes on until every collider has taken its mesh and
    /// two more frames have let the physics turn them into shapes.
    /// </summary>
    public static void Build(HeadlessRunner runner, List<VoxelObject> limbs, int loadingTime, List<double>? frameTimes)
    {
        foreach (VoxelObject v in limbs)
        {
            v.loadingTime = loadingTime;
        }

        new SceneObject("Build trigger").AddComponent<BuildTrigger>().targets = limbs;
        bool paced = frameTimes is not null;
        var clock = Stopwatch.StartNew();
        var frame = new Stopwatch();
        int after = -1;
        for (int i = 0; i < 100_000 && after != 0; i++)
        {
            if (paced)
            {
                double start = i * 1000.0 / 60.0;
                while (clock.Elapsed.TotalMilliseconds < start)
                {
                    Thread.Sleep(0);
                }
            }

            frame.Restart();
            runner.Step();
            frameTimes?.Add(frame.Elapsed.TotalMilliseconds);
            if (after > 0)
            {
                after--;
            }
            else if (after < 0 && CountBuilt(limbs, paced) == limbs.Count)
            {
                after = paced ? 2 : 0;
            }
        }
    }

    /// <summary>The limbs that show their mesh (and, with <paramref name="colliders"/>, whose collider has taken it).</summary>
    public static int CountBuilt(List<VoxelObject> limbs, bool colliders = false)
    {
        int n = 0;
        foreach (VoxelObject v in limbs)
        {
            if (v.meshFiler?.sharedMesh is not null && v.RunningMeshBuilds == 0 && !(colliders && v.IsColliderPending))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>The most frames a measured build took until its colliders had their shapes.</summary>
    public static int FramesToColliders { get; private set; }

    /// <summary>The longest frame of each of <paramref name="runs"/> paced job builds in milliseconds, after a few builds that warm up.</summary>
    public static double[] LongestFrames(int characters, bool readAhead, int runs)
    {
        UseRepositoryAssets();
        WarmUp();
        var longest = new List<double>();
        for (int r = -3; r < runs; r++)
        {
            (HeadlessRunner runner, List<VoxelObject> limbs) = SpawnAndSettle(characters, readAhead);
            var frames = new List<double>();
            Build(runner, limbs, 1, frames);
            if (r >= 0)
            {
                longest.Add(frames.Max());
                FramesToColliders = Math.Max(FramesToColliders, frames.Count);
            }

            runner.Quit();
        }

        DataPaths.OverrideStreamingAssets(null);
        return [.. longest];
    }

    // The first measured build must not run code the JIT has not optimised yet: a few large builds of each kind, then
    // a pause for the background compiler.
    private static void WarmUp()
    {
        if (warmedUp)
        {
            return;
        }

        for (int r = 0; r < 6; r++)
        {
            (HeadlessRunner runner, List<VoxelObject> limbs) = SpawnAndSettle(10, r % 2 == 0);
            Build(runner, limbs, 1, []);
            runner.Quit();
        }

        Thread.Sleep(1000);
        warmedUp = true;
    }

    /// <summary>
    /// A character template: bones with kinematic rigid bodies and box colliders on their solid cores, each with a
    /// holder carrying the limb's voxel object (whose convex mesh collider joins the bone's body).
    /// </summary>
    private static SceneObject MakeTemplate(string folder, List<Limb> limbs)
    {
        SceneObject root = SceneObject.CreateTemplate(folder);
        var bones = new Dictionary<string, Transform>();
        foreach (Limb limb in limbs)
        {
            var bone = new SceneObject(limb.Name, limb.Parent is null ? root.transform : bones[limb.Parent]);
            bone.transform.localPosition = limb.Position;
            Rigidbody rb = bone.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.mass = MathF.Max(0.1f, limb.BoxSize.X * limb.BoxSize.Y * limb.BoxSize.Z * 500f);
            BoxCollider core = bone.AddComponent<BoxCollider>();
            core.center = limb.BoxCenter;
            core.size = limb.BoxSize;
            bones[limb.Name] = bone.transform;

            var holder = new SceneObject(limb.Name + " model", bone.transform);
            holder.transform.localPosition = limb.ModelOffset;
            VoxelObject v = holder.AddComponent<VoxelObject>();
            v.path = "Character/" + folder + "/" + folder + limb.Suffix;
            v.objectScale = 0.075f;
            v.notBuildOnStart = true;
        }

        return root;
    }

    private static Dictionary<string, List<Limb>> ReadSkeleton()
    {
        string text = StreamingAssets.ReadText("Character/skeleton.json");
        using JsonDocument doc = JsonDocument.Parse(text);
        var result = new Dictionary<string, List<Limb>>();
        foreach (string folder in Folders)
        {
            string bodyType = doc.RootElement.GetProperty("characters").EnumerateArray()
                .First(c => c.GetProperty("folder").GetString() == folder).GetProperty("bodyType").GetString()!;
            var list = new List<Limb>();
            foreach (JsonElement l in doc.RootElement.GetProperty("bodyTypes").GetProperty(bodyType).GetProperty("limbs").EnumerateArray())
            {
                list.Add(new Limb(
                    l.GetProperty("name").GetString()!,
                    l.GetProperty("parent").GetString(),
                    l.GetProperty("suffix").GetString()!,
                    Vec(l.GetProperty("position")),
                    Vec(l.GetProperty("modelOffset")),
                    Vec(l.GetProperty("boxCenter")),
                    Vec(l.GetProperty("boxSize"))));
            }

            result[folder] = list;
        }

        return result;
    }

    private static Vector3 Vec(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
}

/// <summary>Calls <see cref="VoxelObject.Init"/> on its targets in its first frame, as a ragdoll builds its limbs.</summary>
internal sealed class BuildTrigger : Behaviour
{
    /// <summary>The limbs to build.</summary>
    public List<VoxelObject>? targets;

    /// <summary>Builds every target once.</summary>
    protected internal override void Update()
    {
        if (targets is null)
        {
            return;
        }

        foreach (VoxelObject v in targets)
        {
            v.Init(false);
        }

        targets = null;
    }
}

/// <summary>Adds the Longest frame column.</summary>
public sealed class VoxelObjectBenchmarkConfig : ManualConfig
{
    /// <summary>Creates the config.</summary>
    public VoxelObjectBenchmarkConfig() => AddColumn(new LongestFrameColumn());

    private sealed class LongestFrameColumn() : TextColumn("Longest frame", "Longest main-thread frame of a job build at 60 frames a second, from the frame that calls Init until the physics has the last collider: median / worst of " + Runs + " builds (ms), and the frames that took")
    {
        private const int Runs = 25;

        protected override string Compute(BenchmarkCase benchmarkCase)
        {
            string method = benchmarkCase.Descriptor.WorkloadMethod.Name;
            if (method == nameof(VoxelObjectBenchmarks.MeshedSynchronously))
            {
                return "-";
            }

            int characters = (int)benchmarkCase.Parameters["Characters"];
            bool readAhead = method == nameof(VoxelObjectBenchmarks.BuiltOnJobs);
            double[] longest = [.. CharacterBuild.LongestFrames(characters, readAhead, Runs).Order()];
            return string.Format(CultureInfo.InvariantCulture, "{0:0.00} / {1:0.00} ({2} frames)", longest[longest.Length / 2], longest[^1], CharacterBuild.FramesToColliders);
        }
    }
}
