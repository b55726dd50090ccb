using Engine.Core;

namespace Game.Ads;

/// <summary>
/// When an app-open ad may come up as the app returns to the foreground, for both back ends: only from the back
/// end that shows the game's ads, with ads on and its SDK started, while no loading screen is up and this ad is
/// not on screen already — so that two app-open ads never meet and none covers a scene change.
/// </summary>
internal static class AppOpenReturnRule
{
    /// <summary>Whether <paramref name="backEnd"/>'s app-open ad may come up now; when not, one info line says why.</summary>
    public static bool Allows(AdMediation? backEnd, bool sdkStarted, bool onScreen)
    {
        AdManager? manager = AdManager.Exists ? AdManager.Instance : null;
        string? reason = null;
        if (manager is null || !manager.ShouldShowAds)
        {
            reason = "ads are off";
        }
        else if (backEnd is null || !ReferenceEquals(manager.AdController, backEnd))
        {
            reason = "another back end shows the game's ads";
        }
        else if (!sdkStarted)
        {
            reason = "its ad SDK has not started";
        }
        else if (AdLinks.Loading is { } loading && (loading.isLoadingScreen || loading.isLoadingOpen))
        {
            reason = "a loading screen is up";
        }
        else if (onScreen)
        {
            reason = "it is on screen already";
        }

        if (reason is not null)
        {
            Log.Info("App open ad not shown on the return to the foreground: " + reason + ".");
            return false;
        }

        return true;
    }
}
