using System.Globalization;
using Engine.Core;
using Engine.Storage;
using Game.Ads;
using Game.Frame;
using Services;

namespace Game.Analytics;

/// <summary>
/// Starts the outside services once per run and turns the remote configuration into the values the game reads:
/// checks the services' dependencies, starts attribution, records the day of the first launch, fetches with no
/// cache, activates, copies the values into its fields and configures the ad manager for the first calendar
/// day or the later ones; last it sends <see cref="EventNames.REMOTE_FEATCHED"/>. Until then the fields hold
/// what the scene set. Lives on the Loading scene's kept object, since the Home screen, the HUD and the native
/// ads read it later.
/// </summary>
public sealed class FirebaseRemoteConfigs : Singleton<FirebaseRemoteConfigs>, IRemoveAdsSwitch
{
    /// <summary>Preference key of the first launch's local date ("yyyy-MM-dd").</summary>
    public const string FirstLaunchKey = "FirstLaunchDate";

    /// <summary>Preference key of the day count written with the first launch.</summary>
    public const string DayCountKey = "DayCount";

    /// <summary>The format of the stored first-launch date.</summary>
    public const string DateFormat = "yyyy-MM-dd";

    /// <summary>How long the analytics service waits without activity before it counts a new visit.</summary>
    public static readonly TimeSpan SessionTimeout = TimeSpan.FromMinutes(30);


    /// <summary>Ads on or off, from the server.</summary>
    public bool ingame_ads_enable;

    /// <summary>Whether native ads load (their views stay either way).</summary>
    public bool show_default_native;

    /// <summary>Native menu ads (read by nothing yet).</summary>
    public bool use_native_menu;

    /// <summary>The HUD's full-screen native panel.</summary>
    public bool use_native_full;

    /// <summary>Native notice ads (read by nothing yet).</summary>
    public bool use_native_notice;

    /// <summary>The native panel after an interstitial.</summary>
    public bool use_native_inter;

    /// <summary>The first calendar day's native items; set by the apply step.</summary>
    public bool use_native_d1;

    /// <summary>The later days' native items; set by the apply step.</summary>
    public bool use_native_d2;

    /// <summary>Seconds between interstitials from the second calendar day, and while ads are removed.</summary>
    public float secondary_interstitial_duration;

    /// <summary>Seconds between interstitials on the first calendar day.</summary>
    public float first_interstitial_duration;

    /// <summary>Extra seconds before the first interstitial.</summary>
    public float m_firstInterstitialOffset;

    /// <summary>Length of the opening overlay in seconds (12 when not positive).</summary>
    public float time_loading;

    /// <summary>The native app-open panel instead of the app-open ad.</summary>
    public bool use_native_AOA;


    private State state;

    /// <summary>Where the start sequence stands.</summary>
    public enum State
    {
        /// <summary>Made; the dependency check has not answered.</summary>
        CheckingDependencies,

        /// <summary>The dependencies were missing: stopped for the run.</summary>
        DependenciesMissing,

        /// <summary>Fetching the configuration.</summary>
        Fetching,

        /// <summary>The fetch did not succeed: stopped for the run.</summary>
        FetchFailed,

        /// <summary>Activating the fetched values.</summary>
        Activating,

        /// <summary>The values are applied and the event sent.</summary>
        Applied,
    }

    /// <summary>Ads removed for this install; set in the scene only.</summary>
    public bool forceRemoveAds { get; set; }

    /// <summary>Where the start sequence stands.</summary>
    public State Progress => state;

    /// <summary>The local time the day count is measured at; tests move it.</summary>
    internal Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    /// <summary>Starts the dependency check, which fetches on its answer; checked dependencies or not, attribution starts.</summary>
    public void InitFirebase()
    {
        Task<DependencyStatus> check = ServiceHub.CheckAndFixDependenciesAsync();
        check.ContinueWithOnMainThread(_ =>
        {
            if (!this.IsAlive())
            {
                return;
            }

            DependencyStatus status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
            if (status == DependencyStatus.Available)
            {
                SetupFirebase();
            }
            else
            {
                state = State.DependenciesMissing;
                Log.ErrorFormat("Could not resolve all Firebase dependencies: {0}", status);
            }
        });
    }

    /// <summary>
    /// Starts the attribution service with the game's configuration, unless the Loading object's
    /// <see cref="Analytics.InitAdjust"/> started it already: once per run, before any fetch.
    /// </summary>
    public void InitAdjust() => Analytics.InitAdjust.Run();

    /// <summary>Records the first launch's date once; on later runs the day count is only checked.</summary>
    public void SetupDay()
    {
        if (!Preferences.HasKey(FirstLaunchKey))
        {
            RecordFirstLaunch();
            Log.Info("Remote config: first launch on " + Preferences.GetString(FirstLaunchKey) + ".");
            return;
        }

        _ = GetDaysSinceFirstLaunch();
    }

    /// <summary>Sets the analytics visit time-out and fetches.</summary>
    public void SetupFirebase()
    {
        ServiceHub.Analytics.SetSessionTimeoutDuration(SessionTimeout);
        _ = FetchDataAsync();
    }

    /// <summary>Fetches with no cache, so that every start asks the server; the answer is handled on the main thread.</summary>
    public Task FetchDataAsync()
    {
        state = State.Fetching;
        Log.Info("Remote config: fetching the configuration from the server.");
        return ServiceHub.RemoteConfig.FetchAsync(TimeSpan.Zero).ContinueWithOnMainThread(FetchComplete);
    }

    /// <summary>Activates a successful fetch and applies it; a failed one stops the sequence for this run.</summary>
    public void FetchComplete(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.IsCompleted)
        {
            Log.Error("RemoteConfigs Retrieval hasn't finished.");
            return;
        }

