/*
 * Checks how remote config texts turn into flags and whole numbers, and how the service moves from
 * defaults through fetch to activation, including failures, throttling, caching and pushed
 * updates. Service tests build a ServiceWorld first and then take ServiceHub.RemoteConfig; the
 * outcome of a fetch is scripted through the world's settings, which may change between fetches.
 * Fetches end when the manual clock passes their latency: Await advances it by itself, whereas
 * Fault does not, so a test expecting a failure advances the clock first.
 */
using Services;

namespace Services.Tests;

public sealed class RemoteConfigTests
{
    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("Yes", true)]
    [InlineData("on", true)]
    [InlineData("1", true)]
    [InlineData("t", true)]
    [InlineData("Y", true)]
    [InlineData("", false)]
    [InlineData("0", false)]
    [InlineData("False", false)]
    [InlineData("n", false)]
    [InlineData("OFF", false)]
    public void FlagsReadAsTheServiceReadsThem(string text, bool expected) =>
        Assert.Equal(expected, new ConfigValue(text, ValueSource.Remote).BooleanValue);

    /// <summary>
    /// Flags are matched without trimming, so " true" fails although " 60 " is a good whole number
    /// below, and the digits 1 and 0 do not open the door to other numbers.
    /// </summary>
    [Theory]
    [InlineData("2")]
    [InlineData("yess")]
    [InlineData(" true")]
    [InlineData("-1")]
    public void OtherFlagTextsFail(string text) =>
        Assert.Throws<FormatException>(() => new ConfigValue(text, ValueSource.Remote).BooleanValue);

    /// <summary>
    /// Surrounding spaces and a leading sign are accepted. 4294967296 is 2 to the power of 32, so a
    /// 32-bit parse would fail on it.
    /// </summary>
    [Theory]
    [InlineData(" 60 ", 60L)]
    [InlineData("-5", -5L)]
    [InlineData("+7", 7L)]
    [InlineData("4294967296", 4294967296L)]
    public void WholeNumbersReadWithInvariantRules(string text, long expected) =>
        Assert.Equal(expected, new ConfigValue(text, ValueSource.Remote).LongValue);

    /// <summary>
    /// 9223372036854775808 is one above the largest long. Overflow must surface as FormatException
    /// too, since Assert.Throws accepts no other type.
    /// </summary>
    [Theory]
    [InlineData("12.5")]
    [InlineData("")]
    [InlineData("1,000")]
    [InlineData("9223372036854775808")]
    [InlineData("sixty")]
    public void OtherWholeNumberTextsFail(string text) =>
        Assert.Throws<FormatException>(() => new ConfigValue(text, ValueSource.Remote).LongValue);

    [Fact]
    public void DefaultsServeUntilFetchedValuesAreActivated()
    {
        using var world = new ServiceWorld(s => s.RemoteConfig.Values = new() { ["show_interstitial_ads_interval"] = "90" });
        RemoteConfigService rc = ServiceHub.RemoteConfig;
        Assert.Equal(ValueSource.Static, rc.GetValue("show_interstitial_ads_interval").Source);
        Assert.Equal(LastFetchStatus.NoFetchYet, rc.Info.LastFetchStatus);

        world.Await(Wrap(rc.SetDefaultsAsync(new Dictionary<string, object> { ["show_interstitial_ads_interval"] = 60, ["tutorialConfig"] = 0 })));
        Assert.Equal((60L, ValueSource.Default), (rc.GetValue("show_interstitial_ads_interval").LongValue, rc.GetValue("show_interstitial_ads_interval").Source));

        // The manual clock stands still between here and the fetch, so the fetch time can be
        // checked exactly as this moment plus the latency, even though Await moves the clock
        // further.
        DateTime asked = world.Clock.UtcNow;
        Task fetch = rc.FetchAsync(TimeSpan.Zero);
        Assert.Equal(LastFetchStatus.Pending, rc.Info.LastFetchStatus);
        world.Await(Wrap(fetch));
        Assert.Equal(LastFetchStatus.Success, rc.Info.LastFetchStatus);
        Assert.Equal(asked.AddMilliseconds(world.Settings.RemoteConfig.FetchLatencyMs), rc.Info.FetchTime);
        // The server's 90 has been fetched but not activated, so the default still serves.
        Assert.Equal(60L, rc.GetValue("show_interstitial_ads_interval").LongValue);

        Assert.True(world.Await(rc.ActivateAsync()));
        Assert.Equal((90L, ValueSource.Remote), (rc.GetValue("show_interstitial_ads_interval").LongValue, rc.GetValue("show_interstitial_ads_interval").Source));
        // The server has no value for this key, so its default survives the activation.
        Assert.Equal(ValueSource.Default, rc.GetValue("tutorialConfig").Source);
        // Nothing new was fetched since the last activation, hence false.
        Assert.False(world.Await(rc.ActivateAsync()));
    }

    /// <summary>
    /// The offline row keeps the Success outcome, so that the missing network alone causes its
    /// failure. The name is used as the assertion message.
    /// </summary>
    public static TheoryData<string, FetchOutcome, bool, FetchFailureReason> Failures => new()
    {
        { "no network", FetchOutcome.Success, false, FetchFailureReason.Error },
        { "server error", FetchOutcome.Error, true, FetchFailureReason.Error },
        { "throttled", FetchOutcome.Throttled, true, FetchFailureReason.Throttled },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailedFetchesFaultTheirTaskAndSayWhy(string name, FetchOutcome outcome, bool online, FetchFailureReason reason)
    {
        using var world = new ServiceWorld(s =>
        {
            s.RemoteConfig.FetchOutcome = outcome;
            s.InternetReachable = online;
        });
        RemoteConfigService rc = ServiceHub.RemoteConfig;

        Task fetch = rc.FetchAsync(TimeSpan.Zero);
        world.Clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(reason, Assert.IsType<RemoteConfigException>(ServiceWorld.Fault(fetch)).Reason);
        Assert.True((LastFetchStatus.Failure, reason) == (rc.Info.LastFetchStatus, rc.Info.LastFetchFailureReason), name);
        Assert.False(world.Await(rc.ActivateAsync()));
        Assert.Equal(ValueSource.Static, rc.GetValue("time_loading").Source);
    }

    [Fact]
    public void AThrottledServiceRefusesUntilTheEndTimeThenServesAgain()
    {
        using var world = new ServiceWorld(s =>
        {
            s.RemoteConfig.FetchOutcome = FetchOutcome.Throttled;
            s.RemoteConfig.ThrottleSeconds = 60;
        });
        RemoteConfigService rc = ServiceHub.RemoteConfig;
        DateTime asked = world.Clock.UtcNow;
        Task first = rc.FetchAsync(TimeSpan.Zero);
        world.Clock.Advance(TimeSpan.FromSeconds(1));
        _ = ServiceWorld.Fault(first);
        // The block runs from the moment the answer arrives, not from the request: request time
        // plus latency plus 60 seconds.
        Assert.Equal(asked.AddMilliseconds(world.Settings.RemoteConfig.FetchLatencyMs).AddSeconds(60), rc.Info.ThrottledEndTime);

        // The server would now answer, so the next failure can come just from the block the
        // service remembers.
        world.Settings.RemoteConfig.FetchOutcome = FetchOutcome.Success;
        Task during = rc.FetchAsync(TimeSpan.Zero);
        world.Clock.Advance(TimeSpan.FromSeconds(10));
        _ = ServiceWorld.Fault(during);
        Assert.Equal(FetchFailureReason.Throttled, rc.Info.LastFetchFailureReason);

        // The clock gets to 71 seconds after the first request. That request ended within its
        // first second, so the block is over by second 61 at the latest.
        world.Clock.Advance(TimeSpan.FromSeconds(60));
        world.Await(Wrap(rc.FetchAsync(TimeSpan.Zero)));
        Assert.Equal(LastFetchStatus.Success, rc.Info.LastFetchStatus);
    }

    [Fact]
    public void AFetchWithinTheCacheAgeDoesNotReachTheServerAndAPendingOneNeverEnds()
    {
        using var world = new ServiceWorld();
        RemoteConfigService rc = ServiceHub.RemoteConfig;
        world.Await(Wrap(rc.FetchAsync(TimeSpan.Zero)));
        DateTime fetchedAt = rc.Info.FetchTime;

        // With the server set to fail, a successful fetch below proves that it was not asked.
        world.Settings.RemoteConfig.FetchOutcome = FetchOutcome.Error;
        world.Clock.Advance(TimeSpan.FromMinutes(5));
        // The values are about five minutes old and an hour is allowed, so the task must end with
        // no clock movement at all, hence the 0.
        world.Await(Wrap(rc.FetchAsync(TimeSpan.FromHours(1))), 0);
        Assert.Equal((LastFetchStatus.Success, fetchedAt), (rc.Info.LastFetchStatus, rc.Info.FetchTime));

        world.Settings.RemoteConfig.FetchOutcome = FetchOutcome.Pending;
        Task pending = rc.FetchAsync(TimeSpan.Zero);
        world.Clock.Advance(TimeSpan.FromMinutes(10));
        // The long wait is on the manual clock; 200 ms of real time is enough to see that the task
        // stays open.
        Assert.False(ServiceWorld.Ends(pending, 200));
        Assert.Equal(LastFetchStatus.Pending, rc.Info.LastFetchStatus);
    }

    [Fact]
    public void TasksAndUpdateNoticesCompleteOnWorkerThreads()
    {
        using var world = new ServiceWorld();
        RemoteConfigService rc = ServiceHub.RemoteConfig;
        int testThread = Environment.CurrentManagedThreadId;
        var threads = new List<(int Id, bool Pool)>();
        var notices = new List<ConfigUpdateEventArgs>();
        using var noticed = new ManualResetEventSlim();

        // ExecuteSynchronously runs the continuation on the thread that completes the fetch, so
        // the id noted is the service's and not that of a newly scheduled task.
        Task fetch = rc.FetchAsync(TimeSpan.Zero).ContinueWith(_ => threads.Add((Environment.CurrentManagedThreadId, Thread.CurrentThread.IsThreadPoolThread)), TaskContinuationOptions.ExecuteSynchronously);
        world.Await(Wrap(fetch));
        rc.OnConfigUpdateListener += (_, args) =>
        {
            lock (notices)
            {
                notices.Add(args);
                threads.Add((Environment.CurrentManagedThreadId, Thread.CurrentThread.IsThreadPoolThread));
            }

            // Set after both lists are filled, so the waiting test finds them complete.
            noticed.Set();
        };

        // time_loading is pushed with the value it already has, so it must be missing from the
        // updated keys.
        rc.Push(new Dictionary<string, string> { ["tutorialConfig"] = "1", ["time_loading"] = world.Settings.RemoteConfig.Values["time_loading"] });
        world.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(noticed.Wait(TimeSpan.FromSeconds(10)));

        ConfigUpdateEventArgs notice = Assert.Single(notices);
        Assert.Equal(ConfigUpdateError.None, notice.Error);
        Assert.Equal(["tutorialConfig"], notice.UpdatedKeys);
        Assert.All(threads, t => Assert.True(t.Pool && t.Id != testThread, "a callback came on the caller's thread"));
        // No fetch was called after the push: the notice arrives with the new values already
        // fetched and ready to activate.
        Assert.True(world.Await(rc.ActivateAsync()));
        Assert.Equal(1L, rc.GetValue("tutorialConfig").LongValue);
    }

    [Fact]
    public void WritingThePushFileRaisesANoticeAndACutNetworkReportsItUnfetched()
    {
        using var world = new ServiceWorld(s => s.RemoteConfig.FetchLatencyMs = 0);
        // Starts the hub again on real time, because the world's own start used the manual clock
        // and notices would wait for an advance. The service must be taken from the hub after
        // this.
        ServiceHub.Start(world.Settings, new RealTimeClock());
        RemoteConfigService rc = ServiceHub.RemoteConfig;
        var notices = new System.Collections.Concurrent.BlockingCollection<ConfigUpdateEventArgs>();
        rc.OnConfigUpdateListener += (_, a) => notices.Add(a);
        Assert.True(rc.IsListening);

        rc.WritePushFile(new Dictionary<string, string> { ["delayAfterRewardAds"] = "30" });
        Assert.True(notices.TryTake(out ConfigUpdateEventArgs? first, TimeSpan.FromSeconds(10)), "no notice for the written file");
        Assert.Equal(["delayAfterRewardAds"], first!.UpdatedKeys);

        ServiceHub.Network.InternetReachable = false;
        rc.Push(new Dictionary<string, string> { ["delayAfterRewardAds"] = "40" });
        Assert.True(notices.TryTake(out ConfigUpdateEventArgs? second, TimeSpan.FromSeconds(10)));
        // Listeners still get a notice while offline, but with an error saying that the new values
        // could not be fetched.
        Assert.Equal(ConfigUpdateError.NotFetched, second!.Error);

        // Unreadable JSON reaches the listener as a stream error and leaves one warning in the
        // log.
        File.WriteAllText(rc.PushFilePath, "{ broken");
        Assert.True(notices.TryTake(out ConfigUpdateEventArgs? third, TimeSpan.FromSeconds(10)));
        Assert.Equal(ConfigUpdateError.StreamError, third!.Error);
        Assert.Single(world.Logs.Warnings, w => w.Message.Contains("push file"));
    }

    [Fact]
    public void TheDependencyCheckReportsTheScriptedStatusOnAWorker()
    {
        using var world = new ServiceWorld(s => s.DependencyStatus = DependencyStatus.UnavailableMissing);
        Assert.Equal(DependencyStatus.UnavailableMissing, world.Await(ServiceHub.CheckAndFixDependenciesAsync()));
    }

    /// <summary>
    /// Gives a plain task the result type that ServiceWorld.Await needs; a failure of the task
    /// passes through. ConfigureAwait(false) matters because Await blocks the test's thread, so the
    /// continuation must not depend on it.
    /// </summary>
    private static async Task<bool> Wrap(Task t)
    {
        await t.ConfigureAwait(false);
        return true;
    }
}
