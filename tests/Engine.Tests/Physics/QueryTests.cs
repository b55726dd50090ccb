/*
 * Checks raycasts, sphere casts and overlap queries against known shapes. Most tests use Row,
 * which lines up unit boxes along x so that a ray from the origin meets the trigger at 1, Near at
 * 2.5 and Far at 5.5; the expected distances and hits follow from these faces. Queries run without
 * a step in between, so they must see colliders as they stand at the time of the call.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsTestKit;
using P = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>Three boxes along x (layers 0, 8 and a trigger on 9) and a floor below.</summary>
    private static (BoxCollider Near, BoxCollider Far, BoxCollider Trigger) Row()
    {
        // The floor's top at -2 keeps it clear of the rays, which run at y = 0 or above it.
        Floor(-2f);
        var near = new SceneObject("Near");
        near.transform.position = new Vector3(3f, 0f, 0f);
        BoxCollider n = near.AddComponent<BoxCollider>();
        var far = new SceneObject("Far");
        far.layer = 8;
        far.transform.position = new Vector3(6f, 0f, 0f);
        BoxCollider f = far.AddComponent<BoxCollider>();
        // Only Far gets a body, so a hit on it reports a rigidbody where a hit on Near reports
        // null.
        f.sceneObject.AddComponent<Rigidbody>().isKinematic = true;
        var trig = new SceneObject("Trigger");
        trig.layer = 9;
        trig.transform.position = new Vector3(1.5f, 0f, 0f);
        BoxCollider t = trig.AddComponent<BoxCollider>();
        t.isTrigger = true;
        return (n, f, t);
    }

    [Fact]
    public void RaycastFindsTheNearestColliderWithPointNormalAndDistance()
    {
        NewRun();
        (BoxCollider near, _, _) = Row();

        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit hit, 100f, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(near, hit.collider);
        Assert.Equal(2.5f, hit.distance, 3);
        Assert.Equal(new Vector3(2.5f, 0f, 0f).X, hit.point.X, 3);
        Assert.Equal(-1f, hit.normal.X, 3);
        Assert.Null(hit.rigidbody);
        Assert.Same(near.transform, hit.transform);
        // The ray ends at 2, short of Near's face at 2.5, and the trigger it crosses is ignored.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitX, 2f, P.AllLayers, QueryTriggerInteraction.Ignore));
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.Collide, true, "Trigger")]
    [InlineData(QueryTriggerInteraction.Ignore, true, "Near")]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, "Trigger")]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, "Near")]
    public void TriggersAreHitAsAskedOrByTheGlobalSetting(QueryTriggerInteraction q, bool global, string expected)
    {
        NewRun();
        Row();
        // The global flag decides only under UseGlobal; the Ignore case runs with it on and must
        // still skip the trigger.
        P.queriesHitTriggers = global;

        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit hit, 100f, P.AllLayers, q));
        Assert.Equal(expected, hit.collider!.name);
    }

    [Fact]
    public void LayerMasksSelectWhatARayOrOverlapSees()
    {
        NewRun();
        (_, BoxCollider far, _) = Row();
        int onlyFar = Layers.GetMask() | (1 << 8);

        // Near is closer but on layer 0, so the ray has to pass through it to reach Far.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit hit, 100f, onlyFar));
        Assert.Same(far, hit.collider);
        Assert.NotNull(hit.rigidbody);
        // The sphere spans 2.6 to 6.4 along x, touching Near and Far but not the trigger, which
        // ends at 2.
        Assert.Equal(new[] { "Far" }, P.OverlapSphere(new Vector3(4.5f, 0f, 0f), 1.9f, onlyFar).Select(c => c.name));
        // Sorting on the comparison puts Near first, as false sorts before true, so the test does
        // not depend on the order the overlap returns.
        Assert.Equal(new[] { "Near", "Far" }, P.OverlapSphere(new Vector3(4.5f, 0f, 0f), 1.9f).Select(c => c.name).OrderBy(n => n == "Far"));
        // A radius of 0.4 spans 4.1 to 4.9 and fits in the gap between Near's end at 3.5 and Far's
        // start at 5.5.
        Assert.Empty(P.OverlapSphere(new Vector3(4.5f, 0f, 0f), 0.4f));
    }

    [Fact]
    public void RaysStartingInsideAColliderDoNotHitIt()
    {
        NewRun();
        (BoxCollider near, BoxCollider far, _) = Row();

        // The origin is Near's centre, so the first face met from outside is Far's.
        Assert.True(P.Raycast(new Vector3(3f, 0f, 0f), Vector3.UnitX, out RaycastHit hit, 100f, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(far, hit.collider);
    }

    [Fact]
    public void RaycastAllReturnsEveryColliderNearestFirstInFreshArrays()
    {
        NewRun();
        Row();

        RaycastHit[] outer = P.RaycastAll(new Vector3(-1f, 0f, 0f), Vector3.UnitX, 100f, P.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "Trigger", "Near", "Far" }, outer.Select(h => h.collider!.name));
        foreach (RaycastHit h in outer)
        {
            // Queries run while the outer result is still being read, which would upset it if the
            // arrays were shared. Each inner ray starts 1 before the hit face and stops 0.5 short
            // of it. For Near it starts at 1.5, inside the trigger, which therefore does not count
            // as a hit.
            RaycastHit[] inner = P.RaycastAll(h.point - Vector3.UnitX, Vector3.UnitX, 0.5f, P.AllLayers, QueryTriggerInteraction.Collide);
            Collider[] around = P.OverlapSphere(h.point, 0.1f);
            Assert.Empty(inner);
            Assert.Contains(h.collider!, around);
        }

        Assert.Equal(3, outer.Length);
        Assert.NotSame(P.OverlapSphere(Vector3.Zero, 10f), P.OverlapSphere(Vector3.Zero, 10f));
    }

    [Fact]
    public void SphereCastAndOverlapBoxFindShapesByVolume()
    {
        NewRun();
        Row();

        Assert.True(P.SphereCast(new Vector3(0f, 0.9f, 0f), 0.5f, Vector3.UnitX, out RaycastHit hit, 100f, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Near", hit.collider!.name);
        // The sphere passes 0.4 above the box's top: it meets the top edge 0.3 before the face.
        Assert.Equal(2.2f, hit.distance, 2);
        // A ray on the same line passes above the box tops at 0.5, so the hit before it came from
        // the sphere's radius.
        Assert.False(P.Raycast(new Vector3(0f, 0.9f, 0f), Vector3.UnitX, 100f, P.AllLayers, QueryTriggerInteraction.Ignore));

        Collider[] inBox = P.OverlapBox(new Vector3(4.5f, 0f, 0f), new Vector3(0.1f, 0.1f, 0.1f), MathEx.Euler(0f, 0f, 45f));
        Assert.Empty(inBox);
        // The size is given as half extents: 1.1 around 4.5 spans 3.4 to 5.6 and just reaches both
        // boxes, where a full width of 1.1 would reach neither.
        Collider[] wide = P.OverlapBox(new Vector3(4.5f, 0f, 0f), new Vector3(1.1f, 0.2f, 0.2f), Quaternion.Identity);
        Assert.Equal(2, wide.Length);
        // The sphere's lowest point is at 0.4, just under Near's top at 0.5.
        Assert.True(P.CheckSphere(new Vector3(3f, 0.7f, 0f), 0.3f));
    }

    [Fact]
    public void QueriesSeeCollidersMadeOrMovedSinceTheLastStepAndNotDisabledOnes()
    {
        HeadlessRunner run = NewRun();
        run.Step();
        var so = new SceneObject("New");
        so.transform.position = new Vector3(0f, 5f, 0f);
        BoxCollider box = so.AddComponent<BoxCollider>();
        // No step has run since the box was made, so the query itself has to pick it up; the move
        // and the disabling below are tested the same way.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitY, 10f));

        so.transform.position = new Vector3(0f, -5f, 0f);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitY, 10f));
        Assert.True(P.Raycast(Vector3.Zero, -Vector3.UnitY, 10f));

        box.enabled = false;
        Assert.False(P.Raycast(Vector3.Zero, -Vector3.UnitY, 10f));
        Assert.Empty(P.OverlapSphere(new Vector3(0f, -5f, 0f), 1f));
    }

    [Fact]
    public void TheDefaultRayMaskSkipsTheIgnoreRaycastLayer()
    {
        NewRun();
        var so = new SceneObject("Hidden") { layer = 2 };
        so.transform.position = new Vector3(0f, 2f, 0f);
        so.AddComponent<SphereCollider>();

        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitY));
        // The same ray with every layer allowed does hit, which shows that the mask and not the
        // placement caused the miss.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitY, 10f, P.AllLayers));
    }
}
