using Engine.Core;
using Services;

namespace Game.Ads;

/// <summary>
/// The MAX back end's app-open ad: loaded once the SDK has started (with ads on), shown at the end of the opening
/// overlay, and again as the app comes back from the background when the shared rule allows it (with ads on,
/// from the back end that shows the game's ads, and not over a loading screen); a failed load waits for that
/// next chance or the next close.
/// </summary>
public sealed class MaxOpen : MaxFullScreenUnit
{
    /// <summary>The unit id in use, taken from the platform's field at the start.</summary>
    public string AppOpenAdUnitId = string.Empty;

    /// <summary>The unit id loaded on this platform.</summary>
    public string AppOpenAdUnitIddAndroid = string.Empty;

    /// <summary>The unit id of the other platform (not read here).</summary>
    public string AppOpenAdUnitIdIOS = string.Empty;

    private bool onScreen;
    private bool listening;

    /// <summary>Whether the ad covers the window.</summary>
    public bool IsShowing => onScreen;

    /// <inheritdoc/>
    protected override string Title => "MAX app open";

    /// <inheritdoc/>
    protected override string UnitId => AppOpenAdUnitId;

    /// <inheritdoc/>
    protected override MaxAdEvents Events => Sdk.AppOpen;

    /// <inheritdoc/>
    protected override string LoadMethod => nameof(LoadAppOpenAds);

    /// <inheritdoc/>
    protected override bool RetriesFailedLoads => false;

    /// <summary>Takes the platform's unit id, listens to the SDK and loads the first ad.</summary>
    public void InitializeAppOpenAds()
    {
        AppOpenAdUnitId = AppOpenAdUnitIddAndroid ?? string.Empty;
        RegisterHandlers();
        LoadAppOpenAds();
    }

    /// <summary>Asks the SDK for an app-open ad.</summary>
    public void LoadAppOpenAds() => RequestAd();

    /// <summary>Shows the held ad, or else loads one.</summary>
    public void ShowAdIfReady()
    {
        if (IsReady)
        {
            ShowAppOpenAds();
        }
        else
        {
            LoadAppOpenAds();
        }
    }

    /// <summary>Asks the SDK to show the unit's ad; without one the SDK refuses it.</summary>
    public void ShowAppOpenAds()
    {
        if (UnitId.Length > 0)
        {
            Sdk.ShowAppOpenAd(AppOpenAdUnitId);
        }
    }

    /// <summary>The app was paused (true) or resumed (false): a resume may bring an app-open ad.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            return;
        }

        if (AppOpenReturnRule.Allows(GetComponentInParent<MaxMediation>(), MaxMediation.IsSdkStarted, onScreen))
        {
            ShowAdIfReady();
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        Application.pauseChanged += OnApplicationPause;
        listening = true;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (listening)
        {
            Application.pauseChanged -= OnApplicationPause;
            listening = false;
        }

        base.OnDestroy();
    }

    /// <inheritdoc/>
    protected override void LoadOnSdk(string unitId) => Sdk.LoadAppOpenAd(unitId);

    /// <inheritdoc/>
    protected override bool IsReadyOnSdk(string unitId) => Sdk.IsAppOpenAdReady(unitId);

    /// <inheritdoc/>
    protected override void OnLoaded(MaxAdInfo info) => Send(Constant.AOA_LOADED);

    /// <inheritdoc/>
    protected override void OnDisplayed(MaxAdInfo info)
    {
        onScreen = true;
        Send(Constant.AOA_OPEN);
    }

    /// <inheritdoc/>
    protected override void OnDisplayFailed(MaxErrorInfo error, MaxAdInfo info) => onScreen = false;

    /// <inheritdoc/>
    protected override void OnHidden(MaxAdInfo info)
    {
        onScreen = false;
        LoadAppOpenAds();
        Send(Constant.AOA_CLOSED);
    }
}
