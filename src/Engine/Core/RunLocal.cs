using System.Diagnostics.CodeAnalysis;

namespace Engine.Core;

/// <summary>
/// A value that belongs to one engine run. Each <see cref="EngineRuntime"/> holds its own, made on first use,
/// and <see cref="EngineRuntime.Reset"/> starts the next run without it. Static fields that hold run state
/// (registrations, tables, per-frame budgets) keep one of these instead of checking by hand which run they
/// were filled in.
/// </summary>
/// <typeparam name="T">The value's type; a class, so that it can be changed in place.</typeparam>
public sealed class RunLocal<T>
    where T : class
{
    private readonly Func<T> create;

    // The last answer with the run it belongs to, in one object so that another thread reads both at once.
    private Remembered? last;

    /// <summary>Makes the slot; <paramref name="create"/> makes the value of a run on first use.</summary>
    public RunLocal(Func<T> create) => this.create = create;

    /// <summary>The value of the current run, made now if this run has none yet.</summary>
    public T Value
    {
        get
        {
            EngineRuntime rt = EngineRuntime.Current;
            Remembered? known = last;
            if (known is not null && ReferenceEquals(known.Runtime, rt))
            {
                return known.Value;
            }

            var value = (T)rt.Store.GetOrAdd(this, create);
            last = new Remembered(rt, value);
            return value;
        }
    }

    /// <summary>The value of the current run if it was made, without making it.</summary>
    public bool TryGet([NotNullWhen(true)] out T? value)
    {
        EngineRuntime rt = EngineRuntime.Current;
        Remembered? known = last;
        if (known is not null && ReferenceEquals(known.Runtime, rt))
        {
            value = known.Value;
            return true;
        }

        value = rt.Store.Find(this) as T;
        return value is not null;
    }

    private sealed record Remembered(EngineRuntime Runtime, T Value);
}

/// <summary>The values of one run's <see cref="RunLocal{T}"/> slots. Workers may read it too, hence the lock.</summary>
internal sealed class RunStore
{
    private readonly Dictionary<object, object> values = new(ReferenceEqualityComparer.Instance);

    public object GetOrAdd(object key, Func<object> create)
    {
        lock (values)
        {
            if (!values.TryGetValue(key, out object? value))
            {
                value = create();
                values.Add(key, value);
            }

            return value;
        }
    }

    public object? Find(object key)
    {
        lock (values)
        {
            return values.GetValueOrDefault(key);
        }
    }
}
