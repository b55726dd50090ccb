using Engine.Core;
using Services;

namespace Game.Ads;

/// <summary>
/// The AdMob back end's interstitial: loaded once the SDK has started (with ads on), shown when the ad policy
/// asks, and loaded again after each close or failed show.
/// </summary>
public sealed class InterstitialAdController : FullScreenAdController<InterstitialAd>
{
    /// <inheritdoc/>
    protected override string Format => "interstitial";

    /// <inheritdoc/>
    protected override string UnexpectedLoadText => "Unexpected error: Interstitial load event fired with null ad and null error.";

    /// <summary>Shows the loaded interstitial; without one, asks for one (this request goes unanswered).</summary>
    public void ShowAd()
    {
        if (ReadyAd() is InterstitialAd ad)
        {
            Log.Info("Showing interstitial ad.");
            ad.Show();
            return;
        }

        LoadAd();
        Log.Error("Interstitial ad is not ready yet.", this);
    }

    /// <inheritdoc/>
    protected override void Request(string unitId, AdRequest request, Action<InterstitialAd?, AdError?> done) =>
        Sdk.LoadInterstitial(unitId, request, done);

    /// <inheritdoc/>
    protected override string LoadedEvent => Constant.INTER_LOADED;

    /// <summary>Interstitial revenue is not reported.</summary>
    protected override void OnPaid(AdValue value)
    {
    }

    /// <inheritdoc/>
    protected override void OnOpened()
    {
        Send(Constant.INTER_OPEN);
        base.OnOpened();
    }

    /// <inheritdoc/>
    protected override void OnClosed()
    {
        LoadAd();
        Send(Constant.INTER_CLOSED);
        base.OnClosed();
    }

    /// <summary>
    /// A show that failed: a new load, and the notice that announced the ad goes. Nothing is announced as
    /// loaded, since no ad is ready until the new load fills.
    /// </summary>
    protected override void OnFailedToOpen(AdError error)
    {
        LoadAd();
        if (AdManager.Exists)
        {
            AdManager.Instance!.CloseAdNotification();
        }

        base.OnFailedToOpen(error);
    }
}
