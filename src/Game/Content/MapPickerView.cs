/*
 * Builds the map picker's object tree in code and wires it to the UIMapSelectManager that it
 * returns. Create lays out the backdrop, sheet, scroll row and arrows, then hands the manager the
 * map list, the scroll view, the row and one inactive card from CardTemplate; the maps themselves
 * are only passed on, not read here. Taps on the close button go to the manager, taps on the
 * arrows to the scroll view, and taps on a card to its UIMapItem. The sizes of the sheet, viewport
 * and card are worked out from shared constants, so a change to one of those moves several parts
 * together.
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

/// <summary>
/// The map picker's panel: a dimmed cover with a sheet that holds one card per map in a snapping scroll view, the
/// arrows that turn it a card at a time and the close button. Hidden until its open button shows it.
/// </summary>
public static class MapPickerView
{
    /// <summary>The sheet's heading.</summary>
    public const string ChooseText = "Choose a map";

    /// <summary>
    /// Also sets the row's side padding in Create, which is what lets the end cards reach the
    /// middle.
    /// </summary>
    private const float CardWidth = 280f;
    private const float CardHeight = 330f;
    private const float ViewWidth = 900f;

    private static readonly Color Ink = new(0.95f, 0.96f, 0.98f);
    private static readonly Color Accent = new(1f, 0.72f, 0.2f);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.6f);

    /// <summary>Puts the hidden picker under <paramref name="parent"/> (a stretched object of a canvas).</summary>
    public static UIMapSelectManager Create(SceneObject parent, MapDataConfig maps)
    {
        var panel = new SceneObject("SelectMap", parent.transform);
        // Switched off before anything is built beneath it, so the half-built picker is not shown.
        panel.SetActive(false);
        Stretch(panel.AddComponent<RectTransform>());
        Image backdrop = panel.AddComponent<Image>();
        backdrop.color = Dim;
        // Takes the touches that miss the sheet, so they don't reach what lies behind the picker.
        backdrop.raycastTarget = true;
        UIMapSelectManager picker = panel.AddComponent<UIMapSelectManager>();
        picker.config = maps;

        SceneObject sheet = Centred("Sheet", panel, new Vector2(0.5f), new Vector2(0f, -16f), new Vector2(ViewWidth + 100f, CardHeight + 170f));
        Rounded(sheet, 22, SheetFill, SheetRim, 1.5f);
        SceneObject heading = Centred("Heading", sheet, new Vector2(0.5f, 1f), new Vector2(0f, -42f), new Vector2(ViewWidth, 56f));
        Label(heading, "Text", Font.Bold, 36, TextAnchor.MiddleCenter, Ink).text = ChooseText;
        Button close = SheetButton(sheet, "Close", new Vector2(1f), new Vector2(-40f, -40f), "X");
        close.onClick.AddPersistentListener(picker.Close);

        // The viewport takes the drags; the content lines the cards up with room for the first and the last to
        // come to the middle.
        SceneObject view = Centred("Scroll", sheet, new Vector2(0.5f), new Vector2(0f, -30f), new Vector2(ViewWidth, CardHeight + 20f));
        // Almost invisible, but it gives the viewport a graphic for touches to hit, also in the
        // gaps between cards.
        view.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.01f);
        view.AddComponent<RectMask2D>();
        var content = new SceneObject("Cards", view.transform);
        RectTransform crt = content.AddComponent<RectTransform>();
        // Anchored and pivoted at the viewport's left edge, so the row grows to the right as cards
        // are added.
        crt.anchorMin = crt.anchorMax = crt.pivot = new Vector2(0f, 0.5f);
        // The width starts at zero because the ContentSizeFitter below sets it from the cards; the
        // height equals a card plus the row's top and bottom padding, 330 + 10 + 10 = 350.
        crt.sizeDelta = new Vector2(0f, CardHeight + 20f);
        HorizontalLayoutGroup row = content.AddComponent<HorizontalLayoutGroup>();
        // (900 - 280) / 2 = 310 on each side. With four cards the row is 620 + 4 * 280 + 3 * 36 =
        // 1848 wide, so it can scroll 948, which is exactly three steps of 316 (a card and its
        // gap).
        int side = (int)((ViewWidth - CardWidth) / 2f);
        row.padding = new RectOffset { left = side, right = side, top = 10, bottom = 10 };
        row.spacing = 36f;
        row.childAlignment = TextAnchor.MiddleLeft;
        content.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        SnapScrollView snap = view.AddComponent<SnapScrollView>();
        snap.content = crt;
        snap.viewport = view.GetComponent<RectTransform>();
        picker.SnapScroll = snap;
        picker.root = content.transform;

        // The page is read at the tap, not when the listener is added, so each arrow steps from
        // wherever the last drag or tap left the view.
        SheetButton(sheet, "Previous", new Vector2(0f, 0.5f), new Vector2(34f, -30f), "<").onClick.AddListener(() => snap.GoToPage(snap.currentPage - 1));
        SheetButton(sheet, "Next", new Vector2(1f, 0.5f), new Vector2(-34f, -30f), ">").onClick.AddListener(() => snap.GoToPage(snap.currentPage + 1));
        // The template hangs under the panel and not under the row, so the layout group doesn't
        // count it as a card.
        picker.mapItemPrefab = CardTemplate(panel);
        return picker;
    }

    private static Button SheetButton(SceneObject sheet, string name, Vector2 anchor, Vector2 offset, string text)
    {
        // A 52 unit square with a corner radius of 26, half its side, comes out as a circle.
        SceneObject so = Centred(name, sheet, anchor, offset, new Vector2(52f));
        Button button = so.AddComponent<Button>();
        button.targetGraphic = Rounded(so, 26, CellFill, CellRim, 1.5f);
        Label(so, "Label", Font.Bold, 28, TextAnchor.MiddleCenter, Ink).text = text;
        return button;
    }

    private static UIMapItem CardTemplate(SceneObject panel)
    {
        var so = new SceneObject("MapCard", panel.transform);
        so.AddComponent<RectTransform>().sizeDelta = new Vector2(CardWidth, CardHeight);
        // The card's body lets touches through to the viewport behind it; only the picture and
        // PLAY are buttons.
        Rounded(so, 18, CellFill, CellRim, 1.5f).raycastTarget = false;
        UIMapItem card = so.AddComponent<UIMapItem>();

        // The picture is the card's button: a tap anywhere on it plays the map or asks for its ad. The PLAY under
        // the name looks like a button, so it is one too and does the same.
        SceneObject picture = Centred("Picture", so, new Vector2(0.5f, 1f), new Vector2(0f, -122f), new Vector2(CardWidth - 24f, 220f));
        Rounded(picture, 14, new Color(0.12f, 0.14f, 0.19f), CellRim, 1f);
        Button tap = picture.AddComponent<Button>();
        tap.targetGraphic = picture.GetComponent<Image>();
        tap.onClick.AddPersistentListener(card.OnClickMapImage);
        // 240 by 204 inside the 256 by 220 picture leaves a border of 8 on every side.
        Image icon = Centred("Icon", picture, new Vector2(0.5f), Vector2.Zero, new Vector2(CardWidth - 40f, 204f)).AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        card.mapIcon = icon;

        SceneObject name = Centred("Name", so, new Vector2(0.5f, 0f), new Vector2(0f, 68f), new Vector2(CardWidth, 40f));
        card.nameText = Label(name, "Text", Font.Bold, 28, TextAnchor.MiddleCenter, Ink);
        SceneObject play = Centred("Play", so, new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(140f, 36f));
        Button playTap = play.AddComponent<Button>();
        playTap.targetGraphic = Rounded(play, 12, Accent, CellRim, 1f);
        playTap.onClick.AddPersistentListener(card.OnClickMapImage);
        Label(play, "Text", Font.Bold, 22, TextAnchor.MiddleCenter, new Color(0.1f, 0.08f, 0.05f)).text = "PLAY";
        card.playButton = play;

        SceneObject badge = Centred("WatchAds", picture, new Vector2(1f), new Vector2(-40f, -34f), new Vector2(96f, 84f));
        // The badge lies over the picture, so its panel and icon ignore touches and a tap there
        // still reaches the picture's button.
        Rounded(badge, 14, new Color(0.07f, 0.08f, 0.11f, 0.9f), Accent, 2f).raycastTarget = false;
        Image adIcon = Centred("Icon", badge, new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(48f)).AddComponent<Image>();
        adIcon.sprite = UiContent.LoadIcon("Icons/UI/AdBadge.png");
        adIcon.raycastTarget = false;
        Text adText = Label(badge, "Text", Font.Bold, 15, TextAnchor.LowerCenter, Ink);
        adText.text = "Watch ad";
        // Raises the text's lower edge by 6, as the text is aligned to the bottom and would
        // otherwise sit on the rim.
        adText.rectTransform.offsetMin = new Vector2(0f, 6f);
        card.watchAdsButton = badge;
        // The template has its own inactive flag, so it stays hidden when the panel around it is
        // shown.
        so.SetActive(false);
        return card;
    }
}
