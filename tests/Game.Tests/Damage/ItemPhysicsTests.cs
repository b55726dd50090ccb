/*
 * Steps small physics worlds by a fixed time and checks how a driven car, a target sensor,
 * grabbable items, contact events and a rotation lock behave. Each test opens its own fixture or
 * ragdoll scene, builds objects with Box, Body, Item or Character, advances the run, then reads
 * the state of bodies and components. Body switches an object on only after its set-up callback
 * has run, so fields that matter at wake belong in that callback. Contacts, looks and joint
 * effects show only after steps, so the step counts are part of what each test proves.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Content;
using Game.Damage;
using Game.Ragdoll;
using Game.Tests.Ragdoll;

namespace Game.Tests.Damage;

public class ItemPhysicsTests
{
    /// <summary>
    /// Leaves a body free to move in x and y and to turn about z. The grab tests also compare
    /// against it to see that an item gets its own constraints back after release.
    /// </summary>
    private const RigidbodyConstraints Planar =
        RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;

    /// <summary>
    /// Adds a collider but no rigidbody, so on its own the result serves as fixed scenery; callers
    /// that need a moving body add the Rigidbody themselves.
    /// </summary>
    private static SceneObject Box(string name, Vector3 at, Vector3 size, string tag = "Untagged")
    {
        var so = new SceneObject(name) { tag = tag };
        so.transform.position = at;
        so.AddComponent<BoxCollider>().size = size;
        return so;
    }

    /// <summary>A body built inactive so its components wake with their fields set.</summary>
    private static SceneObject Body(string name, Vector3 at, Action<SceneObject> setUp, bool gravity = true)
    {
        SceneObject so = Box(name, at, new Vector3(1f, 0.5f, 0.5f));
        so.SetActive(false);
        Rigidbody rb = so.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        rb.constraints = Planar;
        // Runs while the object is inactive and already has its collider and Rigidbody, so
        // components added here can find both when SetActive(true) wakes them.
        setUp(so);
        so.SetActive(true);
        return so;
    }

    // ---------------------------------------------------------------- MoveTowards

    [Theory]
    [InlineData(10f, 0f, 5f, 0f)]
    [InlineData(-10f, 0f, -5f, 0f)]
    [InlineData(10f, 10f, 3.5355f, 10f)]
    [InlineData(4f, 3f, 4f, 3f)]
    public void TheSpeedAlongXIsLimitedByTheDirectionOfTheWholeVelocity(float vx, float vy, float ex, float ey)
    {
        // The limit scales the whole velocity's direction to maxSpeed but writes back x only. For
        // (10, 10) the direction is (0.7071, 0.7071), so x becomes 0.7071 * 5 = 3.5355 while y
        // stays 10. (4, 3) has length exactly 5 and keeps its x.
        using var f = new GameFixture(0.02f);
        MoveTowards drive = null!;
        SceneObject car = Body("Car", Vector3.Zero, so =>
        {
            drive = so.AddComponent<MoveTowards>();
            drive.maxSpeed = 5f;
        }, gravity: false);
        drive.Move(true);
        // There is no floor here, so the ground flag is set by hand. The car is not turned and its
        // forward is z, which Planar freezes, so the push cannot disturb the x being measured.
        drive.isOnGround = true;
        Rigidbody rb = car.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(vx, vy, 0f);

        f.Run.Step();

        Assert.Equal(ex, rb.velocity.X, 3);
        Assert.Equal(ey, rb.velocity.Y, 3);
    }

    /// <summary>
    /// Stops are counted and each resume takes one away, never going below zero. "stop stop resume"
    /// leaves one hold and no push, while "resume stop resume" goes 0, 1, 0 and pushes, because the
    /// early resume is not saved up.
    /// </summary>
    [Theory]
    [InlineData(false, "", true, false)]
    [InlineData(true, "", true, true)]
    [InlineData(true, "", false, false)]
    [InlineData(true, "stop stop resume", true, false)]
    [InlineData(true, "stop stop resume resume", true, true)]
    [InlineData(true, "resume", true, true)]
    [InlineData(true, "resume stop resume", true, true)]
    public void ItPushesOnlyWhenSwitchedOnOnTheGroundAndNotHeld(bool move, string calls, bool onGround, bool pushed)
    {
        using var f = new GameFixture(0.02f);
        MoveTowards drive = null!;
        SceneObject car = Body("Car", Vector3.Zero, so =>
        {
            so.transform.rotation = MathEx.Euler(0f, 90f, 0f);
            drive = so.AddComponent<MoveTowards>();
            drive.force = 50f;
            // Far above the 5 m/s the push can reach in this test, so the speed limit cannot hide
            // a wrong force.
            drive.maxSpeed = 100f;
        }, gravity: false);
        drive.Move(move);
        foreach (string call in calls.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (call == "stop")
            {
                drive.ForceStop();
            }
            else
            {
                drive.ResumeMove();
            }
        }

        drive.isOnGround = onGround;
        f.Run.Step(5);

        // 50 N on 1 kg for 0.1 s along the car's forward, which faces +x.
        Assert.Equal(pushed ? 5f : 0f, car.GetComponent<Rigidbody>()!.velocity.X, 2);
    }

    [Fact]
    public void InTheAirNothingPushesAndLeavingOneOfTwoGroundPiecesKeepsItGoing()
    {
        // The two floor pieces meet at x = 0 with their tops at y = 0. The car starts with its
        // underside at y = 1.75, so the first 20 steps (0.4 s) end while it is still falling.
        using var f = new GameFixture(0.02f);
        SceneObject left = Box("Floor Left", new Vector3(-1f, -0.5f, 0f), new Vector3(2f, 1f, 4f), MoveTowards.GroundTag);
        SceneObject right = Box("Floor Right", new Vector3(1f, -0.5f, 0f), new Vector3(2f, 1f, 4f), MoveTowards.GroundTag);
        MoveTowards drive = null!;
        SceneObject car = Body("Car", new Vector3(0f, 2f, 0f), so =>
        {
            so.transform.rotation = MathEx.Euler(0f, 90f, 0f);
            drive = so.AddComponent<MoveTowards>();
            drive.force = 20f;
            drive.maxSpeed = 0.5f;
            drive.Move(true);
        });
        Rigidbody rb = car.GetComponent<Rigidbody>()!;

        f.Run.Step(20);
        Assert.False(drive.isOnGround);
        Assert.Equal(0f, rb.velocity.X, 4);

        f.Run.Step(60);
        Assert.True(drive.isOnGround);
        Assert.True(rb.position.X > 0.05f, "on the ground it drives along its forward, got x = " + rb.position.X);

        // Standing across the seam: one piece goes, the other still carries it.
        rb.position = new Vector3(0f, 0.25f, 0f);
        // The position at half the car's height rests it on both pieces, and clearing the speed
        // means that any later x velocity comes from driving after this point.
        rb.velocity = Vector3.Zero;
        f.Run.Step(10);
        EngineObject.Destroy(left);
        f.Run.Step(10);
        Assert.True(drive.isOnGround);
        Assert.True(rb.velocity.X > 0.1f);

        // With the last piece gone the flag must clear. The x speed is then sampled twice, ten
        // steps apart, and must not change, since nothing pushes in the air.
        EngineObject.Destroy(right);
        f.Run.Step(30);
        Assert.False(drive.isOnGround);
        float x = rb.velocity.X;
        f.Run.Step(10);
        Assert.Equal(x, rb.velocity.X, 3);
    }

    // ---------------------------------------------------------------- DetectTarget

    [Fact]
    public void DetectTargetReportsEveryLookAndTheChangesOnceAndSkipsTheDead()
    {
        // Three phases of 20 steps, one second each: nobody valid in range, the hero inside the
        // radius, then the hero dead but still inside it. The dead character and the one on the
        // ignored layer stand within the radius throughout, so only the sensor's filtering keeps
        // them out.
        using var f = new GameFixture(0.05f);
        Layers.Define(WorldTemplates.IgnoreLayer, WorldTemplates.IgnoreLayerName);
        CharacterDouble dead = Character("Dead", new Vector3(0.5f, 0f, 0f));
        dead.isDead = true;
        CharacterDouble hero = Character("Hero", new Vector3(20f, 0f, 0f));
        CharacterDouble hidden = Character("Hidden", new Vector3(-0.5f, 0f, 0f));
        hidden.sceneObject.layer = WorldTemplates.IgnoreLayer;
        var seen = new List<string>();
        var sensor = new SceneObject("Sensor");
        // Kept inactive until the radius and listeners are set, so that the first look is recorded
        // too.
        sensor.SetActive(false);
        DetectTarget detect = sensor.AddComponent<DetectTarget>();
        detect.radius = 2f;
        detect.onFoundTarget.AddListener(() => seen.Add("found"));
        detect.onLostTarget.AddListener(() => seen.Add("lost"));
        detect.onTarget.AddListener(t => seen.Add(t?.name ?? "none"));
        sensor.SetActive(true);

        f.Run.Step(20);
        hero.transform.position = new Vector3(1f, 0f, 0f);
        f.Run.Step(20);
        hero.isDead = true;
        f.Run.Step(20);

        Assert.Equal(1, seen.Count(s => s == "found"));
        Assert.Equal(1, seen.Count(s => s == "lost"));
        Assert.DoesNotContain("Dead", seen);
        Assert.DoesNotContain("Hidden", seen);
        // The first and last phases last two seconds together, so 16 to 24 empty looks means one
        // look about every 0.1 s. The range allows for where the looks fall against the phase
        // borders.
        Assert.InRange(seen.Count(s => s == "none"), 16, 24);
        // Collapses repeats into one entry each, which leaves the order of events: "found" comes
        // before the first report of the target, and "lost" before the first empty report.
        List<string> runs = [.. seen.Where((s, i) => i == 0 || seen[i - 1] != s)];
        Assert.Equal(["none", "found", "Hero", "lost", "none"], runs);
    }

    [Fact]
    public void ARagdollIsFoundByItsMainBodyAndLostWhenItDies()
    {
        // The sensor must hand out the object of the ragdoll's main body, whichever limb colliders
        // lie within the radius.
        using var f = new GameFixture(0.05f);
        RagdollController ragdoll = TestRagdolls.Flat(1);
        var sensor = new SceneObject("Sensor");
        sensor.transform.position = new Vector3(0f, 0.9f, 0f);
        DetectTarget detect = sensor.AddComponent<DetectTarget>();
        detect.radius = 0.5f;
        SceneObject? last = null;
        detect.onTarget.AddListener(t => last = t);

        f.Run.Step(3);
        Assert.Same(ragdoll.rb!.sceneObject, last);
        Assert.True(detect.hasTarget);

        // Removing one joint is enough to kill this ragdoll. The six steps (0.3 s) that follow
        // leave time for the sensor to look again and drop it.
        EngineObject.Destroy(ragdoll.GetComponentsInChildren<ConfigurableJoint>()[1]);
        f.Run.Step(6);
        Assert.True(ragdoll.isDead);
        Assert.Null(last);
        Assert.False(detect.hasTarget);
    }

    /// <summary>
    /// The box gives the sensor a collider to find, and the double on the same object is what marks
    /// it as a character.
    /// </summary>
    private static CharacterDouble Character(string name, Vector3 at)
    {
        SceneObject so = Box(name, at, new Vector3(0.5f, 0.5f, 0.5f));
        return so.AddComponent<CharacterDouble>();
    }

    // ---------------------------------------------------------------- GrabableItem and the ragdoll's hand

    private static GrabableItem Item(string name, Vector3 at, Vector3 posOffset = default, Vector3 rotOffset = default)
    {
        GrabableItem item = null!;
        SceneObject so = Body(name, at, o =>
        {
            item = o.AddComponent<GrabableItem>();
            item.posOffset = posOffset;
            item.rotOffset = rotOffset;
        });
        // Slims the one metre wide box from Body. Items placed 0.25 m apart, as in the grab test,
        // would otherwise overlap and push each other away.
        so.GetComponent<BoxCollider>()!.size = new Vector3(0.1f, 0.6f, 0.1f);
        return item;
    }

    /// <summary>A Worker settled on the floor, with its grabbing hand.</summary>
    private static (RagdollController Worker, RagdollGrabItemController Hand) StandingWorker(RagdollScene scene)
    {
        // The hand's position is only worth reading after these steps, because callers place items
        // relative to it.
        RagdollController worker = scene.Spawn("Worker");
        scene.Run.Step(5);
        return (worker, worker.grabItemController!);
    }

    [Fact]
    public void TheHandGrabsTheNearestFreeItemAndASecondGrabOnlyLetsItGoWithItsFlagsBack()
    {
        // The sword lies 0.1 m from the hand and the staff 0.35 m, so distance decides the pick.
        // The worker is one ragdoll, and its own colliders must ignore the held item or the two
        // would push against each other.
        using var scene = new RagdollScene(0.02f);
        (RagdollController worker, RagdollGrabItemController hand) = StandingWorker(scene);
        Vector3 at = hand.point!.position;
        GrabableItem near = Item("Sword", at + new Vector3(0.1f, 0f, 0f));
        GrabableItem far = Item("Staff", at + new Vector3(0.35f, 0f, 0f));
        scene.Run.Step();

        hand.GrabItem();

        Assert.True(near.isGrabbed);
        Assert.False(far.isGrabbed);
        Assert.Same(near.sceneObject, hand.grabbedObj);
        Assert.Same(worker, near.RagdollController);
        Assert.Same(hand.point, near.joint!.connectedBody);
        // The item's own constraints are lifted while it is held and must return on release, as
        // checked further down.
        Assert.Equal(RigidbodyConstraints.None, near.GetComponent<Rigidbody>()!.constraints);
        Assert.True(Physics.GetIgnoreCollision(near.colliders[0], hand.ragdollColliders[0]));
        scene.Run.Step(30);
        Assert.InRange(Vector3.Distance(near.transform.position, hand.point.position), 0f, 0.05f);

        // The hand is full, so this call releases the sword and must not go on to take the staff
        // in the same go.
        hand.GrabItem();
        scene.Run.Step();

        Assert.False(near.isGrabbed);
        Assert.False(far.isGrabbed);
        Assert.Null(hand.grabbedObj);
        Assert.False(near.joint.IsAlive());
        Assert.Equal(Planar, near.GetComponent<Rigidbody>()!.constraints);
        // Letting go does not clear the ragdoll that last held the item.
        Assert.Same(worker, near.RagdollController);
    }

    [Fact]
    public void AttachingAlignsWithTheHandAndPutsTheGripPointOnIt()
    {
        // The hand is rolled 30 degrees about z, which leaves its forward at +z. Alignment follows
        // that forward with world up, so the roll itself is not copied to the item.
        using var f = new GameFixture(0.02f);
        SceneObject handObject = Box("Hand", new Vector3(3f, 2f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
        handObject.transform.rotation = MathEx.Euler(0f, 0f, 30f);
        Rigidbody hand = handObject.AddComponent<Rigidbody>();
        hand.isKinematic = true;
        GrabableItem plain = Item("Plain", Vector3.Zero);
        GrabableItem offset = Item("Offset", new Vector3(-2f, 0f, 0f), new Vector3(0f, 0.25f, 0f), new Vector3(0f, 0f, 90f));

        plain.AttachedTo(hand);
        offset.AttachedTo(hand);

        Assert.Equal(Vector3.Zero, plain.transform.position - hand.position);
        Assert.True(Vector3.Distance(plain.transform.forward, handObject.transform.forward) < 1e-5f);
        // posOffset is a point in the item's own space that has to land on the hand. With the 90
        // degree turn, (0, 0.25, 0) points to -x, so the item's centre ends near (3.25, 2, 0) for
        // a hand at (3, 2, 0).
        Assert.True(Vector3.Distance(offset.transform.TransformPoint(offset.posOffset), hand.position) < 1e-5f);
        Vector3 turned = Vector3.Transform(Vector3.UnitX, MathEx.LookRotation(handObject.transform.forward, Vector3.UnitY) * MathEx.Euler(0f, 0f, 90f));
        Assert.True(Vector3.Distance(offset.transform.right, turned) < 1e-5f);
    }

    [Fact]
    public void AnItemLetsGoWhenItsHolderIsRemovedAndAPlainHandLeavesNoHolder()
    {
        using var scene = new RagdollScene(0.02f);
        (RagdollController worker, RagdollGrabItemController hand) = StandingWorker(scene);
        GrabableItem held = Item("Sword", hand.point!.position);
        scene.Run.Step();
        hand.GrabItem();
        Assert.True(held.isGrabbed);

        // Nobody calls Remove here: the item has to notice by itself that its holder is gone, then
        // restore its constraints and drop both holder and ragdoll.
        EngineObject.Destroy(worker.sceneObject);
        scene.Run.Step(2);

        Assert.False(held.isGrabbed);
        Assert.Null(held.holder);
        Assert.Equal(Planar, held.GetComponent<Rigidbody>()!.constraints);
        Assert.False(held.joint.IsAlive());
        Assert.Null(held.RagdollController);

        // A hand that is no body part: held all the same, with no ragdoll named and one warning.
        SceneObject stick = Box("Stick", new Vector3(5f, 2f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
        Rigidbody plainHand = stick.AddComponent<Rigidbody>();
        plainHand.isKinematic = true;
        // Clears earlier messages so that the single warning counted below can only come from the
        // two attachments that follow.
        scene.Fixture.ClearLog();
        held.AttachedTo(plainHand);
        held.AttachedTo(plainHand);
        scene.Run.Step(3);

        Assert.True(held.isGrabbed);
        Assert.Null(held.RagdollController);
        Assert.Single(scene.Fixture.Warnings);
        // After two attachments in a row the item must still return to Planar. Had the second one
        // stored the constraints of the held state, None would come back instead.
        held.Remove();
        Assert.Equal(Planar, held.GetComponent<Rigidbody>()!.constraints);
    }

    // ---------------------------------------------------------------- contact events and constraints

    [Fact]
    public void OnCollisionCheckRunsItsActionAtTheFirstContactOnly()
    {
        // Both components sit on the same bomb, so the plain OnCollision counter proves that a
        // second landing took place while the one-time action stayed at one.
        using var f = new GameFixture(0.02f);
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 4f));
        OnCollisionCheck check = null!;
        OnCollision every = null!;
        SceneObject bomb = Body("Bomb", new Vector3(0f, 1f, 0f), so =>
        {
            check = so.AddComponent<OnCollisionCheck>();
            every = so.AddComponent<OnCollision>();
        });
        int once = 0, contacts = 0;
        check.SetEvent(() => once++);
        every.onCollision.AddListener(() => contacts++);

        f.Run.Step(60);
        Rigidbody rb = bomb.GetComponent<Rigidbody>()!;
        // Lifts the bomb back to its start height for a second fall; 60 steps are 1.2 s, enough to
        // land again.
        rb.position = new Vector3(0f, 1f, 0f);
        rb.velocity = Vector3.Zero;
        f.Run.Step(60);

        Assert.Equal(1, once);
        Assert.True(contacts >= 2);
        // The action is dropped once it has run, which is what stops a repeat.
        Assert.Null(check.onCollision);
    }

    [Fact]
    public void FreezeRotationHoldsTheChosenAxesAtTheirStartAngles()
    {
        using var f = new GameFixture();
        var so = new SceneObject("Turret");
        so.transform.localRotation = MathEx.Euler(10f, -20f, 0f);
        FreezeRotation freeze = so.AddComponent<FreezeRotation>();
        freeze.FreezeX = freeze.FreezeY = true;
        // Lets the component record its start angles before the pose is changed; a new pose set
        // earlier would become the one it holds.
        f.Run.Step();

        so.transform.localRotation = MathEx.Euler(40f, 50f, 60f);
        f.Run.Step();

        // X and y return to 10 and -20 (the same as 340), while the unfrozen z keeps 60. Comparing
        // the angle between rotations avoids trouble with equal poses written as different Euler
        // values.
        Assert.True(MathEx.Angle(so.transform.localRotation, MathEx.Euler(10f, 340f, 60f)) < 0.01f);
    }
}

/// <summary>A character steered by the player, alive or dead as the test says.</summary>
internal sealed class CharacterDouble : Behaviour, IControllableCharacter
{
    /// <summary>
    /// Tests may flip this while the character stays in range, which separates losing a target by
    /// death from losing it by distance.
    /// </summary>
    public bool isDead { get; set; }
}
