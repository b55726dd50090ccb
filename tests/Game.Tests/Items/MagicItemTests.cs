/*
 * Checks the special items: that they can be held, switched and spawned from the catalogue, and
 * what the swords, magnet and staff do to the objects around them or to themselves. Some tests
 * load an item's template, which must be registered first; others build a bare item from
 * components, so that distances and settings are known numbers. Typically a test switches the
 * item, runs the game loop for a set time and reads the result. Timed effects are checked shortly
 * before and after they are due, such as at 1.9 and 2.1 s for the magnet's release.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Content;
using Game.Damage;
using Game.Items;
using Game.Ragdoll;
using Game.Tests.Ragdoll;
using Game.UI;
using Game.World;

namespace Game.Tests.Items;

public class SpecialItemTests
{
    /// <summary>
    /// T may be the base class SpecialItem, which lets one test take items of different kinds. A
    /// missing template throws with its name instead of failing later on a null.
    /// </summary>
    private static T Spawn<T>(string name, Vector3 at)
        where T : SpecialItem
    {
        SceneObject template = Resources.Load(Catalogue.ItemTemplatePrefix + name) ?? throw new InvalidOperationException("no template " + name);
        return EngineObject.Instantiate(template, at, Quaternion.Identity).GetComponent<T>()!;
    }

    /// <summary>
    /// The item is spawned right at the worker's grab point, so that GrabItem finds it there.
    /// Templates must be registered before the call.
    /// </summary>
    private static (RagdollController Worker, T Item) Held<T>(RagdollScene scene, string name, float x)
        where T : SpecialItem
    {
        RagdollController worker = scene.Spawn("Worker", x);
        T item = Spawn<T>(name, worker.grabItemController!.point!.position);
        worker.grabItemController.GrabItem();
        return (worker, item);
    }

    [Theory]
    [InlineData("FireSword")]
    [InlineData("HeartSword")]
    [InlineData("WukongStaff")]
    [InlineData("Magnet")]
    [InlineData("LightningGun")]
    [InlineData("Thunderbolt")]
    public void AHeldItemStaysInTheHandWithoutTearingItsHolder(string name)
    {
        using var scene = new RagdollScene(0.02f);
        MagicItemTemplates.Register();
        (RagdollController worker, SpecialItem item) = Held<SpecialItem>(scene, name, 0f);

        // 60 frames of 0.02 s are 1.2 s, time in which an item straining at the hand would show as
        // a dead holder.
        scene.Run.Step(60);

        Assert.Same(worker, item.RagdollController);
        Assert.False(worker.isDead);

        // The spawn's size marker is the root's first box and never collides; the activate action switches the item.
        Assert.False(item.GetComponents<BoxCollider>()[0].enabled);
        Assert.Same(item.GetComponent<GrabableItem>(), item.GrabableItem);
        ActiveAction action = item.GetComponent<ActiveAction>()!;
        // One persistent listener per event: with none the action would not reach the item, with
        // two it would call twice.
        Assert.Equal(1, action.onActiveState.PersistentCount);
        Assert.Equal(1, action.onInactiveState.PersistentCount);
    }

    [Fact]
    public void TheFireSwordSetsALimbItFallsOnAlight()
    {
        using var f = new GameFixture(0.02f);
        MagicItemTemplates.Register();
        EffectTemplates.Register();
        EffectTemplates.CreateManager(2);
        RagdollController target = TestRagdolls.Flat(1);
        RagdollBodyPart limb = target.bodyParts[0];
        // The limb is pinned, so the sword falling from 1.5 above meets it where it was placed.
        limb.rb!.isKinematic = true;
        FireSword sword = Spawn<FireSword>("FireSword", limb.transform.position + new Vector3(0f, 1.5f, 0f));

        // Stops as soon as the limb burns; 200 frames, or 4 s, is the limit for the fall.
        Assert.True(f.Run.StepUntil(() => limb.firebodyPart, 200));
        Assert.NotNull(sword.currentCol);
    }

    [Fact]
    public void SwitchingTheStaffsActionGrowsItAndSwitchingAgainShrinksIt()
    {
        using var f = new GameFixture(0.02f);
        MagicItemTemplates.Register();
        WukongStaff staff = Spawn<WukongStaff>("WukongStaff", new Vector3(0f, 3f, 0f));
        staff.GetComponent<Rigidbody>()!.isKinematic = true;
        f.Run.Step();
        ActiveAction action = staff.GetComponent<ActiveAction>()!;

        action.Action();
        // Growing takes time, and 1.1 s is long enough for it to end.
        f.Run.StepSeconds(1.1f);
        Assert.Equal(MagicItemTemplates.StaffGrowth, staff.Items!.localScale.Y, 3);

        action.Action();
        f.Run.StepSeconds(1.1f);
        Assert.Equal(1f, staff.Items!.localScale.Y, 3);
    }
}

public class HeartSwordTests
{
    /// <summary>
    /// Built while inactive, so attachPoint and the damage are set before activation. The tip lies
    /// at the sword's own position, so distances from the tip are distances from the sword.
    /// </summary>
    private static HeartSword Sword(Vector3 at, int damage = 3)
    {
        var so = new SceneObject("Heart Sword");
        so.transform.position = at;
        so.SetActive(false);
        HeartSword sword = so.AddComponent<HeartSword>();
        var tip = new SceneObject("Tip", so.transform);
        sword.attachPoint = tip.transform;
        sword.damageOverTime = damage;
        so.SetActive(true);
        return sword;
    }

    /// <summary>
    /// Without bodyPart the object is just a named collider, to show that the name alone is not
    /// enough.
    /// </summary>
    private static SceneObject Limb(string name, Vector3 at, bool bodyPart)
    {
        var so = new SceneObject(name);
        so.transform.position = at;
        so.AddComponent<BoxCollider>().size = new Vector3(0.3f);
        if (bodyPart)
        {
            so.AddComponent<RagdollBodyPart>().maxHealthData = [50f];
        }

        return so;
    }

    /// <summary>
    /// Names must match exactly. Side counts, so L_foot and R_upper_arm get no rope, and case
    /// counts, so "chest" gets none. The last row has a fitting name but no body part.
    /// </summary>
    [Theory]
    [InlineData("Chest", true, true)]
    [InlineData("Head", true, true)]
    [InlineData("L_upper_arm", true, true)]
    [InlineData("R_foot", true, true)]
    [InlineData("L_foot", true, false)]
    [InlineData("R_upper_arm", true, false)]
    [InlineData("chest", true, false)]
    [InlineData("Chest", false, false)]
    public void OnlyTheFourNamedBodyPartsGetARope(string name, bool bodyPart, bool tied)
    {
        using var f = new GameFixture(0.02f);
        HeartSword sword = Sword(Vector3.Zero);
        SceneObject limb = Limb(name, new Vector3(2f, 0f, 0f), bodyPart);

        sword.ActiveItems();
        f.Run.Step(60);

        Assert.Equal(tied, sword.Ropes.Any(r => r.target == limb.transform));
    }

    [Fact]
    public void TheHolderIsLeftAloneAnotherRagdollIsTiedOnceAndALimbOutOfReachIsCut()
    {
        using var scene = new RagdollScene(0.02f);
        MagicItemTemplates.Register();
        RagdollController holder = scene.Spawn("Worker", 0f);
        // The holder's limbs carry the same names as this worker's, so they have to be left out by
        // their RagdollController.
        RagdollController other = scene.Spawn("Worker", 2f);
        SceneObject template = Resources.Load(Catalogue.ItemTemplatePrefix + "HeartSword")!;
        HeartSword sword = EngineObject.Instantiate(template, holder.grabItemController!.point!.position, Quaternion.Identity).GetComponent<HeartSword>()!;
        holder.grabItemController.GrabItem();
        scene.Run.Step();

        sword.ActiveItems();
        // Switching on twice must not tie a limb twice, neither in the list nor by leaving a
        // second live line.
        sword.ActiveItems();

        string[] tied = [.. sword.Ropes.Select(r => r.target!.sceneObject.name).Order(StringComparer.Ordinal)];
        Assert.Equal(["Chest", "Head", "L_upper_arm", "R_foot"], tied);
        Assert.All(sword.Ropes, r => Assert.Same(other, r.targetBodyPart!.RagdollController));
        Assert.Equal(4, sword.Ropes.Select(r => r.lineRenderer).Where(l => l.IsAlive()).Distinct().Count());

        // Once a limb is farther than the reach, its rope goes in that frame.
        sword.radius = Vector3.Distance(sword.attachPoint!.position, sword.Ropes[0].target!.position) - 0.01f;
        scene.Run.Step();
        Assert.True(sword.Ropes.Count < 4);

        sword.DeActiveItems();
        // No frame runs in between: switching off clears the ropes at once.
        Assert.Empty(sword.Ropes);
    }

    [Fact]
    public void ARopeDrainsOncePerSecondOfGameTimeAndNotAtTimeScaleZero()
    {
        using var f = new GameFixture(0.02f);
        HeartSword sword = Sword(Vector3.Zero, damage: 3);
        RagdollBodyPart part = Limb("Head", new Vector3(1f, 0f, 0f), true).GetComponent<RagdollBodyPart>()!;
        int hits = 0;
        part.onTakeDamage.AddListener(() => hits++);
        sword.ActiveItems();

        // The checks fall at 0.9, 1.1 and 2.1 s. Staying 0.1 s clear of the whole seconds keeps
        // the rounding of summed 0.02 s frames from moving a drain to the wrong side.
        f.Run.StepSeconds(0.9f);
        Assert.Equal(0, hits);
        f.Run.StepSeconds(0.2f);
        Assert.Equal(1, hits);
        f.Run.StepSeconds(1f);
        Assert.Equal(2, hits);

        Time.timeScale = 0f;
        f.Run.StepSeconds(3f);
        Assert.Equal(2, hits);
    }

    [Fact]
    public void ATargetThatLosesItsBodyPartIsSkippedNotDereferenced()
    {
        using var f = new GameFixture(0.02f);
        HeartSword sword = Sword(Vector3.Zero);
        SceneObject limb = Limb("Chest", new Vector3(1f, 0f, 0f), true);
        sword.ActiveItems();
        // The limb itself stays, so the rope keeps its target but has no body part left to damage.
        // The 1.5 s below run past the first drain, due at 1 s.
        EngineObject.Destroy(limb.GetComponent<RagdollBodyPart>()!);

        f.Run.StepSeconds(1.5f);

        Assert.Empty(f.Errors);
        Assert.Single(sword.Ropes);
    }
}

public class MagnetTests
{
    /// <summary>
    /// Kinematic and without gravity, so the magnet holds its place; the test that needs it free
    /// resets both flags.
    /// </summary>
    private static Magnet MagnetAt(Vector3 at)
    {
        var so = new SceneObject("Magnet");
        so.transform.position = at;
        so.AddComponent<BoxCollider>().size = new Vector3(0.3f);
        Rigidbody rb = so.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        return so.AddComponent<Magnet>();
    }

    // A free body; with two colliders, the second sits on a child.
    private static Rigidbody Body(Vector3 at, bool twoColliders = false)
    {
        var so = new SceneObject("Body");
        so.transform.position = at;
        so.AddComponent<BoxCollider>().size = new Vector3(0.2f);
        if (twoColliders)
        {
            var part = new SceneObject("Part", so.transform);
            part.transform.localPosition = new Vector3(0f, 0.3f, 0f);
            part.AddComponent<BoxCollider>().size = new Vector3(0.2f);
        }

        // The rigidbody sits on the parent, so both boxes belong to one body, which a search by
        // collider can meet twice.
        return so.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Both flags have to hold; a body that has lost either one counts as let go.
    /// </summary>
    private static bool Caught(Rigidbody body) => body.isKinematic && !body.useGravity;

    [Fact]
    public void ACatchPullsEachBodyOnceThenThrowsThemAwayAfterItsDuration()
    {
        using var f = new GameFixture(0.02f);
        Magnet magnet = MagnetAt(new Vector3(0f, 5f, 0f));
        Rigidbody left = Body(new Vector3(-3f, 5f, 0f), twoColliders: true);
        Rigidbody right = Body(new Vector3(4f, 5f, 0f));
        magnet.moveSpeed = 1f;
        magnet.listIgnoreName.Add("Ignored");
        Rigidbody ignored = Body(new Vector3(0f, 3f, 0f));
        ignored.sceneObject.name = "Ignored";
        f.Run.Step();

        magnet.ActiveItems();
        // Three bodies are near. The left one counts once despite its two colliders, and the
        // ignored one is left out by name although it is the nearest.
        Assert.Equal(2, magnet.attractedObjects.Count);
        Assert.True(Caught(left) && Caught(right));
        Assert.False(Caught(ignored));
        Assert.False(magnet.GetComponent<Rigidbody>()!.useGravity || !magnet.GetComponent<Rigidbody>()!.isKinematic);

        f.Run.StepSeconds(0.2f);
        Assert.Equal(-2.8f, left.position.X, 1);
        f.Run.StepSeconds(1.7f);
        // 1.9 s have passed here and 2.1 s at the next check, which brackets the 2 s that a catch
        // lasts.
        Assert.True(magnet.isAttracting);

        f.Run.StepSeconds(0.2f);
        Assert.False(magnet.isAttracting);
        Assert.Empty(magnet.attractedObjects);
        Assert.False(Caught(left) || Caught(right));
        // 15 away from the magnet on 1 kg, the one constant push of the release.
        Assert.Equal(15f, right.velocity.X, 0);
        Assert.Equal(-15f, left.velocity.X, 0);
    }

    // A magnet free on a floor, its catches carried into it: it stays where it lies, and once they are thrown off
    // they collide with it again.
    [Fact]
    public void WhatTheMagnetCarriesIntoItselfDoesNotShoveItAndCollidesWithItAgainOnceThrownOff()
    {
        using var f = new GameFixture(0.02f);
        var floor = new SceneObject("Floor");
        // Puts the floor's top at 0, so the 0.3 box of the magnet at 0.15 and the 0.2 boxes at 0.1
        // start out resting on it.
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 4f);
        Magnet magnet = MagnetAt(new Vector3(0f, 0.15f, 0f));
        Rigidbody self = magnet.GetComponent<Rigidbody>()!;
        self.isKinematic = false;
        self.useGravity = true;
        Rigidbody left = Body(new Vector3(-2f, 0.1f, 0f));
        Rigidbody right = Body(new Vector3(1.5f, 0.1f, 0f), twoColliders: true);
        f.Run.StepSeconds(0.5f);
        // Taken after half a second of settling, so the tolerance below measures the catch and the
        // throw alone.
        Vector3 start = magnet.transform.position;

        magnet.ActiveItems();
        f.Run.StepSeconds(2.1f);

        Assert.False(magnet.isAttracting);
        Assert.True(Vector3.Distance(start, magnet.transform.position) < 0.2f, "the magnet was shoved to " + magnet.transform.position);
        f.Run.StepSeconds(1f);
        Collider own = magnet.GetComponent<Collider>()!;
        // Ignoring is set per pair of colliders, so the child's box has to be restored along with
        // the main ones.
        Assert.All(new[] { left, right }.SelectMany(b => b.GetComponentsInChildren<Collider>()), c => Assert.False(Physics.GetIgnoreCollision(c, own)));
    }

    // The special items scene: its magnet stays on its post through two catches and pulls in crates only.
    [Fact]
    public void TheShowcasesMagnetKeepsToItsPostAndCatchesNoCharacter()
    {
        using var fx = new GameFixture(1f / 60f);
        GameScenes.Register();
        SceneManager.LoadScene(MagicItemShowcase.BuildIndex);
        fx.Run.Step(3);
        Magnet magnet = EngineObject.FindObjectsOfType<Magnet>().Single();
        Vector3 start = magnet.transform.position;
        bool caughtLimb = false;
        // A release empties attractedObjects, so limbs are looked for after each frame and a find
        // is kept by |=. One look at the end could miss an earlier catch.
        for (float end = Time.time + 5f; Time.time < end;)
        {
            fx.Run.Step();
            caughtLimb |= magnet.attractedObjects.Any(b => b.IsAlive() && b.GetComponent<RagdollBodyPart>() is not null);
        }

        Assert.True(Vector3.Distance(start, magnet.transform.position) < 0.2f, "the magnet went from " + start + " to " + magnet.transform.position);
        Assert.False(caughtLimb, "the magnet caught a character's limb");
    }

    [Fact]
    public void SwitchingOnAgainLetsGoOfTheFirstCatchAndTheNewCatchRunsItsWholeTime()
    {
        using var f = new GameFixture(0.02f);
        Magnet magnet = MagnetAt(Vector3.Zero);
        Rigidbody first = Body(new Vector3(2f, 0f, 0f));
        f.Run.Step();
        magnet.ActiveItems();
        f.Run.StepSeconds(1f);

        // The first body is carried away out of reach, a second one comes in.
        magnet.moveSpeed = 0f;
        first.position = new Vector3(50f, 0f, 0f);
        Rigidbody second = Body(new Vector3(-2f, 0f, 0f));
        f.Run.Step();
        magnet.ActiveItems();

        Assert.False(Caught(first));
        Assert.True(Caught(second));
        // The first catch would end 1 s from here. Still holding at 1.5 s and free at 2.1 s shows
        // that the old timer is gone and the new one runs its full 2 s.
        f.Run.StepSeconds(1.5f);
        Assert.True(Caught(second));
        f.Run.StepSeconds(0.6f);
        Assert.False(Caught(second));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMagnetSwitchedOffOrRemovedMidCatchLetsItsBodiesGo(bool destroy)
    {
        using var f = new GameFixture(0.02f);
        Magnet magnet = MagnetAt(Vector3.Zero);
        Rigidbody body = Body(new Vector3(2f, 0f, 0f));
        f.Run.Step();
        magnet.ActiveItems();
        f.Run.StepSeconds(0.5f);

        if (destroy)
        {
            EngineObject.Destroy(magnet.sceneObject);
        }
        else
        {
            magnet.enabled = false;
        }

        // Runs past the 2 s end of the catch, so a timer still acting for a removed magnet would
        // show up in Errors.
        f.Run.StepSeconds(3f);

        Assert.False(Caught(body));
        Assert.Empty(f.Errors);
    }
}

public class WukongStaffTests
{
    [Fact]
    public void ItGrowsAndShrinksBackToTheGrowingPartsOwnStartingScale()
    {
        using var f = new GameFixture(0.02f);
        var so = new SceneObject("Staff");
        var part = new SceneObject("Growing", so.transform);
        // A starting scale of 2 tells a return to the part's own scale from a return to 1.
        part.transform.localScale = new Vector3(2f);
        WukongStaff staff = so.AddComponent<WukongStaff>();
        // Set after the component was added, so the part's starting scale can be read from here
        // on; a frame runs before growth begins.
        staff.Items = part.transform;
        staff.TargetScaleUp = new Vector3(2f, 5f, 2f);
        f.Run.Step();

        staff.ActiveItems();
        f.Run.StepSeconds(1.1f);
        Assert.Equal(new Vector3(2f, 5f, 2f), part.transform.localScale);

        staff.DeActiveItems();
        f.Run.StepSeconds(1.1f);
        Assert.Equal(new Vector3(2f), part.transform.localScale);
        // The root carries the growing part, and its own scale must stay untouched.
        Assert.Equal(Vector3.One, so.transform.localScale);
    }
}

public class SpecialItemCatalogueTests
{
    [Fact]
    public void TheCatalogueSpawnsTheFireSwordInTheSandboxAndNamesATemplateForEverySpecialItem()
    {
        using var fx = new GameFixture();
        GameScenes.Register();
        SceneManager.LoadScene((int)Game.Frame.SceneName.Sandbox);
        fx.Run.Step(3);

        ItemData[] entries = [.. Catalogue.Categories.SelectMany(c => c.subCategoryItems).SelectMany(r => r.datas)];
        // Single fails on a name that is missing and on one listed twice; the ?. lets the search
        // pass over entries without a template.
        Assert.All(MagicItemTemplates.Names, name =>
            Assert.NotNull(entries.Single(e => e.GetTemplate()?.name == name).GetTemplate()!.GetComponent<SpecialItem>()));

        int melee = Catalogue.Categories.ToList().IndexOf(Catalogue.Melee);
        // The order matters: open the panel, select its first entry, then spawn, which places the
        // selected item.
        UIItemPanelManager.Instance!.OpenPanel(melee);
        fx.Run.Step(1);
        UIItemPanelManager.Instance.OnSelectedItem(melee, 0);
        SpawnManager.Instance!.Spawn(new Vector3(2f, 3f, 0f));
        fx.Run.Step(5);

        SceneObject spawned = SpawnManager.Instance.spawnedObj[^1].obj;
        Assert.NotNull(spawned.GetComponent<FireSword>());
        Assert.Empty(fx.Errors);
    }
}
