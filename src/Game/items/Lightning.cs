using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Items;

/// <summary>One bolt of a lightning gun: what it strikes (none for the free bolt), where it ends this frame and its lines.</summary>
public sealed class Lightning
{
    /// <summary>The struck object's transform, or null for the free bolt straight ahead.</summary>
    public Transform? targetTransform;

    /// <summary>Where the bolt ends this frame.</summary>
    public Vector3 targetPosition;

    /// <summary>The lines the bolt is drawn with, all between the same two points.</summary>
    public List<LineRenderer> subLineRenderers = [];

    /// <summary>Set to 0 before every tick of the bolt; nothing else reads it.</summary>
    public float tickTimer;
}
