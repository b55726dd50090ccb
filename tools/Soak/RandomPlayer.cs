using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Content;
using Game.Damage;
using Game.Frame;
using Game.Ragdoll;
using Game.UI;
using Game.World;
using Playing;
using Services;
using Key = Engine.Input.Key;

namespace Soak;

/// <summary>
/// A player who plays the game at random, with the mouse and keys a person has: answers the consent form, closes
/// ads (sometimes before a rewarded one grants), goes from Home to a map, and in the Sandbox picks catalogue cells
/// (locked ones too), spawns, drags and throws, opens action panels and presses their buttons and keypads, sets
/// fire, steers fighters, taps unlock buttons, pauses and changes the speed, the weather and the map, clears, goes
/// Home and back, pages the tutorials, pans and zooms, and clicks whatever button is on screen; the service
/// stand-ins fail now and then meanwhile. Every choice is drawn from the seed. After each clear the player lets the
/// world settle and hands a memory sample to <see cref="Sampled"/>.
/// </summary>
public sealed class RandomPlayer
{
    private readonly Random random;
    private readonly ScriptedInputSource input;
    private readonly ServiceFaults faults;
    private readonly SoakRecord record;
    private readonly Pace pace;
    private readonly Func<IReadOnlyList<Mesh>?> uploadedMeshes;
    private readonly Stopwatch real = Stopwatch.StartNew();
    private readonly (string Name, double Weight, Func<IEnumerable<object?>?> Act)[] sandboxActions;
    private bool fastSpell;
    private SpawnManager? visit;
    private bool templatesBuilt;
    private HashSet<SceneObject> visitRoots = [];
    private List<(string Name, WeakReference<SceneObject> Root)> earlierVisits = [];
    private int retentionSearches;
    private double spellEnds;

    public RandomPlayer(int seed, ScriptedInputSource input, ServiceFaults faults, SoakRecord record, Pace pace, Func<IReadOnlyList<Mesh>?> uploadedMeshes)
    {
        random = new Random(seed);
        this.input = input;
        this.faults = faults;
        this.record = record;
        this.pace = pace;
        this.uploadedMeshes = uploadedMeshes;
        fastSpell = pace == Pace.Fast;
        sandboxActions =
        [
            ("pick a catalogue cell", 14, PickCell),
            ("tap the world to spawn", 16, Spawn),
            ("drag an object", 7, () => Drag(throwIt: false)),
            ("throw an object", 6, () => Drag(throwIt: true)),
            ("open an action panel and press a button", 11, Act),
            ("set fire", 4, SetFire),
            ("steer a fighter", 5, SteerFighter),
            ("tap an unlock button", 2, TapUnlockButton),
            ("pause, play or change the speed", 7, ChangeSpeed),
            ("change the weather", 3, ChangeWeather),
            ("open the map picker", 2, OpenMapPicker),
            ("clear", 10, Clear),
            ("go Home", 1.2, GoHome),
            ("open the help", 1.5, OpenHelp),
            ("pan or zoom the camera", 3, MoveCamera),
            ("click any button on screen", 5, ClickAnyButton),
            ("fail a service", 3, FailAService),
        ];
    }

    /// <summary>What the player is doing now (the frame-time outliers name it).</summary>
    public string Current { get; private set; } = "starting";

    /// <summary>Raised with each memory sample the player took after a clear.</summary>
    public event Action<MemorySample>? Sampled;

    /// <summary>Set while the frame that follows a forced collection runs, so that its time is not counted as the game's.</summary>
    public bool Collecting { get; private set; }

    private static int SceneIndex => SceneManager.GetActiveScene().buildIndex;

    /// <summary>The play, one step per frame, for as long as it is stepped.</summary>
    public IEnumerator<object?> Play()
    {
        while (true)
        {
            NoteVisit();
            yield return null;
            Collecting = false;
            foreach (object? step in Next())
            {
                yield return step;
            }

            foreach (object? step in Breathe())
            {
                yield return step;
            }
        }
    }

    // Whatever stands in the way of a click on the world or the HUD: a consent form, an ad, an overlay, a
    // tutorial or the native panel; null when nothing does.
    private IEnumerable<object?>? InTheWay()
    {
        if (ConsentFormView.Current is { } consent)
        {
            return Do("answer the consent form", Click(PlayInput.Named(consent.sceneObject, random.Next(4) == 0 ? "Decline" : "Accept")));
        }

        if (FullScreenAdView.Current is { } ad)
        {
            return Do("close an ad", CloseAd(ad));
        }

        if (Loading.Exists && Loading.Instance!.isLoadingScreen)
        {
            return Do("wait for a loading overlay", WaitOutOverlay());
        }

        if (TutorialController.Instance is { } tutorials && tutorials.root.IsAlive() && tutorials.root!.activeInHierarchy)
        {
            return Do("close or page a tutorial", ClickIn(tutorials.root));
        }

        if (UIManager.Instance?.native_full is { } native && native.activeInHierarchy)
        {
            return Do("close the native ad panel", CloseNativePanel(native));
        }

        return null;
    }

