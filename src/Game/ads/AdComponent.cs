using Engine.Core;
using Game.Frame;

namespace Game.Ads;

/// <summary>The base of every ad unit of both back ends: the event send, and SDK handlers that run only while the unit lives.</summary>
public abstract class AdComponent : Behaviour
{
    /// <summary>Sends one of the ad events, with a payload of defaults.</summary>
    protected static void Send(string eventName) => EventDispatcher<EventData>.DispatchEvent(eventName, new EventData());

    /// <summary>Runs an SDK event's handler only while this unit lives.</summary>
    protected void Alive(Action handler)
    {
        if (this.IsAlive())
        {
            handler();
        }
    }
}
