using Engine.Core;
using Game.Analytics;
using Game.UI;
using Services;

namespace Game.Ads;

/// <summary>
/// Loads one native ad for one ad unit and keeps the latest, for the views that find this loader by its key
/// (<see cref="adsID"/>, through <see cref="GoogleAdMob.GetHandle"/>). The AdMob back end starts it once the SDK
/// has started; the first load waits for the remote switch of native ads, later ones do not. A failed load is
/// tried again after a while (once the network is back, when it was cut), a clicked ad is replaced at once, and
/// each ad's revenue goes to attribution.
/// </summary>
public sealed class NativeAdHandler : Behaviour
{
    /// <summary>The service's published test unit of native ads.</summary>
    public const string testID = "ca-app-pub-3940256099942544/2247696110";

    /// <summary>The key by which views find this loader.</summary>
    public string adsID = string.Empty;

    /// <summary>The ad unit to load.</summary>
    public string adUnitId = string.Empty;

    /// <summary>Load the test unit instead of <see cref="adUnitId"/>.</summary>
    public bool testMode;

    /// <summary>When set, failed loads are not tried again.</summary>
    public bool hasReloaded;

    /// <summary>Seconds of game time before a failed load is tried again.</summary>
    public readonly float reloadAtemp = 10f;

    /// <summary>Told the outcome of each load started with a callback; none at start.</summary>
    public Action<bool>? OnSuccess;

    /// <summary>The loader of the current load.</summary>
    private NativeAdLoader? adLoader;

    private NativeAd? nativeAd;
    private bool isLoading;

    // The reachability switch heard while a retry waits for the network to come back.
    private NetworkReachability? awaitedNetwork;

    /// <summary>Raised on every successful load, with the new ad.</summary>
    public event Action<NativeAd>? OnNativeLoaded;

    /// <summary>Raised when a load starts.</summary>
    public event Action? OnNativeLoading;

    /// <summary>The ad last loaded, or null.</summary>
    public NativeAd? NativeAd => nativeAd;

    /// <summary>Whether a load is in flight.</summary>
    public bool IsLoading => isLoading;

    /// <summary>The start load: only when native ads are switched on, and not while a load is in flight.</summary>
    public void LoadAd()
    {
        FirebaseRemoteConfigs? remote = FirebaseRemoteConfigs.Exists ? FirebaseRemoteConfigs.Instance : null;
        if (remote is null || !remote.show_default_native || isLoading)
        {
            return;
        }

        StartLoad();
    }

    /// <summary>A load whose outcome <paramref name="onSuccess"/> hears, whatever the remote switch says.</summary>
    public void LoadAd(Action<bool>? onSuccess)
    {
        if (isLoading)
        {
            return;
        }

        OnSuccess = onSuccess;
        StartLoad();
    }

    /// <summary>A load whose outcome nobody hears, whatever the remote switch says.</summary>
    public void LoadAdNotice()
    {
        if (!isLoading)
        {
            StartLoad();
        }
    }

    /// <summary>
    /// Loads again when no load is in flight. While the network is unreachable the retry waits for it to come
    /// back instead of ending there, so a unit that failed offline is not left empty for the rest of the run.
    /// </summary>
    public void Reload()
    {
        if (isLoading)
        {
            return;
        }

        if (Analytic.InternetAvailable())
        {
            LoadAd(OnSuccess);
            return;
        }

        if (awaitedNetwork is null)
        {
            awaitedNetwork = ServiceHub.Network;
            awaitedNetwork.Changed += OnNetworkChanged;
            Log.Info("Native ad " + adsID + ": the network is unreachable; loading again once it is back");
        }
    }

    /// <summary>Registers an item view with the held ad and fills it; false when no ad is held.</summary>
    public bool RegisterObject(NativeAdsItem target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Register(target, null);
    }