        // This fetch's own outcome decides: the shared status may already tell of a later fetch still pending
        // (the second start-up fetches too), which would stop a sequence whose fetch succeeded.
        RemoteConfigService config = ServiceHub.RemoteConfig;
        LastFetchStatus status = task.IsCompletedSuccessfully ? LastFetchStatus.Success : config.Info.LastFetchStatus;
        if (status == LastFetchStatus.Pending)
        {
            status = LastFetchStatus.Failure;
        }

        if (status != LastFetchStatus.Success)
        {
            state = State.FetchFailed;
            Log.ErrorFormat("{0} was unsuccessful\n{1}: {2}", "FetchComplete", "LastFetchStatus", status);
            return;
        }

        state = State.Activating;
        config.ActivateAsync().ContinueWithOnMainThread(_ =>
        {
            if (this.IsAlive())
            {
                ApplyFetchedValues();
            }
        });
    }

    /// <summary>
    /// Copies the active values into the fields, configures the ad manager for the day and sends the event. A
    /// value that does not read keeps its field's value and the rest still apply.
    /// </summary>
    public void ApplyFetchedValues()
    {
        RemoteConfigService config = ServiceHub.RemoteConfig;
        RemoteValues.ReadWhole(config, "show_interstitial_ads_interval", ref first_interstitial_duration);
        RemoteValues.ReadFlag(config, "in_game_ads_enabled", ref ingame_ads_enable);
        RemoteValues.ReadFlag(config, "show_default_native", ref show_default_native);
        RemoteValues.ReadWhole(config, "secondary_interstitial_duration", ref secondary_interstitial_duration);
        RemoteValues.ReadWhole(config, "m_firstInterstitialOffset", ref m_firstInterstitialOffset);
        RemoteValues.ReadFlag(config, "use_native_full", ref use_native_full);
        RemoteValues.ReadFlag(config, "use_native_notice", ref use_native_notice);
        RemoteValues.ReadFlag(config, "use_native_inter", ref use_native_inter);
        RemoteValues.ReadFlag(config, "use_native_menu", ref use_native_menu);
        RemoteValues.ReadWhole(config, "time_loading", ref time_loading);
        RemoteValues.ReadFlag(config, "use_native_AOA", ref use_native_AOA);

        AdManager? ads = AdManager.Instance;
        string day;
        if (forceRemoveAds)
        {
            ads?.SetConfig(false, secondary_interstitial_duration, m_firstInterstitialOffset);
            show_default_native = use_native_menu = use_native_full = use_native_notice = use_native_inter = use_native_d1 = use_native_d2 = false;
            day = "ads removed for this install";
        }
        else
        {
            int days = GetDaysSinceFirstLaunch();
            bool firstDay = days < 1;
            ads?.SetConfig(ingame_ads_enable, firstDay ? first_interstitial_duration : secondary_interstitial_duration, m_firstInterstitialOffset);
            use_native_d1 = firstDay;
            use_native_d2 = !firstDay;
            day = firstDay ? "first day" : "day " + (days + 1).ToString(CultureInfo.InvariantCulture) + " since the first launch";
        }

        state = State.Applied;
        Log.Info("Remote config applied (" + day + "): ads " + (ingame_ads_enable ? "on" : "off")
            + ", loading overlay " + time_loading.ToString(CultureInfo.InvariantCulture) + " s, native default " + OnOff(show_default_native)
            + ", full " + OnOff(use_native_full) + ", after interstitial " + OnOff(use_native_inter) + ", app-open " + OnOff(use_native_AOA)
            + ", day sets " + OnOff(use_native_d1) + "/" + OnOff(use_native_d2) + "; sending " + EventNames.REMOTE_FEATCHED + ".");
        EventDispatcher<EventData>.DispatchEvent(EventNames.REMOTE_FEATCHED, new EventData());
    }

    /// <summary>
    /// Whole local days from the stored first-launch date's midnight to now, cut toward zero: 0 on the first
    /// calendar day, 1 from the next midnight, negative only with the clock set back a day or more. A missing or
    /// unreadable date is replaced by today's (warned when it was unreadable).
    /// </summary>
    public int GetDaysSinceFirstLaunch()
    {
        string stored = Preferences.GetString(FirstLaunchKey);
        if (!DateTime.TryParseExact(stored, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime first))
        {
            if (Preferences.HasKey(FirstLaunchKey))
            {
                Log.Warning("Remote config: the stored first-launch date \"" + stored + "\" does not read as " + DateFormat + "; today counts as the first day.");
            }

            first = RecordFirstLaunch();
        }

        return (LocalNow() - first).Days;
    }

    /// <inheritdoc/>
    protected override void OnInitialize()
    {
        base.OnInitialize();
        InitFirebase();
        InitAdjust();
        SetupDay();
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();
        if (ReferenceEquals(Instance, this))
        {
            AdLinks.SetRemoveAds(this);
        }
    }

    private static string OnOff(bool on) => on ? "on" : "off";

    private DateTime RecordFirstLaunch()
    {
        DateTime today = LocalNow().Date;
        Preferences.SetString(FirstLaunchKey, today.ToString(DateFormat, CultureInfo.InvariantCulture));
        Preferences.SetInt(DayCountKey, 1);
        Preferences.Save();
        return today;
    }
}

/// <summary>Analytics event kinds of the remote configuration's vocabulary; nothing sends them.</summary>
public enum firebaseEvent
{
    /// <summary>The game opened.</summary>
    game_open = 0,

    /// <summary>A level was completed.</summary>
    level_complete = 1,

    /// <summary>A level was failed.</summary>
    level_fail = 2,

    /// <summary>An ad earned revenue.</summary>
    ads_revenue = 3,

    /// <summary>An item was chosen.</summary>
    choise_item = 4,
}
