using Engine.Core;
using Services;

namespace Game.Ads;

/// <summary>
/// The AdMob back end's rewarded ad: loaded once the SDK has started, with ads on or off, and retried every
/// few seconds while loads fail. Each request is answered exactly once: granted when the user earned the
/// reward, refused when nothing is ready, the ad could not be shown or it was closed before the reward.
/// </summary>
public sealed class RewardedAdController : FullScreenAdController<RewardedAd>
{
    /// <summary>Seconds of game time before a failed load is tried again.</summary>
    public float reloadAtemp = 10f;

    private Action<bool>? answer;

    /// <summary>Whether a shown ad's caller still waits for its answer.</summary>
    public bool IsAnswerPending => answer is not null;

    /// <inheritdoc/>
    protected override string Format => "rewarded";

    /// <inheritdoc/>
    protected override string UnexpectedLoadText => "Unexpected error: Rewarded load event fired with null ad and null error.";

    /// <summary>Shows the loaded ad; <paramref name="success"/> hears once whether the reward was earned.</summary>
    public void ShowAd(Action<bool>? success)
    {
        if (ReadyAd() is RewardedAd ad)
        {
            Log.Info("Showing rewarded ad.");
            answer = success ?? (static _ => { });
            ad.Show(_ => Answer(true));
            return;
        }

        success?.Invoke(false);
        Log.Error("Rewarded ad is not ready yet.", this);
    }

    /// <inheritdoc/>
    protected override void Request(string unitId, AdRequest request, Action<RewardedAd?, AdError?> done) =>
        Sdk.LoadRewarded(unitId, request, done);

    /// <inheritdoc/>
    protected override string LoadedEvent => Constant.REWARD_LOADED;

    /// <summary>Tries again after <see cref="reloadAtemp"/> seconds, for as long as loads fail.</summary>
    protected override void OnLoadFailed(AdError error)
    {
        Invoke(nameof(LoadAd), reloadAtemp);
        base.OnLoadFailed(error);
    }

    /// <inheritdoc/>
    protected override void OnOpened()
    {
        Send(Constant.REWARD_OPEN);
        base.OnOpened();
    }

    /// <summary>Closed: a caller not granted by now is refused, and a new ad loads.</summary>
    protected override void OnClosed()
    {
        Answer(false);
        DestroyAd();
        LoadAd();
        Send(Constant.REWARD_CLOSED);
        base.OnClosed();
    }

    /// <summary>Not shown: the caller is refused, and a new ad loads.</summary>
    protected override void OnFailedToOpen(AdError error)
    {
        Answer(false);
        DestroyAd();
        LoadAd();
        Send(Constant.REWARD_CLOSED);
        base.OnFailedToOpen(error);
    }

    private void Answer(bool granted)
    {
        Action<bool>? waiting = answer;
        answer = null;
        waiting?.Invoke(granted);
    }
}
