using Engine.Core;
using Game.Ragdoll;

namespace Game.Frame;

/// <summary>An empty holder of a character's ragdoll controller, left on some templates; it does nothing.</summary>
public sealed class AddModel3D : Behaviour
{
    /// <summary>The ragdoll it was placed for.</summary>
    public RagdollController? script;
}
