namespace Engine.Core;

/// <summary>
/// All state of one run of the engine: clocks, scenes, call lists, routines, delayed calls, destroys, modules,
/// and the values of every <see cref="RunLocal{T}"/> slot. There is one current runtime; tests make a fresh one
/// with <see cref="Reset"/>, which leaves nothing of the old run behind.
/// </summary>
public sealed class EngineRuntime
{
    private EngineRuntime()
    {
        Clock = new GameClock();
        Time.Bind(Clock);
        Scenes = new SceneState();
        Calls = new BehaviourCalls();
        Routines = new RoutineScheduler(Clock);
        Invokes = new InvokeScheduler(Clock);
        Destroyer = new Destroyer(Clock);
        Loop = new FrameLoop(this);
    }

    /// <summary>The runtime in use.</summary>
    public static EngineRuntime Current { get; private set; } = new();

    internal GameClock Clock { get; }

    internal SceneState Scenes { get; }

    internal BehaviourCalls Calls { get; }

    internal RoutineScheduler Routines { get; }

    internal InvokeScheduler Invokes { get; }

    internal Destroyer Destroyer { get; }

    /// <summary>The values of this run's <see cref="RunLocal{T}"/> slots.</summary>
    internal RunStore Store { get; } = new();

    /// <summary>Open holds on creation calls while a scene or a copy is built (see <see cref="Lifecycle.Suspend"/>).</summary>
    internal int LifecycleHolds { get; set; }

    private readonly List<EngineModule> modules = new();
    private EngineModule[] moduleSnapshot = [];

    /// <summary>
    /// The modules in the order added, as an array the loop walks: a module added from inside a module hook
    /// (the first tween started from a contact call) joins from the next phase on and never disturbs the walk.
    /// </summary>
    internal EngineModule[] Modules => moduleSnapshot;

    /// <summary>The frame loop of this runtime.</summary>
    public FrameLoop Loop { get; }

    /// <summary>True while the application is shutting down.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>Number of routines that are running or waiting.</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>Throws the current runtime away (its modules shut down) and starts a fresh one.</summary>
    public static EngineRuntime Reset()
    {
        Current.ShutdownModules();
        MainThread.Clear();
        MainThread.BindToCurrentThread();
        Current = new EngineRuntime();
        return Current;
    }

    /// <summary>Adds a module to the frame; safe at any time, also from inside a module hook.</summary>
    public void AddModule(EngineModule module)
    {
        modules.Add(module);
        moduleSnapshot = modules.ToArray();
    }

    /// <summary>The module of type <typeparamref name="T"/>, or null.</summary>
    public T? GetModule<T>()
        where T : EngineModule
    {
        foreach (EngineModule m in moduleSnapshot)
        {
            if (m is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The module of type <typeparamref name="T"/>, made and added on first use.</summary>
    public T GetOrAddModule<T>(Func<T> create)
        where T : EngineModule
    {
        T? m = GetModule<T>();
        if (m is null)
        {
            m = create();
            AddModule(m);
        }

        return m;
    }

    /// <summary>Quits: application-quit calls on every live behaviour, then every object is destroyed.</summary>
    public void Quit()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        foreach (Behaviour b in SceneManager.FindAll<Behaviour>(true))
        {
            if (b.awoken)
            {
                Lifecycle.Safe(b, static x => ((Behaviour)x).OnApplicationQuit());
            }
        }

        foreach (Scene s in SceneManager.LoadedScenes().ToArray())
        {
            foreach (Transform root in s.RootTransforms.ToArray())
            {
                Destroyer.DestroyNow(root.sceneObject);
            }
        }

        ShutdownModules();
    }

    private void ShutdownModules()
    {
        foreach (EngineModule m in moduleSnapshot)
        {
            try
            {
                m.Shutdown();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        modules.Clear();
        moduleSnapshot = [];
    }
}
