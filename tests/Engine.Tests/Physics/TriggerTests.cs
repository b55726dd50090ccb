/*
 * Steps trigger colliders through headless physics and checks which enter, stay and exit events
 * each side receives. Zone builds a trigger cube without a body, PhysicsRecorder notes callbacks
 * as strings such as "tenter:Ball", and the tests compare their counts and order after stepping.
 * NewRun comes before any scene object is made, and the tests whose dynamic bodies must hold their
 * place or speed then zero the static P.gravity.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsTestKit;
using P = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    private static BoxCollider Zone(Vector3 at, string name = "Zone")
    {
        // Only a collider is added, no Rigidbody, so an overlap is reported here only when the
        // other side brings a body. The cube reaches 1 unit from its centre on each axis.
        var so = new SceneObject(name);
        so.transform.position = at;
        BoxCollider box = so.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 2f, 2f);
        box.isTrigger = true;
        return box;
    }

    [Fact]
    public void ABodyPassingThroughATriggerEntersStaysAndExitsOnBothSides()
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        BoxCollider zone = Zone(Vector3.Zero);
        PhysicsRecorder onZone = zone.sceneObject.AddComponent<PhysicsRecorder>();
        Rigidbody ball = Ball(new Vector3(-3f, 0f, 0f), 0.25f);
        PhysicsRecorder onBall = ball.sceneObject.AddComponent<PhysicsRecorder>();
        ball.velocity = new Vector3(5f, 0f, 0f);
        run.Step(60);

        Assert.Equal(5f, ball.velocity.X, 3);
        Assert.Equal(1, onZone.Count("tenter:Ball"));
        Assert.Equal(1, onZone.Count("texit:Ball"));
        // The count is a range because it depends on step timing. Taking 0.25 as the radius,
        // contact lasts while the ball's centre goes from -1.25 to 1.25: 2.5 units at speed 5, or
        // half a second.
        Assert.InRange(onZone.Count("tstay:Ball"), 15, 30);
        Assert.Equal(1, onBall.Count("tenter:Zone"));
        Assert.Equal(1, onBall.Count("texit:Zone"));
        // Trigger events start with "tenter", so a name starting with "enter" would be a solid
        // contact, which a trigger must not cause.
        Assert.DoesNotContain(onBall.Calls, c => c.StartsWith("enter", StringComparison.Ordinal));
        Assert.True(onZone.Calls.IndexOf("tenter:Ball") < onZone.Calls.IndexOf("texit:Ball"));
    }

    [Theory]
    [InlineData("destroy-other")]
    [InlineData("hide-other")]
    [InlineData("disable-other")]
    [InlineData("destroy-trigger")]
    public void LeavingTheSimulationEndsTheOverlapForTheSideThatStays(string how)
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        BoxCollider zone = Zone(Vector3.Zero);
        PhysicsRecorder onZone = zone.sceneObject.AddComponent<PhysicsRecorder>();
        Rigidbody ball = Ball(Vector3.Zero, 0.25f);
        PhysicsRecorder onBall = ball.sceneObject.AddComponent<PhysicsRecorder>();
        // The overlap has to be registered first, since an exit is reported only for a pair that
        // had entered.
        run.Step(3);
        Assert.Equal(1, onZone.Count("tenter:Ball"));

        switch (how)
        {
            case "destroy-other":
                EngineObject.Destroy(ball.sceneObject);
                break;
            case "hide-other":
                ball.sceneObject.SetActive(false);
                break;
            case "disable-other":
                ball.GetComponent<Collider>()!.enabled = false;
                break;
            default:
                EngineObject.Destroy(zone.sceneObject);
                break;
        }

        run.Step(3);
        // The zone's own recorder goes away with its object, so here the ball's recorder has to
        // show the exit.
        if (how == "destroy-trigger")
        {
            Assert.Equal(1, onBall.Count("texit:Zone"));
        }
        else
        {
            Assert.Equal(1, onZone.Count("texit:Ball"));
            // Still exactly one enter: removing the ball must not make the pair enter again.
            Assert.Equal(0, onZone.Count("tenter:Ball") - 1);
        }
    }

    [Fact]
    public void InOneStepTheExitOfWhatWasDestroyedComesBeforeTheEnterOfWhatArrived()
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        BoxCollider zone = Zone(Vector3.Zero);
        PhysicsRecorder onZone = zone.sceneObject.AddComponent<PhysicsRecorder>();
        Rigidbody old = Ball(new Vector3(0.4f, 0f, 0f), 0.25f, name: "Old");
        Rigidbody newcomer = Ball(new Vector3(-6f, 0f, 0f), 0.25f, name: "New");
        run.Step(3);

        // Destroyed at the end of this frame: the next step finds it gone as the newcomer arrives.
        EngineObject.Destroy(old.sceneObject);
        run.Step(1);
        // Setting the position jumps the newcomer from x = -6 straight into the zone, so its enter
        // competes with the exit of Old in the same step.
        newcomer.position = new Vector3(-0.4f, 0f, 0f);
        run.Step(3);

        Assert.Equal(["tenter:Old", "texit:Old", "tenter:New"], onZone.Calls.Where(c => !c.StartsWith("tstay", StringComparison.Ordinal)));
    }

    [Fact]
    public void StaticTriggersIgnoreStaticCollidersButSeeKinematicBodies()
    {
        HeadlessRunner run = NewRun();
        BoxCollider zone = Zone(Vector3.Zero);
        PhysicsRecorder rec = zone.sceneObject.AddComponent<PhysicsRecorder>();
        // The wall sits at the origin like the zone, so the missing event comes from neither side
        // having a body, not from distance.
        var wall = new SceneObject("Wall");
        wall.AddComponent<BoxCollider>();
        Rigidbody kin = Box(new Vector3(0.5f, 0f, 0f), name: "Kinematic");
        kin.isKinematic = true;
        run.Step(3);

        Assert.Equal(0, rec.Count("tenter:Wall"));
        Assert.Equal(1, rec.Count("tenter:Kinematic"));
    }

    [Fact]
    public void TriggerOnAChildOfABodyReportsToTheBodyObjectToo()
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        Rigidbody carrier = Box(new Vector3(-4f, 0f, 0f), name: "Carrier");
        var sensor = new SceneObject("Sensor", carrier.transform);
        // The sensor starts at world x = -4 + 2 = -2 and reaches the post at the origin well ahead
        // of the carrier's own box.
        sensor.transform.localPosition = new Vector3(2f, 0f, 0f);
        SphereCollider s = sensor.AddComponent<SphereCollider>();
        s.isTrigger = true;
        PhysicsRecorder onBody = carrier.sceneObject.AddComponent<PhysicsRecorder>();
        var post = new SceneObject("Post");
        post.AddComponent<BoxCollider>();
        carrier.velocity = new Vector3(1f, 0f, 0f);
        run.Step(60);

        Assert.Equal(1, onBody.Count("tenter:Post"));
        // The callback hands over the other side's collider, not the sensor that was touched.
        Assert.Same(post.GetComponent<Collider>(), onBody.TriggerOthers[0]);
    }
}
