namespace Engine.Input;

/// <summary>Keys for debug and demonstration components, read once per frame by the input module.</summary>
public static class Keyboard
{
    /// <summary>Whether the key is held.</summary>
    public static bool IsDown(Key key) => InputModule.Current.IsKeyDown(key);

    /// <summary>Whether the key went down this frame.</summary>
    public static bool WasPressed(Key key) => InputModule.Current.WasKeyPressed(key);

    /// <summary>Whether the key went up this frame.</summary>
    public static bool WasReleased(Key key) => InputModule.Current.WasKeyReleased(key);
}
