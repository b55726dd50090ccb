using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Finds or makes the per-runtime module of the rendering, audio and input layers. Camera.main, the finger list
/// and the audio clocks are read many times a frame, so the last answer is remembered per runtime; the module
/// itself belongs to its runtime, and a new runtime gets new ones.
/// </summary>
internal static class ModuleHost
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

    private static class Last<T>
        where T : EngineModule
    {
        public static EngineRuntime? Runtime;
        public static T? Module;
    }
}
