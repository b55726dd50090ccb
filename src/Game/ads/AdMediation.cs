using Engine.Core;

namespace Game.Ads;

/// <summary>
/// The base of the ad back ends. The ad manager talks to the selected back end only through these operations;
/// the base bodies do nothing, so a back end overrides what its service offers.
/// </summary>
public abstract class AdMediation : Behaviour
{
    /// <summary>The callback of the latest reward request.</summary>
    public Action<bool>? rewardSuccess;

    /// <summary>Starts the back end's service and its ad units.</summary>
    public virtual void Initialize()
    {
    }

    /// <summary>Shows an interstitial if one is ready.</summary>
    public virtual void ShowInterstitial()
    {
    }

    /// <summary>Shows an app-open ad.</summary>
    public virtual void ShowAoa()
    {
    }

    /// <summary>Shows the banner.</summary>
    public virtual void ShowBanner()
    {
    }

    /// <summary>Hides the banner.</summary>
    public virtual void HideBanner()
    {
    }

    /// <summary>Shows a rewarded ad; <paramref name="success"/> is told whether the reward was granted.</summary>
    public virtual void ShowReward(Action<bool> success) => rewardSuccess = success;
}
