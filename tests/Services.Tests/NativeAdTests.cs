/*
 * Checks native ads from load to destruction: their content, the views registered for clicks,
 * payment, load errors and the placement of the overlay template. A loader raises its events after
 * LoadAd once world.Pass has moved the clock by a second and run a frame, so the handlers can fill
 * plain locals that the test reads afterwards. Views are scene objects, and an ad must let go of
 * them when their scene is destroyed.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Services;

namespace Services.Tests;

public sealed class NativeAdTests
{
    /// <summary>
    /// Taken from fresh default settings; it matches the unit in a test's world because no test
    /// here changes the unit ids.
    /// </summary>
    private static readonly string Native = new AdMobSettings().UnitId(AdFormat.Native)!;

    [Fact]
    public void ANativeAdCarriesTextsPicturesAndClickAreasAndPaysOnce()
    {
        using var world = new ServiceWorld();
        AdMobSdk sdk = AdMobTests.Started(world);
        NativeAdLoader loader = sdk.CreateNativeLoader(Native);
        NativeAd? ad = null;
        int clicks = 0;
        loader.Loaded += a => ad = a;
        loader.Clicked += () => clicks++;
        loader.LoadAd(new AdRequest());
        world.Pass(1000);
        Assert.NotNull(ad);
        Assert.All(new[] { ad!.Headline, ad.Body, ad.CallToAction, ad.Advertiser }, t => Assert.False(string.IsNullOrWhiteSpace(t)));
        Assert.Equal((128, 128), (ad.Icon!.Width, ad.Icon.Height));
        Assert.Equal([(1200, 627), (600, 600), (320, 480)], ad.Images.Select(i => (i.Width, i.Height)));
        Assert.Equal((40, 40), (ad.AdChoicesLogo.Width, ad.AdChoicesLogo.Height));
        Assert.Equal(1200 * 627, ad.Images[0].Pixels.Length);
        // Differing first and last pixels show that the picture is not one flat colour.
        Assert.NotEqual(ad.Images[0].Pixels[0], ad.Images[0].Pixels[^1]);

        var paid = new List<AdValue>();
        ad.Paid += paid.Add;
        Assert.False(ad.RegisterIconView(new SceneObject("No rect")));
        var view = new SceneObject("Icon view");
        view.AddComponent<RectTransform>();
        Assert.True(ad.RegisterIconView(view));
        // One view may serve two roles; a RectTransform is what it needs, as the refused object
        // above shows.
        Assert.True(ad.RegisterCallToActionView(view));
        world.Runner.Step();
        // Two registrations still give one payment. The amount is in millionths, so 1,234,567
        // stands for 1.234567 EUR.
        Assert.Equal([new AdValue(1_234_567, "EUR")], paid);

        // Registration has put the NativeClickArea on the view, and it takes a click without event
        // data. The click is counted after the next frame.
        view.GetComponent<NativeClickArea>()!.OnPointerClick(null!);
        world.Runner.Step();
        Assert.Equal(1, clicks);
        ad.Destroy();
        // The click area can still be found after Destroy, but it no longer reaches the loader's
        // Clicked event.
        view.GetComponent<NativeClickArea>()!.OnPointerClick(null!);
        world.Runner.Step();
        Assert.Equal(1, clicks);
        Assert.False(ad.RegisterIconView(view));
    }

    [Fact]
    public void AnAdKeptForTheRunDoesNotKeepTheDestroyedViewsItWasShownIn()
    {
        using var world = new ServiceWorld();
        AdMobSdk sdk = AdMobTests.Started(world);
        NativeAdLoader loader = sdk.CreateNativeLoader(Native);
        NativeAd? ad = null;
        loader.Loaded += a => ad = a;
        loader.LoadAd(new AdRequest());
        world.Pass(1000);

        // A scene's card registers its view, then the scene goes; the ad stays, as the game keeps it for the run.
        WeakReference left = ShowAndLeave(ad!, world);
        // The second collection frees objects that were still held for finalization during the
        // first, so a view alive after it is really referenced.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(left.IsAlive, "the destroyed view is kept alive by the native ad");
        var next = new SceneObject("Next scene's view");
        next.AddComponent<RectTransform>();
        Assert.True(ad!.RegisterIconView(next));
        GC.KeepAlive(ad);
    }

    // Made in a method of its own, so that no local of the test holds the view.
    private static WeakReference ShowAndLeave(NativeAd ad, ServiceWorld world)
    {
        var card = new SceneObject("Card");
        var view = new SceneObject("Icon view", card.transform);
        view.AddComponent<RectTransform>();
        Assert.True(ad.RegisterIconView(view));
        // Destroying the card takes its child view along, and the two frames let the destruction
        // finish before the weak reference is tested.
        EngineObject.Destroy(card);
        world.Runner.Step(2);
        return new WeakReference(view);
    }

    [Fact]
    public void AFailingNativeUnitReportsItsErrorEachTime()
    {
        // Entry 4 is the native unit: two loads fail with code 3, then the same loader succeeds.
        using var world = new ServiceWorld(s => s.AdMob.Units[4].Load = "fail 2, fill");
        AdMobSdk sdk = AdMobTests.Started(world);
        NativeAdLoader loader = sdk.CreateNativeLoader(Native);
        var seen = new List<string>();
        loader.Loaded += _ => seen.Add("loaded");
        loader.FailedToLoad += e => seen.Add("failed " + e.Code);
        for (int i = 0; i < 3; i++)
        {
            loader.LoadAd(new AdRequest());
            world.Pass(1000);
        }

        Assert.Equal(["failed 3", "failed 3", "loaded"], seen);
    }

    [Fact]
    public void TheOverlayTemplateIsDrawnWhereAndAsLargeAsAsked()
    {
        using var world = new ServiceWorld();
        AdMobSdk sdk = AdMobTests.Started(world);
        NativeOverlayAd? ad = null;
        sdk.LoadNativeOverlay(new AdMobSettings().UnitId(AdFormat.NativeOverlay)!, new AdRequest(), new NativeAdOptions { AdChoicesPlacement = AdChoicesPlacement.BottomLeft }, (a, e) => ad = a);
        world.Pass(1000);
        var paid = new List<long>();
        ad!.Paid += v => paid.Add(v.ValueMicros);

        // The top-right corner of a 720-pixel-high window, 480 × 360 pixels.
        ad.RenderTemplate(new NativeTemplateStyle { TemplateId = "medium" }, 1280 - 480, 0, 480, 360);
        world.Runner.Step();
        // Forces the layout now, so that the rectangle read next is final.
        Canvas.ForceUpdateCanvases();
        Rect r = ad.View!.transform.Find("Template")!.GetComponent<RectTransform>()!.GetScreenRect();
        // RenderTemplate measures y from the top, the screen rectangle from the bottom: 720 - 0 -
        // 360 gives y = 360, and 1280 - 480 gives x = 800.
        Assert.Equal((800f, 360f, 480f, 360f), (r.x, r.y, r.width, r.height));
        Assert.NotNull(ad.View.transform.Find("Template/Media"));
        Assert.NotNull(ad.View.transform.Find("Template/AdChoices"));
        Assert.True(ad.IsShown);

        ad.Hide();
        ad.Show();
        world.Runner.Step();
        // Hiding and showing again must not pay a second time.
        Assert.Equal([3000L], paid);
        ad.Destroy();
        world.Runner.Step();
        Assert.False(ad.IsShown);
    }
}
