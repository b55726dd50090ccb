using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Physics;

namespace Bench;

/// <summary>
/// Destroying 5,000 objects in one frame, each with a box collider, a rigid body and a behaviour that takes
/// Update calls, next to making them (and running their first frame) in the same run. Removal that searched
/// the call and body lists made destroying quadratic in the number of objects; now both columns grow alike.
/// </summary>
[MemoryDiagnoser]
public class RemovalBenchmarks
{
    private HeadlessRunner runner = null!;
    private readonly List<SceneObject> objects = new();

    /// <summary>How many objects are made and destroyed.</summary>
    [Params(1_000, 5_000)]
    public int Count { get; set; }

    [IterationSetup(Target = nameof(Create))]
    public void BeforeCreate() => Fresh();

    [IterationSetup(Target = nameof(Destroy))]
    public void BeforeDestroy()
    {
        Fresh();
        Build();
        runner.Step();
        var random = new Random(13);
        for (int i = objects.Count - 1; i > 0; i--)
        {
            int k = random.Next(i + 1);
            (objects[i], objects[k]) = (objects[k], objects[i]);
        }
    }

    [IterationCleanup]
    public void After()
    {
        runner.Quit();
        objects.Clear();
    }

    [Benchmark(Baseline = true, Description = "make them, one frame")]
    public void Create()
    {
        Build();
        runner.Step();
    }

    [Benchmark(Description = "destroy them all, one frame")]
    public void Destroy()
    {
        // In no particular order, as a blast would: a removal that searched its lists paid for it here.
        foreach (SceneObject so in objects)
        {
            EngineObject.Destroy(so);
        }

        runner.Step();
    }

    private void Fresh()
    {
        Log.WriteToConsole = false;
        Log.WriteToFile = false;
        runner = new HeadlessRunner(0.02f);
        Engine.Physics.Physics.multiThread = false;
        runner.Step();
    }

    private void Build()
    {
        // A grid with gaps: bodies fall freely, so contacts do not blur what removal costs.
        int side = (int)MathF.Ceiling(MathF.Sqrt(Count));
        for (int i = 0; i < Count; i++)
        {
            var so = new SceneObject("Crate " + i);
            so.transform.position = new Vector3((i % side) * 2f, 10f, (i / side) * 2f);
            so.AddComponent<BoxCollider>();
            so.AddComponent<Rigidbody>();
            so.AddComponent<Ticker>();
            objects.Add(so);
        }
    }

    private sealed class Ticker : Behaviour
    {
        public int Ticks;

        protected internal override void Update() => Ticks++;
    }
}
