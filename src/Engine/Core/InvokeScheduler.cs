/*
 * Holds delayed calls to parameterless methods, found by name through reflection, and makes them
 * once scaled game time reaches their due time. Add resolves the method and appends an entry,
 * Cancel only flags entries, and Run, which the frame loop calls once a frame after resuming
 * routines, makes the due calls and then removes flagged entries. The entry list has no lock; only
 * the static method cache does.
 */
using System.Reflection;

namespace Engine.Core;

/// <summary>Delayed calls by method name, in scaled time, ended with their behaviour.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public required Behaviour Target;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        /// <summary>
        /// Seconds between calls; negative means call once, and 0 means call every frame.
        /// </summary>
        public float Repeat;
        /// <summary>
        /// An entry added at frame count 10 gets 11, so even a zero delay cannot fire in the same
        /// frame.
        /// </summary>
        public int EarliestFrame;
        public bool Cancelled;
    }

    /// <summary>
    /// Failed lookups are cached as null too.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();
    private readonly List<Entry> entries = new();
    private readonly GameClock clock;

    public InvokeScheduler(GameClock clock) => this.clock = clock;

    public void Add(Behaviour target, string methodName, float delay, float repeat)
    {
        MethodInfo? method = Resolve(target.GetType(), methodName);
        if (method is null)
        {
            Log.Error("Trying to Invoke method: " + target.GetType().Name + "." + methodName + " couldn't be called.", target);
            return;
        }

        entries.Add(new Entry
        {
            Target = target,
            Name = methodName,
            Method = method,
            Due = clock.Time + Math.Max(delay, 0f),
            Repeat = repeat,
            EarliestFrame = clock.FrameCount + 1,
        });
    }

    public void Cancel(Behaviour target, string? methodName)
    {
        foreach (Entry e in entries)
        {
            if (e.Target == target && (methodName is null || e.Name == methodName))
            {
                // Flagged, not removed, because a method called by Run may cancel while Run is
                // walking the list by index.
                e.Cancelled = true;
            }
        }
    }

    public bool IsPending(Behaviour target, string? methodName)
    {
        foreach (Entry e in entries)
        {
            if (!e.Cancelled && e.Target == target && (methodName is null || e.Name == methodName))
            {
                return true;
            }
        }

        return false;
    }

    public void Run()
    {
        // Entries added by the called methods lie beyond this count and wait for a later run.
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            Entry e = entries[i];
            if (e.Cancelled)
            {
                continue;
            }

            if (e.Target.IsDestroyed)
            {
                e.Cancelled = true;
                continue;
            }

            if (clock.FrameCount < e.EarliestFrame || clock.Time < e.Due)
            {
                continue;
            }

            if (e.Repeat >= 0f)
            {
                // Counts from the old due time, so lateness does not add up: due 1.0, repeat 0.5,
                // called at 1.2, next due 1.5. Rescheduling before the call lets the method cancel
                // its own repeat.
                e.Due += e.Repeat;
                e.EarliestFrame = clock.FrameCount + 1;
            }
            else
            {
                e.Cancelled = true;
            }

            try
            {
                e.Method.Invoke(e.Target, null);
            }
            catch (TargetInvocationException tie) when (tie.InnerException is not null)
            {
                Log.Exception(tie.InnerException, e.Target);
            }
        }

        entries.RemoveAll(x => x.Cancelled);
    }

    private static MethodInfo? Resolve(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out MethodInfo? cached))
            {
                return cached;
            }

            MethodInfo? found = null;
            // Walks up the base types because reflection on a derived type does not return private
            // methods of its bases; the most derived match wins.
            for (Type? t = type; t is not null && found is null; t = t.BaseType)
            {
                found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            }

            MethodCache[(type, name)] = found;
            return found;
        }
    }
}
