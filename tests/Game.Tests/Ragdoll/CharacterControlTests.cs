/*
 * Tests characters at two levels: full fighters instantiated from templates in a RagdollScene, and
 * bare controllers without a body in a plain GameFixture. Input, damage or a skill call goes in
 * through the controller, frames are stepped, and the result is read from the transform, the
 * animator state, the cooldowns and the events raised. The scene or fixture has to exist before a
 * character is made, and a bare controller is stepped once before its abilities are used. The last
 * test covers an area effect that lives no longer than its owner.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Game.Content;
using Game.Frame;
using Game.Items;
using Game.Ragdoll;
using Game.Tests.World;
using Game.World;

namespace Game.Tests.Ragdoll;

public sealed class CharacterControlTests
{
    /// <summary>
    /// A folder without a template throws with its name, so the failure does not show up later as a
    /// bare null.
    /// </summary>
    private static MyCharacterController Fighter(RagdollScene scene, string folder, Vector3 at)
    {
        SceneObject template = Resources.Load(Catalogue.CharacterTemplatePrefix + folder) ?? throw new InvalidOperationException("no template " + folder);
        SceneObject so = EngineObject.Instantiate(template, at, Quaternion.Identity);
        Assert.NotNull(scene);
        return so.GetComponent<MyCharacterController>()!;
    }

    /// <summary>A bare controller with abilities of the given cooldowns, no body: the move shifts its transform.</summary>
    private static MyCharacterController Bare(string name, Vector3 at, params float[] cooldowns)
    {
        var so = new SceneObject(name);
        // Kept inactive until skillData is filled, so the controller does not start without its
        // abilities. With no cooldowns given the list is empty and the character has nothing to
        // cast.
        so.SetActive(false);
        so.transform.position = at;
        MyCharacterController c = so.AddComponent<MyCharacterController>();
        c.skillData = [.. cooldowns.Select((cd, i) => new AbilityData { abilityName = name + i, cooldown = cd })];
        so.SetActive(true);
        return c;
    }

    [Theory]
    [MemberData(nameof(RagdollScene.Fighters), MemberType = typeof(RagdollScene))]
    public void A_fighter_spawned_in_the_air_falls_to_the_floor_walks_along_x_at_its_speed_turns_its_way_and_stops_when_dead(string folder)
    {
        using var scene = new RagdollScene();
        MyCharacterController c = Fighter(scene, folder, new Vector3(0f, 4f, 0f));
        var moves = new List<bool>();
        c.OnMoveStateChanged.AddListener(moves.Add);
        scene.Run.StepSeconds(2f);
        Assert.InRange(c.transform.position.Y, -0.05f, 0.1f);
        Assert.Equal(2, c.abilities.Count);
        Assert.All(c.abilities, a => Assert.NotNull(a.abilityData.icon));

        c.UpdateInput(1f);
        scene.Run.StepSeconds(1f);
        // The range around one second's walk at m_Speed leaves room for getting up to speed and
        // for frame rounding.
        Assert.InRange(c.transform.position.X, 0.8f * c.m_Speed, 1.1f * c.m_Speed);
        // The model looks along its own -x axis, so facing +x means that local -x turns into world
        // +x.
        Assert.True(Vector3.Distance(c.transform.TransformDirection(-Vector3.UnitX), Vector3.UnitX) < 1e-3f, "faces +x");
        Assert.Equal(CharacterAnimator.WALK, c.GetComponentInChildren<Engine.Animation.Animator>()!.currentStateName);

        c.UpdateInput(-1f);
        scene.Run.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(c.transform.TransformDirection(-Vector3.UnitX), -Vector3.UnitX) < 1e-3f, "faces −x");
        c.UpdateInput(0f);
        scene.Run.StepSeconds(0.5f);
        // The event reports starting and stopping only. Turning from 1 straight to -1 raises
        // nothing, hence one true and one false for three input changes.
        Assert.Equal([true, false], moves);
        Assert.Equal(CharacterAnimator.IDLE, c.GetComponentInChildren<Engine.Animation.Animator>()!.currentStateName);

        // Enough damage kills it: it lies down, no longer walks and cannot cast.
        c.GetComponent<Game.Damage.Destructible>()!.TakeDamage(1000);
        // Read after the fatal damage, so the comparison below covers just the second in which
        // input is given to a dead character.
        float x = c.transform.position.X;
        c.UpdateInput(1f);
        scene.Run.StepSeconds(1f);
        Assert.True(c.isDead);
        Assert.Equal(x, c.transform.position.X, 2);
        Assert.False(c.TriggerSkill(0));
        Assert.Equal("Die", c.GetComponentInChildren<Engine.Animation.Animator>()!.currentStateName);
    }

    public static TheoryData<string, float, bool> SkillCases() => new()
    {
        // case, the ability's cooldown, whether a second start right after the first is refused
        { "a cooling ability refuses", 2f, true },
        { "no cooldown is ready at once, without a NaN", 0f, false },
        { "a negative cooldown is ready at once", -1f, false },
        { "a cooldown that is not a number is ready at once", float.NaN, false },
    };

    [Theory]
    [MemberData(nameof(SkillCases))]
    public void Starting_an_ability_runs_its_cooldown_and_a_dead_or_casting_character_or_a_wrong_index_starts_nothing(string why, float cooldown, bool refusedAgain)
    {
        using var fx = new GameFixture();
        MyCharacterController c = Bare("Hero", Vector3.Zero, cooldown);
        var started = new List<int>();
        c.OnTriggerSkill.AddListener(started.Add);
        fx.Run.Step();

        // There is one ability, so -1 and 1 are the nearest indices on either side of the valid 0.
        Assert.False(c.TriggerSkill(-1));
        Assert.False(c.TriggerSkill(1));
        Assert.True(c.TriggerSkill(0), why);
        Ability a = c.abilities[0];
        // With a cooldown of 0, dividing the time left by the full time would be 0 / 0, which is
        // NaN; the rate must stay a number from 0 to 1 for these inputs too.
        Assert.True(float.IsFinite(a.cdRate) && a.cdRate is >= 0f and <= 1f, why + ": cdRate " + a.cdRate);
        Assert.Equal(refusedAgain, !c.TriggerSkill(0));
        Assert.Equal(0, c.currentAbilityIndex);

        // While an ability's animation plays nothing starts and no cooldown is touched.
        fx.Run.StepSeconds(3f);
        // The 3 s just stepped outlast the longest cooldown of 2 s, so a refusal now can come only
        // from the casting state.
        c.SetCastingAbility(true);
        float before = a.coolDown;
        Assert.False(c.TriggerSkill(0));
        Assert.Equal(before, a.coolDown);
        c.SetCastingAbility(false);

        c.OnDead();
        Assert.False(c.TriggerSkill(0));
        // The event fires once per accepted start. The list therefore holds one entry if the
        // repeat was refused and two if it was accepted, and nothing from the calls made while
        // casting or dead.
        Assert.Equal(refusedAgain ? [0] : [0, 0], started);
    }

    [Fact]
    public void A_cooldown_counts_down_in_game_time_and_its_rate_falls_from_1_to_0()
    {
        using var fx = new GameFixture();
        MyCharacterController c = Bare("Hero", Vector3.Zero, 2f);
        fx.Run.Step();
        c.TriggerSkill(0);
        Assert.Equal(1f, c.abilities[0].cdRate);
        fx.Run.StepSeconds(1f);
        // After 1 s of a 2 s cooldown about half is left, give or take 0.05.
        Assert.InRange(c.abilities[0].cdRate, 0.45f, 0.55f);
        Assert.False(c.abilities[0].IsReady);
        // Brings the total to 2.05 s, just past the end, where the rate must be exactly 0 and not
        // below it.
        fx.Run.StepSeconds(1.05f);
        Assert.True(c.abilities[0].IsReady);
        Assert.Equal(0f, c.abilities[0].cdRate);
    }

    [Fact]
    public void With_auto_attack_it_walks_to_the_nearest_living_other_character_stops_inside_the_squared_stop_distance_and_starts_the_first_ready_ability()
    {
        using var fx = new GameFixture(0.02f);
        SpawnManager spawns = TestSpawns.Manager();
        // Cooldowns of 5 s outlast the 3 s of hunting, so each ability can start once at most.
        MyCharacterController hunter = Bare("Hunter", Vector3.Zero, 5f, 5f);
        MyCharacterController dead = Bare("Dead", new Vector3(1f, 0f, 0f));
        MyCharacterController near = Bare("Near", new Vector3(-8f, 0f, 0f));
        MyCharacterController far = Bare("Far", new Vector3(12f, 0f, 0f));
        foreach (MyCharacterController c in new[] { hunter, dead, near, far })
        {
            // The hunter is tracked along with the others, so it must not pick itself as the
            // nearest target.
            spawns.AddTrack(new SpawnManager.SpawnTrack(0, c.sceneObject));
        }

        dead.OnDead();
        fx.Run.Step();
        // The dead character is closest, at distance 1, but is passed over; of the living, Near at
        // 8 beats Far at 12.
        Assert.Same(near.sceneObject, hunter.NearestTarget());

        var started = new List<int>();
        hunter.OnTriggerSkill.AddListener(started.Add);
        hunter.SetAutoAttack();
        fx.Run.StepSeconds(3f);
        float gap = near.transform.position.X - hunter.transform.position.X;
        // The hunter comes from the right and Near stands at x = -8, so the gap is negative and
        // its sign is turned. The hunter ends at about x = -6, within 2 units.
        Assert.InRange(-gap, 1.8f, 2f);
        Assert.Equal(0f, hunter.inputX);

        // Both were ready: the first went first, the second on the next frame, then none until the cooldowns run.
        Assert.Equal([0, 1], started);

        // Steered by the player, it no longer acts by itself.
        near.OnDead();
        // Near dies first, so a living target remains about 18 units away. A hunter still acting
        // by itself would walk towards it, and inputX would not stay 0.
        hunter.SetControl(true);
        fx.Run.StepSeconds(2f);
        Assert.Equal(0f, hunter.inputX);
        Assert.Same(far.sceneObject, hunter.NearestTarget());
    }

    [Fact]
    public void The_speakers_rockets_fly_to_a_point_ahead_of_it_blow_up_there_without_hurting_it_and_fly_again_next_time()
    {
        using var scene = new RagdollScene();
        MyCharacterController c = Fighter(scene, "SpeakerMan", new Vector3(30f, 0f, 0f));
        SpeakerMan speaker = c.GetComponentInChildren<SpeakerMan>()!;
        scene.Run.StepSeconds(0.5f);
        Assert.Equal(speaker.pointFireRocket.Length, speaker.listRocket.Count);
        Assert.All(speaker.listRocket, r => Assert.False(r.activeSelf));
        // A freshly spawned speaker faces -x, so from x = 30 it aims 20 units ahead, at x = 10.
        Assert.Equal(10f, speaker.AimPoint().X, 2);

        c.UpdateInput(1f);
        // A short walk to +x turns the speaker round, and the aim point must then lie on the other
        // side of it.
        scene.Run.StepSeconds(0.2f);
        c.UpdateInput(0f);
        scene.Run.Step(2);
        float x = c.transform.position.X;
        Assert.Equal(x + SpeakerMan.Reach, speaker.AimPoint().X, 2);

        // Noted before the salvo, to be compared once the rockets have blown up.
        int health = c.GetComponent<Game.Damage.Destructible>()!.health;
        var ended = new List<string>();
        c.GetAbilityCaster(0)!.OnEndAbility.AddListener(() => ended.Add("end"));
        Assert.True(c.TriggerSkill(0));
        scene.Run.StepSeconds(0.6f);
        // At 0.6 s the rockets are in flight and the cast still counts as running, which is why
        // the second ability is refused.
        Assert.All(speaker.listRocket, r => Assert.True(r.activeSelf));
        Assert.True(c.isOnCastingAbility);
        Assert.False(c.TriggerSkill(1));

        scene.Run.StepSeconds(speaker.durationMoveRocket);
        Assert.All(speaker.listRocket, r => Assert.False(r.activeSelf));
        Assert.Equal(health, c.GetComponent<Game.Damage.Destructible>()!.health);
        Assert.Equal(["end"], ended);

        // The rockets were switched off and not destroyed, so the listed objects can be switched
        // on for another salvo.
        speaker.FireRocket();
        Assert.All(speaker.listRocket, r => Assert.True(r.activeSelf));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_speakers_debug_keys_work_only_when_the_debug_setting_turns_them_on(bool debugKeys, bool fires)
    {
        using var scene = new RagdollScene();
        var input = new ScriptedInputSource();
        InputModule.Current.Source = input;
        MyCharacterController c = Fighter(scene, "SpeakerMan", Vector3.Zero);
        SpeakerMan speaker = c.GetComponentInChildren<SpeakerMan>()!;
        speaker.debugKeys = debugKeys;
        // Lets the character run its first frames before the key goes down, which is then held for
        // a single frame.
        scene.Run.Step(2);
        input.PressKey(Key.C);
        scene.Run.Step();
        input.ReleaseKey(Key.C);
        scene.Run.Step();
        Assert.Equal(fires, speaker.listRocket.All(r => r.activeSelf));
    }

    [Fact]
    public void An_area_turned_on_twice_pulses_once_a_second_sparing_its_owner_and_ends_with_its_lifetime_or_its_owner()
    {
        using var fx = new GameFixture(0.05f);
        SceneObject pulse = SceneObject.CreateTemplate("Pulse");
        pulse.AddComponent<Bomb>();
        var owner = new SceneObject("Owner");

        (AreaDamageOverTime Area, SceneObject Object) Make(float lifetime)
        {
            var so = new SceneObject("Area");
            // Inactive until the prefab, owner and lifetime are set, so the area does not begin
            // pulsing without them.
            so.SetActive(false);
            AreaDamageOverTime area = so.AddComponent<AreaDamageOverTime>();
            area.prefab = pulse;
            area.owner = owner;
            so.AddComponent<AutoDestroy>().delay = lifetime;
            so.SetActive(true);
            return (area, so);
        }

        (AreaDamageOverTime twice, SceneObject lived) = Make(3.5f);
        // Switching off and on within one frame must not leave two pulse loops running. In 2.5 s
        // one loop gives two pulses, after 1 s and 2 s, while two loops would give more.
        twice.enabled = false;
        twice.enabled = true;
        fx.Run.StepSeconds(2.5f);
        List<Bomb> pulses = [.. EngineObject.FindObjectsOfType<Bomb>().Where(b => b.ObjectName.StartsWith("Pulse", StringComparison.Ordinal))];
        Assert.Equal(2, pulses.Count);
        Assert.All(pulses, b => Assert.Contains(owner, b.Ignored));
        // Brings the total to 4 s, past the lifetime of 3.5 s.
        fx.Run.StepSeconds(1.5f);
        Assert.True(lived.IsDestroyed);

        // An area made to last far longer still goes with the character that made it (the world's Clear).
        (_, SceneObject forever) = Make(1000f);
        // The area runs for a frame before its owner is destroyed, and then has two frames to
        // notice and go.
        fx.Run.Step();
        EngineObject.Destroy(owner);
        fx.Run.Step(2);
        Assert.True(forever.IsDestroyed);
    }
}
