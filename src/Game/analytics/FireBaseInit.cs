using System.Globalization;
using Engine.Core;
using Services;

namespace Game.Analytics;

/// <summary>
/// The second start-up of the services, on its own: switches analytics collection on, has uncaught exceptions
/// reported as fatal, stores the in-app defaults of its four keys, fetches, and keeps listening for real-time
/// updates while it lives. It hands its values out through three integer events (wired in the scene) and
/// <see cref="tutConfig"/>. Updates reach only this component; the ad configuration is set once per run elsewhere.
/// </summary>
public sealed class FireBaseInit : Behaviour
{
    /// <summary>The interstitial interval's key.</summary>
    public const string ADS_CONFIG_INTERVAL_KEY = "show_interstitial_ads_interval";

    /// <summary>The key of when the first interstitial shows.</summary>
    public const string INTERS_ADS_AB_KEY = "InterAdsShowFirstTime";

    /// <summary>The tutorial variant's key.</summary>
    public const string TUTORIAL_CONFIG_KEY = "tutorialConfig";

    /// <summary>The key of the delay after a rewarded ad.</summary>
    public const string INTERS_ADS_DELAY = "delayAfterRewardAds";

    private static readonly RunLocal<int[]> Tutorial = new(static () => new int[1]);

    /// <summary>Invoked with the interstitial interval.</summary>
    public EventList<int>? onAdsConfigChanged = new();

    /// <summary>Invoked with when the first interstitial shows.</summary>
    public EventList<int>? onUpdateInterAdsSchedule = new();

    /// <summary>Invoked with the delay after a rewarded ad.</summary>
    public EventList<int>? onUpdateDelayInterAds = new();

    private bool isRemoteConfigReady;

    // The service the update handler was added to, so that it is taken off that one even after the services restart.
    private RemoteConfigService? listenedTo;

    /// <summary>The tutorial variant from the server, 0 until read; each engine run starts at 0.</summary>
    public static int tutConfig
    {
        get => Tutorial.Value[0];
        set => Tutorial.Value[0] = value;
    }

    /// <summary>Whether the defaults are stored and the update listener is subscribed.</summary>
    public bool IsRemoteConfigReady => isRemoteConfigReady;

    /// <summary>Stores the defaults of the four keys, then fetches and listens for updates.</summary>
    public void InitializeRemoteConfig()
    {
        var defaults = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            [ADS_CONFIG_INTERVAL_KEY] = 60,
            [INTERS_ADS_AB_KEY] = 0,
            [TUTORIAL_CONFIG_KEY] = 0,
            [INTERS_ADS_DELAY] = 0,
        };
        ServiceHub.RemoteConfig.SetDefaultsAsync(defaults).ContinueWithOnMainThread(_ =>
        {
            if (!this.IsAlive())
            {
                return;
            }

            isRemoteConfigReady = true;
            _ = FetchDataAsync();
            listenedTo = ServiceHub.RemoteConfig;
            listenedTo.OnConfigUpdateListener += ConfigUpdateListenerEventHandler;
            Log.Info("RemoteConfig configured and ready!");
        });
    }

    /// <summary>Fetches with no cache; the answer is handled on the main thread.</summary>
    public Task FetchDataAsync()
    {
        Log.Info("Fetching data...");
        return ServiceHub.RemoteConfig.FetchAsync(TimeSpan.Zero).ContinueWithOnMainThread(FetchComplete);
    }

    /// <summary>Logs how the fetch ended and, after a success, activates and hands the values out.</summary>
    public void FetchComplete(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCanceled)
        {
            Log.Info("Fetch canceled.");
        }
        else if (task.IsFaulted)
        {
            Log.Info("Fetch encountered an error.");
        }
        else if (task.IsCompleted)
        {
            Log.Info("Fetch completed successfully!");
        }

        RemoteConfigService config = ServiceHub.RemoteConfig;
        ConfigInfo info = config.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                ActivateAndRead(config);
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                Log.Info("Fetch throttled until " + info.ThrottledEndTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC");
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Error:
                Log.Info("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
            default:
                break;
        }
    }

    /// <summary>A real-time update notice (on a services' thread): activates and hands the new values out on the main thread.</summary>
    public void ConfigUpdateListenerEventHandler(object? sender, ConfigUpdateEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        Log.Info("ConfigUpdateListenerEventHandler");
        if (args.Error != ConfigUpdateError.None)
        {
            Log.InfoFormat("Error occurred while listening: {0}", args.Error);
            return;
        }

        ActivateAndRead(ServiceHub.RemoteConfig);
    }

    /// <summary>Hands out the interval and the delay after a rewarded ad, then the test-group values.</summary>
    public void GetData()
    {
        RemoteConfigService config = ServiceHub.RemoteConfig;
        int? interval = RemoteValues.ReadClamped(config, ADS_CONFIG_INTERVAL_KEY);
        int? delay = RemoteValues.ReadClamped(config, INTERS_ADS_DELAY);
        Log.Info(Text(interval) + "==" + Text(delay));
        if (interval is int i)
        {
            onAdsConfigChanged?.Invoke(i);
        }

        if (delay is int d)
        {
            onUpdateDelayInterAds?.Invoke(d);
        }

        GetABData();
    }

    /// <summary>Hands out when the first interstitial shows and stores the tutorial variant.</summary>
    public void GetABData()
    {
        RemoteConfigService config = ServiceHub.RemoteConfig;
        int? first = RemoteValues.ReadClamped(config, INTERS_ADS_AB_KEY);
        Log.Info("inters:" + Text(first));
        if (first is int f)
        {
            onUpdateInterAdsSchedule?.Invoke(f);
        }

        if (RemoteValues.ReadClamped(config, TUTORIAL_CONFIG_KEY) is int tutorial)
        {
            tutConfig = tutorial;
        }

        Log.Info("tutconfig:" + tutConfig.ToString(CultureInfo.InvariantCulture));
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        Task<DependencyStatus> check = ServiceHub.CheckAndFixDependenciesAsync();
        check.ContinueWithOnMainThread(_ =>
        {
            if (!this.IsAlive())
            {
                return;
            }

            DependencyStatus status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
            {
                Log.ErrorFormat("Could not resolve all Firebase dependencies: {0}", status);
                return;
            }

            ServiceHub.Analytics.SetAnalyticsCollectionEnabled(true);
            ServiceHub.Crash.ReportUncaughtExceptionsAsFatal = true;
            InitializeRemoteConfig();
        });
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (isRemoteConfigReady && listenedTo is not null)
        {
            listenedTo.OnConfigUpdateListener -= ConfigUpdateListenerEventHandler;
            listenedTo = null;
        }
    }

    private static string Text(int? value) => value?.ToString(CultureInfo.InvariantCulture) ?? "?";

    private void ActivateAndRead(RemoteConfigService config)
    {
        config.ActivateAsync().ContinueWithOnMainThread(_ =>
        {
            if (!this.IsAlive())
            {
                return;
            }

            Log.InfoFormat("Remote data loaded and ready (last fetch time {0}).", config.Info.FetchTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            GetData();
        });
    }
}
