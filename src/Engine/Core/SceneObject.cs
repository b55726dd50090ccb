namespace Engine.Core;

/// <summary>
/// A node of a scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and an ordered list of components.
/// A scene object lives in a scene, in the persistent set kept across loads, or outside every scene as (part of) a template.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    private string tagValue = "Untagged";
    private int layerValue;

    /// <summary>Creates an active object at the root of the active scene (or of the scene being built).</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, EngineRuntime.Current.Scenes.CreationTarget)
    {
    }

    /// <summary>Creates an active object under <paramref name="parent"/>, in the parent's scene (or template).</summary>
    public SceneObject(string name, Transform parent)
        : this(name, parent.sceneObject.scene, parent.sceneObject.IsTemplate)
    {
        transform.SetParent(parent, false);
    }

    private SceneObject(string name, Scene? scene, bool template = false)
    {
        this.name = name;
        IsTemplate = template || scene is null;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        activeSelf = true;
        activeInHierarchy = !IsTemplate;
        this.scene = IsTemplate ? null : scene;
        this.scene?.AddRoot(this);
    }

    /// <summary>Creates the root of a template: kept outside every scene, never started, only copied.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, true);

    /// <summary>The object's name.</summary>
    public string name { get; set; }

    /// <summary>The object's tag ("Untagged" by default).</summary>
    public string tag
    {
        get => tagValue;
        set => tagValue = value ?? "Untagged";
    }

    /// <summary>The object's layer, 0 to 31 (see <see cref="Layers"/>).</summary>
    public int layer
    {
        get => layerValue;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A layer is a number from 0 to 31.");
            }

            layerValue = value;
        }
    }

    /// <summary>The object's transform (always present).</summary>
    public Transform transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf { get; private set; }

    /// <summary>True when this object and every ancestor are active and it lives in a scene.</summary>
    public bool activeInHierarchy { get; internal set; }

    /// <summary>True for objects of a template (outside every scene).</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>The scene the object belongs to; null for templates.</summary>
    public Scene? scene { get; internal set; }

    /// <summary>Compares the tag exactly.</summary>
    public bool CompareTag(string tagName) => string.Equals(tagValue, tagName, StringComparison.Ordinal);

    /// <summary>Switches the object's own active flag; enable/disable calls follow for the affected components.</summary>
    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        Lifecycle.RefreshActive(this);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; on an active object it is created (and enabled) at once.</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type.</summary>
    public Component AddComponent(Type type)
    {
        ThrowIfDestroyed();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException("Type " + type.Name + " is not a concrete component type.", nameof(type));
        }

        if (type == typeof(Transform))
        {
            return transform;
        }

        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component);
        Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object (enabled or not), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        ThrowIfDestroyed();
        foreach (Component c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first component of <paramref name="type"/> on this object, or null.</summary>
    public Component? GetComponent(Type type)
    {
        ThrowIfDestroyed();
        foreach (Component c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Tries to get a component of type <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object, in the order added.</summary>
    public List<T> GetComponents<T>()
        where T : class
    {
        ThrowIfDestroyed();
        var list = new List<T>();
        foreach (Component c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or an ancestor (active objects only unless asked).</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        ThrowIfDestroyed();
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            SceneObject so = t.sceneObject;
            if (!includeInactive && !so.activeInHierarchy && !so.IsTemplate)
            {
                continue;
            }

            T? found = so.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its ancestors, nearest first.</summary>
    public List<T> GetComponentsInParent<T>(bool includeInactive = false)
        where T : class
    {
        ThrowIfDestroyed();
        var list = new List<T>();
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            SceneObject so = t.sceneObject;
            if (includeInactive || so.activeInHierarchy || so.IsTemplate)
            {
                list.AddRange(so.GetComponents<T>());
            }
        }

        return list;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or a descendant, depth-first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        ThrowIfDestroyed();
        return FindInSubtree<T>(this, includeInactive);
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, depth-first in sibling order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        ThrowIfDestroyed();
        var list = new List<T>();
        CollectInSubtree(this, includeInactive, list);
        return list;
    }

    internal static T? FindInSubtree<T>(SceneObject so, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !IsVisibleForSearch(so))
        {
            return null;
        }

        foreach (Component c in so.components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        foreach (Transform child in so.transform.children)
        {
            T? found = FindInSubtree<T>(child.sceneObject, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal static void CollectInSubtree<T>(SceneObject so, bool includeInactive, List<T> into)
        where T : class
    {
        if (!includeInactive && !IsVisibleForSearch(so))
        {
            return;
        }

        foreach (Component c in so.components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }

        foreach (Transform child in so.transform.children)
        {
            CollectInSubtree(child.sceneObject, includeInactive, into);
        }
    }

    // Templates have no scene, so "active" for a search means the active flags all the way up.
    private static bool IsVisibleForSearch(SceneObject so) => so.IsTemplate ? so.ActiveChain() : so.activeInHierarchy;

    internal bool ActiveChain()
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (!t.sceneObject.activeSelf)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The first active object with the given tag in the loaded scenes, or null.</summary>
    public static SceneObject? FindWithTag(string tagName) => SceneManager.FindFirstObject(o => o.CompareTag(tagName));

    /// <summary>Every active object with the given tag in the loaded scenes.</summary>
    public static List<SceneObject> FindGameObjectsWithTag(string tagName) => SceneManager.FindAllObjects(o => o.CompareTag(tagName));

    /// <summary>The first active object with the given name in the loaded scenes, or null.</summary>
    public static SceneObject? Find(string objectName) => SceneManager.FindFirstObject(o => o.name == objectName);

    internal override string DisplayName => name;

    /// <inheritdoc/>
    public override string ToString() => name;
}
