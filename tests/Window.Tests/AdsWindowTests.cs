/*
 * Runs the ad service against a hand-moved clock in the shared window, and checks the result by
 * reading pixels from saved screenshots. The test hands Scene to the window as a coroutine; Scene
 * shows one ad at a time and leaves its pictures and one countdown reading in a Shots object,
 * which the test examines once the run ends. Service answers wait for the clock to be advanced, so
 * each load is followed by an advance and at least one yielded frame before its ad is used. Shoot
 * is the screenshot step, also called by other window tests.
 */
using System.Collections;
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Raylib_cs;
using Services;
using Window.Tests.UI;

namespace Window.Tests;

/// <summary>The stand-in ads on screen over the Sandbox's look: an interstitial, a rewarded ad counting down, and a banner.</summary>
[Collection(WindowCollection.Name)]
public sealed class AdsWindowTests
{
    private readonly UIWindowFixture window;

    public AdsWindowTests(UIWindowFixture window) => this.window = window;

    [Fact]
    public void AnInterstitialARewardedCountdownAndABannerShowOverTheGame()
    {
        // Without a display or a window the test returns early and counts as passed.
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        string dir = Path.Combine(Path.GetTempPath(), "ads-window-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var shots = new Shots(dir);
        try
        {
            window.Run(() => Scene(shots));
        }
        finally
        {
            // Services and the data path are global to the process, so they are reset even when
            // the scene throws.
            ServiceHub.Stop();
            DataPaths.OverrideUserData(null);
        }

        PngImage inter = PngImage.Load(shots.Interstitial);
        PngImage reward = PngImage.Load(shots.Rewarded);
        PngImage banner = PngImage.Load(shots.Banner);
        // Takes the brightest channel: a result under 40 means all three are dark, while one over
        // 120 needs just one bright channel.
        static int Max((byte R, byte G, byte B) c) => Math.Max(c.R, Math.Max(c.G, c.B));
        // Image rows count from the top, but yUp counts from the bottom: in a 720-high picture yUp
        // 40 reads row 679.
        static (byte R, byte G, byte B) At(PngImage img, int x, int yUp) => img[x, img.Height - 1 - yUp];

        // Full-window ads: the game behind is darkened to near black at the edges, the creative is bright.
        foreach (PngImage img in new[] { inter, reward })
        {
            Assert.True(Max(At(img, 40, 40)) < 40, "backdrop corner: " + At(img, 40, 40));
            Assert.True(Max(At(img, 640, 480)) > 120, "creative: " + At(img, 640, 480));
        }

        // The rewarded ad's bar is part filled: yellow at its left end, not at its right end.
        int barY = (int)(720 * 0.12f) + (int)((720 * 0.76f) * 0.03f) + 6;
        (byte R, byte G, byte B) left = At(reward, (int)(1280 * 0.12f) + (int)(1280 * 0.76f * 0.12f), barY);
        (byte R, byte G, byte B) right = At(reward, (int)(1280 * 0.12f) + (int)(1280 * 0.76f * 0.85f), barY);
        Assert.True(left.R > 200 && left.G > 150 && left.B < 120, "filled part: " + left);
        Assert.False(right.R > 200 && right.G > 150 && right.B < 120, "the bar is full already: " + right);
        // The wait in Scene can also end by running out of frames; the upper bound catches a count
        // that never came down to 3.
        Assert.InRange(shots.RewardLeft, 1f, 3f);

        // The banner: a strip across the top, the sky below it.
        (byte R, byte G, byte B) strip = At(banner, 640 + 300, 720 - 10), sky = At(banner, 640 + 300, 720 - 100);
        Assert.NotEqual(strip, sky);
        // The same colour at x 5 and x 940 shows that the strip reaches across the window.
        Assert.Equal(strip, At(banner, 5, 720 - 10));
        Assert.True(Max(At(banner, 40, 40)) > 60, "the game is not darkened under a banner");

        DocImages.Publish(
            (shots.Interstitial, "ads-interstitial.png"),
            (shots.Rewarded, "ads-rewarded.png"),
            (shots.Banner, "ads-banner.png"));

        // Reached only when the checks pass, so a failed run keeps its pictures.
        Directory.Delete(dir, recursive: true);
    }

    private static IEnumerator Scene(Shots shots)
    {
        Raylib.SetWindowSize(1280, 720);
        // Resizing may take some frames; both the window and the engine must report the new width,
        // as the pixel positions checked later assume 1280 by 720.
        for (int i = 0; i < 120 && (Raylib.GetScreenWidth() != 1280 || Screen.width != 1280); i++)
        {
            yield return null;
        }

        DataPaths.OverrideUserData(shots.Dir);
        var clock = new ManualClock();
        ServiceHub.Start(new ServiceSettings(), clock);
        var made = new List<SceneObject>();
        ToastWindowTests.World(made);
        AdMobSdk sdk = ServiceHub.AdMob;
        sdk.RaiseAdEventsOnMainThread = true;
        sdk.Initialize(_ => { });
        clock.Advance(TimeSpan.FromSeconds(1));
        yield return null;

        InterstitialAd? inter = null;
        sdk.LoadInterstitial(ServiceHub.Settings.AdMob.UnitId(AdFormat.Interstitial)!, new AdRequest(), (a, e) => inter = a);
        RewardedAd? reward = null;
        sdk.LoadRewarded(ServiceHub.Settings.AdMob.UnitId(AdFormat.Rewarded)!, new AdRequest(), (a, e) => reward = a);
        // One advance answers both loads; their callbacks fill inter and reward, which are used
        // below without a null check.
        clock.Advance(TimeSpan.FromSeconds(1));
        yield return null;
        yield return null;

        inter!.Show();
        foreach (object? step in Shoot(shots.Interstitial))
        {
            yield return step;
        }

        FullScreenAdView.Current!.Close();
        yield return null;

        // The picture is taken part way through the count, however fast the frames come.
        reward!.Show(_ => { });
        yield return null;
        for (int i = 0; i < 3000 && FullScreenAdView.Current!.Remaining > 3f; i++)
        {
            yield return null;
        }

        shots.RewardLeft = FullScreenAdView.Current!.Remaining;
        foreach (object? step in Shoot(shots.Rewarded))
        {
            yield return step;
        }

        FullScreenAdView.Current!.Close();
        yield return null;

        BannerView banner = sdk.CreateBanner(ServiceHub.Settings.AdMob.UnitId(AdFormat.Banner)!, AdSize.LandscapeAnchoredAdaptive(1280f), AdPosition.Top);
        banner.LoadAd(new AdRequest());
        clock.Advance(TimeSpan.FromSeconds(1));
        yield return null;
        foreach (object? step in Shoot(shots.Banner))
        {
            yield return step;
        }

        banner.Destroy();
        foreach (SceneObject so in made)
        {
            EngineObject.Destroy(so);
        }

        yield return null;
    }

    /// <summary>
    /// Lets three frames pass so the view can settle, then requests the picture and waits up to 60
    /// frames for its file. The path must not exist yet, or the wait ends at once on the old file.
    /// A missing picture raises nothing here; it shows when the caller loads it.
    /// </summary>
    internal static IEnumerable<object?> Shoot(string path)
    {
        for (int i = 0; i < 3; i++)
        {
            yield return null;
        }

        RaylibRenderer renderer = EngineRuntime.Current.GetModule<RaylibRenderer>()!;
        renderer.ScreenshotPath = path;
        for (int i = 0; i < 60 && !File.Exists(path); i++)
        {
            yield return null;
        }
    }

    private sealed class Shots(string dir)
    {
        public string Dir => dir;

        public string Interstitial => Path.Combine(dir, "interstitial.png");

        public string Rewarded => Path.Combine(dir, "rewarded.png");

        public string Banner => Path.Combine(dir, "banner.png");

        /// <summary>
        /// Read just before the screenshot is requested, so the pictured count may be slightly
        /// lower.
        /// </summary>
        public float RewardLeft { get; set; }
    }
}
