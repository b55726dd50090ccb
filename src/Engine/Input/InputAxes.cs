namespace Engine.Input;

/// <summary>
/// Named input axes for desktop controls: "Horizontal" (A/D and the left/right arrows), "Vertical" (W/S and the
/// up/down arrows), each -1, 0 or 1 (both keys of a side held cancel out), and "Mouse X" / "Mouse Y", the
/// pointer's move this frame in tenths of a pixel (up is positive). An unknown name reads 0.
/// </summary>
public static class InputAxes
{
    /// <summary>Pixels of pointer movement per unit of the mouse axes.</summary>
    public const float MousePixelsPerUnit = 10f;

    /// <summary>The axis now, without smoothing.</summary>
    public static float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => Pair(Key.D, Key.RightArrow) - Pair(Key.A, Key.LeftArrow),
        "Vertical" => Pair(Key.W, Key.UpArrow) - Pair(Key.S, Key.DownArrow),
        "Mouse X" => InputModule.Current.PointerDelta.X / MousePixelsPerUnit,
        "Mouse Y" => InputModule.Current.PointerDelta.Y / MousePixelsPerUnit,
        _ => 0f,
    };

    private static float Pair(Key a, Key b) => Keyboard.IsDown(a) || Keyboard.IsDown(b) ? 1f : 0f;
}
