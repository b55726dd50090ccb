using Game.Frame;

namespace Game.Ads;

/// <summary>
/// The names of the ad events sent through the event hub. They are the hub's own names, so that a listener
/// written against either class hears the same event.
/// </summary>
public sealed class Constant
{
    /// <summary>An app-open ad has loaded.</summary>
    public const string AOA_LOADED = EventNames.AOA_LOADED;

    /// <summary>An app-open ad was dismissed.</summary>
    public const string AOA_CLOSED = EventNames.AOA_CLOSED;

    /// <summary>An app-open ad is shown.</summary>
    public const string AOA_OPEN = EventNames.AOA_OPEN;

    /// <summary>An interstitial has loaded.</summary>
    public const string INTER_LOADED = EventNames.INTER_LOADED;

    /// <summary>An interstitial was closed.</summary>
    public const string INTER_CLOSED = EventNames.INTER_CLOSED;

    /// <summary>An interstitial is shown.</summary>
    public const string INTER_OPEN = EventNames.INTER_OPEN;

    /// <summary>A banner has loaded (nothing sends it).</summary>
    public const string BANNER_LOADED = EventNames.BANNER_LOADED;

    /// <summary>A rewarded ad has loaded.</summary>
    public const string REWARD_LOADED = EventNames.REWARD_LOADED;

    /// <summary>A rewarded ad was closed, failed to show or granted its reward.</summary>
    public const string REWARD_CLOSED = EventNames.REWARD_CLOSED;

    /// <summary>A rewarded ad is shown.</summary>
    public const string REWARD_OPEN = EventNames.REWARD_OPEN;
}
