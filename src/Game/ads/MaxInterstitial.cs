using Engine.Core;
using Services;

namespace Game.Ads;

/// <summary>
/// The MAX back end's interstitial: loaded once the SDK has started (with ads on), retried with growing waits
/// while loads fail, shown when the ad policy asks, with the banner hidden under it, and loaded again after
/// each close or failed show. A close restarts the interstitial count and brings the HUD's native panel.
/// </summary>
public sealed class MaxInterstitial : MaxFullScreenUnit
{
    /// <summary>The unit id in use, taken from the platform's field at the start.</summary>
    public string InterstitialAdUnitId = string.Empty;

    /// <summary>The unit id loaded on this platform.</summary>
    public string InterstitialAdUniAndroid = string.Empty;

    /// <summary>The unit id of the other platform (not read here).</summary>
    public string InterstitialAdUniIOS = string.Empty;

    /// <inheritdoc/>
    protected override string Title => "MAX interstitial";

    /// <inheritdoc/>
    protected override string UnitId => InterstitialAdUnitId;

    /// <inheritdoc/>
    protected override MaxAdEvents Events => Sdk.Interstitial;

    /// <inheritdoc/>
    protected override string LoadMethod => nameof(LoadInterstitial);

    /// <summary>Takes the platform's unit id, listens to the SDK and loads the first ad.</summary>
    public void InitializeInterstitialAds()
    {
        InterstitialAdUnitId = InterstitialAdUniAndroid ?? string.Empty;
        RegisterHandlers();
        LoadInterstitial();
    }

    /// <summary>Asks the SDK for an interstitial.</summary>
    public void LoadInterstitial() => RequestAd();

    /// <summary>Shows the held interstitial over a hidden banner; without one, asks for one and shows nothing.</summary>
    public void ShowInterstitial()
    {
        if (IsReady)
        {
            HideGameBanner();
            Sdk.ShowInterstitial(InterstitialAdUnitId);
            return;
        }

        Log.Info(Title + ": none is ready; one is loading.");
        LoadInterstitial();
    }

    /// <summary>Brings the banner back through the ad manager.</summary>
    public void RestoreBanner() => Manager?.ShowBanner();

    /// <inheritdoc/>
    protected override void LoadOnSdk(string unitId) => Sdk.LoadInterstitial(unitId);

    /// <inheritdoc/>
    protected override bool IsReadyOnSdk(string unitId) => Sdk.IsInterstitialReady(unitId);

    /// <inheritdoc/>
    protected override void OnLoaded(MaxAdInfo info) => Send(Constant.INTER_LOADED);

    /// <inheritdoc/>
    protected override void OnDisplayed(MaxAdInfo info)
    {
        Analytics(a => a.ShowIntersial());
        Send(Constant.INTER_OPEN);
    }

    /// <inheritdoc/>
    protected override void OnClicked(MaxAdInfo info) => Analytics(a => a.InterClicked());

    /// <summary>Not shown: the notice that announced it goes, the banner hidden for it comes back, and a new one loads.</summary>
    protected override void OnDisplayFailed(MaxErrorInfo error, MaxAdInfo info)
    {
        Manager?.CloseAdNotification();
        RestoreBanner();
        LoadInterstitial();
        Analytics(a => a.ShowIntersialFailded());
    }

    /// <summary>Closed: a new one loads, the count starts again and the HUD may bring its native panel.</summary>
    protected override void OnHidden(MaxAdInfo info)
    {
        LoadInterstitial();
        ResetInterstitialCount();
        Send(Constant.INTER_CLOSED);
        AdLinks.NativeInterstitial?.ShowNativeInter();
    }
}
