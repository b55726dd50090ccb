using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using DestructionReferences;
using Engine.Core;
using Engine.Jobs;
using Shardwright;

namespace Bench;

/// <summary>
/// A strength-3 hit with plain removal on a full 24 x 24 x 24 model takes its 90 nearest cells: one full grid scan
/// per cell (the reference) against one sort of the cells in reach (<see cref="NearestCells"/>). Both start from the
/// same copy of the grid and take the same cells (checked in the setup).
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
[MemoryDiagnoser]
public class NearestCellBenchmarks
{
    private const int Side = 24;
    private const int Cells = 90;
    private static readonly Vector3 Point = new(11.3f, 12.6f, 23.4f);
    private const float Reach = 10f;

    private VoxelData full;

    /// <summary>The full model, and the check that both searches take the same cells.</summary>
    [GlobalSetup]
    public void Setup()
    {
        var blocks = new Voxel[Side * Side * Side];
        Array.Fill(blocks, new Voxel(new Vector4(200f, 80f, 40f, 255f), true));
        full = new VoxelData(new Int3(Side, Side, Side), blocks);
        List<int> reference = DestructionReference.Removal(VoxelObject.CopyGrid(full), Point, Reach, Cells);
        List<int> fast = Sorted();
        if (reference.Count != Cells || !reference.SequenceEqual(fast))
        {
            throw new InvalidOperationException("The sorted search takes other cells than the full scans.");
        }
    }

    /// <summary>One full scan of the grid per removed cell.</summary>
    [Benchmark(Baseline = true)]
    public int FullScanPerCell() => DestructionReference.Removal(VoxelObject.CopyGrid(full), Point, Reach, Cells).Count;

    /// <summary>The cells in reach sorted once, then taken front to back.</summary>
    [Benchmark]
    public int SortedOnce() => Sorted().Count;

    private List<int> Sorted()
    {
        VoxelData grid = VoxelObject.CopyGrid(full);
        var nearest = new NearestCells();
        var taken = new List<int>(Cells);
        for (int n = 0; n < Cells; n++)
        {
            int v = nearest.Nearest(grid, Point, Reach);
            if (v < 0)
            {
                break;
            }

            taken.Add(v);
            grid.Blocks[v] = Voxel.Removed;
        }

        return taken;
    }
}

/// <summary>
/// The search for cut-off parts on a 32 x 32 x 32 model cut into three slabs: the flood with list scans (the
/// reference) against the breadth-first flood with a visited bitmap (<see cref="CollapseJob"/>), on the calling
/// thread. Both give the same output (checked in the setup).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class CollapseSearchBenchmarks
{
    private const int Side = 32;
    private int[] flags = [];
    private int left;

    /// <summary>The cut model, and the check that both searches agree.</summary>
    [GlobalSetup]
    public void Setup()
    {
        flags = new int[Side * Side * Side];
        for (int i = 0; i < flags.Length; i++)
        {
            int x = i % Side;
            flags[i] = x is 10 or 21 ? 0 : 1;
        }

        left = flags.Count(f => f == 1);
        int[] fast = Flood();
        List<int> reference = DestructionReference.Groups(flags, new Int3(Side, Side, Side));
        if (fast.Count(c => c == -1) != 2 || !reference.SequenceEqual(fast))
        {
            throw new InvalidOperationException("The flood and the list scans disagree.");
        }
    }

    /// <summary>The flood with list scans.</summary>
    [Benchmark(Baseline = true)]
    public int ListScans() => DestructionReference.Groups(flags, new Int3(Side, Side, Side)).Count;

    /// <summary>The breadth-first flood with a visited bitmap.</summary>
    [Benchmark]
    public int BreadthFirst() => Flood().Length;

    private int[] Flood()
    {
        using var output = new NativeList<int>(left + 2);
        CollapseJob.Search(flags, new Int3(Side, Side, Side), left, output);
        return output.ToArray();
    }
}

/// <summary>
/// A blast that hits all sixteen limb models of one character at once (strength 1 at each limb's middle), from the
/// hits until every limb shows its rebuilt mesh and every collider has taken it. The mean is the wall time of that
/// span with the frames back to back; the Main thread column adds up only the main thread's time in the hits and the
/// frames (the workers build the meshes meanwhile) at the game's pace of 60 frames a second, less what the same
/// frames cost without the blast.
/// </summary>
[Config(typeof(BlastBenchmarkConfig))]
[MemoryDiagnoser]
public class BlastBenchmarks
{
    private HeadlessRunner? runner;
    private List<VoxelObject> limbs = [];

    /// <summary>How the limbs give way.</summary>
    [Params(DestructionType.PassiveVoxelRemoval, DestructionType.PreCalculatedFragments)]
    public DestructionType Type { get; set; }

    /// <summary>Points the streaming assets at the repository's assets folder.</summary>
    [GlobalSetup]
    public void Setup() => CharacterBuild.UseRepositoryAssets();

    /// <summary>A fresh engine with one built character whose limbs can be broken.</summary>
    [IterationSetup]
    public void Spawn() => (runner, limbs) = Blast.Ready(Type);

    /// <summary>The blast and the frames until every limb is rebuilt.</summary>
    [Benchmark]
    public int BlastOnSixteenLimbs() => Blast.Hit(runner!, limbs, null);

