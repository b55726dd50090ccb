/*
 * Drives the hopping character through a physics scene, and its ground sensor through contacts
 * reported by hand. In the hop tests SetMove switches the move on, and the hips body is then read
 * for height, speed and tilt while StepUntil runs frames up to a wanted state and returns the
 * time. The sensor tests use the nested Sensor class, whose world advances only when a test steps
 * it, so flags can be read between a contact and the next frame.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Content;
using Game.Damage;
using Game.Ragdoll;

namespace Game.Tests.Ragdoll;

/// <summary>The hopping character on a floor, and its ground sensor on its own.</summary>
public sealed class HoppingRagdollTests
{
    private const string Hopper = "Frogman";

    [Fact]
    public void TheHopperHopsAfterAFullRestSmashesDownAndRightsItselfAfterLandingOnItsSide()
    {
        using var scene = new RagdollScene();
        OBRagdoll r = Assert.IsType<OBRagdoll>(scene.Spawn(Hopper));
        GroundCheck ground = r.groundCheck!;
        Rigidbody hips = r.rb!;
        scene.Run.Step(30);
        // Both values are taken at rest, before the move is on: later heights are judged against
        // standing, and the distance hopped against startX.
        float standing = hips.position.Y, startX = hips.position.X;
        r.SetMove();

        // The first hop waits a full rest from the spawn, then leaves the ground toward the facing side (−x).
        float hopAt = StepUntil(scene, () => hips.velocity.Y > 1f, 3f);
        // The clock itself is compared with the rest, so the wait counts from the spawn near time
        // zero and not from SetMove, which came 30 frames later.
        Assert.InRange(hopAt, r.timeBtwMove - 0.05f, r.timeBtwMove + 0.1f);
        float peak = standing, fastestFall = 0f;
        while (Time.time < hopAt + 1f)
        {
            scene.Run.Step();
            peak = MathF.Max(peak, hips.position.Y);
            // Speed is sampled only in the 0.15 s after the smash is due, so a fast fall later in
            // the hop cannot pass for the slam.
            if (Time.time > hopAt + r.timeBeforeSmash && Time.time < hopAt + r.timeBeforeSmash + 0.15f)
            {
                fastestFall = MathF.Min(fastestFall, hips.velocity.Y);
            }
        }

        Assert.InRange(peak - standing, 0.3f, 1.5f);

        // Falling freely from near the top would be well under 2 m/s that soon; the slam drives it down.
        Assert.True(fastestFall < -2.5f, "fell at only " + fastestFall + " m/s after the slam");
        Assert.True(ground.IsGrounded && ground.GroundContactCount > 0, "landed on its feet");
        Assert.InRange(hips.position.Y, standing - 0.05f, standing + 0.05f);
        // The hop goes toward −x, so start minus end gives a positive distance.
        Assert.InRange(startX - hips.position.X, 0.4f, 3f);

        // The second hop: in the air it loses its balance and is turned over onto its side, so only the sensor can
        // stand it up again.
        float second = StepUntil(scene, () => hips.velocity.Y > 1f, 3f);
        // The rest is measured from one take-off to the next; the time in the air is part of it.
        Assert.InRange(second - hopAt, r.timeBtwMove - 0.05f, r.timeBtwMove + 0.1f);
        scene.Run.StepSeconds(0.1f);
        r.LostBalance();
        // Turning each part by the same angle about the hips keeps the limbs in place relative to
        // each other, so the joints are not wrenched apart by the turn.
        foreach (RagdollBodyPart p in r.bodyParts)
        {
            p.transform.RotateAround(hips.position, Vector3.UnitZ, 100f);
        }

        // Asking for a tilt above 45 degrees as well makes sure the righting began from the fallen
        // pose, not from a landing that was nearly upright.
        StepUntil(scene, () => ground.IsResettingRotation && Tilt(r) > 45f, 2f);
        StepUntil(scene, () => !ground.IsResettingRotation, 3f);
        Assert.InRange(MathEx.Angle(ground.transform.rotation, ground.baseRotation), 0f, 0.01f);
        Assert.True(ground.IsGrounded);
        // The sensor's transform must match exactly when the righting ends, but the hips body is
        // checked a few frames later with 5 degrees of room, since physics moves it again.
        scene.Run.Step(3);
        Assert.InRange(Tilt(r), 0f, 5f);
        Assert.InRange(hips.position.Y, standing * 0.8f, standing * 1.2f);
        Assert.False(r.isDead);
    }

    /// <summary>
    /// Facing 0 is toward −x, which the hopper has from the start, and 1 is toward +x, so only the
    /// second row needs a turn.
    /// </summary>
    [Theory]
    [InlineData(-6f, 0)]
    [InlineData(6f, 1)]
    public void TheHopperTurnsToItsNearestTargetAndHopsThatWay(float targetX, int facing)
    {
        using var scene = new RagdollScene();
        SpawnTrackingDouble spawns = new SceneObject("Spawns").AddComponent<SpawnTrackingDouble>();
        OBRagdoll r = (OBRagdoll)scene.Spawn(Hopper);
        RagdollController target = scene.Spawn("Worker", targetX);
        // The hopper is in the list too, as in a real spawn list, so the search must not settle on
        // the hopper itself.
        spawns.Characters.AddRange([r.sceneObject, target.sceneObject]);
        scene.Run.Step(5);
        float startX = r.rb!.position.X;

        r.SetMove();
        scene.Run.StepSeconds(2.8f);

        Assert.Equal(facing, r.GetComponent<ActionManager>()!.GetActionItem<FlipAction>()!.currentDir);
        // The sign makes travel toward the target positive in both rows: a move of −1.2 toward a
        // target at −6 gives (−1.2) × (−1) = 1.2.
        Assert.InRange((r.rb.position.X - startX) * MathF.Sign(targetX), 0.4f, 3f);
        Assert.InRange(Tilt(r), 0f, 10f);
    }

    [Fact]
    public void AHopperWhoseMoveIsOffNeverHopsNorTurns()
    {
        using var scene = new RagdollScene();
        SpawnTrackingDouble spawns = new SceneObject("Spawns").AddComponent<SpawnTrackingDouble>();
        OBRagdoll r = (OBRagdoll)scene.Spawn(Hopper);
        // The worker stands on the side the hopper does not face, so a search would turn it to 1;
        // a facing still at 0 proves that none took effect.
        spawns.Characters.AddRange([r.sceneObject, scene.Spawn("Worker", 6f).sceneObject]);
        scene.Run.Step(5);
        float standing = r.rb!.position.Y;
        // The height is checked in each frame, as a short hop could be over before a single check
        // at the end.
        for (int i = 0; i < 300; i++)
        {
            scene.Run.Step();
            Assert.InRange(r.rb.position.Y, standing - 0.02f, standing + 0.02f);
        }

        Assert.False(r.isJumping);
        Assert.Equal(0, r.GetComponent<ActionManager>()!.GetActionItem<FlipAction>()!.currentDir);
    }

    [Fact]
    public void AHopperWithoutItsSensorSaysSoOnceAndStandsStill()
    {
        using var scene = new RagdollScene();
        OBRagdoll r = (OBRagdoll)scene.Spawn(Hopper);
        r.groundCheck = null;
        scene.Run.Step(5);
        r.SetMove();
        scene.Run.StepSeconds(4f);

        Assert.False(r.isJumping);
        // The missing sensor lasts for many frames, so Single fails on a warning repeated each
        // frame as well as on none at all.
        Assert.Single(scene.Fixture.Warnings, w => w.Contains("no ground sensor", StringComparison.Ordinal));
    }

    [Fact]
    public void TheHopperTemplateHasItsSensorOnTheHipsAndItsFeetReportToIt()
    {
        using var scene = new RagdollScene();
        OBRagdoll r = (OBRagdoll)scene.Spawn(Hopper);
        GroundCheck ground = r.groundCheck!;

        Assert.Same(r.rb!.sceneObject, ground.sceneObject);
        Assert.Same(r.GetComponent<ActionManager>()!.GetActionItem<FlipAction>(), ground.flipAction);
        Assert.Null(ground.flipAction!.joint);
        Assert.All(r.bodyParts, p => Assert.True(p.isOBRagdoll));
        Assert.Equal(15, ground.carried.Count);
        Assert.Equal("L_foot", ground.pivot!.sceneObject.name);
        // The names are sorted first, so the test does not depend on the order in which the
        // components are found.
        Assert.Equal(["L_foot", "R_foot"], r.GetComponentsInChildren<GroundContactRelay>().Select(g => g.ObjectName).Order());
        Assert.All(r.GetComponentsInChildren<GroundContactRelay>(), g => Assert.Same(ground, g.groundCheck));
        // The worker is the counter-example: an ordinary character must not be built as a hopper.
        Assert.IsNotType<OBRagdoll>(scene.Spawn("Worker", 3f));
    }

    [Fact]
    public void TheGroundedFlagFollowsTheGroundContactsThatRemain()
    {
        using Sensor s = new();
        GroundCheck g = s.Ground;

        g.ContactBegan(s.LeftFoot, s.Floor);
        g.ContactBegan(s.RightFoot, s.Floor);
        Assert.True(g.IsGrounded);

        // Bumped by something that is not the ground, which then goes away: both feet still stand on the floor.
        g.ContactBegan(s.LeftFoot, s.Other);
        g.ContactEnded(s.LeftFoot, s.Other);
        Assert.True(g.IsGrounded);

        // One foot lifts while the other still touches, so one end must not clear the flag.
        g.ContactEnded(s.LeftFoot, s.Floor);
        Assert.True(g.IsGrounded);
        g.ContactEnded(s.RightFoot, s.Floor);
        Assert.False(g.IsGrounded);

        // An end for a contact never seen, and a touch of something else, change nothing.
        g.ContactEnded(s.LeftFoot, s.Floor);
        g.ContactBegan(s.LeftFoot, s.Other);
        Assert.False(g.IsGrounded);
        // This also shows that the stray end above left no debt: a count driven to −1 would only
        // come back to 0 here and the flag would stay false.
        g.ContactBegan(s.RightFoot, s.Floor);
        Assert.True(g.IsGrounded);
    }

    /// <summary>
    /// The frame counts follow from the speed: 30 degrees at about 3.33 a frame take 9 frames, with
    /// some 3.3 degrees left after the eighth, while 0.05 degrees are done in one.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0, 1)]
    [InlineData(30f, 0, 9)]
    [InlineData(30f, 1, 9)]
    public void ALandingRightsTheBodyAtItsSpeedAndEndsGrounded(float tilt, int facing, int frames)
    {
        using Sensor s = new();
        GroundCheck g = s.Ground;
        if (facing == 1)
        {
            g.flipAction!.Action();
        }

        Quaternion target = facing == 1 ? GroundCheck.FacingPositiveX : g.baseRotation;
        // The tilt is multiplied on the left, so it turns the body about the world's z axis and
        // leaves it exactly that many degrees from the target.
        g.transform.rotation = MathEx.Euler(0f, 0f, tilt) * target;
        g.ContactBegan(s.LeftFoot, s.Floor);
        // The contact ends at once, so the grounded flag seen at the end must come from the
        // finished righting and not from a foot still touching.
        g.ContactEnded(s.LeftFoot, s.Floor);
        Assert.False(g.IsGrounded);

        // 200 degrees a second at 60 frames a second: a little over 3.3 degrees a frame, the last step landing exactly.
        s.Run.Step(frames - 1);
        // In the row with one frame no step has run yet, so here the contact alone must have
        // raised the flag.
        Assert.True(g.IsResettingRotation);
        s.Run.Step();

        Assert.False(g.IsResettingRotation);
        Assert.True(g.IsGrounded);
        Assert.InRange(MathEx.Angle(target, g.transform.rotation), 0f, 0.01f);
    }

    [Fact]
    public void TheSensorOfADeadRagdollNeitherRightsItNorFollowsItsContacts()
    {
        using Sensor s = new();
        GroundCheck g = s.Ground;
        g.ContactBegan(s.LeftFoot, s.Floor);
        s.Run.Step();
        s.Ragdoll.bodyParts[0].TakeDamage(1000f);
        // The ragdoll learns of its limb's death in a later frame, so the contacts have to wait
        // until isDead is set.
        s.Run.Step(2);
        Assert.True(s.Ragdoll.isDead);

        Quaternion fallen = MathEx.Euler(0f, 0f, 80f);
        g.transform.rotation = fallen;
        g.ContactEnded(s.LeftFoot, s.Floor);
        g.ContactBegan(s.RightFoot, s.Floor);
        Assert.False(g.IsResettingRotation);

        // The flag is forced on because no contact will raise it now; the pose must still be the
        // fallen one after 30 frames.
        g.IsResettingRotation = true;
        s.Run.Step(30);
        Assert.InRange(MathEx.Angle(fallen, g.transform.rotation), 0f, 0.01f);
    }

    /// <summary>
    /// Tests the condition before the first step, so a state already reached costs no frame. The
    /// limit is in game time, and running past it fails the test instead of looping on.
    /// </summary>
    private static float StepUntil(RagdollScene scene, Func<bool> done, float seconds)
    {
        float until = Time.time + seconds;
        while (!done())
        {
            Assert.True(Time.time < until, "timed out after " + seconds + " s");
            scene.Run.Step();
        }

        return Time.time;
    }

    private static float Tilt(OBRagdoll r) => MathEx.Angle(r.rb!.rotation, r.groundCheck!.baseRotation);

    /// <summary>A ground sensor without a body under a small ragdoll, with a floor, something else, and two feet.</summary>
    private sealed class Sensor : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so the world exists by the time
        /// the objects below are created in it.
        /// </summary>
        private readonly GameFixture fixture = new();

        public Sensor()
        {
            Ragdoll = TestRagdolls.Flat(1);
            // Floor carries the Bounds tag and Other does not; the tests expect touches of Floor
            // alone to ground the sensor.
            Floor = Static("Floor", "Bounds");
            Other = Static("Other", "Untagged");
            LeftFoot = Static("L_foot", "Untagged");
            RightFoot = Static("R_foot", "Untagged");
            var body = new SceneObject("Sensor", Ragdoll.transform);
            body.transform.rotation = MathEx.Euler(0f, 90f, 0f);
            Ground = body.AddComponent<GroundCheck>();
            Ground.flipAction = new SceneObject("Facing", Ragdoll.transform).AddComponent<FlipAction>();
            // One frame lets the new components finish their first-frame work before a test
            // touches them.
            fixture.Run.Step();
        }

        public HeadlessRunner Run => fixture.Run;

        public RagdollController Ragdoll { get; }

        public GroundCheck Ground { get; }

        public Collider Floor { get; }

        public Collider Other { get; }

        public Collider LeftFoot { get; }

        public Collider RightFoot { get; }

        public void Dispose() => fixture.Dispose();

        private static BoxCollider Static(string name, string tag)
        {
            var so = new SceneObject(name) { tag = tag };
            // The four colliders share one spot far below the origin, as they serve only as
            // arguments to the contact calls.
            so.transform.position = new Vector3(0f, -50f, 0f);
            return so.AddComponent<BoxCollider>();
        }
    }
}
