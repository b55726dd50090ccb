/*
 * Runs the game's native ads in a simulated ad world and checks what the loader, the views and the
 * logs show. Most tests build an AdWorld with settings from Tune, let Start bring the managers up
 * to the loader's first answer, then put a card on a canvas with View and pump frames until a
 * condition holds. The handler owns the current ad and the views follow it, so a test changes the
 * handler's state and then reads the card. The last test needs no ads: it drives a closing panel
 * on a plain GameFixture.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Animation;
using Engine.Core;
using Engine.UI;
using Game.Ads;
using Game.Content;
using Game.Frame;
using Game.UI;
using Services;

namespace Game.Tests.Ads;

public sealed class NativeAdsTests
{
    /// <summary>
    /// The caller's change to the native unit runs last, after consent is switched off and the
    /// remote switch is set, so it works on settings that are otherwise ready. The remote value is
    /// text, hence "true" and "false". First throws if the settings hold no native unit.
    /// </summary>
    private static Action<ServiceSettings> Tune(Action<AdUnitSettings>? native = null, bool nativeOn = true) => s =>
    {
        s.AdMob.Consent.Required = false;
        s.RemoteConfig.Values["show_default_native"] = nativeOn ? "true" : "false";
        native?.Invoke(s.AdMob.Units.First(u => u.Format == AdFormat.Native));
    };

    // The real start (kept managers, remote values, SDK start) up to the native loader's first answer.
    private static NativeAdHandler Start(AdWorld w)
    {
        AdManager manager = ManagerContent.CreatePersistentManagers();
        // Loading exists only once the managers are created, so its listener can be taken off only
        // here, and it must be gone before the pump below lets the remote values arrive.
        EventDispatcher<EventData>.RemoveListener(EventNames.REMOTE_FEATCHED, Loading.Instance!.OnRemoteFetched);
        var admob = (GoogleAdMob)manager.admobMediation!;
        // Waiting for "not loading" rather than for an ad lets Start return after a failed first
        // load or with native ads off. NativeAd may therefore be null afterwards, and tests that
        // read it at once rely on settings that fill.
        w.Pump(() => GoogleAdMob._isInitialized && admob.rewardedAds!.HasAd && !admob.totalNatives[0].IsLoading);
        return admob.totalNatives[0];
    }

    private static NativeAdsItem View(Action<NativeAdsItem>? before = null)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var holder = new SceneObject("Panel", canvas.transform);
        holder.AddComponent<RectTransform>().sizeDelta = new Vector2(640f, 420f);
        // The holder stays inactive while the card is built, so that the before callback can alter
        // the item's fields ahead of its first enabling.
        holder.SetActive(false);
        NativeAdsItem item = NativeAdCard.Full(holder, 24f, new Vector2(640f, 420f));
        before?.Invoke(item);
        holder.SetActive(true);
        return item;
    }

    private static int Count(AdWorld w, string line) => w.Game.AllLines.Count(l => l.Contains(line, StringComparison.Ordinal));

    /// <summary>
    /// Only the height decides: 1200x627 is scaled by 200/627, which gives a width of 382.8, cut to
    /// 382. A 400x100 picture keeps its size although it is wide, because its height is under the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(1200, 627, 382, 200)]
    [InlineData(100, 400, 50, 200)]
    [InlineData(150, 150, 150, 150)]
    [InlineData(400, 100, 400, 100)]
    [InlineData(300, 200, 300, 200)]
    [InlineData(40, 40, 40, 40)]
    public void APictureTallerThan200PixelsIsShrunkToThatHeightAndNoneIsEnlarged(int w, int h, int ew, int eh) =>
        Assert.Equal((ew, eh), NativeAdView.ShrunkSize(w, h));

    [Fact]
    public void TheViewShowsAShrunkCopyItOwnsAndFreesOnlyThatWhenTheNextAdReplacesIt()
    {
        // With the icon off the card shows the ad's large picture, 1200x627, which is tall enough
        // to need a shrunk copy.
        using var w = new AdWorld(Tune(u => u.NativeIcon = false));
        NativeAdHandler handler = Start(w);
        NativeAd first = handler.NativeAd!;
        UITexture sceneTexture = UITexture.Generate(8, 8, (_, _) => Color.white);
        // The texture is set before the card is enabled, so the first fill has a picture to
        // replace that did not come from the view.
        NativeAdsItem item = View(v => v.img!.texture = sceneTexture);
        UITexture shown = item.img!.texture!;
        Assert.Equal((382, 200), (shown.width, shown.height));
        Assert.Equal((1200, 627), (first.Images[0].Texture.width, first.Images[0].Texture.height));
        Assert.False(sceneTexture.isUnloaded); // a texture the view did not make is never freed

        first.Click();
        // The handler may hold no ad between dropping the old one and receiving the next, so the
        // wait asks for an ad that is both present and different.
        w.Pump(() => handler.NativeAd is not null && !ReferenceEquals(handler.NativeAd, first));
        Assert.NotSame(shown, item.img.texture);
        Assert.True(shown.isUnloaded);
        Assert.False(handler.NativeAd!.Images[0].Texture.isUnloaded);
        Assert.False(first.Images[0].Texture.isUnloaded); // the ad's own picture is shared, and stays
    }

    [Fact]
    public void AClickedAdIsDestroyedAndReplacedAndTheViewsRefillWithTheNewOneAndItsRevenueIsReported()
    {
        // Revenue is given in millionths, so 25,000 stands for 0.025 USD, the figure expected
        // further down.
        using var w = new AdWorld(Tune(u => (u.RevenueMicros, u.Currency) = (25_000, "USD")));
        NativeAdHandler handler = Start(w);
        NativeAd first = handler.NativeAd!;
        NativeAdsItem a = View(), b = View();
        Assert.True(a.IsSet && b.IsSet);
        Assert.Equal(first.Headline, a.headline!.text);
        Assert.Equal((first.Body, first.CallToAction, first.Advertiser), (a.description!.text, a.ctaText!.text, a.adText!.text));
        Assert.Same(first.Icon!.Texture, a.img!.texture);

        // A tap on the card is a click on the ad.
        a.clickObject!.GetComponent<NativeClickArea>()!.OnPointerClick(null!);
        w.Pump(() => handler.NativeAd is not null && !ReferenceEquals(handler.NativeAd, first));
        Assert.True(first.IsDestroyed);
        NativeAd second = handler.NativeAd!;
        Assert.NotEqual(first.Headline, second.Headline);
        Assert.All(new[] { a, b }, v => Assert.Equal(second.Headline, v.headline!.text));
        Assert.Equal(2, Count(w, "AdLoad Success: " + ManagerContent.NativeKey));

        // Each shown ad's impression earns its revenue once, reported to attribution as the AdMob SDK's.
        w.Pump(() => false, steps: 10);
        List<JsonElement> revenue = [.. w.Records("attribution.jsonl").Where(r => r.GetProperty("kind").GetString() == "ad_revenue")];
        // Two ads were shown on two cards each, so two records rather than four prove that revenue
        // goes by ad and not by view.
        Assert.Equal(2, revenue.Count);
        // Rounding to six places removes the noise a single-precision amount picks up when widened
        // to double; without it the comparison with 0.025 could miss.
        Assert.All(revenue, r => Assert.Equal(("admob_sdk", 0.025, "USD"), (r.GetProperty("source").GetString(), Math.Round(r.GetProperty("revenue").GetDouble(), 6), r.GetProperty("currency").GetString())));
        Assert.Equal(2, Count(w, "Native Paid: 0.025/USD"));
    }

    [Fact]
    public void AFailingUnitIsRetriedEveryTenSecondsWhileOnlineAndOnceTheNetworkIsBackWhenOffline()
    {
        using var w = new AdWorld(Tune(u => u.Load = "fail 3, fill"));
        NativeAdHandler handler = Start(w);
        string failed = "AdLoad Failed: " + ManagerContent.NativeKey;
        Assert.Equal(1, Count(w, failed));

        // Online: a retry 10 s of game time after each failure (60 frames of 1/60 s are one second).
        w.Pump(() => false, steps: 560);
        // 560 frames are about 9.3 seconds, just short of the ten-second delay, so a second
        // failure here would mean the retry came early.
        Assert.Equal(1, Count(w, failed));
        w.Pump(() => Count(w, failed) == 2, steps: 0);
        w.Pump(() => Count(w, failed) == 3);
        w.Pump(() => handler.NativeAd is not null);

        // Offline: the load fails, the retry 10 s later finds no network and waits; nothing loads meanwhile.
        ServiceHub.Network.InternetReachable = false;
        // Collects each answer given to the one callback passed to LoadAd: false for the failed
        // load, and later true from the retry, with no second call to LoadAd.
        var outcomes = new List<bool>();
        handler.LoadAd(outcomes.Add);
        w.Pump(() => outcomes.Count == 1);
        Assert.Equal([false], outcomes);
        // 1300 frames are over 21 seconds, more than two retry delays, so an unchanged list shows
        // that the due retry is held back and does not fail again.
        w.Pump(() => false, steps: 1300);
        Assert.Equal([false], outcomes);
        Assert.False(handler.IsLoading);

        ServiceHub.Network.InternetReachable = true;
        w.Pump(() => outcomes.Count == 2);
        Assert.Equal([false, true], outcomes);
    }

    [Fact]
    public void WithNativeAdsSwitchedOffNothingLoadsAndEveryItemRemovesItself()
    {
        using var w = new AdWorld(Tune(nativeOn: false));
        NativeAdHandler handler = Start(w);
        w.Pump(() => false, steps: 20);
        Assert.Null(handler.NativeAd);
        Assert.Equal(0, Count(w, "HandleNativeAdLoaded"));

        NativeAdsItem item = View();
        // The object is kept in a local before the step, because the item destroys it and the
        // check needs a reference that outlives that.
        SceneObject card = item.sceneObject;
        w.Run.Step();
        Assert.False(card.IsAlive());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANativeBannerHidesItselfUnlessTheGuideKeyIsStoredAndThenShowsItsContentWithTheAd(bool guideSeen)
    {
        using var w = new AdWorld(Tune());
        NativeAdHandler handler = Start(w);
        // Clearing the key first keeps the unseen case independent of whatever was stored before
        // this test.
        Engine.Storage.Preferences.DeleteKey(NativeAdsBanner.GuideKey);
        if (guideSeen)
        {
            Engine.Storage.Preferences.SetInt(NativeAdsBanner.GuideKey, 1);
        }

        var so = new SceneObject("Banner");
        so.AddComponent<RectTransform>();
        so.SetActive(false);
        var content = new SceneObject("Content", so.transform);
        // Content starts hidden, so finding it active later proves that the banner switched it on.
        // That is expected in both cases: a banner that hides itself is still filled.
        content.SetActive(false);
        var cta = new SceneObject("Button", so.transform);
        cta.AddComponent<RectTransform>();
        NativeAdsBanner banner = so.AddComponent<NativeAdsBanner>();
        (banner.ids, banner.clickObject, banner.clickThough, banner.content) = (ManagerContent.NativeKey, so, cta, content);
        banner.headline = new SceneObject("Headline", so.transform).AddComponent<Text>();
        so.SetActive(true);

        Assert.Equal(guideSeen, so.activeSelf);
        Assert.True(banner.IsSet);
        Assert.True(content.activeSelf);
        Assert.Equal(handler.NativeAd!.Headline, banner.headline.text);
        // The button was given no click area above, so the banner must have added one itself and
        // tied it to the current ad.
        Assert.Same(handler.NativeAd, cta.GetComponent<NativeClickArea>()!.Ad);
    }

    [Fact]
    public void TheOverlayTemplateIsHalfTheScreenHighInAFourByThreeBoxAtTheTopRight()
    {
        using var w = new AdWorld(Tune());
        Start(w);
        (int width, int height) = (Screen.width, Screen.height);
        // The screen size is static and shared with other tests, so the finally block restores it
        // even when an assertion throws.
        try
        {
            Screen.width = 1920;
            Screen.height = 1080;
            Assert.Equal((720, 540), NativeOverlayAdController.OverlaySize(1080));
            NativeOverlayAdController overlay = new SceneObject("Overlay").AddComponent<NativeOverlayAdController>();
            overlay._adUnitIdAndroid = ManagerContent.AdMobUnitId(AdFormat.NativeOverlay);
            overlay.ShowAd();
            w.Pump(() => overlay.Ad is not null);
            overlay.RenderAd();
            // Half of 1080 is 540 high, and 540 x 4/3 is 720 wide; the left edge is then 1920 -
            // 720 = 1200, with the top at 0.
            Assert.Equal((1200, 0, 720, 540), overlay.Ad!.Placement);
            overlay.HideAd();
            Assert.False(overlay.Ad.IsShown);
        }
        finally
        {
            (Screen.width, Screen.height) = (width, height);
        }
    }

    [Fact]
    public void APanelOpenedWhilePausedCountsDownItsCloseAndClosesOnRealSeconds()
    {
        using var game = new GameFixture(0.1f);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", canvas.transform);
        panel.AddComponent<RectTransform>();
        panel.SetActive(false);
        var load = new SceneObject("Load", panel.transform);
        load.AddComponent<RectTransform>();
        var inter = new SceneObject("Inter", panel.transform);
        inter.AddComponent<RectTransform>();
        Button close = new SceneObject("Close", load.transform).AddComponent<Button>();
        Text label = new SceneObject("Label", close.transform).AddComponent<Text>();
        NewNativeController c = panel.AddComponent<NewNativeController>();
        (c.closeNative, c.cdText, c.cdTime, c.nativeLoad, c.nativeInter, c.nativePopup) = (close, label, 2f, load, inter, load);
        Animator popup = PopupAnimation.Add(load, NewNativeController.IsOnParameter);
        // The listeners are wired while the panel is inactive, so that activating it below runs
        // Init, and the popup's own enabling runs ActiveNativePopup.
        panel.AddComponent<EnableEvents>().onEnable.AddPersistentListener(c.Init, true);
        load.AddComponent<EnableEvents>().onEnable.AddPersistentListener(c.ActiveNativePopup);

        // Game time stands still from here on, so the countdown, the popup animation and the
        // delayed close can only advance on unscaled time.
        Time.timeScale = 0f;
        panel.SetActive(true);
        Assert.True(load.activeSelf);
        Assert.False(inter.activeSelf);
        Assert.False(close.interactable);
        game.Run.Step(6);
        // Steps are 0.1 s, so this is 0.6 s into a 2 s countdown; the fifteen steps that follow
        // bring it to 2.1 s, past the end.
        Assert.Equal("1", label.text);
        Assert.Equal("Open", popup.currentStateName);
        Assert.Equal(1f, load.GetComponent<CanvasGroup>()!.alpha, 3);
        game.Run.Step(15);
        Assert.Equal("X", label.text);
        Assert.True(close.interactable);

        c.DisableNativePopup();
        c.DelayClose(panel);
        game.Run.Step(2);
        // At 0.2 s the panel must still be up, so that the closing animation can be seen; by 0.4 s
        // it is gone.
        Assert.True(panel.activeSelf);
        Assert.Equal("Closing", popup.currentStateName);
        game.Run.Step(2);
        Assert.False(panel.activeSelf);
    }
}
