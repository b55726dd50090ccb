using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Game.Content;
using Game.Frame;
using Game.UI;
using Game.World;

namespace Bench;

/// <summary>
/// Two hundred spawns of the selected character in the Sandbox, each followed by a frame and a clear and another
/// frame, next to the same four hundred frames of the Sandbox without spawning. After each run it prints the
/// longest frame and how far the managed memory is from where it started once the last clear has gone.
/// </summary>
[MemoryDiagnoser]
public class SpawnBenchmarks
{
    private const int Rounds = 200;
    private HeadlessRunner runner = null!;
    private long memoryBefore;
    private double longestFrameMs;

    [IterationSetup]
    public void Before()
    {
        Log.WriteToConsole = false;
        Log.WriteToFile = false;
        runner = new HeadlessRunner(1f / 60f);
        GameScenes.Register();
        SandboxWorld.EnsureConfiguration().currentMapIndex = 0;
        SceneManager.LoadScene((int)SceneName.Sandbox);
        runner.Step(30);
        SpawnManager.Instance!.Clear();
        runner.Step(2);
        longestFrameMs = 0;
        memoryBefore = GC.GetTotalMemory(forceFullCollection: true);
    }

    [IterationCleanup]
    public void After()
    {
        long after = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine("// spawn rounds: longest frame " + longestFrameMs.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)
            + " ms, managed memory after the last clear " + ((after - memoryBefore) / 1024.0).ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " KiB from the start");
        runner.Quit();
    }

    [Benchmark(Baseline = true, Description = "400 Sandbox frames")]
    public void Frames()
    {
        for (int i = 0; i < Rounds * 2; i++)
        {
            Frame(null);
        }
    }

    [Benchmark(Description = "200 spawns and clears, a frame after each")]
    public void SpawnAndClear()
    {
        SpawnManager spawns = SpawnManager.Instance!;
        UIItemPanelManager.Instance!.OnSelectedItem(0, 0);
        for (int i = 0; i < Rounds; i++)
        {
            // The spawn and the clear count toward the frame they happen in, as a tap's would.
            Vector3 at = new((i % 20) - 10f, 3f, 0f);
            Frame(() => spawns.Spawn(at));
            Frame(spawns.Clear);
        }
    }

    private void Frame(Action? work)
    {
        long start = Stopwatch.GetTimestamp();
        work?.Invoke();
        runner.Step();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        longestFrameMs = Math.Max(longestFrameMs, ms);
    }
}