    // One thing to do: whatever stands in the way first (a consent form, an ad, an overlay, a tutorial), else the
    // scene's own choice.
    private IEnumerable<object?> Next()
    {
        // Now and then a player goes on tapping under a tutorial or the native panel, which take the taps.
        bool overlayUp = (TutorialController.Instance?.root is { } t && t.IsAlive() && t.activeInHierarchy) || UIManager.Instance?.native_full?.activeInHierarchy == true;
        if ((!overlayUp || random.Next(10) < 7) && InTheWay() is { } first)
        {
            return first;
        }

        return SceneIndex switch
        {
            (int)SceneName.Home => Do("play from Home", PlayFromHome()),
            (int)SceneName.Sandbox => SandboxAction(),
            _ => Do("wait", RealWait(0.2)),
        };
    }

    private IEnumerable<object?> SandboxAction()
    {
        // While a fighter is being steered the player keeps steering most of the time.
        if (UIManager.Instance?.controlPanel is { } panel && panel.sceneObject.activeInHierarchy && random.Next(10) < 6)
        {
            return Do("steer a fighter", Steer(panel));
        }

        for (int tries = 0; tries < 8; tries++)
        {
            double total = sandboxActions.Sum(a => a.Weight);
            double pick = random.NextDouble() * total;
            foreach ((string name, double weight, Func<IEnumerable<object?>?> act) in sandboxActions)
            {
                pick -= weight;
                if (pick > 0)
                {
                    continue;
                }

                if (act() is { } steps)
                {
                    return Do(name, steps);
                }

                break;
            }
        }

        return Do("wait", RealWait(0.2));
    }

    private IEnumerable<object?> Do(string name, IEnumerable<object?> steps)
    {
        Current = name + (Time.timeScale == 0f ? " (paused)" : string.Empty);
        record.Count(Current);
        foreach (object? step in steps)
        {
            yield return step;
        }
    }

    // The pause between two actions: a person's, or a fast player's.
    private IEnumerable<object?> Breathe()
    {
        double now = real.Elapsed.TotalSeconds;
        if (pace == Pace.Mixed && now >= spellEnds)
        {
            fastSpell = !fastSpell;
            spellEnds = now + 20 + (random.NextDouble() * 20);
        }

        string was = Current;
        Current = "between actions (after " + was + ")";
        return RealWait(fastSpell ? random.NextDouble() * 0.12 : 0.5 + (random.NextDouble() * 1.5));
    }

    private IEnumerable<object?> RealWait(double seconds)
    {
        double end = real.Elapsed.TotalSeconds + seconds;
        do
        {
            yield return null;
        }
        while (real.Elapsed.TotalSeconds < end);
    }

    // --- What stands in the way ---------------------------------------------------------------------------------

    private IEnumerable<object?> CloseAd(FullScreenAdView ad)
    {
        // A rewarded ad is mostly watched to its end, and now and then closed early (the reward is refused); other
        // ads are looked at for a moment.
        bool watch = ad.Format == AdFormat.Rewarded && random.Next(4) != 0;
        double end = real.Elapsed.TotalSeconds + (watch ? 30 : 0.3 + (random.NextDouble() * 1.5));
        while (FullScreenAdView.Current == ad && real.Elapsed.TotalSeconds < end && !(watch && ad.Remaining <= 0f))
        {
            yield return null;
        }

        if (FullScreenAdView.Current == ad)
        {
            record.Outcome(ad.Format != AdFormat.Rewarded ? ad.Format + " ad closed" : ad.Remaining <= 0f ? "rewarded ad watched to its end" : "rewarded ad closed before its end");
            foreach (object? step in Click(PlayInput.Named(ad.sceneObject, "Close")))
            {
                yield return step;
            }
        }
    }

