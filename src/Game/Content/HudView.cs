/*
 * Builds the Sandbox's HUD as a tree of scene objects and wires its buttons to the components that
 * act on them. Create is the entry: it makes a holder on a new canvas, switches it off, adds the
 * panels through the private builders, fills in the UIManager's references and switches the holder
 * on at the end. The order in which children are added decides what draws and takes touches on
 * top. Some steps need earlier results: Undo and help call the bottom bar's menu, and the native
 * panels call the UIManager.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.UI;
using Game.World;
using static Game.Content.UiShapes;
using Color = Engine.Core.Color;
using Font = Engine.UI.Font;
using Image = Engine.UI.Image;

namespace Game.Content;

/// <summary>
/// The Sandbox's heads-up display on a canvas of its own: the living counter, Undo and the global attack switch
/// down the right edge, the bottom bar (Home, Clear, Map), the control panel (close button, stick, ability
/// buttons), the unlock-button root and the native-ad panels. The top strip is left free for the banner.
/// </summary>
public static partial class HudView
{
    /// <summary>Sorting order of the HUD canvas: above the catalogue, below the action panel.</summary>
    public const int SortingOrder = 150;

    /// <summary>Canvas units kept free at the top for the banner.</summary>
    public const float BannerStrip = 72f;

    /// <summary>How many ability buttons the control panel has.</summary>
    public const int AbilitySlots = 3;

    /// <summary>The global attack switch's labels.</summary>
    public const string AttackOn = "Attack: on";

    /// <inheritdoc cref="AttackOn"/>
    public const string AttackOff = "Attack: off";

    /// <summary>
    /// Side of a square HUD button. The rows of the right column, the bottom bar and the speed bar
    /// are computed from it, but the glyph's size and offset in IconButton are fixed and do not
    /// follow it.
    /// </summary>
    private const float ButtonSize = 84f;
    private const float Margin = 20f;

    private static readonly Color LabelColour = new(0.95f, 0.96f, 0.98f);
    /// <summary>
    /// IconButton paints its face with this and the switches use it as their off colour, so a
    /// switch looks off before its first event.
    /// </summary>
    private static readonly Color OffFill = new(0.2f, 0.23f, 0.3f, 0.96f);
    private static readonly Color OnFill = new(0.85f, 0.28f, 0.2f, 0.98f);
    private static readonly Color RingColour = new(1f, 0.8f, 0.3f);
    private static readonly Color CooldownShade = new(0f, 0f, 0f, 0.62f);

    /// <summary>Puts the HUD into the scene being built; the spawn manager's counter becomes the HUD's.</summary>
    public static UIManager Create(SpawnManager? spawns)
    {
        SceneObject canvas = RootCanvas("HUD", SortingOrder);
        var holder = new SceneObject("UIManager", canvas.transform);
        // Off while it is being filled, so nothing under it is active with half its references
        // set. The last step of the method switches it on.
        holder.SetActive(false);
        Stretch(holder.AddComponent<RectTransform>());
        UIManager hud = holder.AddComponent<UIManager>();
        holder.AddComponent<UIDetectButton>();

        var rootObject = new SceneObject("Root", holder.transform);
        Stretch(rootObject.AddComponent<RectTransform>());
        // The group covers what hangs from Root. The map picker, the control panel and the native
        // panels hang from the holder instead, so fading or blocking Root leaves them as they are.
        hud.root = rootObject.AddComponent<CanvasGroup>();

        // First child of Root, so the counter, buttons and sheets added later lie over the unlock
        // buttons and win the touch where they overlap.
        var unlockRoot = new SceneObject("UnlockItems", rootObject.transform);
        Stretch(unlockRoot.AddComponent<RectTransform>());
        hud.unlockItemUIRoot = unlockRoot.transform;
        hud.unlockButtonPrefab = UnlockButtonTemplate(holder);

        Text counter = Counter(rootObject);
        // With no spawn manager the counter is still built, but nobody is given it here and it
        // stays blank.
        if (spawns is not null)
        {
            spawns.characterCountText = counter;
        }

        UIBottomBarMenu bar = BottomBar(rootObject);
        // The top is 56 below the banner strip, at -128: the counter's plate takes 48 and leaves a
        // gap of 8. The rows after this one follow in steps of 96.
        Button undo = IconButton(Corner("Undo", rootObject, new Vector2(-Margin, -BannerStrip - 56f), new Vector2(ButtonSize)), "Icons/UI/Undo.png", "Undo").Button;
        undo.onClick.AddPersistentListener(bar.Undo);
        AttackSwitch(rootObject);
        SpeedBar(rootObject);

        // The native spots go in before the weather list, which opens over them: later children draw and take
        // touches on top, and a click meant for a weather must not land on an ad.
        hud.NativeItems = [NativeItem(rootObject, "NativeItem", new Vector2(-Margin, 120f))];
        // Set 190 further left than the first spot: a width of 180 and a gap of 10.
        hud.NativeCheats = [NativeItem(rootObject, "NativeCheat", new Vector2(-Margin - 190f, 120f))];
        WeatherButton(holder, rootObject, Weather.Config);
        HelpButton(rootObject, bar);

        // From here on children go on the holder, after Root, so an open picker or panel covers
        // Root's controls. The native panels are added last and lie over the picker and the
        // control panel as well.
        bar.selectMapPanel = MapPickerView.Create(holder, Maps.Config).sceneObject;
        hud.controlPanel = ControlPanel(holder);
        // The two native panels are built alike; they differ in name and in the UIManager method
        // that their close button calls.
        hud.native_full = NativePanel(holder, "NativeFull", hud.ClickNativeFull);
        hud.native_inter = NativePanel(holder, "NativeInter", hud.HideNativeInterDelay);
        holder.SetActive(true);
        return hud;
    }

    // The living counter on a plate of the buttons' fill, wide enough for a full count, so that it reads over a
    // bright map too (white digits vanished against the Snowfield's snow).
    private static Text Counter(SceneObject root)
    {
        const float Padding = 14f;
        SceneObject plate = Corner("Character Count", root, new Vector2(-Margin, -BannerStrip), new Vector2(ButtonSize, 48f));
        Rounded(plate, 14, OffFill, CellRim, 1f);
        Text counter = Label(plate, "Text", Font.Bold, 34, TextAnchor.MiddleCenter, LabelColour);
        // Lets the text run past the plate's first width of 84 instead of wrapping.
        counter.horizontalOverflow = HorizontalWrapMode.Overflow;
        // Sizes the plate by a sample of the full count, limit over limit. If the sample measures
        // 70, the plate becomes 98 wide (70 + 2 × 14); if it measures 50, the sum of 78 is under
        // 84 and the button's width is kept. The limit is read once, so raising it later does not
        // widen the plate.
        int limit = Catalogue.Characters.limit;
        counter.SetText("{0}/{1}", limit, limit);
        // Pinned by its right-hand corner, the plate grows to the left and stays in line with the
        // column below.
        plate.GetComponent<RectTransform>()!.sizeDelta = new Vector2(MathF.Max(ButtonSize, counter.preferredWidth + (2f * Padding)), 48f);
        // The sample served for measuring and is cleared, so it cannot be taken for a real count.
        counter.text = string.Empty;
        return counter;
    }

    // A child pinned by its top-right corner to the parent's top-right corner.
    private static SceneObject Corner(string name, SceneObject parent, Vector2 offset, Vector2 size)
    {
        var so = new SceneObject(name, parent.transform);
        RectTransform rt = so.AddComponent<RectTransform>();
        // With both anchors on one point, sizeDelta is the full size. Negative offsets lead
        // inward: (-20, -72) lies 20 in from the right edge and 72 down from the top.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.One;
        rt.anchoredPosition = offset;
        rt.sizeDelta = size;
        return so;
    }

    /// <summary>
    /// Turns an object that its caller has already placed and sized into a button with a face, a
    /// glyph and a caption. The three parts are returned because the switches need the face and
    /// caption to change them, while other callers take just the button.
    /// </summary>
    private static (Button Button, Image Back, Text Label) IconButton(SceneObject so, string icon, string label)
    {
        Image back = Rounded(so, 16, Color.white, CellRim, 1f);
        // The sprite's fill is white and the image's colour tints it, so the face can be
        // recoloured through that colour alone, without a new sprite.
        back.color = OffFill;
        back.sprite = RoundedRectSprite.Create(16, Color.white, CellRim, 1f);
        Button button = so.AddComponent<Button>();
        button.targetGraphic = back;
        // SpeedBar and WeatherButton look this child up by the name "Icon", so rename it there
        // too. On a button 84 high it spans 7 to 53 from the top, which leaves the lower part for
        // the caption.
        SceneObject glyph = Centred("Icon", so, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(46f));
        Image image = glyph.AddComponent<Image>();
        image.sprite = UiContent.LoadIcon(icon);
        image.preserveAspect = true;
        image.raycastTarget = false;
        Text text = Label(so, "Label", Font.Bold, 15, TextAnchor.LowerCenter, LabelColour);
        // Insets the caption by 2 at the sides and 6 at the bottom, where its alignment puts it.
        text.rectTransform.offsetMin = new Vector2(2f, 6f);
        text.rectTransform.offsetMax = new Vector2(-2f, 0f);
        text.text = label;
        return (button, back, text);
    }

    private static UIBottomBarMenu BottomBar(SceneObject root)
    {
        var barObject = new SceneObject("BottomBar", root.transform);
        RectTransform rt = barObject.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0f);
        // Set 160 right of the middle, so the bar, 292 wide, runs from 14 to 306 right of it.
        rt.anchoredPosition = new Vector2(160f, 12f);
        // The 40 is two gaps of 12 and 8 of padding at each end, so three buttons fill the bar
        // exactly: 252 + 40 = 292. A fourth would need 96 more.
        rt.sizeDelta = new Vector2((3f * ButtonSize) + 40f, ButtonSize + 16f);
        Rounded(barObject, 20, SheetFill, SheetRim, 1.5f);
        HorizontalLayoutGroup row = barObject.AddComponent<HorizontalLayoutGroup>();
        row.padding = new RectOffset { left = 8, right = 8, top = 8, bottom = 8 };
        row.spacing = 12f;
        row.childAlignment = TextAnchor.MiddleCenter;
        // Has to exist before the table below, whose entries bind to this instance's methods.
        UIBottomBarMenu bar = barObject.AddComponent<UIBottomBarMenu>();
        (string Name, string Icon, Action Click)[] buttons =
        [
            ("Home", "Icons/UI/Home.png", bar.OpenHome),
            ("Clear", "Icons/UI/Clear.png", bar.Clear),
            ("Map", "Icons/UI/Map.png", bar.OpenSelectMapPanel),
        ];
        // The table's order is the order from left to right, and each name serves as both object
        // name and caption.
        foreach ((string name, string icon, Action click) in buttons)
        {
            var so = new SceneObject(name, barObject.transform);
            so.AddComponent<RectTransform>().sizeDelta = new Vector2(ButtonSize);
            IconButton(so, icon, name).Button.onClick.AddPersistentListener(click);
        }

        return bar;
    }

    private static void AttackSwitch(SceneObject root)
    {
        // Second row, 12 below Undo: -72 - 56 - 84 - 12 puts its top at -224.
        SceneObject so = Corner("AllAttack", root, new Vector2(-Margin, -BannerStrip - 56f - ButtonSize - 12f), new Vector2(ButtonSize));
        (Button button, Image back, Text label) = IconButton(so, "Icons/UI/Attack.png", AttackOff);
        // "Attack: off" is longer than the other captions, so it gets a smaller size than
        // IconButton's 15 to fit the same width.
        label.fontSize = 13;
        SwitchLook look = so.AddComponent<SwitchLook>();
        look.back = back;
        look.label = label;
        look.onColor = OnFill;
        look.onText = AttackOn;
        look.offColor = OffFill;
        look.offText = AttackOff;
        // The click goes to this component, and its onActive and onDeactive events drive the look,
        // so the face shows the switch's state and not the number of clicks.
        UIAllAttack attack = so.AddComponent<UIAllAttack>();
        attack.livingConfig = Catalogue.Characters;
        attack.onActive.AddPersistentListener(look.On);
        attack.onDeactive.AddPersistentListener(look.Off);
        button.onClick.AddPersistentListener(attack.OnClick);
    }

    private static UIItemUnlockButton UnlockButtonTemplate(SceneObject holder)
    {
        // Anchored at the middle of the unlock root, which covers the canvas: the button's anchored position is
        // then the canvas point over its item.
        SceneObject so = Centred("UnlockButton", holder, new Vector2(0.5f), Vector2.Zero, new Vector2(64f));
        Image back = Rounded(so, 14, CellFill, CellRim, 1f);
        UIItemUnlockButton button = so.AddComponent<UIItemUnlockButton>();
        Button tap = so.AddComponent<Button>();
        tap.targetGraphic = back;
        tap.onClick.AddPersistentListener(button.OnClick);
        SceneObject badge = Centred("Icon", so, new Vector2(0.5f), Vector2.Zero, new Vector2(44f));
        Image icon = badge.AddComponent<Image>();
        icon.sprite = UiContent.LoadIcon("Icons/UI/AdBadge.png");
        // The badge lies over the face and lets taps through to it.
        icon.raycastTarget = false;

        // The countdown hangs under the badge on a sheet of its own, readable over any map.
        SceneObject sheet = Centred("Timer", so, new Vector2(0.5f, 0f), new Vector2(0f, -20f), new Vector2(92f, 32f));
        Rounded(sheet, 10, SheetFill, SheetRim, 1f).raycastTarget = false;
        // The text is not assigned to a field here; the name constant declared by
        // UIItemUnlockButton is what ties the two together, so keep using it.
        Label(sheet, UIItemUnlockButton.TimerTextName, Font.Bold, 22, TextAnchor.MiddleCenter, LabelColour);
        // Switched off by its own flag, so the template stays hidden when the holder is switched
        // on.
        so.SetActive(false);
        return button;
    }

    private static NativeAdsItem NativeItem(SceneObject root, string name, Vector2 bottomRight)
    {
        var so = new SceneObject(name, root.transform);
        RectTransform rt = so.AddComponent<RectTransform>();
        // Pinned by its bottom-right corner, so a negative x leads inward and a positive y leads
        // up: (-20, 120) is 20 in from the right and 120 above the bottom.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1f, 0f);
        rt.anchoredPosition = bottomRight;
        rt.sizeDelta = new Vector2(180f, 64f);
        Rounded(so, 12, SheetFill, SheetRim, 1f);
        // Takes the size just set on the sheet, so card and sheet cannot drift apart.
        NativeAdsItem item = NativeAdCard.Compact(so, rt.sizeDelta);
        so.SetActive(false);
        return item;
    }

    private static UIControlPanel ControlPanel(SceneObject holder)
    {
        var so = new SceneObject("ControlPanel", holder.transform);
        Stretch(so.AddComponent<RectTransform>());
        UIControlPanel panel = so.AddComponent<UIControlPanel>();

        // Same offset as the living counter. The panel is added after Root, so while it is shown
        // this button lies over the counter. A radius of 36 on a side of 72 makes it a circle.
        SceneObject close = Corner("Close", so, new Vector2(-Margin, -BannerStrip), new Vector2(72f));
        Rounded(close, 36, new Color(0.62f, 0.22f, 0.2f, 0.98f), CellRim, 1.5f);
        close.AddComponent<Button>().onClick.AddPersistentListener(panel.Close);
        Label(close, "Label", Font.Bold, 34, TextAnchor.MiddleCenter, LabelColour).text = "X";

        // The stick stands right of the catalogue's category column.
        var stickBase = new SceneObject("Stick", so.transform);
        RectTransform brt = stickBase.AddComponent<RectTransform>();
        brt.anchorMin = brt.anchorMax = brt.pivot = Vector2.Zero;
        brt.anchoredPosition = new Vector2(150f, 40f);
        brt.sizeDelta = new Vector2(180f);
        Rounded(stickBase, 90, new Color(0.07f, 0.08f, 0.11f, 0.55f), SheetRim, 3f).raycastTarget = false;
        // The knob is the part that takes the touch, since the base lets touches through. Both are
        // circles, with a radius of half their side.
        SceneObject knob = Centred("Knob", stickBase, new Vector2(0.5f), Vector2.Zero, new Vector2(86f));
        Rounded(knob, 43, new Color(0.9f, 0.92f, 0.96f, 0.9f), CellRim, 1.5f);
        OnScreenStick stick = knob.AddComponent<OnScreenStick>();
        // With the knob 60 out, its edge is at 103 (60 + 43), which is 13 past the base's radius
        // of 90.
        stick.movementRange = 60f;
        stick.onPerformed.AddPersistentListener(panel.Move);
        // Letting go is sent to the same method as moving; without this line the panel would not
        // be told that the stick was released.
        stick.onCanceled.AddPersistentListener(panel.Move);

        panel.abilityDisplays = new UIControlPanel.AbilityDisplay[AbilitySlots];
        for (int k = 0; k < AbilitySlots; k++)
        {
            var slot = new SceneObject("Ability " + (k + 1), so.transform);
            RectTransform srt = slot.AddComponent<RectTransform>();
            srt.anchorMin = srt.anchorMax = srt.pivot = new Vector2(1f, 0f);
            // Slots run from right to left in steps of 112, a width of 100 and a gap of 12. The
            // right edges are at -20, -132 and -244, so "Ability 1" is nearest the corner.
            srt.anchoredPosition = new Vector2(-Margin - (k * 112f), 40f);
            srt.sizeDelta = new Vector2(100f);
            Button button = slot.AddComponent<Button>();
            button.targetGraphic = Rounded(slot, 50, CellFill, CellRim, 1.5f);
            // The index is handed over as the listener's argument, fixed at its value in this
            // pass. A lambda reading k would see the loop's final value, 3, on each button.
            button.onClick.AddPersistentListener(panel.OnClickSkill, k);
            Image icon = Centred("Icon", slot, new Vector2(0.5f), Vector2.Zero, new Vector2(64f)).AddComponent<Image>();
            icon.raycastTarget = false;
            icon.preserveAspect = true;
            // Added after the icon, so it darkens the icon from above. Its fill starts at 0, which
            // means no shade until a cooldown sets it.
            Image shade = Centred("Cooldown", slot, new Vector2(0.5f), Vector2.Zero, new Vector2(64f)).AddComponent<Image>();
            shade.type = ImageType.Filled;
            shade.fillMethod = FillMethod.Radial360;
            shade.fillOrigin = 2;
            shade.fillAmount = 0f;
            shade.color = CooldownShade;
            shade.raycastTarget = false;
            // The array index matches the index passed to OnClickSkill, so a click and its icon
            // and shade belong to the same slot.
            panel.abilityDisplays[k] = new UIControlPanel.AbilityDisplay { icon = icon, cdImg = shade };
        }

        so.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds a dimmed cover over the whole window with an ad sheet in it, hidden at first. The
    /// close action runs on the button's click; nothing here hides the panel, so that is left to
    /// the action.
    /// </summary>
    private static SceneObject NativePanel(SceneObject holder, string name, Action close)
    {
        var so = new SceneObject(name, holder.transform);
        Stretch(so.AddComponent<RectTransform>());
        Image dim = so.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0.7f);
        SceneObject sheet = Centred("Sheet", so, new Vector2(0.5f), new Vector2(0f, -20f), new Vector2(640f, 420f));
        Rounded(sheet, 20, SheetFill, SheetRim, 1.5f);

        // The ad's card lies under the countdown ring and the close button, which keep their taps.
        NativeAdCard.Full(sheet, 24f, new Vector2(640f, 420f));

        // The ring and the close button below share one corner, offset and size. The button is
        // added later, so it covers the ring while both are active.
        SceneObject ring = Corner("Circle", sheet, new Vector2(-12f, -12f), new Vector2(56f));
        Image circle = ring.AddComponent<Image>();
        circle.sprite = RoundedRectSprite.Create(28, new Color(0f, 0f, 0f, 0f), RingColour, 5f);
        circle.type = ImageType.Filled;
        circle.fillMethod = FillMethod.Radial360;
        circle.fillOrigin = 2;
        circle.raycastTarget = false;
        Text seconds = Label(ring, "Time", Font.Bold, 24, TextAnchor.MiddleCenter, LabelColour);

        SceneObject closeButton = Corner("Close", sheet, new Vector2(-12f, -12f), new Vector2(56f));
        Rounded(closeButton, 28, CellFill, CellRim, 1.5f);
        closeButton.AddComponent<Button>().onClick.AddPersistentListener(close);
        Label(closeButton, "Label", Font.Bold, 26, TextAnchor.MiddleCenter, LabelColour).text = "X";

        // Receives the ring, its seconds text and the close button, the three things it needs to
        // run a countdown in that corner. It sits on the sheet, so it is inactive for as long as
        // the panel is.
        CircleDelay delay = sheet.AddComponent<CircleDelay>();
        delay.timeText = seconds;
        delay.circleImg = circle;
        delay.closeObject = closeButton;
        so.SetActive(false);
        return so;
    }
}
