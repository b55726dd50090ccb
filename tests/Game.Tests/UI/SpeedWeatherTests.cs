/*
 * Tests the speed controls and the weather list, mostly through the button and slider events that
 * a player's touch would raise. UITimeController keeps a chosen speed apart from the pause, and
 * the tests compare the toast, Time.timeScale and the slider after each press. UIWeatherPanel
 * builds numbered cells from its configuration and hands the chosen one to WeatherSystem, which
 * holds a single current effect. Toasts are read after a step, and the toast manager has to exist
 * before any press.
 */
using Engine.Core;
using Engine.UI;
using Game.Content;
using Game.UI;
using Game.World;

namespace Game.Tests.UI;

/// <summary>The HUD's game-speed controls and weather list, as the HUD builds and wires them.</summary>
public sealed class SpeedWeatherTests : IDisposable
{
    private readonly GameFixture fx = new();

    public SpeedWeatherTests() => UiContent.CreateToastManager();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Needs a toast to be showing already; before the first one this throws.
    /// </summary>
    private static string CurrentToast() => ToastManager.Instance!.current!.text!.text;

    private UIManager Hud()
    {
        UIManager hud = HudView.Create(null);
        fx.Run.Step();
        return hud;
    }

    /// <summary>
    /// In "P F P", forward during a pause moves the slider to 0.5 while time stays at 0, and
    /// unpausing then applies 0.5. In the fourth row unpausing returns to 1, the last speed chosen
    /// by button, and not to the dragged 0.7. Reaching 0 % by forward is not a pause, so P still
    /// pauses there. A drag to 3 is cut to the slider's maximum of 2.
    /// </summary>
    public static TheoryData<string, string, string> SpeedCases() => new()
    {
        // Presses: F forward, P pause, a number a slider drag to that value. Then per press: the toast (none for
        // a drag), the time scale and the slider, and at the end the pause button's label.
        { "F F F F", "50 %,0.5,0.5|25 %,0.25,0.25|0 %,0,0|100 %,1,1", HudView.PauseLabel },
        { "P F P", "Pause,0,0|50 %,0,0.5|Unpause,0.5,0.5", HudView.PauseLabel },
        { "F F F P", "50 %,0.5,0.5|25 %,0.25,0.25|0 %,0,0|Pause,0,0", HudView.ResumeLabel },
        { "1.5 P 0.7 P F", "-,1.5,1.5|Pause,0,0|-,0,0.7|Unpause,1,1|50 %,0.5,0.5", HudView.PauseLabel },
        { "3", "-,2,2", HudView.PauseLabel },
    };

