/*
 * Runs the MAX back end beside the AdMob one, which starts too, and checks which of them serves
 * the ads, how failed loads are retried, and how shows, closes and app resumes are answered.
 * MaxSelected prepares the settings, and tests then script single units on top of it. Start
 * creates the managers and waits for both SDKs; by default it also waits for the first loads to
 * end, which tests of failing loads turn off so as not to miss the first failure. Callbacks reach
 * the game after the SDK's own state changes, hence the extra frames before many checks.
 */
using System.Collections.Concurrent;
using Engine.Core;
using Game.Ads;
using Game.Content;
using Game.Frame;
using Services;

namespace Game.Tests.Ads;

public sealed class MaxMediationTests
{
    // A light scene past Home, where the banner may show (the Sandbox itself is heavy to build).
    private const int PlayScene = 42;

    // MAX shows the game's ads, its loads answer at once and the AdMob back end starts without a consent form.
    private static void MaxSelected(ServiceSettings s)
    {
        s.AdNetwork = "MAX";
        s.AdMob.Consent.Required = false;
        foreach (AdUnitSettings u in s.Max.Units)
        {
            u.LatencyMs = 0;
        }
    }

    private static AdUnitSettings MaxUnit(ServiceSettings s, AdFormat format) => s.Max.Units.First(u => u.Format == format);

