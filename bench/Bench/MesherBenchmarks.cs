using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine.Jobs;
using Shardwright;

namespace Bench;

/// <summary>
/// The three greedy mesh builders against a plain face-culling mesher (one quad per exposed face) on a
/// one-colour 32³ sphere, a 32³ half-filled noise grid and a 12³ limb. Each builder is timed from scheduling to the
/// finished mesh, as the voxel object uses it; the Vertices column gives each method's output size.
/// </summary>
[Config(typeof(MesherBenchmarkConfig))]
[MemoryDiagnoser]
public class MesherBenchmarks
{
    private VoxelData grid;

    /// <summary>The model meshed.</summary>
    [Params("Sphere32", "Noise32", "Limb12")]
    public string Model { get; set; } = "Sphere32";

    /// <summary>Builds the grid once per model.</summary>
    [GlobalSetup]
    public void Setup() => grid = MesherModels.Create(Model);

    /// <summary>One quad per exposed face, on the calling thread.</summary>
    [Benchmark(Baseline = true)]
    public VoxelMeshData PlainCulling() => PlainCullingMesher.Build(grid);

    /// <summary>The single-job builder with growable lists.</summary>
    [Benchmark]
    public VoxelMeshData? Safe() => MesherRuns.Safe(grid);

    /// <summary>Three axis executions, one after another on one worker.</summary>
    [Benchmark]
    public VoxelMeshData? Normal() => MesherRuns.Normal(grid, parallel: false);

    /// <summary>Three axis executions in parallel.</summary>
    [Benchmark]
    public VoxelMeshData? NormalParallel() => MesherRuns.Normal(grid, parallel: true);

    /// <summary>X + Y + Z + 3 plane executions, one after another on one worker.</summary>
    [Benchmark]
    public VoxelMeshData? Fast() => MesherRuns.Fast(grid, parallel: false);

    /// <summary>X + Y + Z + 3 plane executions in parallel batches.</summary>
    [Benchmark]
    public VoxelMeshData? FastParallel() => MesherRuns.Fast(grid, parallel: true);

    /// <summary>The vertex count a method gives for a model (for the Vertices column).</summary>
    internal static int VertexCount(string model, string method)
    {
        VoxelData g = MesherModels.Create(model);
        VoxelMeshData? mesh = method switch
        {
            nameof(PlainCulling) => PlainCullingMesher.Build(g),
            nameof(Safe) => MesherRuns.Safe(g),
            nameof(Normal) => MesherRuns.Normal(g, false),
            nameof(NormalParallel) => MesherRuns.Normal(g, true),
            nameof(Fast) => MesherRuns.Fast(g, false),
            _ => MesherRuns.Fast(g, true),
        };
        return mesh?.VertexCount ?? -1;
    }
}

/// <summary>Runs each builder through its whole use: start, take the mesh, dispose.</summary>
internal static class MesherRuns
{
    public static VoxelMeshData? Safe(VoxelData grid)
    {
        using var builder = new MeshBuilderSafe();
        builder.StartMeshDrawing(grid, Allocator.Persistent);
        return builder.GetVoxelObject(true);
    }

    public static VoxelMeshData? Normal(VoxelData grid, bool parallel)
    {
        using var builder = new MeshBuilder();
        builder.StartMeshDrawing(grid, Hint(grid), Allocator.Persistent, parallel);
        return builder.GetVoxelObject(true);
    }

    public static VoxelMeshData? Fast(VoxelData grid, bool parallel)
    {
        using var builder = new MeshBuilderParallel();
        builder.StartMeshDrawing(grid, Hint(grid), Allocator.Persistent, parallel);
        return builder.GetVoxelObject(true);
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
        "Sphere32" => Sphere(),
        "Noise32" => Noise(),
        "Limb12" => Limb(),
        _ => throw new ArgumentException("Unknown model " + model + ".", nameof(model)),
    };

    /// <summary>A ball of radius 16 in one colour.</summary>
    private static VoxelData Sphere() => Grid(32, 32, 32, (x, y, z) =>
    {
        var d = new Vector3(x - 15.5f, y - 15.5f, z - 15.5f);
        return d.LengthSquared() <= 16f * 16f ? Colours[0] : null;
    });

    /// <summary>Smooth value noise thresholded at one half (about half the cells), coloured in coarse patches.</summary>
    private static VoxelData Noise() => Grid(32, 32, 32, (x, y, z) =>
        ValueNoise(x / 4f, y / 4f, z / 4f) < 0.5f ? Colours[Hash(x / 8, y / 8, z / 8) % 4] : null);

