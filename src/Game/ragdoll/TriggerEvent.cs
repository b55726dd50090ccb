using Engine.Core;
using Engine.Physics;

namespace Game.Ragdoll;

/// <summary>
/// A trigger volume's enter and exit lists for the templates to wire. Without a filter every collider reports its
/// own object; a <see cref="TriggerFilter"/> on the same object decides instead (one report per spawn, say).
/// </summary>
public sealed class TriggerEvent : Behaviour
{
    /// <summary>Raised with the object that came in.</summary>
    public EventList<SceneObject> OnEnter = new();

    /// <summary>Raised with the object that went out.</summary>
    public EventList<SceneObject> OnExit = new();

    /// <summary>The first filter on this object, taken when the volume is created; may be missing.</summary>
    public TriggerFilter? filter;

    /// <inheritdoc/>
    protected override void Awake() => filter = GetComponent<TriggerFilter>();

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        SceneObject? obj = filter.IsAlive() ? filter!.FilterEnter(other) : OwnObject(other);
        if (obj.IsAlive())
        {
            OnEnter.Invoke(obj!);
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        SceneObject? obj = filter.IsAlive() ? filter!.FilterExit(other) : OwnObject(other);
        if (obj.IsAlive())
        {
            OnExit.Invoke(obj!);
        }
    }

    // A collider destroyed inside the volume still gets its exit call; its object may be gone with it.
    private static SceneObject? OwnObject(Collider other) => other.IsAlive() ? other.sceneObject : null;
}
