using System.Numerics;
using Engine.Core;
using Engine.UI;
using Color = Engine.Core.Color;
using Image = Engine.UI.Image;

namespace Services;

/// <summary>A picture of a native ad, drawn by code on first use.</summary>
public sealed class NativeImage
{
    private readonly Func<int, int, Color> paint;
    private Color[]? pixels;
    private UITexture? texture;

    internal NativeImage(int width, int height, Func<int, int, Color> paint)
    {
        Width = width;
        Height = height;
        this.paint = paint;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels, row 0 at the top.</summary>
    public Color[] Pixels
    {
        get
        {
            if (pixels is null)
            {
                var px = new Color[Width * Height];
                for (int y = 0; y < Height; y++)
                {
                    for (int x = 0; x < Width; x++)
                    {
                        px[(y * Width) + x] = paint(x, y);
                    }
                }

                pixels = px;
            }

            return pixels;
        }
    }

    /// <summary>The picture as a texture for the interface.</summary>
    public UITexture Texture => texture ??= UITexture.FromPixels(Width, Height, Pixels);
}

/// <summary>
/// A native ad: texts and pictures for the game's own views, with views registered as its click areas. The
/// first registration counts the impression and reports its paid value; a tap on a registered view is a click.
/// </summary>
public sealed class NativeAd
{
    private static readonly string[] Headlines = ["Build a castle of cubes", "Tiny Rockets: launch day", "The voxel garden", "Weekend puzzle league", "Marble run workshop"];
    private static readonly string[] Bodies =
    [
        "Stack, carve and paint a whole kingdom one block at a time.",
        "Design a rocket, fuel it and watch it fly. Or explode.",
        "Grow pixel flowers that bloom into tiny worlds.",
        "Five new puzzles every Saturday, for all ages.",
        "Tracks, loops and jumps: build the wildest marble run.",
    ];

    private static readonly string[] Actions = ["Install", "Open", "Learn more", "Play now", "Get it"];
    private static readonly string[] Advertisers = ["Local Test Studio", "Cube Works", "Small Rocket Co.", "Blocky Games", "Marble Lab"];
    private static int served;

    private readonly NativeAdLoader? loader;
    private readonly Action<AdValue>? onPaidElsewhere;
    // The game keeps a native ad for the run and shows it in the views of scene after scene: the ad holds its views
    // weakly, so that a scene left behind is not kept alive, whole, by the ad it showed.
    private readonly List<WeakReference<SceneObject>> views = [];
    private bool impressed;
    private bool destroyed;

    internal NativeAd(AdUnitSettings unit, ResponseInfo response, NativeAdLoader? loader, Action<AdValue>? onPaidElsewhere = null)
    {
        this.loader = loader;
        this.onPaidElsewhere = onPaidElsewhere;
        Unit = unit;
        ResponseInfo = response;
        int n = Interlocked.Increment(ref served) - 1;
        int k = n % Headlines.Length;
        Headline = Headlines[k];
        Body = Bodies[k];
        CallToAction = Actions[k];
        Advertiser = Advertisers[k];
        Color a = Ui.Hue(unit.Id + n), b = Ui.Hue(unit.Id + (n + 7), 0.7f, 0.55f);
        Icon = unit.NativeIcon ? new NativeImage(128, 128, (x, y) => Ring(x, y, 128, a, b)) : null;
        Images =
        [
            new NativeImage(1200, 627, (x, y) => Landscape(x, y, 1200, 627, a, b)),
            new NativeImage(600, 600, (x, y) => Stripes(x, y, 600, a, b)),
            new NativeImage(320, 480, (x, y) => Landscape(x, y, 320, 480, b, a)),
        ];
        AdChoicesLogo = new NativeImage(40, 40, (x, y) => Choices(x, y));
    }

    /// <summary>The impression earned this value (once per ad).</summary>
    public event Action<AdValue>? Paid;

    /// <summary>The headline.</summary>
    public string Headline { get; }

    /// <summary>The body text.</summary>
    public string Body { get; }

    /// <summary>The call to action.</summary>
    public string CallToAction { get; }

    /// <summary>The advertiser's name.</summary>
    public string Advertiser { get; }

    /// <summary>The square icon, or null when the ad has none.</summary>
    public NativeImage? Icon { get; }

    /// <summary>The pictures, of several sizes and shapes (landscape, square, portrait).</summary>
    public IReadOnlyList<NativeImage> Images { get; }

    /// <summary>The AdChoices mark.</summary>
    public NativeImage AdChoicesLogo { get; }

    /// <summary>Where the ad came from.</summary>
    public ResponseInfo ResponseInfo { get; }