    /// <summary>An upper arm: a rounded cylinder along z with a hand-coloured end and a two-tone sleeve.</summary>
    private static VoxelData Limb() => Grid(12, 12, 12, (x, y, z) =>
    {
        float dx = x - 5.5f;
        float dy = y - 5.5f;
        float radius = z is 0 or 11 ? 4f : 5.5f;
        if ((dx * dx) + (dy * dy) > radius * radius)
        {
            return null;
        }

        return z < 3 ? Colours[3] : z < 8 ? Colours[2] : Colours[0];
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

    private static float ValueNoise(float x, float y, float z)
    {
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        int z0 = (int)MathF.Floor(z);
        float fx = x - x0;
        float fy = y - y0;
        float fz = z - z0;
        float Lattice(int i, int j, int k) => Hash(x0 + i, y0 + j, z0 + k) / (float)uint.MaxValue;
        float Lerp(float a, float b, float t) => a + ((b - a) * t);
        float c00 = Lerp(Lattice(0, 0, 0), Lattice(1, 0, 0), fx);
        float c10 = Lerp(Lattice(0, 1, 0), Lattice(1, 1, 0), fx);
        float c01 = Lerp(Lattice(0, 0, 1), Lattice(1, 0, 1), fx);
        float c11 = Lerp(Lattice(0, 1, 1), Lattice(1, 1, 1), fx);
        return Lerp(Lerp(c00, c10, fy), Lerp(c01, c11, fy), fz);
    }

    private static uint Hash(int x, int y, int z)
    {
        uint h = unchecked(((uint)x * 73856093u) ^ ((uint)y * 19349663u) ^ ((uint)z * 83492791u));
        h ^= h >> 13;
        h = unchecked(h * 0x5BD1E995u);
        h ^= h >> 15;
        return h;
    }
}

/// <summary>
/// The comparison mesher: every face between a solid cell and an empty one (or the outside) becomes its
/// own quad. It counts the faces first so that it fills exactly sized arrays, with the same vertex layout
/// as the greedy builders.
/// </summary>
internal static class PlainCullingMesher
{
    public static VoxelMeshData Build(VoxelData grid)
    {
        Int3 s = grid.Size;
        Shardwright.Voxel[] cells = grid.Blocks;
        int faces = 0;
        ForEachFace(grid, (_, _, _) => faces++);

        var vertices = new Vector3[4 * faces];
        var triangles = new int[6 * faces];
        var colors = new Vector4[4 * faces];
        var uvs = new Vector2[4 * faces];
        int k = 0;
        ForEachFace(grid, (cell, axis, step) =>
        {
            int b = 4 * k;
            Vector3 n = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            Vector3 u = axis == 0 ? Vector3.UnitY : axis == 1 ? Vector3.UnitZ : Vector3.UnitX;
            Vector3 v = Vector3.Cross(n, u);
            Vector3 corner = cell + (0.5f * step * n) - (0.5f * u) - (0.5f * v);
            vertices[b] = corner;
            vertices[b + 1] = corner + v;
            vertices[b + 2] = corner + u;
            vertices[b + 3] = corner + u + v;

            // Wound so that (second - first) x (third - first) points along step * n.
            Span<int> t = triangles.AsSpan(6 * k, 6);
            if (step > 0)
            {
                t[0] = b; t[1] = b + 2; t[2] = b + 1; t[3] = b + 2; t[4] = b + 3; t[5] = b + 1;
            }
            else
            {
                t[0] = b; t[1] = b + 1; t[2] = b + 2; t[3] = b + 2; t[4] = b + 1; t[5] = b + 3;
            }

            Vector4 c = cells[(int)cell.X + (((int)cell.Y + ((int)cell.Z * s.Y)) * s.X)].color;
            colors[b] = c;
            colors[b + 1] = c;
            colors[b + 2] = c;
            colors[b + 3] = c;
            uvs[b] = new Vector2(0, 0);
            uvs[b + 1] = new Vector2(0, 1);
            uvs[b + 2] = new Vector2(1, 0);
            uvs[b + 3] = new Vector2(1, 1);
            k++;
        });

        return new VoxelMeshData(vertices, triangles, colors, uvs, use32BitIndices: true);
    }

    /// <summary>Calls <paramref name="face"/> with the cell, axis and side (−1 or +1) of every exposed face.</summary>
    private static void ForEachFace(VoxelData grid, Action<Vector3, int, int> face)
    {
        Int3 s = grid.Size;
        Shardwright.Voxel[] cells = grid.Blocks;
        int layer = s.X * s.Y;
        for (int z = 0; z < s.Z; z++)
        {
            for (int y = 0; y < s.Y; y++)
            {
                for (int x = 0; x < s.X; x++)
                {
                    int i = x + ((y + (z * s.Y)) * s.X);
                    if (!cells[i].active)
                    {
                        continue;
                    }

                    var p = new Vector3(x, y, z);
                    if (x == 0 || !cells[i - 1].active)
                    {
                        face(p, 0, -1);
                    }

                    if (x == s.X - 1 || !cells[i + 1].active)
                    {
                        face(p, 0, 1);
                    }

                    if (y == 0 || !cells[i - s.X].active)
                    {
                        face(p, 1, -1);
                    }

                    if (y == s.Y - 1 || !cells[i + s.X].active)
                    {
                        face(p, 1, 1);
                    }

                    if (z == 0 || !cells[i - layer].active)
                    {
                        face(p, 2, -1);
                    }

                    if (z == s.Z - 1 || !cells[i + layer].active)
                    {
                        face(p, 2, 1);
                    }
                }
            }
        }
    }
}

/// <summary>Adds the Vertices column.</summary>
public sealed class MesherBenchmarkConfig : ManualConfig
{
    /// <summary>Creates the config.</summary>
    public MesherBenchmarkConfig() => AddColumn(new VerticesColumn());

    private sealed class VerticesColumn : IColumn
    {
        private readonly Dictionary<(string, string), int> counts = [];

        public string Id => nameof(VerticesColumn);

        public string ColumnName => "Vertices";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Vertices of the model's mesh (four per quad)";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            string model = (string)benchmarkCase.Parameters["Model"];
            string method = benchmarkCase.Descriptor.WorkloadMethod.Name;
            if (!counts.TryGetValue((model, method), out int n))
            {
                n = MesherBenchmarks.VertexCount(model, method);
                counts[(model, method)] = n;
            }

            return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
