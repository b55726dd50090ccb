using Engine.Core;
using Services;

namespace Game.Ads;

/// <summary>
/// The AdMob back end's app-open ad: shown at the end of the opening overlay, and again when the app returns to
/// the foreground — then only when this back end shows the game's ads, ads are on, no loading screen is up and
/// this ad is not on screen already, so that two app-open ads never meet.
/// </summary>
public sealed class AppOpenAdController : FullScreenAdController<AppOpenAd>
{
    private readonly MainThreadHandoff handoff = new();
    private AdMobSdk? listening;
    private bool showing;

    /// <inheritdoc/>
    protected override string Format => "app open";

    /// <inheritdoc/>
    protected override string UnexpectedLoadText => "Unexpected error: App open ad load event fired with  null ad and null error.";

    /// <summary>Shows the loaded ad and hides the banner under it; without one, asks for one.</summary>
    public void ShowAd()
    {
        if (ReadyAd() is AppOpenAd ad)
        {
            Log.Info("Showing app open ad.");
            showing = true;
            ad.Show();
            if (AdManager.Exists && AdManager.Instance!.AdController.IsAlive())
            {
                AdManager.Instance.AdController!.HideBanner();
            }

            return;
        }

        LoadAd();
        Log.Error("App open ad is not ready yet.", this);
    }

    /// <summary>The app went to the background or came back.</summary>
    public void OnAppStateChanged(AppState state)
    {
        Log.Info("App State changed to : " + state);
        if (state != AppState.Foreground || !HasAd || !ShowsOnReturn())
        {
            return;
        }

        if (ReadyAd() is not null)
        {
            ShowAd();
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        listening = Sdk;
        listening.AppStateChanged += OnAppStateNotice;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (listening is not null)
        {
            listening.AppStateChanged -= OnAppStateNotice;
            listening = null;
        }
    }

    /// <inheritdoc/>
    protected override void Request(string unitId, AdRequest request, Action<AppOpenAd?, AdError?> done) =>
        Sdk.LoadAppOpen(unitId, request, done);

    /// <inheritdoc/>
    protected override string LoadedEvent => Constant.AOA_LOADED;

    /// <summary>The app-open ad's load says nothing of where it came from.</summary>
    protected override bool LogsResponse => false;

    /// <inheritdoc/>
    protected override void OnClosed()
    {
        showing = false;
        base.OnClosed();
        LoadAd();
    }

    /// <inheritdoc/>
    protected override void OnFailedToOpen(AdError error)
    {
        showing = false;
        base.OnFailedToOpen(error);
    }

    // The notice may come from any thread; the game's state is touched on the main one.
    private void OnAppStateNotice(AppState state) => handoff.Run(() => Alive(() => OnAppStateChanged(state)));

    private bool ShowsOnReturn() => AppOpenReturnRule.Allows(GetComponentInParent<GoogleAdMob>(), GoogleAdMob._isInitialized, showing);
}
