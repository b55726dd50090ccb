using Engine.Core;
using Engine.Rendering;
using Game.Ragdoll;

namespace Game.Items;

/// <summary>One rope of a heart sword: the limb it is tied to, the line that draws it and the time since its last drain.</summary>
public sealed class Rope
{
    /// <summary>The limb the rope is tied to.</summary>
    public Transform? target;

    /// <summary>The line that draws the rope.</summary>
    public LineRenderer? lineRenderer;

    /// <summary>Seconds of game time since the rope last dealt damage.</summary>
    public float timer;

    /// <summary>The body part on the target's object, or null when there is none (or the target is gone).</summary>
    public RagdollBodyPart? targetBodyPart => target.IsAlive() ? target!.GetComponent<RagdollBodyPart>() : null;
}
