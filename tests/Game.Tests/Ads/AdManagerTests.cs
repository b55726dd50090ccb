/*
 * Drives an AdManager frame by frame and checks when it shows the notice and the interstitial,
 * which back end gets its requests, and what it records as revenue. Each test builds its own
 * AdWorld, whose Manager method supplies the manager, two counting back ends and an inactive
 * notice object. Tests set the manager up, call SetConfig where ads are involved, and then step
 * frames, reading results from the counters, the notice's active flag and the service files.
 * Timing checks allow about a frame of slack because changes are only seen between steps.
 */
using System.Text.Json;
using Engine.Core;
using Game.Ads;
using Services;

namespace Game.Tests.Ads;

public sealed class AdManagerTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Slack in seconds for rounding in the summed frame times.
    /// </summary>
    private const double Eps = 1e-3;

    /// <summary>
    /// Covers both modes at normal, double and stopped time. Only timer mode with moving time may
    /// produce a sequence; the other rows check that nothing is shown.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(true, 2f)]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    [InlineData(false, 2f)]
    [InlineData(false, 0f)]
    public void TheTimerShowsTheNoticeStrictlyAfterTheIntervalThenTheInterstitialThenHidesItAndCountsAgain(bool timerMode, float scale)
    {
        using var w = new AdWorld();
        var (manager, max, _, notice) = w.Manager();
        manager.showIntersitialByTimer = timerMode;
        manager.SetConfig(true, 60f, 15f);
        Time.timeScale = scale;

        // Game time of each change, measured from the configuration, over up to 200 s of real frames.
        double start = Time.timeAsDouble;
        var shownAt = new List<double>();
        var interstitialAt = new List<double>();
        var hiddenAt = new List<double>();
        double lastGameTime = 0;
        bool wasShown = false;
        int seen = 0;
        // 12,000 frames of 1/60 s are 200 s of real time. Timer rows leave early, once the notice
        // has been hidden twice, at about 121 s of game time.
        for (int i = 0; i < 12_000 && hiddenAt.Count < 2; i++)
        {
            w.Run.Step();
            double now = Time.timeAsDouble - start;
            if (notice.activeSelf && !wasShown)
            {
                shownAt.Add(now);
                // The frame before this one must not have passed the due time already. That limit
                // is 60 s for the first notice, and 60 s after the first notice for the second.
                Assert.True(lastGameTime <= 60 + Eps + (shownAt.Count > 1 ? shownAt[^2] : 0), "the notice came a frame late");
            }

            if (!notice.activeSelf && wasShown)
            {
                hiddenAt.Add(now);
            }

            if (max.interstitials > seen)
            {
                interstitialAt.Add(now);
                seen = max.interstitials;
            }

            wasShown = notice.activeSelf;
            lastGameTime = now;
        }

        if (!timerMode || scale == 0f)
        {
            Assert.Empty(shownAt);
            Assert.Equal(0, max.interstitials);
            // With the timer mode off the count still follows game time and is never reset here,
            // reaching about 200 s at scale 1 and 400 s at scale 2. At scale 0 it stays at zero.
            Assert.Equal(scale == 0f ? 0f : (float)lastGameTime, manager.deltaInterstitial, 0.05f);
            return;
        }

        // Game time gained per frame, which is 1/30 s at scale 2, so the allowed lateness grows
        // with the scale.
        float step = Frame * scale;
        Assert.Equal(2, shownAt.Count);
        // The lower bound sits just above 60 because the notice must wait until the interval is
        // exceeded, not merely reached.
        Assert.InRange(shownAt[0], 60 + 1e-6, 60 + step + Eps);
        // The sequence has two waits of half a second: notice to interstitial, then interstitial
        // to hiding.
        Assert.InRange(interstitialAt[0] - shownAt[0], 0.5 - Eps, 0.5 + step + Eps);
        Assert.InRange(hiddenAt[0] - interstitialAt[0], 0.5 - Eps, 0.5 + step + Eps);

        // The count restarted at the frame that started the sequence: the next notice is an interval after it.
        Assert.InRange(shownAt[1] - shownAt[0], 60 - Eps, 60 + step + Eps);
        Assert.Equal(2, max.interstitials);
    }

    [Fact]
    public void ARunningNoticeSequenceStandsStillWhileTimeDoes()
    {
        using var w = new AdWorld();
        var (manager, max, _, notice) = w.Manager();
        manager.SetInterstitialPlayByTimer(5f);
        manager.SetConfig(true, 5f, 0f);
        // The notice comes up just after 5 s, so at 5.1 s the sequence is still in its first
        // half-second wait and no interstitial has been shown.
        w.Run.StepSeconds(5.1f);
        Assert.True(notice.activeSelf);

        Time.timeScale = 0f;
        w.Run.StepSeconds(10f);
        Assert.True(notice.activeSelf);
        Assert.Equal(0, max.interstitials);

        Time.timeScale = 1f;
        // About 0.9 s of the sequence is left, so 1.1 s is enough to finish it, provided the
        // stopped period did not count.
        w.Run.StepSeconds(1.1f);
        Assert.False(notice.activeSelf);
        Assert.Equal(1, max.interstitials);
    }

    [Fact]
    public void TheDefaultInterstitialWaitsForTheOffsetTheFirstTimeOnly()
    {
        using var w = new AdWorld();
        var (manager, max, _, notice) = w.Manager();
        manager.SetConfig(true, 60f, 15f);
        double start = Time.timeAsDouble;
        var starts = new List<double>();
        bool wasShown = false;
        // 9,000 frames are 150 s, enough for the starts expected near 75 s and 135 s.
        for (int i = 0; i < 9_000 && starts.Count < 2; i++)
        {
            w.Run.Step();
            // Asked on every frame, so the recorded start is the first frame on which the manager
            // agrees.
            manager.ShowInterstitialDefault();
            if (notice.activeSelf && !wasShown)
            {
                starts.Add(Time.timeAsDouble - start);
            }

            wasShown = notice.activeSelf;
        }

        Assert.Equal(2, starts.Count);
        // The first start waits for the interval plus the offset, 60 + 15 = 75 s. The offset is
        // zero afterwards, so the second start comes only 60 s later.
        Assert.InRange(starts[0], 75 + 1e-6, 75 + Frame + Eps);
        Assert.InRange(starts[1] - starts[0], 60 - Eps, 60 + Frame + Eps);
        Assert.Equal(0f, manager.InterstitialShowFirstOffset);
        w.Run.StepSeconds(1.1f);
        Assert.Equal(2, max.interstitials);

        // Timer mode or ads off: the default path never starts a sequence.
        manager.deltaInterstitial = 1000f;
        manager.showIntersitialByTimer = true;
        manager.ShouldShowAds = false;
        manager.ShowInterstitialDefault();
        Assert.Equal(0, manager.NoticeSequencesRunning);
    }

    /// <summary>
    /// AdMob is started whenever it is present, even when MAX is selected, while MAX is started
    /// only when selected. IRONSOURCE has no back end of its own here, so a preset controller is
    /// kept; for the other two networks the network decides, and a missing back end leaves none
    /// selected.
    /// </summary>
    public static TheoryData<AdNetwork, string?, bool, bool, string?, int, int> ConfigRows => new()
    {
        // network, preset controller, MAX present, AdMob present -> selected, MAX starts, AdMob starts
        { AdNetwork.MAX, null, true, true, "MAX", 1, 1 },
        { AdNetwork.GOOGLE_ADMOB, null, true, true, "AdMob", 0, 1 },
        { AdNetwork.GOOGLE_ADMOB, "MAX", true, true, "AdMob", 0, 1 },
        { AdNetwork.IRONSOURCE, null, true, true, null, 0, 1 },
        { AdNetwork.IRONSOURCE, "MAX", true, true, "MAX", 1, 1 },
        { AdNetwork.IRONSOURCE, "AdMob", true, true, "AdMob", 0, 1 },
        { AdNetwork.MAX, null, false, true, null, 0, 1 },
        { AdNetwork.GOOGLE_ADMOB, null, true, false, null, 0, 0 },
        { AdNetwork.IRONSOURCE, null, false, false, null, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(ConfigRows))]
    public void SetConfigSelectsAndStartsTheBackEndsAndEveryRequestIsSafeWithoutOne(
        AdNetwork network, string? preset, bool hasMax, bool hasAdMob, string? selected, int maxStarts, int admobStarts)
    {
        using var w = new AdWorld();
        var (manager, max, admob, _) = w.Manager(network);
        // The counting objects stay in the local variables even when the manager is given null, so
        // the start counts can still show that an absent back end was left alone.
        manager.maxMediation = hasMax ? max : null;
        manager.admobMediation = hasAdMob ? admob : null;
        manager.AdController = preset switch { "MAX" => max, "AdMob" => admob, _ => null };

        manager.SetConfig(true, 45f, 5f);

        Assert.True(manager.IsConfigured);
        Assert.Equal((45f, 5f, true), (manager.InterstitialInterval, manager.InterstitialShowFirstOffset, manager.ShouldShowAds));
        // The expected names are those AdWorld gives to the objects holding the back ends.
        Assert.Equal(selected, manager.AdController?.sceneObject.name);
        Assert.Equal((maxStarts, admobStarts), (max.initialized, admob.initialized));

        // Every request reaches the selected back end once, or is answered without one.
        var answers = new List<bool>();
        manager.ShowBanner();
        manager.HideBanner();
        manager.ShowAOA();
        manager.ShowInterstitial();
        manager.ShowReward(answers.Add);
        manager.DisableAllAds();
        int reached = selected is null ? 0 : 1;
        CountingMediation? target = selected switch { "MAX" => max, "AdMob" => admob, _ => null };
        if (target is not null)
        {
            // Two hides are expected although HideBanner is called once, because DisableAllAds
            // also runs. The counting back end has no answer set, so the reward callback is kept
            // and the answer list stays empty.
            Assert.Equal((1, 2, 1, 1, 1), (target.bannersShown, target.bannersHidden, target.appOpens, target.interstitials, target.rewards));
            Assert.NotNull(target.rewardSuccess);
            Assert.Empty(answers);
        }
        else
        {
            Assert.Equal([false], answers);
            // Several requests were made, yet exactly one warning about the missing back end may
            // appear.
            Assert.Single(w.Game.Warnings, m => m.Contains("no ad back end", StringComparison.Ordinal));
        }

        // Summing both counters also catches a request that went to the back end that was not
        // selected.
        Assert.Equal(reached, max.rewards + admob.rewards);
        Assert.Equal(0f, manager.deltaInterstitial);
    }

    /// <summary>
    /// The reward is granted only when a registered switch says ads are removed. A null row
    /// registers no switch, and the request is then refused.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(null, false)]
    public void WithAdsOffBannersAndAppOpenAdsAreSkippedAHideIsPassedOnAndARewardIsAnsweredAtOnce(bool? removeAds, bool answer)
    {
        using var w = new AdWorld();
        var (manager, max, _, _) = w.Manager();
        // The back end would grant a reward if asked, so a false answer must come from the manager
        // itself.
        max.answer = true;
        AdLinkProbe? probe = null;
        if (removeAds is bool remove)
        {
            probe = new SceneObject("Links").AddComponent<AdLinkProbe>();
            probe.removeAds = remove;
            probe.isLoadingOpen = true;
            probe.Register();
        }

        manager.SetConfig(false, 60f, 15f);
        var answers = new List<bool>();
        manager.ShowBanner();
        manager.ShowAOA();
        manager.HideBanner();
        manager.ShowReward(answers.Add);

        Assert.Equal([answer], answers);
        Assert.Equal((0, 0, 1, 0), (max.bannersShown, max.appOpens, max.bannersHidden, max.rewards));
        Assert.False(probe?.isLoadingOpen ?? false, "ads off stops the opening overlay's count");

        // Ads off also stops the timer.
        manager.showIntersitialByTimer = true;
        // 70 s exceeds the 60 s interval, so a running timer would have shown up in both the count
        // and the interstitials.
        w.Run.StepSeconds(70f);
        Assert.Equal(0f, manager.deltaInterstitial);
        Assert.Equal(0, max.interstitials);
    }

    [Fact]
    public void AFailureInsideTheNoticeSequenceOrTheManagerGoingAwayHidesTheNotice()
    {
        using var w = new AdWorld();
        var (manager, max, _, notice) = w.Manager();
        max.interstitialFault = new InvalidOperationException("the ad view broke");
        manager.SetInterstitialPlayByTimer(2f);
        manager.SetConfig(true, 2f, 0f);

        w.Run.StepSeconds(2.2f);
        Assert.True(notice.activeSelf);
        // At 2.8 s in all, an undisturbed sequence would still show the notice until about 3 s. It
        // is hidden already because the interstitial threw at about 2.5 s.
        w.Run.StepSeconds(0.6f);
        Assert.Equal(1, max.interstitials);
        Assert.False(notice.activeSelf);
        Assert.Equal(0, manager.NoticeSequencesRunning);
        Assert.Contains(w.Game.Errors, e => e.Contains("the ad view broke", StringComparison.Ordinal));

        // The next sequence runs as usual; the manager destroyed in its middle takes the notice down with it.
        max.interstitialFault = null;
        // This reaches about 4.6 s. The second notice came up just after 4 s, so its interstitial
        // has been shown but the notice is not yet due to be hidden.
        w.Run.StepSeconds(1.8f);
        Assert.True(notice.activeSelf);
        // The notice is a separate object, not a child of the manager's, so it is hidden only if
        // the manager's going away cleans up after the sequence.
        EngineObject.Destroy(manager.sceneObject);
        w.Run.Step();
        Assert.False(notice.activeSelf);
        Assert.Equal(0, manager.NoticeSequencesRunning);
    }

    [Theory]
    [InlineData(2_100L, "USD")]
    [InlineData(1_234_567L, "EUR")]
    [InlineData(123_456_789_012L, "JPY")]
    public void RevenueRecordsReachAttributionWithTheirSourceAndAmount(long micros, string currency)
    {
        using var w = new AdWorld();
        var (manager, _, _, _) = w.Manager();
        ServiceHub.Attribution.Start(new AttributionConfig("test-app-token", AttributionEnvironment.Sandbox));

        // The MAX path takes a ready amount as a double and is recorded in USD whatever the row's
        // currency; the AdMob path takes micros together with a currency.
        manager.MaxLogAdjustRevenue("unused", new MaxAdInfo("max-inter-unit-0001", "INTER", "Mintegral", "home", micros / 1e6));
        manager.AdmobLogAdjustRevenue(new AdValue(micros, currency), new ResponseInfo(new string('a', 32), "Meta Audience", "admob-native-unit-7"));

        List<JsonElement> records = [.. w.Records("attribution.jsonl").Where(r => r.GetProperty("kind").GetString() == "ad_revenue")];
        Assert.Equal(2, records.Count);
        JsonElement maxRecord = records[0];
        Assert.Equal("applovin_max_sdk", maxRecord.GetProperty("source").GetString());
        Assert.Equal(micros / 1e6, maxRecord.GetProperty("revenue").GetDouble());
        Assert.Equal(("USD", "Mintegral", "home"), (maxRecord.GetProperty("currency").GetString(), maxRecord.GetProperty("network").GetString(), maxRecord.GetProperty("placement").GetString()));
        Assert.Equal(Secret.Mask("max-inter-unit-0001"), maxRecord.GetProperty("unit").GetString());

        JsonElement admobRecord = records[1];
        // Repeats the single-precision conversion, since the amounts are compared exactly. For
        // 123,456,789,012 micros it gives 123456.7890625, not 123456.789012.
        double single = (double)((float)micros / 1_000_000f);
        Assert.Equal("admob_sdk", admobRecord.GetProperty("source").GetString());
        Assert.Equal(single, admobRecord.GetProperty("revenue").GetDouble());
        Assert.Equal((currency, "Meta Audience"), (admobRecord.GetProperty("currency").GetString(), admobRecord.GetProperty("network").GetString()));
        // AdMob records must leave out both properties, whereas the MAX record carries a placement
        // and a masked unit.
        Assert.False(admobRecord.TryGetProperty("unit", out _) || admobRecord.TryGetProperty("placement", out _));
        Assert.Equal(1.234567, AdManager.MicrosToAmount(1_234_567L), 6);
    }
}
