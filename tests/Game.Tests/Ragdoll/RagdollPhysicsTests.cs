/*
 * Runs ragdoll templates on the floor of RagdollScene and measures them through their limb bodies,
 * with tolerances instead of exact poses. A test spawns its characters, steps the physics, notes a
 * height or position, then acts on them (push, drop, flip, SetMove or TakeDamage) and compares.
 * Facing and Tilt turn a ragdoll's state into numbers the assertions can bound. The walking tests
 * also need a SpawnTrackingDouble whose list holds both characters.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Damage;
using Game.Ragdoll;

namespace Game.Tests.Ragdoll;

/// <summary>Every character template on a floor: standing, a push, walking and the limp fall after death.</summary>
public sealed class RagdollPhysicsTests
{
    [Theory]
    [MemberData(nameof(RagdollScene.Characters), MemberType = typeof(RagdollScene))]
    public void ALivingRagdollStandsTenSecondsAndRecoversFromAPushWithinThreeSeconds(string folder)
    {
        using var scene = new RagdollScene();
        RagdollController r = scene.Spawn(folder);
        Rigidbody chest = RagdollScene.Limb(r, "Chest");
        scene.Run.Step();
        float start = chest.position.Y;
        // 600 steps of 1/60 s make the ten seconds. The height is checked at each step, so a fall
        // followed by a recovery fails as well.
        for (int i = 0; i < 600; i++)
        {
            scene.Run.Step();
            Assert.InRange(chest.position.Y, start * 0.95f, start * 1.05f);
        }

        Assert.InRange(Tilt(chest), 0f, 5f);

        // A shove of 2.5 N·s per kilogram at the chest (about a running collision).
        float mass = r.bodyParts.Sum(p => p.rb!.mass);
        // The impulse acts on the chest alone but grows with the mass of the whole body, so heavy
        // and light characters get the same push: 2.5 m/s for the centre of mass, before joints
        // and floor act against it.
        chest.AddForce(new Vector3(2.5f * mass, 0f, 0f), ForceMode.Impulse);
        scene.Run.Step(10);
        // Guards the checks below, which would also pass for a ragdoll that the push never
        // disturbed. Either a shift or a tilt is enough.
        Assert.True(Vector3.Distance(chest.position, new Vector3(0f, start, 0f)) > 0.02f || Tilt(chest) > 1f, "the push moved the ragdoll");
        scene.Run.StepSeconds(3f);

        Assert.False(r.isDead);
        Assert.InRange(chest.position.Y, start * 0.95f, start * 1.05f);
        Assert.InRange(Tilt(chest), 0f, 8f);
        Assert.InRange(chest.velocity.Length(), 0f, 0.3f);
    }

    [Fact]
    public void ARagdollDroppedFromSixMetresLandsWithoutBouncingUp()
    {
        using var scene = new RagdollScene();
        RagdollController r = scene.Spawn("Worker");
        Rigidbody hips = RagdollScene.Limb(r, "Hips");
        scene.Run.Step(30);
        float standing = hips.position.Y;
        r.transform.position = new Vector3(0f, 6f, 0f);
        scene.Run.Step();
        bool landed = false;
        for (int i = 0; i < 300; i++)
        {
            scene.Run.Step();
            // Stays true once the hips have dipped below their standing height, so the limits on
            // speed and height apply from the landing on and not during the fall.
            landed |= hips.position.Y < standing;
            if (landed)
            {
                // Before the mend the hips went back up at 5 m/s, about 1.5 m above their standing height.
                Assert.InRange(hips.velocity.Y, -12f, 1f);
                Assert.InRange(hips.position.Y, 0f, standing + 0.15f);
            }
        }

        // Without a landing the loop checks nothing, so this keeps a ragdoll left hanging in the
        // air from passing.
        Assert.True(landed);
        Assert.InRange(hips.position.Y, standing - 0.1f, standing + 0.05f);
    }

    [Fact]
    public void ARagdollTurnedToFacePlusXStillRecoversFromAPush()
    {
        // A half-turn aimed at the balance joint is out of reach of a body on the play plane, and it left the hips
        // with nothing that rights them: this push laid the ragdoll flat.
        using var scene = new RagdollScene();
        RagdollController r = scene.Spawn("Worker");
        Rigidbody chest = RagdollScene.Limb(r, "Chest");
        scene.Run.Step(30);
        float start = chest.position.Y;
        // The templates face −x when spawned, so one flip turns the ragdoll to +x. The push
        // follows with no step in between.
        r.GetComponent<Game.Damage.ActionManager>()!.GetActionItem<Game.Damage.FlipAction>()!.Action();
        chest.AddForce(new Vector3(2.5f * r.bodyParts.Sum(p => p.rb!.mass), 0f, 0f), ForceMode.Impulse);
        scene.Run.StepSeconds(3f);

        Assert.InRange(chest.position.Y, start * 0.95f, start * 1.05f);
        Assert.InRange(Tilt(chest), 0f, 8f);
    }

    [Theory]
    [MemberData(nameof(RagdollScene.Characters), MemberType = typeof(RagdollScene))]
    public void AWalkingRagdollCoversThreeUnitsTowardItsTargetInTenSecondsAndStaysUpright(string folder)
    {
        using var scene = new RagdollScene();
        // Awake hands this double to RagdollLinks, and the list filled below is what its
        // GetAllItemByCategory(0) returns.
        SpawnTrackingDouble spawns = new SceneObject("Spawns").AddComponent<SpawnTrackingDouble>();
        RagdollController r = scene.Spawn(folder, 6f);
        // 40 units away toward −x, yet still on the floor, which ends at x = −40. The walk's upper
        // limit of 30 is less than that gap.
        RagdollController target = scene.Spawn(folder, -34f);
        spawns.Characters.AddRange([r.sceneObject, target.sceneObject]);
        Rigidbody chest = RagdollScene.Limb(r, "Chest");
        scene.Run.Step(5);
        float start = r.rb!.position.X, height = chest.position.Y;

        r.SetMove();
        float lowest = height;
        for (int i = 0; i < 600; i++)
        {
            scene.Run.Step();
            lowest = MathF.Min(lowest, chest.position.Y);
        }

        // At least a slow walk; far below the speed of a body flung away.
        Assert.InRange(start - r.rb.position.X, 3f, 30f);
        Assert.InRange(lowest, height * 0.8f, height * 1.2f);
        Assert.False(r.isDead);
        Assert.False(target.isDead);
    }

    [Theory]
    [InlineData("Worker", "Robot")]
    [InlineData("Robot", "Worker")]
    [InlineData("Ninja", "Frogman")]
    public void TwoWalkersApartEachWalkTowardTheOtherFacingIt(string leftFolder, string rightFolder)
    {
        using var scene = new RagdollScene();
        SpawnTrackingDouble spawns = new SceneObject("Spawns").AddComponent<SpawnTrackingDouble>();
        RagdollController left = scene.Spawn(leftFolder, -5f), right = scene.Spawn(rightFolder, 5f);
        spawns.Characters.AddRange([left.sceneObject, right.sceneObject]);
        scene.Run.Step(5);
        float leftStart = left.rb!.position.X, rightStart = right.rb!.position.X;

        left.SetMove();
        right.SetMove();
        scene.Run.StepSeconds(4f);

        // The one on the left has its target on its right, and the other way round. The gait either walks or
        // glides (up to about 2 m/s); faster than 3 m/s would be a body flung away.
        Assert.Equal(1, Facing(left));
        Assert.Equal(0, Facing(right));
        // 3 m/s over the 4 s walked gives the upper limit of 12. A walk away from the target would
        // make the difference negative and fail the lower limit.
        Assert.InRange(left.rb.position.X - leftStart, 0.5f, 12f);
        Assert.InRange(rightStart - right.rb.position.X, 0.5f, 12f);
        Assert.InRange(Tilt(left.rb), 0f, 30f);
        Assert.InRange(Tilt(right.rb), 0f, 30f);
        Assert.False(left.isDead || right.isDead);
    }

    [Theory]
    [MemberData(nameof(RagdollScene.Characters), MemberType = typeof(RagdollScene))]
    public void ADeadRagdollFallsLimpWithItsLimbsJointedAndAboveTheFloor(string folder)
    {
        using var scene = new RagdollScene();
        RagdollController r = scene.Spawn(folder);
        Rigidbody chest = RagdollScene.Limb(r, "Chest");
        scene.Run.Step(30);
        float standing = chest.position.Y;

        // A single blow of 1000 to one hand is expected to kill the whole ragdoll.
        RagdollScene.Limb(r, "L_hand").GetComponent<RagdollBodyPart>()!.TakeDamage(1000f);
        // Worst values over the 300 steps, so a box that sinks or a joint that parts for a single
        // step still shows at the end.
        float lowestBox = float.MaxValue, worstGap = 0f;
        for (int i = 0; i < 300; i++)
        {
            scene.Run.Step();
            foreach (RagdollBodyPart p in r.bodyParts)
            {
                lowestBox = MathF.Min(lowestBox, p.GetComponent<BoxCollider>()!.bounds.min.Y);
                // The balance joint is left out, and so are joints with no connected body, since
                // they have no second limb to measure against.
                if (p.joint is { connectedBody: { } parent } j && !ReferenceEquals(j, r.balanceJoint))
                {
                    // Both anchors are the same world point while the joint holds, so the distance
                    // between them tells how far it has been pulled apart.
                    Vector3 own = p.transform.TransformPoint(j.anchor);
                    Vector3 theirs = parent.transform.TransformPoint(j.connectedAnchor);
                    worstGap = MathF.Max(worstGap, Vector3.Distance(own, theirs));
                }
            }
        }

        Assert.True(r.isDead);
        Assert.InRange(chest.position.Y, 0f, standing * 0.7f);
        // The floor's top is y = 0, so a limb's box may sink at most 3 cm into it.
        Assert.InRange(lowestBox, -0.03f, 10f);
        Assert.InRange(worstGap, 0f, 0.05f);
        // The templates have 16 limbs, so exactly one is without a living joint after the death.
        Assert.Equal(15, r.bodyParts.Count(p => p.joint.IsAlive()));
        Assert.All(r.bodyParts, p => Assert.InRange(MathF.Abs(p.rb!.velocity.Y), 0f, 0.5f));
    }

    /// <summary>
    /// Gives 1 for a ragdoll facing +x and 0 for one facing −x.
    /// </summary>
    private static int Facing(RagdollController r) => r.GetComponent<ActionManager>()!.GetActionItem<FlipAction>()!.currentDir;

    /// <summary>
    /// Lean about the z axis in degrees, folded so that both directions count alike: 350 gives
    /// min(350, 10) = 10, and 5 stays 5.
    /// </summary>
    private static float Tilt(Rigidbody body)
    {
        float z = MathEx.ToEuler(body.rotation).Z;
        return MathF.Min(z, 360f - z);
    }
}
