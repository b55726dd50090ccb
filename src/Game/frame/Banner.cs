using Game.Ads;

namespace Game.Frame;

/// <summary>The ad manager's banner as the frame's screens use it: nothing happens when there is no ad manager, or before it is configured.</summary>
internal static class Banner
{
    /// <summary>The ad manager, or null (no warning) when the run has none, as when a scene is opened directly.</summary>
    public static AdManager? Ads() => AdManager.Exists ? AdManager.Instance : null;

    /// <summary>Hides the banner; before the ad manager is configured there is none to hide.</summary>
    public static void Hide() => Configured()?.HideBanner();

    /// <summary>Shows the banner, once the ad manager is configured.</summary>
    public static void Show() => Configured()?.ShowBanner();

    private static AdManager? Configured() => Ads() is { IsConfigured: true } ads ? ads : null;
}