    /// <summary>Throws the iteration's engine away.</summary>
    [IterationCleanup]
    public void Cleanup()
    {
        runner?.Quit();
        runner = null;
    }
}

/// <summary>Readying a character for a blast and running one.</summary>
internal static class Blast
{
    /// <summary>A fresh engine with one character built, its limbs destructible with <paramref name="type"/>.</summary>
    public static (HeadlessRunner Runner, List<VoxelObject> Limbs) Ready(DestructionType type)
    {
        (HeadlessRunner runner, List<VoxelObject> limbs) = CharacterBuild.SpawnAndSettle(1, readAhead: true);
        foreach (VoxelObject v in limbs)
        {
            v.destructible = true;
            v.destructionType = type;
            v.destructionSS.collisionClip = [];
        }

        CharacterBuild.Build(runner, limbs, 1, null);
        for (int i = 0; i < 10; i++)
        {
            runner.Step();
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (runner, limbs);
    }

    /// <summary>
    /// Hits every limb and steps frames until all are rebuilt with their colliders; returns the frames. With
    /// <paramref name="mainThread"/> the frames keep the game's pace and the main thread's milliseconds go into it.
    /// </summary>
    public static int Hit(HeadlessRunner runner, List<VoxelObject> limbs, List<double>? mainThread)
    {
        Dictionary<VoxelObject, int> builds = limbs.ToDictionary(v => v, v => v.MeshBuildsStarted);
        var clock = Stopwatch.StartNew();
        var work = Stopwatch.StartNew();
        foreach (VoxelObject v in limbs)
        {
            Vector3 middle = v.meshFiler!.transform.TransformPoint(new Vector3(v.length.X, v.length.Y, v.length.Z) * 0.5f);
            v.AddDestruction(1f, middle, Vector3.UnitY);
        }

        mainThread?.Add(work.Elapsed.TotalMilliseconds);
        int frames = 0;
        for (; frames < 10_000; frames++)
        {
            // A limb is done when it is gone (nothing was left of it) or shows its rebuilt mesh with its collider.
            if (limbs.All(v => !v.IsAlive() || (v.destructionCount == 0 && v.RunningMeshBuilds == 0 && !v.IsColliderPending && v.MeshBuildsStarted > builds[v])))
            {
                break;
            }

            if (mainThread is not null)
            {
                double start = (frames + 1) * 1000.0 / 60.0;
                while (clock.Elapsed.TotalMilliseconds < start)
                {
                    Thread.Sleep(0);
                }
            }

            work.Restart();
            runner.Step();
            mainThread?.Add(work.Elapsed.TotalMilliseconds);
        }

        // Two more frames let the physics turn the new colliders into shapes.
        for (int i = 0; i < 2; i++)
        {
            work.Restart();
            runner.Step();
            mainThread?.Add(work.Elapsed.TotalMilliseconds);
        }

        return frames;
    }

    /// <summary>
    /// The main-thread milliseconds of <paramref name="runs"/> paced blasts (after a few that warm up), each less the
    /// same number of frames of the same scene without a blast: what the blast adds to the frames it spans.
    /// </summary>
    public static double[] MainThread(DestructionType type, int runs)
    {
        CharacterBuild.UseRepositoryAssets();
        var totals = new List<double>();
        for (int r = -3; r < runs; r++)
        {
            (HeadlessRunner runner, List<VoxelObject> limbs) = Ready(type);
            var times = new List<double>();
            int frames = Hit(runner, limbs, times);
            runner.Quit();

            (HeadlessRunner idle, _) = Ready(type);
            double idleTime = Idle(idle, frames + 2);
            idle.Quit();
            if (r >= 0)
            {
                totals.Add(times.Sum() - idleTime);
            }
        }

        return [.. totals];
    }

    // The main-thread milliseconds of that many paced frames with nothing hit.
    private static double Idle(HeadlessRunner runner, int frames)
    {
        var clock = Stopwatch.StartNew();
        var work = new Stopwatch();
        double total = 0;
        for (int f = 0; f < frames; f++)
        {
            while (clock.Elapsed.TotalMilliseconds < (f + 1) * 1000.0 / 60.0)
            {
                Thread.Sleep(0);
            }

            work.Restart();
            runner.Step();
            total += work.Elapsed.TotalMilliseconds;
        }

        return total;
    }
}

/// <summary>A short job for the blast, with the column of its main-thread time.</summary>
public sealed class BlastBenchmarkConfig : ManualConfig
{
    /// <summary>The short job and the column.</summary>
    public BlastBenchmarkConfig()
    {
        AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(2).WithIterationCount(10).WithInvocationCount(1).WithUnrollFactor(1));
        AddColumn(new MainThreadColumn());
    }

    private sealed class MainThreadColumn() : TextColumn("Main thread", "Main-thread time the blast adds at 60 frames a second (hits and every frame until the last collider has its shape, less the same frames without a blast): median / worst of " + Runs + " blasts (ms)")
    {
        private const int Runs = 15;

        protected override string Compute(BenchmarkCase benchmarkCase)
        {
            double[] totals = [.. Blast.MainThread((DestructionType)benchmarkCase.Parameters["Type"], Runs).Order()];
            return string.Format(CultureInfo.InvariantCulture, "{0:0.00} / {1:0.00}", totals[totals.Length / 2], totals[^1]);
        }
    }
}
