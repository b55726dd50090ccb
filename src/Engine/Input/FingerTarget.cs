using System.Numerics;

namespace Engine.Input;

/// <summary>
/// A screen point that a drag follows: it starts where the first finger is when fingers appear and then moves by
/// the fingers' mean motion each frame, so a second finger touching down does not make the point jump.
/// </summary>
public struct FingerTarget
{
    /// <summary>Whether fingers hold the target now.</summary>
    public bool IsSet { get; private set; }

    /// <summary>The target point in screen pixels (kept after the fingers go).</summary>
    public Vector2 ScreenPoint { get; private set; }

    /// <summary>Follows this frame's fingers; without fingers the target is no longer set.</summary>
    public void Follow(IReadOnlyList<Finger> fingers)
    {
        if (fingers.Count == 0)
        {
            IsSet = false;
            return;
        }

        ScreenPoint = IsSet ? ScreenPoint + FingerGestures.GetScreenDelta(fingers) : fingers[0].ScreenPosition;
        IsSet = true;
    }
}
