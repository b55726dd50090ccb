using System.Numerics;

namespace Engine.Input;

/// <summary>
/// An input source driven by code: tests (and demos) set the cursor, buttons, wheel and keys, then step
/// frames. Wheel turns are handed out once, at the next read.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly HashSet<Key> keys = new();
    private float wheel;

    /// <summary>The cursor, in screen pixels from the bottom-left corner.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Left button held.</summary>
    public bool Left { get; set; }

    /// <summary>Right button held.</summary>
    public bool Right { get; set; }

    /// <summary>Cursor over the window (true by default).</summary>
    public bool InWindow { get; set; } = true;

    /// <summary>Window focused (true by default).</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Moves the cursor (inside the window).</summary>
    public ScriptedInputSource MoveTo(float x, float y)
    {
        Position = new Vector2(x, y);
        InWindow = true;
        return this;
    }

    /// <summary>Moves the cursor outside the window (dragging past its edge).</summary>
    public ScriptedInputSource MoveOutside(float x, float y)
    {
        Position = new Vector2(x, y);
        InWindow = false;
        return this;
    }

    /// <summary>Presses the left button.</summary>
    public ScriptedInputSource PressLeft()
    {
        Left = true;
        return this;
    }

    /// <summary>Releases the left button.</summary>
    public ScriptedInputSource ReleaseLeft()
    {
        Left = false;
        return this;
    }

    /// <summary>Presses the right button.</summary>
    public ScriptedInputSource PressRight()
    {
        Right = true;
        return this;
    }

    /// <summary>Releases the right button.</summary>
    public ScriptedInputSource ReleaseRight()
    {
        Right = false;
        return this;
    }

    /// <summary>Turns the wheel by some notches (positive: away from the user).</summary>
    public ScriptedInputSource Scroll(float notches)
    {
        wheel += notches;
        return this;
    }

    /// <summary>Holds a key.</summary>
    public ScriptedInputSource PressKey(Key key)
    {
        keys.Add(key);
        return this;
    }

    /// <summary>Lets go of a key.</summary>
    public ScriptedInputSource ReleaseKey(Key key)
    {
        keys.Remove(key);
        return this;
    }

    /// <inheritdoc/>
    public PointerState ReadPointer()
    {
        float w = wheel;
        wheel = 0f;
        return new PointerState(Position, Left, Right, w, InWindow, Focused);
    }

    /// <inheritdoc/>
    public bool IsKeyDown(Key key) => keys.Contains(key);
}
