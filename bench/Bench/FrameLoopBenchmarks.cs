using BenchmarkDotNet.Attributes;
using Engine.Core;

namespace Bench;

/// <summary>
/// The engine's per-frame cost: 10,000 behaviours through 600 headless frames, next to the same work done by
/// plain virtual calls in a loop. The difference is the loop's overhead (clocks, start queue, call lists,
/// routines, delayed calls, destroys).
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int Behaviours = 10_000;
    private const int Frames = 600;
    private HeadlessRunner runner = null!;
    private PlainWork[] plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        Log.WriteToFile = false;
        runner = new HeadlessRunner();
        for (int i = 0; i < Behaviours; i++)
        {
            new SceneObject("B" + i).AddComponent<Spin>();
        }

        runner.Step(); // start calls run in the first frame
        plain = new PlainWork[Behaviours];
        for (int i = 0; i < Behaviours; i++)
        {
            plain[i] = new PlainWork();
        }
    }

    [Benchmark(Baseline = true, Description = "plain virtual calls, 10k x 600")]
    public float PlainVirtualCalls()
    {
        float dt = 1f / 60f;
        for (int f = 0; f < Frames; f++)
        {
            Work[] arr = plain;
            for (int i = 0; i < arr.Length; i++)
            {
                arr[i].Tick(dt);
            }
        }

        return plain[0].angle;
    }

    [Benchmark(Description = "engine frames, 10k behaviours x 600")]
    public void EngineFrames() => runner.Step(Frames);

    /// <summary>The work each behaviour does per frame.</summary>
    public abstract class Work
    {
        public float angle;

        public abstract void Tick(float dt);
    }

    public sealed class PlainWork : Work
    {
        public override void Tick(float dt) => angle = (angle + (90f * dt)) % 360f;
    }

    public sealed class Spin : Behaviour
    {
        public float angle;

        protected internal override void Update() => angle = (angle + (90f * Time.deltaTime)) % 360f;
    }
}
