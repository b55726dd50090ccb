namespace Game.Frame;

/// <summary>
/// The names of the events that pass through <see cref="EventDispatcher{T}"/>. Every event is sent with a
/// payload of defaults; the name alone carries the meaning. The ad events are part of the vocabulary so that
/// later listeners can react to them.
/// </summary>
public static class EventNames
{
    /// <summary>The fetched remote configuration was activated and applied; the loading screen starts its opening overlay.</summary>
    public const string REMOTE_FEATCHED = "REMOTE_FEATCHED";

    /// <summary>An app-open ad has loaded.</summary>
    public const string AOA_LOADED = "AOA_LOADED";

    /// <summary>An app-open ad is shown.</summary>
    public const string AOA_OPEN = "AOA_OPEN";

    /// <summary>An app-open ad was dismissed.</summary>
    public const string AOA_CLOSED = "AOA_CLOSED";

    /// <summary>An interstitial has loaded.</summary>
    public const string INTER_LOADED = "INTER_LOADED";

    /// <summary>An interstitial is shown.</summary>
    public const string INTER_OPEN = "INTER_OPEN";

    /// <summary>An interstitial was closed.</summary>
    public const string INTER_CLOSED = "INTER_CLOSED";

    /// <summary>A rewarded ad has loaded.</summary>
    public const string REWARD_LOADED = "REWARD_LOADED";

    /// <summary>A rewarded ad is shown.</summary>
    public const string REWARD_OPEN = "REWARD_OPEN";

    /// <summary>A rewarded ad was closed, failed to show or granted its reward.</summary>
    public const string REWARD_CLOSED = "REWARD_CLOSED";

    /// <summary>A banner was shown.</summary>
    public const string BANNER_DISPLAYED = "BANNER_DISPLAYED";

    /// <summary>A banner has loaded (no sender at present).</summary>
    public const string BANNER_LOADED = "BANNER_LOADED";
}
