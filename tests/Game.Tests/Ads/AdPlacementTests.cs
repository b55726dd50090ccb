/*
 * Loads real game scenes without a display and checks the ad manager that they set up. The first
 * test passes through the loading scene twice and expects one kept set of managers, not yet
 * configured, with AdMob attached. The second opens the ad showcase, which configures the manager
 * itself, and follows one notice from showing to hiding.
 */
using Engine.Core;
using Game.Ads;
using Game.Analytics;
using Game.Content;
using Game.Frame;

namespace Game.Tests.Ads;

public sealed class AdPlacementTests
{
    [Fact]
    public void TheLoadingSceneMakesTheAdManagerAndAnalyticsOnceForTheWholeRunAndReportsOnlyTheStartUpLoad()
    {
        using var w = new AdWorld();
        GameScenes.Register();

        // The second visit would expose duplicates, since the loading scene runs its set-up again
        // while the kept objects are still alive.
        for (int visit = 0; visit < 2; visit++)
        {
            SceneManager.LoadScene((int)SceneName.Loading);
            w.Run.Step(8);
            Assert.Equal((int)SceneName.Home, SceneManager.GetActiveScene().buildIndex);
        }

        AdManager manager = Assert.Single(EngineObject.FindObjectsOfType<AdManager>());
        Assert.Same(manager, AdManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<GoogleFirebase>());
        Assert.True(GoogleFirebase.instance.IsAlive());
        Assert.Equal(ManagerContent.DefaultNetwork, manager.adNetwork);
        Assert.False(manager.adNotification!.activeSelf);
        Assert.False(manager.IsConfigured);

        // The AdMob back end and its units sit on the kept object with the manager.
        GoogleAdMob admob = Assert.IsType<GoogleAdMob>(Assert.Single(EngineObject.FindObjectsOfType<GoogleAdMob>()));
        Assert.Same(admob, manager.admobMediation);
        Assert.Equal(ManagerContent.PersistentName, admob.transform.root.sceneObject.name);
        Assert.Same(PersistenceObject.instance, admob.transform.root.sceneObject.GetComponent<PersistenceObject>());
        Assert.Same(Loading.Instance, admob.transform.root.sceneObject.GetComponent<Loading>());
        // Each ad unit must find this same back end among its parents; a null unit would fail here
        // as well.
        Assert.All(new AdUnitController?[] { admob.appOpenAds, admob.bannerAds, admob.interAds, admob.rewardedAds }, u => Assert.Same(admob, u!.GetComponentInParent<GoogleAdMob>()));
        Assert.Equal(ManagerContent.NativeKey, Assert.Single(admob.totalNatives).adsID);

        // Until the remote configuration configures it, requests are answered without an ad.
        bool? answer = null;
        manager.ShowReward(granted => answer = granted);
        manager.ShowBanner();
        // A null answer fails this check too, so the callback must have run during ShowReward,
        // with no frame stepped.
        Assert.False(answer);

        // Two visits but a single start and end pair: the second load must add no analytics lines.
        Assert.Equal(["loading_start", "loading_end"], w.AnalyticsLines().Select(l => l.Split(' ')[0]));
        Assert.Empty(w.Game.Errors);
    }

    [Fact]
    public void TheAdShowcaseRunsTimedRoundsOfTheNotice()
    {
        using var w = new AdWorld();
        GameScenes.Register();
        SceneManager.LoadScene("Ads");
        w.Run.Step();
        AdManager manager = AdManager.Instance!;
        Assert.True(manager.IsConfigured);

        // The notice is up at 3.1 s and must be gone one second later, in line with a sequence
        // that lasts about a second.
        w.Run.StepSeconds(3.1f);
        Assert.True(manager.adNotification!.activeSelf);
        w.Run.StepSeconds(1f);
        Assert.False(manager.adNotification.activeSelf);
    }
}
