/*
 * Registers a scene made of a stage and one driver object; the driver's Start subscribes to both
 * SDKs, starts them and then builds the panel of buttons. AdMob interstitial and rewarded ads are
 * loaded ahead into fields, shown by their buttons, and replaced when they close. MAX ads are
 * never held here: they are loaded and shown by unit id, and reloaded from their Hidden events.
 * Outcomes pass through Note, which changes an unsynchronised queue and a UI text, so it has to be
 * called on the main thread.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Services;
using Color = Engine.Core.Color;
using Image = Engine.UI.Image;

namespace Game.Content;

/// <summary>
/// A scene of its own for the stand-ins of the outside services, until the game's ad manager uses them: both
/// SDKs are started, a banner shows at the top, and buttons ask each SDK for each kind of ad, the native
/// overlay template and the consent form. What the callbacks report shows in a line at the bottom.
/// </summary>
internal static class ServicesShowcase
{
    /// <summary>The scene's name for <c>--scene</c>.</summary>
    public const string SceneName = "Services";

    /// <summary>The scene's build index, after the other showcase.</summary>
    public const int BuildIndex = 4;

    public static void Register() => SceneManager.Register(BuildIndex, SceneName, Build);

    private static void Build()
    {
        Stage.Build(new Color(0.55f, 0.72f, 0.86f));
        new SceneObject("Services showcase").AddComponent<ServicesShowcaseDriver>();
    }
}

/// <summary>Starts the SDKs and drives the showcase's buttons; callbacks are moved to the main thread here, as the game's ad code will.</summary>
internal sealed class ServicesShowcaseDriver : Behaviour
{
    private readonly Queue<string> lines = new();
    private Text? status;
    private InterstitialAd? inter;
    private RewardedAd? rewarded;
    /// <summary>
    /// Non-null while an overlay is held; ShowOverlay reads it to choose between loading and
    /// removing.
    /// </summary>
    private NativeOverlayAd? overlay;

    protected override void Start()
    {
        ServicesModule.Install();
        AdMobSdk admob = ServiceHub.AdMob;
        MaxSdk max = ServiceHub.Max;
        // Set before Initialize, so that the AdMob handlers below can call Note without posting to
        // the main thread themselves.
        admob.RaiseAdEventsOnMainThread = true;
        admob.Initialize(_ =>
        {
            Note("AdMob started");
            BannerView banner = admob.CreateBanner(Unit(AdFormat.Banner, admob: true), AdSize.LandscapeAnchoredAdaptive(1280f), AdPosition.Top);
            // Subscribed before LoadAd so that no payment event is missed. Micros are millionths
            // of the currency unit: 2500 micros are 0.0025.
            banner.Paid += v => Note("banner paid " + v.ValueMicros + " micros " + v.CurrencyCode);
            banner.LoadAd(new AdRequest());
            LoadInterstitial();
            LoadRewarded();
        });

        // The second SDK's callbacks come on worker threads: each is handed to the main thread before it is used.
        max.Initialized += () => MainThread.Post(() => Note("MAX started"));
        max.Interstitial.Loaded += (u, i) => MainThread.Post(() => Note("MAX interstitial loaded"));
        // The event hands over the unit id of the ad just hidden, so the same unit is loaded again
        // for the next press.
        max.Interstitial.Hidden += (u, i) => MainThread.Post(() => max.LoadInterstitial(u));
        max.Rewarded.RewardReceived += (u, r, i) => MainThread.Post(() => Note("MAX reward granted"));
        max.Rewarded.Hidden += (u, i) => MainThread.Post(() => max.LoadRewardedAd(u));
        max.Interstitial.DisplayFailed += (u, e, i) => MainThread.Post(() => Note("MAX interstitial failed: " + e.Message));
        max.Rewarded.DisplayFailed += (u, e, i) => MainThread.Post(() => Note("MAX rewarded failed: " + e.Message));
        max.Initialized += () => MainThread.Post(() =>
        {
            max.LoadInterstitial(Unit(AdFormat.Interstitial, admob: false));
            max.LoadRewardedAd(Unit(AdFormat.Rewarded, admob: false));
        });
        // Comes after the subscriptions above; an Initialized event raised before them would leave
        // the MAX ads unloaded.
        max.InitializeSdk();
        BuildPanel();
    }

    /// <summary>
    /// The two SDKs have separate ids for the same format, hence the flag. A unit without an id
    /// gives an empty string, so callers always pass on a non-null one.
    /// </summary>
    private static string Unit(AdFormat format, bool admob) =>
        (admob ? ServiceHub.Settings.AdMob.UnitId(format) : ServiceHub.Settings.Max.UnitId(format)) ?? string.Empty;

    /// <summary>
    /// The callback gets either an ad or an error, which is why e is read only when ad is null. A
    /// failure also stores null, so the button then reports that nothing is ready. Closed is
    /// subscribed on each new ad, giving the cycle load, show, close, load.
    /// </summary>
    private void LoadInterstitial() => ServiceHub.AdMob.LoadInterstitial(Unit(AdFormat.Interstitial, admob: true), new AdRequest(), (ad, e) =>
    {
        inter = ad;
        Note(ad is null ? "interstitial failed: " + e!.Message : "interstitial loaded");
        if (ad is not null)
        {
            ad.Closed += LoadInterstitial;
        }
    });

    private void LoadRewarded() => ServiceHub.AdMob.LoadRewarded(Unit(AdFormat.Rewarded, admob: true), new AdRequest(), (ad, e) =>
    {
        rewarded = ad;
        Note(ad is null ? "rewarded failed: " + e!.Message : "rewarded loaded");
        if (ad is not null)
        {
            ad.Closed += LoadRewarded;
        }
    });

    private void ShowInterstitial()
    {
        // Comparing with true covers both cases at once: no ad held, and an ad that cannot be
        // shown now.
        if (inter?.CanShowAd() == true)
        {
            inter.Show();
        }
        else
        {
            Note("no interstitial ready");
        }
    }

    private void ShowRewarded()
    {
        if (rewarded?.CanShowAd() == true)
        {
            // This callback only reports the reward; the next ad is requested by the Closed
            // handler from LoadRewarded.
            rewarded.Show(r => Note("reward granted: " + r.Amount));
        }
        else
        {
            Note("no rewarded ad ready");
        }
    }

    /// <summary>
    /// Works as a toggle: with an overlay held, a press destroys it and loads nothing; the next
    /// press loads a new one.
    /// </summary>
    private void ShowOverlay()
    {
        if (overlay is not null)
        {
            overlay.Destroy();
            overlay = null;
            return;
        }

        ServiceHub.AdMob.LoadNativeOverlay(Unit(AdFormat.NativeOverlay, admob: true), new AdRequest(), new NativeAdOptions { AdChoicesPlacement = AdChoicesPlacement.BottomLeft }, (ad, e) =>
        {
            overlay = ad;
            if (ad is null)
            {
                Note("native overlay failed: " + e!.Message);
                return;
            }

            // Half the screen's height at 4:3, against the right edge. On 1280 × 720, h is 360, w
            // is 480 and x is 800. Multiplying before dividing matters, since 4 / 3 alone is 1 in
            // integers.
            int h = Screen.height / 2;
            int w = h * 4 / 3;
            ad.RenderTemplate(new NativeTemplateStyle { TemplateId = "medium" }, Screen.width - w, 0, w, h);
        });
    }

    /// <summary>
    /// Two steps, each with its own error: the form is requested only after the update succeeded,
    /// and a null form error means the choice can be read.
    /// </summary>
    private void AskConsent() => ServiceHub.AdMob.Consent.Update(e =>
    {
        if (e is not null)
        {
            Note("consent failed: " + e.Message);
            return;
        }

        ServiceHub.AdMob.Consent.LoadAndShowConsentFormIfRequired(f => Note(f is null ? "consent " + ServiceHub.AdMob.Consent.Choice : "consent form failed: " + f.Message));
    });

    /// <summary>
    /// Keeps the newest three lines; a fourth pushes out the oldest.
    /// </summary>
    private void Note(string line)
    {
        lines.Enqueue(line);
        while (lines.Count > 3)
        {
            lines.Dequeue();
        }

        // Lines noted before BuildPanel has made the label stay queued and appear with the next
        // note after it.
        if (status is not null)
        {
            status.text = string.Join("   ·   ", lines);
        }
    }

    private void BuildPanel()
    {
        var canvas = new SceneObject("Showcase HUD");
        RectTransform crt = canvas.AddComponent<RectTransform>();
        crt.anchorMin = Vector2.Zero;
        crt.anchorMax = Vector2.One;
        canvas.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();

        (string Label, Action Act)[] buttons =
        [
            ("AdMob interstitial", ShowInterstitial),
            ("AdMob rewarded", ShowRewarded),
            ("Native overlay", ShowOverlay),
            ("Consent form", AskConsent),
            ("MAX interstitial", () => ServiceHub.Max.ShowInterstitial(Unit(AdFormat.Interstitial, admob: false))),
            ("MAX rewarded", () => ServiceHub.Max.ShowRewardedAd(Unit(AdFormat.Rewarded, admob: false), "showcase")),
        ];
        for (int i = 0; i < buttons.Length; i++)
        {
            var so = new SceneObject(buttons[i].Label, canvas.transform);
            RectTransform rt = so.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
            rt.pivot = new Vector2(0f, 1f);
            rt.sizeDelta = new Vector2(250f, 52f);
            // Anchor and pivot are the top left corner, so down is negative. A step of 62 leaves
            // 10 between buttons 52 high: the first starts at −130, the sixth at −440.
            rt.anchoredPosition = new Vector2(24f, -130f - (i * 62f));
            Image img = so.AddComponent<Image>();
            img.color = new Color(0.12f, 0.2f, 0.35f, 0.92f);
            so.AddComponent<Button>().onClick.AddListener(buttons[i].Act);
            Label(so, buttons[i].Label, 22, TextAnchor.MiddleCenter);
        }

        var bar = new SceneObject("Status", canvas.transform);
        RectTransform brt = bar.AddComponent<RectTransform>();
        brt.anchorMin = Vector2.Zero;
        brt.anchorMax = new Vector2(1f, 0f);
        brt.pivot = new Vector2(0.5f, 0f);
        // The anchors span the full width, so 0 adds nothing to it, while 44 is the bar's actual
        // height.
        brt.sizeDelta = new Vector2(0f, 44f);
        Image back = bar.AddComponent<Image>();
        back.color = new Color(0f, 0f, 0f, 0.55f);
        back.raycastTarget = false;
        status = Label(bar, "Starting the services… (F9: debug overlay)", 20, TextAnchor.MiddleCenter);
    }

    private static Text Label(SceneObject parent, string text, int size, TextAnchor alignment)
    {
        var so = new SceneObject("Label", parent.transform);
        RectTransform rt = so.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        Text t = so.AddComponent<Text>();
        t.font = Engine.UI.Font.Bold;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = Color.white;
        t.text = text;
        // The label covers its whole parent; taking no raycasts, it lets clicks reach the button's
        // image beneath.
        t.raycastTarget = false;
        return t;
    }
}
