/*
 * Checks how fire takes hold of objects and limbs, how a burn runs its timed course, and how fire
 * areas land, burn and go out. Each test opens a GameFixture first, because its run moves the
 * clock and its lists collect the log lines the asserts read. All but the scene test then create
 * the effect pools with Effects and light targets through ImpactFire or a fire area. Nothing burns
 * on until the run is stepped, so asserts sit just before and just after the moment an event is
 * due. Flames are pooled objects that hang below whatever burns, which is why they are counted
 * both on the object and in the pool lists.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Content;
using Game.Damage;
using Game.Items;
using Game.Ragdoll;

namespace Game.Tests.Damage;

public sealed class BurnTests
{
    private static readonly Color White = Color.white;

    /// <summary>
    /// The argument sizes the pools: Effects(2) gives two object flames, and the repeated-fire test
    /// checks that there are still two at the end.
    /// </summary>
    private static ManagerEffects Effects(int copies = 4)
    {
        EffectTemplates.Register();
        return EffectTemplates.CreateManager(copies);
    }

    /// <summary>
    /// A burnable object at 90 health with one look per threshold: look 0 (shown, its renderer the burnable one),
    /// look 1 hidden and drawn by a child, every later look hidden with a renderer of its own.
    /// </summary>
    private static ActionManager Burnable(int[] thresholds, bool selfPropelled = false, bool breakable = true)
    {
        var root = new SceneObject("Burnable");
        // Kept inactive until everything is wired, so that the components wake with their looks,
        // actionParent and materialChange already set.
        root.SetActive(false);
        root.AddComponent<Rigidbody>().useGravity = false;
        var shape = new SceneObject("Collider", root.transform);
        shape.AddComponent<BoxCollider>();
        var looks = new List<Destructible.HealthState>();
        MeshRenderer? first = null;
        // At least one look is built even for an empty threshold list, so that materialChange gets
        // a renderer; that extra look is not entered in the health states.
        for (int i = 0; i < Math.Max(1, thresholds.Length); i++)
        {
            var look = new SceneObject("Look " + i, root.transform);
            SceneObject drawn = look;
            if (i == 1)
            {
                drawn = new SceneObject("Part", look.transform);
            }

            MeshRenderer r = drawn.AddComponent<MeshRenderer>();
            // Each renderer gets a material of its own. With a shared one, darkening one look
            // would show on the others and the test that look 1 stays white could not hold.
            r.sharedMaterial = new Material(White);
            first ??= r;
            look.SetActive(i == 0);
            if (i < thresholds.Length)
            {
                looks.Add(new Destructible.HealthState { value = thresholds[i], obj = look });
            }
        }

        if (breakable)
        {
            Destructible d = root.AddComponent<Destructible>();
            // With three looks a burn step takes 90 / (3 - 1) = 45, so the expected healths in the
            // tests follow from this number.
            d.health = 90;
            d.healthState = [.. looks];
        }

        // MoveTowards is the only difference between the two kinds of object: with it a burn has
        // two flames and the object stays, without it there is one flame and the object is hidden
        // after 5 s.
        if (selfPropelled)
        {
            root.AddComponent<MoveTowards>();
        }

        ActionManager m = root.AddComponent<ActionManager>();
        m.actionParent = root;
        m.materialChange = first;
        root.SetActive(true);
        return m;
    }

    /// <summary>
    /// Builds a limb that is lit through firebodyPart. With actions it also carries a complete
    /// burnable ActionManager on the same object, so a test can show which of the two ignition
    /// prefers.
    /// </summary>
    private static RagdollBodyPart Limb(bool withActions)
    {
        var so = new SceneObject("Limb");
        so.SetActive(false);
        so.AddComponent<Rigidbody>().useGravity = false;
        so.AddComponent<BoxCollider>();
        RagdollBodyPart part = so.AddComponent<RagdollBodyPart>();
        part.maxHealthData = [100f];
        part.isOBRagdoll = true;
        if (withActions)
        {
            var look = new SceneObject("Look", so.transform);
            ActionManager m = so.AddComponent<ActionManager>();
            m.actionParent = so;
            m.materialChange = look.AddComponent<MeshRenderer>();
        }

        so.SetActive(true);
        return part;
    }

    /// <summary>
    /// The search leaves out inactive objects, so a flame counts only while it is lit and still
    /// below the object; one handed back to the pool drops out.
    /// </summary>
    private static List<ResetRagDollFire> Flames(ActionManager m) => m.GetComponentsInChildren<ResetRagDollFire>();

    /// <summary>
    /// Needs an object built as breakable, since a missing Destructible throws here.
    /// </summary>
    private static int Health(ActionManager m) => m.GetComponent<Destructible>()!.health;

    /// <summary>
    /// The wreck is the last health state, so this needs at least one look; an empty array throws.
    /// </summary>
    private static bool WreckShown(ActionManager m) => m.GetComponent<Destructible>()!.healthState[^1].obj!.activeSelf;

    [Fact]
    public void AnObjectThatStaysBurnsOutInItsWreckAndVanishesBeforeItsLaterStepsComeDue()
    {
        using var f = new GameFixture();
        ManagerEffects effects = Effects();
        ActionManager crate = Burnable([90, 60, 30]);
        // Taken before ignition, so that the colour can still be read from the same material once
        // the look and the object are hidden.
        Material tint = crate.materialChange!.material;

        ImpactFire.Ignite(crate.sceneObject);
        Assert.Single(Flames(crate));
        Assert.Equal(Vector3.Zero, Flames(crate)[0].transform.localPosition);

        // Turns a point on the clock into a step length, so the checkpoints read as burn times and
        // small overshoots do not add up. This works because ignition comes before any step; times
        // must be given in rising order.
        void At(float seconds) => f.Run.StepSeconds(seconds - Time.time);

        At(2.95f);
        // The tint runs until 5 s, so at 2.95 s the red must have left white's 1 without having
        // reached 0.
        Assert.InRange(tint.color.r, 0.01f, 0.99f);
        Assert.Equal(90, Health(crate));
        // This log line marks the moment a burn starts the destruction. Its absence here and
        // presence at 3.05 s pin the end to 3 s, and the single match further down shows it came
        // once.
        Assert.DoesNotContain("Destruc ==========", f.Infos);

        // 3 s: the end hands the flame back; the wreck follows 0.2 s later and the burnable look goes.
        At(3.05f);
        Assert.Contains("Destruc ==========", f.Infos);
        Assert.Empty(Flames(crate));
        Assert.False(WreckShown(crate));
        At(3.25f);
        Assert.True(WreckShown(crate));
        Assert.False(crate.materialChange.sceneObject.activeSelf);

        // 3.33 s: the first step takes half the health (90 / (3 - 1)).
        Assert.Equal(90, Health(crate));
        At(3.4f);
        Assert.Equal(45, Health(crate));

        // 5 s: the tint is done and the whole object goes, taking the steps at 6.67 s and 10 s with it.
        At(4.95f);
        Assert.True(crate.sceneObject.activeSelf);
        At(5.05f);
        Assert.False(crate.sceneObject.activeSelf);
        Assert.Equal(ActionManager.CharredColor, tint.color);
        // Runs on to about 11.05 s, past the last step's time, so a health still at 45 shows that
        // hiding the object stopped the steps.
        f.Run.StepSeconds(6f);
        Assert.Equal(45, Health(crate));
        Assert.Single(f.Infos, "Destruc ==========");
        Assert.Empty(f.Errors);
        Assert.All(effects.listFireOnActiveManagerCircle, e => Assert.False(e.activeInHierarchy));
    }

    [Fact]
    public void ASelfPropelledObjectBurnsWithTwoFlamesTakesEveryStepAndStays()
    {
        using var f = new GameFixture();
        Effects();
        ActionManager car = Burnable([90, 60, 30], selfPropelled: true);
        // The quarter turn brings forward onto the X axis, so the expected offsets lie 1.1 along X
        // and cannot be mistaken for the default Z.
        car.transform.rotation = MathEx.Euler(0f, 90f, 0f);
        Vector3 ahead = car.transform.forward * 1.1f;

        ImpactFire.Ignite(car.sceneObject);
        List<ResetRagDollFire> flames = Flames(car);
        Assert.Equal(2, flames.Count);
        Assert.True(Vector3.Distance(ahead, flames[0].transform.localPosition) < 1e-4f);
        Assert.True(Vector3.Distance(-ahead, flames[1].transform.localPosition) < 1e-4f);

        // The hidden look drawn by a child is left as it is; a hidden look with its own renderer darkens like the shown one.
        Destructible d = car.GetComponent<Destructible>()!;
        // Look 1 is hidden at this point, so without includeInactive the search would find no
        // renderer.
        MeshRenderer childDrawn = d.healthState[1].obj!.GetComponentInChildren<MeshRenderer>(includeInactive: true)!;
        MeshRenderer ownDrawn = d.healthState[2].obj!.GetComponent<MeshRenderer>()!;

        (float At, int Health, bool Wreck)[] course =
        [
            (3.25f, 90, false),
            (3.45f, 45, false), // 3.33 s
            (5.95f, 45, false),
            (6.25f, 45, true), // end at 6 s, wreck 0.2 s later
            (6.8f, 23, true), // 6.67 s: 45 - 45 / 2
            (10.1f, 12, true), // 10 s: 23 - 23 / 2
        ];
        // Each row is checked just before or after an event. Halves are integer divisions, so 45 /
        // 2 = 22 leaves 23, and 23 / 2 = 11 leaves 12.
        foreach ((float at, int health, bool wreck) in course)
        {
            f.Run.StepSeconds(at - Time.time);
            Assert.Equal(health, Health(car));
            Assert.Equal(wreck, WreckShown(car));
            Assert.True(car.sceneObject.activeSelf);
        }

        // The end of the burn hands back one flame only; the other is still lit at 10.1 s.
        Assert.Single(Flames(car));
        Assert.Equal(ActionManager.CharredColor, ownDrawn.sharedMaterial!.color);
        Assert.Equal(White, childDrawn.sharedMaterial!.color);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ACarBurnsWithAFlameAtEachEndAlongItsDrive()
    {
        using var f = new GameFixture();
        Effects();
        PropTemplates.Register();
        SceneObject car = EngineObject.Instantiate(Resources.Load(Catalogue.PropTemplatePrefix + "Car")!, Vector3.Zero, Quaternion.Identity);

        ImpactFire.Ignite(car);

        Vector3[] at = [.. car.GetComponentsInChildren<ResetRagDollFire>().Select(r => r.transform.localPosition)];
        Assert.Equal(2, at.Length);
        // The sign of X is left open because the order of the flames does not matter here; what
        // counts is 1.1 along X and nothing along Z.
        Assert.All(at, p => Assert.True(MathF.Abs(MathF.Abs(p.X) - 1.1f) < 1e-4f && MathF.Abs(p.Z) < 1e-4f, p.ToString()));
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void OneLookTakesStepsOfNothingAndNoLooksTakeNone(int looks)
    {
        using var f = new GameFixture();
        Effects();
        int[] thresholds = looks == 1 ? [90] : [];
        ActionManager car = Burnable(thresholds, selfPropelled: true);

        ImpactFire.Ignite(car.sceneObject);
        // Passes the last step at 10 s, so every step has had its chance to take health.
        f.Run.StepSeconds(10.5f);

        Assert.Equal(90, Health(car));
        // The burn's end alone does not set the flag: the log line appears, yet with 90 health
        // left the object does not count as destructed.
        Assert.False(car.GetComponent<Destructible>()!.destructed);
        Assert.Contains("Destruc ==========", f.Infos);
        Assert.Empty(f.Errors);
        // The usual 90 / (looks - 1) would divide by zero for one look and by -1 for none, so both
        // cases must give 0.
        Assert.Equal(0, ActionManager.BurnStepDamage(90, looks));
    }

    /// <summary>
    /// Without a Destructible there are no steps and no wreck, hence no log line; the tint still
    /// finishes at 5 s, and only then does the drive decide whether the object is hidden.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void WithoutBreakableHealthTheObjectIsOnlyTintedAndHiddenUnlessItDrivesItself(bool selfPropelled, bool staysAfter)
    {
        using var f = new GameFixture();
        Effects();
        ActionManager barrel = Burnable([], selfPropelled, breakable: false);
        ImpactFire.Ignite(barrel.sceneObject);

        f.Run.StepSeconds(5.1f);
        Assert.Equal(ActionManager.CharredColor, barrel.materialChange!.sharedMaterial!.color);
        Assert.Equal(staysAfter, barrel.sceneObject.activeSelf);
        Assert.DoesNotContain("Destruc ==========", f.Infos);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void FireOnABurningOrBurntObjectAddsNoBurnAndNoFlames()
    {
        using var f = new GameFixture();
        // Two copies are just what one self-propelled object uses, so the pool has no spare flame
        // for a further fire.
        ManagerEffects effects = Effects(2);
        ActionManager car = Burnable([90, 60, 30], selfPropelled: true);

        // Three fires while it burns and many after: the pool keeps its size and the object its two flames.
        for (int i = 0; i < 3; i++)
        {
            ImpactFire.Ignite(car.sceneObject);
            f.Run.StepSeconds(1f);
        }

        // Brings the clock to 11 s, after the last step at 10 s, so the fifty fires that follow
        // meet a burn that has run its course.
        f.Run.StepSeconds(8f);
        for (int i = 0; i < 50; i++)
        {
            ImpactFire.Ignite(car.sceneObject);
        }

        // Eleven seconds would hold a whole second burn. Health still at 12 and a single log line
        // show that none was started.
        f.Run.StepSeconds(11f);
        Assert.Equal(2, effects.listFireOnActiveManagerCircle.Count);
        Assert.Single(Flames(car));
        Assert.Equal(12, Health(car));
        Assert.Single(f.Infos, "Destruc ==========");
    }

    /// <summary>
    /// Each name picks a branch of the switch in the test; "destroyed" is the one that reaches
    /// default.
    /// </summary>
    public static TheoryData<string> Targets => ["limb with actions", "burnable", "no burnable renderer", "plain", "destroyed"];

    [Theory]
    [MemberData(nameof(Targets))]
    public void IgnitionGoesByWhatTheObjectItselfCarries(string kind)
    {
        using var f = new GameFixture();
        ManagerEffects effects = Effects();
        RagdollBodyPart? limb = null;
        ActionManager? burnable = null;
        SceneObject target;
        switch (kind)
        {
            case "limb with actions":
                limb = Limb(withActions: true);
                target = limb.sceneObject;
                break;
            case "burnable":
                burnable = Burnable([90, 60, 30]);
                target = burnable.sceneObject;
                break;
            case "no burnable renderer":
                target = new SceneObject("Lamp");
                target.SetActive(false);
                // The manager has no materialChange, and that alone must keep the object from
                // being lit.
                target.AddComponent<ActionManager>().actionParent = target;
                target.SetActive(true);
                break;
            case "plain":
                target = new SceneObject("Rock");
                break;
            default:
                target = Burnable([90]).sceneObject;
                SceneObject.Destroy(target);
                // Destroy takes effect with the frame, so a step must pass before the object is
                // truly gone when fire reaches it.
                f.Run.Step();
                break;
        }

        ImpactFire.Ignite(target);
        f.Run.Step();

        // Limbs and objects draw flames from separate pools, so the two counts tell which way the
        // target was lit.
        int limbFlames = effects.listFireOnRagdollEffect.Count(e => e.activeInHierarchy);
        int objectFlames = effects.listFireOnActiveManagerCircle.Count(e => e.activeInHierarchy);
        Assert.Equal(limb is null ? 0 : 1, limbFlames);
        Assert.Equal(burnable is null ? 0 : 1, objectFlames);
        // For kinds without a limb the null fallback makes this compare false with false, so one
        // assert serves every kind.
        Assert.Equal(limb is not null, limb?.firebodyPart ?? false);
        if (limb is not null)
        {
            // A limb is never burnt as an object, whatever else it carries.
            Assert.False(limb.GetComponent<ActionManager>()!.isBurnt);
        }

        Assert.Equal(burnable is not null, burnable?.isBurnt ?? false);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void AFireSensitiveBombHasItsAttackRaisedByFireThatTouchesItButNotByIgnitionAlone()
    {
        using var f = new GameFixture();
        Effects();
        // Builds a bomb that differs only in its InfluentByDamage and in whether it can burn, so
        // that a raised attack can be put down to the former.
        SceneObject Armed(bool sensitive, bool burnable)
        {
            SceneObject so = burnable ? Burnable([90]).sceneObject : new SceneObject("Bomb");
            so.AddComponent<Bomb>();
            if (sensitive)
            {
                so.AddComponent<InfluentByDamage>();
            }

            so.AddComponent<AttackAction>();
            return so;
        }

        SceneObject plainBomb = Armed(sensitive: true, burnable: false);
        SceneObject burningBomb = Armed(sensitive: true, burnable: true);
        SceneObject dullBomb = Armed(sensitive: false, burnable: false);
        var raised = new Dictionary<SceneObject, int>();
        foreach (SceneObject bomb in new[] { plainBomb, burningBomb, dullBomb })
        {
            raised[bomb] = 0;
            // The loop variable is new in each pass, so every listener counts for its own bomb.
            bomb.GetComponent<AttackAction>()!.onActiveAction.AddListener(() => raised[bomb]++);
        }

        // The charging bomb's burst and lightning apply ignition alone.
        ImpactFire.Ignite(plainBomb);
        Assert.Equal(0, raised[plainBomb]);

        // The keys are copied because the listeners write to the dictionary while this loop runs.
        foreach (SceneObject bomb in raised.Keys.ToList())
        {
            bomb.AddComponent<ImpactFire>().ImpactTarget(bomb);
        }

        Assert.Equal(1, raised[plainBomb]);
        Assert.Equal(1, raised[burningBomb]);
        Assert.Equal(0, raised[dullBomb]);
        Assert.False(plainBomb.GetComponent<AttackAction>()!.actionState);
        Assert.True(burningBomb.GetComponent<ActionManager>()!.isBurnt);
    }

    /// <summary>
    /// The pace is 0.6 s per unit of height, whichever the direction: 2 and -2 both take 2 * 0.6 =
    /// 1.2 s, and 0 takes none.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.2f)]
    [InlineData(-2f, 1.2f)] // below the ground it rises to it at the same pace
    [InlineData(0f, 0f)]
    public void AFireAreaGoesToTheGroundAtItsPaceAndEndsAfterFiveSeconds(float height, float seconds)
    {
        using var f = new GameFixture();
        ManagerEffects effects = Effects(1);
        Assert.Equal(seconds, FireArea.SinkSeconds(height, 0.6f), 4);

        effects.SetMolotovFireAreaSpawn(new Vector3(3f, height, 0f));
        SceneObject area = effects.listMolotovAreaCircle[0];
        // Allows 0.1 s before the area moves, half the way, and 0.01 s to spare. From a height of
        // 2 that is 0.71 s, with the area at or just below 1.
        f.Run.StepSeconds(0.1f + (seconds / 2f) + 0.01f);
        if (seconds > 0f)
        {
            Assert.InRange(area.transform.position.Y, Math.Min(0f, height / 2f) - 0.01f, Math.Max(0f, height / 2f) + 0.01f);
            Assert.NotEqual(0f, area.transform.position.Y);
        }

        f.Run.StepSeconds(seconds / 2f);
        Assert.Equal(new Vector3(3f, 0f, 0f), area.transform.position);
        Assert.True(area.activeSelf);
        // The five seconds include the way to the ground: for any height the clock now stands at
        // about 5.06 s, and the next step to 5.16 s crosses the end.
        f.Run.StepSeconds(5f - seconds - 0.05f);
        Assert.True(area.activeSelf);
        f.Run.StepSeconds(0.1f);
        Assert.False(area.activeSelf);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void AFireAreaSetsWhatFallsIntoItAlightLimbAndPropAlike()
    {
        using var f = new GameFixture();
        ManagerEffects effects = Effects(2);
        effects.SetGasFireAreaSpawn(new Vector3(0f, 0f, 0f));
        f.Run.StepSeconds(0.2f);

        // Both fall in from above: the limb's box is its own, the prop's sits on a child of its body.
        RagdollBodyPart limb = Limb(withActions: false);
        limb.transform.position = new Vector3(-1f, 4f, 0f);
        // Limb and Burnable switch gravity off so that targets stay put; here it must be back on,
        // or neither would reach the area.
        limb.GetComponent<Rigidbody>()!.useGravity = true;
        ActionManager crate = Burnable([90, 60, 30]);
        crate.transform.position = new Vector3(1f, 4f, 0f);
        crate.GetComponent<Rigidbody>()!.useGravity = true;
        f.Run.StepSeconds(1.5f);

        Assert.True(limb.firebodyPart);
        Assert.True(crate.isBurnt);
        Assert.Single(Flames(crate));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void InThePropsSceneTheFireAreaInFrontSetsTheWorkerAndTheCrateAlight()
    {
        using var f = new GameFixture();
        // The scenes must be registered before one can be loaded by its index. The effects are not
        // created by hand here.
        GameScenes.Register();
        SceneManager.LoadScene(PropShowcase.BuildIndex);
        f.Run.StepSeconds(2f);

        RagdollController worker = EngineObject.FindObjectsOfType<RagdollController>().Single();
        // One burning limb is enough, as which part meets the fire depends on how the worker lies.
        Assert.Contains(worker.GetComponentsInChildren<RagdollBodyPart>(), p => p.firebodyPart);
        SceneObject crate = SceneObject.Find("Burning Crate")!;
        Assert.True(crate.GetComponent<ActionManager>()!.isBurnt);
        Assert.Single(crate.GetComponentsInChildren<ResetRagDollFire>());

        // The rows behind stay out of it.
        Assert.All(SceneObject.Find("Props Showcase")!.GetComponent<PropShowcase>()!.props, p => Assert.False(p.GetComponent<ActionManager>()!.isBurnt));
        Assert.Empty(f.Errors);
    }
}
