/*
 * Checks the ways to keep colliders apart: the global layer matrix, single collider pairs and a
 * collider's own excludeLayers, for solid contacts and for triggers. Most checks drop a unit box
 * from 0.6 and read its height, since it rests at 0.5 on a floor whose top is at 0, while a
 * PhysicsRecorder counts the calls where contacts or triggers matter.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsTestKit;
using P = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class LayerTests
{
    [Fact]
    public void TheLayerMatrixLetsABoxFallThroughAndCanBeRestored()
    {
        HeadlessRunner run = NewRun();
        BoxCollider floor = Floor();
        floor.sceneObject.layer = 8;
        Rigidbody box = Box(new Vector3(0f, 0.6f, 0f));
        box.sceneObject.layer = 9;
        P.IgnoreLayerCollision(9, 8);
        // The pair was set as (9, 8) and is read as (8, 9), so the order of the layers must not
        // matter.
        Assert.True(P.GetIgnoreLayerCollision(8, 9));
        Assert.False(P.GetIgnoreLayerCollision(8, 8));
        run.Step(20);
        // Twenty steps are 0.4 s, a free fall of nearly 0.8 m, while a box held by the floor would
        // stay at 0.5.
        Assert.True(box.position.Y < 0.3f);

        P.IgnoreLayerCollision(8, 9, false);
        // The box has sunk past the floor's top by now, so it goes back above it without speed
        // before contact is tested again.
        box.transform.position = new Vector3(0f, 0.6f, 0f);
        box.velocity = Vector3.Zero;
        run.Step(40);
        Assert.InRange(box.position.Y, 0.48f, 0.51f);
    }

    [Fact]
    public void IgnoringAPairOfCollidersEndsTheirContactAtOnce()
    {
        HeadlessRunner run = NewRun();
        BoxCollider floor = Floor();
        Rigidbody box = Box(new Vector3(0f, 0.6f, 0f));
        PhysicsRecorder rec = box.sceneObject.AddComponent<PhysicsRecorder>();
        // The second floor has its top at -2 and catches the box with its centre near -1.5.
        BoxCollider other = Floor(-2f);
        other.sceneObject.name = "Lower";
        run.Step(30);
        Assert.Equal(1, rec.Count("enter:Floor"));

        Collider boxCollider = box.GetComponent<Collider>()!;
        P.IgnoreCollision(boxCollider, floor);
        Assert.True(P.GetIgnoreCollision(floor, boxCollider));
        run.Step(40);

        Assert.Equal(1, rec.Count("exit:Floor"));
        Assert.Equal(1, rec.Count("enter:Lower"));
        Assert.InRange(box.position.Y, -1.52f, -1.49f);

        P.IgnoreCollision(boxCollider, floor, false);
        Assert.False(P.GetIgnoreCollision(boxCollider, floor));
    }

    [Fact]
    public void IgnoredPairsAndLayersAlsoSilenceTriggers()
    {
        HeadlessRunner run = NewRun();
        // Without gravity both balls stay inside the zone, so silence cannot come from their
        // having left it.
        P.gravity = Vector3.Zero;
        var zone = new SceneObject("Zone");
        BoxCollider trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        PhysicsRecorder rec = zone.AddComponent<PhysicsRecorder>();
        Rigidbody a = Ball(Vector3.Zero, 0.2f, name: "A");
        Rigidbody b = Ball(new Vector3(0.3f, 0f, 0f), 0.1f, name: "B");
        b.sceneObject.layer = 12;
        // Each ball is silenced by a different rule: A by its collider pair, B by its layer 12
        // against the zone's layer 0.
        P.IgnoreCollision(trigger, a.GetComponent<Collider>()!);
        P.IgnoreLayerCollision(0, 12);
        run.Step(3);

        Assert.Empty(rec.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACollidersExcludedLayersNeitherTouchItNorEnterItsTriggerWhicheverSideExcludes(bool onTheFloor)
    {
        HeadlessRunner run = NewRun();
        BoxCollider floor = Floor();
        floor.sceneObject.layer = 8;
        Rigidbody box = Box(new Vector3(0f, 0.6f, 0f));
        box.sceneObject.layer = 9;
        (onTheFloor ? floor : box.GetComponent<Collider>()!).excludeLayers = 1 << (onTheFloor ? 9 : 8);

        // A trigger that excludes the floor's layer hears the box but not the floor it spans.
        var zone = new SceneObject("Zone");
        zone.AddComponent<Rigidbody>().isKinematic = true;
        BoxCollider trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // The zone reaches from -2 to 2 in height, so it overlaps both the floor and the box from
        // the start.
        trigger.size = new Vector3(2f, 4f, 2f);
        trigger.excludeLayers = 1 << 8;
        PhysicsRecorder rec = zone.AddComponent<PhysicsRecorder>();
        run.Step(20);

        Assert.True(box.position.Y < 0.3f);
        Assert.Equal(0, rec.Count("tenter:Floor"));
        Assert.Equal(1, rec.Count("tenter:Box"));
        // Excluding layers on a collider must leave the global matrix as it was.
        Assert.False(P.GetIgnoreLayerCollision(8, 9));
    }

    [Fact]
    public void BadLayerNumbersAreReportedAndIgnored()
    {
        NewRun();
        // A shift count wraps at 32 for an int, so 1 << 40 equals 1 << 8; a bad number has to be
        // caught before it is used as a bit.
        List<string> logged = CaptureLog(() => P.IgnoreLayerCollision(3, 40));

        Assert.False(P.GetIgnoreLayerCollision(3, 40));
        Assert.Single(logged, m => m.Contains("IgnoreLayerCollision", StringComparison.Ordinal));
    }
}
