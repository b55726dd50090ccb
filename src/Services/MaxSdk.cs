using Engine.Core;

namespace Services;

/// <summary>What the second SDK tells about one served ad.</summary>
/// <param name="AdUnitIdentifier">The unit.</param>
/// <param name="AdFormat">The format's name ("INTER", "REWARDED", "BANNER", "APPOPEN").</param>
/// <param name="NetworkName">The network that filled it.</param>
/// <param name="Placement">The placement the game showed it with, if any.</param>
/// <param name="Revenue">What the impression earned, in dollars.</param>
public sealed record MaxAdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string? Placement, double Revenue);

/// <summary>Why a load or display of the second SDK failed.</summary>
/// <param name="Code">The code.</param>
/// <param name="Message">What went wrong.</param>
public sealed record MaxErrorInfo(int Code, string Message);

/// <summary>The reward of a rewarded ad of the second SDK.</summary>
/// <param name="Label">Its kind.</param>
/// <param name="Amount">How much.</param>
public sealed record MaxReward(string Label, int Amount);

/// <summary>
/// The callbacks of one full-window format of the second SDK, for every unit of that format. They arrive on
/// thread-pool threads (unless the settings say otherwise); the game moves them to its main thread itself.
/// </summary>
public class MaxAdEvents
{
    /// <summary>A unit loaded an ad.</summary>
    public event Action<string, MaxAdInfo>? Loaded;

    /// <summary>A unit's load failed.</summary>
    public event Action<string, MaxErrorInfo>? LoadFailed;

    /// <summary>An ad covers the window.</summary>
    public event Action<string, MaxAdInfo>? Displayed;

    /// <summary>An ad could not be shown.</summary>
    public event Action<string, MaxErrorInfo, MaxAdInfo>? DisplayFailed;

    /// <summary>The user tapped an ad.</summary>
    public event Action<string, MaxAdInfo>? Clicked;

    /// <summary>An ad was closed.</summary>
    public event Action<string, MaxAdInfo>? Hidden;

    /// <summary>An impression earned revenue.</summary>
    public event Action<string, MaxAdInfo>? RevenuePaid;

    internal void RaiseLoaded(string unit, MaxAdInfo info) => Loaded?.Invoke(unit, info);

    internal void RaiseLoadFailed(string unit, MaxErrorInfo error) => LoadFailed?.Invoke(unit, error);

    internal void RaiseDisplayed(string unit, MaxAdInfo info) => Displayed?.Invoke(unit, info);

    internal void RaiseDisplayFailed(string unit, MaxErrorInfo error, MaxAdInfo info) => DisplayFailed?.Invoke(unit, error, info);

    internal void RaiseClicked(string unit, MaxAdInfo info) => Clicked?.Invoke(unit, info);

    internal void RaiseHidden(string unit, MaxAdInfo info) => Hidden?.Invoke(unit, info);

    internal void RaiseRevenuePaid(string unit, MaxAdInfo info) => RevenuePaid?.Invoke(unit, info);
}

/// <summary>The rewarded format's callbacks: those of every full-window format, and the reward.</summary>
public sealed class MaxRewardedEvents : MaxAdEvents
{
    /// <summary>The user earned the reward.</summary>
    public event Action<string, MaxReward, MaxAdInfo>? RewardReceived;

    internal void RaiseReward(string unit, MaxReward reward, MaxAdInfo info) => RewardReceived?.Invoke(unit, reward, info);
}

/// <summary>The banner format's callbacks.</summary>
public sealed class MaxBannerEvents
{
    /// <summary>A banner loaded.</summary>
    public event Action<string, MaxAdInfo>? Loaded;

    /// <summary>A banner's load failed.</summary>
    public event Action<string, MaxErrorInfo>? LoadFailed;

    /// <summary>The user tapped a banner.</summary>
    public event Action<string, MaxAdInfo>? Clicked;

    /// <summary>A banner impression earned revenue.</summary>
    public event Action<string, MaxAdInfo>? RevenuePaid;

    /// <summary>A banner opened the advertiser's page.</summary>
    public event Action<string, MaxAdInfo>? Expanded;

    /// <summary>The advertiser's page was left again.</summary>
    public event Action<string, MaxAdInfo>? Collapsed;

