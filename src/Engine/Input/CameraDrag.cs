using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Input;

/// <summary>
/// Pans the object it sits on (normally the camera) with the fingers its filter passes, so that the world point
/// under the fingers on the plane z = <see cref="planeZ"/> stays under them. Switch it off by setting the
/// filter to <see cref="FingerFilterMode.ManuallyAddedFingers"/> or by disabling the component.
/// </summary>
public sealed class CameraDrag : Behaviour
{
    private Vector3 pending;

    /// <summary>The fingers that pan.</summary>
    public FingerFilter Use = new(true);

    /// <summary>The camera whose view the fingers move in (this object's camera, else the main camera, when empty).</summary>
    public Camera? cameraOverride;

    /// <summary>The world plane the fingers hold on to.</summary>
    public float planeZ;

    /// <summary>Scales the pan (1: the world follows the fingers exactly).</summary>
    public float sensitivity = 1f;

    /// <summary>How fast the camera catches up, per second (below 0: at once).</summary>
    public float damping = -1f;

    /// <summary>Adds a finger for a filter of fingers added by hand.</summary>
    public void AddFinger(Finger finger) => Use.AddFinger(finger);

    /// <summary>Removes a finger added by hand.</summary>
    public void RemoveFinger(Finger finger) => Use.RemoveFinger(finger);

    /// <summary>Removes every finger added by hand.</summary>
    public void RemoveAllFingers() => Use.RemoveAllFingers();

    /// <inheritdoc/>
    protected internal override void Update()
    {
        Camera? cam = cameraOverride.OrNull() ?? GetComponent<Camera>() ?? Camera.main;
        List<Finger> fingers = Use.UpdateAndGetFingers();
        if (cam is not null && fingers.Count > 0)
        {
            Vector2 now = FingerGestures.GetScreenCenter(fingers);
            Vector2 before = FingerGestures.GetLastScreenCenter(fingers);
            if (now != before)
            {
                pending += (OnPlane(cam, before) - OnPlane(cam, now)) * sensitivity;
            }
        }

        if (pending == Vector3.Zero)
        {
            return;
        }

        float k = damping < 0f ? 1f : 1f - MathF.Exp(-damping * Time.unscaledDeltaTime);
        Vector3 step = pending * k;
        pending -= step;
        if (pending.LengthSquared() < 1e-10f)
        {
            step += pending;
            pending = Vector3.Zero;
        }

        transform.position += step;
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => pending = Vector3.Zero;

    private Vector3 OnPlane(Camera cam, Vector2 screen)
    {
        Ray ray = cam.ScreenPointToRay(screen);
        return ray.IntersectPlaneZ(planeZ) ?? cam.ScreenToWorldPoint(new Vector3(screen, 10f));
    }
}
