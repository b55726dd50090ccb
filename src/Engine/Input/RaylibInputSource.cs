/*
 * Supplies the input module with live raylib state. Each frame the module calls ReadPointer once,
 * then IsKeyDown for each engine key, which Map translates to raylib's key codes. No state is kept
 * here: press and release edges, pointer deltas and clamping are worked out by the module from
 * successive reads.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Input;

/// <summary>Reads the mouse and keys of the raylib window, turning raylib's top-left pixel origin into the engine's bottom-left one.</summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <inheritdoc/>
    public PointerState ReadPointer()
    {
        Vector2 p = Raylib.GetMousePosition();
        int h = Raylib.GetScreenHeight();
        // Only y is flipped, and the result is not clamped: in a window 720 high, raylib's y 0
        // becomes 720, one past the top row, and the module clamps it to 719.
        return new PointerState(
            new Vector2(p.X, h - p.Y),
            Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Right),
            Raylib.GetMouseWheelMove(),
            Raylib.IsCursorOnScreen(),
            Raylib.IsWindowFocused());
    }

    /// <summary>Hides the cursor and keeps it in the window (raylib reports unbounded moves meanwhile), or frees it.</summary>
    internal void SetCursorLocked(bool locked)
    {
        if (!Raylib.IsWindowReady())
        {
            return;
        }

        if (locked)
        {
            Raylib.DisableCursor();
        }
        else
        {
            Raylib.EnableCursor();
        }
    }

    /// <inheritdoc/>
    public bool IsKeyDown(Key key)
    {
        KeyboardKey k = Map(key);
        // Null marks a key without a mapping, which reads as not held.
        return k != KeyboardKey.Null && Raylib.IsKeyDown(k);
    }

    /// <summary>
    /// The range arms add the key's offset to raylib's first code, so Key.C, 2 past Key.A, gives
    /// KeyboardKey.A + 2. They need letters, digits and function keys to stay consecutive in Key; a
    /// new key outside them needs its own arm.
    /// </summary>
    private static KeyboardKey Map(Key key) => key switch
    {
        >= Key.A and <= Key.Z => (KeyboardKey)((int)KeyboardKey.A + (key - Key.A)),
        >= Key.Alpha0 and <= Key.Alpha9 => (KeyboardKey)((int)KeyboardKey.Zero + (key - Key.Alpha0)),
        >= Key.F1 and <= Key.F12 => (KeyboardKey)((int)KeyboardKey.F1 + (key - Key.F1)),
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Delete => KeyboardKey.Delete,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.UpArrow => KeyboardKey.Up,
        Key.DownArrow => KeyboardKey.Down,
        Key.LeftArrow => KeyboardKey.Left,
        Key.RightArrow => KeyboardKey.Right,
        Key.Minus => KeyboardKey.Minus,
        Key.Equals => KeyboardKey.Equal,
        Key.Comma => KeyboardKey.Comma,
        Key.Period => KeyboardKey.Period,
        _ => KeyboardKey.Null,
    };
}
