using Engine.Core;
using Game.Frame;
using Services;

namespace Game.Ads;

/// <summary>
/// The MAX back end's banner at the top centre: made and loaded once the SDK has started (with ads on), loaded
/// again 10 s after each failure, and shown only in the Sandbox — never over the Loading or Home scene. A banner
/// the game has hidden stays hidden when a load completes, until the game shows it again.
/// </summary>
public sealed class MaxBanner : MaxAdUnit
{
    /// <summary>The unit id in use, taken from the platform's field at the start.</summary>
    public string BannerAdUnitId = string.Empty;

    /// <summary>The unit id loaded on this platform.</summary>
    public string BannerAdUnitAndroid = string.Empty;

    /// <summary>The unit id of the other platform (not read here).</summary>
    public string BannerAdUnitIOS = string.Empty;

    /// <summary>Whether the banner is on screen.</summary>
    public bool isBannerDisplaying;

    // Seconds of game time before a failed load is tried again.
    private readonly float reloadAttemp = 10f;
    private bool hiddenByGame;

    /// <summary>Seconds of game time before a failed load is tried again.</summary>
    public float ReloadDelay => reloadAttemp;

    /// <inheritdoc/>
    protected override string Title => "MAX banner";

    /// <summary>Takes the platform's unit id, makes the banner at the top centre, listens to the SDK and loads it.</summary>
    public void InitializeBannerAds()
    {
        BannerAdUnitId = BannerAdUnitAndroid ?? string.Empty;
        if (BannerAdUnitId.Length == 0)
        {
            return;
        }

        Unregister();
        MaxBannerEvents e = Sdk.Banner;
        Handler<string, MaxAdInfo>((_, _) => OnLoaded(), h => e.Loaded += h, h => e.Loaded -= h);
        Handler<string, MaxErrorInfo>((_, _) => OnLoadFailed(), h => e.LoadFailed += h, h => e.LoadFailed -= h);
        Handler<string, MaxAdInfo>(OnRevenuePaid, h => e.RevenuePaid += h, h => e.RevenuePaid -= h);
        Log.Info(Title + ": loading.");
        Sdk.CreateBanner(BannerAdUnitId, MaxBannerPosition.TopCenter);
    }

    /// <summary>Asks the SDK for a banner again.</summary>
    public void LoadBanner()
    {
        if (BannerAdUnitId.Length > 0)
        {
            Log.Info(Title + ": loading.");
            Sdk.LoadBanner(BannerAdUnitId);
        }
    }

    /// <summary>Shows the banner in the Sandbox and says so; in the Loading and Home scenes it stays off.</summary>
    public void ShowBanner()
    {
        hiddenByGame = false;
        int scene = SceneManager.GetActiveScene().buildIndex;
        if (scene == (int)SceneName.Loading || scene == (int)SceneName.Home || BannerAdUnitId.Length == 0)
        {
            return;
        }

        Sdk.ShowBanner(BannerAdUnitId);
        isBannerDisplaying = true;
        EventDispatcher<EventData>.DispatchEvent(EventNames.BANNER_DISPLAYED, new EventData());
    }

    /// <summary>Hides the banner until the game shows it again.</summary>
    public void HideBanner()
    {
        hiddenByGame = true;
        isBannerDisplaying = false;
        if (BannerAdUnitId.Length > 0)
        {
            Sdk.HideBanner(BannerAdUnitId);
        }
    }

    // A load shows the banner, unless the game has hidden it meanwhile (under a full-window ad, during a scene change).
    private void OnLoaded()
    {
        if (!hiddenByGame)
        {
            ShowBanner();
        }
    }

    private void OnLoadFailed()
    {
        Log.Info(Title + ": the load failed; trying again in " + reloadAttemp.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s.");
        Invoke(nameof(LoadBanner), reloadAttemp);
    }
}
