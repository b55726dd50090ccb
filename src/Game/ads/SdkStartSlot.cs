using Engine.Core;

namespace Game.Ads;

/// <summary>
/// Where a back end keeps how far its SDK's start has got: once per engine run and per SDK, so that the services
/// started afresh in the same run (as tests and the window runs do) give a fresh start, not a stale "started".
/// </summary>
internal sealed class SdkStartSlot
{
    private readonly RunLocal<Holder> slot = new(static () => new Holder());

    /// <summary>The start of <paramref name="sdk"/> in this run; a new one when the SDK is another than last time.</summary>
    public SdkStartState For(object sdk)
    {
        Holder holder = slot.Value;
        if (holder.State is null || !ReferenceEquals(holder.State.Sdk, sdk))
        {
            holder.State = new SdkStartState(sdk);
        }

        return holder.State;
    }

    private sealed class Holder
    {
        public SdkStartState? State;
    }
}

/// <summary>How far one SDK's start has got.</summary>
/// <param name="sdk">The SDK it belongs to.</param>
internal sealed class SdkStartState(object sdk)
{
    /// <summary>The SDK it belongs to.</summary>
    public object Sdk => sdk;

    /// <summary>The start has completed.</summary>
    public bool Initialized { get; set; }

    /// <summary>The start is under way.</summary>
    public bool Starting { get; set; }

    /// <summary>A step before the start (the consent step) is under way.</summary>
    public bool Consenting { get; set; }
}
