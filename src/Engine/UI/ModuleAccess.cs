using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Finds or makes a per-runtime module for the UI and tween layers. The frame loop walks its module list with an
/// enumerator, so a module made from inside a module hook (a contact handler that starts the first tween) must
/// not join the list there and then: a module made lazily is usable at once by whoever asked for it and joins
/// the frame at the start of the next frame, through the main-thread queue the loop drains before any module runs.
/// </summary>
internal static class ModuleAccess
{
    private static readonly ConditionalWeakTable<EngineRuntime, Dictionary<Type, EngineModule>> Pending = new();

    /// <summary>The module of type <typeparamref name="T"/> of the current runtime, made on first use.</summary>
    public static T Get<T>(Func<T> create)
        where T : EngineModule
    {
        EngineRuntime rt = EngineRuntime.Current;
        T? existing = rt.GetModule<T>();
        if (existing is not null)
        {
            return existing;
        }

        Dictionary<Type, EngineModule> pending = Pending.GetOrCreateValue(rt);
        if (pending.TryGetValue(typeof(T), out EngineModule? waiting))
        {
            return (T)waiting;
        }

        T made = create();
        pending[typeof(T)] = made;
        MainThread.Post(() =>
        {
            pending.Remove(typeof(T));
            if (ReferenceEquals(EngineRuntime.Current, rt) && rt.GetModule<T>() is null)
            {
                rt.AddModule(made);
            }
        });
        return made;
    }

    /// <summary>The module of type <typeparamref name="T"/> of the current runtime if it was made, else null.</summary>
    public static T? Find<T>()
        where T : EngineModule
    {
        EngineRuntime rt = EngineRuntime.Current;
        T? existing = rt.GetModule<T>();
        if (existing is not null)
        {
            return existing;
        }

        return Pending.TryGetValue(rt, out Dictionary<Type, EngineModule>? pending) && pending.TryGetValue(typeof(T), out EngineModule? m) ? (T)m : null;
    }
}