    internal void RaiseLoaded(string unit, MaxAdInfo info) => Loaded?.Invoke(unit, info);

    internal void RaiseLoadFailed(string unit, MaxErrorInfo error) => LoadFailed?.Invoke(unit, error);

    internal void RaiseTap(string unit, MaxAdInfo info)
    {
        Clicked?.Invoke(unit, info);
        Expanded?.Invoke(unit, info);
        Collapsed?.Invoke(unit, info);
    }

    internal void RaiseRevenuePaid(string unit, MaxAdInfo info) => RevenuePaid?.Invoke(unit, info);
}

/// <summary>Where a banner of the second SDK sits.</summary>
public enum MaxBannerPosition
{
    /// <summary>Top centre.</summary>
    TopCenter,

    /// <summary>Bottom centre.</summary>
    BottomCenter,
}

/// <summary>
/// The stand-in of the second ad mediation SDK: units addressed by id, global callback lists per format, and
/// callbacks on thread-pool threads, so the game's hand-off to its main thread is really exercised.
/// </summary>
public sealed class MaxSdk
{
    /// <summary>The name shown on its ads and in its log lines.</summary>
    public const string Name = "MAX";

    private readonly MaxSettings settings;
    private readonly Dictionary<string, FullUnit> fullUnits = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BannerUnit> banners = new(StringComparer.Ordinal);
    private volatile bool initialized;

    internal MaxSdk(MaxSettings settings, IServiceClock clock, NetworkReachability network, AdTestControls controls)
    {
        this.settings = settings;
        Units = new AdUnitBook(Name, settings.Units, clock, network, controls);
    }

    /// <summary>The SDK finished starting.</summary>
    public event Action? Initialized;

    /// <summary>The mediation debugger was asked for (the services' debug overlay answers it).</summary>
    public event Action? MediationDebuggerRequested;

    /// <summary>Interstitial callbacks.</summary>
    public MaxAdEvents Interstitial { get; } = new();

    /// <summary>Rewarded callbacks.</summary>
    public MaxRewardedEvents Rewarded { get; } = new();

    /// <summary>App-open callbacks.</summary>
    public MaxAdEvents AppOpen { get; } = new();

    /// <summary>Banner callbacks.</summary>
    public MaxBannerEvents Banner { get; } = new();

    /// <summary>Whether the start has completed.</summary>
    public bool IsInitialized => initialized;

    /// <summary>The user id given to the SDK.</summary>
    public string? UserId { get; private set; }

    internal AdUnitBook Units { get; }

    /// <summary>Sets the user id (logged masked).</summary>
    public void SetUserId(string userId) => UserId = userId;

    /// <summary>Starts the SDK with the key from the settings; <see cref="Initialized"/> follows after the start latency.</summary>
    public void InitializeSdk()
    {
        Log.Info(Name + ": starting with the SDK key " + Secret.Mask(settings.SdkKey) + (UserId is null ? string.Empty : " for the user " + Secret.Mask(UserId)) + ".");
        Units.Clock.After(TimeSpan.FromMilliseconds(Math.Max(0, settings.StartLatencyMs)), () =>
        {
            initialized = true;
            Deliver(() => Initialized?.Invoke());
        });
    }

    /// <summary>Asks for the mediation debugger.</summary>
    public void ShowMediationDebugger() => MainThread.Post(() => MediationDebuggerRequested?.Invoke());

    /// <summary>Loads an interstitial for the unit.</summary>
    public void LoadInterstitial(string unitId) => Full(unitId, AdFormat.Interstitial).Load();

    /// <summary>Whether the unit holds an interstitial.</summary>
    public bool IsInterstitialReady(string unitId) => Full(unitId, AdFormat.Interstitial).Ready;

    /// <summary>Shows the unit's interstitial (main thread).</summary>
    public void ShowInterstitial(string unitId, string? placement = null) => Full(unitId, AdFormat.Interstitial).Show(placement);

    /// <summary>Loads a rewarded ad for the unit.</summary>
    public void LoadRewardedAd(string unitId) => Full(unitId, AdFormat.Rewarded).Load();

    /// <summary>Whether the unit holds a rewarded ad.</summary>
    public bool IsRewardedAdReady(string unitId) => Full(unitId, AdFormat.Rewarded).Ready;

