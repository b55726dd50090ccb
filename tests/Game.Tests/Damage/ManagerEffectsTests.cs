/*
 * Checks the pools of fire effects that ManagerEffects keeps for burning limbs, burning objects,
 * molotov areas and gas areas. Tests create a manager with a small number of copies per pool, hand
 * flames out to limbs, objects or points, and then look at each flame's parent, activity and place
 * in its list. Flames on limbs and objects are re-parented to what burns and come back under the
 * manager, while fire areas stay under it and start after a delay. Later tests cover when a
 * rebuild request, sent through SpawnLinks, replaces the pools and when it keeps them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Content;
using Game.Damage;
using Game.Frame;
using Game.Ragdoll;
using Game.World;

namespace Game.Tests.Damage;

public sealed class ManagerEffectsTests
{
    private static ManagerEffects Manager(int copies)
    {
        // The templates have to be registered before a manager can be created from them.
        EffectTemplates.Register();
        return EffectTemplates.CreateManager(copies);
    }

    private static ActionManager Burnable(string name, float x = 0f)
    {
        var so = new SceneObject(name);
        so.transform.position = new Vector3(x, 0f, 0f);
        // Inactive while actionParent is assigned, so the ActionManager wakes with it already set.
        so.SetActive(false);
        ActionManager m = so.AddComponent<ActionManager>();
        m.actionParent = so;
        so.SetActive(true);
        return m;
    }

    private static RagdollBodyPart Limb(string name, float timeFireToDie, float x = 0f)
    {
        var so = new SceneObject(name);
        so.transform.position = new Vector3(x, 0f, 0f);
        so.SetActive(false);
        so.AddComponent<Rigidbody>().useGravity = false;
        so.AddComponent<BoxCollider>();
        RagdollBodyPart part = so.AddComponent<RagdollBodyPart>();
        // Seconds of burning before the limb dies; tests that need a limb to outlast them pass a
        // large value.
        part.timeFireToDie = timeFireToDie;
        part.maxHealthData = [100f];

        // A lone limb has no joint; this keeps it from counting that as a broken one.
        part.isOBRagdoll = true;
        so.SetActive(true);
        return part;
    }

    [Fact]
    public void TheFourPoolsAreFilledInactiveUnderTheManagerWithFireThatLooksAndSoundsLikeFire()
    {
        using var f = new GameFixture();
        ManagerEffects effects = Manager(3);

        Assert.Same(effects, ManagerEffects.instance);
        // Ragdoll code reaches the manager through this link, so it must name the same object as
        // the instance.
        Assert.Same(effects, RagdollLinks.FireEffects);
        List<SceneObject>[] pools = [effects.listFireOnRagdollEffect, effects.listMolotovAreaCircle, effects.listGasBombAreaCircle, effects.listFireOnActiveManagerCircle];
        Assert.All(pools, p => Assert.Equal(3, p.Count));
        // Pooled copies wait inactive with playOnAwake set, so switching one on is enough to start
        // it. The light needs includeInactive because its parent is off.
        Assert.All(pools.SelectMany(p => p), e =>
        {
            Assert.False(e.activeSelf);
            Assert.Same(effects.transform, e.transform.parent);
            Assert.True(e.GetComponent<ParticleSystem>()!.playOnAwake);
            Assert.NotNull(e.GetComponent<Engine.Audio.AudioSource>()?.clip);
            Assert.Equal(LightType.Point, e.GetComponentInChildren<Light>(includeInactive: true)!.type);
        });
        Assert.All(effects.listMolotovAreaCircle.Concat(effects.listGasBombAreaCircle), e => Assert.True(e.GetComponent<BoxCollider>()!.isTrigger));
        // Only flames that attach to something carry the reset component; the area effects above
        // have trigger boxes instead.
        Assert.All(effects.listFireOnRagdollEffect.Concat(effects.listFireOnActiveManagerCircle), e => Assert.NotNull(e.GetComponent<ResetRagDollFire>()));
        Assert.Empty(f.Warnings);

        // A second manager builds its own pools and leaves the first one in charge.
        ManagerEffects second = Manager(1);
        Assert.Single(second.listFireOnRagdollEffect);
        Assert.Same(effects, ManagerEffects.instance);
    }

    [Fact]
    public void AFullPoolGrowsByACopyOfItsFirstEntryThatReturnsLikeAnyOtherAndTheWrongPoolLeavesAFlameAlone()
    {
        using var f = new GameFixture();
        ManagerEffects effects = Manager(2);
        // Three objects for two pooled flames, so the third request is the one that makes the pool
        // grow.
        ActionManager[] crates = [Burnable("Crate 1"), Burnable("Crate 2"), Burnable("Crate 3")];
        foreach (ActionManager c in crates)
        {
            effects.SetFireActionManagerObject(c, new Vector3(0f, 0.5f, 0f));
        }

        List<SceneObject> pool = effects.listFireOnActiveManagerCircle;
        Assert.Equal(3, pool.Count);
        Assert.All(pool, (e, i) =>
        {
            Assert.True(e.activeInHierarchy);
            // Flames are handed out in list order, which is why pool index and crate index match,
            // with the grown copy last.
            Assert.Same(crates[i].transform, e.transform.parent);
            Assert.Equal(new Vector3(0f, 0.5f, 0f), e.transform.localPosition);
            Assert.True(e.GetComponent<ParticleSystem>()!.isPlaying);
        });

        ParticleSystem grown = pool[2].GetComponent<ParticleSystem>()!;
        effects.RestoreFireOnRagdollEffects(grown);
        Assert.True(grown.sceneObject.activeSelf, "the body-part pool does not take an object flame");

        // The reset component sends the flame back to its manager: switched off, under the manager
        // again and marked as reset.
        grown.GetComponent<ResetRagDollFire>()!.ResetEffect();
        Assert.False(grown.sceneObject.activeSelf);
        Assert.Same(effects.transform, grown.transform.parent);
        Assert.True(grown.GetComponent<ResetRagDollFire>()!.reset);

        // The first two flames still burn, so the returned copy is the only free one. It is reused
        // and the pool stays at three.
        effects.SetFireActionManagerObject(crates[0]);
        Assert.Equal(3, pool.Count);
        Assert.Same(crates[0].transform, grown.transform.parent);

        // Clearing the world takes every flame back.
        effects.RestoreFireOnActiveManagerEffects();
        Assert.All(pool, e => Assert.False(e.activeSelf));
        Assert.All(pool, e => Assert.Same(effects.transform, e.transform.parent));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void AFlameOnAnObjectThatWasSwitchedOffIsFreeAndMovesToTheNextObject()
    {
        using var f = new GameFixture();
        ManagerEffects effects = Manager(1);
        ActionManager first = Burnable("First"), second = Burnable("Second", 4f);
        effects.SetFireActionManagerObject(first);
        SceneObject flame = effects.listFireOnActiveManagerCircle[0];

        // The flame goes dark together with its parent and then counts as free, so a pool of one
        // can serve the second object without growing.
        first.sceneObject.SetActive(false);
        effects.SetFireActionManagerObject(second);

        Assert.Single(effects.listFireOnActiveManagerCircle);
        Assert.Same(second.transform, flame.transform.parent);
        Assert.True(flame.activeInHierarchy);
        Assert.Empty(first.GetComponentsInChildren<ResetRagDollFire>(includeInactive: true));
    }

    [Fact]
    public void EachFireAreaIsTakenWhenHandedOutAndStartsAtItsPointATenthOfASecondLater()
    {
        using var f = new GameFixture();
        ManagerEffects effects = Manager(2);
        // The area is placed at once but stays inactive until its delay ends. The next call must
        // still skip it, so being inactive alone does not make an entry free.
        effects.SetMolotovFireAreaSpawn(new Vector3(-3f, 1f, 0f));
        f.Run.StepSeconds(0.05f);
        effects.SetMolotovFireAreaSpawn(new Vector3(3f, 2f, 0f));
        effects.SetGasFireAreaSpawn(new Vector3(0f, 4f, 0f));

        List<SceneObject> molotov = effects.listMolotovAreaCircle;
        Assert.Equal(2, molotov.Count);
        Assert.All(molotov, e => Assert.False(e.activeSelf));
        Assert.Equal(new Vector3(-3f, 1f, 0f), molotov[0].transform.position);
        Assert.Equal(new Vector3(3f, 2f, 0f), molotov[1].transform.position);

        // The first area is now 0.12 s old and past its 0.1 s delay, while the second is only 0.07
        // s old. The next 0.05 s brings the second to 0.12 s.
        f.Run.StepSeconds(0.07f);
        Assert.True(molotov[0].activeSelf);
        Assert.False(molotov[1].activeSelf);
        f.Run.StepSeconds(0.05f);
        Assert.True(molotov[1].activeSelf);
        Assert.True(effects.listGasBombAreaCircle[0].activeSelf);
        Assert.All(molotov, e => Assert.Same(effects.transform, e.transform.parent));
        Assert.True(molotov[1].GetComponent<ParticleSystem>()!.isPlaying);

        // Both molotov areas burn: the next one is a new copy.
        effects.SetMolotovFireAreaSpawn(Vector3.Zero);
        Assert.Equal(3, molotov.Count);
    }

    [Fact]
    public void WhenTheFirstEntryWasDestroyedAFullPoolCopiesItsTemplateAndAPoolWithNothingToCopySkipsOnce()
    {
        using var f = new GameFixture();
        ManagerEffects effects = Manager(1);
        // The destroyed flame leaves a dead entry at index 0, so there is no first entry to copy
        // and the manager falls back to its template. The dead entry stays, which makes the count
        // two.
        SceneObject.Destroy(effects.listFireOnRagdollEffect[0]);
        f.Run.Step();
        RagdollBodyPart limb = Limb("Arm", 30f);

        effects.SetFireOnRagDoll(limb);

        List<SceneObject> pool = effects.listFireOnRagdollEffect;
        Assert.Equal(2, pool.Count);
        Assert.True(pool[1].activeInHierarchy);
        Assert.Same(limb.transform, pool[1].transform.parent);
        Assert.Equal(Vector3.Zero, pool[1].transform.localPosition);

        // With no template and an empty list there is no source left. Both limbs go without a
        // flame, and the two requests give one warning between them.
        effects.fireRagDollEffect = null;
        effects.listFireOnRagdollEffect = [];
        effects.SetFireOnRagDoll(Limb("Leg", 30f, 5f));
        effects.SetFireOnRagDoll(Limb("Hand", 30f, 10f));
        Assert.Single(f.Warnings, w => w.Contains("nothing to copy", StringComparison.Ordinal));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ABurningLimbDiesByFireAfterItsBurnTimeUnlessItWasDestroyedBefore()
    {
        using var f = new GameFixture();
        ManagerEffects effects = Manager(2);
        RagdollBodyPart arm = Limb("Arm", 1f, -5f), leg = Limb("Leg", 1f, 5f);
        effects.SetFireOnRagDoll(arm);
        effects.SetFireOnRagDoll(leg);
        // A null limb is ignored; the empty error log at the end covers this call as well.
        effects.SetFireOnRagDoll(null);

        f.Run.StepSeconds(0.5f);
        SceneObject.Destroy(leg.sceneObject);
        // The arm has burned for 0.9 s of its 1 s here and must live; the next 0.2 s takes it to
        // 1.1 s. The leg's burn time runs out in that span too, when the leg no longer exists.
        f.Run.StepSeconds(0.4f);
        Assert.False(arm.isDead);
        f.Run.StepSeconds(0.2f);

        Assert.True(arm.isDead);
        Assert.Empty(f.Errors);

        // The flame that burned on the destroyed limb went with it and is skipped from then on.
        Assert.False(effects.listFireOnRagdollEffect[1].IsAlive());
        // Taking all flames back has to step over the dead entry that is still in the list.
        effects.RestoreFireOnRagdollEffects();
        Assert.False(effects.listFireOnRagdollEffect[0].activeSelf);
    }

    [Fact]
    public void RebuildingThePoolsLeavesNoOldCopiesBehind()
    {
        using var f = new GameFixture();
        ManagerEffects effects = Manager(3);
        // This area is still waiting for its 0.1 s delay when the rebuild comes. Stepping 0.2 s
        // afterwards shows that the pending start does not light anything in the new pools.
        effects.SetMolotovFireAreaSpawn(Vector3.One);
        effects.SetFireActionManagerObject(Burnable("Crate"));
        SceneObject old = effects.listGasBombAreaCircle[0];

        // As a spawn manager does when it wakes after the effects manager.
        SpawnLinks.RespawnEffects!.Invoke();
        f.Run.StepSeconds(0.2f);

        Assert.False(old.IsAlive());
        Assert.All(new[] { effects.listFireOnRagdollEffect, effects.listMolotovAreaCircle, effects.listGasBombAreaCircle, effects.listFireOnActiveManagerCircle }, p =>
        {
            Assert.Equal(3, p.Count);
            Assert.All(p, e => Assert.False(e.activeSelf));
        });
        // Four pools of three make 12. Inactive children are counted too, so old copies left under
        // the manager would raise the number.
        Assert.Equal(12, effects.GetComponentsInChildren<ParticleSystem>(includeInactive: true).Count);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ARebuildOfPoolsThatNothingUsedKeepsTheirCopies()
    {
        using var f = new GameFixture();
        ManagerEffects effects = Manager(3);
        SceneObject first = effects.listFireOnRagdollEffect[0];

        SpawnLinks.RespawnEffects!.Invoke();
        f.Run.Step();

        Assert.Same(first, effects.listFireOnRagdollEffect[0]);
        Assert.True(first.IsAlive());
        // Handing nothing out leaves the pools fresh, so the request is answered without a second
        // fill.
        Assert.Equal(1, effects.PoolFills);
        Assert.Equal(12, effects.GetComponentsInChildren<ParticleSystem>(includeInactive: true).Count);

        // A flame handed out and taken back counts as use: the next rebuild makes the pools anew.
        effects.SetFireActionManagerObject(Burnable("Crate"));
        effects.RestoreFireOnActiveManagerEffects();
        SpawnLinks.RespawnEffects!.Invoke();
        f.Run.Step();
        // No flame is burning at this point, so it is the earlier use, not current activity, that
        // makes the rebuild replace the copies.
        Assert.False(first.IsAlive());
        Assert.Equal(2, effects.PoolFills);
    }

    [Fact]
    public void EachSandboxLoadFillsTheFirePoolsOnce()
    {
        using var f = new GameFixture();
        GameScenes.Register();
        ManagerEffects? previous = null;
        // The second load shows that a new manager takes over as the instance and starts its own
        // count of fills.
        for (int load = 0; load < 2; load++)
        {
            SceneManager.LoadScene((int)SceneName.Sandbox);
            f.Run.StepSeconds(0.3f);

            // The spawn manager wakes after the effects manager and asks for a rebuild; the fresh pools stay.
            ManagerEffects effects = ManagerEffects.instance!;
            Assert.NotSame(previous, effects);
            Assert.Equal(1, effects.PoolFills);
            // Guards the total number of pooled effects after a real scene load; copies left from
            // a second fill would push it above 800.
            Assert.Equal(800, effects.GetComponentsInChildren<ParticleSystem>(includeInactive: true).Count);
            previous = effects;
        }

        Assert.Empty(f.Errors);
    }
}
