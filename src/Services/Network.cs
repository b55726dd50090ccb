using Engine.Core;

namespace Services;

/// <summary>What the platform says about the internet.</summary>
public enum InternetReachability
{
    /// <summary>No connection.</summary>
    NotReachable,

    /// <summary>Reachable (the desktop has no carrier network to tell apart).</summary>
    ReachableViaLocalAreaNetwork,
}

/// <summary>The internet-reachability switch: from the settings at start, flipped by the debug overlay or tests.</summary>
public sealed class NetworkReachability
{
    private volatile bool reachable;

    /// <summary>A switch starting at <paramref name="reachable"/>.</summary>
    public NetworkReachability(bool reachable) => this.reachable = reachable;

    /// <summary>Raised (on the caller's thread) when the switch changes.</summary>
    public event Action<bool>? Changed;

    /// <summary>Whether the internet is reachable; the services fail their network work while it is not.</summary>
    public bool InternetReachable
    {
        get => reachable;
        set
        {
            if (reachable == value)
            {
                return;
            }

            reachable = value;
            Log.Info("Services: the network is " + (value ? "back" : "cut") + ".");
            Changed?.Invoke(value);
        }
    }

    /// <summary>The platform's reading of the switch.</summary>
    public InternetReachability Reachability => reachable ? InternetReachability.ReachableViaLocalAreaNetwork : InternetReachability.NotReachable;
}
