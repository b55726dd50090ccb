using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace Game.Content;

/// <summary>
/// The opening and closing of a pop-up by its bool "isOn": hidden at start, it grows and fades in when the bool is
/// set and shrinks and fades out when it is cleared. It plays on real seconds, so it also runs while paused.
/// </summary>
internal static class PopupAnimation
{
    /// <summary>Seconds the opening and the closing take.</summary>
    public const float Seconds = 0.25f;

    /// <summary>Adds the animator (and the canvas group it fades) to <paramref name="popup"/>.</summary>
    public static Animator Add(SceneObject popup, string parameter)
    {
        if (popup.GetComponent<CanvasGroup>() is null)
        {
            popup.AddComponent<CanvasGroup>();
        }

        Animator animator = popup.AddComponent<Animator>();
        animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        animator.controller = Controller(parameter);
        return animator;
    }

    private static AnimatorController Controller(string parameter)
    {
        AnimationClip hidden = Pose(new AnimationClip("Hidden"), (0f, 0.85f, 0f));
        AnimationClip open = Pose(new AnimationClip("Open"), (0f, 0.85f, 0f), (Seconds, 1f, 1f));
        AnimationClip closing = Pose(new AnimationClip("Closing"), (0f, 1f, 1f), (Seconds, 0.85f, 0f));
        var c = new AnimatorController("Popup").Bool(parameter).State("Hidden", hidden).State("Open", open).State("Closing", closing);
        c.Transition("Hidden", "Open").When(parameter);
        c.Transition("Closing", "Open").When(parameter);
        c.Transition("Open", "Closing").When(parameter, false);
        return c;
    }

    private static AnimationClip Pose(AnimationClip clip, params (float Time, float Scale, float Alpha)[] keys)
    {
        (float, float)[] scale = [.. keys.Select(k => (k.Time, k.Scale))];
        return clip
            .Curve(string.Empty, AnimatedProperty.ScaleX, CurveInterpolation.Smooth, scale)
            .Curve(string.Empty, AnimatedProperty.ScaleY, CurveInterpolation.Smooth, scale)
            .Curve(string.Empty, AnimatedProperty.Alpha, [.. keys.Select(k => (k.Time, k.Alpha))]);
    }
}
