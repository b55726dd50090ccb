using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Content;
using Game.Items;
using Game.Ragdoll;
using Shardwright;

namespace Bench;

/// <summary>
/// One catalogue bomb going off in the middle of ten standing Workers whose limbs' models are built (160 limbs,
/// all in reach), in three ways in the same run: with voxel damage switched off (no cut into any model); with the
/// released fragments entering as they did before (every hull shape made on the main thread, all in the blast's
/// next step); and as the game does now (shapes made on workers while the fragments are parked, at most
/// <see cref="FragmentRelease.DefaultPerFrame"/> shown a frame). Mean is the blast and the frames after it back to
/// back until every hit model has its new mesh and collider; the Longest frame column plays the game's pace (a frame
/// every 1/60 s) and gives the longest main-thread frame from the blast's frame to one second after it.
/// </summary>
[Config(typeof(BombBenchmarkConfig))]
[MemoryDiagnoser]
public class BombBenchmarks
{
    private HeadlessRunner? runner;
    private Bomb? bomb;

    /// <summary>How the blast is run.</summary>
    [Params(BlastCase.NoVoxelDamage, BlastCase.FragmentsAsBefore, BlastCase.FragmentsPreparedAndSpread)]
    public BlastCase Case { get; set; }

    /// <summary>Points the streaming assets at the repository's assets folder.</summary>
    [GlobalSetup]
    public void Setup() => CharacterBuild.UseRepositoryAssets();

    /// <summary>A fresh engine with the ten characters built and the bomb among them.</summary>
    [IterationSetup]
    public void Ready() => (runner, bomb) = TenCharacters.Ready(Case);

    /// <summary>The blast and the frames until every hit model is rebuilt.</summary>
    [Benchmark]
    public int BlastOnTenCharacters() => TenCharacters.Blast(runner!, bomb!, null);

    /// <summary>Throws the iteration's engine away.</summary>
    [IterationCleanup]
    public void Cleanup()
    {
        runner?.Quit();
        runner = null;
    }
}

/// <summary>The ways the ten-character blast is run.</summary>
public enum BlastCase
{
    /// <summary>The blast pushes and damages, but cuts no voxel model.</summary>
    NoVoxelDamage,

    /// <summary>Fragments are released as before: no shapes made ahead, all shown in the frame of their release.</summary>
    FragmentsAsBefore,

    /// <summary>Fragments are released as the game does: shapes made while parked, a share shown per frame.</summary>
    FragmentsPreparedAndSpread,
}

/// <summary>Ten characters and a bomb among them, and the blast.</summary>
internal static class TenCharacters
{
    public const int Characters = 10;

    /// <summary>Frames of the paced measure after the blast: one second.</summary>
    public const int PacedFrames = 60;

    public static (HeadlessRunner Runner, Bomb Bomb) Ready(BlastCase blast)
    {
        Log.WriteToConsole = false;
        Log.WriteToFile = false;
        var runner = new HeadlessRunner(1f / 60f);
        bool asBefore = blast == BlastCase.FragmentsAsBefore;
        FragmentRelease.Current.PrepareShapes = !asBefore;
        FragmentRelease.Current.PerFrame = asBefore ? int.MaxValue : FragmentRelease.DefaultPerFrame;
        RagdollTemplates.Register();
        EffectTemplates.Register();
        BombTemplates.Register();
        SceneObject floor = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, new Material(Color.white));
        floor.tag = "Bounds";
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.transform.localScale = new Vector3(40f, 1f, 4f);

        var ragdolls = new List<RagdollController>();
        for (int c = 0; c < Characters; c++)
        {
            float x = (c - ((Characters - 1) / 2f)) * 0.9f;
            SceneObject character = EngineObject.Instantiate(Resources.Load("Characters/Worker")!, new Vector3(x, 0f, 0f), Quaternion.Identity);
            RagdollController ragdoll = character.GetComponent<RagdollController>()!;
            ragdoll.StartCreateDestructionWithDelay(0f);
            ragdolls.Add(ragdoll);
        }

