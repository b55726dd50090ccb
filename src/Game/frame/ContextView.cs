using Engine.Core;

namespace Game.Frame;

/// <summary>The app-tracking request view; this platform has no such dialog.</summary>
public sealed class ContextView : Behaviour
{
    /// <summary>Raised when the request was sent; never raised here.</summary>
    public EventList sentTrackingAuthorizationRequest = new();

    /// <summary>Asks for app tracking: only a warning here.</summary>
    public void RequestAuthorizationTracking() =>
        Log.Warning("App tracking: the permission dialog cannot be requested on this platform.");
}