    /// <summary>
    /// The name is matched without regard to case or outer spaces. An empty one, an unknown one and
    /// the number 0, which an enum parse would accept, fall back to AdMob with one warning.
    /// </summary>
    [Theory]
    [InlineData("MAX", AdNetwork.MAX, false)]
    [InlineData(" max ", AdNetwork.MAX, false)]
    [InlineData("google_admob", AdNetwork.GOOGLE_ADMOB, false)]
    [InlineData("", AdNetwork.GOOGLE_ADMOB, true)]
    [InlineData("0", AdNetwork.GOOGLE_ADMOB, true)]
    [InlineData("unity", AdNetwork.GOOGLE_ADMOB, true)]
    public void TheBackEndIsTheOneTheServicesSettingsName(string named, AdNetwork expected, bool warns)
    {
        // Read alone: the whole start sequence would leave its worker answers running into the next test.
        using var w = new AdWorld(s => s.AdNetwork = named);
        Assert.Equal(expected, ManagerContent.SelectedNetwork());
        Assert.Equal(warns ? 1 : 0, w.Game.Warnings.Count(l => l.Contains("adNetwork", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true, "player-5b1e")]
    [InlineData(false, "")]
    public void TheStartGivesTheSettingsUserIdAndStartsTheUnitsTheRemoteSwitchAllows(bool adsOn, string userId)
    {
        using var w = new AdWorld(s =>
        {
            MaxSelected(s);
            s.Max.UserId = userId;
            s.RemoteConfig.Values["in_game_ads_enabled"] = adsOn ? "true" : "false";
        });
        (AdManager manager, MaxMediation max) = Start(w);

        Assert.Same(max, manager.AdController);
        // An empty id in the settings must reach the SDK as no id at all, hence null.
        Assert.Equal(userId.Length > 0 ? userId : null, ServiceHub.Max.UserId);
        // The id must stay out of the log. The length check is needed because each string contains
        // the empty string, which would fail the row with no id.
        Assert.DoesNotContain(w.Game.AllLines, l => l.Contains("USER_ID", StringComparison.Ordinal) || (userId.Length > 0 && l.Contains(userId, StringComparison.Ordinal)));
        Assert.Equal(adsOn, max.interstitialController!.IsReady);
        Assert.Equal(adsOn, max.openController!.IsReady);
        Assert.Equal(adsOn, ServiceHub.Max.IsBannerVisible(ServiceHub.Settings.Max.UnitId(AdFormat.Banner)!));
        Assert.True(max.rewardController!.IsReady);

        // The AdMob back end starts as well: it owns the native ads.
        Assert.True(GoogleAdMob._isInitialized);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    public void FailedLoadsAreRetriedAfterGrowingWaitsAndALoadThatFillsStartsTheWaitsAgain(AdFormat format)
    {
        using var w = new AdWorld(s =>
        {
            MaxSelected(s);
            // Eight failed loads, one that fills, then failures again, so both the growth of the
            // waits and their restart can be measured.
            MaxUnit(s, format).Load = "fail 8, fill, fail";
            MaxUnit(s, format).CountdownSeconds = 0.5f;
        });
        (AdManager manager, MaxMediation max) = Start(w, waitForUnits: false);
        MaxFullScreenUnit unit = format == AdFormat.Interstitial ? max.interstitialController! : max.rewardController!;

        // Game time runs as fast as the services' time, so that the long waits take few frames.
        w.Run.FrameDelta = 0.1f;
        // The wait is 2 to the power of the failure count, capped at 2^6: failure 3 waits 8 s,
        // failure 6 waits 64 s, and 7 and 8 stay there.
        float[] waits = [2, 4, 8, 16, 32, 64, 64, 64];
        for (int failures = 1; failures <= waits.Length; failures++)
        {
            Assert.Equal(waits[failures - 1], Measured(w, unit, failures), 0.15f);
        }

        // The SDK holds the ad before its callback reaches the main thread; the unit's own state follows there.
        w.Pump(() => unit.IsReady && !unit.IsLoading);
        Assert.Equal(0, unit.RetryAttempts);

        // Shown and closed: the load after it fails, and waits 2 s again.
        if (format == AdFormat.Interstitial)
        {
            manager.ShowInterstitial();
        }
        else
        {
            manager.ShowReward(_ => { });
        }

        w.Pump(() => FullScreenAdView.Current is not null);
        // 0.6 s outlasts the 0.5 s countdown, so the ad has run to its end when it is closed.
        w.Run.StepSeconds(0.6f);
        FullScreenAdView.Current?.Close();
        // The count is back at 1 and not 9, since the fill had reset it.
        Assert.Equal(2f, Measured(w, unit, 1), 0.15f);
    }

    public enum RewardPath
    {
        NothingReady,
        WatchedToTheEnd,
        ClosedEarly,
        FailsToOpen,
    }

    /// <summary>
    /// A close event and one return of the banner follow each ad that was asked to open, also one
    /// that fails to; with nothing loaded neither happens.
    /// </summary>
    [Theory]
    [InlineData(RewardPath.NothingReady, false, 0, 0)]
    [InlineData(RewardPath.WatchedToTheEnd, true, 1, 1)]
    [InlineData(RewardPath.ClosedEarly, false, 1, 1)]
    [InlineData(RewardPath.FailsToOpen, false, 1, 1)]
    public void ARewardRequestIsAnsweredOnceAndItsCallerIsNotCalledAgain(RewardPath path, bool granted, int closedEvents, int bannerReturns)
    {
        using var w = new AdWorld(s =>
        {
            MaxSelected(s);
            AdUnitSettings unit = MaxUnit(s, AdFormat.Rewarded);
            // One ad fills and the loads after it fail, so that later failure callbacks could
            // reach the old caller if it were still held.
            unit.Load = path == RewardPath.NothingReady ? "fail" : "fill, fail";
            unit.Show = path == RewardPath.FailsToOpen ? "fail" : "show";
            unit.CountdownSeconds = 1f;
        });
        int closed = 0, bannerShown = 0;
        EventDispatcher<EventData>.AddListener(Constant.REWARD_CLOSED, _ => closed++);
        EventDispatcher<EventData>.AddListener(EventNames.BANNER_DISPLAYED, _ => bannerShown++);
        (AdManager manager, MaxMediation max) = Start(w);
        Game.Ads.MaxReward reward = max.rewardController!;
        Assert.Equal(path != RewardPath.NothingReady, reward.IsReady);
        // Set back to 0, as the banner may have been displayed during the start and only its
        // returns after the ad count.
        bannerShown = 0;

        var answers = new List<bool>();
        Action<bool> callback = answers.Add;
        manager.ShowReward(callback);
        if (path == RewardPath.NothingReady)
        {
            Assert.Equal([false], answers);
        }

        w.Run.Step();
        if (path == RewardPath.ClosedEarly)
        {
            FullScreenAdView.Current!.Close();
        }

        w.Run.StepSeconds(1.5f);
        FullScreenAdView.Current?.Close();

        // The loads after it fail, and go on failing for a while: nobody is answered again.
        w.Pump(() => reward.RetryAttempts >= 2);
        // The banner comes back only after BannerRestoreDelay; half a second more steps past that
        // moment.
        w.Run.StepSeconds(Game.Ads.MaxReward.BannerRestoreDelay + 0.5f);
        w.Pump(() => false, steps: 10);
        Assert.Equal([granted], answers);
        Assert.Equal(closedEvents, closed);
        Assert.Equal(bannerReturns, bannerShown);
        Assert.False(reward.IsAnswerPending);
        // Answered, the callback is let go: it would keep the screen that asked alive.
        Assert.Null(max.rewardSuccess);
    }

    [Fact]
    public void TheSdksWorkerCallbacksRunTheirHandlersOnTheMainThreadInTheOrderTheyCame()
    {
        using var w = new AdWorld(s =>
        {
            MaxSelected(s);
            s.Max.Delivery = CallbackThread.Worker;

            // The AdMob back end loads its own interstitial too; only MAX's is looked at here.
            s.AdMob.Units.First(u => u.Format == AdFormat.Interstitial).Load = "fail";
        });
        // A concurrent queue, because a handler wrongly run on a worker would add to it from
        // there.
        var seen = new ConcurrentQueue<string>();
        foreach (string name in new[] { Constant.INTER_LOADED, Constant.INTER_OPEN, Constant.INTER_CLOSED })
        {
            EventDispatcher<EventData>.AddListener(name, _ => seen.Enqueue(name + (MainThread.IsMainThread ? string.Empty : " off the main thread")));
        }

        (AdManager manager, _) = Start(w);
        manager.ShowInterstitial();
        // The load during the start and the opening make two entries; the close and the load that
        // follows it bring the count to four.
        w.Pump(() => seen.Count == 2);
        FullScreenAdView.Current!.Close();
        w.Pump(() => seen.Count == 4);
        Assert.Equal([Constant.INTER_LOADED, Constant.INTER_OPEN, Constant.INTER_CLOSED, Constant.INTER_LOADED], seen);

        // The hand-off keeps the order also when a later callback comes on the main thread itself.
        var handoff = new MainThreadHandoff();
        var order = new List<int>();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // Copies the counter: the lambdas would share the single loop variable and run
                // after the loop has ended.
                int n = i;
                handoff.Run(() => order.Add(n));
            }
        });
        worker.Start();
        // Joining first makes the order certain: the fifty worker actions are queued before the
        // one from the main thread.
        worker.Join();
        handoff.Run(() => order.Add(50));
        // The action from the main thread is queued as well; run at once it would overtake the
        // fifty before it.
        Assert.Empty(order);
        w.Run.Step();
        Assert.Equal(Enumerable.Range(0, 51), order);
    }

