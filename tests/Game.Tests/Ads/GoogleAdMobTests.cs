/*
 * Puts the AdMob back end through its start, the consent step, loading, showing and closing ads,
 * inside an AdWorld whose service settings script how the units load and show. A test changes
 * those settings in the AdWorld constructor, before managers exist, then usually calls Start,
 * which creates the managers, applies a last change and runs frames until the loads settle. Tests
 * that look at the time before that create the managers themselves. Pump runs frames either up to
 * a condition, or with a condition that stays false and a step count, which gives an unwanted
 * effect time to appear.
 */
using Engine.Core;
using Game.Ads;
using Game.Content;
using Game.Frame;
using Services;

namespace Game.Tests.Ads;

public sealed class GoogleAdMobTests
{
    // The settings of a player who answered the consent form before: the start runs straight through.
    private static void NoForm(ServiceSettings s) => s.AdMob.Consent.Required = false;

    /// <summary>
    /// The third column is the remote switch, the last says whether an AdMob banner is visible. It
    /// is true in one row of four, where AdMob is the chosen network and the switch is on.
    /// </summary>
    public static TheoryData<string, AdNetwork, bool, bool> Loads => new()
    {
        { "AdMob shows the ads", AdNetwork.GOOGLE_ADMOB, true, true },
        { "ads off: only the rewarded unit and the native loaders", AdNetwork.GOOGLE_ADMOB, false, false },
        { "MAX shows the ads: AdMob still loads its own units, but no second banner", AdNetwork.MAX, true, false },
        { "MAX with ads off", AdNetwork.MAX, false, false },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void TheStartLoadsTheUnitsTheRemoteSwitchAllows(string name, AdNetwork network, bool adsOn, bool banner)
    {
        using var w = new AdWorld(s =>
        {
            NoForm(s);
            s.RemoteConfig.Values["in_game_ads_enabled"] = adsOn ? "true" : "false";
        });
        (AdManager manager, GoogleAdMob admob) = Start(w, m => m.adNetwork = network);

        Assert.True(GoogleAdMob._isInitialized, name);
        Assert.Equal(adsOn, manager.ShouldShowAds);
        // A banner that was not created counts as hidden: a null View gives null, which becomes
        // false.
        Assert.Equal(banner, admob.bannerAds!.View?.IsVisible ?? false);
        Assert.Equal(adsOn, admob.interAds!.HasAd);
        Assert.Equal(adsOn, admob.appOpenAds!.HasAd);
        Assert.True(admob.rewardedAds!.HasAd);
        NativeAdHandler native = Assert.Single(admob.totalNatives);
        Assert.NotNull(native.NativeAd);

        // Views find the loader by its exact key.
        Assert.Same(native, admob.GetHandle(ManagerContent.NativeKey));
        Assert.Null(admob.GetHandle(ManagerContent.NativeKey.ToUpperInvariant()));
        Assert.Null(admob.GetHandle(string.Empty));
    }

    [Fact]
    public void TheUnitIdsComeFromTheServicesSettingsAndAMissingOneFallsBackToTheTestUnit()
    {
        using var w = new AdWorld(s =>
        {
            s.AdMob.Units.First(u => u.Format == AdFormat.Banner).Id = "ca-app-pub-1111111111111111/2222222222";
            // With the interstitial entries gone, the lookup finds no id for that format, while
            // the banner keeps an id that can be told apart from the default one.
            s.AdMob.Units.RemoveAll(u => u.Format == AdFormat.Interstitial);
        });
        GoogleAdMob admob = ManagerContent.CreateAdMob(new SceneObject("Holder").transform);
        Assert.Equal("ca-app-pub-1111111111111111/2222222222", admob.bannerAds!._adUnitIdAndroid);
        Assert.Equal(new AdMobSettings().UnitId(AdFormat.Interstitial), admob.interAds!._adUnitIdAndroid);
        Assert.Equal(w.Settings.AdMob.UnitId(AdFormat.Native), admob.totalNatives[0].adUnitId);
        // One warning in all, for the removed interstitial; the formats that have an id stay
        // quiet. The message must not contain the fallback id itself.
        string warning = Assert.Single(w.Game.Warnings);
        Assert.DoesNotContain(admob.interAds._adUnitIdAndroid, warning);
    }

    /// <summary>
    /// The bool answers the form: true accepts, false declines, null means that no form is expected
    /// to wait for the player. The last column is the error that the log must hold, null for none.
    /// </summary>
    public static TheoryData<string, Action<ConsentSettings>, bool?, string?> ConsentCases => new()
    {
        { "form accepted", c => { }, true, null },
        { "form declined", c => { }, false, null },
        { "no form needed", c => c.Required = false, null, null },
        { "the update fails", c => c.UpdateError = "consent server down", null, "consent server down" },
        { "the form fails", c => c.FormError = "form could not load", null, "form could not load" },
    };

    [Theory]
    [MemberData(nameof(ConsentCases))]
    public void NoAdIsRequestedBeforeTheConsentStepEndsAndEveryEndStartsTheSdk(string name, Action<ConsentSettings> consent, bool? accept, string? error)
    {
        using var w = new AdWorld(s => consent(s.AdMob.Consent));
        AdManager manager = ManagerContent.CreatePersistentManagers();
        var admob = (GoogleAdMob)manager.admobMediation!;
        if (accept is bool yes)
        {
            // The form waits for the player: nothing starts, nothing loads.
            w.Pump(() => ConsentFormView.Current is not null);
            // The condition stays false, so thirty more frames pass in which a start that ignores
            // the form would show itself.
            w.Pump(() => false, steps: 30);

            // Neither a second start nor the game's requests get past the open form.
            admob.Initialize();
            var answers = new List<bool>();
            manager.ShowReward(answers.Add);
            manager.ShowInterstitial();
            manager.ShowBanner();
            w.Pump(() => false, steps: 30);
            // The reward request made behind the form gets one false, not silence and not a second
            // answer later.
            Assert.Equal([false], answers);
            Assert.NotNull(ConsentFormView.Current);
            Assert.False(GoogleAdMob._isInitialized, name);
            Assert.False(admob.rewardedAds!.IsLoading || admob.rewardedAds.HasAd, name);
            Assert.False(ServiceHub.AdMob.IsInitialized, name);
            if (yes)
            {
                ConsentFormView.Current!.Accept();
            }
            else
            {
                ConsentFormView.Current!.Decline();
            }
        }

        w.Pump(() => admob.rewardedAds!.HasAd);
        Assert.True(GoogleAdMob._isInitialized, name);
        Assert.True(admob.interAds!.HasAd, name);
        // Compares the whole filtered list, so an expected error must be logged exactly once. With
        // error null the filter matches no logged line and both sides are empty.
        Assert.Equal(error is null ? [] : [error], w.Game.Errors.Where(e => e == error));
    }

    [Fact]
    public void AnInterstitialThatFailsToOpenHidesTheNoticeAndLoadsAgainWithoutAnnouncingALoad()
    {
        using var w = new AdWorld(s =>
        {
            NoForm(s);
            // The shows follow this list in turn: the first fails, the second opens.
            s.AdMob.Units.First(u => u.Format == AdFormat.Interstitial).Show = "fail, show";
        });
        var loaded = new List<string>();
        EventDispatcher<EventData>.AddListener(Constant.INTER_LOADED, _ => loaded.Add("loaded"));
        (AdManager manager, GoogleAdMob admob) = Start(w);
        Assert.Equal(["loaded"], loaded);

        manager.adNotification!.SetActive(true);
        manager.ShowInterstitial();
        w.Run.Step();
        Assert.False(manager.adNotification.activeSelf);
        // One frame after the failure the replacement is already on its way, yet INTER_LOADED has
        // not been raised again, since that waits for the fill.
        Assert.True(admob.interAds!.IsLoading);
        Assert.Null(FullScreenAdView.Current);
        Assert.Equal(["loaded"], loaded);
        Assert.Contains(w.Game.Errors, e => e.StartsWith("Interstitial ad failed to open full screen content with error : ", StringComparison.Ordinal));

        // Only the new load, once it fills, says so.
        w.Pump(() => admob.interAds.HasAd);
        Assert.Equal(["loaded", "loaded"], loaded);
        manager.ShowInterstitial();
        w.Run.Step();
        Assert.NotNull(FullScreenAdView.Current);
    }

    public enum RewardPath
    {
        NothingReady,
        WatchedToTheEnd,
        ClosedEarly,
        FailsToOpen,
    }

    /// <summary>
    /// An ad that fails to open still raises REWARD_CLOSED once and answers false; only with no ad
    /// loaded is there no close event.
    /// </summary>
    [Theory]
    [InlineData(RewardPath.NothingReady, false, 0)]
    [InlineData(RewardPath.WatchedToTheEnd, true, 1)]
    [InlineData(RewardPath.ClosedEarly, false, 1)]
    [InlineData(RewardPath.FailsToOpen, false, 1)]
    public void ARewardRequestIsAnsweredOnce(RewardPath path, bool granted, int closedEvents)
    {
        using var w = new AdWorld(s =>
        {
            NoForm(s);
            AdUnitSettings unit = s.AdMob.Units.First(u => u.Format == AdFormat.Rewarded);
            unit.Load = path == RewardPath.NothingReady ? "fail" : "fill";
            unit.Show = path == RewardPath.FailsToOpen ? "fail" : "show";
            // One second of countdown earns the reward: a close after a single frame comes too
            // early, and the 1.5 s stepped below is enough.
            unit.CountdownSeconds = 1f;
        });
        int closed = 0;
        EventDispatcher<EventData>.AddListener(Constant.REWARD_CLOSED, _ => closed++);
        AdManager manager = ManagerContent.CreatePersistentManagers();
        var admob = (GoogleAdMob)manager.admobMediation!;
        // The two outcomes end the wait on different signs: a unit that fails its load can't be
        // waited on through HasAd, so the first logged error stands for it.
        w.Pump(() => GoogleAdMob._isInitialized && (path == RewardPath.NothingReady ? w.Game.Errors.Count > 0 : admob.rewardedAds!.HasAd));

        var answers = new List<bool>();
        Action<bool> callback = answers.Add;
        manager.ShowReward(callback);
        if (path == RewardPath.NothingReady)
        {
            // Answered at once, and the request itself starts no load (the failed one retries on its own).
            Assert.Equal([false], answers);
            Assert.False(admob.rewardedAds!.IsLoading);
            Assert.Contains("Rewarded ad is not ready yet.", w.Game.Errors);
        }

        w.Run.Step();
        if (path == RewardPath.ClosedEarly)
        {
            FullScreenAdView.Current!.Close();
        }

        w.Run.StepSeconds(1.5f);
        FullScreenAdView.Current?.Close();
        // Twenty more frames, so that a late second answer would land in the list and break the
        // one-element comparison.
        w.Pump(() => false, steps: 20);
        Assert.Equal([granted], answers);
        Assert.Equal(closedEvents, closed);
        Assert.False(admob.rewardedAds!.IsAnswerPending);
        // Answered, the callback is let go: it would keep the screen that asked alive.
        Assert.Null(admob.rewardSuccess);
    }

    [Fact]
    public void EveryBannerLoadAsksForACollapsibleBannerWithAFreshRequestId()
    {
        using var w = new AdWorld(NoForm);
        (_, GoogleAdMob admob) = Start(w);
        BannerViewController banner = admob.bannerAds!;
        var ids = new List<string>();
        // Round 0 reads the request that the start sent; rounds 1 and 2 load again, which makes
        // three ids to compare.
        for (int i = 0; i < 3; i++)
        {
            if (i > 0)
            {
                banner.LoadAd();
            }

            AdRequest request = banner.View!.LastRequest!;
            Assert.Equal("bottom", request.Extras["collapsible"]);
            ids.Add(request.Extras["collapsible_request_id"]);
        }

        Assert.Equal(3, ids.Distinct().Count());
        // The pattern is a lowercase hyphenated GUID, 8-4-4-4-12 hex digits.
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id));
    }

    [Fact]
    public void AdEventsReachTheGameOnTheMainThreadThoughTheSdkDeliversOnWorkers()
    {
        using var w = new AdWorld(s =>
        {
            NoForm(s);
            s.AdMob.Delivery = CallbackThread.Worker;
        });
        var seen = new List<string>();
        foreach (string name in new[] { Constant.AOA_LOADED, Constant.INTER_LOADED, Constant.INTER_OPEN, Constant.INTER_CLOSED, Constant.REWARD_LOADED })
        {
            // A handler run on a worker adds a suffix to its entry, which makes the final
            // comparison fail.
            EventDispatcher<EventData>.AddListener(name, _ => seen.Add(name + (MainThread.IsMainThread ? string.Empty : " off the main thread")));
        }

        (AdManager manager, _) = Start(w);
        manager.ShowInterstitial();
        w.Run.Step();
        FullScreenAdView.Current!.Close();
        // Three loads during the start, the opening and the close make five entries.
        w.Pump(() => seen.Count == 5);
        // Both sides are in ordinal order, because the three loads may finish in varying order.
        Assert.Equal(
            [Constant.AOA_LOADED, Constant.INTER_CLOSED, Constant.INTER_LOADED, Constant.INTER_OPEN, Constant.REWARD_LOADED],
            seen.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The rows lie on both sides of a 4 hour limit: 3.99 h is 36 s short of it and the ad still
    /// shows, 4.01 h is 36 s past it and the ad is dropped.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.AppOpen, 3.99, true)]
    [InlineData(AdFormat.AppOpen, 4.01, false)]
    [InlineData(AdFormat.Interstitial, 4.01, false)]
    [InlineData(AdFormat.Rewarded, 4.01, false)]
    public void AnAdHeldLongerThanTheTimeOutIsDroppedAndLoadedAgainInsteadOfShown(AdFormat format, double hours, bool shown)
    {
        using var w = new AdWorld(NoForm);
        (AdManager manager, GoogleAdMob admob) = Start(w);
        // Moves the clock in one jump without running a frame, so the show request below is the
        // first to meet the aged ad.
        w.Clock.Advance(TimeSpan.FromHours(hours));

        var answers = new List<bool>();
        Action show = format switch
        {
            AdFormat.AppOpen => manager.ShowAOA,
            AdFormat.Interstitial => manager.ShowInterstitial,
            _ => () => manager.ShowReward(answers.Add),
        };
        show();
        w.Run.Step();
        Assert.Equal(shown, FullScreenAdView.Current is not null);
        if (!shown)
        {
            Assert.Contains(w.Game.Infos, l => l.Contains("expired", StringComparison.Ordinal));
            // A rewarded request that finds an expired ad is answered false; the other formats
            // take no callback, so the list stays empty.
            Assert.Equal(format == AdFormat.Rewarded ? [false] : [], answers);

            // The fresh ad shows.
            w.Pump(() => admob.appOpenAds!.HasAd && admob.interAds!.HasAd && admob.rewardedAds!.HasAd);
            show();
            w.Run.Step();
            Assert.NotNull(FullScreenAdView.Current);
        }
    }

    public enum ReturnCase
    {
        AdMobShowsTheAds,
        AnotherBackEndShowsTheAds,
        SceneChangeUnderWay,
        OpeningOverlayCounting,
        NoAdLoaded,
    }

    [Theory]
    [InlineData(ReturnCase.AdMobShowsTheAds, true)]
    [InlineData(ReturnCase.AnotherBackEndShowsTheAds, false)]
    [InlineData(ReturnCase.SceneChangeUnderWay, false)]
    [InlineData(ReturnCase.OpeningOverlayCounting, false)]
    [InlineData(ReturnCase.NoAdLoaded, false)]
    public void TheAppOpenAdOnAReturnToTheForegroundShowsOnlyWhenNothingElseHoldsItBack(ReturnCase when, bool shown)
    {
        using var w = new AdWorld(s =>
        {
            NoForm(s);
            if (when == ReturnCase.NoAdLoaded)
            {
                s.AdMob.Units.First(u => u.Format == AdFormat.AppOpen).Load = "fail";
            }
        });
        CountingMediation? max = null;
        (AdManager manager, GoogleAdMob admob) = Start(w, m =>
        {
            if (when == ReturnCase.AnotherBackEndShowsTheAds)
            {
                max = new SceneObject("MAX").AddComponent<CountingMediation>();
                m.maxMediation = max;
                m.adNetwork = AdNetwork.MAX;
            }
        });
        AdLinkProbe probe = new SceneObject("Loading").AddComponent<AdLinkProbe>();
        probe.Register();
        probe.isLoadingScreen = when == ReturnCase.SceneChangeUnderWay;
        probe.isLoadingOpen = when == ReturnCase.OpeningOverlayCounting;
        // The ad is loaded in all cases but NoAdLoaded, so in the other refusals something else
        // must hold it back.
        Assert.Equal(when != ReturnCase.NoAdLoaded, admob.appOpenAds!.HasAd);

        ServicesModule module = ServicesModule.Install();
        module.SetBackground(true);
        module.SetBackground(false);
        w.Run.Step();
        Assert.Equal(shown, FullScreenAdView.Current is not null);
        Assert.Contains("App State changed to : Foreground", w.Game.Infos);

        // The start's load, and none from the return.
        Assert.Equal(1, AppOpenLoads(w));

        // A second return while the ad is up shows nothing more, and the close brings a new ad.
        module.SetBackground(true);
        module.SetBackground(false);
        w.Run.Step();
        Assert.DoesNotContain(w.Game.Errors, e => e.StartsWith("App open ad failed to open", StringComparison.Ordinal));
        if (shown)
        {
            FullScreenAdView.Current!.Close();
            // Waits for the second loading line as well as the ad, since HasAd alone could be read
            // before the reload has begun.
            w.Pump(() => AppOpenLoads(w) == 2 && admob.appOpenAds.HasAd && !admob.appOpenAds.IsLoading);
        }
    }

    /// <summary>
    /// Loads are counted by their exact log line, so changing that message in the back end breaks
    /// these checks.
    /// </summary>
    private static int AppOpenLoads(AdWorld w) => w.Game.Infos.Count(l => l == "Loading app open ad.");

    // The kept managers, as the Loading scene makes them, started through the remote configuration.
    private static (AdManager Manager, GoogleAdMob AdMob) Start(AdWorld w, Action<AdManager>? arrange = null)
    {
        AdManager manager = ManagerContent.CreatePersistentManagers();

        // These tests ask for the app-open ad themselves; the opening overlay would show one of its own 12 s on.
        EventDispatcher<EventData>.RemoveListener(EventNames.REMOTE_FEATCHED, Loading.Instance!.OnRemoteFetched);
        // Runs after the creation and before the first frame, so a network set here is in place
        // when the units start.
        arrange?.Invoke(manager);
        var admob = (GoogleAdMob)manager.admobMediation!;
        // Waits for loads to end, not for ads to be there: a unit set to fail would hold the start
        // up for good if HasAd were the condition.
        w.Pump(() => GoogleAdMob._isInitialized
            && !admob.rewardedAds!.IsLoading && !admob.interAds!.IsLoading && !admob.appOpenAds!.IsLoading
            && admob.totalNatives.All(n => !n.IsLoading));
        w.Pump(() => false, steps: 10);
        return (manager, admob);
    }
}
