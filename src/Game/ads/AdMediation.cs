using Engine.Core;

namespace Game.Ads;

/// <summary>
/// The base of the ad back ends. The ad manager talks to the selected back end only through these operations;
/// the base bodies do nothing, so a back end overrides what its service offers.
/// </summary>
public abstract class AdMediation : Behaviour
{
    /// <summary>
    /// The callback of the latest reward request, until it has been answered: an answered callback is let go, since
    /// it holds whatever asked (a catalogue cell, a map card) and so that screen's whole scene after it closed.
    /// </summary>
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

    /// <summary>Whether the back end's SDK has started; until then its units are not ready for requests.</summary>
    protected virtual bool SdkStarted => true;

    /// <summary>When the SDK starts, for the log line of a request that came too early: "once the consent step ends".</summary>
    protected virtual string StartsWhen => "once the back end is started";

    /// <summary>Whether a request for <paramref name="what"/> may go on: only once the SDK has started (one info line otherwise).</summary>
    protected bool Started(string what)
    {
        if (SdkStarted)
        {
            return true;
        }

        Log.Info(GetType().Name + ": " + what + " was asked for before the ad SDK started (it starts " + StartsWhen + "); nothing is shown.");
        return false;
    }

    /// <summary>
    /// Keeps <paramref name="success"/> as the latest reward request and hands it to the rewarded unit through
    /// <paramref name="show"/>; without a unit or before the SDK has started it is refused at once.
    /// </summary>
    protected void ShowRewardThrough(Action<bool> success, Behaviour? unit, Action<Action<bool>> show)
    {
        rewardSuccess = success;
        if (unit.IsAlive() && Started("a rewarded ad"))
        {
            show(granted => Answer(success, granted));
        }
        else
        {
            Answer(success, false);
        }
    }

    private void Answer(Action<bool> success, bool granted)
    {
        if (ReferenceEquals(rewardSuccess, success))
        {
            rewardSuccess = null;
        }

        success?.Invoke(granted);
    }
}
