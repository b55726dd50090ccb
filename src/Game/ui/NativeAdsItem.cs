using Engine.Core;
using Game.Ads;

namespace Game.UI;

/// <summary>
/// A native-ad view in a panel or pop-up: it fills itself from its loader when it becomes active, and removes
/// itself when native ads are switched off remotely.
/// </summary>
public sealed class NativeAdsItem : NativeAdView
{
    /// <summary>Marks a view of the ad notice; nothing reads it.</summary>
    public bool isNotice;

    /// <inheritdoc/>
    protected override bool RegisterWith(NativeAdHandler handler) => handler.RegisterObject(this);

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (NativeAdsSwitchedOff())
        {
            Destroy(sceneObject);
            return;
        }

        RegisterAd();
    }
}
