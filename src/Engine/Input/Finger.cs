using System.Numerics;
using Engine.Rendering;

namespace Engine.Input;

/// <summary>Where a finger is in its touch.</summary>
public enum FingerPhase
{
    /// <summary>It touched down this frame.</summary>
    Began,

    /// <summary>It is held and moved since the last frame.</summary>
    Moved,

    /// <summary>It is held and did not move since the last frame.</summary>
    Stationary,

    /// <summary>It was lifted this frame (its last frame in the finger list).</summary>
    Ended,
}

/// <summary>
/// One touch on the screen, emulated by the mouse (see docs/controls.md). Screen positions are pixels with the
/// origin at the bottom-left corner and y up. A finger stays in the finger list for the frame in which it is
/// lifted (<see cref="Up"/>, phase <see cref="FingerPhase.Ended"/>), then leaves it.
/// </summary>
public sealed class Finger
{
    internal Finger(int index)
    {
        Index = index;
    }

    /// <summary>0 for the first finger (left button), 1 for the second (right button while the first is held).</summary>
    public int Index { get; }

    /// <summary>Where it is now.</summary>
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Where it was in the previous frame.</summary>
    public Vector2 LastScreenPosition { get; internal set; }

    /// <summary>Where it touched down.</summary>
    public Vector2 StartScreenPosition { get; internal set; }

    /// <summary>How far it moved since the previous frame.</summary>
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;

    /// <summary>How far it moved since it touched down.</summary>
    public Vector2 SwipeScreenDelta => ScreenPosition - StartScreenPosition;

    /// <summary>The farthest it has been from where it touched down, in pixels.</summary>
    public float MaxSwipeDistance { get; internal set; }

    /// <summary>Its phase in this frame.</summary>
    public FingerPhase Phase { get; internal set; }

    /// <summary>Real seconds since it touched down.</summary>
    public float Age { get; internal set; }

    /// <summary>It touched down this frame.</summary>
    public bool Down => Phase == FingerPhase.Began;

    /// <summary>It was lifted this frame.</summary>
    public bool Up => Phase == FingerPhase.Ended;

    /// <summary>It is on the screen (also in the frame it touched down, not in the frame it was lifted).</summary>
    public bool Set => Phase != FingerPhase.Ended;

    /// <summary>It was lifted this frame as a tap: quickly and without ever moving far from where it touched down.</summary>
    public bool Tap { get; internal set; }

    /// <summary>Taps in a row of this finger, counting this one (set in the frame of a tap).</summary>
    public int TapCount { get; internal set; }

    /// <summary>It touched down over the interface; such fingers do not reach the world.</summary>
    public bool StartedOverGui { get; internal set; }

    /// <summary>It is over the interface now.</summary>
    public bool IsOverGui { get; internal set; }

    /// <summary>It left through the window's edge or the window lost focus (it ends without a tap).</summary>
    public bool Canceled { get; internal set; }

    /// <summary>The ray from the camera (the main camera when null) through the finger.</summary>
    public Ray GetRay(Camera? camera = null) => Cam(camera)?.ScreenPointToRay(ScreenPosition) ?? new Ray(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// The world point under the finger at <paramref name="distance"/> in front of the camera (the main camera
    /// when null). For a camera at z = -d looking along +z, distance d gives the point on the plane z = 0.
    /// </summary>
    public Vector3 GetWorldPosition(float distance, Camera? camera = null) => ToWorld(ScreenPosition, distance, camera);

    /// <summary>The world point under the finger's previous position.</summary>
    public Vector3 GetLastWorldPosition(float distance, Camera? camera = null) => ToWorld(LastScreenPosition, distance, camera);

    /// <summary>The world point under the place it touched down.</summary>
    public Vector3 GetStartWorldPosition(float distance, Camera? camera = null) => ToWorld(StartScreenPosition, distance, camera);

    /// <summary>How far the world point under the finger moved since the previous frame.</summary>
    public Vector3 GetWorldDelta(float distance, Camera? camera = null) => GetWorldPosition(distance, camera) - GetLastWorldPosition(distance, camera);

    /// <summary>Where the ray through the finger meets the plane z = <paramref name="planeZ"/>, or null.</summary>
    public Vector3? GetWorldPositionOnPlane(float planeZ = 0f, Camera? camera = null) => Cam(camera) is null ? null : GetRay(camera).IntersectPlaneZ(planeZ);

    /// <inheritdoc/>
    public override string ToString() => "Finger " + Index + " " + Phase + " at " + ScreenPosition;

    private static Vector3 ToWorld(Vector2 screen, float distance, Camera? camera)
    {
        Camera? c = Cam(camera);
        return c is null ? new Vector3(screen, distance) : c.ScreenToWorldPoint(new Vector3(screen, distance));
    }

    private static Camera? Cam(Camera? camera) => camera is not null && !camera.IsDestroyed ? camera : Camera.main;
}
