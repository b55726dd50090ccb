using Engine.Core;
using Engine.Physics;
using Engine.Storage;
using Engine.UI;
using Game.Ads;

namespace Game.UI;

/// <summary>
/// A native banner view: its <see cref="content"/> shows once an ad is set up, and its call-to-action area is
/// registered with the ad too. It stays hidden unless the spawn guide's preference key exists.
/// </summary>
public sealed class NativeAdsBanner : NativeAdView
{
    /// <summary>The preference key whose presence lets the banner show.</summary>
    public const string GuideKey = "SpawnObjectManagerGuide";

    /// <summary>Shown once an ad is set up.</summary>
    public SceneObject? content;

    /// <summary>Not read.</summary>
    public BoxCollider? boxCollider;

    /// <summary>Not read.</summary>
    public RectTransform? refRect;

    /// <summary>Registered as the ad's call-to-action view.</summary>
    public SceneObject? clickThough;

    /// <summary>Shows the banner's object.</summary>
    public void CheckShow() => sceneObject.SetActive(true);

    /// <inheritdoc/>
    protected override bool RegisterWith(NativeAdHandler handler) => handler.RegisterObject(this);

    /// <inheritdoc/>
    protected override void OnAdArriving()
    {
        if (content.IsAlive())
        {
            content!.SetActive(true);
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (!Preferences.HasKey(GuideKey))
        {
            sceneObject.SetActive(false);
        }

        RegisterAd();
    }
}
