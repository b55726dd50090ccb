using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Ads;
using Game.Analytics;
using Game.Frame;
using Game.UI;
using Services;
using Color = Engine.Core.Color;
using Font = Engine.UI.Font;
using Image = Engine.UI.Image;

namespace Game.Content;

/// <summary>
/// The objects the Loading scene makes once for the whole run: the kept object with the loading overlays, the
/// scene controller and the game configuration; the ad manager with its back ends, the kept analytics component,
/// the remote configuration with its second start-up, and the notice that announces an interstitial.
/// </summary>
public static class ManagerContent
{
    /// <summary>The name of the object that carries the run-long managers.</summary>
    public const string PersistentName = "Managers";

    /// <summary>The sorting order of the ad notice: above the game's panels, below the toasts.</summary>
    public const int NoticeSortingOrder = 450;

    /// <summary>The text of the ad notice.</summary>
    public const string NoticeText = "Ad coming up";

    /// <summary>The back end the ad manager selects when the services settings name none it knows.</summary>
    public const AdNetwork DefaultNetwork = AdNetwork.GOOGLE_ADMOB;

    /// <summary>The key of the native-ad loader that the game's native views ask for.</summary>
    public const string NativeKey = "native_default";

    /// <summary>
    /// Makes the run-long managers once per run, on the kept object (<see cref="EnsurePersistentObject"/>, made
    /// now if the run has none): the ad manager, the analytics, attribution and remote-configuration components.
    /// A Loading scene built again finds them and makes nothing. Returns the kept ad manager.
    /// </summary>
    /// <param name="startLoad">What a newly made kept object loads at start; see <see cref="EnsurePersistentObject"/>.</param>
    public static AdManager CreatePersistentManagers(SceneName startLoad = SceneName.Loading)
    {
        if (AdManager.Exists)
        {
            return AdManager.Instance!;
        }

        SceneObject root = EnsurePersistentObject(startLoad);

        var adObject = new SceneObject("AdManager", root.transform);
        AdManager ads = adObject.AddComponent<AdManager>();
        ads.adNetwork = SelectedNetwork();

        // The back ends are components on child objects of "AdManager".
        ads.admobMediation = CreateAdMob(adObject.transform);
        ads.maxMediation = CreateMax(adObject.transform, (GoogleAdMob)ads.admobMediation);
        ads.adNotification = CreateAdNotification();

        new SceneObject("GoogleFirebase", root.transform).AddComponent<GoogleFirebase>();
        root.AddComponent<InitAdjust>();

        // After the ad manager, which the remote configuration configures once it has been fetched.
        CreateRemoteConfig(root.transform);
        new SceneObject("FireBaseInit", root.transform).AddComponent<FireBaseInit>();
        return ads;
    }

    /// <summary>
    /// The AdMob back end with its four ad controllers and its native loader, each on a child object, with the
    /// unit ids of the services settings (the first unit of each format there).
    /// </summary>
    public static GoogleAdMob CreateAdMob(Transform parent)
    {
        var holder = new SceneObject("GoogleAdMob", parent);
        GoogleAdMob admob = holder.AddComponent<GoogleAdMob>();
        admob.appOpenAds = Unit<AppOpenAdController>(holder, "AppOpenAds", AdFormat.AppOpen);
        admob.bannerAds = Unit<BannerViewController>(holder, "BannerAds", AdFormat.Banner);
        admob.interAds = Unit<InterstitialAdController>(holder, "InterstitialAds", AdFormat.Interstitial);
        admob.rewardedAds = Unit<RewardedAdController>(holder, "RewardedAds", AdFormat.Rewarded);

        NativeAdHandler native = new SceneObject("NativeAds", holder.transform).AddComponent<NativeAdHandler>();
        native.adsID = NativeKey;
        native.adUnitId = AdMobUnitId(AdFormat.Native);
        admob.totalNatives = [native];
        return admob;
    }

