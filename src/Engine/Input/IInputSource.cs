using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The mouse as the input module reads it once per frame. Positions are screen pixels with the origin at the
/// bottom-left corner and y up (the engine's screen convention); outside the window they may fall outside
/// [0, width) x [0, height).
/// </summary>
/// <param name="Position">The cursor.</param>
/// <param name="Left">The left button is held.</param>
/// <param name="Right">The right button is held.</param>
/// <param name="Wheel">Wheel notches turned since the last read (positive: away from the user).</param>
/// <param name="InWindow">The cursor is over the window.</param>
/// <param name="Focused">The window has the input focus.</param>
public readonly record struct PointerState(Vector2 Position, bool Left, bool Right, float Wheel = 0f, bool InWindow = true, bool Focused = true);

/// <summary>Where the input module reads the mouse and keys: raylib in a window, a script in tests.</summary>
public interface IInputSource
{
    /// <summary>The mouse now (called once per frame, at its start).</summary>
    PointerState ReadPointer();

    /// <summary>Whether a key is held now.</summary>
    bool IsKeyDown(Key key);
}
