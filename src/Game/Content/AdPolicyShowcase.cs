using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Ads;
using Game.Frame;
using Color = Engine.Core.Color;
using Font = Engine.UI.Font;

namespace Game.Content;

/// <summary>
/// A scene of its own for the ad policy: the run-long managers are made as the Loading scene makes them, the ad
/// manager is configured with timed interstitials every few seconds through the back end the services settings
/// name, the banner shows
/// at the top, a button asks for a rewarded ad, and a line at the bottom shows the timer and the last answer.
/// </summary>
internal static class AdPolicyShowcase
{
    /// <summary>The scene's name for <c>--scene</c>.</summary>
    public const string SceneName = "Ads";

    /// <summary>The scene's build index, after the services showcase.</summary>
    public const int BuildIndex = 5;

    /// <summary>Seconds of game time between the showcase's interstitials.</summary>
    public const float Interval = 3f;

    public static void Register() => SceneManager.Register(BuildIndex, SceneName, Build);

    private static void Build()
    {
        Stage.Build(new Color(0.55f, 0.72f, 0.86f));
        AdManager ads = ManagerContent.CreatePersistentManagers();

        // The showcase is about the notice: no opening overlay covers it when the remote configuration arrives.
        if (Loading.Exists)
        {
            EventDispatcher<EventData>.RemoveListener(EventNames.REMOTE_FEATCHED, Loading.Instance!.OnRemoteFetched);
        }
        ads.SetInterstitialPlayByTimer(Interval);
        ads.SetConfig(true, Interval, 0f);
        ads.ShowBanner();

        // The kept object's remote configuration configures the ad manager once its fetch is applied; the
        // showcase keeps its own short interval after that (without starting the back ends a second time).
        EventDispatcher<EventData>.AddListener(EventNames.REMOTE_FEATCHED, _ =>
        {
            ads.InterstitialInterval = Interval;
            ads.InterstitialShowFirstOffset = 0f;
            Log.Info("Ad policy showcase: the interstitial interval stays at " + Interval.ToString(CultureInfo.InvariantCulture) + " s.");
        });

        var canvas = new SceneObject("Ad policy showcase");
        RectTransform rt = canvas.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = rt.offsetMax = Vector2.Zero;
        canvas.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();

        var label = new SceneObject("Timer", canvas.transform);
        RectTransform labelRect = label.AddComponent<RectTransform>();
        labelRect.anchorMin = new Vector2(0f, 0f);
        labelRect.anchorMax = new Vector2(1f, 0f);
        labelRect.pivot = new Vector2(0.5f, 0f);
        labelRect.sizeDelta = new Vector2(0f, 48f);
        Text text = label.AddComponent<Text>();
        text.font = Font.Bold;
        text.fontSize = 24;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.white;
        AdTimerLabel timer = label.AddComponent<AdTimerLabel>();
        timer.text = text;

        // A rewarded ad asked for as the catalogue's locked cells ask: through the ad manager.
        var button = new SceneObject("Rewarded ad", canvas.transform);
        RectTransform buttonRect = button.AddComponent<RectTransform>();
        buttonRect.anchorMin = buttonRect.anchorMax = buttonRect.pivot = new Vector2(0.5f, 0f);
        buttonRect.sizeDelta = new Vector2(260f, 56f);
        buttonRect.anchoredPosition = new Vector2(0f, 64f);
        button.AddComponent<Image>().color = new Color(0.1f, 0.45f, 0.95f, 0.95f);
        button.AddComponent<Button>().onClick.AddListener(() => AdManager.Instance?.ShowReward(granted => timer.reward = granted ? "granted" : "refused"));
        ManagerContent.CentredLabel(button.transform, "Watch a rewarded ad", 24);

        // The native overlay in the service's own template, at the top right, by its controller's bound calls.
        NativeOverlayAdController overlay = new SceneObject("NativeOverlay", canvas.transform).AddComponent<NativeOverlayAdController>();
        overlay._adUnitIdAndroid = ManagerContent.AdMobUnitId(Services.AdFormat.NativeOverlay);
        SmallButton(canvas, "Load native overlay", new Vector2(-290f, 64f), overlay.LoadAd);
        SmallButton(canvas, "Show native overlay", new Vector2(290f, 64f), overlay.RenderAd);
        SmallButton(canvas, "Hide native overlay", new Vector2(290f, 128f), overlay.HideAd);
    }

    private static void SmallButton(SceneObject canvas, string label, Vector2 position, Action call)
    {
        var button = new SceneObject(label, canvas.transform);
        RectTransform rt = button.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(260f, 56f);
        rt.anchoredPosition = position;
        button.AddComponent<Image>().color = new Color(0.2f, 0.23f, 0.3f, 0.95f);
        button.AddComponent<Button>().onClick.AddPersistentListener(call);
        ManagerContent.CentredLabel(button.transform, label, 22);
    }
}

/// <summary>Shows the ad manager's interstitial count in a line.</summary>
internal sealed class AdTimerLabel : Behaviour
{
    public Text? text;

    /// <summary>The last rewarded ad's answer, or empty.</summary>
    public string reward = string.Empty;

    protected override void LateUpdate()
    {
        AdManager? ads = AdManager.Exists ? AdManager.Instance : null;
        if (text is null || ads is null)
        {
            return;
        }

        text.text = "Interstitial timer " + ads.deltaInterstitial.ToString("0.0", CultureInfo.InvariantCulture) + " / "
            + ads.InterstitialInterval.ToString("0", CultureInfo.InvariantCulture) + " s of game time"
            + (reward.Length > 0 ? "   ·   last reward: " + reward : string.Empty);
    }
}
