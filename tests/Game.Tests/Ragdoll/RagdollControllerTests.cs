/*
 * Covers what a ragdoll does as a whole: scaling its balance and muscle springs, dying when a limb
 * or joint is lost, walking, burning, and turning toward targets. Most tests build a flat ragdoll
 * in a bare GameFixture, and those that need a real body spawn the worker in a RagdollScene.
 * Doubles for spawn tracking, fire and limb models record the calls they receive. Deaths and timed
 * effects take frames to show, so the tests step the world between an act and its check, while the
 * balance and muscle calls are checked at once.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Damage;
using Game.Ragdoll;
using Game.Tests.World;
using Game.World;

namespace Game.Tests.Ragdoll;

public sealed class RagdollControllerTests
{
    /// <summary>
    /// Each row holds operations split by semicolons, with an argument after a space. The stored
    /// value is not clamped, only the applied share is: 2 is kept as 2 but applied as 1, and −1 as
    /// 0. LostBalance clears the saved value too, while TempLostBalance keeps 0.5 for the recovery.
    /// In the last row a second loss before the recovery leaves nothing to give back.
    /// </summary>
    public static TheoryData<string, float, float, float> BalanceCases() => new()
    {
        // operations; then the stored current and saved values and the share of the spring applied
        { "SetBalance 2", 2f, 2f, 1f },
        { "SetBalance 0.25", 0.25f, 0.25f, 0.25f },
        { "SetBalance -1", -1f, -1f, 0f },
        { "LostBalance", 0f, 0f, 0f },
        { "SetBalance 0.5;TempLostBalance", 0f, 0.5f, 0f },
        { "SetBalance 0.5;TempLostBalance;RecoverBalance", 0.5f, 0.5f, 0.5f },
        { "TempLostBalance;TempLostBalance;RecoverBalance", 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(BalanceCases))]
    public void TheBalanceOperationsStoreTheirValueAndApplyItClampedToTheBalanceSpring(string operations, float current, float saved, float applied)
    {
        using var world = new GameFixture();
        RagdollController r = TestRagdolls.Flat(2);
        world.Run.Step();
        foreach (string op in operations.Split(';'))
        {
            string[] words = op.Split(' ');
            switch (words[0])
            {
                case "SetBalance":
                    // The invariant culture reads the point in 0.25 as a decimal point whatever
                    // the machine's language settings.
                    r.SetBalance(float.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "LostBalance":
                    r.LostBalance();
                    break;
                case "TempLostBalance":
                    r.TempLostBalance();
                    break;
                // Any other word runs as RecoverBalance, so a new operation needs a case of its
                // own above.
                default:
                    r.RecoverBalance();
                    break;
            }
        }

        Assert.Equal(current, r.currentBalanceValue);
        Assert.Equal(saved, r.tempBalanceValue);
        // The flat ragdoll's balance spring is 1000 at full strength, so a share of 0.25 must give
        // 250; the damper is not scaled.
        Assert.Equal(1000f * applied, r.balanceJoint!.angularYZDrive.positionSpring, 3);
        Assert.Equal(20f, r.balanceJoint.angularYZDrive.positionDamper);
    }

    /// <summary>
    /// The value is clamped to between 0 and 1 before it scales the spring of 400: 0.5 gives 200, 2
    /// stays at 400 and −1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    public void SetMuscleScalesEveryLimbsSpringsAndKeepsTheirDampers(float value, float applied)
    {
        using var world = new GameFixture();
        RagdollController r = TestRagdolls.Flat(3);
        world.Run.Step();
        r.SetMuscle(value);
        foreach (RagdollBodyPart p in r.bodyParts)
        {
            Assert.Equal(400f * applied, p.joint!.angularXDrive.positionSpring, 3);
            Assert.Equal(400f * applied, p.joint.angularYZDrive.positionSpring, 3);
            Assert.Equal(4f, p.joint.angularYZDrive.positionDamper);
        }
    }

    [Fact]
    public void ALimbsDeathDestroysItsJointAndTheRagdollDiesByTheNextFrameAndGoesLimp()
    {
        using var world = new GameFixture();
        SpawnTrackingDouble spawns = new SceneObject("Spawns").AddComponent<SpawnTrackingDouble>();
        RagdollController r = TestRagdolls.Flat(3);
        world.Run.Step(5);
        Assert.False(r.isDead);
        // Full muscles give the springs a strength to lose; otherwise the zeros checked after the
        // death would prove little.
        r.SetMuscle(1f);

        r.bodyParts[1].TakeDamage(100f);
        world.Run.Step(2);

        Assert.True(r.isDead);
        Assert.Equal(1, spawns.Deaths);
        Assert.Equal(0f, r.currentBalanceValue);
        Assert.Equal(0f, r.tempBalanceValue);
        Assert.Equal(0f, r.balanceJoint!.angularYZDrive.positionSpring);
        // The dead limb has no joint any more, so the limp springs are checked on the others.
        Assert.All(r.bodyParts.Where(p => p.joint is not null), p => Assert.Equal(0f, p.joint!.angularYZDrive.positionSpring));

        // The ragdoll stays dead through these frames, and its death must not be reported to the
        // spawns again.
        world.Run.Step(10);
        Assert.Equal(1, spawns.Deaths);
    }

    [Fact]
    public void AJointTornByItsBreakForceKillsTheLimbAndTheRagdoll()
    {
        using var scene = new RagdollScene();
        RagdollController r = scene.Spawn("Worker");
        scene.Run.Step(5);
        RagdollBodyPart head = RagdollScene.Limb(r, "Head").GetComponent<RagdollBodyPart>()!;
        // No hit is dealt here: the ordinary load on the neck is enough to break a joint this weak
        // within the next frames.
        head.joint!.breakForce = 1f;
        scene.Run.Step(4);

        Assert.True(head.isDead);
        Assert.True(r.isDead);
        // A torn joint ends as a death by damage does, with the rotation locks gone and the
        // position lock kept.
        Assert.Equal(RigidbodyConstraints.FreezePositionZ, head.rb!.constraints);
    }

    [Fact]
    public void AJointWhoseConnectedLimbIsGoneKillsButTheBalanceJointTiedToTheWorldDoesNot()
    {
        using var world = new GameFixture();
        RagdollController r = TestRagdolls.Flat(2);
        world.Run.Step(10);
        Assert.Null(r.balanceJoint!.connectedBody);
        Assert.False(r.isDead);

        // The second limb's joint stays, but the body it holds on to goes.
        ConfigurableJoint joint = r.bodyParts[1].joint!;
        joint.connectedBody = r.bodyParts[0].rb;
        // This frame lets the ragdoll see the joint with a connected body, so that losing the body
        // can be told from a tie to the world.
        world.Run.Step();

        // A hopping ragdoll's limb outlives the loss, so only the ragdoll's own test can see it.
        r.bodyParts[1].isOBRagdoll = true;
        EngineObject.Destroy(r.bodyParts[0].sceneObject);
        world.Run.Step(2);

        // With the joint still alive, the ragdoll's death must come from the missing connected
        // body.
        Assert.True(joint.IsAlive());
        Assert.False(r.bodyParts[1].isDead);
        Assert.True(r.isDead);
    }

    [Fact]
    public void StoppingTheWalkStraightensTheLegsAndARagdollThatDiesWhileWalkingStopsMovingItsLegs()
    {
        using var scene = new RagdollScene();
        RagdollController r = scene.Spawn("Worker");
        scene.Run.Step(5);
        ConfigurableJoint[] legs = [r.LeftUpperLeg!, r.LeftLowerLeg!, r.RightUpperLeg!, r.RightLowerLeg!];

        // SetMove is a toggle: this call starts the walk, the second stops it and the third starts
        // it again.
        r.SetMove();
        scene.Run.Step(20);
        Assert.Contains(legs, l => l.targetRotation != Quaternion.Identity);
        // Quaternions are values, so the array keeps this moment of the gait while the joints move
        // on.
        Quaternion[] walking = [.. legs.Select(l => l.targetRotation)];
        r.SetMove();
        Assert.All(legs, l => Assert.Equal(Quaternion.Identity, l.targetRotation));

        // Starting again resets nothing by itself; the gait sets the targets in its first frame.
        foreach (ConfigurableJoint l in legs)
        {
            // A pose the test sets itself shows whether SetMove touches the legs: it must still be
            // there right after the call.
            l.targetRotation = MathEx.Euler(10f, 0f, 0f);
        }

        r.SetMove();
        Assert.All(legs, l => Assert.Equal(MathEx.Euler(10f, 0f, 0f), l.targetRotation));
        scene.Run.Step(13);
        Assert.NotEqual(walking, legs.Select(l => l.targetRotation).ToArray());

        // The blow lands on a hand, so the leg joints survive and their targets can still be read.
        RagdollScene.Limb(r, "L_hand").GetComponent<RagdollBodyPart>()!.TakeDamage(1000f);
        scene.Run.Step(2);
        Assert.True(r.isDead);
        // The walk was never switched off, so the legs stop because of the death: their targets
        // freeze where they are instead of straightening.
        Assert.True(r.isMoving);
        Quaternion[] atDeath = [.. legs.Select(l => l.targetRotation)];
        scene.Run.Step(17);
        Assert.Equal(atDeath, legs.Select(l => l.targetRotation).ToArray());
    }

    [Fact]
    public void TheWholeRagdollBurnsLimbByLimbOnceAndEveryLimbVanishesAfterSixSeconds()
    {
        // Frames of 0.05 s also set the tolerance below: an ignition may come up to one frame
        // late.
        using var world = new GameFixture(0.05f);
        FireEffectsDouble fire = new SceneObject("Fire").AddComponent<FireEffectsDouble>();
        RagdollController r = TestRagdolls.Flat(8);
        world.Run.Step();

        r.HandleFireRagDoll();
        // The second call must change nothing; otherwise there would be more than eight ignitions.
        r.HandleFireRagDoll();
        float start = Time.time;
        world.Run.StepSeconds(6.2f);

        // The first limb catches fire after 1.5 s and the next ones 1 s apart. The sixth would be
        // due at 6.5 s, but the burning ends at 6 s, when the three that are left ignite together.
        float[] expected = [1.5f, 2.5f, 3.5f, 4.5f, 5.5f, 6f, 6f, 6f];
        Assert.Equal(8, fire.Ignitions.Count);
        for (int i = 0; i < 8; i++)
        {
            (RagdollBodyPart part, float at) = fire.Ignitions[i];
            Assert.Same(r.bodyParts[i], part);
            Assert.InRange(at - start, expected[i] - 0.001f, expected[i] + 0.051f);
        }

        // The limbs are switched off and not destroyed, so they can still be read here.
        Assert.All(r.bodyParts, p => Assert.False(p.sceneObject.activeSelf));
        Assert.Equal(5, fire.Restored.Count); // the five alight before the end give their flames back
        Assert.True(r.fireRagdoll);
    }

    [Fact]
    public void IgnitingABurningLimbOrALimbWithoutTheScenesFlamesDoesNothing()
    {
        using var world = new GameFixture();
        RagdollController r = TestRagdolls.Flat(2);
        world.Run.Step();
        // No flames exist in the scene yet, so the call must leave both the limb's flag and the
        // ragdoll's unset.
        r.bodyParts[0].HandleFireBodyPart();
        Assert.False(r.bodyParts[0].firebodyPart);
        Assert.False(r.fireRagdoll);

        FireEffectsDouble fire = new SceneObject("Fire").AddComponent<FireEffectsDouble>();
        r.bodyParts[0].HandleFireBodyPart();
        r.bodyParts[0].HandleFireBodyPart();
        Assert.Single(fire.Ignitions);
        // One burning limb is enough to mark the whole ragdoll as on fire.
        Assert.True(r.fireRagdoll);
    }

    [Fact]
    public void TwoFingersOnTwoLimbsGiveTheBalanceBackWhenTheLastOneLetsGo()
    {
        using var scene = new RagdollScene();
        RagdollController r = scene.Spawn("Worker");
        scene.Run.Step(2);
        var hand = RagdollScene.Limb(r, "L_hand").GetComponent<Engine.Input.TouchSelectable>()!;
        var foot = RagdollScene.Limb(r, "R_foot").GetComponent<Engine.Input.TouchSelectable>()!;

        hand.onSelected.Invoke();
        Assert.Equal(0f, r.currentBalanceValue);
        foot.onSelected.Invoke();
        // The foot is still held, so letting go of the hand must not restore the balance; the
        // release of the foot does.
        hand.onDeselected.Invoke();
        Assert.Equal(0f, r.currentBalanceValue);
        foot.onDeselected.Invoke();
        Assert.Equal(1f, r.currentBalanceValue);
        // The balance joint gets its full cached spring back, not just the stored value of 1.
        Assert.Equal(r.angularDriverYZCache.positionSpring, r.balanceJoint!.angularYZDrive.positionSpring);

        // A stray release without a hold changes nothing.
        foot.onDeselected.Invoke();
        Assert.Equal(1f, r.currentBalanceValue);
    }

    [Fact]
    public void CollidersThatAppearAfterTheFirstFrameStayApartFromTheRestOfTheRagdoll()
    {
        using var world = new GameFixture();
        // Each limb gets a model whose mesh object has no collider yet, as before the model is
        // built.
        RagdollController r = TestRagdolls.Flat(3, limb =>
        {
            var holder = new SceneObject("Voxel", limb.transform);
            Shardwright.VoxelObject model = holder.AddComponent<Shardwright.VoxelObject>();
            model.notBuildOnStart = true;
            var mesh = new SceneObject("Mesh", holder.transform);
            model.meshFiler = mesh.AddComponent<Engine.Rendering.MeshFilter>();
        });
        world.Run.Step(3);
        List<Collider> first = r.GetComponentsInChildren<Collider>();
        // The list is taken before the late collider exists, so that one is never compared with
        // itself below.
        Assert.Equal(4, first.Count);
        Assert.True(Physics.GetIgnoreCollision(first[0], first[3]));

        // The model of limb 1 gets its collider when it is built, long after the spawn.
        MeshCollider late = r.bodyParts[1].VoxelObject!.meshFiler!.sceneObject.AddComponent<MeshCollider>();
        // A single frame must be enough for the ragdoll to find the new collider and exempt it
        // from collisions with the others.
        world.Run.Step();

        Assert.All(first, c => Assert.True(Physics.GetIgnoreCollision(late, c)));
    }

    [Fact]
    public void TheModelsAreBuiltOnceAfterTheDelayAndTheLimbsAreGroupedByKind()
    {
        using var world = new GameFixture(0.1f);
        RagdollController r = TestRagdolls.Flat(2, limb => limb.AddComponent<LimbModelDouble>());
        world.Run.Step();
        // The delay of 1.5 s falls between the two checks, at 1.3 s and 1.7 s.
        r.StartCreateDestructionWithDelay(1.5f);
        world.Run.StepSeconds(1.3f);
        Assert.All(r.voxelObjectController, m => Assert.Equal(0, ((LimbModelDouble)m).Builds));
        world.Run.StepSeconds(0.4f);
        Assert.All(r.voxelObjectController.Cast<LimbModelDouble>(), m => Assert.Equal((1, 1, true), (m.Previews, m.Builds, m.Destructible)));
        Assert.Equal(2, r.GetBodyPartsByType(RagdollPartType.None)!.Count);
        // A kind with no limbs gives null and not an empty list, so callers have to test for it.
        Assert.Null(r.GetBodyPartsByType(RagdollPartType.Head));
    }

    /// <summary>
    /// With targets at −3 and 3 the distances tie and the first one listed decides; with 6 and −2
    /// the nearer −2 wins although it was added later. A target straight above or below, at x = 0,
    /// counts as lying toward +x, even for a walker that faces −x.
    /// </summary>
    public static TheoryData<bool, float[], int> TargetCases() => new()
    {
        // faces +x before walking, the category-0 spawns after the walker (x, then y), the facing after the first search
        { false, [-3f, 0f, 3f, 0f], 0 },
        { false, [3f, 0f, -3f, 0f], 1 },
        { true, [-3f, 0f, 3f, 0f], 0 },
        { true, [6f, 0f, -2f, 0f], 0 },
        { false, [0f, 4f], 1 },
        { true, [0f, -4f], 1 },
    };

    [Theory]
    [MemberData(nameof(TargetCases))]
    public void AWalkerTurnsTowardTheNearestSpawnedCharacterAndATieGoesToTheEarlierSpawn(bool facingRight, float[] others, int facing)
    {
        using var f = new GameFixture();
        SpawnManager spawns = TestSpawns.Manager();

        RagdollController walker = TestRagdolls.Flat(1, perRoot: (root, hub) =>
        {
            hub.sceneObject.AddComponent<FlipAction>();
            root.AddComponent<ActionManager>().actionParent = root;
        });
        // The walker is tracked in the same category as its targets, at distance 0 from itself, so
        // the search has to pass over it.
        spawns.AddTrack(new SpawnManager.SpawnTrack(0, walker.sceneObject));
        for (int i = 0; i < others.Length; i += 2)
        {
            spawns.AddTrack(new SpawnManager.SpawnTrack(0, TestRagdolls.Flat(1, at: new Vector3(others[i], others[i + 1], 0f)).sceneObject));
        }

        // A prop of another category never draws a walker, however near.
        spawns.AddTrack(new SpawnManager.SpawnTrack(1, TestRagdolls.Flat(1, at: new Vector3(facing == 1 ? -1.5f : 1.5f, 0f, 0f)).sceneObject));
        FlipAction flip = walker.GetComponent<ActionManager>()!.GetActionItem<FlipAction>()!;
        if (facingRight)
        {
            flip.Action();
        }

        f.Run.Step(1);
        walker.SetMove();
        // One frame after SetMove is enough for the first search and the turn.
        f.Run.Step(1);

        Assert.Equal(facing, flip.currentDir);
        // The action's state may change only when a turn was needed: in the third row the walker
        // starts at 1 and must end at 0, so the state has to be false again.
        Assert.Equal(facing != (facingRight ? 1 : 0), flip.actionState != facingRight);
        // The turn reaches the body through the balance joint's target, which is a rotation about
        // y for facing 1 and none for facing 0.
        Assert.Equal(MathEx.Euler(0f, facing * FlipAction.FlipRotValue, 0f), walker.balanceJoint!.targetRotation);
    }
}
