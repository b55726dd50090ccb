using Engine.Core;
using Services;

namespace Game.Ads;

/// <summary>
/// The base of the AdMob back end's ad controllers: one ad unit of one format, its ids as the scene sets them,
/// and the events the controllers send. Every load takes the Android id; the iOS id is kept for the scene only.
/// </summary>
public abstract class AdUnitController : AdComponent
{
    /// <summary>The unit id of the current load.</summary>
    public string _adUnitId = string.Empty;

    /// <summary>The unit id loaded on this platform.</summary>
    public string _adUnitIdAndroid = string.Empty;

    /// <summary>The unit id of the other platform (not read here).</summary>
    public string _adUnitIdIOS = string.Empty;

    /// <summary>The SDK the controller works with.</summary>
    protected static AdMobSdk Sdk => ServiceHub.AdMob;

    /// <summary>Asks the SDK for an ad of the unit.</summary>
    public abstract void LoadAd();

    /// <summary>Drops the held ad, if any.</summary>
    public abstract void DestroyAd();

    /// <summary>Writes where the held ad came from.</summary>
    public abstract void LogResponseInfo();

    /// <summary>Takes the platform's unit id for a load.</summary>
    protected string TakeUnitId()
    {
        _adUnitId = _adUnitIdAndroid ?? string.Empty;
        return _adUnitId;
    }
}
