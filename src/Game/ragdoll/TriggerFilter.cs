using Engine.Core;
using Engine.Physics;

namespace Game.Ragdoll;

/// <summary>Decides which object a trigger volume reports for a collider crossing it, if any.</summary>
public abstract class TriggerFilter : Behaviour
{
    /// <summary>The object to report for <paramref name="col"/> entering, or null to report nothing.</summary>
    public abstract SceneObject? FilterEnter(Collider col);

    /// <summary>The object to report for <paramref name="col"/> leaving, or null to report nothing.</summary>
    public abstract SceneObject? FilterExit(Collider col);
}
