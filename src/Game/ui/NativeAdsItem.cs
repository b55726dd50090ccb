using Engine.Core;

namespace Game.UI;

/// <summary>
/// A native-ad spot of the HUD. The HUD switches its object on or off by the remote configuration's day flags;
/// filling it with an ad is the native-ad handler's part.
/// </summary>
public class NativeAdsItem : Behaviour
{
    /// <summary>The ad unit it shows.</summary>
    public string nativeId = string.Empty;
}
