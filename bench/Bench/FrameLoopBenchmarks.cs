using BenchmarkDotNet.Attributes;
using Engine.Core;

namespace Bench;

/// <summary>
/// The engine's per-frame cost: 10,000 behaviours through 600 headless frames, next to the same work done by
/// plain virtual calls in a loop. The difference is the loop's overhead (clocks, start queue, call lists,
/// routines, delayed calls, destroys).
/// </summary>
/// <remarks>
/// Two engine cases: behaviours made after all their objects (so they sit together in memory, like the plain
/// objects: this isolates what the loop itself costs), and each behaviour made with its own object (so every
/// call touches a different stretch of the heap: this adds the cache misses of a scattered heap).
/// </remarks>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int Behaviours = 10_000;
    private const int Frames = 600;
    private HeadlessRunner runner = null!;
    private PlainWork[] plain = null!;

    /// <summary>Whether each behaviour is made right after its own object.</summary>
    [Params(false, true)]
    public bool Interleaved { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        Log.WriteToFile = false;
        runner = new HeadlessRunner();
        var objects = new SceneObject[Behaviours];
        for (int i = 0; i < Behaviours; i++)
        {
            objects[i] = new SceneObject("B" + i);
            if (Interleaved)
            {
                objects[i].AddComponent<Spin>();
            }
        }

        if (!Interleaved)
        {
            foreach (SceneObject o in objects)
            {
                o.AddComponent<Spin>();
            }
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
