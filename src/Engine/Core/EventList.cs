namespace Engine.Core;

/// <summary>
/// The shared part of event lists: listeners called in the order added. Authored listeners (added with
/// <c>AddPersistentListener</c>) are part of the object's data and are copied, retargeted, by instantiate;
/// listeners added at run time belong to the live object only.
/// </summary>
public abstract class EventListBase
{
    private readonly List<(Delegate Listener, bool Persistent)> listeners = new();
    private Delegate[]? snapshot;

    /// <summary>Number of authored listeners.</summary>
    public int PersistentCount => listeners.Count(l => l.Persistent);

    /// <summary>Number of listeners of both kinds.</summary>
    public int Count => listeners.Count;

    /// <summary>Removes the listeners added at run time (authored ones stay).</summary>
    public void RemoveAllListeners()
    {
        listeners.RemoveAll(l => !l.Persistent);
        snapshot = null;
    }

    internal void AddDelegate(Delegate d, bool persistent)
    {
        listeners.Add((d, persistent));
        snapshot = null;
    }

    internal void RemoveDelegate(Delegate d)
    {
        for (int i = listeners.Count - 1; i >= 0; i--)
        {
            if (!listeners[i].Persistent && listeners[i].Listener.Equals(d))
            {
                listeners.RemoveAt(i);
                snapshot = null;
                return;
            }
        }
    }

    /// <summary>The listeners as they are now; a listener added during a call waits for the next one.</summary>
    protected Delegate[] Snapshot() => snapshot ??= listeners.Select(l => l.Listener).ToArray();

    internal EventListBase CloneRemapped(Func<object, object> remap)
    {
        var copy = (EventListBase)Activator.CreateInstance(GetType())!;
        foreach ((Delegate d, bool persistent) in listeners)
        {
            if (!persistent)
            {
                continue;
            }

            Delegate target = d;
            if (d.Target is not null && !d.Method.IsStatic)
            {
                object newTarget = remap(d.Target);
                if (!ReferenceEquals(newTarget, d.Target))
                {
                    target = Delegate.CreateDelegate(d.GetType(), newTarget, d.Method);
                }
            }

            copy.AddDelegate(target, true);
        }

        return copy;
    }
}

/// <summary>An event list without argument.</summary>
public sealed class EventList : EventListBase
{
    /// <summary>Adds an authored listener (copied with the object).</summary>
    public void AddPersistentListener(Action listener) => AddDelegate(listener, true);

    /// <summary>Adds a run-time listener.</summary>
    public void AddListener(Action listener) => AddDelegate(listener, false);

    /// <summary>Removes the last run-time occurrence of a listener.</summary>
    public void RemoveListener(Action listener) => RemoveDelegate(listener);

    /// <summary>Calls every listener in the order added.</summary>
    public void Invoke()
    {
        foreach (Delegate d in Snapshot())
        {
            ((Action)d)();
        }
    }
}

/// <summary>An event list with one argument.</summary>
public sealed class EventList<T> : EventListBase
{
    /// <summary>Adds an authored listener (copied with the object).</summary>
    public void AddPersistentListener(Action<T> listener) => AddDelegate(listener, true);

    /// <summary>Adds a run-time listener.</summary>
    public void AddListener(Action<T> listener) => AddDelegate(listener, false);

    /// <summary>Removes the last run-time occurrence of a listener.</summary>
    public void RemoveListener(Action<T> listener) => RemoveDelegate(listener);

    /// <summary>Calls every listener in the order added.</summary>
    public void Invoke(T arg)
    {
        foreach (Delegate d in Snapshot())
        {
            ((Action<T>)d)(arg);
        }
    }
}

/// <summary>An event list with two arguments.</summary>
public sealed class EventList<T1, T2> : EventListBase
{
    /// <summary>Adds an authored listener (copied with the object).</summary>
    public void AddPersistentListener(Action<T1, T2> listener) => AddDelegate(listener, true);

    /// <summary>Adds a run-time listener.</summary>
    public void AddListener(Action<T1, T2> listener) => AddDelegate(listener, false);

    /// <summary>Removes the last run-time occurrence of a listener.</summary>
    public void RemoveListener(Action<T1, T2> listener) => RemoveDelegate(listener);

    /// <summary>Calls every listener in the order added.</summary>
    public void Invoke(T1 a, T2 b)
    {
        foreach (Delegate d in Snapshot())
        {
            ((Action<T1, T2>)d)(a, b);
        }
    }
}

/// <summary>An event list with three arguments.</summary>
public sealed class EventList<T1, T2, T3> : EventListBase
{
    /// <summary>Adds an authored listener (copied with the object).</summary>
    public void AddPersistentListener(Action<T1, T2, T3> listener) => AddDelegate(listener, true);

    /// <summary>Adds a run-time listener.</summary>
    public void AddListener(Action<T1, T2, T3> listener) => AddDelegate(listener, false);

    /// <summary>Removes the last run-time occurrence of a listener.</summary>
    public void RemoveListener(Action<T1, T2, T3> listener) => RemoveDelegate(listener);

    /// <summary>Calls every listener in the order added.</summary>
    public void Invoke(T1 a, T2 b, T3 c)
    {
        foreach (Delegate d in Snapshot())
        {
            ((Action<T1, T2, T3>)d)(a, b, c);
        }
    }
}
