/*
 * Builds the HUD controls that change how the game runs: the speed bar, the weather button with
 * its list, and the help button. Create calls SpeedBar, WeatherButton and HelpButton in that order
 * while the HUD's holder is switched off, so the references set here are in place before the
 * holder is switched on. Clicks go from a button to a controller component; in the speed bar the
 * controller's events then come back to the SwitchLook components that hold the buttons' colours
 * and texts. Positions are built from ButtonSize, Margin and BannerStrip, so changing one of these
 * moves several controls together.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.UI;
using static Game.Content.UiShapes;
using Color = Engine.Core.Color;
using Font = Engine.UI.Font;
using Image = Engine.UI.Image;

namespace Game.Content;

/// <summary>The HUD's game-speed bar at the top, and at the right the weather button with its pop-up list and the tutorials' "?".</summary>
public static partial class HudView
{
    /// <summary>The speed slider's range: up to twice the normal speed, so the slider can speed the game up as well as slow it.</summary>
    public const float MaxSpeed = 2f;

    /// <summary>The pause button's labels while running and while paused.</summary>
    public const string PauseLabel = "Pause";

    /// <inheritdoc cref="PauseLabel"/>
    public const string ResumeLabel = "Play";

    /// <summary>
    /// Shared by the cell template and the list's height, which must agree or the cells would
    /// overrun the sheet or leave a gap.
    /// </summary>
    private const float WeatherCellHeight = 64f;

    /// <summary>
    /// Used for the slider's filled part and for the forward button's on state, so a change
    /// recolours both.
    /// </summary>
    private static readonly Color SlowFill = new(0.25f, 0.52f, 0.85f, 0.98f);
    private static readonly Color MarkerColour = new(1f, 0.78f, 0.25f);

    // Pause, forward and the slider in one sheet at the top middle, under the banner strip.
    private static UITimeController SpeedBar(SceneObject root)
    {
        var bar = new SceneObject("Speed", root.transform);
        RectTransform rt = bar.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 1f);
        // Right of the middle: the catalogue's open sheet reaches to about x = 580 and must stay clear.
        rt.anchoredPosition = new Vector2(174f, -BannerStrip);
        // The bar is 428 wide (2 × 84 + 260) and 100 high. From its left edge, pause runs from 8
        // to 92, forward from 100 to 184 and the slider from 196 to 416, which leaves 12 at the
        // right. Widening one part means moving those after it and raising the total.
        rt.sizeDelta = new Vector2((2f * ButtonSize) + 260f, ButtonSize + 16f);
        Rounded(bar, 20, SheetFill, SheetRim, 1.5f);
        UITimeController time = bar.AddComponent<UITimeController>();

        SceneObject pauseObject = Box("Pause", bar, new Vector2(8f, -8f), new Vector2(ButtonSize));
        (Button pause, Image pauseBack, Text pauseLabel) = IconButton(pauseObject, "Icons/UI/Pause.png", PauseLabel);
        // The look does not listen to the click: the click goes to the controller, and the look
        // changes when the controller raises onPause or onUnPause. It therefore follows a pause
        // from elsewhere too, as long as the controller raises its event.
        SwitchLook pauseLook = pauseObject.AddComponent<SwitchLook>();
        pauseLook.back = pauseBack;
        pauseLook.label = pauseLabel;
        // Finds the glyph by the child name that IconButton gives it. If that name changed, the
        // lookup would yield null and the look would be left without an icon, with no error here.
        pauseLook.icon = pauseObject.transform.Find("Icon")?.sceneObject.GetComponent<Image>();
        pauseLook.offColor = OffFill;
        pauseLook.offText = PauseLabel;
        pauseLook.offSprite = UiContent.LoadIcon("Icons/UI/Pause.png");
        pauseLook.onColor = OnFill;
        pauseLook.onText = ResumeLabel;
        pauseLook.onSprite = UiContent.LoadIcon("Icons/UI/Play.png");
        pause.onClick.AddPersistentListener(time.OnClickPause);
        time.onPause.AddPersistentListener(pauseLook.On);
        time.onUnPause.AddPersistentListener(pauseLook.Off);

        SceneObject forwardObject = Box("Forward", bar, new Vector2(ButtonSize + 16f, -8f), new Vector2(ButtonSize));
        (Button forward, Image forwardBack, Text forwardLabel) = IconButton(forwardObject, "Icons/UI/Forward.png", "Speed");
        // Wired like the pause button, but with no icon or sprites, so on and off are told apart
        // by colour and text. The off text repeats the label given to IconButton; if they
        // differed, the wording would change once the button had been switched on and off.
        SwitchLook forwardLook = forwardObject.AddComponent<SwitchLook>();
        forwardLook.back = forwardBack;
        forwardLook.label = forwardLabel;
        forwardLook.offColor = OffFill;
        forwardLook.offText = "Speed";
        forwardLook.onColor = SlowFill;
        forwardLook.onText = "Slow";
        forward.onClick.AddPersistentListener(time.OnClickForward);
        time.onSpeedActive.AddPersistentListener(forwardLook.On);
        time.onSpeedDeative.AddPersistentListener(forwardLook.Off);

        time.fillImage = SpeedSlider(bar, new Vector2((2f * ButtonSize) + 28f, -8f), new Vector2(220f, ButtonSize));
        // The slider already stands at 1 when this listener is added, so building the bar does not
        // call OnValueChange.
        time.fillImage.onValueChanged.AddPersistentListener(time.OnValueChange);
        return time;
    }

    // The slider over 0 to MaxSpeed with its scale written under it.
    private static Slider SpeedSlider(SceneObject bar, Vector2 topLeft, Vector2 size)
    {
        SceneObject box = Box("Slider", bar, topLeft, size);
        // The track is 196 wide, leaving 12 at each end of the box for most of the handle's
        // overhang of 15, and is raised by 8 to make room for the scale below.
        SceneObject track = Centred("Track", box, new Vector2(0.5f), new Vector2(0f, 8f), new Vector2(size.X - 24f, 14f));
        Rounded(track, 7, new Color(0.05f, 0.06f, 0.08f, 0.95f), CellRim, 1f);
        var fillArea = new SceneObject("Fill Area", track.transform);
        Stretch(fillArea.AddComponent<RectTransform>());
        var fill = new SceneObject("Fill", fillArea.transform);
        Stretch(fill.AddComponent<RectTransform>());
        Rounded(fill, 7, SlowFill, CellRim, 0f).raycastTarget = false;

        // Fill and handle each have an area stretched over the track, so both are measured against
        // the same span as the scale marks.
        var handleArea = new SceneObject("Handle Slide Area", track.transform);
        Stretch(handleArea.AddComponent<RectTransform>());
        SceneObject handle = Centred("Handle", handleArea, new Vector2(0.5f), Vector2.Zero, new Vector2(30f));
        Rounded(handle, 15, new Color(0.95f, 0.96f, 0.98f), CellRim, 1.5f);

        // The scale under the track: stopped, normal and the fastest speed, each under its point.
        (float At, string Text)[] marks = [(0f, "0"), (1f / MaxSpeed, "1×"), (1f, MaxSpeed + "×")];
        // A mark is anchored at its speed divided by MaxSpeed: with a maximum of 2, "1×" falls at
        // 0.5, the middle of the track. A new maximum moves that mark and rewrites the last one.
        foreach ((float at, string text) in marks)
        {
            SceneObject mark = Centred("Scale " + text, track, new Vector2(at, 0f), new Vector2(0f, -22f), new Vector2(40f, 22f));
            Label(mark, "Text", Font.Default, 15, TextAnchor.MiddleCenter, LabelColour).text = text;
        }

        // The track takes the presses; the slider sits on it so that a press anywhere along it sets the speed.
        Slider slider = track.AddComponent<Slider>();
        slider.fillRect = fill.GetComponent<RectTransform>();
        slider.handleRect = handle.GetComponent<RectTransform>();
        slider.targetGraphic = track.GetComponent<Image>();
        // The maximum goes in before the value, so 1 is placed within the full range and the
        // handle starts at normal speed. The silent setter raises no change event.
        slider.maxValue = MaxSpeed;
        slider.SetValueWithoutNotify(1f);
        return slider;
    }

    // The weather button in the right column, and its list opening to the left of it.
    private static UIWeatherPanel WeatherButton(SceneObject holder, SceneObject root, UIItemDataConfig config)
    {
        // Third row under the counter: rows are 96 apart (84 + 12) and Undo is at -128, so this
        // one is at -320. The list uses the same top and opens level with the button.
        float top = -BannerStrip - 56f - (2f * (ButtonSize + 12f));
        SceneObject so = Corner("Weather", root, new Vector2(-Margin, top), new Vector2(ButtonSize));
        (Button button, _, _) = IconButton(so, "Icons/UI/Weather.png", "Weather");
        UIWeatherPanel weather = so.AddComponent<UIWeatherPanel>();
        weather.config = config;
        weather.buttonIcon = so.transform.Find("Icon")?.sceneObject.GetComponent<Image>();
        button.onClick.AddPersistentListener(weather.OnClick);

        // One cell for each data entry and each native ad config; a null category counts as zero.
        // The height is 70 a cell plus 14: five cells give 364, where five heights of 64, four
        // gaps of 6 and 16 of padding need 360. It is worked out once, so entries added later do
        // not make the sheet taller.
        int count = config.subCategoryItems.Sum(r => r?.datas.Length ?? 0) + config.nativeAdsConfigs.Length;
        SceneObject list = Corner("WeatherList", root, new Vector2(-Margin - ButtonSize - 12f, top), new Vector2(200f, (count * (WeatherCellHeight + 6f)) + 14f));
        Rounded(list, 16, SheetFill, SheetRim, 1.5f);
        VerticalLayoutGroup column = list.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset { left = 8, right = 8, top = 8, bottom = 8 };
        column.spacing = 6f;
        column.childAlignment = TextAnchor.UpperCenter;
        list.SetActive(false);
        weather.panel = list;
        weather.root = list.transform;
        // The template hangs from the holder and not from the list, so it takes no place in the
        // column.
        weather.cellPrefab = WeatherCellTemplate(holder);
        return weather;
    }

    // The "?" under the weather button: pages through the tutorials.
    private static void HelpButton(SceneObject root, UIBottomBarMenu bar)
    {
        // Fourth row, 96 below the weather button, at -416. The click goes to the bottom bar's
        // menu, so that bar has to be built first.
        float top = -BannerStrip - 56f - (3f * (ButtonSize + 12f));
        SceneObject so = Corner("Help", root, new Vector2(-Margin, top), new Vector2(ButtonSize));
        IconButton(so, "Icons/UI/Help.png", "Help").Button.onClick.AddPersistentListener(bar.OpenTutorials);
    }

    private static UIWeatherItemCell WeatherCellTemplate(SceneObject holder)
    {
        var so = new SceneObject("WeatherCell", holder.transform);
        // The width of 184 is the list's 200 less 8 of padding on either side.
        so.AddComponent<RectTransform>().sizeDelta = new Vector2(184f, WeatherCellHeight);
        UIWeatherItemCell cell = so.AddComponent<UIWeatherItemCell>();
        Button button = so.AddComponent<Button>();
        button.onClick.AddPersistentListener(cell.OnClick);

        // What is drawn sits in this child, so hiding it leaves the outer object, with its button
        // and its place in the column, active.
        var content = new SceneObject("Root", so.transform);
        Stretch(content.AddComponent<RectTransform>());
        button.targetGraphic = Rounded(content, 12, CellFill, CellRim, 1f);
        SceneObject marker = new("Selected", content.transform);
        Stretch(marker.AddComponent<RectTransform>());
        // The fill is transparent, so just the rim shows. The marker is added before the icon and
        // name, which therefore draw over it, and it lets touches through to the cell's face.
        Rounded(marker, 12, new Color(0f, 0f, 0f, 0f), MarkerColour, 3f).raycastTarget = false;
        marker.SetActive(false);
        Image icon = Box("Icon", content, new Vector2(8f, -6f), new Vector2(52f)).AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        SceneObject name = Box("Name", content, new Vector2(68f, 0f), new Vector2(110f, WeatherCellHeight));
        cell.nameText = Label(name, "Text", Font.Bold, 20, TextAnchor.MiddleLeft, LabelColour);
        cell.icon = icon;
        cell.selected = marker;
        cell.root = content;
        // Switched off by its own flag, so the template stays hidden when the holder is switched
        // on.
        so.SetActive(false);
        return cell;
    }
}