    /// <summary>
    /// The MAX back end with its four units, each on a child object, with the unit ids of the services settings
    /// (the first unit of each format there).
    /// </summary>
    public static MaxMediation CreateMax(Transform parent, GoogleAdMob? admob = null)
    {
        var holder = new SceneObject("MaxMediation", parent);
        MaxMediation max = holder.AddComponent<MaxMediation>();
        max.admobMediation = admob;
        max.maxSdkKey = ServiceHub.Settings.Max.SdkKey;
        max.openController = new SceneObject("AppOpenAds", holder.transform).AddComponent<MaxOpen>();
        max.openController.AppOpenAdUnitIddAndroid = MaxUnitId(AdFormat.AppOpen);
        max.bannerController = new SceneObject("BannerAds", holder.transform).AddComponent<MaxBanner>();
        max.bannerController.BannerAdUnitAndroid = MaxUnitId(AdFormat.Banner);
        max.interstitialController = new SceneObject("InterstitialAds", holder.transform).AddComponent<MaxInterstitial>();
        max.interstitialController.InterstitialAdUniAndroid = MaxUnitId(AdFormat.Interstitial);
        max.rewardController = new SceneObject("RewardedAds", holder.transform).AddComponent<Game.Ads.MaxReward>();
        max.rewardController.RewardedAdUnitIdAndroid = MaxUnitId(AdFormat.Rewarded);
        return max;
    }

    /// <summary>
    /// The back end the services settings name in <c>adNetwork</c> ("GOOGLE_ADMOB" or "MAX", without regard to
    /// case); anything else gives the default with one warning.
    /// </summary>
    public static AdNetwork SelectedNetwork()
    {
        string named = (ServiceHub.Settings.AdNetwork ?? string.Empty).Trim();
        if (named.Length > 0 && !char.IsAsciiDigit(named[0]) && named[0] != '-'
            && Enum.TryParse(named, ignoreCase: true, out AdNetwork network) && Enum.IsDefined(network))
        {
            return network;
        }

        Log.Warning("Ads: services.json names no ad network this game knows (adNetwork \"" + named + "\"; GOOGLE_ADMOB or MAX); " + DefaultNetwork + " shows the ads.");
        return DefaultNetwork;
    }

    /// <summary>
    /// The services settings' unit id of <paramref name="format"/>; when they have none, the local default (the
    /// service's test unit), with one warning.
    /// </summary>
    public static string AdMobUnitId(AdFormat format) =>
        UnitId("AdMob", "adMob", ServiceHub.Settings.AdMob.UnitId(format), new AdMobSettings().UnitId(format), format);

    /// <summary>The MAX unit id of <paramref name="format"/> from the services settings; when they have none, the local default, with one warning.</summary>
    public static string MaxUnitId(AdFormat format) =>
        UnitId("MAX", "max", ServiceHub.Settings.Max.UnitId(format), new MaxSettings().UnitId(format), format);

    /// <summary>
    /// The run's kept object "Managers", made when the run has none: it keeps itself (<see cref="PersistenceObject"/>)
    /// and carries the game configuration, the unlock keeper, <see cref="Loading"/> with its overlays, the
    /// start-up overlay and the <see cref="SceneController"/>, whose start-up load is <paramref name="startLoad"/>
    /// (<see cref="SceneName.Loading"/>: none, for a scene opened directly). The outside services are added
    /// by <see cref="CreatePersistentManagers"/>, from the Loading scene.
    /// </summary>
    public static SceneObject EnsurePersistentObject(SceneName startLoad = SceneName.Loading)
    {
        if (PersistenceObject.instance is { } kept)
        {
            return kept.sceneObject;
        }

        var root = new SceneObject(PersistentName);
        root.AddComponent<PersistenceObject>();
        root.AddComponent<GameConfiguration>();
        root.AddComponent<TemporaryUnlockManager>();
        Loading loading = root.AddComponent<Loading>();
        LoadingView.CreateOverlays(root.transform, loading);
        LoadingView.CreateStartupOverlay(root.transform, shown: startLoad != SceneName.Loading);
        root.AddComponent<SceneController>().startLoadingScene = startLoad;
        EngineObject.DontDestroyOnLoad(root);
        return root;
    }