    public enum BannerCase
    {
        Home,
        PlayScene,
        HiddenWhileItReloads,
    }

    [Theory]
    [InlineData(BannerCase.Home, false, 0)]
    [InlineData(BannerCase.PlayScene, true, 1)]
    [InlineData(BannerCase.HiddenWhileItReloads, false, 0)]
    public void TheBannerShowsOnlyPastHomeAndNotAfterTheGameHidIt(BannerCase where, bool visible, int displayed)
    {
        using var w = new AdWorld(s =>
        {
            MaxSelected(s);
            // The first load must fail so that a retry is pending, which leaves a gap in which the
            // game can hide the banner.
            MaxUnit(s, AdFormat.Banner).Load = "fail, fill";
        });
        int shown = 0;
        EventDispatcher<EventData>.AddListener(EventNames.BANNER_DISPLAYED, _ => shown++);
        GameScenes.Register();
        SceneManager.Register(PlayScene, "Ad test scene", () => { });
        (AdManager manager, MaxMediation max) = Start(w, waitForUnits: false);
        w.Run.LoadScene(where == BannerCase.Home ? (int)SceneName.Home : PlayScene);
        // Waits until the retry is scheduled, so HideBanner falls between the failed load and the
        // one that fills.
        w.Pump(() => max.bannerController!.IsInvoking(nameof(MaxBanner.LoadBanner)));
        if (where == BannerCase.HiddenWhileItReloads)
        {
            manager.HideBanner();
        }

        // The first load failed; the one 10 s later fills.
        w.Run.StepSeconds(max.bannerController!.ReloadDelay + 0.5f);
        w.Pump(() => w.Game.Infos.Count(l => l == "MAX banner: loading.") == 2, steps: 0);
        w.Pump(() => false, steps: 10);
        string unit = ServiceHub.Settings.Max.UnitId(AdFormat.Banner)!;
        Assert.Equal(visible, ServiceHub.Max.IsBannerVisible(unit));
        Assert.Equal(visible, max.bannerController.isBannerDisplaying);
        Assert.Equal(displayed, shown);

        if (where == BannerCase.HiddenWhileItReloads)
        {
            // A show request lifts the earlier hide: the banner is there one frame later and the
            // event is raised for the first time.
            manager.ShowBanner();
            w.Run.Step();
            Assert.True(ServiceHub.Max.IsBannerVisible(unit));
            Assert.Equal(1, shown);
        }
    }

    public enum ReturnCase
    {
        MaxShowsTheAds,
        AdMobShowsTheAds,
        AdsOff,
        SceneChangeUnderWay,
        SdkNeverStarted,
    }