    [Theory]
    [MemberData(nameof(SpeedCases))]
    public void Each_press_toasts_its_speed_and_sets_the_time_scale_and_the_slider(string presses, string expected, string pauseLabel)
    {
        UITimeController time = Hud().GetComponentInChildren<UITimeController>()!;
        Slider slider = time.fillImage!;
        Assert.Equal((0f, HudView.MaxSpeed, 1f), (slider.minValue, slider.maxValue, slider.value));
        Button pause = time.transform.Find("Pause")!.sceneObject.GetComponent<Button>()!;
        Button forward = time.transform.Find("Forward")!.sceneObject.GetComponent<Button>()!;

        var seen = new List<string>();
        foreach (string press in presses.Split(' '))
        {
            string toast = "-";
            if (press is "F" or "P")
            {
                (press == "F" ? forward : pause).onClick.Invoke();
                fx.Run.Step();
                toast = CurrentToast();
            }
            else
            {
                // A drag on the slider: its change reaches the controller through the slider's own event.
                slider.value = float.Parse(press, System.Globalization.CultureInfo.InvariantCulture);
            }

            // Invariant formatting keeps the decimal point, so the expected strings match under
            // any system culture.
            seen.Add(FormattableString.Invariant($"{toast},{Time.timeScale},{slider.value}"));
        }

        Assert.Equal(expected, string.Join('|', seen));
        Assert.Equal(pauseLabel, pause.transform.Find("Label")!.sceneObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Game_time_stands_still_while_paused_and_runs_at_the_chosen_speed()
    {
        UITimeController time = Hud().GetComponentInChildren<UITimeController>()!;
        time.OnClickForward();
        double before = Time.timeAsDouble;
        fx.Run.Step(6);
        // Six frames at 60 per second and half speed advance game time by 0.5 * 6 / 60 = 0.05 s.
        Assert.Equal(0.5 * 6 / 60, Time.timeAsDouble - before, 6);
        time.OnClickPause();
        before = Time.timeAsDouble;
        fx.Run.Step(6);
        Assert.Equal(before, Time.timeAsDouble);
    }

    /// <summary>
    /// An inactive object that serves as a weather's template; the panel test checks that the
    /// effect in use is not this object.
    /// </summary>
    private static SceneObject Effect(string name)
    {
        var so = new SceneObject(name);
        so.SetActive(false);
        return so;
    }

    /// <summary>
    /// The template and its marker start inactive, so neither shows by itself; the panel makes its
    /// own cells from it.
    /// </summary>
    private static UIWeatherItemCell CellTemplate()
    {
        var so = new SceneObject("Cell");
        so.AddComponent<RectTransform>();
        UIWeatherItemCell cell = so.AddComponent<UIWeatherItemCell>();
        var marker = new SceneObject("Selected", so.transform);
        marker.SetActive(false);
        cell.selected = marker;
        so.SetActive(false);
        return cell;
    }

    [Fact]
    public void Cells_are_numbered_across_sub_categories_and_a_tap_applies_marks_and_names_its_weather_once()
    {
        new SceneObject("Weather").AddComponent<WeatherSystem>();
        // Only A0 has no prefab, which makes it the entry that means clear weather.
        SubCategoryItemConfig Row(string prefix) => new()
        {
            subCategorySO = new UIItemSubCategorySO { name = prefix },
            datas = [.. Enumerable.Range(0, 3).Select(i => new ItemData { name = prefix + i, prefab = i == 0 && prefix == "A" ? null : Effect(prefix + i) })],
        };
        var holder = new SceneObject("Panel");
        holder.SetActive(false);
        UIWeatherPanel panel = holder.AddComponent<UIWeatherPanel>();
        // The middle entry has no items. It adds no cell and leaves no gap in the numbering, so B0
        // follows A2 as index 3.
        panel.config = new UIItemDataConfig { subCategoryItems = [Row("A"), new SubCategoryItemConfig(), Row("B")] };
        panel.cellPrefab = CellTemplate();
        panel.root = holder.transform;
        panel.panel = new SceneObject("List", holder.transform);
        panel.panel.SetActive(false);
        // The panel is activated only after its configuration, template and roots are in place,
        // because it fills itself when it starts.
        holder.SetActive(true);
        fx.Run.Step();

        Assert.Equal([0, 1, 2, 3, 4, 5], panel.cells.Select(c => c.CellIndex));
        Assert.Equal("A0 A1 A2 B0 B1 B2", string.Join(' ', panel.cells.Select(c => c.itemData!.name)));
        string Marks() => string.Concat(panel.cells.Select(c => c.selected!.activeSelf ? "x" : "."));
        // The first cell is marked from the start, and no effect is running.
        Assert.Equal("x.....", Marks());
        Assert.Null(WeatherSystem.Instance!.currentWeather);

        panel.cells[3].OnClick();
        fx.Run.Step();
        // Kept in a variable so that the later checks can tell whether the same effect stayed or
        // was destroyed.
        SceneObject b0 = WeatherSystem.Instance.currentWeather!;
        Assert.Equal("B0", b0.name);
        Assert.NotSame(panel.cells[3].itemData!.prefab, b0);
        Assert.Equal("...x..", Marks());
        Assert.Equal("B0", CurrentToast());

        // The selected weather again changes nothing: the same effect stays.
        panel.cells[3].OnClick();
        fx.Run.Step();
        Assert.Same(b0, WeatherSystem.Instance.currentWeather);

        // An entry without a template clears the weather.
        panel.cells[0].OnClick();
        fx.Run.Step();
        Assert.Null(WeatherSystem.Instance.currentWeather);
        Assert.True(b0.IsDestroyed);
        Assert.Equal("x.....", Marks());

        // Tapping cells does not open the list; only the panel's own button toggles it.
        Assert.False(panel.panel.activeSelf);
        panel.OnClick();
        Assert.True(panel.panel.activeSelf);
        panel.OnClick();
        Assert.False(panel.panel.activeSelf);
    }

    [Fact]
    public void The_games_list_starts_on_a_clear_sunny_sky_and_every_weather_can_be_chosen_and_put_away()
    {
        // The templates are registered before the HUD is built, so that the list's entries can
        // find their effects.
        WorldTemplates.Register();
        new SceneObject("Weather").AddComponent<WeatherSystem>();
        UIWeatherPanel panel = Hud().GetComponentInChildren<UIWeatherPanel>()!;
        Assert.Equal("Sunny", panel.cells[0].itemData!.name);
        Assert.Null(panel.cells[0].itemData!.GetTemplate());
        Assert.Equal(0, panel.currentSelected);
        Assert.Null(WeatherSystem.Instance!.currentWeather);
        Assert.Same(Weather.Config.buttonIcon, panel.buttonIcon!.sprite);

        panel.OnClick();
        var effects = new List<SceneObject?>();
        // Walks from the last cell to the first, so that Sunny at index 0 comes last and has to
        // remove the effect before it.
        for (int i = panel.cells.Count - 1; i >= 0; i--)
        {
            // Through the cell's own button, as a tap reaches it.
            panel.cells[i].GetComponent<Button>()!.onClick.Invoke();
            fx.Run.Step();
            Assert.Equal(i, panel.currentSelected);
            Assert.Equal(panel.cells[i].itemData!.name, CurrentToast());
            effects.Add(WeatherSystem.Instance.currentWeather);
        }

        // Each weather had an effect of its own while it was chosen, and Sunny put the last one away.
        Assert.Equal(panel.cells.Count - 1, effects.Take(effects.Count - 1).Distinct().Count(e => e is not null));
        Assert.Null(effects[^1]);
        // Each earlier effect was destroyed when the next choice replaced it, so none goes on
        // running unseen.
        Assert.All(effects.Take(effects.Count - 1), e => Assert.True(e!.IsDestroyed));
    }

    [Theory]
    [InlineData("Rain")]
    [InlineData("Snow")]
    [InlineData("Storm")]
    public void A_chosen_weather_falls_over_the_whole_sky_from_its_first_frame(string name)
    {
        WorldTemplates.Register();
        new SceneObject("Weather").AddComponent<WeatherSystem>();
        UIWeatherPanel panel = Hud().GetComponentInChildren<UIWeatherPanel>()!;
        // Calls the panel by index. A name missing from the list would give -1, so the rows must
        // match the names in the configuration.
        panel.OnCellClicked(panel.cells.FindIndex(c => c.itemData?.name == name));
        fx.Run.Step();

        // As many drops or flakes as live at once in a steady fall, so the lowest are already near the floor.
        Engine.Rendering.ParticleSystem fall = WeatherSystem.Instance!.currentWeather!.GetComponentInChildren<Engine.Rendering.ParticleSystem>()!;
        // The steady number is the emission rate times the middle lifetime: 100 per second living
        // 2 s would make 200, and more than 160 would be needed. A fall that started empty would
        // be far below that after one frame.
        float steady = fall.emission.rateOverTime.Evaluate(1f) * fall.startLifetime.Evaluate(0.5f);
        Assert.True(fall.particleCount > 0.8f * steady, name + ": " + fall.particleCount + " of a steady " + steady);
    }
}
