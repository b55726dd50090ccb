/*
 * Tests when a gun may fire, which way it kicks and aims, and what its projectiles do to the
 * things they meet. The gun tests build one with MakeGun or copy a catalogue template, and count
 * shots through onFire; the projectile tests launch a Bullet or a LightBallBullet with Fire along
 * +x from x = -2 into objects placed near the origin. Both helpers need the GameFixture made
 * first, since that resets the engine. Several checks find spawned copies by the start of their
 * name, so the names "Shot" and "Impact" are part of how the tests work.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Content;
using Game.Damage;
using Game.Items;
using Game.Ragdoll;

namespace Game.Tests.Items;

public sealed class GunTests
{
    /// <summary>
    /// Cooldown in seconds between shots. The waits below are worked out from it, so a change here
    /// means checking them again.
    /// </summary>
    private const float Rate = 0.25f;

    // A gun at the origin whose muzzle faces +x, shooting a plain marked projectile; its shots are counted.
    private static (Gun Gun, Func<int> Shots) MakeGun()
    {
        var root = new SceneObject("Gun");
        // A quarter turn about y carries the local forward axis from +z to +x, so the muzzle at
        // local z = 0.4 stands at world x = 0.4.
        root.transform.rotation = MathEx.Euler(0f, 90f, 0f);
        root.AddComponent<Rigidbody>().useGravity = false;
        root.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.3f, 0.6f);
        var child = new SceneObject("Sight", root.transform);
        child.AddComponent<BoxCollider>().size = new Vector3(0.1f);
        var muzzle = new SceneObject("Muzzle", root.transform);
        muzzle.transform.localPosition = new Vector3(0f, 0f, 0.4f);

        SceneObject shot = SceneObject.CreateTemplate("Shot");
        shot.AddComponent<SphereCollider>().radius = 0.05f;
        // This child makes the shot a projectile with two colliders. It is a box because shots are
        // counted by their SphereCollider: its name also starts with "Shot", so a sphere here
        // would count each shot twice.
        new SceneObject("Shot Part", shot.transform).AddComponent<BoxCollider>().size = new Vector3(0.05f);

        Gun gun = root.AddComponent<Gun>();
        gun.fireRate = Rate;
        gun.bullet = shot;
        gun.spawnPoint = muzzle.transform;
        int shots = 0;
        gun.onFire.AddListener(() => shots++);
        // The count is returned as a function because it goes on rising after the tuple is made; a
        // plain int would stay at 0.
        return (gun, () => shots);
    }

    public static TheoryData<string, int> CooldownCases() => new()
    {
        // what is done to a gun that is ready, and the shots that leave
        { "two pulls in one frame", 1 },
        { "a pull exactly at the cooldown", 0 },
        { "pulls while the time scale is 0, after a shot", 1 },
        { "the same pulls once time runs again", 2 },
        { "auto-fire for a second", 4 },
        { "auto-fire for a second after a stop", 0 },
        { "a pull after a stop", 1 },
    };

    [Theory]
    [MemberData(nameof(CooldownCases))]
    public void The_cooldown_lets_one_shot_leave_per_fire_rate_of_game_time(string what, int expected)
    {
        using var f = new GameFixture();
        (Gun gun, Func<int> shots) = MakeGun();
        // Twice the fire rate, so the gun is ready whatever cooldown it starts with, up to half a
        // second.
        f.Run.StepSeconds(0.5f);
        switch (what)
        {
            case "two pulls in one frame":
                // Both pulls see the same Time.time, so the cooldown set by the first refuses the
                // second.
                gun.Fire();
                gun.Fire();
                break;
            case "a pull exactly at the cooldown":
                // Puts the end of the cooldown at exactly this moment. The expected 0 shows that
                // the clock must have gone past it; reaching it is not enough.
                gun.currentCooldown = Time.time;
                gun.Fire();
                break;
            case "pulls while the time scale is 0, after a shot":
            case "the same pulls once time runs again":
                gun.Fire();
                // With a time scale of 0 the 60 steps add no game time, so the cooldown from the
                // first shot never ends, however many frames go by.
                Time.timeScale = 0f;
                for (int i = 0; i < 60; i++)
                {
                    f.Run.Step();
                    gun.Fire();
                }

                if (what.StartsWith("the same", StringComparison.Ordinal))
                {
                    Time.timeScale = 1f;
                    // 0.3 s of game time outlasts the 0.25 s cooldown, so the last pull gives the
                    // second shot.
                    f.Run.StepSeconds(Rate + 0.05f);
                    gun.Fire();
                }

                break;
            case "auto-fire for a second":
                gun.SetAutoFire(true);
                // One shot leaves at the start and one after each 0.25 s or a frame more, so the
                // fourth comes at about 0.8 s and a fifth would come after 1 s. The window ends
                // between the two.
                f.Run.StepSeconds(0.95f);
                break;
            case "auto-fire for a second after a stop":
                // After ForceStop, turning auto-fire on gives no shots, while the next case shows
                // that a direct Fire still gives one: the stop holds back auto-fire alone.
                gun.ForceStop();
                gun.SetAutoFire(true);
                f.Run.StepSeconds(0.95f);
                break;
            case "a pull after a stop":
                gun.ForceStop();
                gun.SetAutoFire(true);
                gun.Fire();
                break;
        }

        Assert.Equal(expected, shots());
        // Counts the copies in the scene too, so an event without a projectile, or a projectile
        // without an event, fails. The template is not found by this search, or the rows that
        // expect 0 could not pass.
        Assert.Equal(expected, EngineObject.FindObjectsOfType<SphereCollider>().Count(c => c.sceneObject.name.StartsWith("Shot", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_gun_with_a_target_kicks_back_against_its_muzzle_before_it_turns_and_its_shot_passes_through_the_gun_alone()
    {
        using var f = new GameFixture();
        (Gun gun, _) = MakeGun();
        var target = new SceneObject("Target");
        // Straight above the gun, at right angles to where the muzzle points at first, so a kick
        // along the old direction and one along the new cannot be confused.
        target.transform.position = new Vector3(0f, 5f, 0f);
        gun.target = target.transform;
        gun.shouldKickback = true;
        gun.kickBackForce = 2f;
        f.Run.StepSeconds(0.5f);
        gun.Fire();
        f.Run.Step(2);

        // Kicked along -x (where the muzzle pointed), not -y (where it points now).
        Vector3 v = gun.rb!.velocity;
        Assert.True(v.X < -0.5f && MathF.Abs(v.Y) < 0.05f, "kicked to " + v);
        // The dot product of two unit vectors is the cosine of the angle between them; above 0.999
        // means within about 2.6 degrees of straight up.
        Assert.True(Vector3.Dot(Vector3.UnitY, gun.transform.forward) > 0.999f, "faces " + gun.transform.forward);

        // The shot left the turned muzzle and ignores the gun's own colliders, not those of its children.
        SceneObject shot = EngineObject.FindObjectsOfType<SphereCollider>().Single(c => c.sceneObject.name.StartsWith("Shot", StringComparison.Ordinal)).sceneObject;
        Assert.True(Vector3.Dot(Vector3.UnitY, shot.transform.forward) > 0.999f, "the shot faces " + shot.transform.forward);
        Collider own = gun.GetComponent<BoxCollider>()!;
        Collider sight = gun.transform.Find("Sight")!.GetComponent<BoxCollider>()!;
        // Ignoring is set for a pair of colliders, so the sphere on the shot and the box on its
        // child are each checked against the gun. One pair left out would let the shot strike the
        // gun it leaves.
        foreach (Collider c in shot.GetComponentsInChildren<Collider>())
        {
            Assert.True(Physics.GetIgnoreCollision(own, c), c.sceneObject.name + " meets the gun");
            Assert.False(Physics.GetIgnoreCollision(sight, c), c.sceneObject.name + " passes through the gun's child");
        }
    }

    [Theory]
    [InlineData("Pistol")]
    [InlineData("Rifle")]
    [InlineData("LightBallGun")]
    public void A_catalogue_gun_fires_by_itself_while_its_attack_action_is_on_and_what_it_fired_ends_by_itself(string name)
    {
        using var f = new GameFixture();
        GunTemplates.Register();
        SceneObject root = SceneObject.Instantiate(Resources.Load(Catalogue.ItemTemplatePrefix + name)!, new Vector3(0f, 2f, 0f), MathEx.Euler(0f, 90f, 0f));
        // A kinematic body is moved by neither gravity nor kickback, so the gun keeps its place
        // for the whole test.
        root.GetComponent<Rigidbody>()!.isKinematic = true;
        Gun gun = root.GetComponent<Gun>()!;
        Assert.NotNull(root.GetComponent<GrabableItem>());
        Assert.NotNull(root.GetComponent<Game.World.ForwardOffset>());
        Assert.NotNull(root.GetComponent<Game.World.MyLeanDragJoint>());
        int shots = 0;
        gun.onFire.AddListener(() => shots++);
        f.Run.Step();

        AttackAction attack = root.GetComponent<ActionManager>()!.GetActionItem<AttackAction>()!;
        attack.Action();
        f.Run.StepSeconds(1f);
        // One shot of slack each way, as shots fall on whole frames. At a fire rate of 0.25, for
        // example, 3 to 5 shots in the second are accepted.
        Assert.InRange(shots, (int)(1f / gun.fireRate) - 1, (int)(1f / gun.fireRate) + 1);
        // The same action is a switch: the first call turned the fire on and this one turns it
        // off.
        attack.Action();
        int after = shots;
        f.Run.StepSeconds(1f);
        Assert.Equal(after, shots);

        // The last shot left before this wait began, so a light ball has had its full lifetime by
        // the end of it, and a bullet must be gone by then as well.
        f.Run.StepSeconds(GunTemplates.LightBallLifetime);
        Assert.Empty(EngineObject.FindObjectsOfType<Bullet>());
        Assert.Empty(EngineObject.FindObjectsOfType<LightBallBullet>());
    }

    /// <summary>
    /// What stands in the projectile's way. MarkerWithoutBomb carries InfluentByDamage with no bomb
    /// to be found, which must pass without a blast and without an error.
    /// </summary>
    public enum Receiver
    {
        Limb,
        Breakable,
        SensitiveBomb,
        MarkerWithoutBomb,
    }

    /// <summary>
    /// Whole-number health takes the damage cut down, not rounded: 0.5 costs a Breakable nothing
    /// and 2.9 costs it 2, while a Limb loses the full 0.5. With ignoreDealDamage set, neither the
    /// health loss nor the bomb's blast happens.
    /// </summary>
    public static TheoryData<bool, Receiver, float, bool, float, bool> HitCases() => new()
    {
        // light ball?, what it hits, damage, ignoreDealDamage; the health lost, whether a bomb went off
        { false, Receiver.Limb, 0.5f, false, 0.5f, false },
        { false, Receiver.Breakable, 0.5f, false, 0f, false },
        { false, Receiver.Breakable, 2.9f, false, 2f, false },
        { false, Receiver.SensitiveBomb, 5f, false, 0f, true },
        { false, Receiver.MarkerWithoutBomb, 5f, false, 0f, false },
        { true, Receiver.MarkerWithoutBomb, 5f, false, 0f, false },
        { true, Receiver.Limb, 3f, false, 3f, false },
        { false, Receiver.Limb, 5f, true, 0f, false },
        { true, Receiver.SensitiveBomb, 5f, true, 0f, false },
    };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void A_projectile_damages_what_it_hits_and_the_receivers_above_it_and_sets_off_a_sensitive_bomb_there(
        bool lightBall, Receiver receiver, float damage, bool ignoreDealDamage, float lost, bool exploded)
    {
        using var f = new GameFixture();

        // The receiver sits on the hit body's parent, so it is found above the object the contact names.
        var holder = new SceneObject("Holder");
        var hit = new SceneObject("Hit", holder.transform);
        hit.AddComponent<Rigidbody>().useGravity = false;
        hit.AddComponent<BoxCollider>().size = new Vector3(0.6f);
        // Stays in place for the receivers that have no health, so their rows expect a loss of 0.
        Func<float> health = () => 0f;
        bool blasted = false;
        switch (receiver)
        {
            case Receiver.Limb:
                RagdollBodyPart part = holder.AddComponent<RagdollBodyPart>();
                part.maxHealthData = [100f];
                part.isOBRagdoll = true;
                health = () => 100f - part.currentHealth;
                break;
            case Receiver.Breakable:
                Destructible breakable = holder.AddComponent<Destructible>();
                breakable.health = 100;
                health = () => 100 - breakable.health;
                break;
            case Receiver.SensitiveBomb:
                Bomb bomb = holder.AddComponent<Bomb>();
                bomb.keepObj = true;
                bomb.onExlore.AddListener(() => blasted = true);
                // The marker sits on the object that is hit and the bomb on its parent, so the
                // bomb has to be looked for upward from the marker.
                hit.AddComponent<InfluentByDamage>();
                break;
            case Receiver.MarkerWithoutBomb:
                hit.AddComponent<InfluentByDamage>();
                break;
        }

        SceneObject fx = SceneObject.CreateTemplate("Impact");
        SceneObject projectile = Fire(lightBall, damage, ignoreDealDamage, fx);
        f.Run.Step(40);

        Assert.Equal(lost, health(), 3);
        Assert.Equal(exploded, blasted);
        Assert.Empty(f.Errors);
        // Only root objects count, so a copy attached to something else would not do as the impact
        // effect left in the scene.
        Assert.True(EngineObject.FindObjectsOfType<Transform>().Any(t => t.sceneObject.name.StartsWith("Impact", StringComparison.Ordinal) && t.parent is null), "no impact effect");
        // A bullet is used up by its first hit, while a light ball lives on after it. The expected
        // value is therefore the lightBall flag itself.
        Assert.Equal(lightBall, projectile.IsAlive());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_projectile_passes_through_other_triggers_and_ends_in_a_volume_of_the_bounds(bool lightBall)
    {
        using var f = new GameFixture();
        // The sensor lies between the start at x = -2 and the bounds volume, so a projectile that
        // stopped at any trigger would end here, near x = -1.
        Trigger("Sensor", new Vector3(-1f, 0f, 0f), "Untagged");
        Trigger("Outside", new Vector3(1f, 0f, 0f), Projectile.BoundsTag);
        SceneObject fx = SceneObject.CreateTemplate("Impact");
        SceneObject projectile = Fire(lightBall, 1f, false, fx);
        f.Run.Step(40);

        Assert.False(projectile.IsAlive(), "it flew on");
        Transform impact = Assert.Single(EngineObject.FindObjectsOfType<Transform>(), t => t.sceneObject.name.StartsWith("Impact", StringComparison.Ordinal) && t.parent is null);
        // The bounds volume begins at x = 0.8 and the sensor ends at x = -0.8. A limit of 0.4
        // tells the two apart and leaves room for the projectile's radius of 0.1.
        Assert.True(impact.position.X > 0.4f, "it ended at x = " + impact.position.X);

        static void Trigger(string name, Vector3 at, string tag)
        {
            var so = new SceneObject(name) { tag = tag };
            so.transform.position = at;
            BoxCollider box = so.AddComponent<BoxCollider>();
            box.size = new Vector3(0.4f, 2f, 2f);
            box.isTrigger = true;
        }
    }

    /// <summary>
    /// The size goes 1, 1.5, 2 for a growth of 0.5, so a limit of 1.75 is stepped over at the
    /// second contact. With 0.3 it goes 1.3, 1.6, 1.9, 2.2 and passes 2 at the fourth. A test for
    /// equality alone would miss both.
    /// </summary>
    public static TheoryData<float, float, int> GrowthCases() => new()
    {
        // growth per contact and the size at which it blows up, from a local scale of 1; the contact that does it
        { 0.5f, 2f, 2 },
        { 0.5f, 1.75f, 2 },
        { 0.1f, 2f, 10 },
        { 0.3f, 2f, 4 },
    };

    [Theory]
    [MemberData(nameof(GrowthCases))]
    public void A_light_ball_grows_at_each_contact_and_blows_up_once_it_reaches_its_full_size_also_when_a_step_passes_it(float step, float max, int explodingContact)
    {
        using var f = new GameFixture();
        var floor = new SceneObject("Floor");
        floor.transform.position = new Vector3(0f, -1f, 0f);
        // The box is 2 high and centred at y = -1, so the floor's top is at y = 0 and the drop
        // heights below are measured from it.
        floor.AddComponent<BoxCollider>().size = new Vector3(10f, 2f, 4f);
        SceneObject ball = Fire(lightBall: true, damage: 0f, ignoreDealDamage: false, fx: null);
        LightBallBullet light = ball.GetComponent<LightBallBullet>()!;
        light.scaleValue = new Vector3(step);
        light.maxScale = new Vector3(max);
        int blasts = 0;
        light.bomb!.onExlore.AddListener(() => blasts++);
        Rigidbody body = light.rb!;

        int contact = 0;
        // 14 is above the largest expected count, 10. A ball that never blows up leaves the loop
        // there and fails the check below instead of running for ever.
        while (ball.IsAlive() && contact < 14)
        {
            // Dropped onto the floor from just above it; then lifted off and left alone past the growth guard.
            float before = ball.transform.localScale.X;
            // The height rises with the ball's size so that it always starts clear of the floor:
            // at scale 1 the centre is at 0.5 and the underside, for a radius of 0.1, at 0.4.
            body.transform.position = new Vector3(0f, 0.3f + (0.2f * before), 0f);
            body.velocity = new Vector3(0f, -4f, 0f);
            contact++;
            // Stops at the first sign of a contact, either growth or the end of the ball, so that
            // one drop counts as one contact; after 30 steps it gives up.
            f.Run.StepUntil(() => !ball.IsAlive() || ball.transform.localScale.X > before, 30);
            if (ball.IsAlive())
            {
                Assert.Equal(before + step, ball.transform.localScale.X, 4);
                body.transform.position = new Vector3(0f, 4f, 0f);
                body.velocity = Vector3.Zero;
                // A contact within the guard time would not make the ball grow. Waiting slightly
                // longer than the guard lets the next drop count.
                f.Run.StepSeconds(LightBallBullet.GrowthGuardSeconds + 0.05f);
            }
        }

        Assert.False(ball.IsAlive(), "still growing at " + ball.transform.localScale);
        Assert.Equal(explodingContact, contact);
        Assert.Equal(1, blasts);
    }

    [Fact]
    public void Contacts_inside_the_growth_guard_still_damage_but_the_ball_grows_once()
    {
        using var f = new GameFixture(0.02f);

        // Three light breakable boxes in a row, 0.3 units apart: a heavy ball knocks them aside one after the other.
        List<Destructible> boxes = [];
        for (int i = 0; i < 3; i++)
        {
            var box = new SceneObject("Box " + i);
            box.transform.position = new Vector3(-1f + (0.3f * i), 0f, 0f);
            Rigidbody body = box.AddComponent<Rigidbody>();
            // The ball below weighs 5, which is 500 times as much, so each box barely slows it on
            // its way to the next.
            body.mass = 0.01f;
            body.useGravity = false;
            box.AddComponent<BoxCollider>().size = new Vector3(0.05f, 0.6f, 0.6f);
            Destructible d = box.AddComponent<Destructible>();
            d.health = 100;
            boxes.Add(d);
        }

        SceneObject ball = Fire(lightBall: true, damage: 1f, ignoreDealDamage: false, fx: null);
        // Fire returns before any step has run, so the mass, speed and sizes set here are in place
        // when the ball starts to move.
        ball.GetComponent<Rigidbody>()!.mass = 5f;
        LightBallBullet light = ball.GetComponent<LightBallBullet>()!;
        light.speed = 2500f;
        light.scaleValue = new Vector3(0.2f);
        light.maxScale = new Vector3(5f);
        var hits = new List<float>();
        foreach (Destructible d in boxes)
        {
            d.OnTakeDamage.AddListener(() => hits.Add(Time.time));
        }

        f.Run.StepUntil(() => hits.Count == 3, 30);
        Assert.Equal(3, hits.Count);
        // Checks the test's own set-up: if the hits were spread over more than the guard time, a
        // second growth would be right and the size check below would prove nothing.
        Assert.True(hits[2] - hits[0] < LightBallBullet.GrowthGuardSeconds, "the contacts spread over " + (hits[2] - hits[0]) + " s");
        Assert.All(boxes, d => Assert.Equal(99, d.health));
        // One growth of 0.2 from a scale of 1. Had each of the three contacts counted, it would be
        // 1.6.
        Assert.Equal(1.2f, ball.transform.localScale.X, 4);
    }

    // A bullet (or a light ball) 2 units left of the origin, flying right toward it.
    private static SceneObject Fire(bool lightBall, float damage, bool ignoreDealDamage, SceneObject? fx)
    {
        var so = new SceneObject(lightBall ? "Light Ball" : "Bullet");
        so.transform.position = new Vector3(-2f, 0f, 0f);
        so.transform.rotation = MathEx.Euler(0f, 90f, 0f);
        Rigidbody body = so.AddComponent<Rigidbody>();
        body.mass = 0.1f;
        body.useGravity = false;
        // Continuous detection sweeps the body along its path, so a small, fast projectile does
        // not jump over a thin box between two steps.
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        so.AddComponent<SphereCollider>().radius = 0.1f;
        if (lightBall)
        {
            Bomb bomb = so.AddComponent<Bomb>();
            LightBallBullet ball = so.AddComponent<LightBallBullet>();
            // The light ball is handed its body and its bomb here, as the growth test reads both
            // back from it. The bomb is its own, and goes off when the ball reaches maxScale.
            ball.rb = body;
            ball.bomb = bomb;
            ball.speed = 40f;
            ball.damage = damage;
            ball.ignoreDealDamage = ignoreDealDamage;
            ball.impactFX = fx;
            ball.scaleValue = new Vector3(0.1f);
            ball.maxScale = new Vector3(3f);
        }
        else
        {
            Bullet bullet = so.AddComponent<Bullet>();
            bullet.speed = 40f;
            bullet.damage = damage;
            bullet.ignoreDealDamage = ignoreDealDamage;
            bullet.impactFX = fx;
        }

        return so;
    }
}
