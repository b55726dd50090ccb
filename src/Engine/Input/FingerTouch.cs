using System.Numerics;
using Engine.Core;

namespace Engine.Input;

/// <summary>
/// The finger list and finger events of the current runtime, for game code: a static front of
/// <see cref="InputModule"/> (its state lives in the runtime, so a new runtime starts with no fingers and no
/// listeners).
/// </summary>
public static class FingerTouch
{
    /// <summary>The fingers of this frame, including those lifted in it.</summary>
    public static IReadOnlyList<Finger> Fingers => InputModule.Current.Fingers;

    /// <summary>A finger touched down.</summary>
    public static event Action<Finger>? OnFingerDown
    {
        add => InputModule.Current.FingerDown += value;
        remove => InputModule.Current.FingerDown -= value;
    }

    /// <summary>Every frame, for every finger in the list.</summary>
    public static event Action<Finger>? OnFingerUpdate
    {
        add => InputModule.Current.FingerUpdate += value;
        remove => InputModule.Current.FingerUpdate -= value;
    }

    /// <summary>A finger tapped: the finger and its point on the world plane z = 0.</summary>
    public static event Action<Finger, Vector3>? OnFingerTap
    {
        add => InputModule.Current.FingerTap += value;
        remove => InputModule.Current.FingerTap -= value;
    }

    /// <summary>A finger was lifted.</summary>
    public static event Action<Finger>? OnFingerUp
    {
        add => InputModule.Current.FingerUp += value;
        remove => InputModule.Current.FingerUp -= value;
    }

    /// <summary>Every frame with the fingers on the screen.</summary>
    public static event Action<IReadOnlyList<Finger>>? OnGesture
    {
        add => InputModule.Current.Gesture += value;
        remove => InputModule.Current.Gesture -= value;
    }

    /// <summary>
    /// The fingers on the screen: without those that started over the interface (when asked), without those
    /// lifted this frame (when asked), and none at all unless exactly <paramref name="requiredFingerCount"/>
    /// remain (when above 0).
    /// </summary>
    public static List<Finger> GetFingers(bool ignoreStartedOverGui = false, bool ignoreUpFingers = false, int requiredFingerCount = 0)
    {
        var list = new List<Finger>();
        foreach (Finger f in InputModule.Current.Fingers)
        {
            if ((ignoreStartedOverGui && f.StartedOverGui) || (ignoreUpFingers && f.Up))
            {
                continue;
            }

            list.Add(f);
        }

        if (requiredFingerCount > 0 && list.Count != requiredFingerCount)
        {
            list.Clear();
        }

        return list;
    }

    /// <summary>Whether a screen point lies over the interface.</summary>
    public static bool PointOverGui(Vector2 screenPoint) => InputModule.Current.PointOverGui(screenPoint);
}
