/*
 * Checks what scripts hear about collisions: the order and number of enter, stay and exit calls,
 * and the velocity, impulse, normals and points they carry. Tests start with NewRun, build bodies
 * with the helpers of PhysicsTestKit, attach a recorder or a small Behaviour as listener, and
 * advance the simulation with run.Step. Gravity is static on Physics, so tests that need
 * weightlessness set it to zero after NewRun and before stepping. Expected numbers come from plain
 * mechanics, such as fall speed and mass times velocity change, with tolerances for the solver.
 * Separate classes cover allocation in a resting pile and impacts with and without speculative
 * detection.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsTestKit;
using P = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void ADropBeginsOnceStaysWhileRestingAndEndsWhenLifted()
    {
        HeadlessRunner run = NewRun();
        Floor();
        Rigidbody box = Box(new Vector3(0f, 2f, 0f), mass: 2f);
        PhysicsRecorder rec = box.sceneObject.AddComponent<PhysicsRecorder>();
        run.Step(40);

        Assert.Equal(1, rec.Count("enter:Floor"));
        Assert.True(rec.Count("stay:Floor") > 5);
        Assert.Equal(0, rec.Count("exit:"));
        int firstStay = rec.Calls.IndexOf("stay:Floor");
        Assert.True(rec.Calls.IndexOf("enter:Floor") < firstStay);

        // Moving the transform takes the box out of touch without any force, and the very next
        // step must report the exit, as the last call.
        box.transform.position = new Vector3(0f, 5f, 0f);
        run.Step();
        Assert.Equal(1, rec.Count("exit:Floor"));
        Assert.Equal("exit:Floor", rec.Calls[^1]);
        // An exit still delivers a Collision, but with no contact points, so a handler must not
        // read GetContact(0) there.
        Assert.Equal(0, rec.Collisions[^1].contactCount);
    }

    [Fact]
    public void TheFirstTouchReportsTheImpactVelocityAndImpulse()
    {
        HeadlessRunner run = NewRun();
        BoxCollider floor = Floor();
        Rigidbody box = Box(new Vector3(0f, 1.75f, 0f), mass: 2f);
        PhysicsRecorder rec = box.sceneObject.AddComponent<PhysicsRecorder>();
        float vBefore = 0f;
        // Velocity is sampled before each step, so when the loop stops vBefore is the speed going
        // into the impact step. The limit of 60 turns a missed contact into a failed Assert.Single
        // instead of an endless loop.
        for (int i = 0; i < 60 && rec.Collisions.Count == 0; i++)
        {
            vBefore = box.velocity.Y;
            run.Step();
        }

        Collision hit = Assert.Single(rec.Collisions);
        Assert.Same(floor, hit.collider);
        Assert.Null(hit.rigidbody);
        Assert.Same(floor.sceneObject, hit.gameObject);

        // The floor is static: relative velocity is minus the box's, pointing up, at the speed of the fall.
        Assert.Equal(-vBefore, hit.relativeVelocity.Y, 3);
        // The box's underside starts 1.25 above the floor, and sqrt(2 · 9.81 · 1.25) is about
        // 4.95.
        Assert.InRange(-vBefore, 4.5f, 5.5f);

        // The impulse stops the box (mass 2) and holds it against the step's gravity, pushing it up.
        float expected = 2f * (-vBefore + (9.81f * Step));
        Assert.InRange(hit.impulse.Y, expected * 0.9f, expected * 1.1f);
        Assert.True(hit.contactCount > 0);
        for (int i = 0; i < hit.contactCount; i++)
        {
            ContactPoint cp = hit.GetContact(i);
            // The normal points from the other collider towards the listener, so the box sees the
            // floor's normal as straight up.
            Assert.Equal(1f, cp.normal.Y, 3);
            Assert.InRange(cp.point.Y, -0.06f, 0.06f);
            Assert.True(cp.separation <= ContactTrackerMargin);
            Assert.Same(box.GetComponent<Collider>(), cp.thisCollider);
        }
    }

    [Fact]
    public void RestingImpulseIsOneStepOfWeight()
    {
        HeadlessRunner run = NewRun();
        Floor();
        Rigidbody box = Box(new Vector3(0f, 0.6f, 0f), mass: 3f);
        PhysicsRecorder rec = box.sceneObject.AddComponent<PhysicsRecorder>();
        var stays = new List<Vector3>();
        var probe = box.sceneObject.AddComponent<ImpulseProbe>();
        run.Step(40);

        // At rest the contact only cancels the momentum gravity adds in one step, 3 · 9.81 · Step,
        // here within 3 percent. The probe overwrites Last on each stay, so the value comes from
        // the settled end of the run and not from the landing.
        Assert.InRange(probe.Last.Y, 3f * 9.81f * Step * 0.97f, 3f * 9.81f * Step * 1.03f);
    }

    [Fact]
    public void ContactsReachTheColliderObjectAndTheBodyObjectAlsoWhenDisabled()
    {
        HeadlessRunner run = NewRun();
        Floor();
        var root = new SceneObject("Body");
        root.transform.position = new Vector3(0f, 1.5f, 0f);
        root.AddComponent<Rigidbody>();
        var child = new SceneObject("Shape", root.transform);
        child.AddComponent<BoxCollider>();
        PhysicsRecorder onBody = root.AddComponent<PhysicsRecorder>();
        PhysicsRecorder onChild = child.AddComponent<PhysicsRecorder>();
        // Disabling the recorder on the body must not silence it: collision calls are expected on
        // disabled behaviours too.
        onBody.enabled = false;
        run.Step(60);

        Assert.Equal(1, onBody.Count("enter:Floor"));
        Assert.Equal(1, onChild.Count("enter:Floor"));
        // The listener on the body object still gets the child's collider as thisCollider, since
        // the shape that touched sits on the child.
        Assert.Same(child.GetComponent<Collider>(), onBody.Collisions[0].thisCollider);
    }

    [Fact]
    public void BothSidesHearTheContactWithNormalsFacingThemselves()
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        Rigidbody a = Ball(new Vector3(-1f, 0f, 0f), name: "A");
        Rigidbody b = Ball(new Vector3(1f, 0f, 0f), name: "B");
        a.velocity = new Vector3(2f, 0f, 0f);
        PhysicsRecorder ra = a.sceneObject.AddComponent<PhysicsRecorder>();
        PhysicsRecorder rb = b.sceneObject.AddComponent<PhysicsRecorder>();
        run.Step(40);

        Collision ca = ra.Collisions[0], cb = rb.Collisions[0];
        Assert.Same(b, ca.rigidbody);
        Assert.Same(a, cb.rigidbody);
        Assert.True(ca.GetContact(0).normal.X < -0.99f, "A's normal points from B to A");
        Assert.True(cb.GetContact(0).normal.X > 0.99f, "B's normal points from A to B");
        // Relative velocity is the other body's minus the listener's own: A at 2 meets B at 0, so
        // A reads 0 - 2 = -2 and B reads 2 - 0 = 2.
        Assert.Equal(-2f, ca.relativeVelocity.X, 2);
        Assert.Equal(2f, cb.relativeVelocity.X, 2);
        Assert.True(ca.impulse.X < 0f && cb.impulse.X > 0f, "impulses " + ca.impulse + " " + cb.impulse);
        Assert.Equal(-ca.impulse.X, cb.impulse.X, 4);
    }

    [Fact]
    public void ANearMissWithinTheSolversLookAheadIsNoContact()
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        Floor();
        // The box's half height is 0.5, so a gap of 0.06 remains above the floor. Without gravity
        // the sideways slide keeps that gap, and no step may report a touch.
        Rigidbody box = Box(new Vector3(0f, 0.56f, 0f));
        PhysicsRecorder rec = box.sceneObject.AddComponent<PhysicsRecorder>();
        box.velocity = new Vector3(1f, 0f, 0f);
        run.Step(30);

        Assert.Empty(rec.Calls);
    }

    [Fact]
    public void DestroyingTheOtherSideEndsTheContact()
    {
        HeadlessRunner run = NewRun();
        BoxCollider floor = Floor();
        Rigidbody box = Box(new Vector3(0f, 0.6f, 0f));
        PhysicsRecorder rec = box.sceneObject.AddComponent<PhysicsRecorder>();
        run.Step(20);
        Assert.Equal(1, rec.Count("enter:Floor"));

        // The exit has to arrive even though the other object is gone, and only once; a lost exit
        // would leave the listener believing it still touches the floor.
        EngineObject.Destroy(floor.sceneObject);
        run.Step(2);
        Assert.Equal(1, rec.Count("exit:Floor"));
        run.Step(30);
        Assert.True(box.position.Y < 0f, "the box falls once the floor is gone");
    }

    /// <summary>
    /// Largest separation a reported contact point may have, so points a little short of touching
    /// are still accepted.
    /// </summary>
    private const float ContactTrackerMargin = 0.01f;

    private sealed class ImpulseProbe : Behaviour
    {
        public Vector3 Last;

        protected internal override void OnCollisionStay(Collision collision) => Last = collision.impulse;
    }
}

/// <summary>A resting pile whose every box listens to its contacts allocates nothing per step once settled.</summary>
public class ContactAllocationTests
{
    [Fact]
    public void ASettledPileThatListensToItsContactsAllocatesNothingPerStep()
    {
        HeadlessRunner run = NewRun();
        Floor();
        var listeners = new List<StayCounter>();
        for (int x = 0; x < 6; x++)
        {
            for (int y = 0; y < 4; y++)
            {
                // Six columns of four boxes, 24 listeners in all. The spacing leaves 0.01 between
                // columns and 0.001 between layers, so the boxes do not overlap at the start and
                // have very little way to fall.
                listeners.Add(Box(new Vector3(x * 1.01f, 0.5f + (y * 1.001f), 0f)).sceneObject.AddComponent<StayCounter>());
            }
        }

        var bodies = listeners.Select(l => l.GetComponent<Rigidbody>()!).ToArray();
        void Steps(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Kept awake: a pile at rest is not reported at all.
                foreach (Rigidbody b in bodies)
                {
                    b.WakeUp();
                }

                run.Step();
            }
        }

        // These steps let the pile settle and get first-use allocations out of the way before the
        // measurement starts.
        Steps(30);
        int before = listeners.Sum(l => l.Stays);
        // The counter covers the calling thread only, so the difference measures what the stepping
        // thread allocates, including the listeners it calls.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Steps(50);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        // Every box touches something all the time and hears it every step.
        Assert.True(listeners.All(l => l.Points > 0));
        // Each of the 24 boxes rests on something, so 50 steps must bring at least 24 · 50 = 1200
        // stays. Without this check the allocation test could pass because nothing was reported.
        Assert.True(listeners.Sum(l => l.Stays) - before >= listeners.Count * 50, "stays: " + (listeners.Sum(l => l.Stays) - before));
        // Even one minimum-size object of 24 bytes per step on a 64-bit runtime would add up to
        // 1200 bytes and exceed this limit.
        Assert.True(allocated < 1024, allocated + " bytes in 50 steps");
    }

    private sealed class StayCounter : Behaviour
    {
        public int Stays;
        public int Points;

        protected internal override void OnCollisionStay(Collision collision)
        {
            Stays++;
            Points = Math.Max(Points, collision.contactCount);
            if (collision.contactCount > 0 && collision.GetContact(0).thisCollider != collision.thisCollider)
            {
                Points = -1000;
            }
        }
    }
}

/// <summary>
/// The first touch reports how fast the bodies met, also when continuous detection catches the body short of
/// the surface before the solver runs, and the impulse is the momentum the contact took in that step.
/// </summary>
public class ImpactTests
{
    /// <summary>
    /// Two shapes, three heights and two detection modes give 12 cases.
    /// </summary>
    public static TheoryData<bool, float, bool> Drops()
    {
        var data = new TheoryData<bool, float, bool>();
        foreach (bool ball in new[] { true, false })
        {
            foreach (float height in new[] { 0.5f, 2f, 8f })
            {
                data.Add(ball, height, false);
                data.Add(ball, height, true);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Drops))]
    public void ADropOnTheFloorReportsItsFallSpeedOnce(bool ball, float height, bool continuous)
    {
        HeadlessRunner run = NewRun();
        Floor();
        // The centre starts half a box above the drop height, so height is the free distance below
        // the box and can go straight into the fall-speed formula.
        var start = new Vector3(0f, height + 0.5f, 0f);
        Rigidbody body = ball ? Ball(start, mass: 2f) : Box(start, mass: 2f);
        if (continuous)
        {
            body.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        }

        PhysicsRecorder rec = body.sceneObject.AddComponent<PhysicsRecorder>();
        float before = 0f, after = 0f;
        for (int i = 0; i < 200 && rec.Collisions.Count == 0; i++)
        {
            // The samples on both sides of the step bracket the impact: once the loop ends, before
            // and after belong to the step that recorded the collision.
            before = body.velocity.Y;
            run.Step();
            after = body.velocity.Y;
        }

        Collision hit = Assert.Single(rec.Collisions);
        // Free fall from height h ends at sqrt(2gh): a drop of 2 gives about 6.26 and a drop of 8
        // about 12.5.
        float expected = MathF.Sqrt(2f * 9.81f * height);
        Assert.InRange(hit.relativeVelocity.Y, expected * 0.9f, expected * 1.1f);
        // Gravity also pulled during the step, so the contact gave more than the visible change. A
        // box going from -6.26 to 0 needs 2 · (6.26 + 9.81 · Step).
        AssertStepImpulse(hit.impulse.Y, 2f, after - before + (9.81f * Step));

        // The body settles without the contact ending and beginning again.
        run.Step(60);
        Assert.Equal(1, rec.Count("enter:"));
        Assert.Equal(0, rec.Count("exit:"));
    }

    [Theory]
    [InlineData(3f, false)]
    [InlineData(3f, true)]
    [InlineData(15f, false)]
    [InlineData(15f, true)]
    public void AMovingBodyHittingARestingOneReportsTheClosingSpeedOnBothSides(float speed, bool continuous)
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        Rigidbody mover = Ball(new Vector3(-3f, 0f, 0f), name: "Mover");
        Rigidbody rest = Box(new Vector3(0f, 0f, 0f), mass: 2f, name: "Rest");
        if (continuous)
        {
            mover.collisionDetectionMode = rest.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        }

        mover.velocity = new Vector3(speed, 0f, 0f);
        PhysicsRecorder onMover = mover.sceneObject.AddComponent<PhysicsRecorder>();
        PhysicsRecorder onRest = rest.sceneObject.AddComponent<PhysicsRecorder>();
        // The loop watches only the resting body, so the Assert.Single on the mover also demands
        // that both sides hear the contact in the same step.
        for (int i = 0; i < 200 && onRest.Collisions.Count == 0; i++)
        {
            run.Step();
        }

        Collision seenByMover = Assert.Single(onMover.Collisions), seenByRest = Assert.Single(onRest.Collisions);
        Assert.InRange(-seenByMover.relativeVelocity.X, speed * 0.9f, speed * 1.1f);
        Assert.InRange(seenByRest.relativeVelocity.X, speed * 0.9f, speed * 1.1f);

        // The resting box started at rest with no gravity: all it moves by came from the contact in that step.
        AssertStepImpulse(seenByRest.impulse.X, 2f, rest.velocity.X);
        Assert.Equal(-seenByRest.impulse.X, seenByMover.impulse.X, 3);
    }

    /// <summary>
    /// Compares a reported impulse with mass times velocity change, within 10 percent: mass 2 and a
    /// change of 5 expect 10 and accept 9 to 11. The lower bound of 0.5 fails the test if the
    /// body's velocity had not yet changed in the step that reported the contact.
    /// </summary>
    private static void AssertStepImpulse(float impulse, float mass, float velocityChange)
    {
        float expected = mass * velocityChange;
        Assert.True(expected > 0.5f, "the contact stopped the body in the step it reported: " + expected);
        Assert.InRange(impulse, expected * 0.9f, expected * 1.1f);
    }
}
