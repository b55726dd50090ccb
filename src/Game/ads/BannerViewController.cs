using Engine.Core;
using Services;

namespace Game.Ads;

/// <summary>
/// The AdMob back end's banner at the top of the screen. Each load asks for a collapsible banner with a request
/// id of its own, so that the service treats it as a new request; a loaded banner shows unless hidden.
/// </summary>
public sealed class BannerViewController : AdUnitController
{
    /// <summary>The anchored adaptive size across the full width, or else the standard banner.</summary>
    public bool adaptive_banner = true;

    /// <summary>Kept for the scene; nothing reads it.</summary>
    public string lastUUID = string.Empty;

    private BannerView? bannerView;

    /// <summary>The banner view, once made.</summary>
    public BannerView? View => bannerView;

    /// <summary>A new request id: 32 hexadecimal digits in five groups.</summary>
    public static string GetNewUUID() => Guid.NewGuid().ToString("D");

    /// <summary>Asks for a banner, making the view first when there is none.</summary>
    public override void LoadAd()
    {
        TakeUnitId();
        if (bannerView is null)
        {
            CreateBannerView();
        }

        var request = new AdRequest();
        request.Extras["collapsible"] = "bottom";
        request.Extras["collapsible_request_id"] = GetNewUUID();
        Log.Info("Loading banner ad.");
        bannerView!.LoadAd(request);
    }

    /// <summary>Makes the view at the top of the screen (dropping an older one).</summary>
    public void CreateBannerView()
    {
        Log.Info("Creating banner view.");
        if (bannerView is not null)
        {
            DestroyAd();
        }

        AdSize size = adaptive_banner ? AdSize.LandscapeAnchoredAdaptive(Screen.width) : AdSize.Banner;
        BannerView view = Sdk.CreateBanner(_adUnitId, size, AdPosition.Top);
        view.Loaded += response => Alive(() => Log.Info("Banner view loaded an ad with response : " + response));
        view.LoadFailed += error => Alive(() => Log.Error("Banner view failed to load an ad with error : " + error, this));
        view.Paid += value => Alive(() => Log.InfoFormat("Banner view paid {0} {1}.", value.ValueMicros, value.CurrencyCode));
        view.ImpressionRecorded += () => Alive(() => Log.Info("Banner view recorded an impression."));
        view.Clicked += () => Alive(() => Log.Info("Banner view was clicked."));
        view.Opened += () => Alive(() => Log.Info("Banner view full screen content opened."));
        view.Closed += () => Alive(() => Log.Info("Banner view full screen content closed."));
        bannerView = view;
        Log.Info("Banner view created.");
    }

    /// <summary>Shows the banner; without a view, loads one (which shows once it fills).</summary>
    public void ShowAd()
    {
        if (bannerView is null)
        {
            LoadAd();
            return;
        }

        Log.Info("Showing banner view.");
        bannerView.Show();
    }

    /// <summary>Hides the banner, if there is one.</summary>
    public void HideAd()
    {
        if (bannerView is null)
        {
            return;
        }

        Log.Info("Hiding banner view.");
        bannerView.Hide();
    }

    /// <inheritdoc/>
    public override void DestroyAd()
    {
        if (bannerView is null)
        {
            return;
        }

        Log.Info("Destroying banner view.");
        bannerView.Destroy();
        bannerView = null;
    }

    /// <inheritdoc/>
    public override void LogResponseInfo()
    {
        if (bannerView?.LastRequest is AdRequest request)
        {
            Log.Info("Banner view last request: " + string.Join(", ", request.Extras.Select(e => e.Key + "=" + e.Value)));
        }
    }

    /// <summary>The view goes with the controller.</summary>
    protected override void OnDestroy() => DestroyAd();
}
