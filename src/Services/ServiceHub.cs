using Engine.Core;

namespace Services;

/// <summary>
/// The one place the game reaches the outside services from. The first use reads <c>services.json</c> and
/// starts the stand-ins on real time; tests start them with their own settings and a <see cref="ManualClock"/>.
/// </summary>
public static class ServiceHub
{
    private static readonly object Gate = new();
    private static Instance? current;

    /// <summary>The settings in use.</summary>
    public static ServiceSettings Settings => Current.Settings;

    /// <summary>The services' clock.</summary>
    public static IServiceClock Clock => Current.Clock;

    /// <summary>The internet-reachability switch.</summary>
    public static NetworkReachability Network => Current.Network;

    /// <summary>The analytics service.</summary>
    public static AnalyticsService Analytics => Current.Analytics;

    /// <summary>The remote configuration service.</summary>
    public static RemoteConfigService RemoteConfig => Current.RemoteConfig;

    /// <summary>The crash reporter.</summary>
    public static CrashReporter Crash => Current.Crash;

    /// <summary>The attribution service.</summary>
    public static AttributionService Attribution => Current.Attribution;

    /// <summary>The first ad mediation SDK.</summary>
    public static AdMobSdk AdMob => Current.AdMob;

    /// <summary>The second ad mediation SDK.</summary>
    public static MaxSdk Max => Current.Max;

    /// <summary>What a tester asks of the next ad (both SDKs).</summary>
    public static AdTestControls AdTests => Current.AdTests;

    /// <summary>Whether the services were started.</summary>
    public static bool IsStarted
    {
        get
        {
            lock (Gate)
            {
                return current is not null;
            }
        }
    }

    private static Instance Current
    {
        get
        {
            lock (Gate)
            {
                return current ??= new Instance(ServiceSettings.Load(), new RealTimeClock());
            }
        }
    }

    /// <summary>Starts the services afresh with <paramref name="settings"/> (the file's by default) on <paramref name="clock"/> (real time by default).</summary>
    public static void Start(ServiceSettings? settings = null, IServiceClock? clock = null)
    {
        lock (Gate)
        {
            current?.Dispose();
            current = new Instance(settings ?? ServiceSettings.Load(), clock ?? new RealTimeClock());
        }
    }

    /// <summary>Stops the services; the next use starts them again from the file.</summary>
    public static void Stop()
    {
        lock (Gate)
        {
            current?.Dispose();
            current = null;
        }
    }

    /// <summary>
    /// The start-up check of what the analytics and configuration services need; the task completes on a
    /// worker thread with the status the settings script.
    /// </summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Instance hub = Current;
        var done = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        hub.Clock.After(TimeSpan.FromMilliseconds(50), () => Delivery.To(CallbackThread.Worker, () => done.SetResult(hub.Settings.DependencyStatus)));
        return done.Task;
    }

    private sealed class Instance : IDisposable
    {
        public Instance(ServiceSettings settings, IServiceClock clock)
        {
            Settings = settings;
            Clock = clock;
            Network = new NetworkReachability(settings.InternetReachable);
            Analytics = new AnalyticsService(settings.Analytics, clock, settings.Secrets());
            RemoteConfig = new RemoteConfigService(settings.RemoteConfig, clock, Network);
            Crash = new CrashReporter(clock);
            Attribution = new AttributionService(settings.Attribution, clock);
            AdMob = new AdMobSdk(settings.AdMob, clock, Network, AdTests);
            Max = new MaxSdk(settings.Max, clock, Network, AdTests);
        }

        public AdTestControls AdTests { get; } = new();

        public AdMobSdk AdMob { get; }

        public MaxSdk Max { get; }

        public ServiceSettings Settings { get; }

        public IServiceClock Clock { get; }

        public NetworkReachability Network { get; }

        public AnalyticsService Analytics { get; }

        public RemoteConfigService RemoteConfig { get; }

        public CrashReporter Crash { get; }

        public AttributionService Attribution { get; }

        public void Dispose()
        {
            RemoteConfig.Dispose();
            Crash.Dispose();
        }
    }
}
