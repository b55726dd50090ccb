using Engine.Core;
using Engine.UI;
using Game.Ads;
using Game.Analytics;
using Services;

namespace Game.UI;

/// <summary>
/// What the two native-ad views share: the parts of the ad they show (texts, the picture, the AdChoices mark),
/// the key of the loader they take their ad from, and the filling. A view finds its loader once per life, fills
/// itself with the loader's ad and again with every later ad of that loader (after a click or a failed load).
/// Pictures taller than <see cref="MaxPictureHeight"/> pixels are shown as a smaller copy that the view owns and
/// frees; the pictures of the ad itself are shared with other views and are never freed here.
/// </summary>
public abstract class NativeAdView : Behaviour
{
    /// <summary>Pictures taller than this many pixels are shown shrunk to this height.</summary>
    public const int MaxPictureHeight = 200;

    /// <summary>The key of the loader (its <see cref="NativeAdHandler.adsID"/>).</summary>
    public string ids = string.Empty;

    /// <summary>Shows the ad's icon, or else its first picture.</summary>
    public RawImage? img;

    /// <summary>Shows the AdChoices mark.</summary>
    public RawImage? adChoiseIcon;

    /// <summary>The headline.</summary>
    public Text? headline;

    /// <summary>The body text.</summary>
    public Text? description;

    /// <summary>The call to action.</summary>
    public Text? ctaText;

    /// <summary>The advertiser.</summary>
    public Text? adText;

    /// <summary>The area registered as the ad's icon view: a tap on it is a click on the ad.</summary>
    public SceneObject? clickObject;

    private readonly HashSet<UITexture> ownTextures = new(ReferenceEqualityComparer.Instance);
    private bool isset;

    /// <summary>The loader this view listens to; found once per life (not copied with the view).</summary>
    public NativeAdHandler? handle { get; private set; }

    /// <summary>Whether an ad has been set up in the view.</summary>
    public bool IsSet => isset;

    /// <summary>The size a picture is shown at: taller than 200 pixels scales to height 200 and width floor(w / h × 200); others keep their size.</summary>
    public static (int Width, int Height) ShrunkSize(int width, int height) =>
        height > MaxPictureHeight && width > 0
            ? (Math.Max(1, (int)MathF.Floor((float)width / height * MaxPictureHeight)), MaxPictureHeight)
            : (width, height);

    /// <summary>Finds the loader by <see cref="ids"/>, listens to its new ads and fills the view with the one it holds.</summary>
    public void RegisterAd()
    {
        if (isset || handle.IsAlive())
        {
            return;
        }

        NativeAdHandler? found = (AdManager.Exists ? AdManager.Instance!.admobMediation : null) is GoogleAdMob admob ? admob.GetHandle(ids) : null;
        if (found is null)
        {
            return;
        }

        handle = found;
        found.OnNativeLoaded += NativeLoaded;
        isset = RegisterWith(found);
    }

    /// <summary>A new ad of the loader: the view fills itself again.</summary>
    public void NativeLoaded(NativeAd ad)
    {
        if (!this.IsAlive())
        {
            return;
        }

        OnAdArriving();
        if (handle.IsAlive() && RegisterWith(handle!))
        {
            isset = true;
        }
    }

    /// <summary>Fills the texts and pictures from <paramref name="ad"/>.</summary>
    public void SetUpAds(NativeAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        OnAdArriving();
        SetText(headline, ad.Headline);
        SetText(description, ad.Body);
        SetText(ctaText, ad.CallToAction);

        if (adChoiseIcon.IsAlive())
        {
            Show(adChoiseIcon!, ad.AdChoicesLogo is null ? null : Shrunk(ad.AdChoicesLogo.Texture));
        }

        if (img.IsAlive())
        {
            if (ad.Icon is not null)
            {
                Show(img!, ad.Icon.Texture);
            }
            else if (ad.Images.Count > 0)
            {
                Show(img!, Shrunk(ad.Images[0].Texture));
            }
        }

        SetText(adText, ad.Advertiser);
    }

    /// <summary>A smaller copy of <paramref name="texture"/> of <paramref name="newWidth"/> × <paramref name="newHeight"/>, owned (and later freed) by this view.</summary>
    public UITexture Resize(UITexture texture, int newWidth, int newHeight)
    {
        ArgumentNullException.ThrowIfNull(texture);
        UITexture small = texture.Resized(newWidth, newHeight);
        if (!ReferenceEquals(small, texture))
        {
            ownTextures.Add(small);
        }

        return small;
    }

    /// <summary>Registers the view with its loader's ad, the way its kind asks.</summary>
    protected abstract bool RegisterWith(NativeAdHandler handler);

    /// <summary>Runs before a view is filled (the banner shows its content).</summary>
    protected virtual void OnAdArriving()
    {
    }

    /// <summary>Whether native ads are switched off remotely (false while the remote values are not there).</summary>
    protected static bool NativeAdsSwitchedOff() =>
        FirebaseRemoteConfigs.Exists && !FirebaseRemoteConfigs.Instance!.show_default_native;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (handle is not null)
        {
            handle.OnNativeLoaded -= NativeLoaded;
            handle = null;
        }

        foreach (UITexture t in ownTextures)
        {
            t.Unload();
        }

        ownTextures.Clear();
    }

    private static void SetText(Text? target, string? value)
    {
        if (target.IsAlive() && !string.IsNullOrEmpty(value))
        {
            target!.text = value;
        }
    }

    private UITexture Shrunk(UITexture texture)
    {
        (int w, int h) = ShrunkSize(texture.width, texture.height);
        return w == texture.width && h == texture.height ? texture : Resize(texture, w, h);
    }

    // The texture shown before is freed only when this view made it: the ad's own pictures are shared.
    private void Show(RawImage target, UITexture? texture)
    {
        UITexture? before = target.texture;
        if (before is not null && !ReferenceEquals(before, texture) && ownTextures.Remove(before))
        {
            before.Unload();
        }

        if (texture is not null)
        {
            // The empty view's faint tint gives way to the picture's own colours.
            target.texture = texture;
            target.color = Engine.Core.Color.white;
        }
    }
}
