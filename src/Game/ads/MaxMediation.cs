using Engine.Core;
using Services;

namespace Game.Ads;

/// <summary>
/// The ad back end of the AppLovin MAX service. Its start gives the SDK the user id of the services settings
/// and starts it once per run; once the SDK says it has started, the units start: with ads on the app-open ad,
/// the banner and the interstitial, and the rewarded ad in every case. The SDK calls back on its own threads;
/// every handler runs on the main thread.
/// </summary>
public sealed class MaxMediation : AdMediation
{
    // Once per run: the SDK starts once, whatever starts the back end again.
    private static readonly SdkStartSlot SdkStart = new();

    /// <summary>The banner.</summary>
    public MaxBanner? bannerController;

    /// <summary>The app-open ad.</summary>
    public MaxOpen? openController;

    /// <summary>The interstitial.</summary>
    public MaxInterstitial? interstitialController;

    /// <summary>The rewarded ad.</summary>
    public MaxReward? rewardController;

    /// <summary>Kept for the scene; the SDK takes its key from the services settings.</summary>
    public string maxSdkKey = string.Empty;

    /// <summary>Not read; the AdMob back end is started by the ad manager.</summary>
    public GoogleAdMob? admobMediation;

    private readonly MainThreadHandoff handoff = new();
    private bool showMediationDebugger;

    /// <summary>Whether the SDK start has completed in this run.</summary>
    public static bool IsSdkStarted => ServiceHub.IsStarted && SdkStart.For(ServiceHub.Max).Initialized;

    /// <summary>Whether the SDK's mediation debugger opens once it has started (off unless the scene sets it).</summary>
    public bool ShowMediationDebugger
    {
        get => showMediationDebugger;
        set => showMediationDebugger = value;
    }

    /// <summary>Starts the SDK, once per run; the units start when it says it has.</summary>
    public override void Initialize()
    {
        MaxSdk sdk = ServiceHub.Max;
        SdkStartState state = SdkStart.For(sdk);
        if (state.Initialized || state.Starting)
        {
            return;
        }

        state.Starting = true;
        Action? started = null;
        started = () => handoff.Run(() =>
        {
            sdk.Initialized -= started;
            state.Starting = false;
            if (this.IsAlive() && ReferenceEquals(sdk, ServiceHub.Max) && ReferenceEquals(state, SdkStart.For(sdk)))
            {
                state.Initialized = true;
                OnSdkInitialized(sdk);
            }
        });
        sdk.Initialized += started;

        string userId = ServiceHub.Settings.Max.UserId;
        if (userId.Length > 0)
        {
            sdk.SetUserId(userId);
        }
        else
        {
            Log.Info("MaxMediation: services.json names no user id (max.userId); the SDK starts without one.");
        }

        Log.Info("MaxMediation: starting the MAX SDK.");
        sdk.InitializeSdk();
    }

    /// <inheritdoc/>
    public override void ShowInterstitial()
    {
        if (Started("an interstitial"))
        {
            interstitialController.OrNull()?.ShowInterstitial();
        }
    }

    /// <inheritdoc/>
    public override void ShowAoa()
    {
        if (Started("an app-open ad"))
        {
            openController.OrNull()?.ShowAppOpenAds();
        }
    }

    /// <inheritdoc/>
    public override void ShowBanner()
    {
        if (Started("the banner"))
        {
            bannerController.OrNull()?.ShowBanner();
        }
    }

    /// <inheritdoc/>
    public override void HideBanner() => bannerController.OrNull()?.HideBanner();

    /// <summary>Shows the rewarded ad; <paramref name="success"/> hears once whether the reward was earned (refused without a rewarded unit).</summary>
    public override void ShowReward(Action<bool> success) => ShowRewardThrough(success, rewardController, s => rewardController!.ShowReward(s));

    /// <inheritdoc/>
    protected override bool SdkStarted => IsSdkStarted;

    /// <inheritdoc/>
    protected override string StartsWhen => "at the ad manager's configuration, and answers after a moment";

    private void OnSdkInitialized(MaxSdk sdk)
    {
        Log.Info("MaxMediation: the MAX SDK has started.");
        if (showMediationDebugger)
        {
            sdk.ShowMediationDebugger();
        }

        if (AdManager.Exists && AdManager.Instance!.ShouldShowAds)
        {
            openController.OrNull()?.InitializeAppOpenAds();
            bannerController.OrNull()?.InitializeBannerAds();
            interstitialController.OrNull()?.InitializeInterstitialAds();
        }

        rewardController.OrNull()?.InitializeRewardedAds();
    }
}
