/*
 * Checks how interstitial, rewarded and banner ads load, show, pay and close, and how the consent
 * form is answered, in a ServiceWorld whose clock and frames the test moves itself. The usual path
 * is Started, which turns on main-thread events and initializes the SDK, then Load, then Show,
 * with runner steps in between so that views and events can arrive. Scripts in the settings and
 * ServiceHub.AdTests.Next decide whether an ad fills or fails. The seen lists keep events in
 * order, so comparing them also catches extra, missing or misplaced ones. ServiceHub is reached
 * statically, so each test creates its world before touching it.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Services;

namespace Services.Tests;

public sealed class AdMobTests
{
    /// <summary>
    /// The ids come from default settings, so they match a test's world only while that world keeps
    /// the default unit ids. The tests script the interstitial through Units[1] and the rewarded ad
    /// through Units[2].
    /// </summary>
    private static readonly string Inter = new AdMobSettings().UnitId(AdFormat.Interstitial)!;
    private static readonly string Rewarded = new AdMobSettings().UnitId(AdFormat.Rewarded)!;

    [Fact]
    public void AnInterstitialLoadsShowsOverTheGameAndClosesOnTheMainThread()
    {
        using var world = new ServiceWorld();
        AdMobSdk sdk = Started(world);
        var seen = new List<string>();
        InterstitialAd? ad = null;
        sdk.LoadInterstitial(Inter, new AdRequest(), (a, e) =>
        {
            Assert.True(MainThread.IsMainThread);
            seen.Add(e is null ? "loaded" : "failed");
            ad = a;
        });
        // Pins the load delay: nothing may arrive at 599, and the callback must have come at 600.
        world.Pass(599);
        Assert.Empty(seen);
        world.Pass(1);
        Assert.Equal(["loaded"], seen);
        Assert.True(ad!.CanShowAd());

        ad.Opened += () => seen.Add("opened " + MainThread.IsMainThread);
        ad.ImpressionRecorded += () => seen.Add("impression");
        ad.Paid += v => seen.Add("paid " + v.ValueMicros + " " + v.CurrencyCode);
        ad.Closed += () => seen.Add("closed " + MainThread.IsMainThread);
        ad.Clicked += () => seen.Add("clicked");
        ad.Show();
        world.Runner.Step();
        FullScreenAdView view = Assert.IsType<FullScreenAdView>(FullScreenAdView.Current);
        Assert.True(view.CanClose);
        // An ad is used up as soon as it is on screen, not only once it closes.
        Assert.False(ad.CanShowAd());

        // The overlay takes every touch: the game's world and panels get none while it is up.
        Assert.True(InputModule.Current.PointOverGui(new Vector2(20f, 20f)));
        view.ClickCreative();
        world.Runner.Step();
        view.Close();
        world.Runner.Step(2);
        Assert.Null(FullScreenAdView.Current);
        Assert.False(InputModule.Current.PointOverGui(new Vector2(20f, 20f)));
        Assert.Equal(["loaded", "opened True", "impression", "paid 9500 USD", "clicked", "closed True"], seen);
    }

    /// <summary>
    /// Each code stands for one load in a row, with -1 for a load that filled. "fail 2, fill"
    /// therefore gives two errors and then keeps filling. The tester's Fail is spent by the first
    /// load, so the second fills, but Grant is not: both loads fill although the script says
    /// "fail".
    /// </summary>
    public static TheoryData<string, Action<ServiceWorld>, int[]> LoadFailures => new()
    {
        { "scripted: fail twice, then fill", w => w.Settings.AdMob.Units[1].Load = "fail 2, fill", [AdError.NoFill, AdError.NoFill, -1, -1] },
        { "network cut", w => ServiceHub.Network.InternetReachable = false, [AdError.NetworkError, AdError.NetworkError] },
        { "tester fails the next ad", w => ServiceHub.AdTests.Next = NextAdOutcome.Fail, [AdError.NoFill, -1] },
        { "tester grants the next ad over a failing script", w => { w.Settings.AdMob.Units[1].Load = "fail"; ServiceHub.AdTests.Next = NextAdOutcome.Grant; }, [-1, -1] },
    };

    [Theory]
    [MemberData(nameof(LoadFailures))]
    public void LoadsFailAsTheSettingsAndTheTesterSay(string name, Action<ServiceWorld> arrange, int[] codes)
    {
        using var world = new ServiceWorld();
        AdMobSdk sdk = Started(world);
        // Arranged only after the start, so the start runs undisturbed and the loads must pick up
        // settings, network state and tester choice as they are by then.
        arrange(world);
        var got = new List<int>();
        for (int i = 0; i < codes.Length; i++)
        {
            // The loads run one at a time, each given time to answer before the next, so the codes
            // line up with their loads.
            sdk.LoadInterstitial(Inter, new AdRequest(), (a, e) => got.Add(e?.Code ?? -1));
            world.Pass(1000);
        }

        Assert.True(codes.SequenceEqual(got), name + ": " + string.Join(",", got));
    }

    [Fact]
    public void LoadsBeforeTheStartFailAndUnknownUnitsBehaveAsTheirFormatWithOneWarning()
    {
        using var world = new ServiceWorld();
        AdMobSdk sdk = ServiceHub.AdMob;
        sdk.RaiseAdEventsOnMainThread = true;
        AdError? early = null;
        sdk.LoadRewarded(Rewarded, new AdRequest(), (a, e) => early = e);
        // No time has to pass for this error: a load before the start is refused without the usual
        // delay.
        world.Pass(0);
        Assert.Equal(AdError.InvalidRequest, early!.Code);

        Started(world);
        RewardedAd? ad = null;
        // The id is in no settings entry, yet the rewarded loader still delivers a rewarded ad.
        // The second load is there to show that the warning is not repeated, and the message must
        // not give the id away.
        sdk.LoadRewarded("ca-app-pub-0000/not-in-the-file", new AdRequest(), (a, e) => ad = a);
        sdk.LoadRewarded("ca-app-pub-0000/not-in-the-file", new AdRequest(), (a, e) => { });
        world.Pass(1000);
        Assert.NotNull(ad);
        LogEntry warning = Assert.Single(world.Logs.Warnings);
        Assert.DoesNotContain("ca-app-pub-0000/not-in-the-file", warning.Message);
    }

    /// <summary>
    /// Both rows fail the first show and let later ones through: one by the script "fail, show",
    /// the other by the tester's choice over a script that would show.
    /// </summary>
    [Theory]
    [InlineData("scripted", "fail, show")]
    [InlineData("tester", "show")]
    public void AShowThatFailsRaisesFailedToOpenAndPutsNothingOnScreen(string how, string script)
    {
        using var world = new ServiceWorld(s => s.AdMob.Units[1].Show = script);
        AdMobSdk sdk = Started(world);
        InterstitialAd ad = Load<InterstitialAd>(world, (id, done) => sdk.LoadInterstitial(id, new AdRequest(), done), Inter);
        var seen = new List<string>();
        ad.FailedToOpen += e => seen.Add("failed " + e.Code);
        ad.Opened += () => seen.Add("opened");
        // Set after the ad has loaded, because a load would use up the Fail itself.
        if (how == "tester")
        {
            ServiceHub.AdTests.Next = NextAdOutcome.Fail;
        }

        ad.Show();
        world.Runner.Step();
        Assert.Null(FullScreenAdView.Current);
        Assert.Equal(["failed " + AdError.InternalError], seen);

        // A used ad cannot be shown again; the next one shows.
        ad.Show();
        world.Runner.Step();
        Assert.Equal("failed " + AdError.AdNotReady, seen[^1]);
        // This ad stays open on purpose, so that the third one below loads normally but finds the
        // screen taken when it is shown.
        InterstitialAd next = Load<InterstitialAd>(world, (id, done) => sdk.LoadInterstitial(id, new AdRequest(), done), Inter);
        next.Show();
        world.Runner.Step();
        Assert.NotNull(FullScreenAdView.Current);

        // Only one full-window ad at a time.
        InterstitialAd third = Load<InterstitialAd>(world, (id, done) => sdk.LoadInterstitial(id, new AdRequest(), done), Inter);
        AdError? busy = null;
        third.FailedToOpen += e => busy = e;
        third.Show();
        world.Runner.Step();
        Assert.Equal(AdError.InvalidRequest, busy!.Code);
    }

    /// <summary>
    /// Closing at 3 of 5 seconds earns nothing, and 5.1 is just past the end. A countdown of 0
    /// still grants, within the first moments on screen.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, false)]
    [InlineData(5f, 5.1f, true)]
    [InlineData(0f, 0.05f, true)]
    public void ARewardedAdGrantsOnlyWhenItsCountdownEnds(float countdown, float watched, bool granted)
    {
        using var world = new ServiceWorld(s => s.AdMob.Units[2].CountdownSeconds = countdown);
        AdMobSdk sdk = Started(world);
        RewardedAd ad = Load<RewardedAd>(world, (id, done) => sdk.LoadRewarded(id, new AdRequest(), done), Rewarded);
        var seen = new List<string>();
        ad.Closed += () => seen.Add("closed");
        ad.Show(r => seen.Add("reward " + r.Amount));
        world.Runner.Step();
        FullScreenAdView view = FullScreenAdView.Current!;
        Assert.True(view.CanClose, "a rewarded ad may be closed early");
        world.Runner.StepSeconds(watched);
        // Earned is checked before the close, so it must come from the countdown and not from
        // closing; afterwards the reward has to stand before the closed event.
        Assert.Equal(granted, view.Earned);
        view.Close();
        world.Runner.Step();
        Assert.Equal(granted ? ["reward 1", "closed"] : ["closed"], seen);
    }

    [Fact]
    public void TheTestersGrantCompletesTheNextRewardedAdAtOnce()
    {
        using var world = new ServiceWorld();
        AdMobSdk sdk = Started(world);
        RewardedAd ad = Load<RewardedAd>(world, (id, done) => sdk.LoadRewarded(id, new AdRequest(), done), Rewarded);
        var seen = new List<string>();
        ad.Closed += () => seen.Add("closed");
        ServiceHub.AdTests.Next = NextAdOutcome.Grant;
        ad.Show(r => seen.Add("reward"));
        // The test closes nothing itself: within these frames the reward and the closed event
        // arrive and no view is left. The choice is then back to AsScripted, so one grant serves
        // one show.
        world.Runner.Step(3);
        Assert.Null(FullScreenAdView.Current);
        Assert.Equal(["reward", "closed"], seen);
        Assert.Equal(NextAdOutcome.AsScripted, ServiceHub.AdTests.Next);
    }

    [Fact]
    public void UntilTheGameAsksForTheMainThreadEventsComeOnWorkers()
    {
        using var world = new ServiceWorld();
        // Started is not used here, because it would switch the events to the main thread.
        AdMobSdk sdk = ServiceHub.AdMob;
        var threads = new ConcurrentQueue<bool>();
        int started = 0;
        sdk.Initialize(_ =>
        {
            // The result is queued before the counter goes up, so once the wait below sees 1 the
            // entry is there. Callbacks run on other threads, hence the concurrent queue and the
            // interlocked counter.
            threads.Enqueue(Thread.CurrentThread.IsThreadPoolThread && !MainThread.IsMainThread);
            Interlocked.Increment(ref started);
        });
        world.Clock.Advance(TimeSpan.FromSeconds(1));
        world.Until(() => Volatile.Read(ref started) == 1, "the start");
        int loaded = 0;
        sdk.LoadInterstitial(Inter, new AdRequest(), (a, e) =>
        {
            threads.Enqueue(Thread.CurrentThread.IsThreadPoolThread && !MainThread.IsMainThread);
            Interlocked.Increment(ref loaded);
        });
        world.Clock.Advance(TimeSpan.FromSeconds(1));
        world.Until(() => Volatile.Read(ref loaded) == 1, "the load");
        Assert.Equal([true, true], threads);
    }

    [Fact]
    public void ABannerShowsAtTheTopOnceLoadedHidesAndPaysOncePerLoad()
    {
        using var world = new ServiceWorld();
        AdMobSdk sdk = Started(world);
        BannerView banner = sdk.CreateBanner(new AdMobSettings().UnitId(AdFormat.Banner)!, AdSize.LandscapeAnchoredAdaptive(1280f), AdPosition.Top);
        var seen = new List<string>();
        banner.Loaded += r => seen.Add("loaded");
        banner.Paid += v => seen.Add("paid " + v.ValueMicros);
        banner.Clicked += () => seen.Add("clicked");
        var request = new AdRequest();
        request.Extras["collapsible"] = "bottom";
        banner.LoadAd(request);
        world.Pass(1000, 2);
        Assert.True(banner.IsVisible);
        Rect strip = banner.StripView!.Strip!.GetScreenRect();
        // Screen points count from the bottom, so yMax = 720 with x = 0 and a width of 1280 puts
        // the strip along the top edge of a 1280 by 720 window.
        Assert.Equal((0f, 720f, 1280f), (strip.x, strip.yMax, strip.width));
        Assert.InRange(strip.height, 50f, 90f);
        Assert.Equal("bottom", banner.LastRequest!.Extras["collapsible"]);

        banner.Hide();
        world.Runner.Step();
        Assert.False(banner.IsVisible);
        // Showing the banner again is not a new load, so the list below must hold a single "paid
        // 800".
        banner.Show();
        banner.StripView.Click();
        world.Runner.Step();
        Assert.Equal(["loaded", "paid 800", "clicked"], seen);
    }

    /// <summary>
    /// The rows cover a form that is answered, no form needed, a failed update and a failed form. A
    /// failed update leaves the status Unknown, while a failed form leaves it Required, since
    /// nobody has answered yet.
    /// </summary>
    [Theory]
    [InlineData(true, null, null, "form", ConsentStatus.Obtained)]
    [InlineData(false, null, null, "none", ConsentStatus.NotRequired)]
    [InlineData(true, "server down", null, "update error", ConsentStatus.Unknown)]
    [InlineData(true, null, "form broken", "form error", ConsentStatus.Required)]
    public void TheConsentStepAsksWhenRequiredAndFailsOnDemand(bool required, string? updateError, string? formError, string expected, ConsentStatus status)
    {
        using var world = new ServiceWorld(s => s.AdMob.Consent = new ConsentSettings { Required = required, UpdateError = updateError, FormError = formError });
        AdMobSdk sdk = Started(world);
        var seen = new List<string>();
        sdk.Consent.Update(e =>
        {
            if (e is not null)
            {
                seen.Add("update error");
                return;
            }

            sdk.Consent.LoadAndShowConsentFormIfRequired(f => seen.Add(f is null ? "answered" : "form error"));
        });
        world.Pass(200, 3);
        ConsentFormView? form = ConsentFormView.Current;
        Assert.Equal(expected == "form", form is not null);
        // Declining still ends in Obtained: the status says that the question was answered, and
        // Choice holds what the answer was.
        form?.Decline();
        world.Runner.Step(2);
        // With or without a form, the callback gets no error, so "form" and "none" both expect
        // "answered"; the error rows expect their own name.
        string[] want = expected switch
        {
            "form" or "none" => ["answered"],
            _ => [expected],
        };
        Assert.Equal(want, seen);
        Assert.Equal(status, sdk.Consent.Status);
        Assert.Equal(expected == "form" ? ConsentChoice.Declined : ConsentChoice.None, sdk.Consent.Choice);
        Assert.Null(ConsentFormView.Current);
    }

    /// <summary>
    /// Brings the SDK to its initialized state for a test. The event flag is set before Initialize
    /// so that its callback already runs on the main thread, where a plain local can take the
    /// result. The asserts stop a test here if the start did not finish in the time passed.
    /// </summary>
    internal static AdMobSdk Started(ServiceWorld world)
    {
        AdMobSdk sdk = ServiceHub.AdMob;
        sdk.RaiseAdEventsOnMainThread = true;
        IReadOnlyList<AdapterStatus>? status = null;
        sdk.Initialize(s => status = s);
        world.Pass(1000);
        Assert.NotNull(status);
        Assert.True(sdk.IsInitialized);
        return sdk;
    }

    /// <summary>
    /// Loads one ad and returns it, for any format whose load method fits the delegate. It needs
    /// Started first, since a load before the start fails. A failed or late load leaves null, which
    /// IsType rejects, so the test stops here without showing the error.
    /// </summary>
    internal static T Load<T>(ServiceWorld world, Action<string, Action<T?, AdError?>> load, string unit)
        where T : class
    {
        T? ad = null;
        load(unit, (a, e) => ad = a);
        world.Pass(1000);
        return Assert.IsType<T>(ad);
    }
}
