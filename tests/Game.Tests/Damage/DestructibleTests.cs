/*
 * Checks how health picks the look an object shows, when its destruction comes, and how the damage
 * dealers turn contacts into hits. Prop builds the object and Shown reads back the active look, to
 * be compared with currentState and with the static LookFor. Looks are listed by falling threshold
 * and the last is the wreck: damage moves along that list, while DestructObject and
 * DestructibleNow go straight to its end. The dealer tests let bodies fall under stepped physics
 * and then read the health that is left.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Content;
using Game.Damage;
using Game.Frame;

namespace Game.Tests.Damage;

public sealed class DestructibleTests
{
    /// <summary>A prop with looks at the given thresholds (look 0 shown, the others hidden), built inactive and switched on.</summary>
    private static Destructible Prop(int health, params int[] thresholds)
    {
        var root = new SceneObject("Prop");
        root.SetActive(false);
        Destructible d = root.AddComponent<Destructible>();
        d.health = health;
        // The spread runs the Select at once, so all looks exist and are assigned before the
        // object is switched on. Without thresholds the array is empty.
        d.healthState = [.. thresholds.Select((t, i) =>
        {
            var look = new SceneObject("Look " + i, root.transform);
            look.SetActive(i == 0);
            return new Destructible.HealthState { value = t, obj = look };
        })];
        root.SetActive(true);
        return d;
    }

    /// <summary>
    /// Gives the first active look, or -1 when none is shown. If an earlier look is still on beside
    /// the wreck, the earlier one is returned, and a look without an object throws.
    /// </summary>
    private static int Shown(Destructible d) => Array.FindIndex(d.healthState, s => s.obj!.activeSelf);

    /// <summary>
    /// A threshold belongs to its own look: 61 still shows look 0, 60 already shows look 1. Below
    /// the last threshold the last look stays.
    /// </summary>
    [Theory]
    [InlineData(101, 0)] // above the first threshold: an unharmed object, not the wreck
    [InlineData(100, 0)]
    [InlineData(61, 0)]
    [InlineData(60, 1)]
    [InlineData(21, 1)]
    [InlineData(20, 2)]
    [InlineData(0, 2)]
    [InlineData(-5, 2)]
    public void TheLookFollowsTheHealthBetweenThresholds(int health, int look)
    {
        using var f = new GameFixture();
        Assert.Equal(look, Destructible.LookFor(health, [100, 60, 20]));

        // The same through hits on a prop that starts at 100: only one look is shown at a time.
        Destructible d = Prop(100, 100, 60, 20);
        // Reaches the wanted health in one hit. For 101 the damage is -1, so that row also covers
        // a hit that heals.
        d.TakeDamage(100 - health);
        Assert.Equal(look, d.currentState);
        Assert.Equal(look, Shown(d));
        Assert.Single(d.healthState, s => s.obj!.activeSelf);
    }

    [Fact]
    public void WithoutLooksNothingIsShownAndWithOneLookItIsAlwaysTheOne()
    {
        using var f = new GameFixture();
        // -1 stands for no look at all, while a single look is chosen even far below its
        // threshold.
        Assert.Equal(-1, Destructible.LookFor(5, []));
        Assert.Equal(0, Destructible.LookFor(-500, [50]));

        Destructible bare = Prop(10);
        // Takes more than the 10 health, so the object is already destructed when DestructibleNow
        // asks for it again with no wreck to show.
        bare.TakeDamage(15);
        bare.DestructibleNow();
        Assert.True(bare.destructed);
        Assert.Equal(0, bare.currentState);
    }

    /// <summary>
    /// C# leaves the result of casting NaN or an out-of-range float to int unspecified, so these
    /// cases fix it: NaN gives 0 and larger values stop at the ends of the int range.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0)]
    [InlineData(2.9f, 2)]
    [InlineData(-1.5f, -1)]
    [InlineData(-0.7f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(1e12f, int.MaxValue)]
    [InlineData(float.NegativeInfinity, int.MinValue)]
    public void AFloatDamageIsCutTowardZero(float damage, int points) => Assert.Equal(points, Destructible.Truncate(damage));

    [Fact]
    public void HitsRaiseTheirEventsAndTheDestructionComesOnceWithItsListenersBeforeTheFlag()
    {
        using var f = new GameFixture();
        Destructible d = Prop(10, 10, 5, 0);
        var seen = new List<string>();
        d.OnTakeDamage.AddListener(() => seen.Add("hit " + d.health));
        // Reads the flag at the moment of the call, which shows that listeners run before it is
        // set.
        d.onDestruct.AddListener(() => seen.Add("destruct, flag " + d.destructed));

        // Cut to 0 points, this hit changes no health but still raises its event, hence "hit 10".
        // The last hit, on a destructed object, raises nothing and leaves health at 0.
        d.TakeDamage(Destructible.Truncate(0.3f));
        d.TakeDamage(10);
        d.TakeDamage(4);

        Assert.Equal(["hit 10", "hit 0", "destruct, flag False"], seen);
        Assert.True(d.destructed);
        Assert.Equal(0, d.health);
        Assert.Equal(2, Shown(d));
    }

    [Fact]
    public void AHugeHitOrAHealingHitNeitherWrapsNorShowsTheWreckOnAHealthyObject()
    {
        using var f = new GameFixture();
        Destructible healed = Prop(90, 100, 60, 20);
        healed.TakeDamage(-50);
        Assert.Equal(140, healed.health);
        Assert.Equal(0, Shown(healed));

        Destructible low = Prop(int.MinValue + 5, 100, 60, 20);
        // Health starts far below zero, so the flag is cleared to make sure that the one read at
        // the end comes from this hit.
        low.destructed = false;
        // Plain int arithmetic would wrap round to 6 here, a living object; the subtraction must
        // stop at int.MinValue instead.
        low.TakeDamage(int.MaxValue);
        Assert.Equal(int.MinValue, low.health);
        Assert.True(low.destructed);
    }

    [Fact]
    public void BadLookDataIsReportedInOneLineWhenTheObjectWakesAndMissingLookObjectsNeverThrow()
    {
        using var f = new GameFixture();
        Destructible good = Prop(100, 100, 60, 20);
        Assert.Empty(f.Warnings);

        // Wrong in two ways, 80 after 60 and a health of 150 above 100, yet both must arrive in a
        // single warning.
        Destructible bad = Prop(150, 100, 60, 80);
        bad.healthState[1].obj = null;
        string warning = Assert.Single(f.Warnings);
        Assert.Contains("'Prop'", warning);
        Assert.Contains("do not fall", warning);
        Assert.Contains("above its first threshold 100", warning);

        Destructible holes = Prop(100, 100, 60, 20);
        holes.healthState[1].obj = null;
        holes.healthState[2].obj = null;
        // Health goes 100, 50, 10, passing through looks 1 and 2, which have no object. The state
        // must still advance and look 0 must still be hidden.
        holes.TakeDamage(50);
        holes.TakeDamage(40);
        holes.DestructibleNow();
        Assert.Equal(2, holes.currentState);
        Assert.False(holes.healthState[0].obj!.activeSelf);
        Assert.Empty(f.Errors);
        Assert.True(good.IsAlive());
    }

    [Fact]
    public void TheWreckShowsAtOnceWithoutAFlameAndTheBurnableRendererIsHiddenWhenThereIsOne()
    {
        using var f = new GameFixture();
        Destructible plain = Prop(100, 100, 60, 20);
        plain.DestructObject();
        Assert.True(plain.healthState[2].obj!.activeSelf);
        Assert.True(plain.healthState[0].obj!.activeSelf, "the look shown is not hidden");
        Assert.Single(f.Warnings, w => w.Contains("no burnable renderer", StringComparison.Ordinal));
        // The second call finds the same lack of a renderer but must not repeat the warning.
        plain.DestructibleNow();
        Assert.Single(f.Warnings);

        Destructible burnable = Prop(100, 100, 60, 20);
        MeshRenderer body = burnable.healthState[0].obj!.AddComponent<MeshRenderer>();
        // Switched off while the manager is added, so that it wakes with actionParent and
        // materialChange set.
        burnable.sceneObject.SetActive(false);
        burnable.sceneObject.AddComponent<ActionManager>().actionParent = burnable.sceneObject;
        burnable.GetComponent<ActionManager>()!.materialChange = body;
        burnable.sceneObject.SetActive(true);
        burnable.DestructibleNow();
        Assert.False(body.sceneObject.activeSelf);
        Assert.True(burnable.healthState[2].obj!.activeSelf);
    }

    [Fact]
    public void TheEndOfABurnHandsBackTheFirstFlameThenShowsTheWreckAFifthOfASecondLater()
    {
        using var f = new GameFixture();
        EffectTemplates.Register();
        FrameContent.CreateCorotineManager();
        ManagerEffects effects = EffectTemplates.CreateManager(2);
        Destructible d = Prop(100, 100, 60, 20);
        d.sceneObject.SetActive(false);
        ActionManager manager = d.sceneObject.AddComponent<ActionManager>();
        manager.actionParent = d.sceneObject;
        manager.materialChange = d.healthState[0].obj!.AddComponent<MeshRenderer>();
        d.sceneObject.SetActive(true);
        // Two flames from a pool of two: the first sits at the default place, the second one unit
        // along X, and they take the pool's entries in that order.
        effects.SetFireActionManagerObject(manager);
        effects.SetFireActionManagerObject(manager, Vector3.UnitX);
        SceneObject first = effects.listFireOnActiveManagerCircle[0], second = effects.listFireOnActiveManagerCircle[1];

        d.DestructObject();

        Assert.False(first.activeSelf);
        Assert.Same(effects.transform, first.transform.parent);
        Assert.True(second.activeInHierarchy, "a second flame keeps burning");
        Assert.False(d.healthState[2].obj!.activeSelf);
        // 0.15 s and then 0.25 s lie on either side of the 0.2 s delay.
        f.Run.StepSeconds(0.15f);
        Assert.False(d.healthState[2].obj!.activeSelf);
        f.Run.StepSeconds(0.1f);
        Assert.True(d.healthState[2].obj!.activeSelf);
        Assert.False(manager.materialChange.sceneObject.activeSelf);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(true, 90)]
    [InlineData(false, 100)]
    public void ACollisionDealerDamagesTheObjectItLandsOnOnlyWhileEnabledButAlwaysRaisesItsEvent(bool enabled, int healthAfter)
    {
        using var f = new GameFixture();
        Destructible floor = Prop(100, 100, 60, 20);
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        // The slab's top lies at height 0, and its collider is on a child, so the dealer has to
        // find the Destructible above what it touches.
        new SceneObject("Slab", floor.transform).AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 4f);
        DealDamageOnCollision dealer = Dropped("Hammer", 1f).AddComponent<DealDamageOnCollision>();
        // Cut to 10 points, which gives 90 rather than 89.
        dealer.damage = 10.9f;
        dealer.enabled = enabled;
        int contacts = 0;
        dealer.onCollision.AddListener(() => contacts++);

        f.Run.StepSeconds(1.5f);

        Assert.Equal(1, contacts);
        Assert.Equal(healthAfter, floor.health);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARestingDealerHitsOneOfTwoReceiversOncePerPauseOnlyWhileEnabled(bool enabled)
    {
        using var f = new GameFixture();
        // With 1000 health neither receiver can be used up during the test, so each hit shows in
        // the sums.
        Destructible left = Prop(1000), right = Prop(1000);
        foreach ((Destructible d, float x) in new[] { (left, -1.5f), (right, 1.5f) })
        {
            d.transform.position = new Vector3(x, -0.5f, 0f);
            d.sceneObject.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 2f);
        }

        SceneObject plank = Dropped("Plank", 0.26f);
        // Five units wide, the plank rests on both boxes at once, with its underside starting 0.01
        // above them.
        plank.GetComponent<BoxCollider>()!.size = new Vector3(5f, 0.5f, 1f);
        ContinuousDealDamageOnCollision dealer = plank.AddComponent<ContinuousDealDamageOnCollision>();
        dealer.damage = 5f;
        dealer.enabled = enabled;
        f.Run.StepSeconds(0.5f);
        // Damage from the landing is set aside, so only the ninety steps below are counted.
        int before = 2000 - left.health - right.health;

        // Kept awake, as a working blade would be: a body at rest makes no contact calls.
        Rigidbody body = plank.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 90; i++)
        {
            body.WakeUp();
            f.Run.Step();
        }

        // The loss of both receivers is added up, 5 points a hit, as either may be the one struck.
        // The range leaves room for where in a pause the count begins.
        int hits = (2000 - left.health - right.health - before) / 5;
        Assert.InRange(hits, enabled ? 4 : 0, enabled ? 6 : 0);
    }

    [Fact]
    public void ATriggerDealerHitsWhatEntersEvenWhileDisabledAndIgnoresItsIgnoredColliders()
    {
        using var f = new GameFixture();
        var zone = new SceneObject("Spikes");
        BoxCollider area = zone.AddComponent<BoxCollider>();
        area.isTrigger = true;
        area.size = new Vector3(10f, 1f, 4f);
        DealDamageOnTriggerEnter dealer = zone.AddComponent<DealDamageOnTriggerEnter>();
        dealer.damage = 7.5f;
        dealer.enabled = false;
        var entered = new List<string>();
        dealer.OnEnter.AddListener(c => entered.Add(c.sceneObject.name));

        Destructible hit = Prop(50), spared = Prop(50);
        foreach ((Destructible d, float x) in new[] { (hit, -2f), (spared, 2f) })
        {
            d.transform.position = new Vector3(x, 2f, 0f);
            d.sceneObject.AddComponent<Rigidbody>();
            d.sceneObject.AddComponent<BoxCollider>();
        }

        // The ignored collider must neither cost health nor raise OnEnter, and passing null must
        // not disturb the entry already made.
        dealer.SetIgnoreCollider(spared.GetComponent<BoxCollider>());
        dealer.SetIgnoreCollider(null);
        f.Run.StepSeconds(1f);

        // 7.5 is cut to 7, so 50 becomes 43.
        Assert.Equal(43, hit.health);
        Assert.Equal(50, spared.health);
        Assert.Equal(["Prop"], entered);
    }

    /// <summary>
    /// The height is that of the centre; with a unit box the underside starts half a unit lower.
    /// </summary>
    private static SceneObject Dropped(string name, float height)
    {
        var so = new SceneObject(name);
        so.transform.position = new Vector3(0f, height, 0f);
        so.AddComponent<Rigidbody>();
        so.AddComponent<BoxCollider>();
        return so;
    }
}
