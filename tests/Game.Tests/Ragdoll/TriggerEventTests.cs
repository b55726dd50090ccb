/*
 * Checks what a trigger volume reports as bodies enter and leave it, with and without a
 * RagdollParentFilter beside its TriggerEvent. Volume builds the box and records its events in
 * seen as "in" or "out" plus a name, while Spawn and Thing build rows of limbs outside it. Two
 * tests move limbs by setting their positions, step the fixture so that the crossings are noticed,
 * and compare seen with the expected order. The last one calls FilterEnter and FilterExit directly
 * while the limbs stay outside.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Ragdoll;
using Game.World;

namespace Game.Tests.Ragdoll;

public sealed class TriggerEventTests : IDisposable
{
    /// <summary>
    /// Limb i starts at x = -10 - 2 * i, so limb 3 is at -16. The box is 4 wide and so ends 2 from
    /// its centre, which leaves this and Beyond well clear of it.
    /// </summary>
    private const float Outside = -10f;
    private const float Beyond = 10f;

    private readonly GameFixture fx = new();
    /// <summary>
    /// Filled by the listeners in Volume in the order the events fire. The whole list is compared,
    /// so an extra or misplaced event fails just as a missing one does.
    /// </summary>
    private readonly List<string> seen = [];

    public void Dispose() => fx.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASpawnCrossingLimbByLimbIsReportedOnceInAndOnceOutAndSceneryOnlyWithoutTheFilter(bool filtered)
    {
        Volume(filtered);
        SceneObject walker = Spawn("Walker", 4);
        SceneObject crate = Spawn("Crate", 1);
        SceneObject rock = Thing("Rock", 1);

        foreach (SceneObject o in new[] { walker, crate, rock })
        {
            foreach (Rigidbody limb in Limbs(o))
            {
                // Moving one limb at a time, with steps after each, makes the order of events
                // follow the order of the loops.
                limb.position = Vector3.Zero;
                fx.Run.Step(2);
            }
        }

        foreach (SceneObject o in new[] { walker, crate, rock })
        {
            foreach (Rigidbody limb in Limbs(o))
            {
                limb.position = new Vector3(Beyond, 0f, 0f);
                fx.Run.Step(2);
            }
        }

        // With the filter an event carries the spawn's root, so four limbs give one "in Walker"
        // and one "out Walker". Rock has no SpawnId and gives nothing. Without the filter each
        // limb is reported under its own name.
        string[] expected = filtered
            ? ["in Walker", "in Crate", "out Walker", "out Crate"]
            : ["in Walker 0", "in Walker 1", "in Walker 2", "in Walker 3", "in Crate 0", "in Rock 0",
               "out Walker 0", "out Walker 1", "out Walker 2", "out Walker 3", "out Crate 0", "out Rock 0"];
        Assert.Equal(expected, seen);
    }

    public static TheoryData<string, string[]> DestroyedInsideCases() => new()
    {
        // what happens to the walker's two limbs inside, then what the volume reported
        { "the first limb is destroyed, the second leaves", ["in Walker", "out Walker"] },
        { "both limbs are destroyed", ["in Walker", "out Walker"] },
        { "the whole spawn is destroyed", ["in Walker"] },
        { "the first limb is destroyed, a third comes in", ["in Walker"] },
        { "both limbs are destroyed, a third comes in", ["in Walker", "out Walker", "in Walker"] },
    };

    [Theory]
    [MemberData(nameof(DestroyedInsideCases))]
    public void CollidersDestroyedInsideNeverCountAndTheExitComesWithTheLastLiveOne(string what, string[] expected)
    {
        RagdollParentFilter filter = Volume(filtered: true)!;
        SceneObject walker = Spawn("Walker", 3);
        Rigidbody[] limbs = Limbs(walker);
        // The third limb stays outside at x = -14, ready for the cases in which it comes in later.
        limbs[0].position = limbs[1].position = Vector3.Zero;
        fx.Run.Step(2);

        switch (what)
        {
            case "the first limb is destroyed, the second leaves":
                EngineObject.Destroy(limbs[0].sceneObject);
                fx.Run.Step(2);
                // The destroyed limb gives no exit of its own while the second is still inside.
                Assert.Equal(["in Walker"], seen);
                limbs[1].position = new Vector3(Beyond, 0f, 0f);
                break;
            case "both limbs are destroyed":
                EngineObject.Destroy(limbs[0].sceneObject);
                // Here only the collider goes and its limb lives on, so both ways of losing a
                // collider are covered.
                EngineObject.Destroy(limbs[1].GetComponent<Collider>()!);
                break;
            case "the whole spawn is destroyed":
                EngineObject.Destroy(walker);
                break;
            case "the first limb is destroyed, a third comes in":
                EngineObject.Destroy(limbs[0].sceneObject);
                limbs[2].position = Vector3.Zero;
                break;
            default:
                // Both go at the end of this frame; the third arrives in the step that finds them gone.
                EngineObject.Destroy(limbs[0].sceneObject);
                EngineObject.Destroy(limbs[1].sceneObject);
                fx.Run.Step(1);
                limbs[2].position = Vector3.Zero;
                break;
        }

        fx.Run.Step(2);
        Assert.Equal(expected, seen);
        // The count is per spawn: with limbs 1 and 2 both inside it is still 1. The expected
        // number is read from the case's name, so a new case that leaves a limb inside must also
        // end in "comes in".
        Assert.Equal(what.EndsWith("comes in", StringComparison.Ordinal) ? 1 : 0, filter.stays.Count);
    }

    [Fact]
    public void WithoutExitCallsAStaleColliderNeitherSwallowsTheNextEnterNorOutlivesTheSweep()
    {
        // Called directly: a collider that goes without its exit call, as when the volume is off at the time.
        RagdollParentFilter filter = Volume(filtered: true)!;
        SceneObject walker = Spawn("Walker", 3);
        Collider[] cols = [.. Limbs(walker).Select(l => l.GetComponent<Collider>()!)];

        Assert.Same(walker, filter.FilterEnter(cols[0]));
        EngineObject.Destroy(cols[0]);
        fx.Run.Step(1);
        // The destroyed collider no longer counts, so this one is the spawn's first again and
        // gives the walker. The next enters beside a live one and gives null.
        Assert.Same(walker, filter.FilterEnter(cols[1]));
        Assert.Null(filter.FilterEnter(cols[2]));
        // Null for a collider that is no longer counted, null while another is still inside, the
        // walker for the last one out, and null again when that exit is repeated.
        Assert.Null(filter.FilterExit(cols[0]));
        Assert.Null(filter.FilterExit(cols[1]));
        Assert.Same(walker, filter.FilterExit(cols[2]));
        Assert.Null(filter.FilterExit(cols[2]));

        // Stale alone: the sweep drops the spawn without an exit within five seconds.
        Assert.Same(walker, filter.FilterEnter(cols[1]));
        EngineObject.Destroy(cols[1]);
        // Sixty steps to a second, plus two to spare, so a sweep is sure to have come round.
        fx.Run.Step((int)(RagdollParentFilter.SweepSeconds * 60f) + 2);
        Assert.Empty(filter.stays);
    }

    /// <summary>
    /// The tests rely on getting the limbs in the order Thing made them, as limbs[0] being "Walker
    /// 0".
    /// </summary>
    private static Rigidbody[] Limbs(SceneObject o) => [.. o.GetComponentsInChildren<Rigidbody>()];

    /// <summary>
    /// Gives null when unfiltered. The object stays inactive until the box, the filter and the
    /// listeners are all in place, so it goes live fully built.
    /// </summary>
    private RagdollParentFilter? Volume(bool filtered)
    {
        var so = new SceneObject("Volume");
        so.SetActive(false);
        BoxCollider box = so.AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 4f, 4f);
        box.isTrigger = true;
        RagdollParentFilter? filter = filtered ? so.AddComponent<RagdollParentFilter>() : null;

        TriggerEvent events = so.AddComponent<TriggerEvent>();
        events.OnEnter.AddListener(o => seen.Add("in " + o.name));
        events.OnExit.AddListener(o => seen.Add("out " + o.name));
        so.SetActive(true);
        return filter;
    }

    /// <summary>
    /// The SpawnId on the root is the one difference from Thing, and it decides whether the filter
    /// reports the object.
    /// </summary>
    private static SceneObject Spawn(string name, int limbs)
    {
        SceneObject root = Thing(name, limbs);
        root.AddComponent<SpawnId>();
        return root;
    }

    // A root with kinematic limbs side by side far left of the volume, each with its own collider.
    private static SceneObject Thing(string name, int limbs)
    {
        var root = new SceneObject(name);
        for (int i = 0; i < limbs; i++)
        {
            var limb = new SceneObject(name + " " + i, root.transform);
            limb.transform.position = new Vector3(Outside - (i * 2f), 0f, 0f);
            // Kinematic, so gravity and contacts don't move a limb and it stays where a test puts
            // it.
            limb.AddComponent<Rigidbody>().isKinematic = true;
            limb.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        }

        return root;
    }
}
