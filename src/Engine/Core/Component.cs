namespace Engine.Core;

/// <summary>
/// A part attached to a scene object. Plain components carry data (colliders, renderers, the transform);
/// <see cref="Behaviour"/> adds the enabled flag and the lifecycle calls.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject sceneObject => owner ?? throw new MissingObjectException("The component " + GetType().Name + " is not attached to a scene object.");

    /// <summary>The transform of the scene object.</summary>
    public Transform transform => sceneObject.transform;

    /// <summary>The scene object's name.</summary>
    public string name
    {
        get => sceneObject.name;
        set => sceneObject.name = value;
    }

    /// <summary>The scene object's tag.</summary>
    public string tag
    {
        get => sceneObject.tag;
        set => sceneObject.tag = value;
    }

    /// <summary>The owner's name, or the type name before the component is attached.</summary>
    public string ObjectName => owner?.name ?? GetType().Name;

    internal bool HasOwner => owner is not null;

    internal bool liveAttached;

    internal override string DisplayName => ObjectName + "/" + GetType().Name;

    /// <summary>Compares the scene object's tag exactly.</summary>
    public bool CompareTag(string tagName) => sceneObject.CompareTag(tagName);

    /// <summary>The first component of type <typeparamref name="T"/> on the same object.</summary>
    public T? GetComponent<T>()
        where T : class => sceneObject.GetComponent<T>();

    /// <summary>Tries to get a component of type <typeparamref name="T"/> on the same object.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class => sceneObject.TryGetComponent(out component);

    /// <summary>Every component of type <typeparamref name="T"/> on the same object.</summary>
    public List<T> GetComponents<T>()
        where T : class => sceneObject.GetComponents<T>();

    /// <summary>The first <typeparamref name="T"/> on the object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Every <typeparamref name="T"/> on the object and its ancestors.</summary>
    public List<T> GetComponentsInParent<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>The first <typeparamref name="T"/> on the object or a descendant, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Every <typeparamref name="T"/> on the object and its descendants, depth-first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called when the component is created on a live object (plain components use it to register themselves).</summary>
    protected internal virtual void OnAttachedLive()
    {
    }

    /// <summary>Called when the component is about to be destroyed.</summary>
    protected internal virtual void OnDetachedLive()
    {
    }

    /// <summary>Called after the object's active-in-hierarchy state changed (plain components such as colliders follow it).</summary>
    protected internal virtual void OnActiveChanged()
    {
    }

    /// <summary>Called after the object (or an ancestor) was moved under another parent.</summary>
    protected internal virtual void OnHierarchyChanged()
    {
    }

    internal void Attach(SceneObject so) => owner = so;

    /// <inheritdoc/>
    public override string ToString() => DisplayName;
}
