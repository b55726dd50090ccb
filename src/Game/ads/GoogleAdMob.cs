using Engine.Core;
using Services;

namespace Game.Ads;

/// <summary>
/// The ad back end of the Google AdMob service. Its start asks for the user's consent first and starts the SDK
/// once that step has ended, however it ended (an error or a declined form gives non-personalised ads, never
/// none); then it loads its ad units: the native loaders, with ads on the banner (only while it is the selected
/// back end), interstitial and app-open ad, and the rewarded ad in every case. It starts in every configuration,
/// since it owns the native ads.
/// </summary>
public sealed class GoogleAdMob : AdMediation
{
    // Once per run: the SDK starts once, whatever starts the back end again.
    private static readonly SdkStartSlot SdkStart = new();

    /// <summary>The native-ad loaders.</summary>
    public NativeAdHandler[] totalNatives = [];

    /// <summary>The app-open ad.</summary>
    public AppOpenAdController? appOpenAds;

    /// <summary>The interstitial.</summary>
    public InterstitialAdController? interAds;

    /// <summary>The rewarded ad.</summary>
    public RewardedAdController? rewardedAds;

    /// <summary>The banner.</summary>
    public BannerViewController? bannerAds;

    /// <summary>Whether the SDK start has completed in this run.</summary>
    public static bool _isInitialized => ServiceHub.IsStarted && SdkStart.For(ServiceHub.AdMob).Initialized;

    /// <summary>Whether the consent form is shown when the consent platform requires one (on unless a build turns it off).</summary>
    public static bool enableGdpr { get; set; } = true;

    /// <summary>
    /// Asks for consent; the SDK starts once that step has ended. A second start repeats the consent update
    /// (not the SDK start), but not while the first one's step, its form perhaps, is still under way.
    /// </summary>
    public override void Initialize()
    {
        AdMobSdk sdk = ServiceHub.AdMob;
        sdk.RaiseAdEventsOnMainThread = true;
        SdkStartState state = SdkStart.For(sdk);
        if (state.Consenting)
        {
            return;
        }

        state.Consenting = true;
        Log.Info("GoogleAdMob: updating the consent information before the ad SDK starts.");
        sdk.Consent.Update(error => OnConsentInfoUpdated(error, sdk, state));
    }

    /// <inheritdoc/>
    public override void ShowInterstitial()
    {
        if (Started("an interstitial"))
        {
            interAds.OrNull()?.ShowAd();
        }
    }

    /// <inheritdoc/>
    public override void ShowAoa()
    {
        if (Started("an app-open ad"))
        {
            appOpenAds.OrNull()?.ShowAd();
        }
    }

    /// <inheritdoc/>
    public override void ShowBanner()
    {
        if (Started("the banner"))
        {
            bannerAds.OrNull()?.ShowAd();
        }
    }

    /// <inheritdoc/>
    public override void HideBanner() => bannerAds.OrNull()?.HideAd();

    /// <summary>Shows the rewarded ad; <paramref name="success"/> hears once whether the reward was earned (refused without a rewarded unit).</summary>
    public override void ShowReward(Action<bool> success) => ShowRewardThrough(success, rewardedAds, s => rewardedAds!.ShowAd(s));

    /// <summary>The native loader whose key is <paramref name="id"/> (exact text), or null.</summary>
    public NativeAdHandler? GetHandle(string id)
    {
        foreach (NativeAdHandler handler in totalNatives)
        {
            if (handler.IsAlive() && string.Equals(handler.adsID, id, StringComparison.Ordinal))
            {
                return handler;
            }
        }

        return null;
    }

    /// <summary>Starts the SDK without the consent step.</summary>
    public void ManualInitSdk() => InitSdk(ServiceHub.AdMob, SdkStart.For(ServiceHub.AdMob));

    /// <inheritdoc/>
    protected override bool SdkStarted => _isInitialized;

    /// <inheritdoc/>
    protected override string StartsWhen => "once the consent step ends";

    private void OnConsentInfoUpdated(FormError? error, AdMobSdk sdk, SdkStartState state)
    {
        if (!Current(sdk, state))
        {
            return;
        }

        if (error is not null)
        {
            Log.Error(error.Message, this);
            InitSdk(sdk, state);
            return;
        }

        if (!enableGdpr)
        {
            InitSdk(sdk, state);
            return;
        }

        sdk.Consent.LoadAndShowConsentFormIfRequired(formError =>
        {
            if (!Current(sdk, state))
            {
                return;
            }

            if (formError is not null)
            {
                Log.Error(formError.Message, this);
            }

            InitSdk(sdk, state);
        });
    }

    private void InitSdk(AdMobSdk sdk, SdkStartState state)
    {
        state.Consenting = false;
        if (state.Initialized || state.Starting)
        {
            return;
        }

        state.Starting = true;
        sdk.Initialize(status =>
        {
            state.Starting = false;
            if (status is null || !Current(sdk, state))
            {
                return;
            }

            state.Initialized = true;
            OnSdkStarted(status);
        });
    }

    // An answer still belongs to this back end, this run and the SDK it asked (the services may have been
    // started afresh since, as tests do); an older one is dropped.
    private bool Current(AdMobSdk sdk, SdkStartState state) =>
        this.IsAlive() && ReferenceEquals(sdk, ServiceHub.AdMob) && ReferenceEquals(state, SdkStart.For(sdk));

    private void OnSdkStarted(IReadOnlyList<AdapterStatus> status)
    {
        foreach (AdapterStatus adapter in status)
        {
            Log.InfoFormat("Adapter {0} is {1}", adapter.Name, adapter.State);
        }

        foreach (AdapterStatus adapter in status)
        {
            Log.Info(adapter.State == AdapterState.Ready ? "Adapter: " + adapter.Name + " is initialized." : "Adapter: " + adapter.Name + " not ready.");
        }

        foreach (NativeAdHandler handler in totalNatives)
        {
            handler.OrNull()?.LoadAd();
        }

        AdManager? manager = AdManager.Exists ? AdManager.Instance : null;
        if (manager is not null && manager.ShouldShowAds)
        {
            // A loaded banner shows, and the ad manager hides only the selected back end's: this one's banner
            // would stand over every scene and every other ad while another back end shows the game's ads.
            if (manager.AdController is null || ReferenceEquals(manager.AdController, this))
            {
                bannerAds.OrNull()?.LoadAd();
            }

            interAds.OrNull()?.LoadAd();
            appOpenAds.OrNull()?.LoadAd();
        }

        rewardedAds.OrNull()?.LoadAd();
    }
}
