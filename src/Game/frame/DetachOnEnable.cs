using Engine.Core;

namespace Game.Frame;

/// <summary>Moves its object to the scene root, keeping its world pose, when it is enabled (if asked to).</summary>
public sealed class DetachOnEnable : Behaviour
{
    /// <summary>Whether enabling the component detaches its object.</summary>
    public bool detachOnEnable;

    /// <summary>Moves the object to the scene root, keeping its world position, rotation and scale.</summary>
    public void Detach() => transform.SetParent(null, true);

    /// <summary>Detaches when <see cref="detachOnEnable"/> is set.</summary>
    protected override void OnEnable()
    {
        if (detachOnEnable)
        {
            Detach();
        }
    }
}