    private IEnumerable<object?> WaitOutOverlay()
    {
        // A player taps an overlay now and then; it takes every tap.
        double end = real.Elapsed.TotalSeconds + 60;
        while (Loading.Exists && Loading.Instance!.isLoadingScreen && real.Elapsed.TotalSeconds < end && ConsentFormView.Current is null && FullScreenAdView.Current is null)
        {
            if (random.Next(120) == 0)
            {
                foreach (object? step in PlayInput.Tap(input, RandomScreenPoint()))
                {
                    yield return step;
                }
            }

            yield return null;
        }

        if (Loading.Exists && Loading.Instance!.isLoadingScreen && real.Elapsed.TotalSeconds >= end)
        {
            record.Notes.Add("A loading overlay stayed up for a minute at " + record.Now.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s.");
        }
    }

    private IEnumerable<object?> CloseNativePanel(SceneObject native)
    {
        RectTransform close = PlayInput.Named(native, "Close");
        double end = real.Elapsed.TotalSeconds + 8;
        while (native.activeInHierarchy && !close.sceneObject.activeInHierarchy && real.Elapsed.TotalSeconds < end)
        {
            yield return null;
        }

        if (native.activeInHierarchy && close.sceneObject.activeInHierarchy)
        {
            foreach (object? step in Click(close))
            {
                yield return step;
            }
        }
    }

    private IEnumerable<object?> PlayFromHome()
    {
        HomeUIController? home = HomeUIController.Instance;
        if (home is null)
        {
            return RealWait(0.2);
        }

        if (home.selectMapPanel.IsAlive() && home.selectMapPanel!.activeInHierarchy)
        {
            return PickInMapPicker(home.selectMapPanel);
        }

        return Click(PlayInput.Named(home.sceneObject.transform.root.sceneObject, "Play"));
    }

    // --- The Sandbox's actions (null: not possible now) -----------------------------------------------------------

    private IEnumerable<object?>? PickCell()
    {
        UIItemPanelManager? catalogue = UIItemPanelManager.Instance;
        if (catalogue is null)
        {
            return null;
        }

        return Steps();

        IEnumerable<object?> Steps()
        {
            bool open = catalogue.itemPanelRoot.IsAlive() && catalogue.itemPanelRoot!.activeSelf;
            if (!open || random.Next(3) == 0)
            {
                UIItemCategoryButton[] buttons = [.. catalogue.categoryButtons.Where(b => b.IsAlive() && b.sceneObject.activeInHierarchy)];
                if (buttons.Length > 0)
                {
                    foreach (object? step in Click(buttons[random.Next(buttons.Length)].sceneObject.GetComponent<RectTransform>()!))
                    {
                        yield return step;
                    }
                }
            }

            if (random.Next(4) == 0)
            {
                // The wheel over the sheet scrolls it.
                UIItemCell? any = VisibleCells().FirstOrDefault();
                if (any is not null)
                {
                    Vector2 at = PlayInput.Centre(any);
                    input.MoveTo(at.X, at.Y).Scroll(random.Next(-3, 4));
                    yield return null;
                    yield return null;
                }
            }

            UIItemCell[] cells = VisibleCells();
            if (cells.Length > 0)
            {
                foreach (object? step in Click(cells[random.Next(cells.Length)].sceneObject.GetComponent<RectTransform>()!))
                {
                    yield return step;
                }
            }
        }
    }

    private IEnumerable<object?> Spawn()
    {
        Vector2 at = WorldScreenPoint();
        int before = SpawnManager.Instance?.spawnedObj.Count ?? 0;
        foreach (object? step in random.Next(5) == 0 ? PlayInput.Press(input, Key.Space, at) : PlayInput.Tap(input, at))
        {
            yield return step;
        }

        if ((SpawnManager.Instance?.spawnedObj.Count ?? 0) > before)
        {
            record.Outcome("spawned " + (UIItemPanelManager.Instance?.GetCurrentSelectedItem()?.itemData?.name ?? "an item"));
        }
    }

    private IEnumerable<object?>? Drag(bool throwIt)
    {
        if (RandomBody() is not { } body)
        {
            return null;
        }

        Vector2 from = PlayInput.ScreenOf(body.transform.position);
        Vector2 to = throwIt ? from + new Vector2(Range(-500, 500), Range(50, 350)) : WorldScreenPoint();
        return PlayInput.Drag(input, from, Clamp(to), throwIt ? random.Next(3, 8) : random.Next(20, 60));
    }

    private IEnumerable<object?>? Act()
    {
        if (RandomBody() is not { } body)
        {
            return null;
        }

        return Steps();

        IEnumerable<object?> Steps()
        {
            foreach (object? step in PlayInput.Tap(input, PlayInput.ScreenOf(body.transform.position)))
            {
                yield return step;
            }

            UIActionManager? panel = UIActionManager.instance;
            if (panel is null || !panel.IsOpen)
            {
                yield break;
            }

            if (panel.timeDelaySettingPanelRoot is { } keypad && keypad.sceneObject.activeInHierarchy)
            {
                // A few keys of the keypad, then mostly OK.
                Selectable[] keys = Visible(keypad.sceneObject);
                for (int i = random.Next(0, 4); i > 0 && keys.Length > 0; i--)
                {
                    foreach (object? step in Click(keys[random.Next(keys.Length)].sceneObject.GetComponent<RectTransform>()!))
                    {
                        yield return step;
                    }
                }

                record.Outcome("time bomb keypad typed on");
                if (keypad.sceneObject.activeInHierarchy && random.Next(4) != 0)
                {
                    foreach (object? step in Click(PlayInput.Named(keypad.sceneObject, "OK")))
                    {
                        yield return step;
                    }
                }

                yield break;
            }

            UIActionButton[] buttons = [.. panel.actionButton.Where(b => b.IsAlive() && b.sceneObject.activeInHierarchy)];
            if (buttons.Length == 0 || random.Next(8) == 0)
            {
                // Changed one's mind: a tap on empty world closes the panel.
                foreach (object? step in PlayInput.Tap(input, WorldScreenPoint()))
                {
                    yield return step;
                }

                yield break;
            }

            UIActionButton chosen = buttons[random.Next(buttons.Length)];
            record.Outcome("action panel: " + (chosen.text?.text ?? chosen.action?.GetType().Name ?? "?"));
            foreach (object? step in Click(chosen.sceneObject.GetComponent<RectTransform>()!))
            {
                yield return step;
            }
        }
    }

    private IEnumerable<object?> SetFire()
    {
        if (random.Next(2) == 0 && RandomBody() is { } body)
        {
            return PlayInput.Press(input, Key.I, PlayInput.ScreenOf(body.transform.position));
        }

        return PlayInput.Press(input, Key.G, WorldScreenPoint());
    }

    private IEnumerable<object?>? SteerFighter()
    {
        if (UIManager.Instance?.controlPanel is { } panel && panel.sceneObject.activeInHierarchy)
        {
            return Steer(panel);
        }

        MyCharacterController? fighter = Spawned().Select(o => o.GetComponent<MyCharacterController>()).FirstOrDefault(c => c is not null && !c.isDead);
        if (fighter is null)
        {
            return SpawnFighter();
        }

        return Steps();

        IEnumerable<object?> Steps()
        {
            foreach (object? step in PlayInput.Tap(input, PlayInput.ScreenOf(fighter.transform.position + new Vector3(0f, 1.2f, 0f))))
            {
                yield return step;
            }

            UIActionButton? control = UIActionManager.instance?.actionButton.FirstOrDefault(b => b.IsAlive() && b.sceneObject.activeInHierarchy && b.action is ControlAction);
            if (control is not null)
            {
                foreach (object? step in Click(control.sceneObject.GetComponent<RectTransform>()!))
                {
                    yield return step;
                }

                if (UIManager.Instance?.controlPanel is { } panel && panel.sceneObject.activeInHierarchy)
                {
                    record.Outcome("a fighter taken in hand (Control)");
                }
            }
        }
    }

    private IEnumerable<object?> SpawnFighter()
    {
        UIItemPanelManager? catalogue = UIItemPanelManager.Instance;
        if (catalogue is null)
        {
            yield break;
        }

        // The Fighters row is far down the characters' sheet: the player scrolls to it, which the catalogue's own
        // selection stands for here, as the window tests do.
        string name = random.Next(2) == 0 ? "Speaker Man" : "Wizard";
        for (int cell = 0; cell < 64; cell++)
        {
            if (catalogue.GetCellByCategory(0, cell)?.itemData?.name == name)
            {
                catalogue.OpenPanel(0);
                yield return null;
                catalogue.OnSelectedItem(0, cell);
                foreach (object? step in PlayInput.Tap(input, WorldScreenPoint()))
                {
                    yield return step;
                }

                yield break;
            }
        }
    }

    private IEnumerable<object?> Steer(UIControlPanel panel)
    {
        int moves = random.Next(1, 4);
        for (int m = 0; m < moves && panel.sceneObject.activeInHierarchy; m++)
        {
            if (random.Next(3) == 0)
            {
                // An ability's round button.
                Selectable[] abilities = [.. Visible(panel.sceneObject).Where(s => s.sceneObject.name.StartsWith("Ability", StringComparison.Ordinal))];
                if (abilities.Length > 0)
                {
                    record.Outcome("a fighter's ability button tapped");
                    foreach (object? step in Click(abilities[random.Next(abilities.Length)].sceneObject.GetComponent<RectTransform>()!))
                    {
                        yield return step;
                    }
                }

                continue;
            }

            // Hold the stick's knob and pull it one way for a while.
            Transform? knob = panel.transform.Find("Stick")?.Find("Knob");
            if (knob is null)
            {
                yield break;
            }

            Vector2 at = PlayInput.Centre(knob.GetComponent<RectTransform>()!);
            float pull = (random.Next(2) == 0 ? -1f : 1f) * Range(30, 90);
            input.MoveTo(at.X, at.Y).PressLeft();
            yield return null;
            for (int i = 1; i <= 8; i++)
            {
                input.MoveTo(at.X + (pull * i / 8f), at.Y);
                yield return null;
            }

            foreach (object? step in RealWait(0.3 + random.NextDouble()))
            {
                yield return step;
            }

            input.ReleaseLeft();
            yield return null;
            record.Outcome("a fighter steered with the stick");
        }

        if (panel.sceneObject.activeInHierarchy && random.Next(3) == 0)
        {
            foreach (object? step in Click(PlayInput.Named(panel.sceneObject, "Close")))
            {
                yield return step;
            }
        }
    }

    private IEnumerable<object?>? TapUnlockButton()
    {
        UIItemUnlockButton[] buttons = [.. EngineObject.FindObjectsOfType<UIItemUnlockButton>().Where(b => b.sceneObject.activeInHierarchy && OnScreen(PlayInput.Centre(b)))];
        if (buttons.Length > 0)
        {
            record.Outcome("an ad-locked item's unlock button tapped");
            return Click(buttons[random.Next(buttons.Length)].sceneObject.GetComponent<RectTransform>()!);
        }

        // None in the world: the Tank of Vehicles comes ad-locked.
        UIItemPanelManager? catalogue = UIItemPanelManager.Instance;
        int vehicles = Catalogue.Categories.ToList().FindIndex(c => c.name == "Vehicles");
        if (catalogue is null || vehicles < 0)
        {
            return null;
        }

        for (int cell = 0; cell < 64; cell++)
        {
            if (catalogue.GetCellByCategory(vehicles, cell)?.itemData?.name == "Tank")
            {
                catalogue.OpenPanel(vehicles);
                catalogue.OnSelectedItem(vehicles, cell);
                return PlayInput.Tap(input, WorldScreenPoint());
            }
        }

        return null;
    }

    private IEnumerable<object?>? ChangeSpeed()
    {
        Transform? speed = Hud()?.Find("Speed");
        if (speed is null)
        {
            return null;
        }

        int what = random.Next(5);
        if (what < 2)
        {
            return Click(speed.Find("Pause")!.GetComponent<RectTransform>()!);
        }

        if (what < 4)
        {
            return Click(speed.Find("Forward")!.GetComponent<RectTransform>()!);
        }

        // The slider: its handle dragged along the track.
        RectTransform? handle = speed.sceneObject.GetComponentsInChildren<RectTransform>(true).FirstOrDefault(r => r.sceneObject.name == "Handle");
        RectTransform? track = speed.sceneObject.GetComponentsInChildren<RectTransform>(true).FirstOrDefault(r => r.sceneObject.name == "Track");
        if (handle is null || track is null || !handle.sceneObject.activeInHierarchy)
        {
            return null;
        }

        Rect line = track.GetScreenRect();
        return PlayInput.Drag(input, PlayInput.Centre(handle), new Vector2(line.x + ((float)random.NextDouble() * line.width), line.center.Y), random.Next(4, 20));
    }

    private IEnumerable<object?>? ChangeWeather()
    {
        Transform? hud = Hud();
        if (hud?.Find("Weather") is not { } button)
        {
            return null;
        }

        return Steps();

        IEnumerable<object?> Steps()
        {
            foreach (object? step in Click(button.GetComponent<RectTransform>()!))
            {
                yield return step;
            }

            if (hud.Find("WeatherList") is { } list && list.sceneObject.activeInHierarchy)
            {
                foreach (object? step in ClickIn(list.sceneObject))
                {
                    yield return step;
                }
            }
        }
    }

    private IEnumerable<object?>? OpenMapPicker()
    {
        if (Hud()?.Find("BottomBar")?.Find("Map") is not { } map)
        {
            return null;
        }

        return Steps();

        IEnumerable<object?> Steps()
        {
            foreach (object? step in Click(map.GetComponent<RectTransform>()!))
            {
                yield return step;
            }

            UIMapSelectManager? picker = EngineObject.FindObjectsOfType<UIMapSelectManager>().FirstOrDefault();
            if (picker is null)
            {
                yield break;
            }

            foreach (object? step in PickInMapPicker(picker.sceneObject))
            {
                yield return step;
            }
        }
    }

    // The map picker shows its cards a second after it opens: the arrows, a card, or X.
    private IEnumerable<object?> PickInMapPicker(SceneObject panel)
    {
        UIMapSelectManager? picker = panel.GetComponent<UIMapSelectManager>();
        foreach (object? step in GameWaits.Until(() => picker?.SnapScroll is null || picker.SnapScroll.sceneObject.activeInHierarchy, 3f))
        {
            yield return step;
        }

        for (int clicks = random.Next(1, 4); clicks > 0 && panel.activeInHierarchy && SceneIndex != (int)SceneName.Loading; clicks--)
        {
            List<RectTransform> targets = [.. Visible(panel).Select(s => s.sceneObject.GetComponent<RectTransform>()!)];
            targets.AddRange(picker?.Cards.Where(c => c.IsAlive() && c.sceneObject.activeInHierarchy).Select(c => PlayInput.Named(c.sceneObject, "Picture")) ?? []);
            targets.RemoveAll(t => !OnScreen(t.GetScreenRect().center));
            if (targets.Count == 0)
            {
                yield break;
            }

            foreach (object? step in Click(targets[random.Next(targets.Count)]))
            {
                yield return step;
            }

            foreach (object? step in RealWait(0.3))
            {
                yield return step;
            }

            if (Loading.Exists && Loading.Instance!.isLoadingScreen)
            {
                yield break;
            }
        }
    }

    private IEnumerable<object?>? Clear() => Hud()?.Find("BottomBar")?.Find("Clear") is null ? null : ClearAndSample("clear");

    // A click on Clear, then a sample, if the click reached the button: an overlay over it takes the click, and then
    // the world was not cleared and there is nothing to compare.
    private IEnumerable<object?> ClearAndSample(string after)
    {
        if (Hud()?.Find("BottomBar")?.Find("Clear") is not { } clear)
        {
            yield break;
        }

        foreach (object? step in Click(clear.GetComponent<RectTransform>()!))
        {
            yield return step;
        }

        if (Spawned().Any())
        {
            record.Count("clear taken by an overlay (no sample)");
            yield break;
        }

        foreach (object? step in Sample(after))
        {
            yield return step;
        }
    }

    private IEnumerable<object?>? GoHome()
    {
        if (Hud()?.Find("BottomBar")?.Find("Home")?.GetComponent<RectTransform>() is not { } home)
        {
            return null;
        }

        // Only the button's place goes into the steps: the button itself, held until the sample after the visit,
        // would keep the visit it belongs to alive and read as a leak.
        Vector2 at = home.GetScreenRect().center;
        return Steps();

        IEnumerable<object?> Steps()
        {
            foreach (object? step in PlayInput.Click(input, at))
            {
                yield return step;
            }

            // Home, and back to a map: the loading overlays, the picker, perhaps an ad on the way. A sample follows
            // the next clear, so that each compares an emptied world with an emptied world.
            double end = real.Elapsed.TotalSeconds + 120;
            while (real.Elapsed.TotalSeconds < end && !(SceneIndex == (int)SceneName.Sandbox && Loading.Exists && !Loading.Instance!.isLoadingScreen && SpawnManager.Instance is not null))
            {
                foreach (object? step in Next())
                {
                    yield return step;
                }

                foreach (object? step in RealWait(0.3))
                {
                    yield return step;
                }
            }

            // The visit opens with a spawn of its own; the clear comes after it, once nothing stands over the HUD.
            Current = "back from Home";
            foreach (object? step in GameWaits.Until(() => Spawned().Any(), 5f))
            {
                yield return step;
            }

            NoteVisit();

            for (int i = 0; i < 20 && InTheWay() is { } blocker; i++)
            {
                foreach (object? step in blocker)
                {
                    yield return step;
                }
            }

            foreach (object? step in ClearAndSample("Home and back, then clear"))
            {
                yield return step;
            }
        }
    }

    private IEnumerable<object?>? OpenHelp()
    {
        if (Hud()?.Find("Help") is not { } help)
        {
            return null;
        }

        return Steps();

        IEnumerable<object?> Steps()
        {
            foreach (object? step in Click(help.GetComponent<RectTransform>()!))
            {
                yield return step;
            }

            SceneObject? root = TutorialController.Instance?.root;
            for (int i = random.Next(1, 5); i > 0 && root.IsAlive() && root!.activeInHierarchy; i--)
            {
                foreach (object? step in RealWait(0.3))
                {
                    yield return step;
                }

                foreach (object? step in ClickIn(root))
                {
                    yield return step;
                }
            }
        }
    }

    private IEnumerable<object?> MoveCamera()
    {
        if (random.Next(2) == 0)
        {
            Vector2 at = WorldScreenPoint();
            input.MoveTo(at.X, at.Y).Scroll(random.Next(2) == 0 ? -random.Next(1, 4) : random.Next(1, 4));
            return RealWait(0.05);
        }

        // A drag on the sky, high above everything placed.
        var from = new Vector2(Range(400, 1200), Range(500, 600));
        return PlayInput.Drag(input, from, Clamp(from + new Vector2(Range(-300, 300), Range(-150, 0))), random.Next(10, 40));
    }

    private IEnumerable<object?>? ClickAnyButton()
    {
        Selectable[] all = [.. EngineObject.FindObjectsOfType<Selectable>().Where(s => s.sceneObject.activeInHierarchy && s.IsInteractable() && OnScreen(PlayInput.Centre(s)))];
        return all.Length == 0 ? null : Click(all[random.Next(all.Length)].sceneObject.GetComponent<RectTransform>()!);
    }

    private IEnumerable<object?> FailAService()
    {
        Current = faults.StartSpell(real.Elapsed.TotalSeconds);
        record.Count(Current);
        return RealWait(0.05);
    }

    // --- The memory sample after a clear -------------------------------------------------------------------------

    private IEnumerable<object?> Sample(string after)
    {
        // The world settles: destroys finish, released pieces run out their time if the game runs.
        Current = "settling after " + after;
        foreach (object? step in RealWait(1.5))
        {
            yield return step;
        }

        // Two full collections a frame apart: the first lets the finalizers run, and the frame between lets the
        // engine drop what they released.
        Current = "sampling memory";
        Collecting = true;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        yield return null;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        long managed = GC.GetTotalMemory(forceFullCollection: false);
        FindOutlivedVisits();
        using Process self = Process.GetCurrentProcess();
        self.Refresh();
        HashSet<SceneObject> tracked = [.. Spawned()];
        var survivors = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (SceneObject root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            // What is here now that was not when the visit began, and that nothing tracks: it outlived the clear.
            if (!tracked.Contains(root) && !visitRoots.Contains(root))
            {
                string kind = root.GetComponent<Shardwright.PieceLifetime>() is not null ? "released fragment" : root.name;
                survivors[kind] = survivors.GetValueOrDefault(kind) + 1;
            }
        }

        var byRoot = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (Engine.Core.Transform t in EngineObject.FindObjectsOfType<Engine.Core.Transform>(true))
        {
            string root = t.root.sceneObject.name;
            byRoot[root] = byRoot.GetValueOrDefault(root) + 1;
        }

        (int sceneMeshes, int sharedMeshes) = CountMeshes();
        var sample = new MemorySample(
            0,
            record.Now,
            after,
            MapName(),
            managed,
            self.WorkingSet64,
            EngineObject.FindObjectsOfType<Engine.Core.Transform>(true).Count,
            EngineRuntime.Current.GetModule<PhysicsModule>()?.BodyCount ?? -1,
            sceneMeshes,
            sharedMeshes,
            EngineRuntime.Current.RoutineCount,
            Resources.KeptCount,
            tracked.Count,
            survivors.Values.Sum(),
            string.Join(", ", survivors.OrderByDescending(p => p.Value).Take(6).Select(p => p.Key + " " + p.Value)),
            byRoot);
        Sampled?.Invoke(sample);
        yield return null;
        Collecting = false;
    }

    // The live meshes on the GPU, less the shared ones the game keeps for the run on purpose: one preview mesh per
    // model file and the looks of every kept template, bounded by the content and uploaded the first time each is
    // drawn. The rest belong to what is in the scene now and must come back to the same level after each clear.
    private (int Scene, int Shared) CountMeshes()
    {
        if (uploadedMeshes() is not { } uploaded)
        {
            return (-1, -1);
        }

        var shared = new HashSet<Mesh>(VoxPreviewMesh.Cached(), ReferenceEqualityComparer.Instance);
        foreach (string path in Resources.TemplatePaths)
        {
            foreach (MeshFilter filter in Resources.Load(path)?.GetComponentsInChildren<MeshFilter>(true) ?? [])
            {
                if (filter.sharedMesh is { } mesh)
                {
                    shared.Add(mesh);
                }
            }
        }

        int inShared = uploaded.Count(shared.Contains);
        return (uploaded.Count - inShared, inShared);
    }

    // A root of an earlier visit's scene that is destroyed and still alive after full collections is a leak: the
    // first few are traced to what holds them.
    private void FindOutlivedVisits()
    {
        var alive = new List<(string Name, WeakReference<SceneObject> Root)>();
        foreach ((string name, WeakReference<SceneObject> root) in earlierVisits)
        {
            if (root.TryGetTarget(out SceneObject? so) && so.IsDestroyed)
            {
                alive.Add((name, root));
            }
        }

        earlierVisits = alive;
        if (alive.Count == 0 || retentionSearches >= 3)
        {
            return;
        }

        retentionSearches++;
        (string first, WeakReference<SceneObject> held) = alive[0];
        string path = held.TryGetTarget(out SceneObject? target) ? Retention.PathTo(target) ?? "no chain of fields found" : "collected meanwhile";
        record.Leaks.Add(alive.Count + " root(s) of an earlier Sandbox visit outlived it (\"" + string.Join("\", \"", alive.Select(a => a.Name).Distinct().Take(6)) + "\"); \"" + first + "\" is held by " + path);
    }

    // --- Where things are ---------------------------------------------------------------------------------------

    // A new Sandbox visit: what its scene holds at first is its own (map, HUD, pools made at its start).
    private void NoteVisit()
    {
        SpawnManager? spawns = SpawnManager.Instance;
        if (spawns is null || ReferenceEquals(spawns, visit) || SceneIndex != (int)SceneName.Sandbox || (Loading.Exists && Loading.Instance!.isLoadingScreen))
        {
            return;
        }

        visit = spawns;

        // The visit before this one is gone: its scene's roots must go at the next full collection.
        earlierVisits.AddRange(visitRoots.Select(r => (r.name, new WeakReference<SceneObject>(r))));
        visitRoots = [.. SceneManager.GetActiveScene().GetRootGameObjects().Where(r => !Spawned().Contains(r))];
        if (!templatesBuilt)
        {
            // The game builds a template the first time its item is spawned and keeps it for the run: bounded by the
            // catalogue, but a climb of many megabytes spread over a long soak, which would hide a leak or look like
            // one. The soak builds them all once, at its first Sandbox visit, so that the heap after each clear
            // compares like with like.
            templatesBuilt = true;
            Collecting = true;
            foreach (string path in Resources.TemplatePaths.ToArray())
            {
                Resources.Load(path);
            }

            record.Outcome("every template built once (" + Resources.KeptCount + " kept)");
        }
    }

    private static string MapName()
    {
        MapData[] maps = Maps.Config.datas;
        return GameConfiguration.Exists && maps.Length > 0 ? maps[Math.Clamp(GameConfiguration.Instance!.currentMapIndex, 0, maps.Length - 1)].name : "?";
    }

    private static Transform? Hud() => UIManager.Instance?.root.IsAlive() == true ? UIManager.Instance.root!.transform : null;

    private static IEnumerable<SceneObject> Spawned() =>
        SpawnManager.Instance?.spawnedObj.Select(t => t.obj).Where(o => o.IsAlive()).Select(o => o!) ?? [];

    // A body of something placed, on the screen: a limb of a character, an item, a prop.
    private Rigidbody? RandomBody()
    {
        Rigidbody[] bodies = [.. Spawned().SelectMany(o => o.GetComponentsInChildren<Rigidbody>()).Where(b => b.sceneObject.activeInHierarchy && OnScreen(PlayInput.ScreenOf(b.transform.position)))];
        return bodies.Length == 0 ? null : bodies[random.Next(bodies.Length)];
    }

    private static Selectable[] Visible(SceneObject root) =>
        [.. root.GetComponentsInChildren<Selectable>(true).Where(s => s.sceneObject.activeInHierarchy && s.IsInteractable() && OnScreen(PlayInput.Centre(s)))];

    private static UIItemCell[] VisibleCells() =>
        [.. EngineObject.FindObjectsOfType<UIItemCell>().Where(c => c.sceneObject.activeInHierarchy && c.itemData is not null)
            .Where(c => PlayInput.Centre(c) is var at && at.X > 0f && at.X < Screen.width && at.Y > 40f && at.Y < Screen.height - 80f)];

    private IEnumerable<object?> ClickIn(SceneObject root)
    {
        Selectable[] buttons = Visible(root);
        return buttons.Length == 0 ? RealWait(0.1) : Click(buttons[random.Next(buttons.Length)].sceneObject.GetComponent<RectTransform>()!);
    }

    private IEnumerable<object?> Click(RectTransform target) => PlayInput.Click(input, target);

    private static bool OnScreen(Vector2 p) => p.X > 2f && p.X < Screen.width - 2f && p.Y > 2f && p.Y < Screen.height - 2f;

    private static Vector2 Clamp(Vector2 p) => new(Math.Clamp(p.X, 5f, Screen.width - 5f), Math.Clamp(p.Y, 5f, Screen.height - 5f));

    // A point of the world above the floor, somewhere in view and right of the catalogue.
    private Vector2 WorldScreenPoint()
    {
        if (Camera.main is not null)
        {
            Vector2 p = PlayInput.ScreenOf(new Vector3(Range(-9, 9), Range(0.5f, 6f), 0f));
            if (p.X > 360f && OnScreen(p) && p.Y < Screen.height - 100f)
            {
                return p;
            }
        }

        return RandomScreenPoint();
    }

    private Vector2 RandomScreenPoint() => new(Range(360, Screen.width - 20), Range(80, Screen.height - 120));

    private float Range(float min, float max) => min + ((float)random.NextDouble() * (max - min));
}
