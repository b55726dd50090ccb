namespace Engine.Core;

/// <summary>A loaded scene: its build index, name and root objects in order.</summary>
public sealed class Scene
{
    internal Scene(int buildIndex, string name)
    {
        this.buildIndex = buildIndex;
        this.name = name;
    }

    /// <summary>The scene's build index (-1 for the persistent set).</summary>
    public int buildIndex { get; }

    /// <summary>The scene's name.</summary>
    public string name { get; }

    /// <summary>True while the scene is loaded.</summary>
    public bool isLoaded { get; internal set; } = true;

    internal List<Transform> RootTransforms { get; } = new();

    internal bool IsBuilding { get; set; }

    /// <summary>Number of root objects.</summary>
    public int rootCount => RootTransforms.Count;

    /// <summary>The root objects in order.</summary>
    public List<SceneObject> GetRootGameObjects() => RootTransforms.Select(t => t.sceneObject).ToList();

    internal void AddRoot(SceneObject so)
    {
        if (!RootTransforms.Contains(so.transform))
        {
            RootTransforms.Add(so.transform);
        }
    }

    internal void RemoveRoot(SceneObject so) => RootTransforms.Remove(so.transform);

    /// <inheritdoc/>
    public override string ToString() => name + " (" + buildIndex + ")";
}

/// <summary>The progress of an asynchronous scene load.</summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(int buildIndex) => BuildIndex = buildIndex;

    internal int BuildIndex { get; }

    /// <summary>0 to 0.9 while loading; 1 once the scene is active.</summary>
    public float progress { get; internal set; }

    /// <summary>True once the load has ended: its scene is active, or a newer load took its place (<see cref="IsSuperseded"/>).</summary>
    public bool isDone { get; internal set; }

    /// <summary>True when a newer load replaced this one before its scene became active; its scene never loads.</summary>
    public bool IsSuperseded { get; private set; }

    /// <summary>While false, the load stops at 0.9 and the old scene stays.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised once when the load is done, superseded loads included.</summary>
    public event Action<AsyncOperation>? completed;

    /// <summary>Ends a load that a newer one replaced, so that whoever waits on it goes on.</summary>
    internal void Supersede()
    {
        IsSuperseded = true;
        isDone = true;
        RaiseCompleted();
    }

    internal void RaiseCompleted()
    {
        try
        {
            completed?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
