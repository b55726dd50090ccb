/*
 * Drags bodies with simulated fingers and checks the two drag components: the one that pulls
 * through a sprung joint on a separate anchor object, and the one that moves the body without a
 * joint. The left mouse button acts as the first finger and the right one as the second. Input set
 * on the rig takes effect in the next Step, so tests press or move, step, and then assert.
 * Positions given to Press and MoveTo on the rig are world points in the z = 0 plane. The helpers
 * at the end build the bodies and find the anchors.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Game.Content;
using Game.Items;
using Game.World;

namespace Game.Tests.World;

public sealed class DragTests : IDisposable
{
    /// <summary>
    /// Leaves a body free to move in X and Y and to turn about Z.
    /// </summary>
    private const RigidbodyConstraints Planar = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;

    /// <summary>
    /// Field initialisers run before the constructor body, so the rig exists when the world is
    /// built. The test framework creates a new instance of the class for each test case, which
    /// gives each its own rig.
    /// </summary>
    private readonly TouchRig rig = new();

    public DragTests() => SandboxWorld.BuildTouch();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_grab_lays_the_body_upright_into_the_plane_on_a_sprung_anchor_and_the_release_gives_back_its_constraints_and_removes_the_anchor()
    {
        // Differs from the usual planar set, so a release that restored a fixed set instead of the
        // remembered one would fail.
        const RigidbodyConstraints odd = Planar | RigidbodyConstraints.FreezeRotationZ;
        MyLeanDragJoint drag = Box(new Vector3(0f, 0f, 0.4f), odd);
        Rigidbody body = drag.GetComponent<Rigidbody>()!;
        drag.transform.rotation = MathEx.Euler(0f, 0f, 30f);

        rig.Press(new Vector3(0.3f, 0.2f, 0f));
        rig.Step();
        ConfigurableJoint joint = Assert.Single(Anchors());
        Assert.Equal(MyLeanDragJoint.AnchorName, joint.sceneObject.name);
        Assert.Same(body, joint.connectedBody);
        Assert.True(joint.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(
            (ConfigurableJointMotion.Free, ConfigurableJointMotion.Free, ConfigurableJointMotion.Locked),
            (joint.xMotion, joint.yMotion, joint.zMotion));
        Assert.Equal(
            (ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked, ConfigurableJointMotion.Free),
            (joint.angularXMotion, joint.angularYMotion, joint.angularZMotion));
        var drive = new JointDrive(300f, 6f, float.PositiveInfinity);
        Assert.Equal((drive, drive, drive), (joint.xDrive, joint.yDrive, joint.zDrive));
        // The body's own constraints are lifted while it is held; the joint's locked Z motion and
        // locked X and Y rotation keep it in the plane instead.
        Assert.Equal(RigidbodyConstraints.None, body.constraints);
        Assert.False(body.isKinematic);
        // The box began at z = 0.4 and tilted by 30 degrees, and one frame is enough to correct
        // both.
        Assert.Equal(0f, drag.transform.position.Z);
        Assert.True(Quaternion.Dot(Quaternion.Identity, drag.transform.rotation) > 0.9999f, "still tilted: " + drag.transform.eulerAngles);

        // The constraints are to come back after a drag of some length, not just after a grab that
        // ends at once.
        rig.Step(10);
        rig.Mouse.ReleaseLeft();
        rig.Step();
        Assert.Equal(odd, body.constraints);
        Assert.Empty(Anchors());
        Assert.Null(drag.selectedFinger);
    }

    public static TheoryData<float, float> SideCases() => new()
    {
        // where on the 2-unit box the finger takes it, the anchor's x from the finger
        { 0.5f, -MyLeanDragJoint.SideOffset },
        { -0.5f, MyLeanDragJoint.SideOffset },
    };

    /// <summary>
    /// A grab at x = 0.5 has the pivot on its left, so with the finger at x = 1 the anchor belongs
    /// at 1 - SideOffset; a grab at -0.5 gives 1 + SideOffset. The side comes from the grab and is
    /// kept, although in the second case the finger ends up on the other side of the pivot.
    /// </summary>
    [Theory]
    [MemberData(nameof(SideCases))]
    public void The_anchor_follows_the_finger_two_units_toward_the_side_of_the_bodys_pivot(float grabX, float side)
    {
        // At width 2 the box reaches from x = -1 to 1, so both grab points land on it.
        MyLeanDragJoint drag = Box(Vector3.Zero, Planar, width: 2f);
        rig.Press(new Vector3(grabX, 0.2f, 0f));
        rig.Step();
        rig.MoveTo(new Vector3(1f, 2f, 0f));
        rig.Step();
        Vector3 anchor = drag.jointTrans!.position;
        Assert.Equal(1f + side, anchor.X, 3);
        Assert.Equal(2f, anchor.Y, 3);
        Assert.Equal(0f, anchor.Z);
    }

    /// <summary>
    /// The limit applies after the side offset. With the finger at x = 8 the anchor must sit on the
    /// right edge at 3; limiting the finger first and then adding the offset would leave it short
    /// of that edge. The second move passes the left and lower edges together and must end in their
    /// corner.
    /// </summary>
    [Fact]
    public void The_anchor_stays_inside_the_world_rectangle()
    {
        var maps = new SceneObject("Maps");
        // The arguments are left, right, bottom and top.
        maps.AddComponent<MapManager>().worldBounds = new CameraBoundData(-3f, 3f, -2f, 20f);
        MyLeanDragJoint drag = Box(Vector3.Zero, Planar);
        rig.Press(new Vector3(0.2f, 0f, 0f));
        rig.Step();
        rig.MoveTo(new Vector3(8f, 1f, 0f));
        rig.Step();
        Assert.True(Vector3.Distance(new Vector3(3f, 1f, 0f), drag.jointTrans!.position) < 1e-4f, "right: " + drag.jointTrans.position);
        rig.MoveTo(new Vector3(-6f, -5f, 0f));
        rig.Step();
        Assert.Equal(new Vector3(-3f, -2f, 0f), drag.jointTrans!.position);
        Assert.Equal(0f, drag.jointTrans.position.Z);
    }

    [Fact]
    public void The_drive_brings_the_body_to_the_anchor_without_blowing_up_and_a_fast_release_throws_it()
    {
        MyLeanDragJoint drag = Box(Vector3.Zero, Planar);
        Rigidbody body = drag.GetComponent<Rigidbody>()!;
        body.mass = 2f;
        // Box switches gravity off; it is needed here so that the body hangs below its anchor.
        body.useGravity = true;

        // Taken at its middle and carried up and right as a finger does, then held still.
        rig.Press(Vector3.Zero);
        rig.Step();
        float fastest = 0f;
        // The finger arrives after 30 frames and rests for the other 210, which gives the spring
        // time to settle before the position and speed are checked.
        for (int i = 1; i <= 240; i++)
        {
            rig.MoveTo(Vector3.Lerp(Vector3.Zero, new Vector3(3f, 2f, 0f), MathF.Min(1f, i / 30f)));
            rig.Step();
            fastest = MathF.Max(fastest, body.velocity.Length());
            // MathF.Max passes NaN on, so a single bad frame would stay in the running maximum and
            // be caught here.
            Assert.True(float.IsFinite(fastest), "the body's speed is not finite");
        }

        // It hangs below the anchor by what gravity pulls from the 300 N/m spring.
        Vector3 expected = drag.jointTrans!.position - new Vector3(0f, 2f * 9.81f / 300f, 0f);
        // The sag is 2 * 9.81 / 300, about 0.065, which is more than the tolerance of 0.05: a body
        // resting exactly at the anchor would fail. It is measured from the anchor rather than the
        // finger, so the side offset plays no part.
        Assert.True(Vector3.Distance(expected, body.position) < 0.05f, "held at " + body.position + ", expected " + expected);
        Assert.True(body.velocity.Length() < 0.2f, "still moving at " + body.velocity);
        Assert.True(fastest < 40f, "the pull reached " + fastest + " m/s");

        // Swung to the right and let go on the way: it flies on as fast as it went.
        for (int i = 1; i <= 10; i++)
        {
            rig.MoveTo(new Vector3(3f + (0.15f * i), 2f, 0f));
            rig.Step();
        }

        // Read before the release, since this is the speed the thrown body has to keep.
        Vector3 before = body.velocity;
        rig.Mouse.ReleaseLeft();
        rig.Step(3);
        Assert.Empty(Anchors());
        // Makes the next check meaningful: the range of 20 percent either way needs a clearly
        // positive speed.
        Assert.True(before.X > 1f, "not swung: " + before);
        Assert.InRange(body.velocity.X, before.X * 0.8f, before.X * 1.2f);
    }

    [Fact]
    public void A_second_finger_does_not_start_a_second_grab_and_on_a_held_object_that_is_no_gun_it_does_nothing()
    {
        MyLeanDragJoint drag = Box(Vector3.Zero, Planar);
        rig.Press(new Vector3(0.2f, 0f, 0f));
        rig.Step();
        // The right button goes down while the left is still held, which makes a second finger.
        rig.Mouse.PressRight();
        rig.Step();
        Assert.Single(Anchors());
        Assert.Equal(0, drag.selectedFinger!.Index);

        // The anchor follows the holding finger, which stays where it was while the second is down.
        Vector3 anchor = drag.jointTrans!.position;
        rig.MoveTo(new Vector3(-3f, 2f, 0f));
        rig.Step(3);
        // An exact match is intended: the holding finger has not moved, so its anchor must not
        // drift even slightly.
        Assert.Equal(anchor, drag.jointTrans!.position);
        rig.Mouse.ReleaseRight();
        rig.Step();
        Assert.Single(Anchors());
    }

    [Fact]
    public void A_held_gun_turns_toward_the_second_finger_and_fires_every_frame()
    {
        MyLeanDragJoint drag = Box(Vector3.Zero, Planar);
        TestGun gun = drag.sceneObject.AddComponent<TestGun>();
        rig.Press(new Vector3(0.2f, 0f, 0f));
        rig.Step();
        // The drag finds the gun through the IHeldGun component on the grabbed body.
        Assert.Same(gun, drag.gun);
        Vector3 aim = new(4f, 3f, 0f);
        // No frame runs between the move and the right press, so the drag does not see the holding
        // finger alone at the aim point.
        rig.MoveTo(aim);
        rig.Mouse.PressRight();
        rig.Step(5);
        // Five frames give five shots, so the frame in which the second finger touches down
        // already fires.
        Assert.Equal(5, gun.Shots);
        Vector3 want = Vector3.Normalize(aim - gun.transform.position);
        Assert.True(Vector3.Dot(want, gun.transform.forward) > 0.999f, "aims along " + gun.transform.forward + ", wanted " + want);

        rig.Mouse.ReleaseRight();
        // The frame that handles the release must not fire either, so the count stays at 5.
        rig.Step(3);
        Assert.Equal(5, gun.Shots);
    }

    [Fact]
    public void A_held_pistol_turns_toward_the_second_finger_and_its_bullets_fly_there_once_per_cooldown()
    {
        // Registration comes first because the pistol is then loaded by its template name.
        GunTemplates.Register();
        SceneObject pistol = SceneObject.Instantiate(Resources.Load(Catalogue.ItemTemplatePrefix + "Pistol")!, Vector3.Zero, MathEx.Euler(0f, 90f, 0f));
        Gun gun = pistol.GetComponent<Gun>()!;
        int shots = 0;
        gun.onFire.AddListener(() => shots++);
        rig.Press(new Vector3(0.05f, 0f, 0f));
        rig.Step();
        Assert.Same(gun, pistol.GetComponent<MyLeanDragJoint>()!.gun);

        // The second finger touches down at the aim; the holding finger stays on the gun.
        Vector3 aim = new(-3f, 4f, 0f);
        rig.Mouse.PressRight();
        rig.MoveTo(aim);
        // The 48 frames are 0.8 s at 60 frames a second. Shots fall at about 0, 0.35 and 0.70 s; a
        // fourth would be due at 1.05 s.
        rig.Step(48);
        Vector3 want = Vector3.Normalize(aim - gun.transform.position);
        Assert.True(Vector3.Dot(want, gun.transform.forward) > 0.99f, "aims along " + gun.transform.forward + ", wanted " + want);

        // 0.8 s of holding the trigger: a shot at once and one per 0.35 s after it, each on a line through the aim
        // (the muzzle sits a little above the gun's middle).
        Assert.Equal(3, shots);
        List<Bullet> bullets = [.. EngineObject.FindObjectsOfType<Bullet>()];
        Assert.Equal(3, bullets.Count);
        foreach (Bullet b in bullets)
        {
            Vector3 flight = Vector3.Normalize(b.rb!.velocity);
            Vector3 off = aim - b.transform.position;
            // Distance of the aim from the bullet's line of flight: the part of the offset along
            // the flight is removed and the length of the rest is the miss. For a flight along (1,
            // 0, 0) and an offset of (3, 0.2, 0) that leaves 0.2.
            float miss = (off - (Vector3.Dot(off, flight) * flight)).Length();
            Assert.True(miss < 0.3f, "a bullet along " + flight + " from " + b.transform.position + " misses the aim by " + miss);
        }
    }

    /// <summary>
    /// One drag component on the holder serves both guns in turn. The first carries a ForwardOffset
    /// of -90 degrees; if the drag kept that value after the release, the second gun would be
    /// turned away from its aim.
    /// </summary>
    [Fact]
    public void A_drag_that_held_a_gun_with_an_aiming_correction_aims_the_next_gun_without_one_straight()
    {
        var holder = new SceneObject("Holder");
        holder.AddComponent<TouchSelectable>();
        MyLeanDragJoint drag = holder.AddComponent<MyLeanDragJoint>();
        TestGun corrected = HeldGun(holder, new Vector3(-2f, 0f, 0f));
        corrected.sceneObject.AddComponent<ForwardOffset>().offset = new Vector3(0f, -90f, 0f);
        TestGun plain = HeldGun(holder, new Vector3(2f, 0f, 0f));

        rig.Press(new Vector3(-2f, 0.1f, 0f));
        rig.Step();
        Assert.Same(corrected, drag.gun);
        rig.Mouse.ReleaseLeft();
        // Lets the release take effect before the next press, so that the second press starts a
        // new grab.
        rig.Step(2);

        rig.Press(new Vector3(2f, 0.1f, 0f));
        rig.Step();
        Assert.Same(plain, drag.gun);
        Vector3 aim = new(5f, 3f, 0f);
        rig.MoveTo(aim);
        rig.Mouse.PressRight();
        rig.Step(3);
        Assert.True(plain.Shots > 0, "the second gun never fired");
        Vector3 want = Vector3.Normalize(aim - plain.transform.position);
        Assert.True(Vector3.Dot(want, plain.transform.forward) > 0.999f, "aims along " + plain.transform.forward + ", wanted " + want);
    }

    /// <summary>
    /// With the body on the holder's own object, destroying it takes the drag component along, so
    /// the anchor must go without that component's help at the release. With the body on a child,
    /// the drag lives on but holds a destroyed body.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_anchor_goes_at_the_release_also_when_the_held_body_was_destroyed_first(bool bodyOnTheHolder)
    {
        MyLeanDragJoint drag = bodyOnTheHolder ? Box(Vector3.Zero, Planar) : Holder(Vector3.Zero);
        rig.Press(new Vector3(0.2f, 0f, 0f));
        rig.Step();
        // Read from the drag because in the second case the body is on a child object.
        Rigidbody body = drag.cachedRigidbody!;
        Assert.Single(Anchors());
        SceneObject.Destroy(body.sceneObject);
        // The finger stays down for three frames with nothing left to hold, and only then lets go.
        rig.Step(3);
        rig.Mouse.ReleaseLeft();
        rig.Step(2);
        Assert.Empty(Anchors());
    }

    [Fact]
    public void Without_a_camera_a_finger_on_the_drag_logs_one_error_not_one_per_frame()
    {
        // Removed at once rather than at a later point in the frame, so the camera is already
        // missing when the finger first appears.
        EngineObject.DestroyImmediate(rig.Camera.sceneObject);
        new SceneObject("Free drag").AddComponent<MyLeanDragJoint>();
        rig.Mouse.MoveTo(600f, 300f).PressLeft();
        rig.Step(30);
        // Comparing the whole list shows both the message and that 30 frames produced it just
        // once.
        Assert.Equal(new[] { MyLeanDragJoint.MissingCameraMessage }, rig.Fx.Errors);
    }

    [Fact]
    public void A_finger_that_started_over_the_interface_grabs_nothing()
    {
        MyLeanDragJoint drag = Box(Vector3.Zero, Planar);
        // Set before the press, because what counts is where the finger was when it went down.
        InputModule.Current.IsOverGui = _ => true;
        rig.Press(new Vector3(0.2f, 0f, 0f));
        rig.Step();
        Finger finger = Assert.Single(FingerTouch.Fingers);
        // Called directly, so that the refusal is tested in the drag itself and does not depend on
        // whether the selection passed the finger on.
        drag.OnBeginSelected(finger);
        Assert.Empty(Anchors());
        Assert.Null(drag.selectedFinger);
    }

    [Fact]
    public void The_jointless_drag_brings_the_body_to_the_finger_in_the_plane_and_sets_its_constraints_aside_while_held()
    {
        SceneObject box = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
        box.transform.position = new Vector3(0f, 0f, 0.8f);
        Rigidbody body = box.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.constraints = Planar;
        MyLeanDragTranslateRigidbody drag = box.AddComponent<MyLeanDragTranslateRigidbody>();

        // Selected by the finger that drags it, it holds the camera still.
        drag.Use.RequiredSelectable = box.AddComponent<TouchSelectable>();

        rig.Press(new Vector3(0.1f, 0f, 0f));
        rig.Step();
        Assert.Equal(RigidbodyConstraints.None, body.constraints);
        rig.MoveTo(new Vector3(-2f, 1.5f, 0f));
        rig.Step(60);
        // The body started at z = 0.8 and was grabbed 0.1 beside its pivot. A tolerance of 0.02
        // means that the depth is corrected and that the pivot goes to the finger itself, without
        // keeping the grab distance.
        Assert.True(Vector3.Distance(new Vector3(-2f, 1.5f, 0f), box.transform.position) < 0.02f, "the body is at " + box.transform.position);

        rig.Mouse.ReleaseLeft();
        rig.Step(2);
        Assert.False(drag.lastTargetSet);
        Assert.Equal(Planar, body.constraints);
    }

    /// <summary>
    /// Searches the scene on each call, so the result reflects the current state, and filters by
    /// name so that other joints do not count.
    /// </summary>
    private static List<ConfigurableJoint> Anchors() =>
        [.. EngineObject.FindObjectsOfType<ConfigurableJoint>().Where(j => j.sceneObject.name == MyLeanDragJoint.AnchorName)];

    /// <summary>
    /// Gravity is off so that the box stays where it was put until something pulls it. The
    /// TouchSelectable lets a finger select the box and so start the drag on the same object.
    /// </summary>
    private static MyLeanDragJoint Box(Vector3 at, RigidbodyConstraints constraints, float width = 1f)
    {
        SceneObject box = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
        box.name = "Box";
        box.transform.position = at;
        box.transform.localScale = new Vector3(width, 1f, 1f);
        Rigidbody body = box.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.constraints = constraints;
        box.AddComponent<TouchSelectable>();
        return box.AddComponent<MyLeanDragJoint>();
    }

    // A selectable holder whose body is a child of its own.
    private static MyLeanDragJoint Holder(Vector3 at)
    {
        var holder = new SceneObject("Holder");
        holder.AddComponent<TouchSelectable>();
        MyLeanDragJoint drag = holder.AddComponent<MyLeanDragJoint>();
        SceneObject box = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
        box.transform.SetParent(holder.transform);
        // Set after parenting and as a world position, so the body lands at the given point
        // wherever the holder is.
        box.transform.position = at;
        box.AddComponent<Rigidbody>().useGravity = false;
        return drag;
    }

    // A gun body under a selectable holder whose drag component takes whichever body the finger is on.
    private static TestGun HeldGun(SceneObject holder, Vector3 at)
    {
        SceneObject box = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
        box.transform.SetParent(holder.transform);
        box.transform.position = at;
        box.AddComponent<Rigidbody>().useGravity = false;
        return box.AddComponent<TestGun>();
    }

    /// <summary>
    /// Counts calls to Fire without any cooldown, so the number of shots equals the number of times
    /// the drag pulled the trigger.
    /// </summary>
    private sealed class TestGun : Behaviour, IHeldGun
    {
        public int Shots { get; private set; }

        public void Fire() => Shots++;
    }
}
