namespace Engine.Core;

/// <summary>
/// Templates and assets found by resource path. Templates are built by code once, on first use, and live
/// outside every scene; <see cref="EngineObject.Instantiate(SceneObject)"/> makes live copies of them.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<SceneObject>> TemplateBuilders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> Loaded = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    /// <summary>Registers the builder of the template at <paramref name="path"/>.</summary>
    public static void RegisterTemplate(string path, Func<SceneObject> build)
    {
        TemplateBuilders[path] = build;
        Loaded.Remove(path);
    }

    /// <summary>Registers an asset (or any shared object) at <paramref name="path"/>.</summary>
    public static void RegisterAsset(string path, object asset) => Loaded[path] = asset;

    /// <summary>True when something is registered at <paramref name="path"/>.</summary>
    public static bool Contains(string path) => Loaded.ContainsKey(path) || TemplateBuilders.ContainsKey(path);

    /// <summary>The paths of the registered template builders (built on their first load).</summary>
    public static IReadOnlyCollection<string> TemplatePaths => TemplateBuilders.Keys;

    /// <summary>How many templates and assets are built or registered and kept for the run.</summary>
    public static int KeptCount => Loaded.Count;

    /// <summary>The template root or asset at <paramref name="path"/>, or null (logged once per path).</summary>
    public static T? Load<T>(string path)
        where T : class
    {
        object? found = LoadObject(path);
        return found switch
        {
            T t => t,
            SceneObject so when typeof(Component).IsAssignableFrom(typeof(T)) => so.GetComponent<T>(),
            _ => Missing<T>(path),
        };
    }

    /// <summary>The template root at <paramref name="path"/>, or null.</summary>
    public static SceneObject? Load(string path) => Load<SceneObject>(path);

    private static object? LoadObject(string path)
    {
        if (Loaded.TryGetValue(path, out object? o))
        {
            return o;
        }

        if (!TemplateBuilders.TryGetValue(path, out Func<SceneObject>? build))
        {
            return null;
        }

        SceneObject root;
        try
        {
            root = build();
        }
        catch (Exception e)
        {
            Log.Error("Building the template '" + path + "' failed: " + e.Message);
            return null;
        }

        if (!root.IsTemplate)
        {
            Log.Error("The builder of '" + path + "' made a scene object instead of a template; use SceneObject.CreateTemplate.");
        }

        Loaded[path] = root;
        return root;
    }

    private static T? Missing<T>(string path)
        where T : class
    {
        lock (Warned)
        {
            if (Warned.Add(path))
            {
                Log.Warning("No resource of type " + typeof(T).Name + " at path '" + path + "'.");
            }
        }

        return null;
    }

    /// <summary>Drops built templates so they are built again (tests).</summary>
    public static void ClearBuilt()
    {
        foreach (string key in TemplateBuilders.Keys)
        {
            Loaded.Remove(key);
        }
    }
}
