namespace Engine.Core;

/// <summary>
/// Scenes by build index, each made by a registered builder. Loads replace the active scene (single mode);
/// objects marked to persist survive. An asynchronous load runs over several frames, stops at 0.9 while its
/// activation is held, and then builds the whole new scene before any of its creation calls run. The builders are
/// the program's list of scenes, registered once at start and kept by every run; the scenes, loads and
/// <see cref="sceneLoaded"/> listeners belong to the run.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<int, (string Name, Action Build)> Builders = new();

    /// <summary>Frames an asynchronous load takes to reach 0.9.</summary>
    public const int LoadFrames = 3;

    /// <summary>Raised after a scene was loaded and its objects were created; listeners are kept for the current run only.</summary>
    public static event Action<Scene>? sceneLoaded
    {
        add => State.SceneLoaded += value;
        remove => State.SceneLoaded -= value;
    }

    /// <summary>Registers the builder of the scene with that build index.</summary>
    public static void Register(int buildIndex, string name, Action build) => Builders[buildIndex] = (name, build);

    /// <summary>Number of registered scenes.</summary>
    public static int sceneCountInBuildSettings => Builders.Count;

    /// <summary>The registered scenes' names, by build index.</summary>
    public static IReadOnlyList<string> SceneNames => [.. Builders.OrderBy(kv => kv.Key).Select(kv => kv.Value.Name)];

    /// <summary>The active scene.</summary>
    public static Scene GetActiveScene() => State.Active;

    /// <summary>The build index of the scene with that name, or -1.</summary>
    public static int BuildIndexOf(string name)
    {
        foreach (KeyValuePair<int, (string Name, Action Build)> kv in Builders)
        {
            if (kv.Value.Name == name)
            {
                return kv.Key;
            }
        }

        return -1;
    }

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public static void LoadScene(int buildIndex)
    {
        AsyncOperation? op = LoadSceneAsync(buildIndex);
        if (op is not null)
        {
            op.progress = 0.9f;
        }
    }

    /// <summary>Replaces the active scene by name at the end of this frame.</summary>
    public static void LoadScene(string name) => LoadScene(BuildIndexOf(name));

    /// <summary>Starts loading a scene by build index; null (with an error line) when there is none.</summary>
    public static AsyncOperation? LoadSceneAsync(int buildIndex)
    {
        if (!Builders.ContainsKey(buildIndex))
        {
            Log.Error("Scene with build index " + buildIndex + " couldn't be loaded because it has not been added to the build settings.");
            return null;
        }

        var op = new AsyncOperation(buildIndex);
        State.Pending.Add(op);
        return op;
    }

    /// <summary>Starts loading a scene by name.</summary>
    public static AsyncOperation? LoadSceneAsync(string name)
    {
        int index = BuildIndexOf(name);
        if (index < 0)
        {
            Log.Error("Scene '" + name + "' couldn't be loaded because it has not been added to the build settings.");
            return null;
        }

        return LoadSceneAsync(index);
    }

    private static SceneState State => EngineRuntime.Current.Scenes;

    internal static void MoveToPersistent(SceneObject root)
    {
        if (root.scene == State.Persistent || root.IsTemplate)
        {
            return;
        }

        // A root kept while its scene is still being built has its creation calls held back with that scene's;
        // they run with them once the build is over.
        bool held = root.scene is { IsBuilding: true };
        root.scene?.RemoveRoot(root);
        Lifecycle.MoveToScene(root, State.Persistent, false);
        State.Persistent.AddRoot(root);
        if (held)
        {
            State.KeptWhileBuilding.Add(root);
        }
    }

    internal static IEnumerable<Scene> LoadedScenes()
    {
        yield return State.Active;
        yield return State.Persistent;
    }

    internal static T? FindFirst<T>(bool includeInactive)
        where T : class
    {
        foreach (Scene s in LoadedScenes())
        {
            foreach (Transform root in s.RootTransforms.ToArray())
            {
                T? found = SceneObject.FindInSubtree<T>(root.sceneObject, includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    internal static List<T> FindAll<T>(bool includeInactive)
        where T : class
    {
        var list = new List<T>();
        foreach (Scene s in LoadedScenes())
        {
            foreach (Transform root in s.RootTransforms.ToArray())
            {
                SceneObject.CollectInSubtree(root.sceneObject, includeInactive, list);
            }
        }

        return list;
    }

    internal static SceneObject? FindFirstObject(Func<SceneObject, bool> match)
    {
        foreach (Scene s in LoadedScenes())
        {
            foreach (Transform root in s.RootTransforms.ToArray())
            {
                SceneObject? found = FindObject(root.sceneObject, match);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    internal static List<SceneObject> FindAllObjects(Func<SceneObject, bool> match)
    {
        var list = new List<SceneObject>();
        foreach (Scene s in LoadedScenes())
        {
            foreach (Transform root in s.RootTransforms.ToArray())
            {
                CollectObjects(root.sceneObject, match, list);
            }
        }

        return list;
    }

    private static SceneObject? FindObject(SceneObject so, Func<SceneObject, bool> match)
    {
        if (!so.activeInHierarchy)
        {
            return null;
        }

        if (match(so))
        {
            return so;
        }

        foreach (Transform c in so.transform.children)
        {
            SceneObject? f = FindObject(c.sceneObject, match);
            if (f is not null)
            {
                return f;
            }
        }

        return null;
    }

    private static void CollectObjects(SceneObject so, Func<SceneObject, bool> match, List<SceneObject> into)
    {
        if (!so.activeInHierarchy)
        {
            return;
        }

        if (match(so))
        {
            into.Add(so);
        }

        foreach (Transform c in so.transform.children)
        {
            CollectObjects(c.sceneObject, match, into);
        }
    }

    /// <summary>Advances pending loads; called by the loop at the end of each frame.</summary>
    internal static void ProcessLoads()
    {
        SceneState state = State;
        if (state.Pending.Count == 0)
        {
            return;
        }

        // Single mode: a newer load replaces older ones still waiting; they end as superseded.
        while (state.Pending.Count > 1)
        {
            AsyncOperation replaced = state.Pending[0];
            state.Pending.RemoveAt(0);
            replaced.Supersede();
        }

        AsyncOperation op = state.Pending[0];
        if (op.progress < 0.9f)
        {
            op.progress = MathF.Min(0.9f, op.progress + (0.9f / LoadFrames));
            return;
        }

        if (!op.allowSceneActivation)
        {
            return;
        }

        state.Pending.RemoveAt(0);
        Activate(op.BuildIndex);
        op.progress = 1f;
        op.isDone = true;
        op.RaiseCompleted();
    }

    private static void Activate(int buildIndex)
    {
        SceneState state = State;
        (string name, Action build) = Builders[buildIndex];
        Scene old = state.Active;
        foreach (Transform root in old.RootTransforms.ToArray())
        {
            EngineRuntime.Current.Destroyer.DestroyNow(root.sceneObject);
        }

        old.isLoaded = false;
        var scene = new Scene(buildIndex, name) { IsBuilding = true };
        state.Active = scene;
        EngineRuntime.Current.Clock.LevelLoadTime = EngineRuntime.Current.Clock.Time;
        try
        {
            build();
        }
        catch (Exception e)
        {
            Log.Error("Building scene '" + name + "' failed: " + e.Message);
            Log.Exception(e);
        }
        finally
        {
            scene.IsBuilding = false;
        }

        Log.Info("Scene '" + name + "' loaded.");

        // Kept roots first: they carry the run's managers, which the scene's own objects look up as they wake.
        SceneObject[] kept = [.. state.KeptWhileBuilding];
        state.KeptWhileBuilding.Clear();
        foreach (SceneObject root in kept)
        {
            Lifecycle.Awaken(root);
        }

        foreach (Transform root in scene.RootTransforms.ToArray())
        {
            Lifecycle.Awaken(root.sceneObject);
        }

        try
        {
            state.SceneLoaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

/// <summary>The runtime's scene state: the active scene, the persistent set and pending loads.</summary>
internal sealed class SceneState
{
    public Scene Active = new(-1, "Untitled");
    public readonly Scene Persistent = new(-1, "DontDestroyOnLoad");
    public readonly List<AsyncOperation> Pending = new();

    /// <summary>Roots marked to persist while their scene was being built, whose held calls are still to run.</summary>
    public readonly List<SceneObject> KeptWhileBuilding = new();

    /// <summary>The run's listeners of <see cref="SceneManager.sceneLoaded"/>.</summary>
    public Action<Scene>? SceneLoaded;

    /// <summary>Where new root objects go.</summary>
    public Scene CreationTarget => Active;
}
