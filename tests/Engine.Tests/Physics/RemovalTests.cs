using System.Numerics;
using Engine.Core;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsTestKit;

namespace Engine.Tests.Physics;

/// <summary>
/// Removal takes constant time (a removed body's place is taken by the last one; a removed behaviour's call slot
/// is cleared and compacted away): whatever is destroyed, the rest stays simulated and keeps its call order.
/// </summary>
public class RemovalTests
{
    [Theory]
    [InlineData("every other")]
    [InlineData("first half")]
    [InlineData("last half")]
    [InlineData("all but the middle one")]
    [InlineData("in reverse, all but the first")]
    public void DestroyingManyInOneFrameLeavesTheRestSimulatedAndInCallOrder(string pattern)
    {
        HeadlessRunner run = NewRun();
        const int n = 12;
        var order = new List<int>();
        var boxes = new Rigidbody[n];
        for (int i = 0; i < n; i++)
        {
            boxes[i] = Box(new Vector3(i * 3f, 10f, 0f), name: "Box " + i);
            boxes[i].sceneObject.AddComponent<Ticker>().Init(i, order);
            FixedJoint joint = boxes[i].sceneObject.AddComponent<FixedJoint>();
            joint.breakForce = 1e9f;
        }

        run.Step();
        Func<int, bool> doomed = pattern switch
        {
            "every other" => i => i % 2 == 0,
            "first half" => i => i < n / 2,
            "last half" => i => i >= n / 2,
            "all but the middle one" => i => i != n / 2,
            _ => i => i != 0,
        };
        IEnumerable<int> picked = pattern.StartsWith("in reverse", StringComparison.Ordinal) ? Enumerable.Range(0, n).Reverse() : Enumerable.Range(0, n);
        foreach (int i in picked.Where(doomed))
        {
            EngineObject.Destroy(boxes[i].sceneObject);
        }

        run.Step();
        int[] kept = Enumerable.Range(0, n).Where(i => !doomed(i)).ToArray();
        order.Clear();
        run.Step(5);

        Assert.Equal(kept.Length, PhysicsModule.Current.BodyCount);
        Assert.Equal(Enumerable.Repeat(kept, 5).SelectMany(k => k), order);
        for (int i = 0; i < n; i++)
        {
            // Each box is held where it was by its joint; only the survivors are still there to be hit.
            bool hit = Engine.Physics.Physics.Raycast(new Vector3(i * 3f, 20f, 0f), -Vector3.UnitY, out RaycastHit h, 30f);
            Assert.Equal(!doomed(i), hit && h.rigidbody == boxes[i]);
        }

        // New ones join after the survivors, and removing them again leaves the survivors as they were.
        Rigidbody late = Box(new Vector3(-3f, 10f, 0f), name: "Late");
        late.sceneObject.AddComponent<Ticker>().Init(99, order);
        run.Step();
        order.Clear();
        run.Step();
        Assert.Equal(kept.Append(99), order);
        EngineObject.Destroy(late.sceneObject);
        run.Step();
        order.Clear();
        run.Step();
        Assert.Equal(kept, order);
        Assert.Equal(kept.Length, PhysicsModule.Current.BodyCount);
    }

    private sealed class Ticker : Behaviour
    {
        private int id;
        private List<int> log = null!;

        public void Init(int number, List<int> into)
        {
            id = number;
            log = into;
        }

        protected internal override void Update() => log.Add(id);
    }
}
