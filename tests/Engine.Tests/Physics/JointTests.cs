/*
 * Checks joints by the motion they allow: drives that reach a target rotation, angular limits,
 * breaking by force or torque, and what happens when the connected body is hidden, destroyed or
 * moved. Each test calls NewRun, places bodies, adds and configures a joint, and then steps. A
 * joint ties its own body to connectedBody, or to the world if none was set, and is expected to
 * take the pose at its creation as its rest pose. Angles, distances and loads are compared with
 * values worked out from the geometry and the weight.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsTestKit;
using P = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A bar of length 0.6 hanging from the world at its top end through a ball-socket joint with drives.</summary>
    private static (Rigidbody Bar, ConfigurableJoint Joint) Pendulum(float mass, JointDrive drive)
    {
        Rigidbody bar = Box(new Vector3(0f, 2f, 0f), new Vector3(0.2f, 0.6f, 0.2f), mass, "Bar");
        ConfigurableJoint joint = bar.sceneObject.AddComponent<ConfigurableJoint>();
        // Half of the bar's 0.6 length, which puts the pivot at its top end, at world height 2.3.
        // No connectedBody is set, so that point is fixed to the world.
        joint.anchor = new Vector3(0f, 0.3f, 0f);
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        joint.angularXDrive = drive;
        joint.angularYZDrive = drive;
        return (bar, joint);
    }

    [Theory]
    [InlineData(1e3f, 20f, 1f)]
    [InlineData(1e4f, 100f, 1f)]
    [InlineData(1e4f, 100f, 10f)]
    [InlineData(1e5f, 1000f, 1f)]
    [InlineData(1e5f, 0f, 10f)]
    public void AngularDriveReachesItsTargetRotationUnderGravity(float spring, float damper, float mass)
    {
        HeadlessRunner run = NewRun();
        (Rigidbody bar, ConfigurableJoint joint) = Pendulum(mass, new JointDrive(spring, damper));
        run.Step();

        // The target names the joint-space rotation whose inverse the body takes: +40° about z turns it by −40°.
        joint.targetRotation = MathEx.Euler(0f, 0f, 40f);
        run.Step(150);

        float angle = AngleAbout(bar.rotation, Vector3.UnitZ);
        // Gravity's torque on the bar at 40 degrees, divided by the spring and turned into
        // degrees, gives the angle at which the two balance; it is doubled as a margin. For mass
        // 10 and spring 1e4 that is about 18.9 / 10000 rad, or 0.11 degrees, doubled to 0.22.
        float sag = 2f * MathEx.Rad2Deg * (mass * 9.81f * 0.3f * MathF.Sin(40f * MathEx.Deg2Rad)) / spring;
        Assert.InRange(angle, -40f - sag - 1f, -40f + 1f);
        Assert.InRange(bar.angularVelocity.Length(), 0f, 0.05f);

        // The anchor holds: the bar's top end stays at the pivot.
        Vector3 top = bar.position + Vector3.Transform(new Vector3(0f, 0.3f, 0f), bar.rotation);
        Assert.InRange(Vector3.Distance(top, new Vector3(0f, 2.3f, 0f)), 0f, 0.01f);
    }

    [Fact]
    public void ADriveWithoutSpringIsLimpAndMuscleCanBeTurnedDownAtRunTime()
    {
        HeadlessRunner run = NewRun();
        (Rigidbody limp, ConfigurableJoint _) = Pendulum(2f, new JointDrive(0f, 0f));
        // The bar is turned before the first step, so the joint starts from the horizontal pose
        // and a working drive would hold 90 degrees.
        limp.transform.rotation = MathEx.Euler(0f, 0f, 90f);
        (Rigidbody strong, ConfigurableJoint sj) = Pendulum(2f, new JointDrive(5e4f, 500f));
        // Three units aside keeps the two bars from touching each other as the limp one swings.
        strong.transform.position = new Vector3(3f, 2f, 0f);
        sj.anchor = new Vector3(0f, 0.3f, 0f);
        strong.transform.rotation = MathEx.Euler(0f, 0f, 90f);
        run.Step(60);

        // The limp bar falls from horizontal; the driven one holds the pose it started in.
        Assert.True(MathF.Abs(AngleAbout(limp.rotation, Vector3.UnitZ)) < 45f);
        Assert.InRange(AngleAbout(strong.rotation, Vector3.UnitZ), 88f, 90.5f);

        JointDrive d = sj.angularYZDrive;
        d.positionSpring = 0f;
        d.positionDamper = 0f;
        // The zeroed drive goes to both angular properties, since strength left in either could
        // still hold the bar about some axis. The bar must then drop from the 90 degrees it held
        // to below 45.
        sj.angularYZDrive = d;
        sj.angularXDrive = d;
        run.Step(60);
        Assert.True(MathF.Abs(AngleAbout(strong.rotation, Vector3.UnitZ)) < 45f);
    }

    [Fact]
    public void TwistLimitsUseTheSameSignAsTheTarget()
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        Rigidbody bar = Box(Vector3.Zero, new Vector3(0.6f, 0.2f, 0.2f), 1f, "Bar");
        ConfigurableJoint joint = bar.sceneObject.AddComponent<ConfigurableJoint>();
        joint.axis = Vector3.UnitZ;
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        joint.angularXMotion = ConfigurableJointMotion.Limited;
        joint.angularYMotion = joint.angularZMotion = ConfigurableJointMotion.Locked;
        // Limits are in joint space and the body turns the opposite way, so -20 to 40 lets it turn
        // from -40 to 20 about world z.
        joint.lowAngularXLimit = new SoftJointLimit(-20f);
        joint.highAngularXLimit = new SoftJointLimit(40f);
        joint.angularXDrive = joint.angularYZDrive = new JointDrive(2000f, 50f);
        joint.targetRotation = MathEx.Euler(70f, 0f, 0f);
        run.Step(100);

        // Joint x is world z here; a target of +70 would turn the body by −70, but the limit stops it at −40.
        Assert.InRange(AngleAbout(bar.rotation, Vector3.UnitZ), -41.5f, -38f);

        // The opposite target is stopped by the low limit of -20, which leaves the body at +20.
        // Testing both ends with unequal limits exposes a swapped sign.
        joint.targetRotation = MathEx.Euler(-70f, 0f, 0f);
        run.Step(100);
        Assert.InRange(AngleAbout(bar.rotation, Vector3.UnitZ), 18.5f, 21.5f);
    }

    [Fact]
    public void ABreakForceBreaksTheJointNotifiesAndDestroysIt()
    {
        HeadlessRunner run = NewRun();
        Rigidbody box = Box(new Vector3(0f, 3f, 0f), mass: 2f);
        FixedJoint joint = box.sceneObject.AddComponent<FixedJoint>();
        joint.breakForce = 40f;
        PhysicsRecorder rec = box.sceneObject.AddComponent<PhysicsRecorder>();
        run.Step(30);

        // The weight (19.6 N) is held.
        Assert.Empty(rec.Calls);
        Assert.InRange(box.position.Y, 2.99f, 3.01f);
        Assert.InRange(joint.currentForce.Length(), 18f, 21f);

        // The weight of 19.6 alone stays under the limit of 40; with 40 more downwards the load is
        // about 59.6, so the next step must break the joint.
        box.AddForce(new Vector3(0f, -40f, 0f));
        run.Step();
        Assert.Equal(new[] { "break" }, rec.Calls);
        // The notification carries the configured limit, not the load of about 59.6 that broke the
        // joint.
        Assert.Equal(40f, rec.BrokenAt);
        Assert.False(joint.IsAlive());
        run.Step(20);
        Assert.True(box.position.Y < 2.5f, "the box falls once the joint broke");
    }

    [Fact]
    public void ABreakTorqueBreaksTheJoint()
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        Rigidbody box = Box(Vector3.Zero, mass: 1f);
        FixedJoint joint = box.sceneObject.AddComponent<FixedJoint>();
        joint.breakTorque = 10f;
        PhysicsRecorder rec = box.sceneObject.AddComponent<PhysicsRecorder>();
        // A torque of 5 is half the limit and must leave the joint whole; the 50 applied later is
        // five times the limit.
        box.AddTorque(new Vector3(0f, 0f, 5f));
        run.Step(2);
        Assert.Empty(rec.Calls);

        box.AddTorque(new Vector3(0f, 0f, 50f));
        run.Step();
        Assert.Equal(new[] { "break" }, rec.Calls);
    }

    [Fact]
    public void AJointWhoseConnectedBodyIsDestroyedReadsAsUnconnectedAndLetsGo()
    {
        HeadlessRunner run = NewRun();
        Rigidbody holder = Box(new Vector3(0f, 3f, 0f), name: "Holder");
        // A kinematic holder does not fall, so the hanging body has a fixed point to hang from.
        holder.isKinematic = true;
        Rigidbody hanging = Box(new Vector3(0f, 1.8f, 0f), new Vector3(0.3f, 1f, 0.3f), 1f, "Hanging");
        ConfigurableJoint joint = hanging.sceneObject.AddComponent<ConfigurableJoint>();
        joint.connectedBody = holder;
        // The anchor lies 0.7 above the hanging body's centre, at height 2.5, which is the
        // holder's underside.
        joint.anchor = new Vector3(0f, 0.7f, 0f);
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        run.Step(20);
        Assert.InRange(hanging.position.Y, 1.78f, 1.82f);

        EngineObject.Destroy(holder.sceneObject);
        run.Step();
        // The reference reads as null, but the joint itself survives. It must not then act like a
        // joint that never had a connected body, which would pin the box to the world; the box has
        // to fall.
        Assert.Null(joint.connectedBody);
        Assert.True(joint.IsAlive());
        run.Step(20);
        Assert.True(hanging.position.Y < 1.2f, "the orphaned joint no longer holds the body");
    }

    [Fact]
    public void AJointWaitsForAHiddenConnectedBodyAndActsOnceItIsShown()
    {
        HeadlessRunner run = NewRun();
        Rigidbody holder = Box(new Vector3(0f, 3f, 0f), name: "Holder");
        holder.isKinematic = true;
        holder.sceneObject.SetActive(false);
        Rigidbody hanging = Box(new Vector3(0f, 1.8f, 0f), new Vector3(0.3f, 1f, 0.3f), 1f, "Hanging");
        // Nothing holds the body while its holder is hidden, so gravity is off to keep it at 1.8.
        // Otherwise it would have fallen away before the joint starts to act.
        hanging.useGravity = false;
        ConfigurableJoint joint = hanging.sceneObject.AddComponent<ConfigurableJoint>();
        joint.connectedBody = holder;
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        run.Step(5);

        holder.sceneObject.SetActive(true);
        hanging.useGravity = true;
        run.Step(30);
        Assert.InRange(hanging.position.Y, 1.78f, 1.82f);
    }

    [Fact]
    public void TheConnectedAnchorIsConfiguredSoTheJointStartsSatisfied()
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        Rigidbody a = Box(new Vector3(0f, 0f, 0f), name: "A");
        Rigidbody b = Box(new Vector3(2f, 1f, 0f), name: "B");
        b.transform.rotation = MathEx.Euler(0f, 0f, 30f);
        ConfigurableJoint joint = b.sceneObject.AddComponent<ConfigurableJoint>();
        joint.connectedBody = a;
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        joint.angularXMotion = joint.angularYMotion = joint.angularZMotion = ConfigurableJointMotion.Locked;
        run.Step(10);

        // Body A sits unrotated at the origin, so its local space matches the world and the
        // connected anchor equals B's position, (2, 1, 0).
        Assert.Equal(new Vector3(2f, 1f, 0f).X, joint.connectedAnchor.X, 3);
        Assert.Equal(1f, joint.connectedAnchor.Y, 3);
        Assert.InRange(Vector3.Distance(b.position, new Vector3(2f, 1f, 0f)), 0f, 1e-3f);
        Assert.InRange(MathEx.Angle(b.rotation, MathEx.Euler(0f, 0f, 30f)), 0f, 0.1f);

        // Fixed together, the pair turns as one.
        a.AddTorque(new Vector3(0f, 0f, 20f), ForceMode.Impulse);
        run.Step(20);
        // The impulse is given to A alone, yet the centres must stay sqrt(2² + 1²), about 2.236,
        // apart while the pair turns.
        Assert.InRange(Vector3.Distance(a.position, b.position), 2.23f, 2.245f);
    }

    [Fact]
    public void AJointMadeInTheFrameItsBodyWasMovedStartsFromTheNewPose()
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        Rigidbody hand = Box(new Vector3(5f, 2f, 0f), new Vector3(0.2f, 0.2f, 0.2f), 1f, "Hand");
        hand.isKinematic = true;
        Rigidbody item = Box(Vector3.Zero, new Vector3(0.3f, 0.3f, 1f), 1f, "Item");
        run.Step(3);

        // Grab: the item is put at the hand, made kinematic while it is tied, then let go again (one frame).
        item.transform.position = hand.transform.position + new Vector3(0f, -0.3f, 0f);
        item.transform.rotation = MathEx.Euler(0f, 0f, 90f);
        item.isKinematic = true;
        // No step runs between moving the item and adding the joint, so the joint must read the
        // new transform pose. Taking the last simulated pose, at the origin, would tie the item
        // with the wrong offset.
        FixedJoint grip = item.sceneObject.AddComponent<FixedJoint>();
        grip.connectedBody = hand;
        item.isKinematic = false;
        run.Step(30);

        // The hand is at (5, 2, 0) and the item was placed 0.3 below it, which gives a height of
        // 1.7.
        Assert.InRange(Vector3.Distance(item.position, new Vector3(5f, 1.7f, 0f)), 0f, 1e-3f);
        Assert.InRange(MathEx.Angle(item.rotation, MathEx.Euler(0f, 0f, 90f)), 0f, 0.2f);
    }

    [Fact]
    public void JointedBodiesDoNotCollideUnlessAsked()
    {
        HeadlessRunner run = NewRun();
        P.gravity = Vector3.Zero;
        Rigidbody a = Box(Vector3.Zero, name: "A");
        // The unit boxes overlap by half. If they collided they would be pushed apart, and B would
        // leave the narrow range around 0.5.
        Rigidbody b = Box(new Vector3(0.5f, 0f, 0f), name: "B");
        PhysicsRecorder rec = b.sceneObject.AddComponent<PhysicsRecorder>();
        ConfigurableJoint joint = b.sceneObject.AddComponent<ConfigurableJoint>();
        joint.connectedBody = a;
        run.Step(5);
        Assert.Empty(rec.Calls);
        Assert.InRange(b.position.X, 0.49f, 0.51f);

        // The switch must work on a live joint: the overlap that was ignored so far now begins as
        // an ordinary contact.
        joint.enableCollision = true;
        run.Step(5);
        Assert.Equal(1, rec.Count("enter:A"));
    }

    [Fact]
    public void ALinearDriveDragsABodyTowardAKinematicAnchorInThePlane()
    {
        HeadlessRunner run = NewRun();
        Floor(-5f);
        Rigidbody body = Box(new Vector3(0f, 0f, 0f), mass: 2f, name: "Dragged");
        var anchorObject = new SceneObject("Attachment Point");
        Rigidbody anchor = anchorObject.AddComponent<Rigidbody>();
        anchor.isKinematic = true;
        ConfigurableJoint joint = anchorObject.AddComponent<ConfigurableJoint>();
        // The joint sits on the kinematic anchor and names the dragged body as connected, so the
        // body being driven is the connected one and not the joint's owner.
        joint.connectedBody = body;
        joint.zMotion = ConfigurableJointMotion.Locked;
        joint.angularXMotion = joint.angularYMotion = ConfigurableJointMotion.Locked;
        var drive = new JointDrive(300f, 6f, float.PositiveInfinity);
        joint.xDrive = joint.yDrive = joint.zDrive = drive;
        // This step runs while both objects are still at the origin, so the joint starts with no
        // offset between them.
        run.Step();

        for (int i = 0; i < 150; i++)
        {
            // The anchor advances 0.05 per step and reaches x = 3 at i = 60, which leaves the
            // other 89 steps for the body to catch up.
            anchorObject.transform.position = new Vector3(MathF.Min(3f, i * 0.05f), 1f, 0f);
            run.Step();
        }

        // The spring also carries the weight, so the body rests about 2 · 9.81 / 300 = 0.065 below
        // the anchor; the wider tolerance leaves room for remaining swing.
        Assert.InRange(Vector3.Distance(body.position, new Vector3(3f, 1f, 0f)), 0f, 0.4f);
        Assert.InRange(MathF.Abs(body.position.Z), 0f, 1e-3f);
    }
}
