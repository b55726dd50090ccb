/*
 * Checks the way from start-up to the Home and Sandbox scenes: the blocked first load, the
 * overlays shown over scene changes, the opening countdown that ends in an ad or the native panel,
 * and the Home buttons. Tests that change scenes call GameScenes.Register first and then step
 * frames until the load is done. Those concerned with ads or analytics use an AdWorld, whose
 * CountingMediation counts what it is asked; the others use a plain GameFixture. Overlay times are
 * measured on unscaled time, because some tests pause the game.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Ads;
using Game.Analytics;
using Game.Content;
using Game.Frame;
using Game.Tests.Ads;
using Game.UI;
using Game.World;

namespace Game.Tests.Frame;

public sealed class StartupTests
{
    [Fact]
    public void TheStartUpLoadWaitsForTheBlockCountThenReleasesAtNinetyPercentAndReportsOnce()
    {
        using var w = new AdWorld();
        GameScenes.Register();
        // Set before the scene is loaded, so the load to Home is held from its first frame; any
        // count above zero would do.
        SceneController.blockActiveSceneCount = 1;
        SceneManager.LoadScene((int)SceneName.Loading);
        w.Run.Step(20);

        // Held at 0.9 while something blocks it, the overlay up and covering the Loading scene.
        Assert.Equal((int)SceneName.Loading, SceneManager.GetActiveScene().buildIndex);
        LoadingController overlay = LoadingController.Instance!;
        Assert.True(overlay.sceneObject.activeSelf);
        Assert.True(overlay.raycaster!.enabled);
        // The bar is as wide as the progress, so a held load shows nine tenths of BarWidth.
        Assert.Equal(0.9f * LoadingController.BarWidth, overlay.fillBar!.sizeDelta.X, 2);

        SceneController.blockActiveSceneCount = 0;
        // Two frames are enough once the count is zero; the overlay takes longer to go and is
        // given a second of its own.
        w.Run.Step(2);
        Assert.Equal((int)SceneName.Home, SceneManager.GetActiveScene().buildIndex);
        w.Run.StepSeconds(1f);
        Assert.False(overlay.sceneObject.activeSelf);
        Assert.False(overlay.raycaster.enabled);

        // A Loading scene reached again (the demonstration's way out) moves on to Home; nothing is made twice
        // and only the start-up load is reported.
        SceneManager.LoadScene((int)SceneName.Loading);
        w.Run.Step(10);
        Assert.Equal((int)SceneName.Home, SceneManager.GetActiveScene().buildIndex);
        // Entering the Loading scene again must not leave a second controller, loading screen or
        // ad manager beside the kept ones.
        Assert.Single(EngineObject.FindObjectsOfType<SceneController>());
        Assert.Single(EngineObject.FindObjectsOfType<Loading>());
        Assert.Single(EngineObject.FindObjectsOfType<AdManager>());
        // Only the first word of each line, the event name, is compared. The second pass through
        // Loading adds no event.
        Assert.Equal(["loading_start", "loading_end"], w.AnalyticsLines().Select(l => l.Split(' ')[0]));
        // The log differs from the analytics: "loading end" is written on both passes, "start
        // loading" only on the first.
        Assert.Equal(2, w.Game.Infos.Count(i => i == "loading end"));
        Assert.Single(w.Game.Infos, i => i == "start loading");
        Assert.Empty(w.Game.Warnings);
        Assert.Empty(w.Game.Errors);
    }

    [Fact]
    public void AGameSceneOpenedDirectlyGetsTheKeptObjectWithoutAStartUpLoad()
    {
        using var w = new AdWorld();
        GameScenes.Register();
        SceneManager.LoadScene((int)SceneName.Home);
        w.Run.Step(10);

        Assert.Equal((int)SceneName.Home, SceneManager.GetActiveScene().buildIndex);
        // The kept object is there with its start scene still set to Loading, yet no load to or
        // from it was begun: Home stays active and no event is sent.
        Assert.Equal(SceneName.Loading, SceneController.Instance!.startLoadingScene);
        Assert.False(LoadingController.Instance!.sceneObject.activeSelf);
        Assert.NotNull(GameConfiguration.Instance);
        Assert.NotNull(Loading.Instance);
        // Opening Home directly brings no ad manager, which is why ad tests add one themselves.
        Assert.False(AdManager.Exists);
        Assert.Empty(w.AnalyticsLines());
        Assert.Empty(w.Game.Warnings);
    }

    [Fact]
    public void ASceneChangeStartedWhilePausedRunsAtNormalSpeedHoldsTheOverlayFiveSecondsAndIgnoresASecondChange()
    {
        using var w = new AdWorld();
        CountingMediation max = AtHomeWithAds(w);
        Loading loading = Loading.Instance!;
        var loaded = new List<float>();
        // Unscaled time, since the time scale changes between the pause and the load.
        SceneManager.sceneLoaded += _ => loaded.Add(Time.unscaledTime);

        Time.timeScale = 0f;
        loading.LoadScene((int)SceneName.Home);

        // No frame has been stepped since the call, so the time scale, overlay, zero text and
        // hidden banner are all set inside LoadScene itself.
        Assert.Equal(1f, Time.timeScale);
        Assert.True(loading.isLoadingScreen);
        Assert.True(loading.loader!.activeSelf);
        Assert.True(loading.progressGroup!.activeSelf);
        Assert.Equal(Loading.ZeroText, loading.loadingText!.text);
        Assert.Equal(1, max.bannersHidden);

        float started = Time.unscaledTime;
        w.Run.StepSeconds(0.9f);
        // The scene change begins only after the overlay has been up for about a second: nothing
        // at 0.9 s, loaded between 1 and 1.2 s.
        Assert.Empty(loaded);
        w.Run.StepUntil(() => loaded.Count > 0, 120);
        float loadedAt = Assert.Single(loaded);
        Assert.InRange(loadedAt - started, 1f, 1.2f);

        // While it holds, another change is ignored.
        loading.LoadScene((int)SceneName.Sandbox);
        // The overlay holds for 5 s after the load: still up at 4.8 s, gone at 5.2 s. The banner
        // comes back with its closing and not earlier.
        w.Run.StepSeconds(4.8f);
        Assert.True(loading.loader.activeSelf);
        Assert.Equal(0, max.bannersShown);
        w.Run.StepSeconds(0.4f);
        Assert.False(loading.loader.activeSelf);
        Assert.False(loading.progressGroup.activeSelf);
        Assert.False(loading.isLoadingScreen);
        Assert.Equal(1, max.bannersShown);

        // A change that was queued instead of ignored would start now and show up as a second load
        // or a second banner.
        w.Run.StepSeconds(2f);
        Assert.Equal(1, max.bannersShown);
        Assert.Single(loaded);
        Assert.Equal((int)SceneName.Home, SceneManager.GetActiveScene().buildIndex);
        // The text is left at the last progress reached, 90%, and is not raised to 100% by this
        // kind of change.
        Assert.Equal("LOADING ..90%", loading.loadingText.text);
        Assert.Contains(w.Game.Infos, i => i.Contains("is ignored", StringComparison.Ordinal));
    }

    /// <summary>
    /// In order: the remote loading time, the seconds expected, whether the native panel is wanted,
    /// and whether Home is loaded. A remote time of -1 or 0 falls back to 12 s, while 3 is used as
    /// it is. The last two cases differ only in Home, which holds the native panel.
    /// </summary>
    public static TheoryData<float, float, bool, bool> OpeningCases => new()
    {
        { -1f, 12f, false, true },
        { 0f, 12f, false, true },
        { 3f, 3f, false, true },
        { 3f, 3f, true, true },
        { 3f, 3f, true, false },
    };

    [Theory]
    [MemberData(nameof(OpeningCases))]
    public void TheOpeningOverlayCountsOnUnscaledTimeAndEndsInTheAppOpenAdOrTheNativePanel(float remoteTime, float expected, bool native, bool homeLoaded)
    {
        using var w = new AdWorld();
        GameScenes.Register();
        if (homeLoaded)
        {
            SceneManager.LoadScene((int)SceneName.Home);
            w.Run.Step(3);
        }

        // Without Home no scene has made the kept object, so it is made here; Loading.Instance and
        // the remote settings below need it.
        SceneObject kept = ManagerContent.EnsurePersistentObject();
        (AdManager manager, CountingMediation max, _, _) = w.Manager();
        manager.SetConfig(true, 60f, 15f);
        FirebaseRemoteConfigs remote = ManagerContent.CreateRemoteConfig(kept.transform);
        // The settings must be in place before the event is sent, because the event starts the
        // countdown.
        remote.time_loading = remoteTime;
        remote.use_native_AOA = native;
        Loading loading = Loading.Instance!;

        // Paused behind the overlay: it still ends.
        Time.timeScale = 0f;
        EventDispatcher<EventData>.DispatchEvent(EventNames.REMOTE_FEATCHED, new EventData());
        Assert.True(loading.isLoadingOpen);
        Assert.True(loading.openLoadObject!.activeSelf);
        float shown = Time.unscaledTime;
        int highest = 0;
        // The 20 s limit lies well above the longest case of 12 s, so an overlay that never ends
        // fails the range check below and does not hang the run.
        while (loading.isLoadingOpen && Time.unscaledTime - shown < 20f)
        {
            w.Run.Step();
            string text = loading.loadingText!.text;
            // Cuts "LOADING ..45%" down to "45". Parsing as an int also demands whole percents
            // here, as a text with a decimal part would throw.
            highest = Math.Max(highest, int.Parse(text["LOADING ..".Length..^1], CultureInfo.InvariantCulture));
        }

        Assert.InRange(Time.unscaledTime - shown, expected - 0.05f, expected + 0.05f);
        Assert.Equal(100, highest);
        // The countdown being over does not close the overlay at once; it stays up and is gone
        // 1.05 s later.
        Assert.True(loading.openLoadObject.activeSelf);
        w.Run.StepSeconds(1.05f);
        Assert.False(loading.openLoadObject.activeSelf);

        HomeUIController? home = HomeUIController.Instance;
        // The panel needs both the setting and a loaded Home. Case (3, native, Home) shows it and
        // asks for no app-open ad; the other four cases ask for exactly one.
        bool panel = native && homeLoaded;
        Assert.Equal(panel, home is not null && home.NativeAOA!.activeSelf);
        Assert.Equal(panel ? 0 : 1, max.appOpens);
        // The Home call hides the banner, and so does the panel's own countdown start as it opens.
        Assert.Equal(panel, max.bannersHidden > 0);
        // Falling back to the ad is logged only when the native panel was wanted but Home was not
        // there to show it.
        Assert.Equal(native && !homeLoaded, w.Game.Infos.Any(i => i.Contains("asking for an app-open ad instead", StringComparison.Ordinal)));
        Assert.Empty(w.Game.Errors);
    }

    [Fact]
    public void TheProgressTextUsesAPointWhateverTheCulture()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // Comma and point are swapped against the invariant culture, so formatting with the
        // current culture would give "45,5%".
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        try
        {
            CultureInfo.CurrentCulture = comma;
            Assert.Equal("LOADING ..45.5%", Loading.ProgressText(0.455f));
            // Up to two decimals are kept and trailing zeros dropped: 0.4525 gives 45.25%, 0.9
            // gives 90%.
            Assert.Equal("LOADING ..45.25%", Loading.ProgressText(0.4525f));
            Assert.Equal("LOADING ..90%", Loading.ProgressText(0.9f));
            Assert.Equal("LOADING ..0%", Loading.ProgressText(0f));
        }
        finally
        {
            // Restored even when an assert throws, so the changed culture does not reach code that
            // runs later on this thread.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void ASecondLoadingOrPersistenceObjectRemovesItselfAndOneListenerRemains()
    {
        using var fx = new GameFixture();
        SceneObject kept = ManagerContent.EnsurePersistentObject();
        // Moved away from 60 and 1000, so the last two asserts can pass only if the settings are
        // written again after this point.
        Application.targetFrameRate = 30;
        Screen.sleepTimeout = 0;
        var second = new SceneObject("Second Loading");
        second.AddComponent<Loading>();
        var copy = new SceneObject("Second keeper");
        copy.AddComponent<PersistenceObject>();
        fx.Run.Step();

        Assert.False(second.IsAlive());
        Assert.False(copy.IsAlive());
        Assert.True(kept.IsAlive());
        // The first objects keep their static slots; the extra ones remove themselves without
        // clearing or taking them.
        Assert.Same(kept.GetComponent<Loading>(), Loading.Instance);
        Assert.Same(kept.GetComponent<PersistenceObject>(), PersistenceObject.instance);
        // Two listeners would start the opening countdown twice for one event, so the removed
        // Loading must leave none behind.
        Assert.Equal(1, EventDispatcher<EventData>.ListenerCount(EventNames.REMOTE_FEATCHED));
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal(1000, Screen.sleepTimeout);
    }

    [Fact]
    public void TheBareStartComponentLoadsHomeByNameAndTheTrackingRequestOnlyWarns()
    {
        using var fx = new GameFixture();
        GameScenes.Register();
        new SceneObject("Start").AddComponent<ContextScene>();
        new SceneObject("View").AddComponent<ContextView>().RequestAuthorizationTracking();
        // The load takes LoadFrames frames; two more leave room for the component's own start and
        // the switch.
        fx.Run.Step(SceneManager.LoadFrames + 2);

        Assert.Equal((int)SceneName.Home, SceneManager.GetActiveScene().buildIndex);
        Assert.Single(fx.Infos, i => i.StartsWith("App tracking:", StringComparison.Ordinal));
        Assert.Single(fx.Warnings, w => w.StartsWith("App tracking:", StringComparison.Ordinal));
    }

    [Fact]
    public void UnlockKeysHandedOverByTwoSandboxVisitsAreKeptInOrderWithDuplicates()
    {
        using var fx = new GameFixture();
        GameScenes.Register();
        SceneManager.LoadScene((int)SceneName.Sandbox);
        fx.Run.Step(3);
        SpawnManager.Instance!.AddUnlockItemKey("Tank");
        SpawnManager.Instance.AddUnlockItemKey("Lamp");
        SceneManager.LoadScene((int)SceneName.Sandbox);
        fx.Run.Step(3);
        // Instance is read again because the reload has replaced the scene that held the earlier
        // SpawnManager.
        SpawnManager.Instance!.AddUnlockItemKey("Tank");
        SceneManager.LoadScene((int)SceneName.Home);
        fx.Run.Step(3);

        // Two keys from the first visit and one from the second are joined in order. The second
        // "Tank" is kept, so this is a list and not a set.
        Assert.Equal(["Tank", "Lamp", "Tank"], SceneController.Instance!.GetdataTempUnlockItem());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void AFadedOutOverlayIsGoneAndLetsTouchesThrough(float fadeTime)
    {
        using var fx = new GameFixture();
        ManagerContent.EnsurePersistentObject();
        LoadingController overlay = LoadingController.Instance!;
        overlay.fadeTime = fadeTime;
        // Show takes effect at once, with full alpha and touches blocked, before any frame is
        // stepped.
        overlay.Show();
        Assert.True(overlay.raycaster!.enabled);
        Assert.Equal(1f, overlay.canvasGroup!.alpha);

        overlay.FadeOut();
        fx.Run.StepSeconds(fadeTime * 0.5f);
        // Halfway through a 0.5 s fade the overlay is still active. With a fade time of 0 no time
        // is stepped at all, so it must already be gone when FadeOut returns.
        Assert.Equal(fadeTime > 0f, overlay.sceneObject.activeSelf);
        fx.Run.StepSeconds(fadeTime + 0.1f);

        Assert.False(overlay.sceneObject.activeSelf);
        Assert.False(overlay.raycaster.enabled);
        Assert.Equal(0f, overlay.canvasGroup.alpha);
    }

    [Fact]
    public void TheHomeButtonsOpenTheMapPickerChooseAMapAndCloseTheNativePanel()
    {
        using var w = new AdWorld();
        CountingMediation max = AtHomeWithAds(w);
        HomeUIController home = HomeUIController.Instance!;
        Assert.False(home.selectMapPanel!.activeSelf);

        Click(home.sceneObject, HomeView.PlayText);
        Assert.True(home.selectMapPanel.activeSelf);
        // Accepts the button name either at the start of the line or as a parameter in it.
        Assert.Contains(w.AnalyticsLines(), l => l.StartsWith("button_sandbox", StringComparison.Ordinal) || l.Contains("button_name=button_sandbox", StringComparison.Ordinal));

        home.ShowNativeAOA();
        Assert.True(home.NativeAOA!.activeSelf);
        Click(home.NativeAOA, "X");
        // The banner returns at the click itself, while the panel stays up and is closed by 0.55 s
        // later.
        Assert.Equal(1, max.bannersShown);
        Assert.True(home.NativeAOA.activeSelf);
        w.Run.StepSeconds(0.55f);
        Assert.False(home.NativeAOA.activeSelf);

        TapCard(home, "Desert");
        // The choice is stored at the tap, before the Sandbox loads, so the scene can read it when
        // it opens.
        Assert.Equal(1, GameConfiguration.Instance!.currentMapIndex);
        w.Run.StepUntil(() => SceneManager.GetActiveScene().buildIndex == (int)SceneName.Sandbox, 300);
        Assert.Equal((int)SceneName.Sandbox, SceneManager.GetActiveScene().buildIndex);
        w.Run.Step(3);
        Assert.Contains(w.Game.Infos, i => i == "Map \"Desert\" loaded.");
    }

    [Fact]
    public void OnHomeALockedCardAsksForTheRewardAndARefusalStaysHomeWhileAFreeCardLoadsTheSandboxOnce()
    {
        using var w = new AdWorld();
        CountingMediation max = AtHomeWithAds(w);
        // With no ready answer the ad stays open, and the test gives the result itself through
        // rewardSuccess.
        max.answer = null;
        // Shared outlives this test, so unlocks are cleared before it and again in the finally
        // block.
        TemporaryUnlockManager.Shared.ResetUnlocks();
        var loads = new List<int>();
        // A named local function, so that the same handler can be taken off the static event at
        // the end.
        void OnLoaded(Scene scene) => loads.Add(scene.buildIndex);
        SceneManager.sceneLoaded += OnLoaded;
        try
        {
            HomeUIController home = HomeUIController.Instance!;
            Click(home.sceneObject, HomeView.PlayText);
            w.Run.Step();
            UIMapSelectManager picker = home.selectMapPanel!.GetComponent<UIMapSelectManager>()!;
            // One letter per card in order, A where the watch-ad button shows: the first two maps
            // are free, the last two locked.
            Assert.Equal("--AA", string.Concat(picker.Cards.Select(c => c.watchAdsButton!.activeSelf ? "A" : "-")));

            TapCard(home, "Snowfield");
            Assert.Equal(1, max.rewards);
            max.rewardSuccess!(false);
            w.Run.Step();
            Assert.Equal(UIMapItem.RewardFailedMessage, ToastManager.Instance!.current!.text!.text);

            // The scene change would begin within the overlay's first second; nothing begins.
            w.Run.StepSeconds(1.5f);
            Assert.Empty(loads);
            Assert.Equal((int)SceneName.Home, SceneManager.GetActiveScene().buildIndex);
            Assert.False(Loading.Instance!.isLoadingScreen);
            // The refusal unlocks nothing, so the cards still read "--AA" and the picker stays
            // open for another choice.
            Assert.False(TemporaryUnlockManager.Shared.IsMapUnlocked("Snowfield"));
            Assert.Equal("--AA", string.Concat(picker.Cards.Select(c => c.watchAdsButton!.activeSelf ? "A" : "-")));
            Assert.True(picker.sceneObject.activeSelf);

            TapCard(home, "Desert");
            // The second tap falls in the overlay's first second, before the load begins, and must
            // not cause another one.
            TapCard(home, "Desert");
            Assert.Equal(1, GameConfiguration.Instance!.currentMapIndex);
            w.Run.StepUntil(() => SceneManager.GetActiveScene().buildIndex == (int)SceneName.Sandbox, 300);
            w.Run.Step(3);
            Assert.Equal([(int)SceneName.Sandbox], loads);
            Assert.Single(w.Game.Infos, i => i == "Map \"Desert\" loaded.");
            // Still the one request from Snowfield: Desert is free and asks for no ad.
            Assert.Equal(1, max.rewards);
        }
        finally
        {
            SceneManager.sceneLoaded -= OnLoaded;
            TemporaryUnlockManager.Shared.ResetUnlocks();
        }
    }

    /// <summary>Taps the picture of the Home picker's card for the map called <paramref name="map"/>.</summary>
    private static void TapCard(HomeUIController home, string map)
    {
        // Single throws when no card or more than one has this name, so a wrong map name fails
        // here and not in a later assert.
        UIMapItem card = home.selectMapPanel!.GetComponent<UIMapSelectManager>()!.Cards.Single(c => c.mapData!.name == map);
        // Calls the click event directly, so no touch or raycast is involved and an overlay in
        // front would not stop it.
        card.transform.Find("Picture")!.sceneObject.GetComponent<Button>()!.onClick.Invoke();
    }

    /// <summary>The Home scene opened directly, with a configured ad manager kept across loads that counts what it is asked.</summary>
    private static CountingMediation AtHomeWithAds(AdWorld w)
    {
        GameScenes.Register();
        SceneManager.LoadScene((int)SceneName.Home);
        w.Run.Step(3);
        (AdManager manager, CountingMediation max, _, _) = w.Manager();
        manager.SetConfig(true, 60f, 15f);
        // The manager is made after Home has loaded and would otherwise go with that scene at the
        // next change.
        EngineObject.DontDestroyOnLoad(manager);
        return max;
    }

    /// <summary>Clicks the button labelled <paramref name="label"/> below <paramref name="root"/> that is on show.</summary>
    private static void Click(SceneObject root, string label)
    {
        // Hidden buttons are collected too and then filtered by activeInHierarchy. Exactly one
        // visible button may carry the label, or Single throws.
        Button button = root.GetComponentsInChildren<Button>(true)
            .Single(b => b.sceneObject.activeInHierarchy && b.GetComponentsInChildren<Text>(true).Any(t => t.text == label));
        button.onClick.Invoke();
    }
}