        // Every limb's model built, with its collider, and the bodies settled.
        List<VoxelObject> models = [.. ragdolls.SelectMany(r => r.GetComponentsInChildren<VoxelObject>())];
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && !models.All(v => v.meshFiler?.sharedMesh is not null && v.RunningMeshBuilds == 0 && !v.IsColliderPending && v.destructible))
        {
            runner.Step();
            Thread.Sleep(1);
        }

        runner.Step(30);
        SceneObject placed = EngineObject.Instantiate(Resources.Load(Catalogue.ItemTemplatePrefix + "Bomb")!, new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        Bomb bomb = placed.GetComponent<Bomb>()!;

        // Reach to the last character's far hand, so every limb of the ten is in the blast.
        bomb.radius = 6f;
        bomb.destructionPower = blast == BlastCase.NoVoxelDamage ? 0f : 1f;
        runner.Step(2);
        int reached = Physics.OverlapSphere(placed.transform.position, bomb.radius).Count(c => c.GetComponent<RagdollBodyPart>() is not null);
        if (reached != Characters * 16)
        {
            throw new InvalidOperationException("The blast would reach " + reached + " limbs, not " + (Characters * 16) + ".");
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (runner, bomb);
    }

    /// <summary>
    /// The blast, then frames until no hit model is being cut or rebuilt (at most two seconds of them); returns the
    /// frames. With <paramref name="frameTimes"/> the frames keep the game's pace for one second and each frame's
    /// main-thread milliseconds go into it, the blast counted in its frame.
    /// </summary>
    public static int Blast(HeadlessRunner runner, Bomb bomb, List<double>? frameTimes)
    {
        List<VoxelObject> models = EngineObject.FindObjectsOfType<VoxelObject>();
        var clock = Stopwatch.StartNew();
        var work = Stopwatch.StartNew();
        bomb.Explore();
        runner.Step();
        frameTimes?.Add(work.Elapsed.TotalMilliseconds);
        int frames = 1;
        for (; frames < 120; frames++)
        {
            bool settled = models.All(v => !v.IsAlive() || (v.destructionCount == 0 && v.RunningMeshBuilds == 0 && !v.IsColliderPending));
            if (frameTimes is null ? settled : frames >= PacedFrames)
            {
                break;
            }

            if (frameTimes is not null)
            {
                while (clock.Elapsed.TotalMilliseconds < frames * 1000.0 / 60.0)
                {
                    Thread.Sleep(0);
                }
            }

            work.Restart();
            runner.Step();
            frameTimes?.Add(work.Elapsed.TotalMilliseconds);
        }

        return frames;
    }

    /// <summary>The longest paced main-thread frame of each of <paramref name="runs"/> blasts, after two that warm up.</summary>
    public static double[] LongestFrames(BlastCase blast, int runs)
    {
        CharacterBuild.UseRepositoryAssets();
        var longest = new List<double>();
        for (int r = -2; r < runs; r++)
        {
            (HeadlessRunner runner, Bomb bomb) = Ready(blast);
            var times = new List<double>();
            Blast(runner, bomb, times);
            runner.Quit();
            if (r >= 0)
            {
                longest.Add(times.Max());
            }
        }

        return [.. longest];
    }
}

/// <summary>A short job for the ten-character blast, with the column of its longest paced frame.</summary>
public sealed class BombBenchmarkConfig : ManualConfig
{
    /// <summary>The short job and the column.</summary>
    public BombBenchmarkConfig()
    {
        AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(2).WithIterationCount(8).WithInvocationCount(1).WithUnrollFactor(1));
        AddColumn(new LongestFrameColumn());
    }

    private sealed class LongestFrameColumn() : TextColumn("Longest frame", "Longest main-thread frame from the blast to one second after it, at 60 frames a second: median / worst of " + Runs + " blasts (ms)")
    {
        private const int Runs = 10;

        protected override string Compute(BenchmarkCase benchmarkCase)
        {
            double[] longest = [.. TenCharacters.LongestFrames((BlastCase)benchmarkCase.Parameters["Case"], Runs).Order()];
            return string.Format(CultureInfo.InvariantCulture, "{0:0.00} / {1:0.00}", longest[longest.Length / 2], longest[^1]);
        }
    }
}
