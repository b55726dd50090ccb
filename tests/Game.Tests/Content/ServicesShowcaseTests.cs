/*
 * Starts the ad services on a manual clock, loads their showcase scene and checks the banner and a
 * rewarded ad from button press to close.
 */
using Engine.Core;
using Engine.Storage;
using Game.Content;
using Services;

namespace Game.Tests.Content;

public sealed class ServicesShowcaseTests
{
    [Fact]
    public void TheShowcaseStartsBothSdksShowsABannerAndItsAdsWork()
    {
        string folder = Path.Combine(Path.GetTempPath(), "showcase-" + Guid.NewGuid().ToString("N"));
        // Each run gets its own data folder, set before the fixture and the services start so that
        // nothing saved by another run is read.
        DataPaths.OverrideUserData(folder);
        using var game = new GameFixture();
        var clock = new ManualClock();
        ServiceHub.Start(new ServiceSettings(), clock);
        try
        {
            GameScenes.Register();
            game.Run.LoadScene(SceneManager.BuildIndexOf(ServicesShowcase.SceneName));
            // The services' clock and the game's frames advance separately, so both are moved:
            // four seconds and twelve frames in total.
            for (int i = 0; i < 4; i++)
            {
                clock.Advance(TimeSpan.FromSeconds(1));
                game.Run.Step(3);
            }

            Assert.NotNull(EngineRuntime.Current.GetModule<ServicesModule>());
            Assert.True(ServiceHub.AdMob.IsInitialized && ServiceHub.Max.IsInitialized);
            BannerStripView banner = Assert.Single(EngineObject.FindObjectsOfType<BannerStripView>());
            Assert.True(banner.Visible);

            // The rewarded button shows a rewarded ad that grants after its countdown.
            SceneObject.Find("AdMob rewarded")!.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
            game.Run.Step();
            FullScreenAdView view = Assert.IsType<FullScreenAdView>(FullScreenAdView.Current);
            Assert.Equal(AdFormat.Rewarded, view.Format);
            // Runs past the countdown, since Earned is expected to be true before the view is
            // closed.
            game.Run.StepSeconds(5.5f);
            Assert.True(view.Earned);
            view.Close();
            game.Run.Step(2);
            Assert.Empty(game.Errors);
        }
        finally
        {
            // The hub and the data folder are static state, so they are reset even after a failed
            // assertion, or later tests would inherit them.
            ServiceHub.Stop();
            DataPaths.OverrideUserData(null);
        }
    }
}