    /// <summary>Shows the unit's rewarded ad (main thread).</summary>
    public void ShowRewardedAd(string unitId, string? placement = null) => Full(unitId, AdFormat.Rewarded).Show(placement);

    /// <summary>Loads an app-open ad for the unit.</summary>
    public void LoadAppOpenAd(string unitId) => Full(unitId, AdFormat.AppOpen).Load();

    /// <summary>Whether the unit holds an app-open ad.</summary>
    public bool IsAppOpenAdReady(string unitId) => Full(unitId, AdFormat.AppOpen).Ready;

    /// <summary>Shows the unit's app-open ad (main thread).</summary>
    public void ShowAppOpenAd(string unitId, string? placement = null) => Full(unitId, AdFormat.AppOpen).Show(placement);

    /// <summary>Makes the unit's banner at <paramref name="position"/> and loads it; it stays hidden until shown.</summary>
    public void CreateBanner(string unitId, MaxBannerPosition position)
    {
        BannerUnit b = BannerFor(unitId);
        b.Position = position;
        b.Load();
    }

    /// <summary>Loads the unit's banner again.</summary>
    public void LoadBanner(string unitId) => BannerFor(unitId).Load();

    /// <summary>Shows the unit's banner (main thread; once loaded).</summary>
    public void ShowBanner(string unitId) => BannerFor(unitId).SetShown(true);

    /// <summary>Hides the unit's banner (main thread).</summary>
    public void HideBanner(string unitId) => BannerFor(unitId).SetShown(false);

    /// <summary>Whether the unit's banner is on screen.</summary>
    public bool IsBannerVisible(string unitId) => BannerFor(unitId).Visible;

    /// <summary>Removes the unit's banner.</summary>
    public void DestroyBanner(string unitId)
    {
        lock (banners)
        {
            if (banners.Remove(unitId, out BannerUnit? b))
            {
                b.Destroy();
            }
        }
    }

    internal void Deliver(Action callback) => Delivery.To(settings.Delivery, callback);

    private FullUnit Full(string unitId, AdFormat format)
    {
        lock (fullUnits)
        {
            if (!fullUnits.TryGetValue(unitId, out FullUnit? u))
            {
                u = new FullUnit(this, Units.Unit(unitId, format));
                fullUnits.Add(unitId, u);
            }

            return u;
        }
    }

    private BannerUnit BannerFor(string unitId)
    {
        lock (banners)
        {
            if (!banners.TryGetValue(unitId, out BannerUnit? b))
            {
                b = new BannerUnit(this, Units.Unit(unitId, AdFormat.Banner));
                banners.Add(unitId, b);
            }

            return b;
        }
    }

    private static string FormatName(AdFormat f) => f switch
    {
        AdFormat.Rewarded => "REWARDED",
        AdFormat.AppOpen => "APPOPEN",
        AdFormat.Banner => "BANNER",
        _ => "INTER",
    };

    private MaxAdEvents Events(AdFormat f) => f switch
    {
        AdFormat.Rewarded => Rewarded,
        AdFormat.AppOpen => AppOpen,
        _ => Interstitial,
    };

    private MaxAdInfo Info(AdUnitSettings unit, string? placement) => new(unit.Id, FormatName(unit.Format), unit.Network, placement ?? unit.Placement, unit.RevenueMicros / 1_000_000.0);

    private sealed class FullUnit(MaxSdk sdk, AdUnitSettings unit)
    {
        private volatile bool ready;
        private volatile bool loading;

        public bool Ready => ready;

        public void Load()
        {
            if (!sdk.initialized)
            {
                sdk.Deliver(() => sdk.Events(unit.Format).RaiseLoadFailed(unit.Id, new MaxErrorInfo(-5, "The SDK has not been started.")));
                return;
            }

            if (ready || loading)
            {
                return;
            }

            loading = true;
            sdk.Units.Load(unit, error =>
            {
                loading = false;
                ready = error is null;
                MaxAdInfo info = sdk.Info(unit, null);
                sdk.Deliver(() =>
                {
                    if (error is null)
                    {
                        sdk.Events(unit.Format).RaiseLoaded(unit.Id, info);
                    }
                    else
                    {
                        sdk.Events(unit.Format).RaiseLoadFailed(unit.Id, new MaxErrorInfo(error.Code == AdError.NetworkError ? -1009 : 204, error.Message));
                    }
                });
            });
        }

