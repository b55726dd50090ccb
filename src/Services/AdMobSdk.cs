using Engine.Core;

namespace Services;

/// <summary>Whether the app is in the foreground.</summary>
public enum AppState
{
    /// <summary>The app came to the foreground.</summary>
    Foreground,

    /// <summary>The app went to the background.</summary>
    Background,
}

/// <summary>
/// The stand-in of the first ad mediation SDK: banner, interstitial, rewarded, app-open, native and native
/// overlay ads, the consent step and app-state notices. Its events and load results arrive on worker threads
/// (or as the settings say) until the game sets <see cref="RaiseAdEventsOnMainThread"/>; then on the main thread.
/// </summary>
public sealed class AdMobSdk
{
    /// <summary>The name shown on its ads and in its log lines.</summary>
    public const string Name = "AdMob";

    private readonly AdMobSettings settings;
    private volatile bool initialized;
    private volatile bool raiseOnMain;

    internal AdMobSdk(AdMobSettings settings, IServiceClock clock, NetworkReachability network, AdTestControls controls)
    {
        this.settings = settings;
        Units = new AdUnitBook(Name, settings.Units, clock, network, controls);
        Consent = new ConsentService(settings.Consent, this);
    }

    /// <summary>Raised when the app goes to the background or comes back (never because of our own ads).</summary>
    public event Action<AppState>? AppStateChanged;

    /// <summary>Whether events and load results are raised on the main thread.</summary>
    public bool RaiseAdEventsOnMainThread
    {
        get => raiseOnMain;
        set => raiseOnMain = value;
    }

    /// <summary>Whether the start has completed.</summary>
    public bool IsInitialized => initialized;

    /// <summary>The consent step.</summary>
    public ConsentService Consent { get; }

    /// <summary>The thread callbacks go to now.</summary>
    public CallbackThread DeliveryThread => raiseOnMain ? CallbackThread.Main : settings.Delivery;

    internal AdUnitBook Units { get; }

    /// <summary>Starts the SDK; <paramref name="onComplete"/> gets the adapters' states after the start latency.</summary>
    public void Initialize(Action<IReadOnlyList<AdapterStatus>> onComplete)
    {
        Log.Info(Name + ": starting with the app id " + Secret.Mask(settings.AppId) + ".");
        Units.Clock.After(TimeSpan.FromMilliseconds(Math.Max(0, settings.StartLatencyMs)), () =>
        {
            initialized = true;
            IReadOnlyList<AdapterStatus> status =
            [
                new("LocalStandIn", AdapterState.Ready, "Serves the local test ads."),
                new("LocalStandIn.Offline", Units.Network.InternetReachable ? AdapterState.Ready : AdapterState.NotReady, "Ready while the network is up."),
            ];
            Deliver(() => onComplete(status));
        });
    }

    /// <summary>Loads an interstitial; <paramref name="done"/> gets the ad or the error.</summary>
    public void LoadInterstitial(string unitId, AdRequest request, Action<InterstitialAd?, AdError?> done) =>
        LoadFullScreen(unitId, AdFormat.Interstitial, request, u => new InterstitialAd(this, u), done);

    /// <summary>Loads a rewarded ad; <paramref name="done"/> gets the ad or the error.</summary>
    public void LoadRewarded(string unitId, AdRequest request, Action<RewardedAd?, AdError?> done) =>
        LoadFullScreen(unitId, AdFormat.Rewarded, request, u => new RewardedAd(this, u), done);

    /// <summary>Loads an app-open ad; <paramref name="done"/> gets the ad or the error.</summary>
    public void LoadAppOpen(string unitId, AdRequest request, Action<AppOpenAd?, AdError?> done) =>
        LoadFullScreen(unitId, AdFormat.AppOpen, request, u => new AppOpenAd(this, u), done);

    /// <summary>Makes a banner view (main thread); it shows once loaded and shown.</summary>
    public BannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new(this, Units.Unit(unitId, AdFormat.Banner), size, position);

    /// <summary>Makes a loader of native ads for a unit.</summary>
    public NativeAdLoader CreateNativeLoader(string unitId) => new(this, Units.Unit(unitId, AdFormat.Native));

    /// <summary>Loads a native ad drawn in the service's own template.</summary>
    public void LoadNativeOverlay(string unitId, AdRequest request, NativeAdOptions options, Action<NativeOverlayAd?, AdError?> done)
    {
        AdUnitSettings unit = Units.Unit(unitId, AdFormat.NativeOverlay);
        Load(unit, () => new NativeOverlayAd(this, unit, options), done);
    }