    /// <summary>Registers a banner view (also its call-to-action area) with the held ad and fills it; false when no ad is held.</summary>
    public bool RegisterObject(NativeAdsBanner target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Register(target, target.clickThough);
    }

    /// <summary>Drops the held ad and the current loader; a failure on the way is logged and goes no further.</summary>
    public void DestroyAd()
    {
        try
        {
            if (nativeAd is not null)
            {
                nativeAd.Paid -= HandleNativeAdPaid;
                nativeAd.Destroy();
                nativeAd = null;
            }

            if (adLoader is not null)
            {
                adLoader.Loaded -= HandleNativeAdLoaded;
                adLoader.FailedToLoad -= HandleAdFailedToLoad;
                adLoader.Clicked -= HandleAdClicked;
                adLoader = null;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    /// <summary>A native ad arrived.</summary>
    public void HandleNativeAdLoaded(NativeAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        if (!this.IsAlive())
        {
            ad.Destroy();
            return;
        }

        Log.Info("HandleNativeAdLoaded ...!");
        isLoading = false;
        nativeAd = ad;
        ad.Paid += HandleNativeAdPaid;
        OnSuccess?.Invoke(true);
        Log.Info("AdLoad Success: " + adsID);
        OnNativeLoaded?.Invoke(ad);
    }

    /// <summary>A load failed: tried again later unless that is switched off.</summary>
    public void HandleAdFailedToLoad(AdError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (!this.IsAlive())
        {
            return;
        }

        Log.Error("AdLoad Failed: " + adsID + " cause " + error.Message, this);
        isLoading = false;
        if (!hasReloaded)
        {
            Invoke(nameof(Reload), reloadAtemp);
        }

        OnSuccess?.Invoke(false);
    }

    /// <summary>A clicked ad is replaced at once.</summary>
    public void HandleAdClicked()
    {
        if (this.IsAlive())
        {
            DestroyAd();
            Reload();
        }
    }

    /// <summary>An impression's revenue goes to attribution.</summary>
    public void HandleNativeAdPaid(AdValue value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Log.Info("Native Paid: " + (float)AdManager.MicrosToAmount(value.ValueMicros) + "/" + value.CurrencyCode);
        if (AdManager.Exists)
        {
            AdManager.Instance!.AdmobLogAdjustRevenue(value, null);
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (testMode)
        {
            adUnitId = testID;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        StopAwaitingNetwork();
        DestroyAd();
    }

    private bool Register(NativeAdView target, SceneObject? callToAction)
    {
        NativeAd? ad = nativeAd;
        if (ad is null || ad.IsDestroyed)
        {
            return false;
        }

        bool accepted = target.clickObject.IsAlive() && ad.RegisterIconView(target.clickObject!);
        if (callToAction.IsAlive())
        {
            accepted &= ad.RegisterCallToActionView(callToAction!);
        }

        if (!accepted)
        {
            Log.Info("error registering icon: " + adsID);
        }

        target.SetUpAds(ad);
        return true;
    }

    // The switch may be flipped on any thread; the retry runs on the main thread.
    private void OnNetworkChanged(bool reachable)
    {
        if (reachable)
        {
            MainThread.Post(() =>
            {
                if (this.IsAlive() && awaitedNetwork is not null)
                {
                    StopAwaitingNetwork();
                    Reload();
                }
            });
        }
    }

    private void StopAwaitingNetwork()
    {
        if (awaitedNetwork is not null)
        {
            awaitedNetwork.Changed -= OnNetworkChanged;
            awaitedNetwork = null;
        }
    }

    private void StartLoad()
    {
        isLoading = true;
        OnNativeLoading?.Invoke();
        adLoader = ServiceHub.AdMob.CreateNativeLoader(adUnitId);
        adLoader.Loaded += HandleNativeAdLoaded;
        adLoader.FailedToLoad += HandleAdFailedToLoad;
        adLoader.Clicked += HandleAdClicked;
        adLoader.LoadAd(new AdRequest());
    }
}
