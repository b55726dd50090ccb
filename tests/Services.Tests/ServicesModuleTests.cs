/*
 * Drives the installed services module frame by frame and checks what reaches the pause and
 * app-state listeners, the debug overlay and the services behind ServiceHub. Each test builds a
 * ServiceWorld first, then sets a scripted input source where it needs focus or keys, and only
 * then installs the module. Nothing is read straight after an input change: the world's runner is
 * stepped first, because the module reacts as frames pass.
 */
using Engine.Core;
using Engine.Input;
using Services;

namespace Services.Tests;

public sealed class ServicesModuleTests
{
    [Fact]
    public void FocusChangesBecomePauseAndAppStateNoticesButOurAdsRaiseNone()
    {
        using var world = new ServiceWorld();
        var input = new ScriptedInputSource();
        InputModule.Current.Source = input;
        ServicesModule module = ServicesModule.Install();
        // A second Install has to return the instance already in place. The exact list of notices
        // further down would also show a second listener at work.
        Assert.Same(module, ServicesModule.Install());
        var seen = new List<string>();
        void OnPause(bool p) => seen.Add(p ? "paused" : "resumed");
        // The event is static, so the handler would outlive this test's world; the finally block
        // removes it even when an assertion fails.
        Application.pauseChanged += OnPause;
        try
        {
            ServiceHub.AdMob.AppStateChanged += s => seen.Add(s.ToString());
            world.Runner.Step(2);

            // A full-window ad comes and goes without any lifecycle notice.
            AdMobSdk sdk = AdMobTests.Started(world);
            InterstitialAd ad = AdMobTests.Load<InterstitialAd>(world, (id, done) => sdk.LoadInterstitial(id, new AdRequest(), done), world.Settings.AdMob.UnitId(AdFormat.Interstitial)!);
            ad.Show();
            world.Runner.Step(2);
            FullScreenAdView.Current!.Close();
            world.Runner.Step(2);
            Assert.Empty(seen);

            input.Focused = false;
            world.Runner.Step(2);
            input.Focused = true;
            world.Runner.Step();
            // The comparison is ordered: at each change the pause notice comes before the
            // app-state one. Each appears once, although two frames ran without the focus.
            Assert.Equal(["paused", "Background", "resumed", "Foreground"], seen);
            Assert.False(module.InBackground);
        }
        finally
        {
            Application.pauseChanged -= OnPause;
        }
    }

    [Fact]
    public void AWindowThatNeverHadTheFocusIsNotInTheBackground()
    {
        using var world = new ServiceWorld();
        var input = new ScriptedInputSource { Focused = false };
        InputModule.Current.Source = input;
        ServicesModule module = ServicesModule.Install();
        world.Runner.Step(3);
        input.Focused = true;
        world.Runner.Step(2);
        // Read after the focus has arrived, so it shows that an unfocused start leaves no
        // background state behind.
        Assert.False(module.InBackground);
        input.Focused = false;
        world.Runner.Step();
        Assert.True(module.InBackground);
    }

    [Fact]
    public void TheDebugOverlayShowsTheServicesAndItsKeysActOnThem()
    {
        using var world = new ServiceWorld();
        var input = new ScriptedInputSource();
        InputModule.Current.Source = input;
        ServicesModule module = ServicesModule.Install();
        // Press and release get a frame each, so a second tap of the same key counts as a new
        // press. The debug key relies on this: its first tap opens the overlay and its last one
        // closes it.
        void Tap(Key key)
        {
            input.PressKey(key);
            world.Runner.Step();
            input.ReleaseKey(key);
            world.Runner.Step();
        }

        Tap(ServicesModule.DebugKey);
        DebugOverlayView overlay = Assert.IsType<DebugOverlayView>(DebugOverlayView.Current);
        Assert.Contains("Network: online", overlay.Text);

        Tap(Key.N);
        Tap(Key.G);
        Tap(Key.B);
        world.Runner.StepSeconds(0.5f);
        // The three taps together leave the network cut, the next test ad set to grant and the app
        // in the background.
        Assert.False(ServiceHub.Network.InternetReachable);
        Assert.Equal(NextAdOutcome.Grant, ServiceHub.AdTests.Next);
        Assert.True(module.InBackground);
        Assert.Contains("Network: CUT", overlay.Text);
        Assert.Contains("App: background", overlay.Text);

        // Pushing with nobody listening puts the values on the server for the next fetch.
        Tap(Key.U);
        // The key taps above cut the network, so it is restored before the fetch.
        ServiceHub.Network.InternetReachable = true;
        Task fetch = ServiceHub.RemoteConfig.FetchAsync(TimeSpan.Zero);
        // The fetch is started before the clock moves, so that this second falls within it. The
        // value is read only after activation.
        world.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(ServiceWorld.Ends(fetch));
        Assert.True(world.Await(ServiceHub.RemoteConfig.ActivateAsync()));
        Assert.Equal("1", ServiceHub.RemoteConfig.GetValue("tutorialConfig").StringValue);

        // The ids in the overlay are masked.
        ServiceHub.AdMob.RaiseAdEventsOnMainThread = true;
        ServiceHub.AdMob.Initialize(_ => { });
        world.Pass(1000);
        ServiceHub.AdMob.LoadInterstitial(world.Settings.AdMob.UnitId(AdFormat.Interstitial)!, new AdRequest(), (_, _) => { });
        world.Pass(1000);
        world.Runner.StepSeconds(0.5f);
        // Only the last four characters of the unit id may appear; the next assertion rules out
        // the whole id.
        Assert.Contains("…3712: ready", overlay.Text);
        Assert.DoesNotContain(world.Settings.AdMob.UnitId(AdFormat.Interstitial)!, overlay.Text);

        Tap(ServicesModule.DebugKey);
        Assert.Null(DebugOverlayView.Current);
    }

    [Fact]
    public void TheSecondSdksMediationDebuggerOpensTheOverlay()
    {
        using var world = new ServiceWorld();
        ServicesModule.Install();
        world.Runner.Step();
        ServiceHub.Max.ShowMediationDebugger();
        // The overlay is looked for two frames later, so it need not open within the call itself.
        world.Runner.Step(2);
        Assert.NotNull(DebugOverlayView.Current);
    }
}
