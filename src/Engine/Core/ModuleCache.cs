using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>
/// Finds or makes the module of a type in the current runtime. Subsystems reach their module many times a frame
/// (the main camera, the finger list, the tween list), so the answer is remembered in a <see cref="RunLocal{T}"/>;
/// a new runtime gets new modules.
/// </summary>
internal static class ModuleCache
{
    /// <summary>The module of type <typeparamref name="T"/> of the current runtime, made and added on first use.</summary>
    public static T Get<T>(Func<T> create)
        where T : EngineModule
    {
        StrongBox<T?> known = Known<T>.Slot.Value;
        return known.Value ??= EngineRuntime.Current.GetOrAddModule(create);
    }

    /// <summary>The module of type <typeparamref name="T"/> of the current runtime if it was made, else null.</summary>
    public static T? Find<T>()
        where T : EngineModule
    {
        StrongBox<T?> known = Known<T>.Slot.Value;
        return known.Value ??= EngineRuntime.Current.GetModule<T>();
    }

    private static class Known<T>
        where T : EngineModule
    {
        public static readonly RunLocal<StrongBox<T?>> Slot = new(static () => new StrongBox<T?>());
    }
}