    /// <summary>Whether it was destroyed.</summary>
    public bool IsDestroyed => destroyed;

    internal AdUnitSettings Unit { get; }

    /// <summary>Registers a view as the ad's icon; false when the view cannot take touches or the ad is gone.</summary>
    public bool RegisterIconView(SceneObject view) => Register(view);

    /// <summary>Registers a view as the ad's call to action; false when the view cannot take touches or the ad is gone.</summary>
    public bool RegisterCallToActionView(SceneObject view) => Register(view);

    /// <summary>Registers a view as the ad's headline; false when the view cannot take touches or the ad is gone.</summary>
    public bool RegisterHeadlineView(SceneObject view) => Register(view);

    /// <summary>Taps the ad, as a tap on a registered view does.</summary>
    public void Click()
    {
        if (!destroyed)
        {
            loader?.RaiseClicked();
        }
    }

    /// <summary>Drops the ad; its click areas stop working.</summary>
    public void Destroy()
    {
        destroyed = true;
        foreach (WeakReference<SceneObject> w in views)
        {
            if (w.TryGetTarget(out SceneObject? v) && v.IsAlive() && v.GetComponent<NativeClickArea>() is NativeClickArea area && ReferenceEquals(area.Ad, this))
            {
                area.Ad = null;
            }
        }

        views.Clear();
    }

    internal void CountImpression()
    {
        if (impressed || destroyed)
        {
            return;
        }

        impressed = true;
        var value = new AdValue(Unit.RevenueMicros, Unit.Currency);
        if (onPaidElsewhere is not null)
        {
            onPaidElsewhere(value);
        }
        else
        {
            loader?.Deliver(() => Paid?.Invoke(value));
        }
    }

    private static Color Ring(int x, int y, int size, Color a, Color b)
    {
        float dx = (x - (size / 2f)) / size, dy = (y - (size / 2f)) / size;
        float r = MathF.Sqrt((dx * dx) + (dy * dy));
        return r < 0.22f ? Color.white : r < 0.4f ? a : b;
    }

    private static Color Landscape(int x, int y, int w, int h, Color sky, Color ground)
    {
        float hill = h * (0.62f + (0.08f * MathF.Sin(x * 6.283f / w * 2f)));
        if (y > hill)
        {
            return ground;
        }

        float t = (float)y / h;
        return new Color(sky.r + ((1f - sky.r) * t * 0.6f), sky.g + ((1f - sky.g) * t * 0.6f), sky.b + ((1f - sky.b) * t * 0.6f));
    }

    private static Color Stripes(int x, int y, int size, Color a, Color b) => ((x + y) / (size / 10)) % 2 == 0 ? a : b;

    private static Color Choices(int x, int y) => (x - 8) >= 0 && (x - 8) < 24 && y > 6 && y < 34 && Math.Abs(y - 20) < (x - 6) * 0.6f
        ? new Color(0.1f, 0.55f, 0.9f)
        : new Color(1f, 1f, 1f, 0.9f);

    private bool Register(SceneObject view)
    {
        if (destroyed || !view.IsAlive() || view.GetComponent<RectTransform>() is null)
        {
            return false;
        }

        NativeClickArea area = view.GetComponent<NativeClickArea>() ?? view.AddComponent<NativeClickArea>();
        area.Ad = this;
        views.RemoveAll(w => !w.TryGetTarget(out SceneObject? v) || !v.IsAlive() || ReferenceEquals(v, view));
        views.Add(new WeakReference<SceneObject>(view));
        CountImpression();
        return true;
    }
}

/// <summary>Makes a view a click area of a native ad.</summary>
public sealed class NativeClickArea : Behaviour, IPointerClickHandler
{
    /// <summary>The ad the view belongs to, or null after the ad was destroyed.</summary>
    public NativeAd? Ad { get; set; }

    /// <inheritdoc/>
    public void OnPointerClick(PointerEventData eventData) => Ad?.Click();
}

/// <summary>Loads native ads of one unit; results and clicks arrive on the SDK's delivery thread.</summary>
public sealed class NativeAdLoader
{
    private readonly AdMobSdk sdk;
    private readonly AdUnitSettings unit;

    internal NativeAdLoader(AdMobSdk sdk, AdUnitSettings unit)
    {
        this.sdk = sdk;
        this.unit = unit;
    }

    /// <summary>A native ad arrived.</summary>
    public event Action<NativeAd>? Loaded;

    /// <summary>A load failed.</summary>
    public event Action<AdError>? FailedToLoad;

    /// <summary>The user tapped one of its ads.</summary>
    public event Action? Clicked;