    /// <summary>Tells listeners the app went to the background or came back.</summary>
    public void NotifyAppState(AppState state) => AppStateChanged?.Invoke(state);

    /// <summary>Sends a callback to the thread the SDK delivers on now.</summary>
    internal void Deliver(Action callback) => Delivery.To(DeliveryThread, callback);

    internal void Load<T>(AdUnitSettings unit, Func<T> make, Action<T?, AdError?> done)
        where T : class
    {
        if (!initialized)
        {
            Deliver(() => done(null, new AdError(AdError.InvalidRequest, "The SDK has not been started.")));
            return;
        }

        Units.Load(unit, error =>
        {
            T? ad = error is null ? make() : null;
            Deliver(() => done(ad, error));
        });
    }

    private void LoadFullScreen<T>(string unitId, AdFormat format, AdRequest request, Func<AdUnitSettings, T> make, Action<T?, AdError?> done)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(request);
        AdUnitSettings unit = Units.Unit(unitId, format);
        Load(unit, () => make(unit), done);
    }
}

/// <summary>
/// A loaded full-window ad of the first SDK: shown once, then used up. Its events arrive on the SDK's delivery
/// thread in the order opened, impression, paid, (reward), closed — or failed-to-open.
/// </summary>
public abstract class FullScreenAd
{
    private readonly AdMobSdk sdk;
    private bool used;
    private bool destroyed;

    private protected FullScreenAd(AdMobSdk sdk, AdUnitSettings unit)
    {
        this.sdk = sdk;
        Unit = unit;
        ResponseInfo = sdk.Units.Response(unit);
    }

    /// <summary>An impression earned this value.</summary>
    public event Action<AdValue>? Paid;

    /// <summary>An impression was counted.</summary>
    public event Action? ImpressionRecorded;

    /// <summary>The user tapped the ad.</summary>
    public event Action? Clicked;

    /// <summary>The ad covers the window.</summary>
    public event Action? Opened;

    /// <summary>The ad was closed.</summary>
    public event Action? Closed;

    /// <summary>The ad could not be shown.</summary>
    public event Action<AdError>? FailedToOpen;

    /// <summary>Where the ad came from.</summary>
    public ResponseInfo ResponseInfo { get; }

    internal AdUnitSettings Unit { get; }

    private protected abstract AdFormat Format { get; }

    /// <summary>Whether the ad can be shown: loaded, not shown yet, not destroyed.</summary>
    public bool CanShowAd() => !used && !destroyed;

    /// <summary>Drops the ad; it can no longer be shown.</summary>
    public void Destroy() => destroyed = true;

    private protected void ShowInternal(Action<Reward>? onEarned)
    {
        if (!MainThread.IsMainThread)
        {
            MainThread.Post(() => ShowInternal(onEarned));
            return;
        }

        if (!CanShowAd())
        {
            sdk.Deliver(() => FailedToOpen?.Invoke(new AdError(AdError.AdNotReady, "The ad was shown or destroyed already.")));
            return;
        }

        used = true;
        (AdError? error, bool atOnce) = sdk.Units.NextShow(Unit);
        sdk.Units.SetState(Unit.Id, "showing");
        FullScreenAdView? view = error is null
            ? FullScreenAdView.Open(AdMobSdk.Name, Format, Unit, atOnce, () => sdk.Deliver(() => Clicked?.Invoke()), onEarned is null ? null : () => sdk.Deliver(() => onEarned(new Reward("reward", 1))), _ =>
            {
                sdk.Units.SetState(Unit.Id, "closed");
                sdk.Deliver(() => Closed?.Invoke());
            })
            : null;
        if (view is null)
        {
            error ??= new AdError(AdError.InvalidRequest, "Another full-window ad is on screen.");
            sdk.Units.SetState(Unit.Id, "failed to show");
            sdk.Deliver(() => FailedToOpen?.Invoke(error));
            return;
        }

        var value = new AdValue(Unit.RevenueMicros, Unit.Currency);
        sdk.Deliver(() =>
        {
            Opened?.Invoke();
            ImpressionRecorded?.Invoke();
            Paid?.Invoke(value);
        });
    }
}

/// <summary>A loaded interstitial.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(AdMobSdk sdk, AdUnitSettings unit)
        : base(sdk, unit)
    {
    }

    private protected override AdFormat Format => AdFormat.Interstitial;

    /// <summary>Covers the window with the ad (main thread).</summary>
    public void Show() => ShowInternal(null);
}

