/*
 * Drives the ad SDK behind ServiceHub.Max and records its callbacks as short texts, so that one
 * list comparison checks both what was reported and in which order. A test builds a ServiceWorld,
 * which starts the services on a manual clock, then subscribes, makes a call, advances the clock
 * for the simulated load and lets Until run frames until enough texts have arrived. The texts go
 * into concurrent queues because callbacks come from worker threads while the test reads on its
 * own. Started holds the shared start-up sequence.
 */
using System.Collections.Concurrent;
using Engine.Core;
using Services;

namespace Services.Tests;

public sealed class MaxTests
{
    private const string Inter = "local-max-inter-in02";
    private const string Reward = "local-max-reward-rw02";

    [Fact]
    public void EveryCallbackArrivesOnAWorkerThreadInTheServicesOrder()
    {
        using var world = new ServiceWorld();
        MaxSdk max = ServiceHub.Max;
        var seen = new ConcurrentQueue<string>();
        var offMain = new ConcurrentQueue<bool>();
        void Note(string what)
        {
            seen.Enqueue(what);
            offMain.Enqueue(Thread.CurrentThread.IsThreadPoolThread && !MainThread.IsMainThread);
        }

        max.Initialized += () => Note("started");
        max.Interstitial.Loaded += (u, i) => Note("loaded " + i.AdFormat);
        max.Interstitial.Displayed += (u, i) => Note("displayed");
        // Invariant culture keeps the decimal point in 0.0021 whatever the machine's locale is, so
        // the text comparison below holds.
        max.Interstitial.RevenuePaid += (u, i) => Note("revenue " + i.Revenue.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + i.NetworkName);
        max.Interstitial.Clicked += (u, i) => Note("clicked");
        max.Interstitial.Hidden += (u, i) => Note("hidden");
        max.SetUserId("USER_ID");
        max.InitializeSdk();
        world.Clock.Advance(TimeSpan.FromSeconds(1));
        // The waits go by running totals: 1 after the start, 2 after the load, 4 after display and
        // revenue, 6 after click and close.
        world.Until(() => seen.Count == 1, "the start");

        max.LoadInterstitial(Inter);
        world.Clock.Advance(TimeSpan.FromSeconds(1));
        world.Until(() => max.IsInterstitialReady(Inter) && seen.Count == 2, "the load");
        max.ShowInterstitial(Inter);
        world.Until(() => seen.Count == 4, "the display");
        // Showing uses up the loaded ad, so the unit is not ready again until another load.
        Assert.False(max.IsInterstitialReady(Inter));
        FullScreenAdView.Current!.ClickCreative();
        FullScreenAdView.Current!.Close();
        world.Until(() => seen.Count == 6, "the close");

        Assert.Equal(["started", "loaded INTER", "displayed", "revenue 0.0021 Local stand-in", "clicked", "hidden"], seen);
        Assert.All(offMain, Assert.True);
    }

    [Fact]
    public void FailedLoadsAndShowsReportTheirErrorsAndTheUnitRecovers()
    {
        // The script makes the interstitial unit's first two loads fail and the third one fill.
        using var world = new ServiceWorld(s => s.Max.Units[1].Load = "fail 2, fill");
        MaxSdk max = Started(world);
        var seen = new ConcurrentQueue<string>();
        max.Interstitial.LoadFailed += (u, e) => seen.Enqueue("load failed " + e.Code);
        max.Interstitial.Loaded += (u, i) => seen.Enqueue("loaded");
        max.Interstitial.DisplayFailed += (u, e, i) => seen.Enqueue("display failed " + e.Code);

        max.ShowInterstitial(Inter);
        world.Until(() => seen.Count == 1, "the display failure");
        // The queue already holds the display failure from showing without a loaded ad, so load i
        // brings it to i + 2 entries: 2, 3, then 4.
        for (int i = 0; i < 3; i++)
        {
            max.LoadInterstitial(Inter);
            world.Clock.Advance(TimeSpan.FromSeconds(1));
            world.Until(() => seen.Count == i + 2, "load " + i);
        }

        // Displayed and Hidden have no handler here, so this show adds nothing to the queue and a
        // single frame takes the place of a wait.
        max.ShowInterstitial(Inter);
        world.Runner.Step();
        FullScreenAdView.Current!.Close();
        ServiceHub.Network.InternetReachable = false;
        max.LoadInterstitial(Inter);
        world.Clock.Advance(TimeSpan.FromSeconds(1));
        world.Until(() => seen.Count == 5, "the offline load");
        Assert.Equal(["display failed -24", "load failed 204", "load failed 204", "loaded", "load failed -1009"], seen);
    }