    /// <summary>Asks for an ad.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        sdk.Load(unit, () => new NativeAd(unit, sdk.Units.Response(unit), this), (ad, error) =>
        {
            if (ad is not null)
            {
                Loaded?.Invoke(ad);
            }
            else
            {
                FailedToLoad?.Invoke(error!);
            }
        });
    }

    internal void RaiseClicked() => sdk.Deliver(() => Clicked?.Invoke());

    internal void Deliver(Action callback) => sdk.Deliver(callback);
}

/// <summary>The shape the overlay template asks of its media.</summary>
public enum MediaAspectRatio
{
    /// <summary>Any shape.</summary>
    Any,

    /// <summary>Wider than tall.</summary>
    Landscape,

    /// <summary>Taller than wide.</summary>
    Portrait,

    /// <summary>Square.</summary>
    Square,
}

/// <summary>Which corner the AdChoices mark sits in.</summary>
public enum AdChoicesPlacement
{
    /// <summary>Top right.</summary>
    TopRight,

    /// <summary>Top left.</summary>
    TopLeft,

    /// <summary>Bottom right.</summary>
    BottomRight,

    /// <summary>Bottom left.</summary>
    BottomLeft,
}

/// <summary>Options of a native overlay ad.</summary>
public sealed class NativeAdOptions
{
    /// <summary>The media's shape.</summary>
    public MediaAspectRatio MediaAspectRatio { get; set; }

    /// <summary>The AdChoices corner.</summary>
    public AdChoicesPlacement AdChoicesPlacement { get; set; }
}

/// <summary>The service's template a native overlay ad is drawn in.</summary>
public sealed class NativeTemplateStyle
{
    /// <summary>"small" or "medium".</summary>
    public string TemplateId { get; set; } = "medium";
}

/// <summary>
/// A native ad the service draws itself, in its template, at a position and size in window pixels. Showing it
/// counts the impression and reports its paid value; a tap on it is a click.
/// </summary>
public sealed class NativeOverlayAd
{
    private readonly AdMobSdk sdk;
    private readonly NativeAdOptions options;
    private SceneObject? view;
    private bool destroyed;
    private bool shown;

    internal NativeOverlayAd(AdMobSdk sdk, AdUnitSettings unit, NativeAdOptions options)
    {
        this.sdk = sdk;
        this.options = options;
        Content = new NativeAd(unit, sdk.Units.Response(unit), null, v => sdk.Deliver(() =>
        {
            ImpressionRecorded?.Invoke();
            Paid?.Invoke(v);
        }));
    }

    /// <summary>The impression earned this value.</summary>
    public event Action<AdValue>? Paid;

    /// <summary>An impression was counted.</summary>
    public event Action? ImpressionRecorded;

    /// <summary>The user tapped the ad.</summary>
    public event Action? Clicked;

    /// <summary>A tap opened the advertiser's page.</summary>
    public event Action? Opened;

    /// <summary>The advertiser's page was left again.</summary>
    public event Action? Closed;

    /// <summary>The ad's texts and pictures.</summary>
    public NativeAd Content { get; }

    /// <summary>Where the ad came from.</summary>
    public ResponseInfo ResponseInfo => Content.ResponseInfo;

    /// <summary>The template's rectangle in window pixels from the top-left corner, once rendered.</summary>
    public (int X, int Y, int Width, int Height)? Placement { get; private set; }

    /// <summary>The template's root object (tests and the debug overlay).</summary>
    public SceneObject? View => view.IsAlive() ? view : null;

    /// <summary>Draws the ad in <paramref name="style"/>'s template at (x, y) from the window's top-left corner, <paramref name="width"/> × <paramref name="height"/> pixels (main thread).</summary>
    public void RenderTemplate(NativeTemplateStyle style, int x, int y, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (destroyed)
        {
            return;
        }

        if (view.IsAlive())
        {
            EngineObject.Destroy(view!);
        }

        Placement = (x, y, width, height);
        view = NativeTemplateView.Build(Content, style, options, x, y, width, height, TapAd);
        shown = true;
        Content.CountImpression();
    }

    /// <summary>Shows the rendered template again.</summary>
    public void Show()
    {
        if (!destroyed && view.IsAlive())
        {
            view!.SetActive(true);
            shown = true;
            Content.CountImpression();
        }
    }

    /// <summary>Hides the template.</summary>
    public void Hide()
    {
        if (view.IsAlive())
        {
            view!.SetActive(false);
        }

        shown = false;
    }

    /// <summary>Whether the template is on screen.</summary>
    public bool IsShown => shown && view.IsAlive();

    /// <summary>Removes the ad.</summary>
    public void Destroy()
    {
        destroyed = true;
        Content.Destroy();
        if (view.IsAlive())
        {
            EngineObject.Destroy(view!);
        }

        view = null;
        shown = false;
    }

