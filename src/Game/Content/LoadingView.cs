using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Frame;
using static Game.Content.UiShapes;
using Color = Engine.Core.Color;
using Font = Engine.UI.Font;
using Image = Engine.UI.Image;

namespace Game.Content;

/// <summary>
/// The look of the loading screens: a dark backdrop that takes every touch, the game's name over a row of
/// coloured blocks, and a progress bar with its text. The start-up overlay and the two overlays of
/// <see cref="Loading"/> share it.
/// </summary>
public static class LoadingView
{
    /// <summary>Sorting order of the loading overlays: above every panel and the toasts, below the ads.</summary>
    public const int SortingOrder = 600;

    /// <summary>The game's name on the loading screens and on Home.</summary>
    public const string Title = "VOXEL SANDBOX";

    /// <summary>The colours of the blocks over the title, as on the stage.</summary>
    internal static readonly Color[] BlockColours = [new(0.85f, 0.3f, 0.25f), new(0.95f, 0.75f, 0.2f), new(0.3f, 0.6f, 0.9f), new(0.35f, 0.75f, 0.4f)];

    /// <summary>The accent of bars and buttons.</summary>
    internal static readonly Color Accent = new(1f, 0.67f, 0.16f);

    private static readonly Color Top = new(0.12f, 0.15f, 0.24f);
    private static readonly Color Bottom = new(0.03f, 0.04f, 0.07f);
    private static readonly Color Track = new(1f, 1f, 1f, 0.08f);
    private static readonly Color TrackRim = new(1f, 1f, 1f, 0.25f);
    private static readonly Color Soft = new(1f, 1f, 1f, 0.7f);

    private static readonly RunLocal<Sprite> Backdrop = new(MakeBackdrop);

    /// <summary>
    /// Puts the two overlays of <paramref name="loading"/> on a canvas under <paramref name="parent"/>: the
    /// scene-change overlay, the opening overlay and the progress bar and text they share. All start hidden.
    /// </summary>
    public static void CreateOverlays(Transform parent, Loading loading)
    {
        SceneObject canvas = RootCanvas("LoadingOverlays", SortingOrder, parent);
        loading.loader = Page(canvas, "Loader", "On the way");
        loading.openLoadObject = Page(canvas, "OpenLoad", "Getting everything ready");

        var progress = new SceneObject("Progress", canvas.transform);
        Stretch(progress.AddComponent<RectTransform>());
        SceneObject fill = Bar(progress);
        Image bar = fill.AddComponent<Image>();
        bar.color = Accent;
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0f;
        bar.raycastTarget = false;
        loading.filledImage = bar;
        loading.loadingText = ProgressLabel(progress);
        loading.loadingText.text = Loading.ZeroText;
        loading.progressGroup = progress;

        loading.loader.SetActive(false);
        loading.openLoadObject.SetActive(false);
        progress.SetActive(false);
    }

    /// <summary>
    /// The start-up overlay under <paramref name="parent"/>, shown at once when <paramref name="shown"/>: its bar
    /// grows in width with the progress.
    /// </summary>
    public static LoadingController CreateStartupOverlay(Transform parent, bool shown)
    {
        SceneObject canvas = RootCanvas("StartupOverlay", SortingOrder + 10, parent);
        CanvasGroup group = canvas.AddComponent<CanvasGroup>();
        Page(canvas, "Screen", "Starting up");
        SceneObject track = Bar(canvas);
        var fill = new SceneObject("Fill", track.transform);
        RectTransform frt = fill.AddComponent<RectTransform>();
        frt.anchorMin = new Vector2(0f, 0f);
        frt.anchorMax = new Vector2(0f, 1f);
        frt.pivot = new Vector2(0f, 0.5f);
        frt.sizeDelta = new Vector2(0f, 0f);
        Image bar = Rounded(fill, 8, Accent, Accent, 0f);
        bar.raycastTarget = false;
        ProgressLabel(canvas).text = "LOADING";

        LoadingController controller = canvas.AddComponent<LoadingController>();
        controller.canvasGroup = group;
        controller.raycaster = canvas.GetComponent<GraphicRaycaster>();
        controller.fillBar = frt;
        if (!shown)
        {
            group.alpha = 0f;
            controller.raycaster!.enabled = false;
        }

        return controller;
    }

    /// <summary>One loading screen: the backdrop that takes every touch, the blocks, the title and a line under it.</summary>
    private static SceneObject Page(SceneObject canvas, string name, string line)
    {
        var screen = new SceneObject(name, canvas.transform);
        Stretch(screen.AddComponent<RectTransform>());
        Image backdrop = screen.AddComponent<Image>();
        backdrop.sprite = Backdrop.Value;
        backdrop.color = Color.white;
        backdrop.raycastTarget = true;

        for (int i = 0; i < BlockColours.Length; i++)
        {
            SceneObject block = Centred("Block " + (i + 1), screen, new Vector2(0.5f, 0.72f), new Vector2((i - 1.5f) * 64f, i % 2 * 14f), new Vector2(48f));
            Image img = Rounded(block, 8, BlockColours[i], Darker(BlockColours[i]), 3f);
            img.raycastTarget = false;
        }

        SceneObject title = Centred("Title", screen, new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(1100f, 120f));
        Label(title, "Text", Font.Bold, 88, TextAnchor.MiddleCenter, Color.white);
        SceneObject sub = Centred("Line", screen, new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(1000f, 50f));
        Label(sub, "Text", Font.Default, 30, TextAnchor.MiddleCenter, Soft).text = line;
        title.GetComponentInChildren<Text>()!.text = Title;
        return screen;
    }

    /// <summary>The bar's track, 960 units wide inside, low in the middle; returns the place of the fill.</summary>
    private static SceneObject Bar(SceneObject parent)
    {
        SceneObject track = Centred("Bar", parent, new Vector2(0.5f, 0.27f), Vector2.Zero, new Vector2(LoadingController.BarWidth + 12f, 32f));
        Rounded(track, 12, Track, TrackRim, 1.5f).raycastTarget = false;
        var fill = new SceneObject("Fill Area", track.transform);
        RectTransform rt = fill.AddComponent<RectTransform>();
        Stretch(rt);
        rt.offsetMin = new Vector2(6f, 6f);
        rt.offsetMax = new Vector2(-6f, -6f);
        return fill;
    }

    private static Text ProgressLabel(SceneObject parent)
    {
        SceneObject box = Centred("Progress Text", parent, new Vector2(0.5f, 0.19f), Vector2.Zero, new Vector2(600f, 44f));
        return Label(box, "Text", Font.Bold, 28, TextAnchor.MiddleCenter, Color.white);
    }

    private static Color Darker(Color c) => new(c.r * 0.7f, c.g * 0.7f, c.b * 0.7f);

    // A tall thin picture from a lighter top to a dark bottom, stretched over the window.
    private static Sprite MakeBackdrop()
    {
        const int H = 128;
        Sprite sprite = Sprite.Generate(2, H, (_, y) => Color.Lerp(Top, Bottom, y / (H - 1f)));
        sprite.name = "Loading backdrop";
        return sprite;
    }
}
