/*
 * Drives the remote-config start-up sequence against simulated services and checks what reaches
 * the ad manager, the components and the log. A test opens an `AdWorld` with the server's
 * behaviour, prepares the stored first-launch date with `FreshPreferences`, creates the
 * components, then pumps until `Progress` reaches the state it needs. The preferences,
 * `ServiceHub` and the event dispatcher are reached through static members, so the tests share
 * them and each sets up what it depends on. The date has to be stored before the sequence runs,
 * because the component records today as soon as it is made in a scene with no date. Smaller
 * theories check the reading rules and the day count directly, without the sequence.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Storage;
using Game.Ads;
using Game.Analytics;
using Game.Content;
using Game.Frame;
using Game.Tests.Ads;
using Services;

namespace Game.Tests.Analytics;

public sealed class RemoteConfigTests
{
    /// <summary>
    /// The same day as `StoredMidnight`, in the yyyy-MM-dd form the component writes. The two must
    /// change together, because expected day counts are measured from that midnight.
    /// </summary>
    private const string Stored = "2026-06-10";

    // Server texts that differ from every scene value, so that a kept scene value shows.
    private static readonly Dictionary<string, string> Server = new(StringComparer.Ordinal)
    {
        ["show_interstitial_ads_interval"] = "30",
        ["in_game_ads_enabled"] = "false",
        ["show_default_native"] = "true",
        ["secondary_interstitial_duration"] = "45",
        ["m_firstInterstitialOffset"] = "5",
        ["use_native_full"] = "yes",
        ["use_native_notice"] = "on",
        ["use_native_inter"] = "TRUE",
        ["use_native_menu"] = "1",
        ["time_loading"] = "8",
        ["use_native_AOA"] = "t",
    };

    /// <summary>
    /// The keys read as whole numbers; the remaining keys in `Server` are flags. The split decides
    /// which unreadable text a key is given, so a new numeric key must be listed here too.
    /// </summary>
    private static readonly string[] WholeKeys = ["show_interstitial_ads_interval", "secondary_interstitial_duration", "m_firstInterstitialOffset", "time_loading"];

    private static readonly DateTime StoredMidnight = new(2026, 6, 10, 0, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Crosses three clock readings with both ad-removal settings and twelve key choices (none, or
    /// one of the eleven server keys), which makes 3 x 2 x 12 = 72 cases. Breaking one key at a
    /// time shows that a refused value does not disturb its neighbours.
    /// </summary>
    public static TheoryData<string, DateTime, bool, string?> ApplyCases()
    {
        var data = new TheoryData<string, DateTime, bool, string?>();
        (string Name, DateTime Now)[] days =
        [
            ("first day", StoredMidnight.AddHours(23.9)),
            ("next day just after midnight", StoredMidnight.AddDays(1).AddMinutes(1)),
            ("clock set back", StoredMidnight.AddDays(-2)),
        ];
        foreach ((string name, DateTime now) in days)
        {
            foreach (bool remove in new[] { false, true })
            {
                // A null key means that each server value is readable, so no warning is expected.
                data.Add(name, now, remove, null);
                foreach (string key in Server.Keys)
                {
                    data.Add(name, now, remove, key);
                }
            }
        }

        return data;
    }

    /// <summary>
    /// Runs the whole sequence once per case and compares each result with an expectation rebuilt
    /// from the same server texts. Ad removal, the day and the bad key all act on the same fields,
    /// so the expectations below combine them in the order the assertions require.
    /// </summary>
    [Theory]
    [MemberData(nameof(ApplyCases))]
    public void TheApplyStepConfiguresAdsForTheDayAndABadValueKeepsOnlyItsSceneValue(string day, DateTime now, bool removeAds, string? badKey)
    {
        // A copy, because the next step may spoil one entry and `Server` is shared by all the
        // cases.
        var values = new Dictionary<string, string>(Server, StringComparer.Ordinal);
        if (badKey is not null)
        {
            // Each text is refused by its own reader: "12.5" is not a whole number, and "2" is not
            // one of the accepted flag words, although it would pass as a number.
            values[badKey] = WholeKeys.Contains(badKey) ? "12.5" : "2";
        }

        using var w = new AdWorld(s => s.RemoteConfig.Values = values);
        FreshPreferences(Stored);
        var (manager, _, _, _) = w.Manager();
        FirebaseRemoteConfigs remote = ManagerContent.CreateRemoteConfig(new SceneObject("Managers").transform);
        // Set after the component exists but before the first pump, so the apply step already sees
        // the case's clock.
        remote.LocalNow = () => now;
        remote.forceRemoveAds = removeAds;
        int events = 0;
        EventDispatcher<EventData>.AddListener(EventNames.REMOTE_FEATCHED, _ => events++);

        w.Pump(() => remote.Progress == FirebaseRemoteConfigs.State.Applied);

        // What each field holds: the server's reading, or the scene's value at the bad key.
        bool Flag(string key, bool scene) => key == badKey ? scene : new ConfigValue(values[key], ValueSource.Remote).BooleanValue;
        // At the bad key the scene value is expected, for example 60 for the first interval;
        // otherwise the server's text as a number, here 30.
        float Whole(string key, float scene) => key == badKey ? scene : int.Parse(values[key], CultureInfo.InvariantCulture);
        bool adsOn = Flag("in_game_ads_enabled", true);
        float firstInterval = Whole("show_interstitial_ads_interval", 60f);
        float laterInterval = Whole("secondary_interstitial_duration", 60f);
        float offset = Whole("m_firstInterstitialOffset", 15f);
        // The case is recognised by its display name, so renaming it in `ApplyCases` must be
        // matched here. A clock set back two days still counts as the first day.
        bool firstDay = day != "next day just after midnight";

        Assert.Equal(1, events);
        Assert.True(manager.IsConfigured);
        Assert.Equal(!removeAds && adsOn, manager.ShouldShowAds);
        // The first-day interval applies only while ads are kept. With all values readable, day
        // one gives 30, while the next day or ad removal gives 45.
        Assert.Equal(removeAds || !firstDay ? laterInterval : firstInterval, manager.InterstitialInterval);
        // The offset follows the server even when ads are removed, unlike the interval above.
        Assert.Equal(offset, manager.InterstitialShowFirstOffset);
        Assert.Equal(adsOn, remote.ingame_ads_enable);
        Assert.Equal(Whole("time_loading", 12f), remote.time_loading);
        Assert.Equal(Flag("use_native_AOA", false), remote.use_native_AOA);
        // Ad removal forces these five flags off whatever the server says. `use_native_AOA` is
        // left out of the list because it keeps its server value in that case, as asserted just
        // above.
        bool[] natives = [remote.show_default_native, remote.use_native_full, remote.use_native_notice, remote.use_native_inter, remote.use_native_menu];
        bool[] expectedNatives = removeAds
            ? [false, false, false, false, false]
            : [Flag("show_default_native", false), Flag("use_native_full", false), Flag("use_native_notice", false), Flag("use_native_inter", false), Flag("use_native_menu", false)];
        Assert.Equal(expectedNatives, natives);
        // Exactly one of the pair is set while ads are kept, and neither is set once they are
        // removed.
        Assert.Equal((!removeAds && firstDay, !removeAds && !firstDay), (remote.use_native_d1, remote.use_native_d2));

        string[] refused = [.. w.Game.Warnings.Where(l => l.StartsWith("Remote config:", StringComparison.Ordinal))];
        // Splitting the warning at spaces gives "Remote", "config:" and then the quoted key, so
        // index 2 names the refused key. Comparing the whole list also catches a second,
        // unexpected warning.
        Assert.Equal(badKey is null ? [] : ["\"" + badKey + "\""], refused.Select(l => l.Split(' ')[2]));
        Assert.Empty(w.Game.Errors);
    }

    /// <summary>
    /// Columns are the reader, the text and the expected result, where null means refused. The
    /// numeric readers differ on overflow: "99999999999" is refused as a whole number, while the
    /// clamped reader turns "4294967296" into `int.MaxValue`. An empty text is a valid false for a
    /// flag but is refused as a whole number.
    /// </summary>
    public static TheoryData<string, string, object?> Readings => new()
    {
        { "flag", "TRUE", true },
        { "flag", "Yes", true },
        { "flag", "on", true },
        { "flag", "", false },
        { "flag", "off", false },
        { "flag", "2", null },
        { "whole", " 60 ", 60f },
        { "whole", "-5", -5f },
        { "whole", "12.5", null },
        { "whole", "", null },
        { "whole", "1,000", null },
        { "whole", "99999999999", null },
        { "clamped", "7", 7 },
        { "clamped", "4294967296", int.MaxValue },
        { "clamped", "-9999999999", int.MinValue },
        { "clamped", "0x10", null },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void ValuesReadWithTheServicesRulesAndARefusedOneKeepsTheFieldAndNamesTheKey(string kind, string text, object? expected)
    {
        using var w = new AdWorld();
        RemoteConfigService config = ServiceHub.RemoteConfig;
        // The text is supplied as a default under "k", so the readers can be tested without a
        // fetch.
        _ = config.SetDefaultsAsync(new Dictionary<string, object> { ["k"] = text });
        object? read = kind switch
        {
            "flag" => Read(config, true),
            "whole" => ReadWhole(config),
            _ => RemoteValues.ReadClamped(config, "k"),
        };

        // A refused reading leaves the field as it was: the flag true, the number 42.
        object? kept = kind switch { "flag" => true, "whole" => 42f, _ => null };
        Assert.Equal(expected ?? kept, read);
        Assert.Equal(expected is null ? 1 : 0, w.Game.Warnings.Count(l => l.StartsWith("Remote config: \"k\" holds \"" + text + "\"", StringComparison.Ordinal)));

        static object Read(RemoteConfigService c, bool field)
        {
            // The field starts true, so the false readings prove it was written and the refused
            // one proves it was not.
            RemoteValues.ReadFlag(c, "k", ref field);
            return field;
        }

        static object ReadWhole(RemoteConfigService c)
        {
            float field = 42f;
            RemoteValues.ReadWhole(c, "k", ref field);
            return field;
        }
    }

    /// <summary>
    /// Partial days are dropped towards zero: 71 hours give 2, and -23.99 hours still give 0, while
    /// -24 hours give -1. With an unreadable date, 30 hours past midnight is 11 June, which becomes
    /// the new first day and gives 0.
    /// </summary>
    [Theory]
    [InlineData(Stored, 0.0, 0)]
    [InlineData(Stored, 23.99, 0)]
    [InlineData(Stored, 24.0, 1)]
    [InlineData(Stored, 24.02, 1)]
    [InlineData(Stored, 71.0, 2)]
    [InlineData(Stored, -0.02, 0)]
    [InlineData(Stored, -23.99, 0)]
    [InlineData(Stored, -24.0, -1)]
    [InlineData("10/06/2026", 30.0, 0)]
    [InlineData("", 30.0, 0)]
    public void DaysCountFromTheStoredMidnightAndAnUnreadableDateIsReplacedByToday(string stored, double hoursAfterMidnight, int expected)
    {
        using var w = new AdWorld();
        FirebaseRemoteConfigs remote = new SceneObject("Remote").AddComponent<FirebaseRemoteConfigs>();
        // Comes after the component is added, since adding it can write today's date; this puts
        // the case's text in its place.
        FreshPreferences(stored);
        DateTime now = StoredMidnight.AddHours(hoursAfterMidnight);
        remote.LocalNow = () => now;
        // Drops anything logged during set-up, so the warning count below covers only the day
        // calculation.
        w.Game.ClearLog();

        Assert.Equal(expected, remote.GetDaysSinceFirstLaunch());

        bool readable = stored == Stored;
        Assert.Equal(readable ? stored : now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Preferences.GetString(FirebaseRemoteConfigs.FirstLaunchKey));
        Assert.Equal(readable ? 0 : 1, w.Game.Warnings.Count(l => l.Contains("first-launch date", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheFirstLaunchIsWrittenAndSavedOnceAndLaterRunsLeaveIt()
    {
        using var w = new AdWorld();
        FreshPreferences(null);
        FirebaseRemoteConfigs remote = new SceneObject("Remote").AddComponent<FirebaseRemoteConfigs>();

        // Made in the scene, it recorded today at once; a later day leaves the date.
        string first = Preferences.GetString(FirebaseRemoteConfigs.FirstLaunchKey);
        DateTime written = DateTime.ParseExact(first, "yyyy-MM-dd", CultureInfo.InvariantCulture);
        // The stored date reads back as midnight, so the distance is under 24 hours; the extra
        // 0.01 hour (36 seconds) covers a run that crosses midnight.
        Assert.InRange((DateTime.Now - written).TotalHours, 0, 24.01);
        Assert.Equal(1, Preferences.GetInt(FirebaseRemoteConfigs.DayCountKey));
        remote.LocalNow = () => DateTime.Now.AddDays(3);
        remote.SetupDay();
        Assert.Equal(first, Preferences.GetString(FirebaseRemoteConfigs.FirstLaunchKey));

        // It was saved: a store read again from the file holds it.
        Preferences.Reload();
        Assert.Equal(first, Preferences.GetString(FirebaseRemoteConfigs.FirstLaunchKey));
        Assert.Equal(1, Preferences.GetInt(FirebaseRemoteConfigs.DayCountKey));
    }

    /// <summary>
    /// Each case pairs a server behaviour with the single error it must log. Null marks the fetch
    /// that never answers, which logs nothing.
    /// </summary>
    public static TheoryData<string, Action<ServiceSettings>, string?> Failures => new()
    {
        { "dependencies missing", s => s.DependencyStatus = DependencyStatus.UnavailableMissing, "Could not resolve all Firebase dependencies: UnavailableMissing" },
        { "server error", s => s.RemoteConfig.FetchOutcome = FetchOutcome.Error, "FetchComplete was unsuccessful\nLastFetchStatus: Failure" },
        { "throttled", s => s.RemoteConfig.FetchOutcome = FetchOutcome.Throttled, "FetchComplete was unsuccessful\nLastFetchStatus: Failure" },
        { "offline", s => s.InternetReachable = false, "FetchComplete was unsuccessful\nLastFetchStatus: Failure" },
        { "never answers", s => s.RemoteConfig.FetchOutcome = FetchOutcome.Pending, null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedStepStopsTheSequenceWithoutConfiguringAdsOrSendingTheEvent(string what, Action<ServiceSettings> tune, string? error)
    {
        using var w = new AdWorld(tune);
        FreshPreferences(Stored);
        var (manager, _, _, _) = w.Manager();
        FirebaseRemoteConfigs remote = ManagerContent.CreateRemoteConfig(new SceneObject("Managers").transform);
        int events = 0;
        EventDispatcher<EventData>.AddListener(EventNames.REMOTE_FEATCHED, _ => events++);

        if (error is null)
        {
            // An unanswered fetch gives no signal to wait for, so a fixed number of steps passes
            // before checking that nothing happened.
            w.Pump(() => false, steps: 100);
        }
        else
        {
            w.Pump(() => w.Game.Errors.Count > 0);
            // Steps on after the error, so that a late apply, event or second error would still be
            // seen.
            w.Pump(() => false, steps: 20);
        }

        Assert.Equal(error is null ? [] : [error], w.Game.Errors);
        Assert.False(manager.IsConfigured, what);
        Assert.Equal(0, events);
        Assert.NotEqual(FirebaseRemoteConfigs.State.Applied, remote.Progress);

        // Attribution starts whatever the dependencies say.
        Assert.True(ServiceHub.Attribution.IsStarted);
    }

    [Fact]
    public void AFetchThatSucceededAppliesThoughAnotherFetchIsPendingWhenItsAnswerIsHandled()
    {
        using var w = new AdWorld();
        FreshPreferences(Stored);
        var (manager, _, _, _) = w.Manager();
        FirebaseRemoteConfigs remote = ManagerContent.CreateRemoteConfig(new SceneObject("Managers").transform);
        w.Pump(() => remote.Progress == FirebaseRemoteConfigs.State.Fetching);

        // The sequence's fetch has ended well; the second start-up's fetch is under way when the answer is handled.
        Task fetch = ServiceHub.RemoteConfig.FetchAsync(TimeSpan.Zero);
        // Confirms the premise: the shared status now describes the second fetch, so it cannot
        // tell how the first one ended. The completed task passed next carries that answer.
        Assert.Equal(LastFetchStatus.Pending, ServiceHub.RemoteConfig.Info.LastFetchStatus);
        remote.FetchComplete(Task.CompletedTask);
        w.Pump(() => remote.Progress == FirebaseRemoteConfigs.State.Applied);
        Assert.True(manager.IsConfigured);
        Assert.Empty(w.Game.Errors);
        // Lets the second fetch finish before the world is disposed.
        w.Pump(() => fetch.IsCompleted);
    }

    [Fact]
    public void TheLoadingObjectStartsBothAndARealTimeUpdateChangesOnlyTheSecondComponentsValues()
    {
        using var w = new AdWorld(s => s.RemoteConfig.Values = new(Server) { ["tutorialConfig"] = "1", ["delayAfterRewardAds"] = "3" });
        FreshPreferences(Stored);
        AdManager manager = ManagerContent.CreatePersistentManagers();
        SceneObject kept = manager.transform.parent!.sceneObject;
        FirebaseRemoteConfigs remote = kept.GetComponentInChildren<FirebaseRemoteConfigs>()!;
        FireBaseInit init = kept.GetComponentInChildren<FireBaseInit>()!;
        // One hour after the stored midnight is the first day, so the manager should take the
        // 30-second interval and not the 45.
        remote.LocalNow = () => StoredMidnight.AddHours(1);
        var intervals = new List<int>();
        var delays = new List<int>();
        var firsts = new List<int>();
        init.onAdsConfigChanged!.AddListener(intervals.Add);
        init.onUpdateDelayInterAds!.AddListener(delays.Add);
        init.onUpdateInterAdsSchedule!.AddListener(firsts.Add);
        int events = 0;
        EventDispatcher<EventData>.AddListener(EventNames.REMOTE_FEATCHED, _ => events++);

        // Waits for both components, since each one finishes its own start-up.
        w.Pump(() => remote.Progress == FirebaseRemoteConfigs.State.Applied && FireBaseInit.tutConfig == 1);
        Assert.True(ServiceHub.Attribution.IsStarted);
        Assert.Equal(30f, manager.InterstitialInterval);
        Assert.True(ServiceHub.RemoteConfig.IsListening);
        Assert.Equal([[30], [3], [0]], new[] { intervals, delays, firsts });

        // The pushed tutorial number lies beyond the `int` range, so its clamped value doubles as
        // the sign that the update was handled.
        ServiceHub.RemoteConfig.Push(new Dictionary<string, string> { ["tutorialConfig"] = "4294967296", ["show_interstitial_ads_interval"] = "90", ["time_loading"] = "3" });
        w.Pump(() => FireBaseInit.tutConfig == int.MaxValue);

        // Each listener is called again on an update, even when its number has not changed: the
        // delay, absent from the push, arrives as 3 twice.
        Assert.Equal([[30, 90], [3, 3], [0, 0]], new[] { intervals, delays, firsts });
        Assert.Equal(1, events);
        // The manager and the first component keep the values applied at start-up, although the
        // push carried 90 and 3 for them.
        Assert.Equal(30f, manager.InterstitialInterval);
        Assert.Equal(8f, remote.time_loading);

        // Once it is gone nothing listens, so the watcher of the push file stops.
        EngineObject.Destroy(init.sceneObject);
        w.Run.Step();
        Assert.False(ServiceHub.RemoteConfig.IsListening);
    }

    /// <summary>
    /// Empties the store and then writes the date, so nothing from an earlier test remains. Null
    /// leaves the key absent, which stands for a first launch.
    /// </summary>
    private static void FreshPreferences(string? firstLaunch)
    {
        Preferences.Reload();
        Preferences.DeleteAll();
        if (firstLaunch is not null)
        {
            Preferences.SetString(FirebaseRemoteConfigs.FirstLaunchKey, firstLaunch);
        }
    }
}