    private void TapAd() => sdk.Deliver(() =>
    {
        Clicked?.Invoke();
        Opened?.Invoke();
        Closed?.Invoke();
    });
}

/// <summary>The service's templates: "medium" with icon, headline, advertiser, media, body and call to action; "small" without media.</summary>
internal static class NativeTemplateView
{
    public static SceneObject Build(NativeAd ad, NativeTemplateStyle style, NativeAdOptions options, int x, int y, int width, int height, Action onTap)
    {
        bool medium = !string.Equals(style.TemplateId, "small", StringComparison.OrdinalIgnoreCase);
        SceneObject root = Ui.Canvas("Native overlay", Ui.NativeOverlayOrder, scaled: false);
        Image card = Ui.Panel(root, "Template", new Color(0.98f, 0.98f, 0.99f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, -(y + height)), new Vector2(x + width, -y));
        card.sceneObject.AddComponent<Button>().onClick.AddListener(onTap);
        SceneObject c = card.sceneObject;
        Color ink = new(0.12f, 0.12f, 0.15f);
        float top = medium ? 0.78f : 0.45f;

        var icon = Ui.Rect(c, "Icon", new Vector2(0.03f, top + 0.02f), new Vector2(0.03f, 0.97f));
        float iconSide = height * (0.97f - top - 0.02f);
        icon.sizeDelta = new Vector2(iconSide, icon.sizeDelta.Y);
        icon.anchoredPosition = new Vector2(iconSide / 2f, 0f);
        icon.sceneObject.AddComponent<RawImage>().texture = (ad.Icon ?? ad.Images[1]).Texture;
        var head = Ui.Rect(c, "Headline", new Vector2(0f, top + 0.08f), new Vector2(0.9f, 0.97f), new Vector2((width * 0.05f) + iconSide, 0f), Vector2.Zero);
        Ui.Label(head.sceneObject, "Text", ad.Headline, Math.Max(10, (int)(height * 0.05f)), TextAnchor.UpperLeft, ink, bold: true);
        var adv = Ui.Rect(c, "Advertiser", new Vector2(0f, top), new Vector2(0.9f, top + 0.08f), new Vector2((width * 0.05f) + iconSide, 0f), Vector2.Zero);
        Ui.Label(adv.sceneObject, "Text", "Ad · " + ad.Advertiser, Math.Max(9, (int)(height * 0.035f)), TextAnchor.MiddleLeft, new Color(0.35f, 0.35f, 0.4f));

        if (medium)
        {
            NativeImage media = options.MediaAspectRatio switch
            {
                MediaAspectRatio.Square => ad.Images[1],
                MediaAspectRatio.Portrait => ad.Images[2],
                _ => ad.Images[0],
            };
            var m = Ui.Rect(c, "Media", new Vector2(0.03f, 0.36f), new Vector2(0.97f, top - 0.02f));
            m.sceneObject.AddComponent<RawImage>().texture = media.Texture;
        }

        var body = Ui.Rect(c, "Body", new Vector2(0.04f, medium ? 0.18f : 0.22f), new Vector2(0.96f, medium ? 0.35f : top - 0.02f));
        Ui.Label(body.sceneObject, "Text", ad.Body, Math.Max(9, (int)(height * 0.035f)), TextAnchor.MiddleLeft, ink);
        Image cta = Ui.Panel(c, "CallToAction", new Color(0.1f, 0.45f, 0.95f), new Vector2(0.04f, 0.03f), new Vector2(0.96f, medium ? 0.15f : 0.2f), blocks: false);
        Ui.Label(cta.sceneObject, "Text", ad.CallToAction, Math.Max(10, (int)(height * 0.045f)), TextAnchor.MiddleCenter, Color.white, bold: true);

        (Vector2 corner, Vector2 lo, Vector2 hi) = options.AdChoicesPlacement switch
        {
            AdChoicesPlacement.TopLeft => (new Vector2(0f, 1f), new Vector2(2f, -22f), new Vector2(22f, -2f)),
            AdChoicesPlacement.BottomRight => (new Vector2(1f, 0f), new Vector2(-22f, 2f), new Vector2(-2f, 22f)),
            AdChoicesPlacement.BottomLeft => (Vector2.Zero, new Vector2(2f, 2f), new Vector2(22f, 22f)),
            _ => (Vector2.One, new Vector2(-22f, -22f), new Vector2(-2f, -2f)),
        };
        var mark = Ui.Rect(c, "AdChoices", corner, corner, lo, hi);
        mark.sceneObject.AddComponent<RawImage>().texture = ad.AdChoicesLogo.Texture;
        return root;
    }
}
