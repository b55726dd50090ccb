/*
 * Drives the HUD's controls as live scene objects: the attack switch, the control panel, the
 * countdown ring, the click detector, the bottom bar, the native ad panels and the camera-facing
 * label. Tests arrange objects, advance frames through fx.Run, then read component state, because
 * start-up work and destruction show only after a step. The small builders above the tests that
 * use them give them characters, a running HUD and a countdown. Time.timeScale is set to zero
 * where a delay has to prove that it counts real seconds.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.Ads;
using Game.Analytics;
using Game.Content;
using Game.Damage;
using Game.Ragdoll;
using Game.Tests.Ragdoll;
using Game.Tests.World;
using Game.UI;
using Game.World;

namespace Game.Tests.UI;

public sealed class HudTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so every theory row starts with
    /// its own fixture and ends by disposing it.
    /// </summary>
    private readonly GameFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>A steerable character: a controller (dead or alive) and an attack action in its table.</summary>
    private static (MyCharacterController Controller, AttackAction Attack) Character(string name, bool attacking, bool dead)
    {
        // The object stays inactive until the dead flag, the attack state and the action table are
        // set, so activation meets a finished character and not a half-built one.
        var so = new SceneObject(name);
        so.SetActive(false);
        MyCharacterController controller = so.AddComponent<MyCharacterController>();
        controller.isDead = dead;
        AttackAction attack = new SceneObject("Attack", so.transform).AddComponent<AttackAction>();
        attack.actionState = attacking;
        // The table is rooted at the character itself, and the attack sits on a child below that
        // root.
        so.AddComponent<ActionManager>().actionParent = so;
        so.SetActive(true);
        return (controller, attack);
    }

    /// <summary>
    /// In the second case the states start as 001. Switching on gives 011, as only the living i
    /// changes, and switching off gives 001, as the dead D keeps attacking. In the first case 010
    /// becomes 111 and then 000.
    /// </summary>
    public static TheoryData<string, string, string> AttackCases() => new()
    {
        // case, the characters (a attacking, i idle, d dead and idle, D dead and attacking), then their attack
        // states after the first press and after the second (1 attacking).
        { "idle ones start, attacking ones are left as they are", "i a i", "111|000" },
        { "dead characters are never toggled", "d i D", "011|001" },
        { "none at all: only the switch flips", "", "|" },
    };

    [Theory]
    [MemberData(nameof(AttackCases))]
    public void After_each_press_every_living_character_attacks_as_the_switch_says(string why, string characters, string expected)
    {
        SpawnManager spawns = TestSpawns.Manager();
        var holder = new SceneObject("AllAttack");
        UIAllAttack all = holder.AddComponent<UIAllAttack>();
        // Collects the two events in the order they fire, so the last assertion proves one event
        // per press and the right one.
        var looks = new List<string>();
        all.onActive.AddListener(() => looks.Add("on"));
        all.onDeactive.AddListener(() => looks.Add("off"));
        fx.Run.Step();
        // Without a set-up category the value is -1. It is set to 0 to match the category of the
        // tracks added below, otherwise the switch would not be looking at these characters.
        Assert.Equal(-1, all.livingCategory);
        all.livingCategory = 0;

        var attacks = new List<AttackAction>();
        // Dropping empty entries matters for the case without characters: splitting an empty
        // string would otherwise yield one empty name, which Character would build as a living,
        // idle one.
        foreach (string c in characters.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            (MyCharacterController _, AttackAction attack) = Character(c, attacking: c is "a" or "D", dead: c is "d" or "D");
            // The track holds the character's root object, which is the parent of the object
            // carrying the attack.
            spawns.AddTrack(new SpawnManager.SpawnTrack(0, attack.transform.parent!.sceneObject));
            attacks.Add(attack);
        }

        // One digit per character in the order they were listed. The result of the first press has
        // to be stored before the second press changes it.
        string States() => string.Concat(attacks.Select(a => a.actionState ? "1" : "0"));
        all.OnClick();
        Assert.True(all.globalAttackState);
        string first = States();
        all.OnClick();
        Assert.False(all.globalAttackState);
        // The case description is put on both sides so that a failure message names the case
        // without affecting the comparison.
        Assert.Equal(why + ": " + expected, why + ": " + first + "|" + States());
        Assert.Equal(["on", "off"], looks);
    }

    /// <summary>
    /// The character controller's flag decides while that component exists, and the ragdoll's own
    /// flag decides only without it. The test makes the two disagree in both directions: first a
    /// dead controller on a living ragdoll, then a living controller on a dead ragdoll.
    /// </summary>
    [Fact]
    public void A_character_with_both_controllers_is_judged_by_its_character_controller_and_a_plain_ragdoll_by_its_own()
    {
        RagdollController ragdoll = TestRagdolls.Flat(2);
        fx.Run.Step();
        Assert.True(UIAllAttack.IsLiving(ragdoll.sceneObject));
        MyCharacterController controller = ragdoll.sceneObject.AddComponent<MyCharacterController>();
        controller.isDead = true;
        Assert.False(UIAllAttack.IsLiving(ragdoll.sceneObject));
        // The damage is enough to kill the ragdoll, which the isDead assertion confirms. The
        // controller is set alive again so that only the ragdoll counts as dead.
        ragdoll.bodyParts[1].TakeDamage(1000f);
        controller.isDead = false;
        fx.Run.Step(2);
        Assert.True(ragdoll.isDead);
        Assert.True(UIAllAttack.IsLiving(ragdoll.sceneObject));
        // With the controller gone after the next step, the same object is judged by its ragdoll
        // and stops counting as living.
        Destroy(controller);
        fx.Run.Step();
        Assert.False(UIAllAttack.IsLiving(ragdoll.sceneObject));
    }

    private static void Destroy(EngineObject o) => EngineObject.Destroy(o);

    /// <summary>
    /// Builds the HUD and runs one frame before handing out the control panel, so that start-up
    /// work is done when a test opens it.
    /// </summary>
    private (UIManager Hud, UIControlPanel Panel) Hud()
    {
        UIManager hud = HudView.Create(null);
        fx.Run.Step();
        return (hud, hud.controlPanel!);
    }

    /// <summary>
    /// Makes one ability per cooldown, in the order given, so an ability's index equals the
    /// position of its cooldown in the arguments.
    /// </summary>
    private static MyCharacterController Steerable(string name, params float[] cooldowns)
    {
        var so = new SceneObject(name);
        MyCharacterController c = so.AddComponent<MyCharacterController>();
        foreach (float cd in cooldowns)
        {
            // Each ability gets a sprite of its own, which lets the reference comparisons on the
            // panel tell one ability's icon from another's.
            c.abilities.Add(new Ability { abilityData = new AbilityData { abilityName = name + cd, cooldown = cd, icon = RoundedRectSprite.Create(4, Engine.Core.Color.white, Engine.Core.Color.white, 0f) } });
        }

        return c;
    }

    [Fact]
    public void The_control_panel_opens_for_a_character_steers_it_shows_its_cooldowns_and_closes_back_to_the_hud()
    {
        (UIManager hud, UIControlPanel panel) = Hud();
        MyCharacterController hero = Steerable("Hero", 2f, 0f);
        // A null target is ignored: the panel stays closed.
        hud.OpenControlPanel(null);
        Assert.False(panel.sceneObject.activeSelf);

        hud.OpenControlPanel(hero.sceneObject);
        Assert.True(panel.sceneObject.activeSelf);
        // The HUD root is hidden by its alpha and its raycast blocking, not by deactivation. Both
        // have to change together, or an invisible HUD would still take touches.
        Assert.Equal(0f, hud.root!.alpha);
        Assert.False(hud.root.blocksRaycasts);
        Assert.True(hero.isControl);
        // The sprite is checked on the plain icon of one button and on the cooldown ring of the
        // next.
        Assert.Same(hero.abilities[0].abilityData.icon, panel.abilityDisplays[0].icon!.sprite);
        Assert.Same(hero.abilities[1].abilityData.icon, panel.abilityDisplays[1].cdImg!.sprite);
        Assert.False(panel.abilityDisplays[2].icon!.transform.parent!.sceneObject.activeSelf, "a button without an ability is hidden");

        // Only the horizontal part steers, and it is not normalised: the stick vector is about
        // 1.08 long, yet inputX is exactly 0.6.
        panel.Move(new StickContext(new Vector2(0.6f, 0.9f), InputPhase.Performed));
        Assert.Equal(0.6f, hero.inputX);
        // The cancelled event still carries 0.6, so the zero shows that the phase stops the
        // character, whatever the value says.
        panel.Move(new StickContext(new Vector2(0.6f, 0f), InputPhase.Canceled));
        Assert.Equal(0f, hero.inputX);

        // Ability 0 has a 2 s cooldown: after use the ring starts full and halves in a second; ability 1 with a
        // cooldown of 0 is always ready and its ring stays empty, never NaN.
        panel.OnClickSkill(0);
        panel.OnClickSkill(1);
        // The hero has two abilities, so index 5 is out of range and has to be ignored without an
        // exception.
        panel.OnClickSkill(5);
        fx.Run.StepSeconds(1f);
        // One second into a two-second cooldown leaves (2 - 1) / 2 = 0.5. The margin absorbs the
        // frames around the press.
        Assert.InRange(panel.abilityDisplays[0].cdImg!.fillAmount, 0.45f, 0.55f);
        Assert.Equal(0f, panel.abilityDisplays[1].cdImg!.fillAmount);
        // A skill still cooling down refuses and returns false, while the one with a cooldown of 0
        // can be triggered again at once.
        Assert.False(hero.TriggerSkill(0));
        Assert.True(hero.TriggerSkill(1));

        // Closing has to undo everything that opening did: the control flag, the panel's
        // visibility and both settings of the HUD root.
        panel.Close();
        Assert.False(hero.isControl);
        Assert.False(panel.sceneObject.activeSelf);
        Assert.Equal(1f, hud.root.alpha);
        Assert.True(hud.root.blocksRaycasts);

        // An object without a controller still gets the panel, whose buttons and stick do nothing.
        var crate = new SceneObject("Crate");
        hud.OpenControlPanel(crate);
        Assert.True(panel.sceneObject.activeSelf);
        panel.OnClickSkill(0);
        panel.Move(new StickContext(Vector2.One, InputPhase.Performed));
        fx.Run.Step();
        Assert.True(panel.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("dead")]
    [InlineData("controller removed")]
    public void Losing_the_steered_character_closes_the_panel_and_brings_the_hud_back(string how)
    {
        (UIManager hud, UIControlPanel panel) = Hud();
        MyCharacterController hero = Steerable("Hero", 1f);
        hud.OpenControlPanel(hero.sceneObject);
        fx.Run.Step();
        Assert.Equal(0f, hud.root!.alpha);

        // The last case removes only the controller and leaves its object alive, so checking the
        // object alone would not notice the loss.
        switch (how)
        {
            case "destroyed": Destroy(hero.sceneObject); break;
            case "dead": hero.isDead = true; break;
            default: Destroy(hero); break;
        }

        // Nothing calls Close here; the panel has to find out by itself within two frames.
        fx.Run.Step(2);
        Assert.False(panel.sceneObject.activeSelf);
        Assert.Equal(1f, hud.root.alpha);
        Assert.Null(panel.currentObj);
    }

    [Fact]
    public void Opening_the_panel_for_a_second_character_releases_the_first()
    {
        (UIManager hud, UIControlPanel panel) = Hud();
        MyCharacterController first = Steerable("First", 1f), second = Steerable("Second", 1f);
        hud.OpenControlPanel(first.sceneObject);
        // The first character is moving when the panel changes hands. Its input has to be zeroed,
        // or it would keep walking with nobody steering it.
        panel.Move(new StickContext(new Vector2(-1f, 0f), InputPhase.Performed));
        hud.OpenControlPanel(second.sceneObject);
        Assert.False(first.isControl);
        Assert.Equal(0f, first.inputX);
        Assert.True(second.isControl);
        Assert.Same(second, panel.characterController);
        // Later stick input reaches the second character only.
        panel.Move(new StickContext(new Vector2(0.5f, 0f), InputPhase.Performed));
        Assert.Equal(0f, first.inputX);
        Assert.Equal(0.5f, second.inputX);
    }

    [Fact]
    public void More_abilities_than_displays_fill_the_displays_there_are_and_warn_once_instead_of_throwing_each_frame()
    {
        (UIManager hud, UIControlPanel panel) = Hud();
        MyCharacterController many = Steerable("Many", 1f, 1f, 1f, 1f, 1f);
        hud.OpenControlPanel(many.sceneObject);
        // Ability 4 has no display, and its cooldown is made NaN. Triggering it must not upset the
        // refresh that runs on each frame.
        many.abilities[4].abilityData.cooldown = float.NaN;
        many.TriggerSkill(4);
        // Five frames pass so that a warning repeated per frame would be logged more than once and
        // fail the single-match assertion.
        fx.Run.Step(5);
        Assert.Empty(fx.Errors);
        Assert.Single(fx.Warnings, w => w.Contains("3 ability buttons for 5 abilities", StringComparison.Ordinal));
        Assert.Same(many.abilities[2].abilityData.icon, panel.abilityDisplays[2].icon!.sprite);
        Assert.True(panel.sceneObject.activeSelf);
    }

    /// <summary>
    /// The rows list the cooldown first, but CooldownRate takes the elapsed time first. For 2 s
    /// with 0.5 s elapsed the share is (2 - 0.5) / 2 = 0.75. An elapsed time beyond the cooldown
    /// stops at 0, and a zero, negative or NaN cooldown also gives 0 instead of a division result.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f, 0.75f)]
    [InlineData(2f, 3f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void The_share_of_a_cooldown_still_to_run_is_a_number_from_0_to_1(float cooldown, float elapsed, float expected) =>
        Assert.Equal(expected, Ability.CooldownRate(elapsed, cooldown));

    /// <summary>
    /// Returns the countdown inactive with its duration and parts assigned. The caller starts it by
    /// activating the object, so nothing may be set afterwards.
    /// </summary>
    private static CircleDelay Delay(int seconds)
    {
        var so = new SceneObject("Panel");
        so.SetActive(false);
        CircleDelay delay = so.AddComponent<CircleDelay>();
        delay.timeDelay = seconds;
        var ring = new SceneObject("Circle", so.transform);
        delay.circleImg = ring.AddComponent<Image>();
        delay.timeText = new SceneObject("Time", so.transform).AddComponent<Text>();
        delay.closeObject = new SceneObject("Close", so.transform);
        return delay;
    }

    [Fact]
    public void The_countdown_ring_counts_real_seconds_even_while_the_game_is_paused_then_shows_the_close_control()
    {
        CircleDelay delay = Delay(4);
        // Stopping game time before activation means that only unscaled time can move the
        // countdown.
        Time.timeScale = 0f;
        delay.sceneObject.SetActive(true);
        var seen = new List<string>();
        for (int s = 0; s <= 4; s++)
        {
            seen.Add(delay.timeText!.text + (delay.closeObject!.activeSelf ? "+close" : string.Empty) + (delay.circleImg!.sceneObject.activeSelf ? string.Empty : "-ring"));
            // Each wait is slightly over a second, so a reading falls just past its boundary: 0,
            // 1.01, 2.02, 3.03 and 4.04 s give 4, 3, 2, 1 and 0.
            fx.Run.StepSeconds(1.01f);
        }

        Assert.Equal(["4", "3", "2", "1", "0+close-ring"], seen);
        // The ring fills up as time passes: full at the end, and empty again after a restart.
        Assert.Equal(1f, delay.circleImg!.fillAmount, 3);

        // Shown again, it starts over.
        delay.sceneObject.SetActive(false);
        delay.sceneObject.SetActive(true);
        Assert.Equal("4", delay.timeText!.text);
        Assert.False(delay.closeObject!.activeSelf);
        Assert.Equal(0f, delay.circleImg.fillAmount);
    }

    /// <summary>
    /// Zero and negative durations are finished from the start, so one frame is enough to swap the
    /// ring for the close control.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_countdown_of_no_seconds_shows_the_close_control_at_once(int seconds)
    {
        CircleDelay delay = Delay(seconds);
        delay.sceneObject.SetActive(true);
        fx.Run.Step();
        Assert.True(delay.closeObject!.activeSelf);
        Assert.False(delay.circleImg!.sceneObject.activeSelf);
    }

    [Fact]
    public void A_touch_over_two_stacked_buttons_plays_one_click_and_a_touch_on_nothing_none()
    {
        var source = new ScriptedInputSource();
        InputModule.Current.Source = source;
        FrameContent.CreateAudioManager();
        SceneObject canvas = UiShapes.RootCanvas("Stack", 10);
        SceneObject lower = UiShapes.Centred("Lower", canvas, new Vector2(0.5f), Vector2.Zero, new Vector2(200f));
        lower.AddComponent<Image>();
        lower.AddComponent<Button>();
        // The smaller button is a child of the larger one and shares its centre, so a touch in the
        // middle hits both.
        SceneObject upper = UiShapes.Centred("Upper", lower, new Vector2(0.5f), Vector2.Zero, new Vector2(100f));
        upper.AddComponent<Image>();
        Button top = upper.AddComponent<Button>();
        UIDetectButton detect = canvas.AddComponent<UIDetectButton>();
        detect.raycaster = canvas.GetComponent<GraphicRaycaster>();
        fx.Run.Step();
        // The rectangles have to be laid out before the screen position is read from them.
        Canvas.ForceUpdateCanvases();

        Vector2 middle = top.GetComponent<RectTransform>()!.GetScreenRect().center;
        var hits = new List<RaycastResult>();
        detect.raycaster!.Raycast(middle, hits);
        // The raycast really reports both buttons, and FirstButton picks the upper one from that
        // list.
        Assert.Equal(2, hits.Count(h => h.sceneObject!.GetComponent<Button>() is not null));
        Assert.Same(top, UIDetectButton.FirstButton(hits));

        source.MoveTo(middle.X, middle.Y).PressLeft();
        // The press is held for three frames, yet counts once: a click belongs to the start of a
        // press and not to each frame it lasts.
        fx.Run.Step(3);
        source.ReleaseLeft();
        fx.Run.Step();
        Assert.Equal(1, detect.clicksPlayed);
        Assert.Single(fx.Infos, l => l.Contains("My Log touch", StringComparison.Ordinal));

        // A press in the corner misses both buttons, so the count stays at 1.
        source.MoveTo(5f, 5f).PressLeft();
        fx.Run.Step();
        source.ReleaseLeft();
        fx.Run.Step();
        Assert.Equal(1, detect.clicksPlayed);
    }

    [Fact]
    public void The_bottom_bar_clears_the_world_with_a_toast_and_opens_a_map_picker_only_when_there_is_one()
    {
        SpawnManager spawns = TestSpawns.Catalogued(fx.Run, livingLimit: 5, gunLimit: 5, freeLimit: 5);
        TestSpawns.Select(fx.Run, TestSpawns.Free);
        spawns.Spawn(new Vector3(1f, 2f, 0f));
        spawns.Spawn(new Vector3(3f, 2f, 0f));
        fx.Run.Step();
        Assert.Equal(2, spawns.GetAllItemByCategory(TestSpawns.Free).Count);
        var barObject = new SceneObject("Bar");
        UIBottomBarMenu bar = barObject.AddComponent<UIBottomBarMenu>();

        bar.Clear();
        // The cleared objects are gone only once a frame has run.
        fx.Run.Step();
        Assert.Empty(spawns.GetAllItemByCategory(TestSpawns.Free));
        Assert.Equal(UIBottomBarMenu.ClearMessage, ToastManager.Instance!.current!.text!.text);

        // Without a map panel the button answers with a message; once one is assigned, the same
        // call activates it.
        bar.OpenSelectMapPanel();
        Assert.Equal(UIBottomBarMenu.NoMapPickerMessage, ToastManager.Instance!.current!.text!.text);
        bar.selectMapPanel = new SceneObject("Maps");
        bar.selectMapPanel.SetActive(false);
        bar.OpenSelectMapPanel();
        Assert.True(bar.selectMapPanel.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_native_panels_follow_the_remote_flags_and_their_delayed_hides_count_real_seconds_while_paused(bool flags)
    {
        // The flags are set before the HUD is built. use_native_d2 gets the opposite value, so a
        // panel that followed the wrong flag would be caught.
        FirebaseRemoteConfigs remote = new SceneObject("Remote").AddComponent<FirebaseRemoteConfigs>();
        remote.use_native_full = remote.use_native_inter = remote.use_native_d1 = flags;
        remote.use_native_d2 = !flags;
        (UIManager hud, UIControlPanel _) = Hud();
        Assert.Equal(flags, hud.native_full!.activeSelf);
        Assert.Equal(flags, hud.NativeItems![0].sceneObject.activeSelf);
        Assert.Equal(!flags, hud.NativeCheats![0].sceneObject.activeSelf);
        Assert.Same(hud, AdLinks.NativeInterstitial);

        Time.timeScale = 0f;
        hud.ClickNativeFull();
        // The full panel is still up 0.8 s after the click and gone at 1.1 s. When the flag is off
        // it was never shown, and the same checks hold.
        fx.Run.StepSeconds(0.8f);
        Assert.Equal(flags, hud.native_full.activeSelf);
        fx.Run.StepSeconds(0.3f);
        Assert.False(hud.native_full.activeSelf);

        // Showing the interstitial still respects its flag, and its delayed hide falls between 0.3
        // and 0.6 s.
        hud.ShowNativeInter();
        Assert.Equal(flags, hud.native_inter!.activeSelf);
        hud.HideNativeInterDelay();
        fx.Run.StepSeconds(0.3f);
        Assert.Equal(flags, hud.native_inter.activeSelf);
        fx.Run.StepSeconds(0.3f);
        Assert.False(hud.native_inter.activeSelf);
    }

    [Fact]
    public void A_view_that_looks_at_the_camera_faces_the_way_the_camera_faces()
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Engine.Rendering.Camera>();
        cam.transform.rotation = MathEx.Euler(20f, -35f, 0f);
        var view = new SceneObject("Label");
        // The label stands off to one side, so turning towards the camera's position would give
        // another direction than copying its forward vector.
        view.transform.position = new Vector3(3f, 1f, 2f);
        view.AddComponent<LookAtCamera>();
        fx.Run.Step(2);
        Assert.True(Vector3.Distance(cam.transform.forward, view.transform.forward) < 1e-4f);
        // The label has to follow a later turn of the camera within one frame, not only align at
        // the start.
        cam.transform.rotation = MathEx.Euler(0f, 60f, 0f);
        fx.Run.Step();
        Assert.True(Vector3.Distance(cam.transform.forward, view.transform.forward) < 1e-4f);
    }
}
