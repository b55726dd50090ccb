namespace Engine.Core;

/// <summary>Thrown when code uses a scene object or component after it was destroyed.</summary>
public sealed class MissingObjectException(string message) : InvalidOperationException(message);

/// <summary>Marks a non-public field whose value is authored data: it is copied by <see cref="EngineObject.Instantiate(SceneObject)"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>
/// The common base of scene objects and components: an instance id, a name and liveness.
/// Destruction is deferred to the end of the frame; from then on <see cref="IsDestroyed"/> is true and
/// every liveness test (<see cref="LivenessExtensions.IsAlive"/>) fails.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId = 1;

    /// <summary>Creates an object with a fresh instance id.</summary>
    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    /// <summary>A number unique to this object for the whole run.</summary>
    public int InstanceId { get; }

    /// <summary>True once the object has really been destroyed (end of the frame of the destroy call).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from a destroy call until the object is gone.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Unique id of this object (same as <see cref="InstanceId"/>).</summary>
    public int GetInstanceID() => InstanceId;

    /// <summary>Destroys an object at the end of the frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        EngineRuntime.Current.Destroyer.Destroy(obj, delay);
    }

    /// <summary>Destroys an object at once (tools and tests; game code uses <see cref="Destroy"/>).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        EngineRuntime.Current.Destroyer.DestroyNow(obj);
    }

    /// <summary>Deep-copies a template or a live object into the active scene (see <see cref="Cloner"/>).</summary>
    public static SceneObject Instantiate(SceneObject original) => Cloner.Instantiate(original, null, null, null, false);

    /// <summary>Deep-copies <paramref name="original"/> under <paramref name="parent"/>, keeping its local pose or its world pose.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays = false) =>
        Cloner.Instantiate(original, parent, null, null, worldPositionStays);

    /// <summary>Deep-copies <paramref name="original"/> at a world position and rotation, optionally under a parent.</summary>
    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Cloner.Instantiate(original, parent, position, rotation, true);

    /// <summary>Deep-copies the object that carries <paramref name="original"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : Component => Cloner.Instantiate(original, parent, null, null, false);

    /// <summary>Deep-copies the object that carries <paramref name="original"/> at a world pose.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : Component => Cloner.Instantiate(original, parent, position, rotation, true);

    /// <summary>Keeps the root of <paramref name="obj"/>'s hierarchy alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        SceneObject? so = obj switch
        {
            SceneObject s => s,
            Component c => c.sceneObject,
            _ => null,
        };
        if (so is null || !so.IsAlive())
        {
            return;
        }

        SceneManager.MoveToPersistent(so.transform.root.sceneObject);
    }

    /// <summary>The first component of type <typeparamref name="T"/> in the loaded scenes (active objects only unless asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => SceneManager.FindFirst<T>(includeInactive);

    /// <summary>Every component of type <typeparamref name="T"/> in the loaded scenes, in hierarchy order.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => SceneManager.FindAll<T>(includeInactive);

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new MissingObjectException("The " + GetType().Name + " '" + DisplayName + "' has been destroyed but is still being used.");
        }
    }

    internal abstract string DisplayName { get; }
}

/// <summary>The one liveness test for every reference the game holds.</summary>
public static class LivenessExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>The object itself while it is alive, else null; so that <c>?.</c> and <c>??</c> see destroyed objects as missing.</summary>
    public static T? OrNull<T>(this T? obj)
        where T : EngineObject => obj is not null && !obj.IsDestroyed ? obj : null;
}
