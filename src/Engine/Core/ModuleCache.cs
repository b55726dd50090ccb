namespace Engine.Core;

/// <summary>
/// Finds or makes the module of a type in the current runtime. Subsystems reach their module many times a frame
/// (the main camera, the finger list, the tween list), so the last answer is remembered per runtime; a new
/// runtime gets new modules.
/// </summary>
internal static class ModuleCache
{
    /// <summary>The module of type <typeparamref name="T"/> of the current runtime, made and added on first use.</summary>
    public static T Get<T>(Func<T> create)
        where T : EngineModule
    {
        EngineRuntime rt = EngineRuntime.Current;
        if (ReferenceEquals(Last<T>.Runtime, rt) && Last<T>.Module is T known)
        {
            return known;
        }

        T module = rt.GetOrAddModule(create);
        Last<T>.Runtime = rt;
        Last<T>.Module = module;
        return module;
    }

    /// <summary>The module of type <typeparamref name="T"/> of the current runtime if it was made, else null.</summary>
    public static T? Find<T>()
        where T : EngineModule
    {
        EngineRuntime rt = EngineRuntime.Current;
        if (ReferenceEquals(Last<T>.Runtime, rt) && Last<T>.Module is T known)
        {
            return known;
        }

        T? module = rt.GetModule<T>();
        if (module is not null)
        {
            Last<T>.Runtime = rt;
            Last<T>.Module = module;
        }

        return module;
    }

    private static class Last<T>
        where T : EngineModule
    {
        public static EngineRuntime? Runtime;
        public static T? Module;
    }
}
