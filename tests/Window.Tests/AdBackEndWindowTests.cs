using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Storage;
using Engine.UI;
using Game.Ads;
using Game.Content;
using Game.Frame;
using Game.UI;
using Game.World;
using Playing;
using Raylib_cs;
using Services;
using Window.Tests.UI;

namespace Window.Tests;

/// <summary>
/// Each ad back end's ads in the running game, with the back end the services settings name, reached with clicks
/// as a player reaches them: from Loading (AdMob's consent form first), the opening overlay's app-open ad, Home, a
/// map, the banner over the Sandbox and a rewarded ad from a locked catalogue cell that unlocks the item; then
/// the ad scene's timed interstitial and its rewarded ad.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdBackEndWindowTests
{
    private readonly UIWindowFixture window;

    public AdBackEndWindowTests(UIWindowFixture window) => this.window = window;

    [Theory]
    [InlineData(AdNetwork.GOOGLE_ADMOB)]
    [InlineData(AdNetwork.MAX)]
    public void FromLoadingToTheSandboxEveryAdFormatShowsThroughTheAdManager(AdNetwork network)
    {
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        string dir = Path.Combine(Path.GetTempPath(), "ad-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var run = new Script(dir, BackEnd.For(network));

        // The last lines of the game's log go with a failure: they tell what the ads were doing.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Action<LogEntry> keep = e =>
        {
            lines.Enqueue(e.Message);
            while (lines.Count > 16 && lines.TryDequeue(out _))
            {
            }
        };
        Log.Logged += keep;
        try
        {
            window.Run(() => Play(run));
        }
        finally
        {
            Log.Logged -= keep;
            ServiceHub.Stop();
            DataPaths.OverrideUserData(null);
        }

        Assert.True(run.Failure.Length == 0, run.Failure + (run.SandboxUnlocked ? " (after the Sandbox unlock)" : run.BannerShown ? " (after the Sandbox banner)" : string.Empty) + "; the last lines: " + string.Join(" | ", lines));
        Assert.True(run.AppOpenShown, "the opening overlay did not end in the app-open ad");
        Assert.True(run.BannerShown, "the banner never showed over the Sandbox");
        Assert.Equal("granted", run.ShowcaseReward);
        Assert.True(run.SandboxUnlocked, "the locked item was not unlocked by its rewarded ad");
        Assert.False(string.IsNullOrEmpty(run.NativeHeadline) || run.NativeHeadline == "Sponsored", "the start-up native panel was not filled: " + run.NativeHeadline);

        static int Max((byte R, byte G, byte B) c) => Math.Max(c.R, Math.Max(c.G, c.B));
        foreach (string shot in new[] { run.Consent, run.Interstitial, run.Rewarded, run.SandboxRewarded }.Where(File.Exists))
        {
            PngImage img = PngImage.Load(shot);

            // A full-window view darkens the game at its edges and is bright in the middle.
            Assert.True(Max(img[640, 330]) > 150, Path.GetFileName(shot) + " centre: " + img[640, 330]);
            Assert.True(Max(img[20, 700]) < 70, Path.GetFileName(shot) + " corner: " + img[20, 700]);
        }

        // AdMob's banner strip stays across the top, under the interstitial's darkened backdrop (MAX hides its banner
        // for a full-window ad); each one's banner runs over the Sandbox.
        PngImage inter = PngImage.Load(run.Interstitial);
        Assert.True(network == AdNetwork.GOOGLE_ADMOB == (inter[300, 10] != inter[300, 75]), "the top of the interstitial: " + inter[300, 10] + " over " + inter[300, 75]);
        PngImage sandbox = PngImage.Load(run.Sandbox);
        Assert.Equal(sandbox[5, 10], sandbox[1000, 10]);
        Assert.NotEqual(sandbox[1000, 10], sandbox[1000, 120]);

        if (network == AdNetwork.GOOGLE_ADMOB)
        {
            DocImages.Publish(
                (run.Consent, "admob-consent.png"),
                (run.Sandbox, "admob-sandbox-banner.png"),
                (run.SandboxRewarded, "admob-sandbox-reward.png"),
                (run.NativeAd, "native-ad.png"));
        }
        else
        {
            DocImages.Publish((run.Sandbox, "max-banner.png"));
        }

        Directory.Delete(dir, recursive: true);
    }

    private static IEnumerator Play(Script run)
    {
        foreach (object? step in WindowScenes.FitWindow())
        {
            yield return step;
        }

        // The run starts as the app does, with no kept managers: those an earlier window run kept (with an ad manager
        // of the other back end, perhaps) go first, and this run's go at its end.
        foreach (SceneObject kept in Kept().Where(r => r.GetComponent<PersistenceObject>() is not null))
        {
            EngineObject.Destroy(kept);
        }

        yield return null;
        IInputSource? previous = InputModule.Current.Source;
        HashSet<SceneObject> keptBefore = Kept();
        var input = new ScriptedInputSource();
        input.MoveTo(5f, 5f);
        InputModule.Current.Source = input;
        DataPaths.OverrideUserData(run.Dir);
        var settings = new ServiceSettings();
        settings.AdNetwork = run.BackEnd.Network.ToString();
        settings.AdMob.Units.First(u => u.Format == AdFormat.Rewarded).CountdownSeconds = 1f;
        settings.Max.Units.First(u => u.Format == AdFormat.Rewarded).CountdownSeconds = 1f;

        // The consent form belongs to AdMob and is looked at in its run; a player who answered it before meets none.
        settings.AdMob.Consent.Required = run.BackEnd.Network == AdNetwork.GOOGLE_ADMOB;
        settings.RemoteConfig.Values["time_loading"] = "2";

        // The services keep the game's time, a frame's worth each frame: their answers come after the same frames
        // however slowly the frames come, so the opening overlay and the ads' loads meet as they do for a player.
        var clock = new ManualClock();
        ServiceHub.Start(settings, clock);
        GameScenes.Register();
        SceneManager.LoadScene((int)SceneName.Loading);
        IEnumerator steps = Steps(run, input);
        try
        {
            while (true)
            {
                bool more;
                try
                {
                    clock.Advance(TimeSpan.FromSeconds(Time.unscaledDeltaTime));
                    more = steps.MoveNext();
                }
                catch (Exception e)
                {
                    run.Failure = e.Message;
                    break;
                }

                if (!more)
                {
                    break;
                }

                yield return steps.Current;
            }
        }
        finally
        {
            // The run-long managers, the banner and the Sandbox's kept parts go, so later window tests start clean.
            foreach (SceneObject root in SceneManager.GetActiveScene().GetRootGameObjects().Concat(Kept().Except(keptBefore)))
            {
                EngineObject.Destroy(root);
            }

            InputModule.Current.Source = previous;
        }

        yield return null;
    }

    private static HashSet<SceneObject> Kept() =>
        [.. EngineObject.FindObjectsOfType<Engine.Core.Transform>(true).Where(t => t.parent is null && t.sceneObject.scene?.name == "DontDestroyOnLoad").Select(t => t.sceneObject)];

    private const string AdPolicyShowcaseName = "Ads";

    private static IEnumerator Steps(Script run, ScriptedInputSource input)
    {
        // The game starts at Loading: on a first run the consent form comes first, and nothing loads before the answer.
        if (run.BackEnd.Network == AdNetwork.GOOGLE_ADMOB)
        {
            foreach (object? s in Until(() => ConsentFormView.Current is not null, "the consent form"))
            {
                yield return s;
            }

            foreach (object? s in AdsWindowTests.Shoot(run.Consent))
            {
                yield return s;
            }

            foreach (object? s in Click(input, Named(ConsentFormView.Current!.sceneObject, "Accept")))
            {
                yield return s;
            }
        }

        // The opening overlay ends in the selected back end's app-open ad, over the Home screen.
        foreach (object? s in Until(() => FullScreenAdView.Current?.Format == AdFormat.AppOpen && run.BackEnd.AppOpenShowing(), "the app-open ad"))
        {
            yield return s;
        }

        Assert.Equal(run.BackEnd.Network, AdManager.Instance!.adNetwork);

        run.AppOpenShown = true;
        foreach (object? s in CloseTheAd(input))
        {
            yield return s;
        }

        // Home: play, then a map; the Sandbox comes behind the loading overlay, and the banner after it.
        foreach (object? s in Click(input, Named(HomeUIController.Instance!.sceneObject.transform.root.sceneObject, "Play")))
        {
            yield return s;
        }

        // The map picker shows its cards a real second after it opens; the City's is in the middle.
        UIMapSelectManager picker = HomeUIController.Instance!.selectMapPanel!.GetComponent<UIMapSelectManager>()!;
        foreach (object? s in Until(() => picker.SnapScroll!.sceneObject.activeInHierarchy && picker.Cards.Count > 0, "the map picker's cards"))
        {
            yield return s;
        }

        foreach (object? s in Click(input, Named(picker.Cards[0].sceneObject, "Picture")))
        {
            yield return s;
        }

        foreach (object? s in Until(() => SceneManager.GetActiveScene().buildIndex == (int)SceneName.Sandbox && !Loading.Instance!.isLoadingScreen, "the Sandbox"))
        {
            yield return s;
        }

        foreach (object? s in Until(() => (SpawnManager.Instance?.spawnedObj.Count ?? 0) > 0 && UIItemPanelManager.Instance?.itemPanelRoot?.activeSelf == false && run.BackEnd.BannerVisible(), "the opening spawn"))
        {
            yield return s;
        }

        run.BannerShown = true;

        // A first visit shows the first tutorial over everything, and a first gun another; this run is about the ads.
        SandboxWindow.PutTutorialsAway();

        // The remote stand-in switches the Sandbox's start-up native panel on: its ring runs out, then its X closes it.
        if (UIManager.Instance?.native_full is { } nativeFull && nativeFull.activeSelf)
        {
            // The panel shows the stand-in's native ad in its card (headline, icon, body, call to action).
            NativeAdsItem card = nativeFull.GetComponentInChildren<NativeAdsItem>()!;
            foreach (object? s in Until(() => card.IsSet && card.img!.texture is not null, "the native ad in the start-up panel"))
            {
                yield return s;
            }

            run.NativeHeadline = card.headline!.text;
            foreach (object? s in AdsWindowTests.Shoot(run.NativeAd))
            {
                yield return s;
            }

            SceneObject close = nativeFull.transform.Find("Sheet")!.Find("Close")!.sceneObject;
            foreach (object? s in Until(() => close.activeInHierarchy, "the native panel's close button"))
            {
                yield return s;
            }

            foreach (object? s in Click(input, close.GetComponent<RectTransform>()!))
            {
                yield return s;
            }

            foreach (object? s in Until(() => !nativeFull.activeSelf, "the native panel to close"))
            {
                yield return s;
            }
        }

        // The opening spawn folds the catalogue; the show/hide button at its top brings it back, a click on it in
        // full view below the banner.
        RectTransform toggle = Named(UIItemPanelManager.Instance!.sceneObject, "ShowHide");
        Rect banner = EngineObject.FindObjectsOfType<BannerStripView>().Single(b => b.Visible).Strip!.GetScreenRect();
        Assert.True(toggle.GetScreenRect().yMax <= banner.y, "the catalogue's show/hide button reaches under the banner");
        foreach (object? s in Click(input, toggle))
        {
            yield return s;
        }

        Assert.True(UIItemPanelManager.Instance.itemPanelRoot!.activeSelf, "a click on the catalogue's show/hide button did not bring the sheet back");

        UIItemCell? locked = null;
        foreach (object? s in Until(() => (locked = OnScreenLockedCell()) is not null, "a locked cell"))
        {
            yield return s;
        }

        string item = locked!.itemData!.name;
        foreach (object? s in AdsWindowTests.Shoot(run.Sandbox))
        {
            yield return s;
        }

        // A locked character's cell asks the ad manager for a rewarded ad; watched to the end it unlocks the item.
        foreach (object? s in WatchARewardedAd(input, run, run.SandboxRewarded, () => locked.sceneObject.GetComponent<RectTransform>()!))
        {
            yield return s;
        }

        foreach (object? s in Until(() => TemporaryUnlockManager.Shared.IsItemUnlocked(item), "the unlock"))
        {
            yield return s;
        }

        run.SandboxUnlocked = true;

        // The ad scene turns the policy's timer on: the notice, then the interstitial.
        SceneManager.LoadScene(AdPolicyShowcaseName);
        foreach (object? s in Until(() => FullScreenAdView.Current is not null && FullScreenAdView.Current.Remaining <= 0f, "the interstitial"))
        {
            yield return s;
        }

        AdManager.Instance.showIntersitialByTimer = false;
        foreach (object? s in AdsWindowTests.Shoot(run.Interstitial))
        {
            yield return s;
        }

        foreach (object? s in CloseTheAd(input))
        {
            yield return s;
        }

        // The notice stands a moment after the interstitial and catches touches meanwhile; a player waits for it.
        foreach (object? s in Until(() => AdManager.Instance.NoticeSequencesRunning == 0, "the notice to go"))
        {
            yield return s;
        }

        // Its button asks for a rewarded ad as the catalogue does.
        foreach (object? s in WatchARewardedAd(input, run, run.Rewarded, () => EngineObject.FindObjectsOfType<Button>().First(b => b.sceneObject.name == "Rewarded ad").sceneObject.GetComponent<RectTransform>()!))
        {
            yield return s;
        }

        Text timer = EngineObject.FindObjectsOfType<Text>().First(t => t.sceneObject.name == "Timer");
        foreach (object? s in Until(() => timer.text.Contains("last reward", StringComparison.Ordinal), "the reward's answer"))
        {
            yield return s;
        }

        run.ShowcaseReward = timer.text[(timer.text.LastIndexOf(' ') + 1)..];
    }

    private static IEnumerable<object?> WatchARewardedAd(ScriptedInputSource input, Script run, string shot, Func<RectTransform> button)
    {
        // Asked for before one has loaded, the game says so and shows none; a player would tap again once it has.
        foreach (object? s in Until(run.BackEnd.RewardReady, "a rewarded ad to load"))
        {
            yield return s;
        }

        foreach (object? s in Click(input, button()))
        {
            yield return s;
        }

        foreach (object? s in Until(() => FullScreenAdView.Current is not null, "the rewarded ad"))
        {
            yield return s;
        }

        foreach (object? s in AdsWindowTests.Shoot(shot))
        {
            yield return s;
        }

        // Closed before its count ends it would grant nothing.
        foreach (object? s in Until(() => FullScreenAdView.Current!.Remaining <= 0f, "the rewarded ad's count"))
        {
            yield return s;
        }

        foreach (object? s in CloseTheAd(input))
        {
            yield return s;
        }
    }

    private static IEnumerable<object?> CloseTheAd(ScriptedInputSource input)
    {
        foreach (object? s in Click(input, Named(FullScreenAdView.Current!.sceneObject, "Close")))
        {
            yield return s;
        }

        foreach (object? s in Until(() => FullScreenAdView.Current is null, "the ad to close"))
        {
            yield return s;
        }
    }

    private static RectTransform Named(SceneObject root, string name) => PlayInput.Named(root, name);

    // A tap: pressed and released at the middle of the element within a few frames.
    // A locked cell the player can see: its centre inside the window, below the banner; the topmost first.
    private static UIItemCell? OnScreenLockedCell() => EngineObject.FindObjectsOfType<UIItemCell>()
        .Where(c => c.watchAdsButton?.activeInHierarchy == true && c.itemData is not null)
        .Select(c => (cell: c, at: c.sceneObject.GetComponent<RectTransform>()!.GetScreenRect().center))
        .Where(p => p.at.X > 0f && p.at.X < Screen.width && p.at.Y > 0f && p.at.Y < Screen.height - 80f)
        .OrderByDescending(p => p.at.Y)
        .Select(p => p.cell)
        .FirstOrDefault();

    private static IEnumerable<object?> Click(ScriptedInputSource input, RectTransform target) => PlayInput.Click(input, target);

    private static IEnumerable<object?> ClickAt(ScriptedInputSource input, Vector2 at) => PlayInput.Click(input, at);

    // Half a minute of game time, in which the services' clock runs too.
    private static IEnumerable<object?> Until(Func<bool> condition, string what)
    {
        foreach (object? step in WindowScenes.Until(condition, 30f))
        {
            yield return step;
        }

        if (!condition())
        {
            throw new TimeoutException("waited in vain for " + what);
        }
    }

    // What the run looks at of the selected back end.
    private sealed record BackEnd(AdNetwork Network, Func<bool> AppOpenShowing, Func<bool> BannerVisible, Func<bool> RewardReady)
    {
        public static BackEnd For(AdNetwork network) => network == AdNetwork.MAX
            ? new(network, () => Max().openController?.IsShowing == true, () => ServiceHub.Max.IsBannerVisible(Max().bannerController!.BannerAdUnitId), () => Max().rewardController!.IsReady)
            : new(network, () => true, () => AdMob().bannerAds!.View?.IsVisible == true, () => AdMob().rewardedAds!.HasAd);

        private static GoogleAdMob AdMob() => (GoogleAdMob)AdManager.Instance!.admobMediation!;

        private static MaxMediation Max() => (MaxMediation)AdManager.Instance!.maxMediation!;
    }

    private sealed class Script(string dir, BackEnd backEnd)
    {
        public string Dir => dir;

        public BackEnd BackEnd => backEnd;

        public string Consent => Path.Combine(dir, "consent.png");

        public string Interstitial => Path.Combine(dir, "interstitial.png");

        public string Rewarded => Path.Combine(dir, "rewarded.png");

        public string SandboxRewarded => Path.Combine(dir, "sandbox-rewarded.png");

        public string Sandbox => Path.Combine(dir, "sandbox.png");

        public string NativeAd => Path.Combine(dir, "native-ad.png");

        public string NativeHeadline { get; set; } = string.Empty;

        public string Failure { get; set; } = string.Empty;

        public bool BannerShown { get; set; }

        public bool AppOpenShown { get; set; }

        public string ShowcaseReward { get; set; } = string.Empty;

        public bool SandboxUnlocked { get; set; }
    }
}
