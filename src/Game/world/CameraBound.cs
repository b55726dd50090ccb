using System.Numerics;
using Engine.Core;

namespace Game.World;

/// <summary>
/// Keeps the camera's position inside <see cref="bound"/>. It clamps after the frame's updates, so whatever moved
/// the camera during the frame is corrected before the frame is drawn. Depth (z) is left alone.
/// </summary>
public sealed class CameraBound : Behaviour
{
    /// <summary>The rectangle the camera stays in.</summary>
    public CameraBoundData bound;

    /// <summary>A box of the world the camera looks at; kept with the authored data, the clamp does not read it.</summary>
    public Bounds worldBounds;

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        Vector3 p = transform.position;
        Vector3 clamped = bound.Clamp(p);
        if (clamped != p)
        {
            transform.position = clamped;
        }
    }
}
