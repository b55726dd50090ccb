using Engine.Core;
using Services;

namespace Game.Ads;

/// <summary>Where the overlay template was meant to sit; not read.</summary>
public enum LoadingNativePosition
{
    /// <summary>Top left.</summary>
    topLeft = 0,

    /// <summary>Top right.</summary>
    topRight = 1,

    /// <summary>Bottom.</summary>
    bottom = 2,
}

/// <summary>
/// A native ad that the ad service draws in its own "medium" template, at the top-right corner of the screen, half
/// the screen high in a 4:3 box. Its calls are bound to buttons; a failed load is tried once more in its life.
/// </summary>
public sealed class NativeOverlayAdController : Behaviour
{
    /// <summary>Show, hide and render only when set.</summary>
    public bool enablenative = true;

    /// <summary>The unit loaded; every load takes the Android one.</summary>
    public string _adUnitId = string.Empty;

    /// <summary>The Android unit.</summary>
    public string _adUnitIdAndroid = string.Empty;

    /// <summary>The iOS unit; not read.</summary>
    public string _adUnitIdIOS = string.Empty;

    /// <summary>Not read.</summary>
    public LoadingNativePosition position = LoadingNativePosition.topRight;

    private bool reloaded;
    private NativeOverlayAd? _nativeOverlayAd;

    /// <summary>Media of any shape, the AdChoices mark in the bottom-left corner.</summary>
    public NativeAdOptions Option { get; } = new() { MediaAspectRatio = MediaAspectRatio.Any, AdChoicesPlacement = AdChoicesPlacement.BottomLeft };

    /// <summary>The "medium" template.</summary>
    public NativeTemplateStyle Style { get; } = new() { TemplateId = "medium" };

    /// <summary>The held overlay ad, or null.</summary>
    public NativeOverlayAd? Ad => _nativeOverlayAd;

    /// <summary>The template's size on a screen <paramref name="screenHeight"/> pixels high: half of it high, four thirds of that wide.</summary>
    public static (int Width, int Height) OverlaySize(int screenHeight) =>
        ((int)(screenHeight * 0.5f / 3f * 4f), (int)(screenHeight * 0.5f));

    /// <summary>Loads an overlay ad (dropping a held one); a failure loads once more in the component's life.</summary>
    public void LoadAd()
    {
        _adUnitId = _adUnitIdAndroid;
        if (_nativeOverlayAd is not null)
        {
            DestroyAd();
        }

        ServiceHub.AdMob.LoadNativeOverlay(_adUnitId, new AdRequest(), Option, OnLoaded);
    }

    /// <summary>Uses the one reload, if it is still there.</summary>
    public void ReloadAd()
    {
        if (!reloaded)
        {
            reloaded = true;
            LoadAd();
        }
    }

    /// <summary>Shows the held ad, or loads one.</summary>
    public void ShowAd()
    {
        if (!enablenative)
        {
            return;
        }

        if (_nativeOverlayAd is not null)
        {
            _nativeOverlayAd.Show();
        }
        else
        {
            LoadAd();
        }
    }

    /// <summary>Hides the held ad.</summary>
    public void HideAd()
    {
        if (enablenative)
        {
            _nativeOverlayAd?.Hide();
        }
    }

    /// <summary>Draws the held ad in its template at the top-right corner.</summary>
    public void RenderAd()
    {
        if (!enablenative || _nativeOverlayAd is null)
        {
            return;
        }

        (int w, int h) = OverlaySize(Screen.height);
        _nativeOverlayAd.RenderTemplate(Style, Screen.width - w, 0, w, h);
    }

    /// <summary>Destroys and drops the held ad.</summary>
    public void DestroyAd()
    {
        _nativeOverlayAd?.Destroy();
        _nativeOverlayAd = null;
    }

    /// <summary>Fetches the response information (nothing is done with it).</summary>
    public void LogResponseInfo() => _ = _nativeOverlayAd?.ResponseInfo;

    /// <inheritdoc/>
    protected override void OnDestroy() => DestroyAd();

    private void OnLoaded(NativeOverlayAd? ad, AdError? error)
    {
        if (!this.IsAlive())
        {
            ad?.Destroy();
            return;
        }

        if (ad is not null && error is null)
        {
            _nativeOverlayAd = ad;
            ad.Paid += v => OnPaid(ad, v);
            return;
        }

        if (!reloaded)
        {
            reloaded = true;
            LoadAd();
        }
    }

    private static void OnPaid(NativeOverlayAd ad, AdValue value)
    {
        Log.InfoFormat("Native Overlay ad paid {0} {1}.", value.ValueMicros, value.CurrencyCode);
        if (AdManager.Exists)
        {
            AdManager.Instance!.AdmobLogAdjustRevenue(value, ad.ResponseInfo);
        }
    }
}
