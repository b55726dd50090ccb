using System.Numerics;
using Engine.Core;

namespace Engine.Input;

/// <summary>
/// Raises event lists when a finger taps: with the finger, with its screen point, and with its point on the
/// world plane (z = 0 unless the input module says otherwise). Taps of fingers that started over the interface
/// are left out unless asked.
/// </summary>
public sealed class FingerTap : Behaviour
{
    /// <summary>Leaves out taps of fingers that touched down over the interface.</summary>
    public bool ignoreStartedOverGui = true;

    /// <summary>Leaves out taps that end over the interface.</summary>
    public bool ignoreIsOverGui;

    /// <summary>When above 0, only the tap that completes this many taps in a row counts (2: double tap).</summary>
    public int requiredTapCount;

    /// <summary>When set, only taps of fingers selecting it count.</summary>
    public TouchSelectable? requiredSelectable;

    /// <summary>A tap, with its finger.</summary>
    public EventList<Finger> onFinger = new();

    /// <summary>A tap, with its screen point (pixels from the bottom-left corner).</summary>
    public EventList<Vector2> onScreen = new();

    /// <summary>A tap, with its world point.</summary>
    public EventList<Vector3> onWorld = new();

    /// <inheritdoc/>
    protected internal override void OnEnable() => InputModule.Current.FingerTap += OnTap;

    /// <inheritdoc/>
    protected internal override void OnDisable() => InputModule.Current.FingerTap -= OnTap;

    private void OnTap(Finger finger, Vector3 world)
    {
        if (IsDestroyed || !isActiveAndEnabled)
        {
            return;
        }

        if ((ignoreStartedOverGui && finger.StartedOverGui) || (ignoreIsOverGui && finger.IsOverGui))
        {
            return;
        }

        if (requiredTapCount > 0 && finger.TapCount != requiredTapCount)
        {
            return;
        }

        if (requiredSelectable.OrNull() is TouchSelectable s && !s.IsSelectedBy(finger))
        {
            return;
        }

        onFinger.Invoke(finger);
        onScreen.Invoke(finger.ScreenPosition);
        onWorld.Invoke(world);
    }
}
