using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Core;
using Engine.Physics;
using Engine.Storage;
using Game.Content;
using Game.Ragdoll;
using Shardwright;

namespace Bench;

/// <summary>
/// Ten characters spawned at once, then their limbs' breakable models built together (160 models), over and
/// over. One measured iteration is one main-thread frame of that build, from the frame that starts it to the
/// one that shows the last mesh, so the Max column is the longest frame. With fragment files the prepared
/// pieces are read from the files beside the models; without them (a copy of the characters' folder with the
/// files left out, in the same run) every model runs the sphere split when it is built.
/// <c>dotnet run -c Release --project bench/Bench -- --filter '*LimbModel*'</c>
/// </summary>
[MedianColumn]
[MaxColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 20, iterationCount: 200, invocationCount: 1)]
public class LimbModelBenchmarks
{
    private const int Characters = 10;
    private const float Dt = 1f / 60f;

    private readonly List<RagdollController> ragdolls = new();
    private HeadlessRunner runner = null!;
    private string? copy;
    private string[] folders = [];

    /// <summary>Whether the fragment files beside the models are there.</summary>
    [Params(true, false)]
    public bool FragmentFiles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        Log.WriteToFile = false;
        runner = new HeadlessRunner(Dt);
        if (!FragmentFiles)
        {
            copy = Path.Combine(Path.GetTempPath(), "limb-models-" + Guid.NewGuid().ToString("N"));
            CopyWithoutFragments(Path.Combine(DataPaths.StreamingAssets, "Character"), Path.Combine(copy, "Character"));
            DataPaths.OverrideStreamingAssets(copy);
        }

        GameScenes.Register();
        using (var table = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(DataPaths.StreamingAssets, "Character", "skeleton.json"))))
        {
            folders = [.. table.RootElement.GetProperty("characters").EnumerateArray().Select(c => c.GetProperty("folder").GetString()!)];
        }

        var floor = new SceneObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 6f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runner.Quit();
        if (copy is not null)
        {
            Directory.Delete(copy, true);
        }
    }

    /// <summary>Between frames: once the last build is shown, the ten are replaced by ten new ones whose build starts in the next frame.</summary>
    [IterationSetup]
    public void NextFrame()
    {
        if (ragdolls.Count > 0 && ragdolls.Any(Building))
        {
            return;
        }

        foreach (RagdollController r in ragdolls)
        {
            EngineObject.Destroy(r.sceneObject);
        }

        ragdolls.Clear();
        for (int i = 0; i < Characters; i++)
        {
            SceneObject template = Resources.Load(Catalogue.CharacterTemplatePrefix + folders[i % folders.Length])!;
            ragdolls.Add(EngineObject.Instantiate(template, new Vector3((i - (Characters / 2)) * 3f, 0f, 0f), Quaternion.Identity).GetComponent<RagdollController>()!);
        }

        runner.Step();
        foreach (RagdollController r in ragdolls)
        {
            r.StartCreateDestructionWithDelay(0f);
        }
    }

    [Benchmark]
    public void Frame() => runner.Step();

    private static bool Building(RagdollController r) =>
        r.bodyParts.Any(p => p.IsAlive() && p.VoxelObject is { } v && v.IsAlive() && (v.isCreateModel || v.RunningMeshBuilds > 0))
        || r.bodyParts.Any(p => p.IsAlive() && p.GetComponentInChildren<VoxelObjectController>() is { IsInit: false });

    private static void CopyWithoutFragments(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            if (file.EndsWith("_0.txt", StringComparison.Ordinal))
            {
                continue;
            }

            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
