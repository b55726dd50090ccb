/*
 * Builds the catalogue's object trees in code and wires their components together.
 * RegisterTemplates hands five builder methods to Resources, each under its own path; the panel
 * builder loads the row and header templates by path and the row builder loads the cell, so the
 * templates nest through Resources. Create registers them first, assembles the toggle, the
 * category strip and the panel area under an inactive holder, fills in the manager's fields and
 * only then activates it. The builders settle layout and links between components, and the size
 * constants are shared so that cells, rows, sheet and panel area stay in step.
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
/// The look of the item catalogue: a column of category buttons down the left edge under the show/hide arrow,
/// and beside it the open category's panel, a dark rounded sheet that scrolls its sub-category headers and rows
/// of icon cells. The templates are registered once; <see cref="Create"/> puts a catalogue into a scene.
/// </summary>
public static class CatalogueView
{
    /// <summary>Resource path of the category panel template.</summary>
    public const string PanelPath = "UI/Catalogue/Panel";

    /// <summary>Resource path of the category button template.</summary>
    public const string CategoryButtonPath = "UI/Catalogue/CategoryButton";

    /// <summary>Resource path of the row template.</summary>
    public const string RowPath = "UI/Catalogue/Row";

    /// <summary>Resource path of the sub-category header template.</summary>
    public const string HeaderPath = "UI/Catalogue/Header";

    /// <summary>Resource path of the cell template.</summary>
    public const string CellPath = "UI/Catalogue/Cell";

    /// <summary>Sorting order of the catalogue's canvas: above the world, below toasts and ads.</summary>
    public const int SortingOrder = 100;

    /// <summary>Cells per row.</summary>
    public const int CellsPerRow = 4;

    /// <summary>
    /// Gap to the window's left edge, and also the space left free under the open panel.
    /// </summary>
    private const float Margin = 12f;

    // The catalogue starts under the strip the HUD keeps free for the banner: at the window's top the banner
    // covered the show/hide button and the sheet's first header, and took the clicks meant for them.
    private const float Top = HudView.BannerStrip;
    private const float ToggleHeight = 56f;
    private const float CategoryHeight = 74f;
    /// <summary>
    /// The category buttons are 12 narrower than this (76), which is the strip's left and right
    /// padding of 6 each; change the three together.
    /// </summary>
    private const float StripWidth = 88f;
    private const float CellWidth = 104f;
    private const float CellHeight = 124f;
    private const float CellGap = 8f;
    private const float SheetPadding = 12f;
    /// <summary>
    /// Four cells of 104 and the three gaps of 8 between them: 416 + 24 = 440. It follows
    /// CellsPerRow, so another cell count widens rows, headers and sheet together.
    /// </summary>
    private const float RowWidth = (CellsPerRow * CellWidth) + ((CellsPerRow - 1) * CellGap);
    /// <summary>
    /// 440 + 24 + 6 = 470. The panel's viewport and content insets take 8 + 4 from each side, which
    /// leaves 446 for a row of 440.
    /// </summary>
    private const float SheetWidth = RowWidth + (2f * SheetPadding) + 6f;

    private static readonly Color Sheet = SheetFill;
    private static readonly Color Accent = new(1f, 0.67f, 0.16f);
    private static readonly Color Selection = new(0.38f, 0.85f, 1f);
    private static readonly Color Highlight = new(0.93f, 0.27f, 0.33f);
    /// <summary>
    /// White with zero alpha: the invisible fill of the frames and of the panel's viewport image.
    /// </summary>
    private static readonly Color Clear = new(1f, 1f, 1f, 0f);

    /// <summary>Registers the catalogue's templates (once per process; later calls do nothing).</summary>
    public static void RegisterTemplates()
    {
        // The panel's path stands for the whole set: if it is registered, none of the five is
        // registered again.
        if (Resources.Contains(PanelPath))
        {
            return;
        }

        // Each template is registered after those its builder loads: the cell before the row, the
        // row and the header before the panel. Keep that order when adding a template that nests
        // another.
        Resources.RegisterTemplate(CellPath, BuildCell);
        Resources.RegisterTemplate(RowPath, BuildRow);
        Resources.RegisterTemplate(HeaderPath, BuildHeader);
        Resources.RegisterTemplate(PanelPath, BuildPanel);
        Resources.RegisterTemplate(CategoryButtonPath, BuildCategoryButton);
    }

    /// <summary>The name of the catalogue's own canvas, the root of everything it shows.</summary>
    public const string CanvasName = "Catalogue";

    /// <summary>
    /// Puts a catalogue of <paramref name="categories"/> on a canvas of its own into the scene being built (or the
    /// active scene) and returns its manager, already open on category 0.
    /// </summary>
    public static UIItemPanelManager Create(IEnumerable<UIItemDataConfig> categories)
    {
        // Must come before the two Resources.Load calls below, which look the panel and the
        // category button up by path.
        RegisterTemplates();
        SceneObject canvas = RootCanvas(CanvasName, SortingOrder);

        // The manager builds its buttons and panels on creation, so its object wakes only once it is wired.
        var holder = new SceneObject("UIItemPanelManager", canvas.transform);
        holder.SetActive(false);
        Stretch(holder.AddComponent<RectTransform>());

        SceneObject toggle = Box("ShowHide", holder, new Vector2(Margin, -Top), new Vector2(StripWidth, ToggleHeight));
        Image toggleBack = Rounded(toggle, 16, Sheet, SheetRim, 1.5f);
        Button toggleButton = toggle.AddComponent<Button>();
        toggleButton.targetGraphic = toggleBack;
        var arrow = new SceneObject("Arrow", toggle.transform);
        RectTransform art = arrow.AddComponent<RectTransform>();
        // Anchors and pivot all sit at the centre, so the arrow stays in place when it is turned
        // about its pivot. The manager receives this transform below.
        art.anchorMin = art.anchorMax = art.pivot = new Vector2(0.5f);
        art.sizeDelta = new Vector2(34f);
        Image arrowImage = arrow.AddComponent<Image>();
        arrowImage.sprite = ArrowSprite();
        // The sprite is drawn in white, so this colour alone decides how the arrow looks.
        arrowImage.color = Accent;
        // The arrow lies over the button's background; it takes no pointer hits, so a click on it
        // goes to the button.
        arrowImage.raycastTarget = false;

        // Starts 8 below the toggle's lower edge. The height is given as 0 because the
        // ContentSizeFitter added below sets it from the buttons and their spacing.
        SceneObject strip = Box("Categories", holder, new Vector2(Margin, -Top - ToggleHeight - 8f), new Vector2(StripWidth, 0f));
        Rounded(strip, 16, Sheet, SheetRim, 1.5f);
        VerticalLayoutGroup column = strip.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset { left = 6, right = 6, top = 6, bottom = 6 };
        column.spacing = 6f;
        column.childAlignment = TextAnchor.UpperCenter;
        strip.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

        var items = new SceneObject("Items", holder.transform);
        RectTransform irt = items.AddComponent<RectTransform>();
        // Both anchors lie on the left edge, so the width is fixed by the offsets while the height
        // follows the holder's.
        irt.anchorMin = new Vector2(0f, 0f);
        irt.anchorMax = new Vector2(0f, 1f);
        irt.pivot = new Vector2(0f, 1f);
        // The left edge is 12 + 88 + 8 = 108, just right of the strip, and the right edge is 108 +
        // 470 = 578. The top lines up with the toggle at Top.
        irt.offsetMin = new Vector2(Margin + StripWidth + 8f, Margin);
        irt.offsetMax = new Vector2(Margin + StripWidth + 8f + SheetWidth, -Top);

        // Added while the holder is still inactive; the fields below must all be set before
        // SetActive(true), as the manager builds from them when it wakes.
        UIItemPanelManager manager = holder.AddComponent<UIItemPanelManager>();
        manager.dataConfig = [.. categories];
        manager.panelPrefab = Resources.Load<UIItemPanel>(PanelPath);
        manager.categoryButtonPrefab = Resources.Load<UIItemCategoryButton>(CategoryButtonPath);
        manager.itemPanelRoot = items;
        manager.categoryButtonRoot = strip;
        manager.toggleButtonTransform = arrow.transform;
        toggleButton.onClick.AddPersistentListener(manager.ToggleActivePanel);
        // The last step on purpose: this wakes the manager with its data, templates and roots in
        // place.
        holder.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Nests root, viewport and content: the root carries the sheet and the ScrollRect, the
    /// viewport clips, and the content is the list that moves. The panel component gets the content
    /// as the place for its rows and headers.
    /// </summary>
    private static SceneObject BuildPanel()
    {
        SceneObject root = SceneObject.CreateTemplate("ItemPanel");
        Stretch(root.AddComponent<RectTransform>());
        Rounded(root, 18, Sheet, SheetRim, 1.5f);

        var viewport = new SceneObject("Viewport", root.transform);
        RectTransform vrt = viewport.AddComponent<RectTransform>();
        Stretch(vrt);
        // Insets the viewport by 8 at the sides and 12 at top and bottom. The 4 taken off the side
        // padding comes back as the list's own left and right padding.
        vrt.offsetMin = new Vector2(SheetPadding - 4f, SheetPadding);
        vrt.offsetMax = new Vector2(-SheetPadding + 4f, -SheetPadding);
        // Invisible, but unlike the decorative images its raycastTarget is not switched off, so
        // the space between cells can still take a drag.
        Image catcher = viewport.AddComponent<Image>();
        catcher.color = Clear;
        viewport.AddComponent<RectMask2D>();

        var content = new SceneObject("Content", viewport.transform);
        RectTransform crt = content.AddComponent<RectTransform>();
        // Pinned to the viewport's top edge at full width with the pivot on top, so the list grows
        // downwards as rows are added. Its height comes from the ContentSizeFitter.
        crt.anchorMin = new Vector2(0f, 1f);
        crt.anchorMax = new Vector2(1f, 1f);
        crt.pivot = new Vector2(0.5f, 1f);
        crt.sizeDelta = Vector2.Zero;
        VerticalLayoutGroup list = content.AddComponent<VerticalLayoutGroup>();
        list.padding = new RectOffset { left = 4, right = 4, top = 2, bottom = 8 };
        list.spacing = 8f;
        list.childAlignment = TextAnchor.UpperCenter;
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

        ScrollRect scroll = root.AddComponent<ScrollRect>();
        scroll.content = crt;
        scroll.viewport = vrt;
        scroll.horizontal = false;
        scroll.movementType = MovementType.Elastic;

        UIItemPanel panel = root.AddComponent<UIItemPanel>();
        panel.itemRowPrefab = Resources.Load<UIItemRow>(RowPath);
        panel.subCategoryRowPrefab = Resources.Load<UISubCategoryRow>(HeaderPath);
        panel.contentRoot = content.transform;
        panel.scroll = scroll;
        return root;
    }

    /// <summary>
    /// A header is as wide as a row, so both line up in the panel's centred list. It holds an
    /// accent bar, a thin rule along the bottom and the text.
    /// </summary>
    private static SceneObject BuildHeader()
    {
        SceneObject root = SceneObject.CreateTemplate("SubCategory");
        root.AddComponent<RectTransform>().sizeDelta = new Vector2(RowWidth, 34f);

        var bar = new SceneObject("Accent", root.transform);
        RectTransform brt = bar.AddComponent<RectTransform>();
        brt.anchorMin = brt.anchorMax = brt.pivot = new Vector2(0f, 0.5f);
        brt.anchoredPosition = new Vector2(2f, 0f);
        brt.sizeDelta = new Vector2(5f, 22f);
        Image accent = bar.AddComponent<Image>();
        accent.sprite = RoundedRectSprite.Create(2, Accent, Accent, 0f);
        accent.type = ImageType.Sliced;
        accent.raycastTarget = false;

        var rule = new SceneObject("Rule", root.transform);
        RectTransform rrt = rule.AddComponent<RectTransform>();
        rrt.anchorMin = new Vector2(0f, 0f);
        rrt.anchorMax = new Vector2(1f, 0f);
        rrt.pivot = new Vector2(0.5f, 0f);
        // The anchors span the parent's width, so 0 here means full width; only the 1.5 is a real
        // size.
        rrt.sizeDelta = new Vector2(0f, 1.5f);
        Image line = rule.AddComponent<Image>();
        line.color = new Color(1f, 1f, 1f, 0.14f);
        line.raycastTarget = false;

        Text text = Label(root, "Text", Font.Bold, 20, TextAnchor.MiddleLeft, Color.white);
        RectTransform trt = text.rectTransform;
        // Starts the text at 16, clear of the accent bar, which ends at 2 + 5 = 7.
        trt.offsetMin = new Vector2(16f, 0f);
        root.AddComponent<UISubCategoryRow>().text = text;
        return root;
    }

    /// <summary>
    /// The row template is an empty line: its component gets the cell template and the number of
    /// cells. That number is the CellsPerRow from which RowWidth is worked out, so a full row fits
    /// exactly.
    /// </summary>
    private static SceneObject BuildRow()
    {
        SceneObject root = SceneObject.CreateTemplate("ItemRow");
        root.AddComponent<RectTransform>().sizeDelta = new Vector2(RowWidth, CellHeight);
        HorizontalLayoutGroup line = root.AddComponent<HorizontalLayoutGroup>();
        line.spacing = CellGap;
        line.childAlignment = TextAnchor.UpperLeft;
        UIItemRow row = root.AddComponent<UIItemRow>();
        row.cellPrefab = Resources.Load<UIItemCell>(CellPath);
        row.cellCount = CellsPerRow;
        return root;
    }

    /// <summary>
    /// Icon, name and badge hang under one child, handed to the cell as its root, while the
    /// background and the two frames stay outside it. Switching that child off would therefore
    /// leave the frames and the background alone.
    /// </summary>
    private static SceneObject BuildCell()
    {
        SceneObject root = SceneObject.CreateTemplate("ItemCell");
        root.AddComponent<RectTransform>().sizeDelta = new Vector2(CellWidth, CellHeight);
        Image back = Rounded(root, 14, CellFill, CellRim, 1.5f);
        Button button = root.AddComponent<Button>();
        button.targetGraphic = back;

        SceneObject high = Frame(root, "HighLine", Highlight, 3f);

        var content = new SceneObject("Root", root.transform);
        Stretch(content.AddComponent<RectTransform>());
        var iconObject = new SceneObject("Icon", content.transform);
        RectTransform irt = iconObject.AddComponent<RectTransform>();
        irt.anchorMin = irt.anchorMax = irt.pivot = new Vector2(0.5f, 1f);
        // The icon covers 7 to 81 from the top of the 124 high cell. The name's box, 34 high and 5
        // above the bottom, starts at 85, so the two stay 4 apart.
        irt.anchoredPosition = new Vector2(0f, -7f);
        irt.sizeDelta = new Vector2(74f);
        Image icon = iconObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;

        Text name = Label(content, "Name", Font.Bold, 14, TextAnchor.MiddleCenter, new Color(0.94f, 0.95f, 0.97f));
        RectTransform nrt = name.rectTransform;
        nrt.anchorMin = new Vector2(0f, 0f);
        nrt.anchorMax = new Vector2(1f, 0f);
        nrt.pivot = new Vector2(0.5f, 0f);
        nrt.anchoredPosition = new Vector2(0f, 5f);
        // The anchors span the cell's width, so -8 means 8 narrower than the cell: 104 - 8 = 96.
        nrt.sizeDelta = new Vector2(-8f, 34f);
        name.lineSpacing = 0.9f;

        var badge = new SceneObject("WatchAds", content.transform);
        RectTransform brt = badge.AddComponent<RectTransform>();
        brt.anchorMin = brt.anchorMax = brt.pivot = new Vector2(1f, 1f);
        brt.anchoredPosition = new Vector2(-4f, -4f);
        brt.sizeDelta = new Vector2(34f);
        Image badgeImage = badge.AddComponent<Image>();
        badgeImage.sprite = UiContent.LoadIcon("Icons/UI/AdBadge.png");
        badgeImage.preserveAspect = true;
        badgeImage.raycastTarget = false;

        // Created after the content, so it is the last of the cell's children, whereas the
        // highlight frame is the first.
        SceneObject mark = Frame(root, "Selected", Selection, 4f);

        UIItemCell cell = root.AddComponent<UIItemCell>();
        cell.hidenImg = back;
        cell.icon = icon;
        cell.nameText = name;
        cell.root = content;
        cell.highLine = high;
        cell.watchAdsButton = badge;
        cell.selected = mark;
        // Wired once on the template, to the cell component of the same object; it relies on
        // copies of the template carrying the listener with them.
        button.onClick.AddPersistentListener(cell.OnClick);
        // Both frames and the badge start hidden, so a new cell shows none of them until something
        // turns them on.
        high.SetActive(false);
        mark.SetActive(false);
        badge.SetActive(false);
        return root;
    }

    private static SceneObject BuildCategoryButton()
    {
        SceneObject root = SceneObject.CreateTemplate("CategoryButton");
        root.AddComponent<RectTransform>().sizeDelta = new Vector2(StripWidth - 12f, CategoryHeight);
        Image back = Rounded(root, 12, CellFill, CellRim, 1f);
        root.AddComponent<Button>().targetGraphic = back;

        // A filled plate, not a hollow frame like the cell's, so it is created before the icon and
        // label to come behind them.
        var mark = new SceneObject("Selected", root.transform);
        Stretch(mark.AddComponent<RectTransform>());
        Image markImage = mark.AddComponent<Image>();
        markImage.sprite = RoundedRectSprite.Create(12, Accent, new Color(1f, 0.9f, 0.6f), 1.5f);
        markImage.type = ImageType.Sliced;
        markImage.raycastTarget = false;

        var iconObject = new SceneObject("Icon", root.transform);
        RectTransform irt = iconObject.AddComponent<RectTransform>();
        irt.anchorMin = irt.anchorMax = irt.pivot = new Vector2(0.5f, 1f);
        irt.anchoredPosition = new Vector2(0f, -5f);
        irt.sizeDelta = new Vector2(48f);
        Image icon = iconObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;

        Text label = Label(root, "Label", Font.Bold, 12, TextAnchor.MiddleCenter, Color.white);
        RectTransform lrt = label.rectTransform;
        lrt.anchorMin = new Vector2(0f, 0f);
        lrt.anchorMax = new Vector2(1f, 0f);
        lrt.pivot = new Vector2(0.5f, 0f);
        lrt.anchoredPosition = new Vector2(0f, 3f);
        lrt.sizeDelta = new Vector2(-4f, 20f);

        UIItemCategoryButton button = root.AddComponent<UIItemCategoryButton>();
        button.icon = icon;
        button.text = label;
        button.selectedObj = mark;
        // Hidden in the template, so a new button starts out unselected.
        mark.SetActive(false);
        return root;
    }

    // A left-pointing triangle with soft edges; turned half round it points right.
    private static Sprite ArrowSprite()
    {
        const int Size = 64;
        Sprite sprite = Sprite.Generate(Size, Size, (x, y) =>
        {
            // Counts how many of the pixel's 16 sample points, a 4 by 4 grid at offsets 0.125 to
            // 0.875, fall inside the triangle.
            int inside = 0;
            for (int sy = 0; sy < 4; sy++)
            {
                for (int sx = 0; sx < 4; sx++)
                {
                    float px = x + ((sx + 0.5f) / 4f);
                    float py = y + ((sy + 0.5f) / 4f);
                    // Half the triangle's height at this x: 0 at the tip (x = 16), growing by 0.62
                    // per pixel to 18.6 at the base (x = 46), mirrored about y = 32.
                    float half = (px - 16f) * 0.62f;
                    inside += px is >= 16f and <= 46f && MathF.Abs(py - 32f) <= half ? 1 : 0;
                }
            }

            // The share of samples inside becomes the alpha, which smooths the slanted edges. At
            // the tip, pixel (16, 32) has 5 of 16 samples inside and gets 0.3125; pixel (30, 32)
            // has all 16 and gets 1.
            return Color.white.WithAlpha(inside / 16f);
        });
        sprite.name = "Catalogue arrow";
        return sprite;
    }

    /// <summary>
    /// An outline over the whole parent: the fill is transparent and only the rim of the given
    /// width shows. The corner radius of 14 matches the cell's background, so change both together.
    /// It ignores the pointer, which leaves clicks to the cell's button.
    /// </summary>
    private static SceneObject Frame(SceneObject parent, string name, Color colour, float width)
    {
        var so = new SceneObject(name, parent.transform);
        Stretch(so.AddComponent<RectTransform>());
        Image img = so.AddComponent<Image>();
        img.sprite = RoundedRectSprite.Create(14, Clear, colour, width);
        img.type = ImageType.Sliced;
        img.raycastTarget = false;
        return so;
    }
}
