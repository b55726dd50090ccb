using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Playing;

/// <summary>
/// What a hand on the mouse does to the running game through a <see cref="ScriptedInputSource"/>: clicks and taps
/// on interface elements found by name, key presses at a point, drags. The window tests and the random-play soak
/// both play the game with these, so that both reach a button as a player does: at the middle of its rectangle.
/// Screen points count from the bottom-left corner, as the input layer's do.
/// </summary>
internal static class PlayInput
{
    /// <summary>A press and a release a frame later without moving, then a frame: a tap of finger 0, or a click on the interface.</summary>
    public static IEnumerable<object?> Tap(ScriptedInputSource input, Vector2 at)
    {
        input.MoveTo(at.X, at.Y).PressLeft();
        yield return null;
        input.ReleaseLeft();
        yield return null;
        yield return null;
    }

    /// <summary>Moves there, then presses and lets go a few frames apart, as a hand on the mouse clicks.</summary>
    public static IEnumerable<object?> Click(ScriptedInputSource input, Vector2 at)
    {
        input.MoveTo(at.X, at.Y);
        yield return null;
        input.PressLeft();
        yield return null;
        yield return null;
        input.ReleaseLeft();
        yield return null;
        yield return null;
    }

    /// <summary>Clicks the middle of an interface element.</summary>
    public static IEnumerable<object?> Click(ScriptedInputSource input, RectTransform target) => Click(input, target.GetScreenRect().center);

    /// <summary>Points at <paramref name="at"/>, then presses and lets go of <paramref name="key"/>, a frame each.</summary>
    public static IEnumerable<object?> Press(ScriptedInputSource input, Key key, Vector2 at)
    {
        input.MoveTo(at.X, at.Y);
        yield return null;
        input.PressKey(key);
        yield return null;
        input.ReleaseKey(key);
        yield return null;
    }

    /// <summary>
    /// Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="frames"/> even steps, a
    /// frame each, and lets go there: a slow drag puts down what it held, a quick one throws it.
    /// </summary>
    public static IEnumerable<object?> Drag(ScriptedInputSource input, Vector2 from, Vector2 to, int frames)
    {
        input.MoveTo(from.X, from.Y).PressLeft();
        yield return null;
        int steps = Math.Max(frames, 1);
        for (int i = 1; i <= steps; i++)
        {
            Vector2 at = Vector2.Lerp(from, to, i / (float)steps);
            input.MoveTo(at.X, at.Y);
            yield return null;
        }

        input.ReleaseLeft();
        yield return null;
    }

    /// <summary>The screen point of the middle of an interface element, with the layout brought up to date first.</summary>
    public static Vector2 Centre(Component element)
    {
        Canvas.ForceUpdateCanvases();
        return element.sceneObject.GetComponent<RectTransform>()!.GetScreenRect().center;
    }

    /// <summary>The first interface element named <paramref name="name"/> under <paramref name="root"/>, hidden ones too.</summary>
    public static RectTransform Named(SceneObject root, string name) =>
        root.GetComponentsInChildren<RectTransform>(true).First(r => r.sceneObject.name == name);

    /// <summary>The input layer's screen point of a world point, through the main camera.</summary>
    public static Vector2 ScreenOf(Vector3 world)
    {
        Vector3 p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