    /// <summary>
    /// The two cases lie on either side of the countdown: closing after 2 seconds gives just
    /// hidden, closing after 5.5 seconds gives reward 1 and then hidden.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(5.5f, true)]
    public void ARewardIsReceivedOnlyAfterTheCountdown(float watched, bool granted)
    {
        using var world = new ServiceWorld();
        MaxSdk max = Started(world);
        var seen = new ConcurrentQueue<string>();
        max.Rewarded.RewardReceived += (u, r, i) => seen.Enqueue("reward " + r.Amount);
        max.Rewarded.Hidden += (u, i) => seen.Enqueue("hidden");
        max.LoadRewardedAd(Reward);
        world.Clock.Advance(TimeSpan.FromSeconds(1));
        world.Until(() => max.IsRewardedAdReady(Reward), "the load");
        max.ShowRewardedAd(Reward, "unlock_item");
        world.Runner.Step();
        // The countdown runs on frame time, so the runner is stepped here and the service clock
        // stays put.
        world.Runner.StepSeconds(watched);
        FullScreenAdView.Current!.Close();
        // Waiting for the text instead of a total serves both cases, which end with one and two
        // entries.
        world.Until(() => seen.Contains("hidden"), "the close");
        Assert.Equal(granted ? ["reward 1", "hidden"] : ["hidden"], seen);
    }

    [Fact]
    public void ABannerStaysHiddenUntilShownAndPaysOnItsFirstShow()
    {
        using var world = new ServiceWorld();
        MaxSdk max = Started(world);
        const string unit = "local-max-banner-ba02";
        var seen = new ConcurrentQueue<string>();
        max.Banner.Loaded += (u, i) => seen.Enqueue("loaded");
        max.Banner.RevenuePaid += (u, i) => seen.Enqueue("revenue");
        max.CreateBanner(unit, MaxBannerPosition.TopCenter);
        world.Clock.Advance(TimeSpan.FromSeconds(1));
        world.Until(() => seen.Count == 1, "the load");
        Assert.False(max.IsBannerVisible(unit));
        max.ShowBanner(unit);
        world.Until(() => seen.Count == 2, "the revenue");
        Assert.True(max.IsBannerVisible(unit));
        max.HideBanner(unit);
        max.ShowBanner(unit);
        // The second show should add no text, so there is nothing to wait for; three frames give
        // an unwanted second revenue time to turn up.
        world.Runner.Step(3);
        Assert.Equal(["loaded", "revenue"], seen);
    }

    [Fact]
    public void AppOpenAdsOfBothSdksCoverTheWindowAndReportTheirFormat()
    {
        using var world = new ServiceWorld();
        AdMobSdk admob = AdMobTests.Started(world);
        AppOpenAd aoa = AdMobTests.Load<AppOpenAd>(world, (id, done) => admob.LoadAppOpen(id, new AdRequest(), done), world.Settings.AdMob.UnitId(AdFormat.AppOpen)!);
        var seen = new ConcurrentQueue<string>();
        aoa.Opened += () => seen.Enqueue("admob opened");
        aoa.Closed += () => seen.Enqueue("admob closed");
        aoa.Show();
        world.Runner.Step();
        Assert.Equal(AdFormat.AppOpen, FullScreenAdView.Current!.Format);
        // Both SDKs show through FullScreenAdView.Current, so the first ad is closed before the
        // other SDK shows its own.
        FullScreenAdView.Current.Close();
        world.Runner.Step();

        MaxSdk max = Started(world);
        string unit = world.Settings.Max.UnitId(AdFormat.AppOpen)!;
        max.AppOpen.Loaded += (u, i) => seen.Enqueue("max loaded " + i.AdFormat);
        max.AppOpen.Displayed += (u, i) => seen.Enqueue("max displayed");
        max.AppOpen.Hidden += (u, i) => seen.Enqueue("max hidden");
        max.LoadAppOpenAd(unit);
        world.Clock.Advance(TimeSpan.FromSeconds(1));
        world.Until(() => max.IsAppOpenAdReady(unit), "the load");
        max.ShowAppOpenAd(unit);
        world.Until(() => seen.Count == 4, "the display");
        Assert.Equal(AdFormat.AppOpen, FullScreenAdView.Current!.Format);
        FullScreenAdView.Current.Close();
        world.Until(() => seen.Count == 5, "the close");
        Assert.Equal(["admob opened", "admob closed", "max loaded APPOPEN", "max displayed", "max hidden"], seen);
    }

    /// <summary>
    /// Returns the SDK once it has reported its start. The handler is attached before InitializeSdk
    /// so that the report cannot be missed, and its flag goes through Interlocked and Volatile
    /// because it is set on another thread.
    /// </summary>
    internal static MaxSdk Started(ServiceWorld world)
    {
        MaxSdk max = ServiceHub.Max;
        int started = 0;
        max.Initialized += () => Interlocked.Exchange(ref started, 1);
        max.InitializeSdk();
        world.Clock.Advance(TimeSpan.FromSeconds(1));
        world.Until(() => Volatile.Read(ref started) == 1, "the start");
        return max;
    }
}
