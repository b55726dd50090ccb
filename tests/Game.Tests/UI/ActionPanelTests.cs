/*
 * Checks the panel of action buttons and the countdown keypad that a tap on an object opens. The
 * constructor makes a camera and the panel in a fresh GameFixture. Actionable builds objects from
 * a string of action names, and the tests pass them to ShowActionPanel and read the result through
 * Buttons, PanelShown, KeypadShown and Display. Stepping the fixture brings the ends of frames, at
 * which destroyed objects go, and the ticks of a countdown. The last test goes through the touch
 * controller and a scripted pointer instead.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Game.Content;
using Game.Damage;
using Game.Ragdoll;
using Game.Tests.Ragdoll;
using Game.UI;
using Game.World;

namespace Game.Tests.UI;

public sealed class ActionPanelTests : IDisposable
{
    private readonly GameFixture fx = new();
    private readonly UIActionManager panel;

    public ActionPanelTests()
    {
        // The tag is what lets Camera.main find this camera, which the placement check uses to
        // project the object's position.
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>();
        panel = ActionPanelView.Create();
        fx.Run.Step();
    }

    public void Dispose() => fx.Dispose();

    private UITimeBombInput Keypad => panel.timeDelaySettingPanelRoot!;

    private bool PanelShown => panel.actionPanelRoot!.sceneObject.activeSelf;

    private bool KeypadShown => Keypad.sceneObject.activeSelf;

    private string Display => Keypad.timeText!.text;

    // Test-only kinds: no mapping row names them, and seven kinds in all outnumber the five buttons.
    private sealed class Unmapped : ActionItem;

    private sealed class Spare : ActionItem;

    /// <summary>
    /// Keyed by the bare class name, so the words in the case tables must match the class names
    /// exactly. An unknown word throws at the lookup.
    /// </summary>
    private static readonly Dictionary<string, Type> KindsByName = new[]
    {
        typeof(ActiveAction), typeof(AttackAction), typeof(ControlAction), typeof(DestroyAction), typeof(FlipAction),
        typeof(DelayActive), typeof(Unmapped), typeof(Spare),
    }.ToDictionary(t => t.Name);

    /// <summary>An object at <paramref name="at"/> with one action of each named kind, each on a child of its own.</summary>
    private static ActionManager Actionable(string name, string kinds, Vector3 at = default)
    {
        var so = new SceneObject(name);
        so.transform.position = at;
        // Inactive until the action children, the manager and its actionParent are all set, so the
        // manager goes live with its actions already there.
        so.SetActive(false);
        // Dropping empty entries lets an empty string mean an object with no actions. Otherwise
        // the split would give one empty word, and its lookup would throw.
        foreach (string kind in kinds.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            new SceneObject(kind, so.transform).AddComponent(KindsByName[kind]);
        }

        ActionManager manager = so.AddComponent<ActionManager>();
        manager.actionParent = so;
        so.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Reads each button's own active flag, which says nothing about a hidden panel around it, so
    /// callers check PanelShown first where that matters. An empty label becomes "_" so that the
    /// button still counts, as in "_ Flip _ Activate Attack".
    /// </summary>
    private string Buttons() => string.Join(" ", panel.actionButton.Where(b => b.sceneObject.activeSelf).Select(b => b.text!.text.Length == 0 ? "_" : b.text.text));

    /// <summary>
    /// Finds the key by its object's name under "Keys" and raises its click directly, with no
    /// pointer and no check that the keypad is showing.
    /// </summary>
    private void Press(string key)
    {
        Button button = Keypad.transform.Find("Keys")!.Find(key)!.GetComponent<Button>()!;
        button.onClick.Invoke();
    }

    public static TheoryData<string, string, string, bool> LoadCases() => new()
    {
        // case, the tapped object's action kinds, then the action panel's buttons (labels, "_" for none; empty: the
        // panel is hidden) and whether the keypad shows. Another object's panel ("Activate") is open before the tap.
        { "every kind the panel knows", "ActiveAction AttackAction ControlAction DestroyAction FlipAction", "Activate Attack Control Destroy Flip", false },
        { "a countdown and three others: the keypad, the open panel left as it was", "ActiveAction DelayActive FlipAction DestroyAction", "Activate", true },
        { "more actions than buttons: the first five", "Spare FlipAction Unmapped ActiveAction AttackAction DestroyAction ControlAction", "_ Flip _ Activate Attack", false },
        { "no actions: the open panel closes", string.Empty, string.Empty, false },
        { "an unmapped kind: a button with no label and no icon that still acts", "Unmapped AttackAction", "_ Attack", false },
    };

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void A_tapped_object_shows_a_button_per_action_or_the_keypad_for_a_countdown(string what, string kinds, string buttons, bool keypad)
    {
        panel.ShowActionPanel(Actionable("Crate", "ActiveAction").sceneObject);
        Assert.True(PanelShown);

        // The tap lands on a child of the object, as on a limb or a part of a prop.
        ActionManager target = Actionable("Target", kinds, new Vector3(2f, 1f, 0f));
        SceneObject tapped = new SceneObject("Part", target.transform);
        panel.ShowActionPanel(tapped);
        // The panel remembers the tapped part itself, while the actions come from the manager on
        // the object above it.
        Assert.Same(tapped, panel.currentObject);
        // A hidden panel compares as an empty string. In the keypad case the expected "Activate"
        // is the crate's button, which shows that its panel was left open.
        Assert.True(buttons == (PanelShown ? Buttons() : string.Empty), what + ": " + (PanelShown ? Buttons() : "hidden"));
        Assert.True(keypad == KeypadShown, what + ": keypad " + KeypadShown);

        // The view stands beside the object on its right: the object's point on the screen is its anchor.
        Vector3 v = Camera.main!.WorldToViewportPoint(target.transform.position);
        RectTransform view = (keypad ? Keypad.transform : panel.actionPanelRoot!).GetComponent<RectTransform>()!;
        if (buttons.Length > 0 || keypad)
        {
            Assert.Equal(new Vector2(v.X, v.Y), view.anchorMin);
            // A pivot x of 0 puts the view's left edge at its position, and a positive offset
            // moves that edge right of the anchor, so the view as a whole lies beside the object.
            Assert.True(view.anchoredPosition.X > 0f && view.pivot.X == 0f, what + ": the view is not on the object's right");
        }

        // In the keypad case the buttons still belong to the crate, and with no actions there are
        // none, so the checks on the target's buttons would not apply.
        if (keypad || buttons.Length == 0)
        {
            return;
        }

        // The pattern is true when the action is neither of the two test-only kinds, so those must
        // have no icon and the others must have one.
        Assert.All(panel.actionButton.Where(b => b.sceneObject.activeSelf), b => Assert.Equal(b.action is not Unmapped and not Spare, b.icon!.sprite is not null));

        // The first button runs its own action, the tapped object's, and closes the panel.
        ActionItem first = panel.actionButton[0].action!;
        Assert.Same(target, first.actionManager);
        panel.actionButton[0].OnClick();
        Assert.True(first.actionState, what + ": the button did not run " + first.GetType().Name);
        Assert.False(PanelShown);
    }

    [Fact]
    public void A_dead_characters_tap_opens_nothing_and_leaves_an_open_panel_open()
    {
        RagdollController ragdoll = TestRagdolls.Flat(3, perRoot: (root, _) =>
        {
            root.AddComponent<AttackAction>();
            root.AddComponent<ActionManager>().actionParent = root;
        });
        fx.Run.Step(3);
        SceneObject limb = ragdoll.bodyParts[1].sceneObject;
        // The tap while the character is alive shows that a limb does open its panel, so the
        // refusal later can only come from its death.
        panel.ShowActionPanel(limb);
        Assert.Equal("Attack", Buttons());
        Assert.Same(ragdoll.GetComponent<ActionManager>(), panel.actionButton[0].action!.actionManager);

        // Gives the later tap an open panel to leave alone. Its two labels differ from "Attack",
        // so a wrong switch to the character would show.
        ActionManager crate = Actionable("Crate", "ActiveAction FlipAction");
        panel.ShowActionPanel(crate.sceneObject);
        ragdoll.bodyParts[1].TakeDamage(1000f);
        fx.Run.Step(2);
        Assert.True(ragdoll.isDead);

        panel.ShowActionPanel(limb);
        Assert.True(PanelShown);
        Assert.Equal("Activate Flip", Buttons());
        Assert.Same(crate, panel.actionButton[0].action!.actionManager);
    }

    [Fact]
    public void An_open_view_whose_object_is_destroyed_closes_and_its_buttons_never_run_the_gone_action()
    {
        ActionManager crate = Actionable("Crate", "ActiveAction");
        int runs = 0;
        crate.GetActionItem<ActiveAction>()!.onActiveAction.AddListener(() => runs++);
        panel.ShowActionPanel(crate.sceneObject);
        // Held from before the object goes, so that the click below lands on a button still bound
        // to the destroyed action.
        UIActionButton button = panel.actionButton[0];

        // Destroyed at the end of this frame, after the panel's own look: the button is still up, and does nothing.
        EngineObject.Destroy(crate.sceneObject);
        fx.Run.Step();
        Assert.True(PanelShown);
        button.OnClick();
        Assert.Equal(0, runs);
        Assert.False(PanelShown);

        // Open for an object that then goes: the next frame closes it; the keypad of a bomb that went off the same.
        panel.ShowActionPanel(Actionable("Barrel", "FlipAction").sceneObject);
        EngineObject.Destroy(panel.actionButton[0].action!.actionManager!.sceneObject);
        ActionManager bomb = Actionable("Bomb", "DelayActive");
        // Opening the keypad leaves the barrel's panel up, so both views are open for objects
        // about to go, and both must close.
        panel.ShowActionPanel(bomb.sceneObject);
        EngineObject.Destroy(bomb.sceneObject);
        // The objects go at the end of the first frame, and the views notice it in the second.
        fx.Run.Step(2);
        Assert.False(PanelShown);
        Assert.False(KeypadShown);

        // OK on a bomb gone since it opened only closes the keypad.
        bomb = Actionable("Bomb", "DelayActive");
        panel.ShowActionPanel(bomb.sceneObject);
        EngineObject.Destroy(bomb.sceneObject);
        fx.Run.Step();
        Press("OK");
        Assert.False(KeypadShown);
        Assert.Empty(fx.Errors);
    }

    /// <summary>
    /// A digit joins on the right: after 1 0 0 a 5 would make 1005, which is over the limit and
    /// gives 999. A countdown of 10 has run for two seconds before the first key, so the display
    /// stands at 8 and a 3 makes it 83.
    /// </summary>
    public static TheoryData<string, int, string, string, string> KeypadCases() => new()
    {
        // case, a running countdown's length (0: none), the keys, what shows after each, the countdown after them
        { "nines stop at the limit", 0, "9 9 9 9", "9 99 999 999", "idle" },
        { "a leading zero goes", 0, "0 5", "0 5", "idle" },
        { "a digit past the limit gives the limit", 0, "1 0 0 5", "1 10 100 999", "idle" },
        { "a digit stops the running countdown", 10, "3", "83", "idle" },
        { "Clear stops and empties", 10, "C", "0", "idle" },
        { "OK starts the typed countdown", 0, "8 3 OK", "8 83 83", "83" },
        { "OK untyped leaves a running countdown running", 10, "OK", "8", "8" },
        { "OK with nothing typed sets the bomb off at once", 0, "OK", "0", "went off" },
    };

    [Theory]
    [MemberData(nameof(KeypadCases))]
    public void The_keypad_types_seconds_up_to_999_and_OK_starts_the_countdown(string what, int running, string keys, string shows, string after)
    {
        DelayActive bomb = Actionable("Time Bomb", "DelayActive").GetActionItem<DelayActive>()!;
        int blasts = 0;
        bomb.onActive.AddListener(() => blasts++);
        if (running > 0)
        {
            bomb.SetTick(running);
        }

        panel.ShowActionPanel(bomb.actionManager!.sceneObject);
        Assert.Equal(running.ToString(System.Globalization.CultureInfo.InvariantCulture), Display);
        if (running > 0)
        {
            // While open the keypad follows the countdown, second by second.
            fx.Run.StepSeconds(1.01f);
            // The extra hundredth of a second puts the clock just past the tick, so rounding in
            // the summed frame times can't leave it short. The next full second lands just past
            // the second tick.
            Assert.Equal("9", Display);
            fx.Run.StepSeconds(1f);
            Assert.Equal("8", Display);
        }

        var seen = new List<string>();
        foreach (string key in keys.Split(' '))
        {
            Press(key);
            // Read after OK too, when the keypad is already hidden but its text is still there,
            // hence "8 83 83" for the keys 8 3 OK.
            seen.Add(Display);
        }

        Assert.True(shows == string.Join(" ", seen), what + ": " + string.Join(" ", seen));
        // A blast is looked at first, then a running countdown, and what is left is "idle". No
        // step runs after the keys, so this is the state the last key itself left behind.
        string state = blasts > 0 ? "went off" : bomb.isRunning ? ((int)bomb.delayActive).ToString(System.Globalization.CultureInfo.InvariantCulture) : "idle";
        Assert.True(after == state, what + ": " + state);
        // OK is the one key that closes the keypad, so it must be hidden exactly when the keys end
        // in OK.
        Assert.Equal(keys.EndsWith("OK", StringComparison.Ordinal), !KeypadShown);
    }

    [Fact]
    public void Binding_the_keypad_to_a_bomb_again_or_to_another_leaves_it_following_only_the_last()
    {
        DelayActive a = Actionable("Bomb A", "DelayActive").GetActionItem<DelayActive>()!;
        DelayActive b = Actionable("Bomb B", "DelayActive").GetActionItem<DelayActive>()!;
        a.SetTick(20);
        b.SetTick(50);

        panel.ShowActionPanel(a.actionManager!.sceneObject);
        panel.ShowActionPanel(a.actionManager!.sceneObject);
        // Counts the listeners: opening twice for one bomb must not add a second one, and moving
        // on to another bomb must take the first bomb's away.
        Assert.Equal(1, a.onTick.Count);
        panel.ShowActionPanel(b.actionManager!.sceneObject);
        Assert.Equal((0, 1), (a.onTick.Count, b.onTick.Count));

        // A's ticks no longer reach the keypad; B's do, until the keypad is hidden.
        fx.Run.StepSeconds(1.01f);
        Assert.Equal("49", Display);
        a.Stop();
        // Restarted at 5, A ticks during the next second too. If the keypad still listened to it,
        // the display could show A's number instead of B's 48.
        a.SetTick(5);
        fx.Run.StepSeconds(1f);
        Assert.Equal("48", Display);
        panel.HidePanel();
        Assert.Equal(0, b.onTick.Count);

        // A bomb running when the keypad opens shows its seconds left rounded to the nearest, halves to even.
        b.Stop();
        b.SetTick(7);
        Assert.True(b.isRunning);
        // The time left is set by hand and Init called with no step in between, so the countdown
        // can't move it. Showing 6 for 6.5 and 8 for 7.5 fits only halves to even: rounding up
        // would give 7 for the first, and cutting off would give 7 for the second.
        b.delayActive = 6.5f;
        Keypad.Init(b);
        Assert.Equal("6", Display);
        b.delayActive = 7.5f;
        Keypad.Init(b);
        Assert.Equal("8", Display);
        Assert.Equal(1, b.onTick.Count);
    }

    [Fact]
    public void Through_the_Sandbox_wiring_a_tap_on_a_selected_object_opens_its_panel_a_button_runs_it_and_a_tap_on_empty_world_hides_it()
    {
        InputModule.Current.Source = new ScriptedInputSource();
        LeanTouchController touch = SandboxWorld.BuildTouch();
        // The wiring must pick up the panel the constructor made and not create another, or the
        // checks below would look at the wrong one.
        Assert.Same(panel, TouchLinks.ActionPanel);
        ActionManager crate = Actionable("Crate", "ActiveAction DestroyAction FlipAction", new Vector3(-3f, 1f, 0f));
        crate.sceneObject.AddComponent<TouchSelectable>();

        // The object is selected first and then tapped at its own position, and the two calls
        // together open its panel.
        touch.OnSelectedObject(crate.GetComponent<TouchSelectable>()!);
        touch.OnFingerTapWorld(new Vector3(-3f, 1f, 0f));
        Assert.Equal("Activate Destroy Flip", Buttons());

        // A real click on the Activate button, through the interface's pointer.
        var pointer = new ScriptedPointerInput();
        EventSystem.pointerInput = pointer;
        fx.Run.Step();
        // Brings the layout up to date before the button's screen rectangle is read, so the
        // pointer goes down on the button's real place.
        Canvas.ForceUpdateCanvases();
        pointer.Down(panel.actionButton[0].GetComponent<RectTransform>()!.GetScreenRect().center);
        fx.Run.Step();
        // Press and release each get a frame of their own, so the event system sees the button go
        // down and then come up, which makes a click.
        pointer.Up();
        fx.Run.Step();
        Assert.True(crate.GetActionItem<ActiveAction>()!.actionState);
        Assert.False(PanelShown);

        touch.OnSelectedObject(crate.GetComponent<TouchSelectable>()!);
        touch.OnFingerTapWorld(new Vector3(-3f, 1f, 0f));
        Assert.True(PanelShown);
        // A point well away from the crate at (-3, 1), so the tap meets empty world.
        touch.OnFingerTapWorld(new Vector3(3f, 4f, 0f));
        Assert.False(PanelShown);
        touch.OnSelectedObject(crate.GetComponent<TouchSelectable>()!);
        touch.OnFingerTapWorld(new Vector3(-3f, 1f, 0f));
        touch.OnSelectNothing();
        Assert.False(PanelShown);
    }
}
