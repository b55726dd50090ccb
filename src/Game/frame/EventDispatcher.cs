using Engine.Core;

namespace Game.Frame;

/// <summary>
/// A static hub of named events: senders dispatch a name with a payload, and every listener added for that name
/// is called in the order it was added. Each payload type has its own table, and each engine run its own
/// (listeners of an earlier run are gone with it); names are compared exactly.
/// </summary>
/// <typeparam name="T">The payload type (the game uses <see cref="EventData"/>).</typeparam>
public static class EventDispatcher<T>
{
    private static readonly RunLocal<Dictionary<string, List<Action<T>>>> Tables = new(static () => new(StringComparer.Ordinal));

    private static Dictionary<string, List<Action<T>>> eventListeners => Tables.Value;

    /// <summary>Adds <paramref name="listener"/> to the event <paramref name="eventName"/>; adding it twice makes it run twice.</summary>
    public static void AddListener(string eventName, Action<T> listener)
    {
        if (eventName is null || listener is null)
        {
            Log.Warning("EventDispatcher: a listener needs an event name and a callable; the call is ignored.");
            return;
        }

        if (!eventListeners.TryGetValue(eventName, out List<Action<T>>? list))
        {
            list = new List<Action<T>>();
            eventListeners.Add(eventName, list);
        }

        list.Add(listener);
    }

    /// <summary>Removes the most recently added occurrence of <paramref name="listener"/> from the event; nothing when absent.</summary>
    public static void RemoveListener(string eventName, Action<T> listener)
    {
        if (eventName is null || listener is null || !eventListeners.TryGetValue(eventName, out List<Action<T>>? list))
        {
            return;
        }

        int index = list.LastIndexOf(listener);
        if (index >= 0)
        {
            list.RemoveAt(index);
        }
    }

    /// <summary>
    /// Calls every listener of <paramref name="eventName"/> with <paramref name="eventData"/>, in the order added.
    /// A name nobody listens to does nothing. The hub catches nothing: a listener that throws stops the ones after
    /// it, and the exception reaches the sender (whose own call the engine guards).
    /// </summary>
    public static void DispatchEvent(string eventName, T eventData)
    {
        if (eventName is null || !eventListeners.TryGetValue(eventName, out List<Action<T>>? list) || list.Count == 0)
        {
            return;
        }

        // Listeners may add or remove listeners while the event runs; those changes count from the next dispatch.
        Action<T>[] snapshot = list.ToArray();
        foreach (Action<T> listener in snapshot)
        {
            listener(eventData);
        }
    }

    /// <summary>Number of listeners of <paramref name="eventName"/> (0 for an unknown name).</summary>
    public static int ListenerCount(string eventName) =>
        eventName is not null && eventListeners.TryGetValue(eventName, out List<Action<T>>? list) ? list.Count : 0;
}