/// <summary>A loaded app-open ad.</summary>
public sealed class AppOpenAd : FullScreenAd
{
    internal AppOpenAd(AdMobSdk sdk, AdUnitSettings unit)
        : base(sdk, unit)
    {
    }

    private protected override AdFormat Format => AdFormat.AppOpen;

    /// <summary>Covers the window with the ad (main thread).</summary>
    public void Show() => ShowInternal(null);
}

/// <summary>A loaded rewarded ad.</summary>
public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(AdMobSdk sdk, AdUnitSettings unit)
        : base(sdk, unit)
    {
    }

    private protected override AdFormat Format => AdFormat.Rewarded;

    /// <summary>Covers the window with the ad (main thread); <paramref name="onEarned"/> runs when its count ends, not when it is closed early.</summary>
    public void Show(Action<Reward> onEarned)
    {
        ArgumentNullException.ThrowIfNull(onEarned);
        ShowInternal(onEarned);
    }
}

/// <summary>
/// A banner of the first SDK: loading does not show it; <see cref="Show"/> and <see cref="Hide"/> do. Each load
/// that is shown counts one impression with its paid value.
/// </summary>
public sealed class BannerView
{
    private readonly AdMobSdk sdk;
    private readonly AdUnitSettings unit;
    private readonly AdSize size;
    private readonly AdPosition position;
    private BannerStripView? view;
    private bool loaded;
    private bool wantShown = true;
    private bool impressionPending;
    private bool destroyed;

    internal BannerView(AdMobSdk sdk, AdUnitSettings unit, AdSize size, AdPosition position)
    {
        this.sdk = sdk;
        this.unit = unit;
        this.size = size;
        this.position = position;
    }

    /// <summary>A load filled; the response says from where.</summary>
    public event Action<ResponseInfo>? Loaded;

    /// <summary>A load failed.</summary>
    public event Action<AdError>? LoadFailed;

    /// <summary>An impression earned this value.</summary>
    public event Action<AdValue>? Paid;

    /// <summary>An impression was counted.</summary>
    public event Action? ImpressionRecorded;

    /// <summary>The user tapped the banner.</summary>
    public event Action? Clicked;

    /// <summary>A tap opened the advertiser's page.</summary>
    public event Action? Opened;

    /// <summary>The advertiser's page was left again.</summary>
    public event Action? Closed;

    /// <summary>The last request's extras.</summary>
    public AdRequest? LastRequest { get; private set; }

    /// <summary>Whether the strip is on screen.</summary>
    public bool IsVisible => view.IsAlive() && view!.Visible;

    /// <summary>The strip (for tests and the debug overlay).</summary>
    public BannerStripView? StripView => view;

    /// <summary>Asks for an ad (any thread); it appears once loaded, unless hidden.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        LastRequest = request;
        sdk.Load(unit, () => this, (_, error) =>
        {
            if (error is not null)
            {
                LoadFailed?.Invoke(error);
                return;
            }

            MainThread.Post(() =>
            {
                loaded = true;
                impressionPending = true;
                Refresh();
            });
            Loaded?.Invoke(sdk.Units.Response(unit));
        });
    }

    /// <summary>Shows the strip (main thread).</summary>
    public void Show()
    {
        wantShown = true;
        Refresh();
    }

    /// <summary>Hides the strip (main thread).</summary>
    public void Hide()
    {
        wantShown = false;
        Refresh();
    }

    /// <summary>Removes the banner.</summary>
    public void Destroy()
    {
        destroyed = true;
        if (view.IsAlive())
        {
            EngineObject.Destroy(view!.sceneObject);
        }

        view = null;
    }

    private void Refresh()
    {
        if (!MainThread.IsMainThread)
        {
            MainThread.Post(Refresh);
            return;
        }

        if (destroyed || !loaded)
        {
            return;
        }

        if (!view.IsAlive())
        {
            // A tap opens the advertiser's page and comes back: clicked, opened, closed.
            view = BannerStripView.Create(AdMobSdk.Name, unit, size, position, () => sdk.Deliver(() =>
            {
                Clicked?.Invoke();
                Opened?.Invoke();
                Closed?.Invoke();
            }));
        }

        view!.sceneObject.SetActive(wantShown);
        if (wantShown && impressionPending)
        {
            impressionPending = false;
            var value = new AdValue(unit.RevenueMicros, unit.Currency);
            sdk.Deliver(() =>
            {
                ImpressionRecorded?.Invoke();
                Paid?.Invoke(value);
            });
        }
    }
}
