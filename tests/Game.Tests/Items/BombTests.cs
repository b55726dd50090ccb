/*
 * Plays out blasts in a small engine scene and reads the result from health, velocity, event
 * counts and which objects are still alive. Each test first makes a GameFixture or a VoxelWorld,
 * then places its objects, sets a bomb off by a call, by fire, by another blast or by a countdown,
 * and steps before asking whether the bomb is gone. Distances and radii belong together, since
 * they decide which bomb reaches what; moving an object or changing a radius can change what a
 * test proves. Tests that need the effects manager or catalogue templates register them before
 * anything is copied or set off.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Content;
using Game.Damage;
using Game.Items;
using Game.Ragdoll;
using Game.Tests.Voxel;
using Shardwright;

namespace Game.Tests.Items;

public sealed class BombTests
{
    private const float Full = 100f;

    /// <summary>
    /// Gravity is off, so a body stays where it was put and any velocity it shows comes from the
    /// blast. A child gets a collider but no Rigidbody, and so belongs to its parent's body. The
    /// position is set in world space after the parent is given, so it means the same for a root
    /// and a child.
    /// </summary>
    private static SceneObject Body(string name, Vector3 at, Transform? parent = null)
    {
        SceneObject so = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        so.transform.position = at;
        if (parent is null)
        {
            so.AddComponent<Rigidbody>().useGravity = false;
        }

        so.AddComponent<BoxCollider>().size = new Vector3(0.4f);
        return so;
    }

    /// <summary>
    /// Health starts at Full from the single entry in maxHealthData, so a test finds the damage
    /// dealt as Full minus currentHealth.
    /// </summary>
    private static RagdollBodyPart Limb(string name, Vector3 at, Transform? parent = null)
    {
        SceneObject so = Body(name, at, parent);
        RagdollBodyPart part = so.AddComponent<RagdollBodyPart>();
        part.maxHealthData = [Full];
        part.isOBRagdoll = true;
        return part;
    }

    /// <summary>
    /// The InfluentByDamage marker is what lets another bomb's blast set this one off. Without it
    /// the bomb still goes off by a direct Explore or by fire, which is how the second gas can is
    /// reached. The mask takes in all layers, so an object left out of a blast was left out by the
    /// bomb's own rules.
    /// </summary>
    private static T MakeBomb<T>(string name, Vector3 at, float radius, bool sensitive, float damage = 10f)
        where T : Bomb, new()
    {
        SceneObject so = Body(name, at);
        T bomb = so.AddComponent<T>();
        bomb.impactMask = Physics.AllLayers;
        bomb.radius = radius;
        bomb.damage = damage;
        bomb.power = 100f;
        if (sensitive)
        {
            so.AddComponent<InfluentByDamage>();
        }

        return bomb;
    }

    private static Bomb MakeBomb(string name, Vector3 at, float radius, bool sensitive, float damage = 10f) => MakeBomb<Bomb>(name, at, radius, sensitive, damage);

    /// <summary>
    /// The templates must be registered before the manager that is built from them. The default of
    /// two copies gives two cans a fire each.
    /// </summary>
    private static ManagerEffects Effects(int copies = 2)
    {
        EffectTemplates.Register();
        return EffectTemplates.CreateManager(copies);
    }

    /// <summary>
    /// Zero is the count a spent bomb is left with, and -3 shows that the check is for "none left"
    /// and not for exactly zero.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void ABombWithNoBlastsLeftDoesNothingAtAll(int count)
    {
        using var f = new GameFixture();
        RagdollBodyPart limb = Limb("Limb", new Vector3(1f, 0f, 0f));
        Bomb bomb = MakeBomb("Bomb", Vector3.Zero, 3f, sensitive: false);
        bomb.exploreCount = count;
        bomb.exploreFX = SceneObject.CreateTemplate("Effect");
        int events = 0;
        bomb.onBeginExplore.AddListener(() => events++);
        bomb.onExlore.AddListener(() => events++);
        f.Run.Step();
        // Counted after the set-up has had its step, so a spawned effect or a removed bomb would
        // show as a different number of root objects.
        int roots = SceneManager.GetActiveScene().GetRootGameObjects().Count;

        bomb.Explore();
        f.Run.Step();

        Assert.Equal(0, events);
        Assert.Equal(Full, limb.currentHealth);
        Assert.Equal(Vector3.Zero, limb.GetComponent<Rigidbody>()!.velocity);
        Assert.True(bomb.IsAlive());
        Assert.Equal(roots, SceneManager.GetActiveScene().GetRootGameObjects().Count);
        Assert.Equal(count, bomb.exploreCount);
    }

    // Bombs 2 units apart, each reaching only its neighbours; limbs round the first bomb that only it reaches, and
    // one past the last that only the last reaches. Each chained blast runs inside the one before it, and after it
    // the outer blast must go on with its own list: every limb is hit once, by its own bomb.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void ChainedBombsGoOffOnceEachInsideOneAnotherAndEachBlastKeepsItsOwnList(int bombs)
    {
        using var f = new GameFixture();
        var order = new List<string>();
        var chain = new List<Bomb>();
        for (int i = 0; i < bombs; i++)
        {
            string name = ((char)('A' + i)).ToString();
            // With a radius of 2.5 and boxes 0.4 wide, the next bomb's near side is 1.8 away and
            // is reached, while the one after it is 3.8 away and is not. So A can set off C only
            // through B.
            Bomb b = MakeBomb(name, new Vector3(2f * i, 0f, 0f), 2.5f, sensitive: true, damage: 7f);
            b.onBeginExplore.AddListener(() => order.Add(name + "-begin"));
            b.onExlore.AddListener(() => order.Add(name + "-end"));
            chain.Add(b);
        }

        // These limbs lie at most about 1.41 from A, but at least 2.8 from B at x = 2. The last
        // limb is 1.5 from the last bomb and 3.3 from the near side of the one before. A second
        // hit would therefore show as 14 lost instead of 7.
        RagdollBodyPart[] first = [.. new[] { -1f, 0f, 1f }.Select(y => Limb("First " + y, new Vector3(-1f, y, 0f)))];
        RagdollBodyPart last = Limb("Last", new Vector3((2f * (bombs - 1)) + 1.5f, 0f, 0f));
        f.Run.Step();

        chain[0].Explore();

        // For three bombs the order is A-begin, B-begin, C-begin, C-end, B-end, A-end: the ends
        // come in reverse because each blast finishes inside the one that set it off.
        string[] begins = [.. chain.Select((_, i) => ((char)('A' + i)) + "-begin")];
        string[] ends = [.. chain.Select((_, i) => ((char)('A' + i)) + "-end").Reverse()];
        Assert.Equal([.. begins, .. ends], order);
        // B's blast reaches back to A as well. A's only blast is already used up by then, which is
        // what keeps the two from setting each other off without end.
        Assert.All(chain, b => Assert.Equal(0, b.exploreCount));
        Assert.All(first, l => Assert.Equal(Full - 7f, l.currentHealth));
        Assert.Equal(Full - 7f, last.currentHealth);
        f.Run.Step();
        Assert.All(chain, b => Assert.False(b.IsAlive()));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheBlastSkipsTheIgnoredObjectButNotItsChildLeavesOutItsLayerAndDealsFlatDamage()
    {
        using var f = new GameFixture();
        WorldTemplates.Register();
        int hiddenLayer = Layers.NameToLayer(Bomb.IgnoredLayerName);
        // An unknown layer name gives a negative number. This check stops the test here instead of
        // letting it go on with a layer that does not exist.
        Assert.True(hiddenLayer >= 0);

        RagdollBodyPart owner = Limb("Owner", new Vector3(1f, 0f, 0f));
        RagdollBodyPart child = Limb("Owner's hand", new Vector3(1.6f, 0f, 0f), owner.transform);
        RagdollBodyPart hidden = Limb("Hidden", new Vector3(-1f, 0f, 0f));
        hidden.sceneObject.layer = hiddenLayer;
        RagdollBodyPart open = Limb("Open", new Vector3(-1f, -1f, 0f));
        SceneObject crate = Body("Crate", new Vector3(0f, 1.5f, 0f));
        Destructible scenery = crate.AddComponent<Destructible>();
        scenery.health = 10;
        int crateHits = 0;
        scenery.OnTakeDamage.AddListener(() => crateHits++);

        Bomb bomb = MakeBomb("Bomb", Vector3.Zero, 3f, sensitive: false, damage: 0.9f);
        bomb.power = 400f;
        // The ignore covers this one object. Its child has a collider and a RagdollBodyPart of its
        // own and is hit like any other limb.
        bomb.SetIgnore(owner.sceneObject);
        f.Run.Step();

        bomb.Explore();
        f.Run.Step();

        Assert.Equal(Full, owner.currentHealth);
        // The child is 1.6 from the bomb and the open limb about 1.41, yet both lose exactly 0.9:
        // damage does not fall off with distance inside the radius.
        Assert.Equal(Full - 0.9f, child.currentHealth);
        Assert.Equal(Full, hidden.currentHealth);
        Assert.Equal(Vector3.Zero, hidden.GetComponent<Rigidbody>()!.velocity);
        Assert.Equal(Full - 0.9f, open.currentHealth);
        Assert.True(open.GetComponent<Rigidbody>()!.velocity.X < 0f, "the open limb was not pushed away");

        // 0.9 cuts to 0 for whole-number health, and the hit is still reported.
        Assert.Equal(10, scenery.health);
        Assert.Equal(1, crateHits);
    }

    // A voxel model on a child of the collider's object is cut; with no destruction power it is left whole, but the
    // body is pushed either way.
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void DestructionPowerCutsTheModelBelowTheColliderWhileThePushComesRegardless(float power, bool cut)
    {
        using var w = new VoxelWorld();
        // The model has no collider of its own, so the blast can find it only through the holder's
        // box, by looking below the object it hit.
        VoxelObject model = DestructionTests.Block(w, 6, 6, 6, o => o.createCollider = false);
        SceneObject holder = Body("Holder", new Vector3(0.9f, 0f, 0f));
        model.transform.SetParent(holder.transform, worldPositionStays: false);
        // The 0.3 on each axis is half of 6 blocks at a scale of 0.1, which lays the model over
        // the middle of the holder.
        model.transform.localPosition = new Vector3(-0.3f, -0.3f, 0.3f);
        model.transform.localScale = new Vector3(0.1f);
        int before = model.data.Blocks.Count(b => b.active);
        w.Run.Step();

        Bomb bomb = MakeBomb("Bomb", Vector3.Zero, 3f, sensitive: false);
        bomb.destructionPower = power;
        bomb.power = 400f;
        bomb.Explore();
        w.Run.Step();
        // The rebuild after a cut can take more than one step, so the model must be finished
        // before its blocks are counted.
        Assert.True(w.StepUntilBuilt(model));

        // A blast may leave nothing of the model. A model that is gone counts as 0 blocks, which
        // is still fewer than before and so still a cut.
        int after = model.IsAlive() ? model.data.Blocks.Count(b => b.active) : 0;
        Assert.Equal(cut, after < before);
        Assert.True(holder.GetComponent<Rigidbody>()!.velocity.X > 0f, "the holder was not pushed away");
    }

    [Fact]
    public void AGasCanLeavesItsFireBeforeItsBlastAndASecondCanInThatFireGoesOff()
    {
        using var f = new GameFixture();
        ManagerEffects effects = Effects();
        Vector3 at = new(0f, 0.5f, 0f);
        GasBomb first = MakeBomb<GasBomb>("Gas can", at, 1.5f, sensitive: false);
        // The near side of this can is 2.3 from the first, beyond the blast radius of 1.5, and the
        // can has no InfluentByDamage. Only the fire left by the first can is able to set it off.
        GasBomb second = MakeBomb<GasBomb>("Second gas can", new Vector3(2.5f, 0.5f, 0f), 1.5f, sensitive: false);
        int secondBlasts = 0;
        second.onExlore.AddListener(() => secondBlasts++);

        // What the blast reaches looks for the fire: it must already lie where the can stood.
        SceneObject crate = Body("Crate", new Vector3(0.6f, 0.5f, 0f));
        Destructible scenery = crate.AddComponent<Destructible>();
        scenery.health = 100;
        bool fireFirst = false;
        // The listener runs in the middle of the blast, when the crate is hit, and looks for the
        // fire at that moment. A look after Explore returned could not tell which of the two came
        // first.
        scenery.OnTakeDamage.AddListener(() => fireFirst = effects.listGasBombAreaCircle.Any(a => a.transform.position == at));
        f.Run.Step();

        first.Explore();
        Assert.True(fireFirst);
        // The fire does not act within the call that lays it; the second can goes off only in the
        // steps that follow.
        Assert.Equal(0, secondBlasts);

        f.Run.StepSeconds(0.3f);
        Assert.Equal(1, secondBlasts);
        Assert.False(second.IsAlive());
        // One burning area for each can. The list is filtered by activeSelf because it can also
        // hold copies that are not in use.
        Assert.Equal(2, effects.listGasBombAreaCircle.Count(a => a.activeSelf));
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(typeof(GasBomb))]
    [InlineData(typeof(Molotov))]
    public void WithoutTheScenesEffectsAFireBombSaysSoAndStillExplodes(Type kind)
    {
        // Effects() is not called here, so the bomb finds no manager. That must cost it just the
        // fire: the damage, the end event and the removal still come.
        using var f = new GameFixture();
        RagdollBodyPart limb = Limb("Limb", new Vector3(0.8f, 0f, 0f));
        // A type argument has to be known when the code is compiled, so the Type from the row is
        // turned into one of two calls. A third kind of fire bomb needs a branch here as well as a
        // row.
        Bomb bomb = kind == typeof(GasBomb) ? MakeBomb<GasBomb>("Can", Vector3.Zero, 2f, false) : MakeBomb<Molotov>("Bottle", Vector3.Zero, 2f, false);
        int ends = 0;
        bomb.onExlore.AddListener(() => ends++);
        f.Run.Step();

        bomb.Explore();
        f.Run.Step();

        Assert.Equal(1, ends);
        Assert.Equal(Full - 10f, limb.currentHealth);
        Assert.False(bomb.IsAlive());
        Assert.Single(f.Warnings, w => w.Contains("no effects manager", StringComparison.Ordinal) && w.Contains(kind.Name, StringComparison.Ordinal));
        Assert.Empty(f.Errors);
    }

    // The fire rule that sets off a bomb: a fire area that the barrel stands in, and a fire bound to touch it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FireSetsTheExplosiveBarrelOff(bool byArea)
    {
        using var f = new GameFixture();
        ManagerEffects effects = Effects();
        PropTemplates.Register();
        SceneObject barrel = EngineObject.Instantiate(Resources.Load(Catalogue.PropTemplatePrefix + "ExplosiveBarrel")!, new Vector3(0f, 0.6f, 0f), Quaternion.Identity);
        barrel.GetComponent<Rigidbody>()!.useGravity = false;
        Bomb bomb = barrel.GetComponent<Bomb>()!;
        int blasts = 0;
        bomb.onExlore.AddListener(() => blasts++);
        f.Run.Step();
        // The barrel must stand quietly through a step first, or a blast without any fire would
        // pass for one the fire caused.
        Assert.Equal(0, blasts);

        if (byArea)
        {
            // A fire area finds what stands in it while the engine steps, hence the 0.3 s. The
            // bound fire in the other branch is handed its target directly, and the blast is
            // counted with no step between.
            effects.SetGasFireAreaSpawn(Vector3.Zero);
            f.Run.StepSeconds(0.3f);
        }
        else
        {
            barrel.AddComponent<ImpactFire>().ImpactTarget(barrel);
        }

        Assert.Equal(1, blasts);
        f.Run.Step();
        Assert.False(barrel.IsAlive());
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Rows carry names and the test looks each kind up with Single, so two kinds sharing a name
    /// would fail. A kind added to the catalogue is tested without a change here.
    /// </summary>
    public static TheoryData<string> Kinds() => [.. BombTemplates.Kinds.Select(k => k.Name)];

    // Each catalogue bomb, copied from its template as the spawn does: the ones with an activate action go off by
    // it, the time bomb and the grenade by their countdown alone, and every blast leaves its effect behind.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachBombOfTheCatalogueGoesOffByWhatItsTemplateSays(string name)
    {
        using var f = new GameFixture();
        Effects();
        BombTemplates.Register();
        BombTemplates.BombKind kind = BombTemplates.Kinds.Single(k => k.Name == name);
        SceneObject copy = EngineObject.Instantiate(Resources.Load(Catalogue.ItemTemplatePrefix + name)!, new Vector3(0f, 2f, 0f), Quaternion.Identity);
        copy.GetComponent<Rigidbody>()!.useGravity = false;
        Bomb bomb = copy.GetComponent<Bomb>()!;
        int blasts = 0;
        bomb.onExlore.AddListener(() => blasts++);
        Assert.Equal(kind.Sensitive, copy.GetComponent<InfluentByDamage>() is not null);
        Assert.False(copy.GetComponent<BoxCollider>()!.enabled);
        Assert.NotNull(copy.GetComponent<ActionManager>()!.GetActionItem<DestroyAction>());
        f.Run.Step();

        if (kind.Trigger == BombTemplates.Trigger.Countdown)
        {
            Assert.Null(copy.GetComponent<ActiveAction>());
            // Stops 0.2 s short of the end and then goes 0.1 s past it. For a countdown of 3 s
            // that is a look at 2.8 s, with no blast yet, and one at 3.1 s.
            f.Run.StepSeconds(kind.Seconds - 0.2f);
            Assert.Equal(0, blasts);
            f.Run.StepSeconds(0.3f);
        }
        else
        {
            // A kind without a countdown must not carry DelayActive, so that its activate action
            // is the one thing that sets it off here.
            Assert.Null(copy.GetComponent<DelayActive>());
            copy.GetComponent<ActionManager>()!.GetActionItem<ActiveAction>()!.Action();
        }

        Assert.Equal(1, blasts);
        ExplosionLight flash = Assert.Single(EngineObject.FindObjectsOfType<ExplosionLight>());
        Assert.True(flash.GetComponent<Engine.Rendering.Light>()!.intensity > 0f);
        f.Run.Step();
        Assert.False(copy.IsAlive());
        // The flash has its own lifetime apart from the bomb's. The step already taken carries the
        // clock beyond EffectSeconds, by when the light must have removed itself.
        f.Run.StepSeconds(BombTemplates.EffectSeconds);
        Assert.Empty(EngineObject.FindObjectsOfType<ExplosionLight>());
        // This holds only because Effects() ran at the start: without a manager the fire bombs log
        // a warning.
        Assert.Empty(f.Warnings);
        Assert.Empty(f.Errors);
    }

    // The keypad's countdown on a catalogue time bomb: a beep each second, then the blast.
    [Fact]
    public void AKeypadCountdownOnTheTimeBombBeepsEverySecondAndEndsInItsBlast()
    {
        using var f = new GameFixture();
        Effects();
        BombTemplates.Register();
        SceneObject copy = EngineObject.Instantiate(Resources.Load(Catalogue.ItemTemplatePrefix + "TimeBomb")!, new Vector3(0f, 2f, 0f), Quaternion.Identity);
        copy.GetComponent<Rigidbody>()!.useGravity = false;
        int blasts = 0;
        copy.GetComponent<Bomb>()!.onExlore.AddListener(() => blasts++);
        f.Run.Step();
        DelayActive countdown = copy.GetComponent<ActionManager>()!.GetActionItem<DelayActive>()!;
        Engine.Audio.AudioSource beeper = copy.GetComponent<CountdownBeep>()!.audioSource!;
        Assert.Same(copy, beeper.sceneObject);
        // The template's own countdown is already running after the first step. It is stopped
        // before SetTick starts one of 2 s, so that the times below count from here.
        countdown.Stop();
        countdown.SetTick(2);
        Assert.False(beeper.isPlaying);

        // Looks 0.02 s after the first second, while the beep still sounds. The next full second
        // brings the total to 2.02 s, just past the end of the countdown.
        f.Run.StepSeconds(1.02f);
        Assert.True(beeper.isPlaying, "no beep at the first second");
        Assert.Equal(0, blasts);
        f.Run.StepSeconds(1f);
        Assert.Equal(1, blasts);
        Assert.Empty(f.Warnings);
    }
}
