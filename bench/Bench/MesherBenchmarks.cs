using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine.Jobs;
using Shardwright;

namespace Bench;

/// <summary>
/// The three greedy mesh builders against the mesher they replaced (kept as the tests' reference) on a one-colour
/// 32³ sphere, a 32³ grid of half-filled random noise, a 12³ limb in four colour bands and a 62³ sphere. Each
/// builder is timed through its whole use, from the start call to the finished mesh data, run synchronously as the
/// reference is; one more run lets the three axes go to the workers. Each benchmark keeps one builder of each kind
/// and resets it after every mesh, as a holder that meshes again and again does; <see cref="NormalFreshBuilder"/>
/// makes and disposes a builder per mesh, as the voxel object does (its public builder fields hand each build's
/// front end out, so it cannot keep one). As in the voxel object, the mesh replaced by the next one hands its
/// storage back, so a rebuild fills the storage of the one before. The Vertices column gives each method's output
/// size (the same for all: they give the same mesh).
/// </summary>
[Config(typeof(MesherBenchmarkConfig))]
[MemoryDiagnoser]
public class MesherBenchmarks
{
    private VoxelData grid;
    private Vector3[] vertices = [];
    private int[] triangles = [];
    private Vector4[] colors = [];
    private Vector2[] uvs = [];
    private Vector3[] normals = [];
    private readonly MeshBuilderSafe keptSafe = new();
    private readonly MeshBuilder keptNormal = new();
    private readonly MeshBuilderParallel keptFast = new();
    private VoxelMeshData? shown;

    /// <summary>The model meshed.</summary>
    [Params("Sphere32", "Noise32", "Limb12", "Sphere62")]
    public string Model { get; set; } = "Sphere32";

    /// <summary>Builds the grid once per model.</summary>
    [GlobalSetup]
    public void Setup()
    {
        grid = MesherModels.Create(Model);

        // As a voxel object's live grid: its masks are kept beside the cells (the reference reads the cells anyway).
        VoxelGrid.Keep(grid);
        int n = MesherReference.ReferenceMesher.Build(grid).VertexCount;
        vertices = new Vector3[n];
        triangles = new int[n / 4 * 6];
        colors = new Vector4[n];
        uvs = new Vector2[n];
        normals = new Vector3[n];
    }

    /// <summary>The cell-mask mesher the bitmask sweep replaced, on the calling thread.</summary>
    [Benchmark(Baseline = true)]
    public VoxelMeshData Reference() => MesherReference.ReferenceMesher.Build(grid);

    /// <summary>The single-job builder.</summary>
    [Benchmark]
    public int Safe() => Show(MesherRuns.Synchronously(static (b, g) => MesherRuns.Safe(b.keptSafe, g), this, grid));

    /// <summary>Three axis executions, one after another.</summary>
    [Benchmark]
    public int Normal() => Show(MesherRuns.Synchronously(static (b, g) => MesherRuns.Normal(b.keptNormal, g, parallel: false), this, grid));

    /// <summary>X + Y + Z + 3 plane executions, one after another.</summary>
    [Benchmark]
    public int Fast() => Show(MesherRuns.Synchronously(static (b, g) => MesherRuns.Fast(b.keptFast, g, parallel: false), this, grid));

    /// <summary>Three axis executions on the workers, in parallel.</summary>
    [Benchmark]
    public int NormalOnWorkers() => Show(MesherRuns.Normal(keptNormal, grid, parallel: true));

    /// <summary>As <see cref="Normal"/>, with a new builder made and disposed for each mesh.</summary>
    [Benchmark]
    public int NormalFreshBuilder() => Show(MesherRuns.Synchronously(static (_, g) => MesherRuns.NormalFresh(g), this, grid));

    /// <summary>Hands the last mesh back and disposes the kept builders.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        Show(null);
        keptSafe.Dispose();
        keptNormal.Dispose();
        keptFast.Dispose();
    }

    /// <summary>
    /// The same sweep and vertex output into arrays kept from one run to the next: what the mesher itself costs
    /// once the mesh arrays, which the render mesh keeps, are not paid for.
    /// </summary>
    [Benchmark]
    public int SweepIntoReusedArrays()
    {
        MeshWork work = MeshWork.Rent();
        work.Load(grid);
        GreedySweep.All(work);
        QuadMeshAssembly.Expand(work, vertices, triangles, colors, uvs, normals, out _, out _);
        int quads = (int)QuadMeshAssembly.QuadCount(work);
        MeshWork.Return(work);
        return quads;
    }

    // The new mesh replaces the one before, whose storage goes back as the voxel object hands back a replaced mesh.
    private int Show(VoxelMeshData? mesh)
    {
        shown?.Release();
        shown = mesh;
        return mesh?.VertexCount ?? -1;
    }

    /// <summary>The vertex count a method gives for a model (for the Vertices column).</summary>
    internal static int VertexCount(string model, string method)
    {
        VoxelData g = MesherModels.Create(model);
        using var safe = new MeshBuilderSafe();
        using var normal = new MeshBuilder();
        using var fast = new MeshBuilderParallel();
        VoxelMeshData? mesh = method switch
        {
            nameof(Reference) => MesherReference.ReferenceMesher.Build(g),
            nameof(Safe) or nameof(SweepIntoReusedArrays) => MesherRuns.Safe(safe, g),
            nameof(Fast) => MesherRuns.Fast(fast, g, false),
            nameof(NormalFreshBuilder) => MesherRuns.NormalFresh(g),
            _ => MesherRuns.Normal(normal, g, false),
        };
        return mesh?.VertexCount ?? -1;
    }
}