        public void Show(string? placement)
        {
            if (!MainThread.IsMainThread)
            {
                MainThread.Post(() => Show(placement));
                return;
            }

            MaxAdEvents events = sdk.Events(unit.Format);
            MaxAdInfo info = sdk.Info(unit, placement);
            if (!ready)
            {
                sdk.Deliver(() => events.RaiseDisplayFailed(unit.Id, new MaxErrorInfo(-24, "No ad is ready for this unit."), info));
                return;
            }

            ready = false;
            (AdError? error, bool atOnce) = sdk.Units.NextShow(unit);
            FullScreenAdView? view = error is null
                ? FullScreenAdView.Open(
                    Name,
                    unit.Format,
                    unit,
                    atOnce,
                    () => sdk.Deliver(() => events.RaiseClicked(unit.Id, info)),
                    unit.Format == AdFormat.Rewarded ? () => sdk.Deliver(() => sdk.Rewarded.RaiseReward(unit.Id, new MaxReward("reward", 1), info)) : null,
                    _ =>
                    {
                        sdk.Units.SetState(unit.Id, "closed");
                        sdk.Deliver(() => events.RaiseHidden(unit.Id, info));
                    })
                : null;
            if (view is null)
            {
                error ??= new AdError(AdError.InvalidRequest, "Another full-window ad is on screen.");
                sdk.Units.SetState(unit.Id, "failed to show");
                sdk.Deliver(() => events.RaiseDisplayFailed(unit.Id, new MaxErrorInfo(-23, error.Message), info));
                return;
            }

            sdk.Units.SetState(unit.Id, "showing");
            sdk.Deliver(() =>
            {
                events.RaiseDisplayed(unit.Id, info);
                events.RaiseRevenuePaid(unit.Id, info);
            });
        }
    }

    private sealed class BannerUnit(MaxSdk sdk, AdUnitSettings unit)
    {
        private BannerStripView? view;
        private bool loaded;
        private bool shown;
        private bool impressionPending;

        public MaxBannerPosition Position { get; set; }

        public bool Visible => view.IsAlive() && view!.Visible;

        public void Load()
        {
            if (!sdk.initialized)
            {
                sdk.Deliver(() => sdk.Banner.RaiseLoadFailed(unit.Id, new MaxErrorInfo(-5, "The SDK has not been started.")));
                return;
            }

            sdk.Units.Load(unit, error =>
            {
                MaxAdInfo info = sdk.Info(unit, null);
                if (error is null)
                {
                    MainThread.Post(() =>
                    {
                        loaded = true;
                        impressionPending = true;
                        Refresh();
                    });
                }

                sdk.Deliver(() =>
                {
                    if (error is null)
                    {
                        sdk.Banner.RaiseLoaded(unit.Id, info);
                    }
                    else
                    {
                        sdk.Banner.RaiseLoadFailed(unit.Id, new MaxErrorInfo(error.Code == AdError.NetworkError ? -1009 : 204, error.Message));
                    }
                });
            });
        }

        public void SetShown(bool value)
        {
            if (!MainThread.IsMainThread)
            {
                MainThread.Post(() => SetShown(value));
                return;
            }

            shown = value;
            Refresh();
        }

        public void Destroy()
        {
            if (view.IsAlive())
            {
                EngineObject.Destroy(view!.sceneObject);
            }

            view = null;
            loaded = false;
        }

        private void Refresh()
        {
            if (!loaded)
            {
                return;
            }

            if (!view.IsAlive())
            {
                MaxAdInfo info = sdk.Info(unit, null);
                AdSize size = AdSize.LandscapeAnchoredAdaptive(1280f);
                view = BannerStripView.Create(Name, unit, size, Position == MaxBannerPosition.TopCenter ? AdPosition.Top : AdPosition.Bottom, () => sdk.Deliver(() => sdk.Banner.RaiseTap(unit.Id, info)));
            }

            view!.sceneObject.SetActive(shown);
            if (shown && impressionPending)
            {
                impressionPending = false;
                MaxAdInfo info = sdk.Info(unit, null);
                sdk.Deliver(() => sdk.Banner.RaiseRevenuePaid(unit.Id, info));
            }
        }
    }
}
