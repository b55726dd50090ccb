using BenchmarkDotNet.Attributes;
using Engine.Core;
using Game.Content;
using Game.Damage;

namespace Bench;

/// <summary>
/// What the Sandbox's fire pools cost while nothing burns: one headless frame of a scene holding the effects
/// manager with its 4 x 200 pooled, inactive flames and fire areas (particles, glow, crackle, trigger), next to one
/// frame of an empty scene. The difference is the pools' main-thread cost per frame.
/// </summary>
[MemoryDiagnoser]
public class EffectPoolBenchmarks
{
    private HeadlessRunner runner = null!;

    /// <summary>Whether the scene holds the effects manager and its pools.</summary>
    [Params(false, true)]
    public bool Pools { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        Log.WriteToFile = false;
        runner = new HeadlessRunner();
        if (Pools)
        {
            EffectTemplates.Register();
            ManagerEffects manager = EffectTemplates.CreateManager();
            int copies = manager.listFireOnRagdollEffect.Count + manager.listMolotovAreaCircle.Count
                + manager.listGasBombAreaCircle.Count + manager.listFireOnActiveManagerCircle.Count;
            if (copies != 800)
            {
                throw new InvalidOperationException("expected 800 pooled effects, found " + copies);
            }
        }

        // Start calls and the first physics step are out of the way before timing.
        runner.Step(3);
    }

    [Benchmark(Description = "one frame")]
    public void Frame() => runner.Step();
}
