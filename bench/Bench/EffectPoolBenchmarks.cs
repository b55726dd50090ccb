using BenchmarkDotNet.Attributes;
using Engine.Core;
using Game.Content;
using Game.Damage;

namespace Bench;

/// <summary>
/// What the Sandbox's fire pools cost while nothing burns: one headless frame of a scene holding the effects
/// manager with its 4 x 200 pooled, inactive flames and fire areas (particles, glow, crackle, trigger), next to one
/// frame of an empty scene and of a scene whose manager pools one copy of each. The last one wakes the same engine
/// modules (physics, rendering, audio) as the full pools, so the step from it to 200 copies is what the copies
/// themselves cost, and the step from the empty scene is what those modules cost per frame.
/// </summary>
[MemoryDiagnoser]
public class EffectPoolBenchmarks
{
    private HeadlessRunner runner = null!;

    /// <summary>Copies per pool; 0 is an empty scene, without the manager.</summary>
    [Params(0, 1, 200)]
    public int Copies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        Log.WriteToFile = false;
        runner = new HeadlessRunner();
        if (Copies > 0)
        {
            EffectTemplates.Register();
            ManagerEffects manager = EffectTemplates.CreateManager(Copies);
            int copies = manager.listFireOnRagdollEffect.Count + manager.listMolotovAreaCircle.Count
                + manager.listGasBombAreaCircle.Count + manager.listFireOnActiveManagerCircle.Count;
            if (copies != 4 * Copies)
            {
                throw new InvalidOperationException("expected " + (4 * Copies) + " pooled effects, found " + copies);
            }
        }

        // Start calls and the first physics step are out of the way before timing.
        runner.Step(3);
    }

    [Benchmark(Description = "one frame")]
    public void Frame() => runner.Step();
}
