/*
 * Drives single bodies and small scenes through a headless runner and checks pose, velocity and
 * presence in the world against values worked out by hand. A test first creates its run and only
 * then sets static settings such as gravity, because a new run puts gravity back to its default;
 * after that it builds bodies, advances frames and asserts. With NewRun a frame is one physics
 * step of Step seconds, 0.02 by the expected numbers (1 m/s covers 0.2 m in ten steps). The two
 * interpolation tests use a helper whose frames last half a step, so that the shown pose and the
 * simulated pose can differ.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsTestKit;
using P = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void DroppedBoxComesToRestOnTheFloor()
    {
        HeadlessRunner run = NewRun();
        Floor();
        Rigidbody box = Box(new Vector3(0f, 3f, 0f));
        // 150 steps are 3 s. The box has 2.5 m to fall and lands after about 0.7 s, which leaves
        // the rest of the run for settling.
        run.Step(150);

        // A unit box rests with its centre at 0.5; the range lets it sink 0.02 into the floor but
        // hover only 0.005 above it.
        Assert.InRange(box.transform.position.Y, 0.48f, 0.505f);
        Assert.InRange(box.velocity.Length(), 0f, 0.05f);
        Assert.InRange(MathEx.Angle(box.transform.rotation, Quaternion.Identity), 0f, 0.5f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void DragShrinksSpeedByTheStepFactorAndZeroKeepsIt(float drag)
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        Rigidbody rb = Box(Vector3.Zero);
        rb.drag = drag;
        // Angular drag is zero in all three cases, so the spin has to stay at 2 rad/s whatever the
        // linear drag does.
        rb.angularDrag = 0f;
        rb.velocity = new Vector3(3f, 0f, 0f);
        rb.angularVelocity = new Vector3(0f, 0f, 2f);
        run.Step(100);

        // Drag divides the speed by 1 + drag * Step in each step, which is not quite the
        // exponential decay. For drag 0.5 that is 3 / 1.01^100, about 1.109; for drag 2 it is 3 /
        // 1.04^100, about 0.059; for drag 0 the factor is 1.
        float expected = 3f * MathF.Pow(1f / (1f + (drag * Step)), 100);
        Assert.Equal(expected, rb.velocity.X, 3);
        Assert.Equal(2f, rb.angularVelocity.Z, 3);
    }

    /// <summary>
    /// The same 10 units act on a mass of 2 for one step of 0.02 s. Force gives 10 / 2 * 0.02 =
    /// 0.1, Acceleration ignores the mass (10 * 0.02 = 0.2), Impulse ignores the time (10 / 2 = 5),
    /// and VelocityChange ignores both.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModesChangeVelocityAsDefined(ForceMode mode, float expectedDv)
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        Rigidbody rb = Box(Vector3.Zero, mass: 2f);
        run.Step();
        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        run.Step();

        Assert.Equal(expectedDv, rb.velocity.X, 4);
        // A second step without a new call must add nothing: a force acts for one step and is then
        // used up.
        run.Step();
        Assert.Equal(expectedDv, rb.velocity.X, 4);
    }

    [Fact]
    public void ForceAtAnOffsetPointAlsoTurnsTheBody()
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        Rigidbody rb = Box(Vector3.Zero, mass: 6f);
        rb.angularDrag = 0f;
        run.Step();
        // The point is in world space. The body sits at the origin, so the arm is 0.5 along x and
        // the push along y turns it about z.
        rb.AddForceAtPosition(new Vector3(0f, 6f, 0f), new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        run.Step();

        // A unit cube of mass 6 has inertia 1 about each axis: impulse 6 at arm 0.5 gives 3 rad/s about z.
        Assert.Equal(1f, rb.velocity.Y, 4);
        Assert.Equal(3f, rb.angularVelocity.Z, 3);
    }

    /// <summary>
    /// The share is 1 - distance / 4, so at distance 1 the impulse is 75 and mass 2 leaves at 37.5
    /// m/s. Distance is measured to the ball's centre: at 4 its near side, at 3.8, is still within
    /// the radius, yet the share is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.75f)]
    [InlineData(2f, 0.5f)]
    [InlineData(3f, 0.25f)]
    [InlineData(4f, 0f)]
    [InlineData(6f, 0f)]
    public void ExplosionForceFallsOffLinearlyToZeroAtTheRadius(float distance, float share)
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        // At distance zero there is no direction to push in, so the ball is moved 1 mm along x.
        // The expected share then becomes 1 - 0.001 / 4 = 0.99975 instead of 1.
        float x = distance == 0f ? 1e-3f : distance;
        Rigidbody rb = Ball(new Vector3(x, 0f, 0f), 0.2f, 2f);
        run.Step();
        rb.AddExplosionForce(100f, Vector3.Zero, 4f, 0f, ForceMode.Impulse);
        run.Step();

        float exact = distance == 0f ? 1f - (x / 4f) : share;
        Assert.Equal(100f * exact / 2f, rb.velocity.X, 3);
        Assert.Equal(0f, rb.velocity.Y, 4);
    }

    [Fact]
    public void KinematicSwitchedOnAndOffWithinAFrameKeepsTheVelocity()
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        Rigidbody rb = Box(Vector3.Zero);
        rb.velocity = new Vector3(2f, 1f, 0f);
        run.Step(3);
        // The switch goes on and off again before the next step, with a turn in between, so the
        // velocity must survive the change of kind and the turn must still be applied. The last
        // turn is 10 * 4 = 40 degrees.
        for (int i = 0; i < 5; i++)
        {
            rb.isKinematic = true;
            rb.transform.rotation = MathEx.Euler(0f, 0f, 10f * i);
            rb.isKinematic = false;
            run.Step();
        }

        Assert.Equal(2f, rb.velocity.X, 4);
        Assert.Equal(1f, rb.velocity.Y, 4);
        Assert.Equal(40f, rb.transform.eulerAngles.Z, 2);
    }

    [Fact]
    public void KinematicBodyFollowsMovePositionAndPushesDynamicBodies()
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        Rigidbody pusher = Box(new Vector3(-2f, 0f, 0f), name: "Pusher");
        pusher.isKinematic = true;
        Rigidbody target = Box(new Vector3(0f, 0f, 0f), name: "Target");
        run.Step();
        // The pusher moves 0.05 m a step, which is 2.5 m/s, and ends at -2 + 3 = 1. Its front face
        // starts 1 m from the target's side, so contact comes after about 20 steps.
        for (int i = 1; i <= 60; i++)
        {
            pusher.MovePosition(new Vector3(-2f + (0.05f * i), 0f, 0f));
            run.Step();
        }

        Assert.Equal(1f, pusher.position.X, 3);
        // Two unit boxes that only touch are 2 m apart from centre to centre, one at 1 and the
        // other at 3; anything above 1.8 shows that the target was carried along and not passed
        // through.
        Assert.True(target.position.X > 1.8f, "the pushed box moved ahead of the pusher: " + target.position.X);
    }

    [Fact]
    public void FreezeFlagsHoldThePlaneAndTheTiltOverALongRun()
    {
        HeadlessRunner run = NewRun();
        Floor();
        // The fixed seed makes the kicks the same in every run on the same runtime.
        var rng = new Random(7);
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 6; i++)
        {
            // Sizes are equal but masses run from 1 to 6, and the staggered heights make the boxes
            // fall onto one another.
            Rigidbody rb = Box(new Vector3((i * 1.1f) - 3f, 1f + (i * 1.5f), 0f), new Vector3(0.6f, 0.8f, 0.5f), 1f + i);
            rb.transform.rotation = MathEx.Euler(0f, 0f, i * 17f);
            rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            boxes.Add(rb);
        }

        // A slanted obstacle that pushes out of the plane.
        var slope = new SceneObject("Slope");
        // It has no Rigidbody, so it stays put. The tilt about x and y gives its faces normals
        // with a part along z, and contacts then push against the frozen axis.
        slope.transform.position = new Vector3(0f, 0.3f, 0.2f);
        slope.transform.rotation = MathEx.Euler(25f, 30f, 10f);
        slope.AddComponent<BoxCollider>().size = new Vector3(3f, 0.4f, 3f);

        // 3000 steps are one minute of simulation with a kick every 50 steps, long enough for a
        // small drift per step to add up past the tolerance.
        for (int frame = 0; frame < 3000; frame++)
        {
            if (frame % 50 == 0)
            {
                Rigidbody rb = boxes[rng.Next(boxes.Count)];
                // The impulse has a random part along z and acts off centre, and the torque below
                // has parts about x and y. The constraints have to cancel these parts while the
                // free motion goes on.
                rb.AddForceAtPosition(new Vector3((float)rng.NextDouble() - 0.5f, 3f, (float)rng.NextDouble() - 0.5f) * 10f, rb.position + new Vector3(0.2f, 0.3f, 0.25f), ForceMode.Impulse);
                rb.AddTorque(new Vector3(5f, 5f, 1f), ForceMode.Impulse);
            }

            run.Step();
        }

        foreach (Rigidbody rb in boxes)
        {
            Assert.InRange(rb.transform.position.Z, -1e-5f, 1e-5f);
            // This is the body's own z axis in world space. Turning about z leaves it in place,
            // while a tilt about x or y lowers its Z below 1; 1e-5 allows roughly a quarter of a
            // degree.
            Vector3 up = Vector3.Transform(Vector3.UnitZ, rb.transform.rotation);
            Assert.InRange(up.Z, 1f - 1e-5f, 1f + 1e-5f);
            Assert.Equal(0f, rb.velocity.Z, 5);
        }
    }

    /// <summary>
    /// At 150 m/s the bullet moves 3 m a step, from x = 3 to x = 6, and so has no step in which it
    /// overlaps the wall between 4.95 and 5.05. Only a sweep along the path can find the hit.
    /// </summary>
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, false)]
    [InlineData(CollisionDetectionMode.Continuous, true)]
    public void ContinuousDetectionStopsAFastBodyAtAThinWall(CollisionDetectionMode mode, bool stopped)
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        var wall = new SceneObject("Wall");
        wall.transform.position = new Vector3(5f, 0f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.1f, 4f, 4f);
        Rigidbody bullet = Ball(Vector3.Zero, 0.05f, 0.1f, "Bullet");
        bullet.collisionDetectionMode = mode;
        bullet.velocity = new Vector3(150f, 0f, 0f);
        run.Step(10);

        Assert.Equal(stopped, bullet.position.X < 5f);
    }

    [Fact]
    public void GameCodeMovingTheTransformTeleportsAndKeepsTheVelocity()
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        Rigidbody rb = Box(Vector3.Zero);
        rb.velocity = new Vector3(1f, 0f, 0f);
        run.Step(5);
        rb.transform.position = new Vector3(10f, 5f, 0f);
        run.Step();

        // The step starts from the new place and adds 1 m/s * 0.02 s. The jump of 10 m must not be
        // read as motion, so the velocity stays 1.
        Assert.Equal(10f + Step, rb.transform.position.X, 4);
        Assert.Equal(5f, rb.position.Y, 4);
        Assert.Equal(1f, rb.velocity.X, 4);
    }

    [Fact]
    public void CompoundOfChildCollidersHasItsCentreOfMassBetweenThem()
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        var root = new SceneObject("Dumbbell");
        Rigidbody rb = root.AddComponent<Rigidbody>();
        var left = new SceneObject("L", root.transform);
        left.transform.localPosition = new Vector3(1f, 0f, 0f);
        left.AddComponent<BoxCollider>();
        var right = new SceneObject("R", root.transform);
        right.transform.localPosition = new Vector3(3f, 0f, 0f);
        right.transform.localScale = new Vector3(1f, 1f, 1f);
        right.AddComponent<BoxCollider>();
        // Any damping would leave the body short of the half turn checked below.
        rb.angularDrag = 0f;
        run.Step();

        Assert.Equal(2f, rb.worldCenterOfMass.X, 4);
        // Pi rad/s for 50 steps of 0.02 s is half a turn.
        rb.angularVelocity = new Vector3(0f, 0f, MathF.PI);
        run.Step(50);

        // Half a turn about the centre of mass: the origin swings from x = 0 to x = 4.
        Assert.Equal(4f, rb.transform.position.X, 2);
        Assert.Equal(2f, rb.worldCenterOfMass.X, 3);
    }

    [Fact]
    public void HiddenBodyLeavesTheWorldAndComesBackWithItsVelocity()
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        Rigidbody rb = Box(Vector3.Zero);
        rb.velocity = new Vector3(1f, 0f, 0f);
        run.Step(10);
        int inWorld = PhysicsModule.Current.BodyCount;
        rb.sceneObject.SetActive(false);
        run.Step(10);

        Assert.Equal(inWorld - 1, PhysicsModule.Current.BodyCount);
        // The first ten steps cover 0.2 m and the hidden ones add nothing. After the return ten
        // more steps reach 0.4; had time gone on for the hidden body, it would be at 0.6.
        Assert.Equal(0.2f, rb.transform.position.X, 3);
        rb.sceneObject.SetActive(true);
        run.Step(10);
        Assert.Equal(0.4f, rb.transform.position.X, 3);
    }

    [Fact]
    public void InterpolationShowsABlendBetweenTheLastTwoSteps()
    {
        (HeadlessRunner run, Rigidbody rb) = InterpolatedBoxInHalfStepFrames();
        rb.velocity = new Vector3(1f, 0f, 0f);
        run.Step(8);
        // The body's position is the simulated pose, which the next half-step frame does not
        // advance; the transform is what interpolation moves.
        float atStep = rb.position.X;
        run.Step();

        // Half a step later the transform shows half way from the previous step's pose.
        Assert.Equal(atStep - (Step / 2f), rb.transform.position.X, 4);
    }

    [Fact]
    public void AnInterpolatedBodyTurnedByGameCodeBetweenStepsIsTeleportedThere()
    {
        // Frames of half a step: a move made in a frame without a step must survive until the next step.
        (HeadlessRunner run, Rigidbody rb) = InterpolatedBoxInHalfStepFrames();
        run.Step(4);

        Quaternion turned = MathEx.Euler(0f, 0f, 30f);
        rb.transform.SetPositionAndRotation(new Vector3(1f, 0f, 0f), turned);
        // No physics step falls in this frame. Interpolation must not write its blend of old poses
        // over the new pose, or the move would be lost before the body takes it.
        run.Step();
        Assert.Equal(1f, rb.transform.position.X, 4);
        run.Step(3);

        // With no gravity and no velocity the body must be exactly where the transform was put,
        // turn included.
        Assert.Equal(1f, rb.position.X, 4);
        Assert.InRange(MathEx.Angle(turned, rb.rotation), 0f, 0.01f);
    }

    /// <summary>
    /// Builds its own runner because frames have to last Step / 2: two frames make one physics
    /// step, and every second frame shows a blend. Logging to file and threading are switched off
    /// here by hand, and gravity is set after the runner exists.
    /// </summary>
    private static (HeadlessRunner Run, Rigidbody Body) InterpolatedBoxInHalfStepFrames()
    {
        var run = new HeadlessRunner(Step / 2f);
        Log.WriteToFile = false;
        P.multiThread = false;
        P.gravity = Vector3.Zero;
        Rigidbody rb = Box(Vector3.Zero);
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        return (run, rb);
    }

    [Fact]
    public void ResettingTheRuntimeDropsTheWorld()
    {
        HeadlessRunner run = NewRun();
        P.gravity = new Vector3(0f, -1f, 0f);
        Box(Vector3.Zero);
        run.Step();
        Assert.Equal(1, PhysicsModule.Current.BodyCount);

        // Only the side effect of a second run matters: the old body is gone and gravity is back
        // at its default, so settings do not leak from one test into the next.
        NewRun();
        Assert.Equal(0, PhysicsModule.Current.BodyCount);
        Assert.Equal(new Vector3(0f, -9.81f, 0f), P.gravity);
    }

    [Fact]
    public void BadSettingsAreRefusedWithALogLine()
    {
        HeadlessRunner run = NewRun();
        Rigidbody rb = Box(Vector3.Zero);
        // The steps run inside the capture too, so a bad value that got through and caused a
        // complaint later would raise the count above three.
        List<string> logged = CaptureLog(() =>
        {
            rb.mass = -1f;
            rb.drag = float.NaN;
            rb.AddForce(new Vector3(float.NaN, 0f, 0f));
            run.Step(5);
        });

        Assert.Equal(1f, rb.mass);
        Assert.Equal(0f, rb.drag);
        Assert.True(JitterFinite(rb.position));
        Assert.Equal(3, logged.Count(m => m.Contains("Rigidbody on 'Box'", StringComparison.Ordinal)));
    }

    private static bool JitterFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