    [Theory]
    [InlineData(ReturnCase.MaxShowsTheAds, true)]
    [InlineData(ReturnCase.AdMobShowsTheAds, false)]
    [InlineData(ReturnCase.AdsOff, false)]
    [InlineData(ReturnCase.SceneChangeUnderWay, false)]
    [InlineData(ReturnCase.SdkNeverStarted, false)]
    public void TheAppOpenAdOnAResumeShowsOnlyWhenNothingHoldsItBack(ReturnCase when, bool shown)
    {
        using var w = new AdWorld(s =>
        {
            MaxSelected(s);
            s.AdNetwork = when == ReturnCase.AdMobShowsTheAds ? "GOOGLE_ADMOB" : "MAX";
            s.RemoteConfig.Values["in_game_ads_enabled"] = when == ReturnCase.AdsOff ? "false" : "true";
            // With AdMob's own app-open unit failing, an app-open ad on the screen can only be
            // MAX's.
            s.AdMob.Units.First(u => u.Format == AdFormat.AppOpen).Load = "fail";
            if (when == ReturnCase.SdkNeverStarted)
            {
                // Nearly 25 days in milliseconds, so the SDK doesn't start within the test.
                s.Max.StartLatencyMs = int.MaxValue;
            }
        });
        // Built without Start, which waits for the MAX SDK and so would not get past the case
        // where it doesn't start.
        AdManager manager = ManagerContent.CreatePersistentManagers();
        EventDispatcher<EventData>.RemoveListener(EventNames.REMOTE_FEATCHED, Loading.Instance!.OnRemoteFetched);
        var max = (MaxMediation)manager.maxMediation!;
        w.Pump(() => manager.IsConfigured && GoogleAdMob._isInitialized);
        w.Pump(() => when != ReturnCase.MaxShowsTheAds || max.openController!.IsReady);
        w.Pump(() => false, steps: 10);
        AdLinkProbe probe = new SceneObject("Loading").AddComponent<AdLinkProbe>();
        probe.Register();
        probe.isLoadingScreen = when == ReturnCase.SceneChangeUnderWay;
        // The baseline: loads made during the start are not counted against the return.
        int loads = w.Game.Infos.Count(l => l == "MAX app open: loading.");

        ServicesModule module = ServicesModule.Install();
        module.SetBackground(true);
        module.SetBackground(false);
        w.Pump(() => false, steps: 10);
        Assert.Equal(shown, max.openController!.IsShowing);
        Assert.Equal(shown, FullScreenAdView.Current is not null);
        Assert.Equal(loads, w.Game.Infos.Count(l => l == "MAX app open: loading."));
        // A held-back return leaves one line in the log, and a return that shows the ad leaves
        // none.
        Assert.Equal(shown ? 0 : 1, w.Game.Infos.Count(l => l.StartsWith("App open ad not shown on the return", StringComparison.Ordinal)));

        // A second return while it is up shows nothing more; its close loads the next one.
        module.SetBackground(true);
        module.SetBackground(false);
        w.Run.Step();
        if (shown)
        {
            FullScreenAdView.Current!.Close();
            w.Pump(() => max.openController.IsReady && !max.openController.IsShowing);
            Assert.Equal(loads + 1, w.Game.Infos.Count(l => l == "MAX app open: loading."));
        }
    }

    // Game time from the handling of the unit's failure number failures to the retry it asked for.
    private static float Measured(AdWorld w, MaxFullScreenUnit unit, int failures)
    {
        // Both conditions are needed: the count tells which failure was handled, and IsLoading is
        // false until the retry begins.
        w.Pump(() => unit.RetryAttempts == failures && !unit.IsLoading);
        float failedAt = Time.time;
        w.Pump(() => unit.IsLoading);
        return Time.time - failedAt;
    }

    // The kept managers, as the Loading scene makes them, started through the remote configuration.
    private static (AdManager Manager, MaxMediation Max) Start(AdWorld w, bool waitForUnits = true)
    {
        AdManager manager = ManagerContent.CreatePersistentManagers();

        // These tests ask for the app-open ad themselves; the opening overlay would show one of its own 12 s on.
        EventDispatcher<EventData>.RemoveListener(EventNames.REMOTE_FEATCHED, Loading.Instance!.OnRemoteFetched);
        var max = (MaxMediation)manager.maxMediation!;
        w.Pump(() => MaxMediation.IsSdkStarted && GoogleAdMob._isInitialized);
        if (waitForUnits)
        {
            // Waits for loads to end, not to succeed, so a unit scripted to fail doesn't block the
            // start.
            w.Pump(() => !max.rewardController!.IsLoading && !max.interstitialController!.IsLoading && !max.openController!.IsLoading);
            w.Pump(() => false, steps: 10);
        }

        return (manager, max);
    }
}
