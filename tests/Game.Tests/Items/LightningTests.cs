/*
 * Checks the lightning effects: the shape of a jagged line, a gun that strikes the colliders in
 * its list, the same gun built from its catalogue template, and the thunderbolt item. The bare gun
 * tests write colliders straight into gun.hits, step the game loop a known number of frames and
 * then read bolts, line renderers and health. A switched-on gun strikes once per frame, so
 * expected losses are frames times damage. Tests that need scene objects create their fixture
 * first, and register templates before loading them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Content;
using Game.Damage;
using Game.Items;
using Game.Ragdoll;
using Game.Tests.Ragdoll;

namespace Game.Tests.Items;

/// <summary>
/// Fill takes its random source as a parameter, so the first test can feed it known offsets and
/// check exact points. Draw is given none, so the second test checks bounds and how often the line
/// is hidden.
/// </summary>
public class JaggedLineTests
{
    /// <summary>
    /// Columns are start, end, number of points and the offset expected on inner points. For the
    /// line to (3, 4, 0) the unit direction is (0.6, 0.8, 0) and the directions across are z and
    /// (0.8, −0.6, 0), so +0.5 and −0.5 along them add up to (−0.4, 0.3, 0.5).
    /// </summary>
    public static TheoryData<Vector3, Vector3, int, Vector3> Lines => new()
    {
        // Along x the first direction across is z and the second is −y: +J along z, −J along −y.
        { Vector3.Zero, new Vector3(4f, 0f, 0f), 5, new Vector3(0f, 0.5f, 0.5f) },

        // A slanted line: z first, then across the line in the plane.
        { Vector3.Zero, new Vector3(3f, 4f, 0f), 4, new Vector3(-0.4f, 0.3f, 0.5f) },

        // A vertical line and a line without length get no jitter.
        { new Vector3(1f, 2f, 0f), new Vector3(1f, 5f, 0f), 6, Vector3.Zero },
        { new Vector3(2f, 2f, 0f), new Vector3(2f, 2f, 0f), 4, Vector3.Zero },

        // Two points are the ends alone; one point stays at the start.
        { Vector3.Zero, new Vector3(0f, 0f, 3f), 2, Vector3.Zero },
        { new Vector3(1f, 1f, 0f), new Vector3(5f, 1f, 0f), 1, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void InnerPointsMoveAcrossTheLineByTheDrawnOffsetsAndTheEndsStayPut(Vector3 start, Vector3 end, int n, Vector3 innerOffset)
    {
        // The offsets in the table are worked out for this jitter; changing it means new table
        // values.
        const float j = 0.5f;
        var asked = new List<(float Min, float Max)>();
        bool high = false;

        // The offsets come in pairs: +J for the first direction, −J for the second.
        float Range(float min, float max)
        {
            asked.Add((min, max));
            // Flips before use, so the first call gives max and the second min, and each inner
            // point gets the same pair.
            high = !high;
            return high ? max : min;
        }

        var points = new Vector3[n];
        JaggedLine.Fill(points, start, end, j, Range);

        for (int i = 0; i < n; i++)
        {
            // With one point n − 1 is 0, so t is set to 0 instead of dividing. With n = 5 the
            // inner points lie at 0.25, 0.5 and 0.75.
            float t = n > 1 ? i / (float)(n - 1) : 0f;
            Vector3 straight = start + ((end - start) * t);
            Vector3 expected = i > 0 && i < n - 1 ? straight + innerOffset : straight;
            Assert.True(Vector3.Distance(expected, points[i]) < 1e-4f, "point " + i + ": " + points[i] + " instead of " + expected);
        }

        // Two draws per inner point: 6 for n = 5, none for n = 2 or 1, where Max keeps the count
        // from going below zero. The vertical line and the one without length still have to draw,
        // 8 and 4 times, though nothing moves.
        Assert.Equal(2 * Math.Max(n - 2, 0), asked.Count);
        Assert.All(asked, a => Assert.Equal((-j, j), a));
    }

    [Fact]
    public void ADrawnLineEndsOnItsPointsStaysWithinTheBoundAndIsHiddenInAboutOneRedrawInTen()
    {
        using var f = new GameFixture();
        GameRandom.InitState(7);
        LineRenderer line = new SceneObject("Line").AddComponent<LineRenderer>();
        // Starts empty and goes in by ref, so Draw can put a large enough array here and find it
        // again on the next redraw.
        Vector3[] scratch = [];
        Vector3 a = new(-2f, 1f, 0f), b = new(3f, 1f, 0f);
        int hidden = 0;
        for (int k = 0; k < 1000; k++)
        {
            JaggedLine.Draw(line, a, b, 15, 0.45f, ref scratch);
            hidden += line.enabled ? 0 : 1;
        }

        // From here on the shape of the last redraw is checked, whether or not that one was
        // hidden.
        Assert.Equal(15, line.positionCount);
        Assert.Equal(a, line.GetPosition(0));
        Assert.Equal(b, line.GetPosition(14));
        for (int i = 1; i < 14; i++)
        {
            Vector3 p = line.GetPosition(i);
            // The line runs along x at height 1, so the directions across it are y and z. Each is
            // bounded on its own; together they can reach about 0.64.
            Assert.InRange(MathF.Abs(p.Y - 1f), 0f, 0.45f);
            Assert.InRange(MathF.Abs(p.Z), 0f, 0.45f);
        }

        // One in ten of 1000 redraws is 100; the range leaves 40 either way.
        Assert.InRange(hidden, 60, 140);
    }
}

public class LightningGunTests
{
    private static readonly Vector3 Muzzle = new(0f, 1f, 0f);

    // A gun whose muzzle faces +x, with no volume of its own: the tests list what is inside by hand.
    private static LightningGun Gun()
    {
        // The object stays inactive until attachPoint is set, so code that runs on activation
        // finds the muzzle in place.
        var so = new SceneObject("Gun");
        so.SetActive(false);
        LightningGun gun = so.AddComponent<LightningGun>();
        var muzzle = new SceneObject("Muzzle", so.transform);
        muzzle.transform.position = Muzzle;
        // A quarter turn about y takes the forward axis from +z to +x.
        muzzle.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        gun.attachPoint = muzzle.transform;
        so.SetActive(true);
        return gun;
    }

    // A limb held in place by its joint to the world (a limb without its joint counts as torn off and dead).
    private static SceneObject Target(string name, Vector3 at)
    {
        var so = new SceneObject(name);
        so.transform.position = at;
        so.AddComponent<BoxCollider>().size = new Vector3(0.3f);
        // Kinematic, so the limb stays at the given position while frames run.
        so.AddComponent<Rigidbody>().isKinematic = true;
        so.AddComponent<ConfigurableJoint>();
        so.AddComponent<RagdollBodyPart>().maxHealthData = [50f];
        return so;
    }

    /// <summary>
    /// Lines already marked for destruction can still be found below the gun, so they are left out
    /// of the count.
    /// </summary>
    private static int LineObjects(LightningGun gun) =>
        gun.GetComponentsInChildren<LineRenderer>().Count(l => !l.sceneObject.IsDestroyPending);

    // Named sets of listed colliders: A has one, B two on the same object, C one on itself and one on a child.
    private static List<Collider> Listed(string names, Dictionary<string, Collider> all) =>
        [.. names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => all[n])];

    /// <summary>
    /// C's child has a transform of its own, half a unit above C, and so is a separate target. B's
    /// second box shares B's transform and is not.
    /// </summary>
    private static Dictionary<string, Collider> Colliders()
    {
        SceneObject a = Target("A", new Vector3(3f, 1f, 0f));
        SceneObject b = Target("B", new Vector3(4f, 1f, 0f));
        b.AddComponent<BoxCollider>().center = new Vector3(0f, 0.3f, 0f);
        SceneObject c = Target("C", new Vector3(5f, 1f, 0f));
        var child = new SceneObject("C child", c.transform);
        child.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        return new Dictionary<string, Collider>
        {
            ["A"] = a.GetComponent<Collider>()!,
            ["B1"] = b.GetComponents<Collider>()[0],
            ["B2"] = b.GetComponents<Collider>()[1],
            ["C"] = c.GetComponent<Collider>()!,
            ["Cc"] = child.AddComponent<BoxCollider>(),
        };
    }

    /// <summary>
    /// The second column counts distinct transforms, not entries: "C A Cc A" has four entries on
    /// three transforms, which makes three bolts and 15 lines.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("A", 1)]
    [InlineData("A A", 1)] // one collider that came in twice
    [InlineData("B1 B2", 1)] // two colliders on one transform
    [InlineData("C Cc", 2)] // colliders on two transforms of one object
    [InlineData("C A Cc A", 3)]
    public void EachDistinctTransformGetsABoltOfFiveLinesAndAnEmptyVolumeOneFreeBolt(string listed, int targets)
    {
        using var f = new GameFixture();
        LightningGun gun = Gun();
        Dictionary<string, Collider> all = Colliders();
        gun.hits.AddRange(Listed(listed, all));

        f.Run.Step();

        int bolts = Math.Max(targets, 1);
        Assert.Equal(bolts, gun.activeBolts.Count);
        Assert.All(gun.activeBolts, b => Assert.Equal(5, b.subLineRenderers.Count));
        Assert.Equal(bolts * 5, LineObjects(gun));
        Assert.All(gun.GetComponentsInChildren<LineRenderer>(), l => Assert.Equal("LightningLine", l.name));
        if (targets == 0)
        {
            // Straight ahead of the muzzle, ten units along its forward.
            Assert.Null(gun.activeBolts[0].targetTransform);
            Assert.True(Vector3.Distance(Muzzle + new Vector3(10f, 0f, 0f), gun.activeBolts[0].targetPosition) < 1e-4f);
        }
        else
        {
            // Distinct keeps the first occurrence of each transform, so the bolts have to follow
            // the order in which targets entered the list.
            Transform[] order = [.. gun.hits.Select(h => h.transform).Distinct()];
            Assert.Equal(order, gun.activeBolts.Select(b => b.targetTransform));
            Assert.All(gun.activeBolts, b => Assert.Equal(b.targetTransform!.position, b.targetPosition));
        }

        // Every line runs from the muzzle to its bolt's end.
        Assert.All(gun.activeBolts, b => Assert.All(b.subLineRenderers, l =>
        {
            Assert.Equal(Muzzle, l.GetPosition(0));
            // A line has 15 points, so index 14 is its far end.
            Assert.True(Vector3.Distance(b.targetPosition, l.GetPosition(14)) < 1e-4f);
        }));
    }

    [Theory]
    [InlineData("A C", "", 1, false)] // two bolts go, a new free bolt comes
    [InlineData("A", "", 1, true)] // the lone bolt is kept and aimed ahead
    [InlineData("A", "A", 1, true)]
    [InlineData("A C", "A", 1, true)]
    [InlineData("A", "A C", 2, true)]
    public void BoltsAreKeptWhileTheirTargetStaysAndMadeOnlyForNewOnes(string before, string after, int bolts, bool firstKept)
    {
        using var f = new GameFixture();
        LightningGun gun = Gun();
        Dictionary<string, Collider> all = Colliders();
        gun.hits.AddRange(Listed(before, all));
        f.Run.Step();
        // The bolt and one of its lines are held by reference, because a rebuilt bolt would look
        // the same in counts and positions.
        Lightning first = gun.activeBolts[0];
        LineRenderer firstLine = first.subLineRenderers[0];

        gun.hits.Clear();
        gun.hits.AddRange(Listed(after, all));
        f.Run.Step();

        Assert.Equal(bolts, gun.activeBolts.Count);
        Assert.Equal(firstKept, gun.activeBolts.Contains(first));
        Assert.Equal(firstKept, firstLine.IsAlive());
        // Going from "A C" to "A" takes the count from 10 to 5, so a dropped bolt must take its
        // lines with it.
        Assert.Equal(bolts * 5, LineObjects(gun));
        if (after.Length == 0)
        {
            Assert.True(Vector3.Distance(Muzzle + new Vector3(10f, 0f, 0f), gun.activeBolts[0].targetPosition) < 1e-4f);
        }
    }

    [Fact]
    public void AKeptFreeBoltNoLongerStrikesWhatLeftTheVolume()
    {
        using var f = new GameFixture();
        LightningGun gun = Gun();
        RagdollBodyPart limb = Target("A", new Vector3(3f, 1f, 0f)).GetComponent<RagdollBodyPart>()!;
        gun.hits.Add(limb.GetComponent<Collider>()!);
        f.Run.Step(3);
        gun.hits.Clear();
        f.Run.Step();
        // Read after the step that drops the target, so whatever that frame itself did to the limb
        // is already included.
        float left = limb.currentHealth;

        f.Run.Step(10);

        Assert.Null(gun.activeBolts[0].targetTransform);
        // The bolt outlives its target, so a reference to the limb left behind in it would show
        // here as lost health.
        Assert.Equal(left, limb.currentHealth);
    }

    [Fact]
    public void ALimbStruckForTenFramesLosesTenStrikesAndCatchesFireButNotWhileTheGameIsPaused()
    {
        using var f = new GameFixture();
        EffectTemplates.Register();
        EffectTemplates.CreateManager(4);
        LightningGun gun = Gun();
        // The bare gun comes switched on, as other tests use it. Switching it off first shows that
        // a listed limb loses nothing before ActiveItems.
        gun.enabledEffect = false;
        RagdollBodyPart limb = Target("Limb", new Vector3(3f, 1f, 0f)).GetComponent<RagdollBodyPart>()!;
        gun.hits.Add(limb.GetComponent<Collider>()!);
        f.Run.Step();
        Assert.Equal(50f, limb.currentHealth);

        gun.ActiveItems();
        f.Run.Step(10);
        // Ten frames cost ten times the damage. The comparison to four decimals also shows that
        // the fire takes no health of its own within these frames.
        Assert.Equal(50f - (10 * gun.damage), limb.currentHealth, 4);
        Assert.True(limb.firebodyPart);

        // Paused: the bolts still show but strike nothing.
        Time.timeScale = 0f;
        f.Run.Step(10);
        Assert.Equal(50f - (10 * gun.damage), limb.currentHealth, 4);
        Assert.Single(gun.activeBolts);

        // Switched off, the bolts go at the next frame.
        Time.timeScale = 1f;
        gun.DeActiveItems();
        f.Run.Step();
        Assert.Empty(gun.activeBolts);
        Assert.Equal(0, LineObjects(gun));
    }

    [Fact]
    public void AColliderDestroyedInsideIsDroppedAtTheNextStrikeAndTheGunKeepsStriking()
    {
        using var f = new GameFixture();
        LightningGun gun = Gun();
        SceneObject gone = Target("Gone", new Vector3(3f, 1f, 0f));
        RagdollBodyPart stays = Target("Stays", new Vector3(4f, 1f, 0f)).GetComponent<RagdollBodyPart>()!;
        gun.hits.Add(gone.GetComponent<Collider>()!);
        gun.hits.Add(stays.GetComponent<Collider>()!);
        f.Run.Step();

        // Leaves a dead reference as the first entry of hits, ahead of the limb that should go on
        // being struck.
        EngineObject.DestroyImmediate(gone.GetComponent<Collider>()!);
        float before = stays.currentHealth;
        f.Run.Step(2);

        Assert.Empty(f.Errors);
        Assert.Equal([stays.GetComponent<Collider>()!], gun.hits);
        Assert.Equal([stays.transform], gun.activeBolts.Select(b => b.targetTransform));
        // Both frames have to strike: a pass cut short by the dead entry would leave the loss at
        // one strike.
        Assert.Equal(before - (2 * gun.damage), stays.currentHealth, 4);
    }

    [Fact]
    public void AnObjectSwitchedOffInsideLosesTheListedColliderWhicheverOfItsCollidersCameIn()
    {
        using var f = new GameFixture();
        LightningGun gun = Gun();
        SceneObject limb = Target("Limb", new Vector3(3f, 1f, 0f));
        // The second box is listed, and twice, while the limb's first box is not in the list at
        // all. Clearing must therefore match the listed collider itself and remove both entries.
        Collider second = limb.AddComponent<BoxCollider>();
        gun.hits.Add(second);
        gun.hits.Add(second);
        f.Run.Step();
        float before = limb.GetComponent<RagdollBodyPart>()!.currentHealth;

        limb.SetActive(false);
        f.Run.Step();

        Assert.Empty(gun.hits);
        Assert.Equal(before, limb.GetComponent<RagdollBodyPart>()!.currentHealth);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachStrikeIsLoggedOnlyWhenAskedFor(bool logTicks)
    {
        using var f = new GameFixture();
        LightningGun gun = Gun();
        gun.logTicks = logTicks;
        gun.hits.Add(Target("Limb", new Vector3(3f, 1f, 0f)).GetComponent<Collider>()!);

        f.Run.Step(3);

        // The message ends in the struck object's name, so one limb over three frames gives three
        // equal messages.
        Assert.Equal(logTicks ? 3 : 0, f.Infos.Count(l => l == "Lightning tick on: Limb"));
    }

    [Fact]
    public void AStrikeDealsWholePointsToBreakableObjectsAndSetsOffADamageSensitiveBombAbove()
    {
        using var f = new GameFixture();
        LightningGun gun = Gun();
        // Breakable health is a whole number, so 2.9 is cut to 2 per strike and two strikes leave
        // 10 − 4 = 6. Rounding would take 3 each time and leave 4.
        gun.damage = 2.9f;
        var crate = new SceneObject("Crate");
        crate.AddComponent<Destructible>().health = 10;
        // The collider sits on a child and the Destructible on its parent, so a strike has to
        // search upwards. The first bomb is built the same way.
        var crateBox = new SceneObject("Box", crate.transform);
        var bomb = new SceneObject("Bomb");
        Bomb explosive = bomb.AddComponent<Bomb>();
        explosive.keepObj = true;
        explosive.exploreCount = 5;
        // With this component two strikes bring exploreCount from 5 down to 3; the dull bomb lacks
        // it and its count stays at 1.
        bomb.AddComponent<InfluentByDamage>();
        var bombBox = new SceneObject("Shell", bomb.transform);
        var dull = new SceneObject("Dull Bomb");
        Bomb dullBomb = dull.AddComponent<Bomb>();
        dullBomb.keepObj = true;
        gun.hits.Add(crateBox.AddComponent<BoxCollider>());
        gun.hits.Add(bombBox.AddComponent<BoxCollider>());
        gun.hits.Add(dull.AddComponent<BoxCollider>());

        f.Run.Step(2);

        Assert.Equal(10 - (2 * 2), crate.GetComponent<Destructible>()!.health);
        Assert.Equal(3, explosive.exploreCount);
        Assert.Equal(1, dullBomb.exploreCount);
        Assert.Empty(f.Errors);
    }
}

/// <summary>
/// Here the gun brings its own volume, so hits is filled while the game runs and not by the test.
/// </summary>
public class LightningTemplateTests
{
    [Fact]
    public void TheCataloguesGunIsSwitchedByItsActivateActionAndStrikesTheLimbsAheadButNotTheFloor()
    {
        using var scene = new RagdollScene(0.02f);
        MagicItemTemplates.Register();
        WorldTemplates.Register();
        SceneObject floor = SceneObject.Find("Floor")!;
        floor.layer = WorldTemplates.BoundLayer;
        RagdollController target = scene.Spawn("Worker", 4f);
        SceneObject template = Resources.Load(Catalogue.ItemTemplatePrefix + "LightningGun")!;
        LightningGun gun = EngineObject.Instantiate(template, new Vector3(0f, 1f, 0f), Quaternion.Identity).GetComponent<LightningGun>()!;
        gun.GetComponent<Rigidbody>()!.isKinematic = true;
        scene.Run.Step(5);

        Assert.False(gun.enabledEffect);
        Assert.Empty(gun.activeBolts);
        // The list fills while the gun is still off, so targets are known before it is switched
        // on.
        Assert.NotEmpty(gun.hits);
        Assert.All(gun.hits, h => Assert.NotNull(h.GetComponent<RagdollBodyPart>()));
        Assert.All(gun.hits, h => Assert.Same(target, h.GetComponent<RagdollBodyPart>()!.RagdollController));

        ActiveAction action = gun.GetComponent<ActiveAction>()!;
        // The same call switches the gun on here and off when it is repeated below.
        action.Action();
        scene.Run.Step(5);
        Assert.True(gun.enabledEffect);
        Assert.True(gun.activeEffect!.activeSelf);
        Assert.Equal(gun.hits.Select(h => h.transform).Distinct().Count(), gun.activeBolts.Count);
        Assert.Contains(target.bodyParts, p => p.currentHealth < p.maxHealth);

        action.Action();
        scene.Run.Step();
        Assert.False(gun.enabledEffect);
        Assert.False(gun.activeEffect!.activeSelf);
        Assert.Empty(gun.activeBolts);
    }

    [Fact]
    public void TheGunsFreeBoltRunsAlongItsBarrel()
    {
        using var f = new GameFixture();
        MagicItemTemplates.Register();
        SceneObject template = Resources.Load(Catalogue.ItemTemplatePrefix + "LightningGun")!;
        LightningGun gun = EngineObject.Instantiate(template, new Vector3(0f, 3f, 0f), Quaternion.Identity).GetComponent<LightningGun>()!;
        gun.GetComponent<Rigidbody>()!.isKinematic = true;
        gun.ActiveItems();
        f.Run.Step();

        // No target is listed, so this is the free bolt; its end minus the muzzle gives the
        // barrel's direction times ten.
        Vector3 ahead = gun.activeBolts.Single().targetPosition - gun.attachPoint!.position;
        Assert.Equal(10f, ahead.X, 3);
        Assert.Equal(0f, ahead.Y, 3);
        // The gun stands at x = 0, so the muzzle's world x is its distance along the barrel.
        Assert.True(gun.attachPoint.position.X > 0.3f, "the muzzle is not at the barrel's end");
    }
}

public class ThunderboltTests
{
    /// <summary>
    /// Copies the positions into a new array, so a snapshot keeps its values when the line is
    /// redrawn.
    /// </summary>
    private static Vector3[] Points(LineRenderer line) => [.. Enumerable.Range(0, line.positionCount).Select(line.GetPosition)];

    [Fact]
    public void ItsFiveLinesRunBetweenItsPointsAreRedrawnEvery0_05SecondsAndStandStillWhilePaused()
    {
        // Two frames of 0.025 s make one redraw.
        using var f = new GameFixture(0.025f);
        MagicItemTemplates.Register();
        SceneObject template = Resources.Load(Catalogue.ItemTemplatePrefix + "Thunderbolt")!;
        Thunderbolt bolt = EngineObject.Instantiate(template, new Vector3(0f, 3f, 0f), Quaternion.Identity).GetComponent<Thunderbolt>()!;
        bolt.GetComponent<Rigidbody>()!.isKinematic = true;
        f.Run.Step();

        Assert.Equal(5, bolt.Lines.Count);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "LightningLine_" + i), bolt.Lines.Select(l => l.name));
        Assert.All(bolt.Lines, l =>
        {
            Assert.Equal(20, l.positionCount);
            Assert.Equal(0.05f, l.widthMultiplier);
            Assert.Same(bolt.transform, l.transform.parent);
            Assert.True(Vector3.Distance(bolt.pointA!.position, l.GetPosition(0)) < 1e-5f);
            Assert.True(Vector3.Distance(bolt.pointB!.position, l.GetPosition(19)) < 1e-5f);
        });

        // Step to a redraw, then count frames to the next one.
        Vector3[][] shapes = [.. bolt.Lines.Select(Points)];
        // How far the redraw timer has run is not known here, so frames pass until the first line
        // changes, three at the most. A whole interval then lies ahead: its first frame must
        // change nothing and its second must change all five lines.
        for (int i = 0; i < 3 && Points(bolt.Lines[0]).SequenceEqual(shapes[0]); i++)
        {
            f.Run.Step();
        }

        shapes = [.. bolt.Lines.Select(Points)];
        f.Run.Step();
        Assert.Equal(shapes, bolt.Lines.Select(Points));
        f.Run.Step();
        Assert.All(bolt.Lines.Zip(shapes), p => Assert.NotEqual(p.Second, Points(p.First)));

        shapes = [.. bolt.Lines.Select(Points)];
        Time.timeScale = 0f;
        // Ten frames are 0.25 s, enough for five redraws if the timer ignored the time scale.
        f.Run.Step(10);
        Assert.Equal(shapes, bolt.Lines.Select(Points));

        // Switching does nothing; removing it takes its lines.
        bolt.GetComponent<ActiveAction>()!.Action();
        Time.timeScale = 1f;
        // Held before the destruction, to ask afterwards whether the line went with its parent.
        LineRenderer first = bolt.Lines[0];
        EngineObject.Destroy(bolt.sceneObject);
        f.Run.Step();
        Assert.False(first.IsAlive());
        Assert.Empty(f.Errors);
    }
}