/// <summary>Runs each builder through its whole use: start, take the mesh, reset (or dispose).</summary>
internal static class MesherRuns
{
    public static VoxelMeshData? Synchronously(Func<MesherBenchmarks, VoxelData, VoxelMeshData?> build, MesherBenchmarks bench, VoxelData grid)
    {
        JobScheduler.ForceSynchronous = true;
        try
        {
            return build(bench, grid);
        }
        finally
        {
            JobScheduler.ForceSynchronous = false;
        }
    }

    public static VoxelMeshData? Safe(MeshBuilderSafe builder, VoxelData grid)
    {
        builder.StartMeshDrawing(grid, Allocator.Persistent);
        VoxelMeshData? mesh = builder.GetVoxelObject(true);
        builder.Reset();
        return mesh;
    }

    public static VoxelMeshData? Normal(MeshBuilder builder, VoxelData grid, bool parallel)
    {
        builder.StartMeshDrawing(grid, Hint(grid), Allocator.Persistent, parallel);
        VoxelMeshData? mesh = builder.GetVoxelObject(true);
        builder.Reset();
        return mesh;
    }

    public static VoxelMeshData? NormalFresh(VoxelData grid)
    {
        using var builder = new MeshBuilder();
        builder.StartMeshDrawing(grid, Hint(grid), Allocator.Persistent, parallel: false);
        return builder.GetVoxelObject(true);
    }

    public static VoxelMeshData? Fast(MeshBuilderParallel builder, VoxelData grid, bool parallel)
    {
        builder.StartMeshDrawing(grid, Hint(grid), Allocator.Persistent, parallel);
        VoxelMeshData? mesh = builder.GetVoxelObject(true);
        builder.Reset();
        return mesh;
    }

    private static Int4 Hint(VoxelData grid)
    {
        int v = grid.Blocks.Length;
        return new Int4(12 * v, 6 * v, 12 * v, 12 * v);
    }
}

/// <summary>The benchmark's models, built from simple shapes and a hash noise.</summary>
internal static class MesherModels
{
    private static readonly Vector4[] Colours =
    [
        new(0.80f, 0.20f, 0.20f, 1f), new(0.20f, 0.60f, 0.25f, 1f), new(0.25f, 0.35f, 0.80f, 1f), new(0.90f, 0.80f, 0.30f, 1f),
    ];

    public static VoxelData Create(string model) => model switch
    {
        "Sphere32" => Sphere(32),
        "Noise32" => Noise(),
        "Limb12" => Limb(),
        "Sphere62" => Sphere(62),
        _ => throw new ArgumentException("Unknown model " + model + ".", nameof(model)),
    };

    /// <summary>A ball filling a grid of <paramref name="side"/> cells a side, in one colour.</summary>
    private static VoxelData Sphere(int side) => Grid(side, side, side, (x, y, z) =>
    {
        float r = side / 2f;
        var d = new Vector3(x + 0.5f - r, y + 0.5f - r, z + 0.5f - r);
        return d.LengthSquared() <= r * r ? Colours[0] : null;
    });

    /// <summary>Every cell solid with probability one half (fixed seed), in one colour.</summary>
    private static VoxelData Noise()
    {
        var random = new Random(1234);
        return Grid(32, 32, 32, (_, _, _) => random.Next(2) == 0 ? Colours[0] : null);
    }

    /// <summary>An upper arm: a rounded cylinder along z in four colour bands (hand, cuff, sleeve, shoulder).</summary>
    private static VoxelData Limb() => Grid(12, 12, 12, (x, y, z) =>
    {
        float dx = x - 5.5f;
        float dy = y - 5.5f;
        float radius = z is 0 or 11 ? 4f : 5.5f;
        if ((dx * dx) + (dy * dy) > radius * radius)
        {
            return null;
        }

        return Colours[Math.Min(3, z / 3)];
    });

    private static VoxelData Grid(int sx, int sy, int sz, Func<int, int, int, Vector4?> cell)
    {
        var blocks = new Shardwright.Voxel[sx * sy * sz];
        for (int z = 0; z < sz; z++)
        {
            for (int y = 0; y < sy; y++)
            {
                for (int x = 0; x < sx; x++)
                {
                    if (cell(x, y, z) is Vector4 c)
                    {
                        blocks[x + ((y + (z * sy)) * sx)] = new Shardwright.Voxel { color = c, active = true };
                    }
                }
            }
        }

        return new VoxelData(new Int3(sx, sy, sz), blocks);
    }
}

/// <summary>
/// Adds the Vertices column, and runs every case twice: with the game's garbage-collector settings (this process's
/// runtime configuration imports the game's, and the benchmark processes inherit it) and with the runtime's
/// default large-object threshold of 85,000 bytes.
/// </summary>
public sealed class MesherBenchmarkConfig : ManualConfig
{
    /// <summary>Creates the config.</summary>
    public MesherBenchmarkConfig()
    {
        AddColumn(new VerticesColumn());
        Job run = Job.ShortRun.WithWarmupCount(3).WithIterationCount(8);
        AddJob(run.WithId("GameGC"));

        // Runtime settings given as environment variables take precedence; their numbers are hexadecimal.
        AddJob(run.WithEnvironmentVariables(new EnvironmentVariable("DOTNET_GCLOHThreshold", "14C08")).WithId("DefaultGC"));
    }

    private sealed class VerticesColumn() : TextColumn("Vertices", "Vertices of the model's mesh (four per quad)", numeric: true)
    {
        protected override string Compute(BenchmarkCase benchmarkCase) =>
            MesherBenchmarks.VertexCount((string)benchmarkCase.Parameters["Model"], benchmarkCase.Descriptor.WorkloadMethod.Name).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
