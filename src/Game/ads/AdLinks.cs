using Engine.Core;

namespace Game.Ads;

/// <summary>The switch that removes every ad for this install (set in the scene by the remote configuration's owner).</summary>
public interface IRemoveAdsSwitch
{
    /// <summary>Whether ads are removed; a reward request while ads are off is granted only then.</summary>
    bool forceRemoveAds { get; }
}

/// <summary>
/// The loading screen's flags: the opening overlay's, which the ad manager clears when ads are off, and the
/// scene change's, which holds back app-open ads.
/// </summary>
public interface ILoadingOverlayFlags
{
    /// <summary>Whether the opening overlay is counting.</summary>
    bool isLoadingOpen { get; set; }

    /// <summary>Whether a scene change is under way (until a while after its load).</summary>
    bool isLoadingScreen { get; }
}

/// <summary>The HUD's full-screen native panel shown after an interstitial.</summary>
public interface INativeInterstitialHost
{
    /// <summary>Shows the native panel when the remote configuration allows it.</summary>
    void ShowNativeInter();
}

/// <summary>
/// Where the ad manager finds the parts of other subsystems it works with. Each owner registers itself when
/// it exists; a part is handed out only while it is alive in the current engine run, and callers test for null.
/// </summary>
public static class AdLinks
{
    private static readonly InstanceSlot<Component> RemoveAdsSlot = new();
    private static readonly InstanceSlot<Component> LoadingSlot = new();
    private static readonly InstanceSlot<Component> NativeInterSlot = new();

    /// <summary>The remove-ads switch, or null.</summary>
    public static IRemoveAdsSwitch? RemoveAds => RemoveAdsSlot.Value as IRemoveAdsSwitch;

    /// <summary>The loading screen's flags, or null.</summary>
    public static ILoadingOverlayFlags? Loading => LoadingSlot.Value as ILoadingOverlayFlags;

    /// <summary>The HUD's native interstitial panel, or null.</summary>
    public static INativeInterstitialHost? NativeInterstitial => NativeInterSlot.Value as INativeInterstitialHost;

    /// <summary>Registers the remove-ads switch (null clears it).</summary>
    public static void SetRemoveAds<T>(T? owner)
        where T : Component, IRemoveAdsSwitch => RemoveAdsSlot.Set(owner);

    /// <summary>Registers the loading screen (null clears it).</summary>
    public static void SetLoading<T>(T? owner)
        where T : Component, ILoadingOverlayFlags => LoadingSlot.Set(owner);

    /// <summary>Registers the HUD's native interstitial panel (null clears it).</summary>
    public static void SetNativeInterstitial<T>(T? owner)
        where T : Component, INativeInterstitialHost => NativeInterSlot.Set(owner);
}
