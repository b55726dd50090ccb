using Engine.Core;
using Services;

namespace Game.Ads;

/// <summary>
/// The MAX back end's rewarded ad: loaded once the SDK has started, with ads on or off, and retried with growing
/// waits while loads fail. Each request is answered exactly once — granted when the user earned the reward,
/// refused when nothing is ready, the ad could not be shown or it was closed before the reward — and its
/// caller is forgotten then, so nothing later (a failed load, another close) reaches it again. The banner,
/// hidden under the ad, comes back a few seconds after the ad has gone.
/// </summary>
public sealed class MaxReward : MaxFullScreenUnit
{
    /// <summary>Seconds of game time between the end of a rewarded ad and the banner's return.</summary>
    public const float BannerRestoreDelay = 3f;

    /// <summary>The unit id in use, taken from the platform's field at the start.</summary>
    public string RewardedAdUnitId = string.Empty;

    /// <summary>The unit id loaded on this platform.</summary>
    public string RewardedAdUnitIdAndroid = string.Empty;

    /// <summary>The unit id of the other platform (not read here).</summary>
    public string RewardedAdUnitIdIOS = string.Empty;

    /// <summary>Called after a granted reward, when set.</summary>
    public Action? RewardedComplete;

    /// <summary>The caller of the shown ad, until it is answered.</summary>
    public Action<bool>? rewardAction;

    /// <summary>Whether a shown ad's caller still waits for its answer.</summary>
    public bool IsAnswerPending => rewardAction is not null;

    /// <inheritdoc/>
    protected override string Title => "MAX rewarded";

    /// <inheritdoc/>
    protected override string UnitId => RewardedAdUnitId;

    /// <inheritdoc/>
    protected override MaxAdEvents Events => Sdk.Rewarded;

    /// <inheritdoc/>
    protected override string LoadMethod => nameof(LoadRewardedAd);

    /// <summary>Takes the platform's unit id, listens to the SDK and loads the first ad.</summary>
    public void InitializeRewardedAds()
    {
        RewardedAdUnitId = RewardedAdUnitIdAndroid ?? string.Empty;
        RegisterHandlers();
        MaxRewardedEvents e = Sdk.Rewarded;
        Handler<string, Services.MaxReward, MaxAdInfo>((_, _, _) => OnRewardReceived(), h => e.RewardReceived += h, h => e.RewardReceived -= h);
        LoadRewardedAd();
    }

    /// <summary>Asks the SDK for a rewarded ad.</summary>
    public void LoadRewardedAd() => RequestAd();

    /// <summary>
    /// Shows the held ad over a hidden banner; <paramref name="success"/> hears once whether the reward was earned.
    /// Without an ad it is refused at once and one is loaded. While a rewarded ad is on screen for an earlier
    /// request, a new one is refused and the earlier caller keeps waiting for its own answer.
    /// </summary>
    public void ShowReward(Action<bool>? success)
    {
        success ??= static _ => { };
        if (rewardAction is not null)
        {
            Log.Info(Title + ": an ad is on screen for an earlier request; this one is refused.");
            success(false);
            return;
        }

        if (!IsReady)
        {
            Log.Info(Title + ": none is ready; the request is refused and one is loading.");
            success(false);
            LoadRewardedAd();
            return;
        }

        rewardAction = success;
        HideGameBanner();
        Sdk.ShowRewardedAd(RewardedAdUnitId);
        ResetInterstitialCount();
    }

    /// <summary>Brings the banner back through the ad manager.</summary>
    public void RestoreBanner() => Manager?.ShowBanner();

    /// <inheritdoc/>
    protected override void LoadOnSdk(string unitId) => Sdk.LoadRewardedAd(unitId);

    /// <inheritdoc/>
    protected override bool IsReadyOnSdk(string unitId) => Sdk.IsRewardedAdReady(unitId);

    /// <inheritdoc/>
    protected override void OnLoaded(MaxAdInfo info) => Send(Constant.REWARD_LOADED);

    /// <summary>The retry is on its way; nobody waits on a load (a request without an ad was refused at once).</summary>
    protected override void OnLoadFailed(MaxErrorInfo error) => Analytics(a => a.RewardFaild());

    /// <summary>Not shown: the caller is refused, a new ad loads and the banner comes back.</summary>
    protected override void OnDisplayFailed(MaxErrorInfo error, MaxAdInfo info)
    {
        LoadRewardedAd();
        Answer(false);
        Send(Constant.REWARD_CLOSED);
        Invoke(nameof(RestoreBanner), BannerRestoreDelay);
    }

    /// <inheritdoc/>
    protected override void OnDisplayed(MaxAdInfo info)
    {
        Send(Constant.REWARD_OPEN);
        Analytics(a => a.ShowReward());
    }

    /// <inheritdoc/>
    protected override void OnClicked(MaxAdInfo info) => Analytics(a => a.RewardClicked());

    /// <summary>Closed: a caller not granted by now is refused, a new ad loads and the banner comes back.</summary>
    protected override void OnHidden(MaxAdInfo info)
    {
        LoadRewardedAd();
        Answer(false);
        Invoke(nameof(RestoreBanner), BannerRestoreDelay);
        Send(Constant.REWARD_CLOSED);
    }

    /// <summary>Revenue of a rewarded impression is also written as an error line, so that it stands out in the log.</summary>
    protected override void OnRevenuePaid(string adUnitId, MaxAdInfo info)
    {
        Log.Error(Title + ": rewarded ad revenue was paid: " + info.Revenue.ToString(System.Globalization.CultureInfo.InvariantCulture) + " USD.", this);
        base.OnRevenuePaid(adUnitId, info);
    }

    // The reward: the caller is granted, and the count of interstitials starts again. The close that follows
    // sends the closing event and brings the banner back, once.
    private void OnRewardReceived()
    {
        Answer(true);
        RewardedComplete?.Invoke();
        ResetInterstitialCount();
    }

    private void Answer(bool granted)
    {
        Action<bool>? waiting = rewardAction;
        rewardAction = null;
        waiting?.Invoke(granted);
    }
}
