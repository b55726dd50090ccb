using Engine.Core;

namespace Game.Frame;

/// <summary>
/// Connects the named events of an animation to authored event lists: <see cref="TriggerEvent"/> invokes the
/// list registered under the name.
/// </summary>
public sealed class AnimatorEvent : Behaviour
{
    /// <summary>The authored name-to-event records; a later record with the same name replaces an earlier one.</summary>
    public EventData[] eventData = [];

    private readonly HashSet<string> reportedNames = new(StringComparer.Ordinal);

    /// <summary>The event lists by name, filled from <see cref="eventData"/> when the component is created.</summary>
    public Dictionary<string, EventList?> eventDict { get; } = new(StringComparer.Ordinal);

    /// <summary>Invokes the event list registered under <paramref name="name"/>; a name without a record does nothing.</summary>
    public void TriggerEvent(string name)
    {
        if (name is null)
        {
            return;
        }

        if (eventDict.TryGetValue(name, out EventList? list))
        {
            list?.Invoke();
            return;
        }

        // An animation calling a name nobody wired is worth one line, not one per play.
        if (reportedNames.Add(name))
        {
            Log.Warning("AnimatorEvent on '" + ObjectName + "' has no event named \"" + name + "\".", this);
        }
    }

    /// <summary>Builds the table from the records.</summary>
    protected override void Awake()
    {
        if (eventData is null)
        {
            return;
        }

        foreach (EventData record in eventData)
        {
            if (record is null)
            {
                continue;
            }

            if (record.name is null)
            {
                Log.Warning("AnimatorEvent on '" + ObjectName + "' has a record without a name; it is skipped.", this);
                continue;
            }

            eventDict[record.name] = record.onEvent;
        }
    }

    /// <summary>One authored record: an animation event name and the list it invokes.</summary>
    [Serializable]
    public sealed class EventData
    {
        /// <summary>The animation event's name, compared exactly.</summary>
        public string? name;

        /// <summary>The listeners invoked by the event.</summary>
        public EventList? onEvent;
    }
}