    /// <summary>
    /// The remote configuration with the values that hold until the server's arrive, and whenever one of them
    /// does not read: ads on, an interstitial every 60 s after 15 s more, a 12 s opening overlay, no native ads.
    /// Making it starts the services' start sequence.
    /// </summary>
    public static FirebaseRemoteConfigs CreateRemoteConfig(Transform parent)
    {
        FirebaseRemoteConfigs remote = new SceneObject("FirebaseRemoteConfigs", parent).AddComponent<FirebaseRemoteConfigs>();
        remote.ingame_ads_enable = true;
        remote.first_interstitial_duration = 60f;
        remote.secondary_interstitial_duration = 60f;
        remote.m_firstInterstitialOffset = 15f;
        remote.time_loading = 12f;
        remote.show_default_native = false;
        remote.use_native_menu = false;
        remote.use_native_full = false;
        remote.use_native_notice = false;
        remote.use_native_inter = false;
        remote.use_native_d1 = false;
        remote.use_native_d2 = false;
        remote.use_native_AOA = false;
        remote.forceRemoveAds = false;
        return remote;
    }

    /// <summary>A bold white text filling <paramref name="parent"/>, centred, that takes no touches.</summary>
    internal static Text CentredLabel(Transform parent, string content, int size)
    {
        var label = new SceneObject("Text", parent);
        RectTransform labelRect = label.AddComponent<RectTransform>();
        labelRect.anchorMin = Vector2.Zero;
        labelRect.anchorMax = Vector2.One;
        labelRect.offsetMin = labelRect.offsetMax = Vector2.Zero;
        Text text = label.AddComponent<Text>();
        text.font = Font.Bold;
        text.fontSize = size;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = Color.white;
        text.raycastTarget = false;
        text.text = content;
        return text;
    }

    private static string UnitId(string service, string section, string? id, string? localDefault, AdFormat format)
    {
        if (!string.IsNullOrEmpty(id))
        {
            return id;
        }

        string fallback = localDefault ?? string.Empty;
        Log.Warning("Ads: services.json names no " + service + " " + format + " unit (" + section + ".units); the local default unit " + Secret.Mask(fallback) + " is used.");
        return fallback;
    }

    private static T Unit<T>(SceneObject parent, string name, AdFormat format)
        where T : AdUnitController, new()
    {
        T controller = new SceneObject(name, parent.transform).AddComponent<T>();
        controller._adUnitIdAndroid = AdMobUnitId(format);
        return controller;
    }

    /// <summary>
    /// The notice: a dimmed window that takes every touch, with a rounded panel in the middle saying an ad is
    /// coming. A root canvas of its own, kept across scene loads and hidden until the ad manager shows it.
    /// </summary>
    public static SceneObject CreateAdNotification()
    {
        var holder = new SceneObject("AdNotification");
        RectTransform rt = holder.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f);
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
        holder.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        holder.AddComponent<Canvas>().sortingOrder = NoticeSortingOrder;
        holder.AddComponent<GraphicRaycaster>();

        // The backdrop catches touches so that nothing in the world is tapped in the moment before the ad.
        Image backdrop = holder.AddComponent<Image>();
        backdrop.color = new Color(0f, 0f, 0f, 0.45f);
        backdrop.raycastTarget = true;

        var panelObject = new SceneObject("Panel", holder.transform);
        RectTransform panelRect = panelObject.AddComponent<RectTransform>();
        panelRect.anchorMin = panelRect.anchorMax = new Vector2(0.5f);
        panelRect.pivot = new Vector2(0.5f);
        panelRect.sizeDelta = new Vector2(360f, 84f);
        Image panel = panelObject.AddComponent<Image>();
        panel.sprite = RoundedRectSprite.Create(18, UiContent.ToastPanelColor, UiContent.ToastRimColor, 1.5f);
        panel.type = ImageType.Sliced;
        panel.color = Color.white;
        panel.raycastTarget = false;

        CentredLabel(panelObject.transform, NoticeText, 32);

        EngineObject.DontDestroyOnLoad(holder);
        holder.SetActive(false);
        return holder;
    }
}
