using Engine.Core;

namespace Game.Frame;

/// <summary>Keeps its object for the whole run, one copy only: a later copy removes its own object.</summary>
public sealed class PersistenceObject : Behaviour
{
    private static readonly InstanceSlot<PersistenceObject> first = new();

    /// <summary>The first copy of the run, or null.</summary>
    public static PersistenceObject? instance => first.Value;

    /// <inheritdoc/>
    protected override void Awake()
    {
        PersistenceObject? kept = first.Value;
        if (kept is not null && !ReferenceEquals(kept, this))
        {
            Destroy(sceneObject);
            return;
        }

        first.Set(this);
        DontDestroyOnLoad(sceneObject);
    }
}
