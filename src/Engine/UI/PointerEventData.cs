using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>One thing under a screen point found by a UI ray cast.</summary>
public readonly record struct RaycastResult
{
    /// <summary>The object of the graphic that was hit.</summary>
    public SceneObject sceneObject { get; init; }

    /// <summary>The graphic that was hit.</summary>
    public Graphic graphic { get; init; }

    /// <summary>The canvas whose drawing layer holds the graphic.</summary>
    public Canvas canvas { get; init; }

    /// <summary>The raycaster that let the graphic be hit.</summary>
    public GraphicRaycaster module { get; init; }

    /// <summary>The screen point of the cast (pixels, bottom-left origin).</summary>
    public Vector2 screenPosition { get; init; }

    /// <summary>The sorting order of the graphic's drawing layer.</summary>
    public int sortingOrder { get; init; }

    /// <summary>Draw position of the graphic inside its layer (higher is drawn later).</summary>
    public int depth { get; init; }

    /// <summary>Whether the result holds a hit.</summary>
    public bool isValid => sceneObject is not null;
}

/// <summary>Which mouse button a pointer stands for.</summary>
public enum PointerButton
{
    /// <summary>The primary button (a finger).</summary>
    Left,

    /// <summary>The secondary button.</summary>
    Right,

    /// <summary>The middle button.</summary>
    Middle,
}

/// <summary>
/// What a pointer (a finger or the mouse) is doing, handed to the UI's event handlers. Positions are screen
/// pixels from the bottom-left corner, y up.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The pointer's id (0 for the primary finger or the mouse).</summary>
    public int pointerId { get; set; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 position { get; set; }

    /// <summary>The movement since the last event.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition { get; set; }

    /// <summary>The scroll of this event (wheel notches; y positive away from the user).</summary>
    public Vector2 scrollDelta { get; set; }

    /// <summary>The button this pointer stands for.</summary>
    public PointerButton button { get; set; }

    /// <summary>The topmost hit when the pointer went down.</summary>
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The topmost hit under the pointer now.</summary>
    public RaycastResult pointerCurrentRaycast { get; set; }

    /// <summary>The object under the pointer that took its enter event.</summary>
    public SceneObject? pointerEnter { get; set; }

    /// <summary>The object that took the press (its down or click handler).</summary>
    public SceneObject? pointerPress { get; set; }

    /// <summary>The object hit when the pointer went down, whether or not it handles the press.</summary>
    public SceneObject? rawPointerPress { get; set; }

    /// <summary>The object that takes the drag events of this press.</summary>
    public SceneObject? pointerDrag { get; set; }

    /// <summary>Whether the pointer is down.</summary>
    public bool pressed { get; set; }

    /// <summary>Whether a drag has begun (the pointer moved beyond the drag threshold while down).</summary>
    public bool dragging { get; set; }

    /// <summary>Whether releasing now still counts as a click (false once the pointer moved beyond the threshold).</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>Handlers may set this to mark the event as handled.</summary>
    public bool used { get; private set; }

    /// <summary>The unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    /// <summary>Marks the event as handled.</summary>
    public void Use() => used = true;

    internal void ResetUsed() => used = false;
}
