using System.Numerics;

namespace Engine.UI;

/// <summary>What happened to a pointer.</summary>
public enum PointerInputKind
{
    /// <summary>The pointer went down (a finger touched, the button was pressed).</summary>
    Down,

    /// <summary>The pointer moved (pressed or not).</summary>
    Move,

    /// <summary>The pointer came up.</summary>
    Up,

    /// <summary>The wheel turned over the pointer's position.</summary>
    Scroll,
}

/// <summary>One pointer event from the input layer, in screen pixels (bottom-left origin, y up).</summary>
public readonly record struct PointerInputEvent(PointerInputKind Kind, int PointerId, Vector2 Position, Vector2 ScrollDelta = default);

/// <summary>
/// Where the UI's pointer events come from. The window reads the mouse (the left button is finger 0); tests
/// script pointers with <see cref="ScriptedPointerInput"/>. Poll is called once per frame, at the start of it.
/// </summary>
public interface IPointerInput
{
    /// <summary>Appends the events since the last poll, in the order they happened.</summary>
    void Poll(List<PointerInputEvent> into);
}

/// <summary>
/// Pointer events written by code: tests and tools press, move and release pointers; the events reach the UI at
/// the start of the next frame, in order, so a press and a release queued together make a tap within one frame.
/// </summary>
public sealed class ScriptedPointerInput : IPointerInput
{
    private readonly List<PointerInputEvent> queue = new();
    private readonly Dictionary<int, Vector2> positions = new();

    /// <summary>The last position given to a pointer.</summary>
    public Vector2 PositionOf(int pointerId = 0) => positions.GetValueOrDefault(pointerId);

    /// <summary>Puts a pointer down at a screen point.</summary>
    public void Down(Vector2 position, int pointerId = 0) => Add(PointerInputKind.Down, pointerId, position);

    /// <summary>Moves a pointer to a screen point.</summary>
    public void MoveTo(Vector2 position, int pointerId = 0) => Add(PointerInputKind.Move, pointerId, position);

    /// <summary>Lifts a pointer where it is, or at a given point.</summary>
    public void Up(Vector2? position = null, int pointerId = 0) => Add(PointerInputKind.Up, pointerId, position ?? PositionOf(pointerId));

    /// <summary>A press and release at one point.</summary>
    public void Tap(Vector2 position, int pointerId = 0)
    {
        Down(position, pointerId);
        Up(position, pointerId);
    }

    /// <summary>Turns the wheel at a screen point.</summary>
    public void Scroll(Vector2 position, Vector2 delta) => queue.Add(new PointerInputEvent(PointerInputKind.Scroll, 0, position, delta));

    /// <inheritdoc/>
    public void Poll(List<PointerInputEvent> into)
    {
        into.AddRange(queue);
        queue.Clear();
    }

    private void Add(PointerInputKind kind, int id, Vector2 position)
    {
        positions[id] = position;
        queue.Add(new PointerInputEvent(kind, id, position));
    }
}
