/*
 * Checks one limb at a time: how hits lower its health and raise its damage level, what contacts
 * do to another ragdoll's limb, and which losses kill it. Limb builds a template and returns parts
 * of the instantiated copy, and the tests step the world once before acting on them. Calls such as
 * TakeDamage and HandleContact change health at once, while a lost joint, a destroyed object or
 * the death of the whole ragdoll shows only after further frames.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Ragdoll;

namespace Game.Tests.Ragdoll;

public sealed class RagdollBodyPartTests
{
    /// <summary>
    /// A ragdoll of one limb with the given thresholds and a damage effect from <paramref name="beginDamaged"/> on,
    /// built as a template and copied (as a spawn does), the limb's joint being the balance joint.
    /// </summary>
    private static (RagdollController Ragdoll, RagdollBodyPart Part, SceneObject Blood) Limb(float[] thresholds, int beginDamaged = 2, bool withModel = false)
    {
        SceneObject root = SceneObject.CreateTemplate("Ragdoll");
        RagdollController template = root.AddComponent<RagdollController>();
        var limb = new SceneObject("Limb", root.transform);
        limb.AddComponent<Rigidbody>().useGravity = false;
        limb.AddComponent<BoxCollider>();
        template.balanceJoint = limb.AddComponent<ConfigurableJoint>();
        var blood = new SceneObject("Blood", limb.transform);
        // The effect starts hidden, so finding it active later means that the limb switched it on.
        blood.SetActive(false);
        if (withModel)
        {
            // The model stays unbuilt; the tests raise its destruction events by hand.
            new SceneObject("Model", limb.transform).AddComponent<Shardwright.VoxelObject>().notBuildOnStart = true;
        }

        RagdollBodyPart part = limb.AddComponent<RagdollBodyPart>();
        // The settings go onto the template before it is copied, so the copy starts its life with
        // them; thresholds of 100, 60 and 30 give it a health of 100.
        part.maxHealthData = thresholds;
        part.beginDamagedState = beginDamaged;
        part.damagedVFX = blood;
        RagdollController ragdoll = EngineObject.Instantiate(root).GetComponent<RagdollController>()!;
        RagdollBodyPart copy = ragdoll.bodyParts[0];
        // The effect is read from the copy, because the local variable still names the template's
        // own object.
        return (ragdoll, copy, copy.damagedVFX!);
    }

    /// <summary>
    /// Damage 55 leaves a health of 45, with 100 and 60 above it but not 30, so the level is 2 and
    /// the effect shows. Damage 20 leaves 80, below 100 alone: level 1, no effect.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, false)]
    [InlineData(40f, 1, false)] // health 60: the threshold 60 is not above it
    [InlineData(20f, 1, false)]
    [InlineData(55f, 2, true)]
    [InlineData(90f, 3, true)]
    [InlineData(100f, 3, true)]
    public void TheDamageLevelCountsTheThresholdsAboveTheHealthAndShowsTheEffectFromItsFirstLevel(float damage, int state, bool effectShown)
    {
        using var world = new GameFixture();
        (RagdollController ragdoll, RagdollBodyPart part, SceneObject blood) = Limb([100f, 60f, 30f]);
        world.Run.Step();

        int raised = 0;
        part.onTakeDamage.AddListener(() => raised++);
        part.TakeDamage(damage);

        Assert.Equal(100f - damage, part.currentHealth);
        Assert.Equal(state, part.healthState);
        Assert.Equal(effectShown, blood.activeSelf);
        // The event fires once for the hit, and also when the damage is 0.
        Assert.Equal(1, raised);
        Assert.False(ragdoll.IsFullLife); // even damage 0 clears it
        Assert.Equal(damage >= 100f, part.isDead);
    }

    [Fact]
    public void AHitOnADeadLimbKeepsItsHealthButReportsAndShowsTheEffectForAnotherSixSeconds()
    {
        // Frames of 0.1 s keep the waits of several seconds short.
        using var world = new GameFixture(0.1f);
        (_, RagdollBodyPart part, SceneObject blood) = Limb([100f, 60f, 30f]);
        world.Run.Step();
        part.TakeDamage(150f);
        Assert.True(part.isDead);
        // The blow of 150 exceeds the health of 100, and the rest is dropped: health stops at 0
        // and does not become −50.
        Assert.Equal(0f, part.currentHealth);
        Assert.True(blood.activeSelf);

        world.Run.StepSeconds(6.5f);
        Assert.False(blood.activeSelf);

        // The listener is added after the killing blow, so it counts the second hit alone.
        int raised = 0;
        part.onTakeDamage.AddListener(() => raised++);
        part.TakeDamage(10f);
        Assert.Equal(0f, part.currentHealth);
        Assert.Equal(1, raised);
        Assert.True(blood.activeSelf);
        // The six seconds start anew with this hit: the effect is still on after 5.5 s and off
        // after 6.5 s.
        world.Run.StepSeconds(5.5f);
        Assert.True(blood.activeSelf);
        world.Run.StepSeconds(1f);
        Assert.False(blood.activeSelf);
    }

    [Fact]
    public void WithoutThresholdsTheLimbHasNoHealthAndTheFirstHitKillsIt()
    {
        using var world = new GameFixture();
        (_, RagdollBodyPart part, _) = Limb([]);
        world.Run.Step();
        Assert.Equal(0f, part.maxHealth);
        // A health of 0 does not kill by itself; death is decided when a hit arrives, which is why
        // damage 0 is enough below.
        Assert.False(part.isDead);

        part.TakeDamage(0f);
        Assert.True(part.isDead);
        // The level counts thresholds, and there are none, so it stays 0 even for a dead limb.
        Assert.Equal(0, part.healthState);
    }

    /// <summary>
    /// Both limits are inclusive. They apply to the squared impulse, so 20 stands for an impulse of
    /// about 4.5 and 300 for about 17.3.
    /// </summary>
    [Theory]
    [InlineData(19.9f, false, false)]
    [InlineData(20f, true, false)]
    [InlineData(299f, true, false)]
    [InlineData(300f, true, true)]
    public void AContactHurtsTheOtherRagdollsLimbFromSquaredImpulse20AndSpawnsTheHitEffectFrom300(float squaredImpulse, bool hurts, bool effect)
    {
        using var world = new GameFixture();
        (_, RagdollBodyPart hitter, _) = Limb([100f]);
        (_, RagdollBodyPart target, _) = Limb([100f]);
        SceneObject fx = SceneObject.CreateTemplate("Hit");
        hitter.impactVFX = fx;
        hitter.bodyDamage = 7f;
        world.Run.Step();

        hitter.HandleContact(squaredImpulse, target.GetComponent<Collider>()!, new Vector3(1f, 2f, 0f));

        // The damage is the hitter's bodyDamage and does not grow with the impulse: 100 − 7 = 93
        // at 20, 299 and 300 alike.
        Assert.Equal(hurts ? 93f : 100f, target.currentHealth);
        Assert.Equal(100f, hitter.currentHealth);
        // The hitter already has one child, its hidden blood effect, so that one is subtracted;
        // the spawned effect becomes a second child.
        Assert.Equal(effect ? 1 : 0, hitter.transform.childCount - 1);
    }

    [Fact]
    public void ALimbOfADeadRagdollOrWithoutARagdollDealsNoContactDamage()
    {
        using var world = new GameFixture();
        (RagdollController ragdoll, RagdollBodyPart hitter, _) = Limb([100f]);
        (_, RagdollBodyPart target, _) = Limb([100f]);
        var loose = new SceneObject("Loose");
        loose.AddComponent<BoxCollider>();
        RagdollBodyPart orphan = loose.AddComponent<RagdollBodyPart>();
        world.Run.Step();

        // An impulse this far above the limits leaves the missing ragdoll as the sole reason for
        // the target's untouched health.
        orphan.HandleContact(1000f, target.GetComponent<Collider>()!, Vector3.Zero);
        hitter.TakeDamage(500f);
        // The limb dies at once but its ragdoll only in a later frame, and it is the ragdoll's
        // death that this case needs.
        world.Run.Step(2);
        Assert.True(ragdoll.isDead);
        hitter.HandleContact(1000f, target.GetComponent<Collider>()!, Vector3.Zero);

        Assert.Equal(100f, target.currentHealth);
    }

    [Fact]
    public void DeathDestroysTheJointFreesTheRotationsAndHappensOnce()
    {
        using var world = new GameFixture();
        (_, RagdollBodyPart part, _) = Limb([50f]);
        Rigidbody rb = part.rb!;
        rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        // The joint is kept in a local because part.joint is null after the death, and IsAlive
        // must be asked of the destroyed one.
        ConfigurableJoint joint = part.joint!;
        world.Run.Step();

        part.DeadByFire();
        world.Run.Step();

        Assert.True(part.isDead);
        Assert.Null(part.joint);
        Assert.False(joint.IsAlive());
        // Death removes the two rotation locks and leaves the position lock, so the limp limb can
        // turn freely but stays in its plane.
        Assert.Equal(RigidbodyConstraints.FreezePositionZ, rb.constraints);
        Assert.Equal(1, part.healthState);
        Assert.False(part.damagedVFX!.activeSelf); // death by fire shows no blood

        part.TakeDamage(5f);
        Assert.Equal(0f, part.currentHealth);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ALimbWhoseParentVanishedDiesUnlessItBelongsToAHoppingRagdoll(bool hopping, bool dies)
    {
        using var world = new GameFixture();
        SceneObject root = SceneObject.CreateTemplate("Ragdoll");
        root.AddComponent<RagdollController>();
        var parent = new SceneObject("Parent", root.transform);
        Rigidbody parentBody = parent.AddComponent<Rigidbody>();
        // Child hangs under the root, not under Parent, and is tied to it by the joint alone;
        // destroying Parent therefore leaves the child's object in place.
        var child = new SceneObject("Child", root.transform);
        child.AddComponent<Rigidbody>();
        child.AddComponent<ConfigurableJoint>().connectedBody = parentBody;
        RagdollBodyPart template = child.AddComponent<RagdollBodyPart>();
        template.maxHealthData = [10f];
        // The flag is set by hand under a plain controller, so it is this flag that spares the
        // limb and not the controller's type.
        template.isOBRagdoll = hopping;
        RagdollController ragdoll = EngineObject.Instantiate(root).GetComponent<RagdollController>()!;
        RagdollBodyPart part = ragdoll.bodyParts[0];
        // From here the variable names the copy's parent, made first and so child 0; destroying
        // the template's would not affect the copy.
        parent = ragdoll.transform.GetChild(0).sceneObject;
        world.Run.Step();
        Assert.True(part.hasConnect);

        EngineObject.Destroy(parent);
        world.Run.Step(2);
        Assert.Equal(dies, part.isDead);

        // The exemption covers the lost parent only: damage of 20 against a health of 10 kills the
        // hopping limb as well.
        part.TakeDamage(20f);
        Assert.True(part.isDead);
    }

    [Fact]
    public void ALimbTiedToTheWorldDiesOnlyWhenItsJointIsDestroyed()
    {
        using var world = new GameFixture();
        (_, RagdollBodyPart part, _) = Limb([10f]);
        world.Run.Step(3);
        // The joint has no connected body from the start, and hasConnect keeps this apart from a
        // body that was lost.
        Assert.False(part.hasConnect);
        Assert.False(part.isDead);

        EngineObject.Destroy(part.joint);
        world.Run.Step(2);
        Assert.True(part.isDead);
    }

    [Fact]
    public void AHeavyHitOnTheModelWeakensAStrongMuscleToHalf()
    {
        using var world = new GameFixture();
        (_, RagdollBodyPart fresh, _) = Limb([10f], withModel: true);
        ConfigurableJoint joint = fresh.joint!;
        joint.angularXDrive = joint.angularYZDrive = new JointDrive(1000f, 10f, 5000f);
        // Muscle values scale the cached drives, so the caches must match the joint for a value of
        // 1 to mean a spring of 1000.
        fresh.angularDriverXCache = fresh.angularDriverYZCache = joint.angularYZDrive;
        Shardwright.VoxelObject vox = fresh.VoxelObject!;
        world.Run.Step();
        Assert.True(vox.destroyDestructionPercentage);

        // A muscle never raised above half is not touched.
        vox.onDestructionPercentage.Invoke(Vector3.Zero, 1f, 0.9f);
        Assert.Equal(1000f, joint.angularYZDrive.positionSpring);

        fresh.SetMuscleValue(1f);
        vox.onDestructionPercentage.Invoke(Vector3.Zero, 1f, 0.29f);
        Assert.Equal(1000f, joint.angularYZDrive.positionSpring);

        // The share is compared in double precision: 0.3f is a little above 0.3.
        vox.onDestructionPercentage.Invoke(Vector3.Zero, 1f, 0.3f);
        // Half of the cached spring remains, 1000 × 0.5 = 500, while the damper keeps its value.
        Assert.Equal(500f, joint.angularYZDrive.positionSpring);
        Assert.Equal(10f, joint.angularYZDrive.positionDamper);
    }

    [Fact]
    public void AFullyDestroyedModelKillsTheLimbAndRemovesItsObject()
    {
        using var world = new GameFixture();
        (_, RagdollBodyPart part, _) = Limb([10f], withModel: true);
        Shardwright.VoxelObject vox = part.VoxelObject!;
        // The object is fetched before the event, as it is destroyed afterwards; the part can
        // still be asked for isDead.
        SceneObject limb = part.sceneObject;
        world.Run.Step();

        vox.onFullyDestructed.Invoke();
        world.Run.Step();

        Assert.True(part.isDead);
        Assert.False(limb.IsAlive());
    }
}
