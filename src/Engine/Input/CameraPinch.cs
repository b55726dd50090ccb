using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Input;

/// <summary>What a <see cref="CameraPinch"/> changes.</summary>
public enum CameraZoomMode
{
    /// <summary>The orthographic size of an orthographic camera, the distance to the world plane of a perspective one.</summary>
    Auto,

    /// <summary>The field of view.</summary>
    FieldOfView,

    /// <summary>The orthographic size.</summary>
    OrthographicSize,

    /// <summary>The distance from the world plane along the camera's forward axis.</summary>
    Distance,
}

/// <summary>
/// Zooms the camera with a two-finger pinch of the fingers its filter passes, or with the mouse wheel (which
/// stands in for a pinch while the filter takes all fingers). Spreading the fingers zooms in. The zoom value is
/// kept between <see cref="zoomMin"/> and <see cref="zoomMax"/>.
/// </summary>
public sealed class CameraPinch : Behaviour
{
    private bool zoomRead;

    /// <summary>The fingers that pinch.</summary>
    public FingerFilter Use = new(true);

    /// <summary>The camera to zoom (this object's camera, else the main camera, when empty).</summary>
    public Camera? cameraOverride;

    /// <summary>What the zoom changes.</summary>
    public CameraZoomMode mode;

    /// <summary>The world plane for <see cref="CameraZoomMode.Distance"/>.</summary>
    public float planeZ;

    /// <summary>The current zoom value (read from the camera on first use when 0 or less).</summary>
    public float zoom;

    /// <summary>Smallest zoom value.</summary>
    public float zoomMin = 1f;

    /// <summary>Largest zoom value.</summary>
    public float zoomMax = 100f;

    /// <summary>Zoom factor per wheel notch (0: the wheel does nothing).</summary>
    public float wheelSensitivity = 0.1f;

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
        if (cam is null)
        {
            return;
        }

        List<Finger> fingers = Use.UpdateAndGetFingers();
        float wheel = Use.AllowsWheel() ? InputModule.Current.WheelDelta : 0f;
        float ratio = FingerGestures.GetPinchRatio(fingers, wheelSensitivity, wheel);
        if (!zoomRead || zoom <= 0f)
        {
            zoom = Read(cam);
            zoomRead = true;
        }

        if (MathF.Abs(ratio - 1f) < 1e-6f)
        {
            return;
        }

        zoom = Math.Clamp(zoom * ratio, MathF.Min(zoomMin, zoomMax), MathF.Max(zoomMin, zoomMax));
        Apply(cam);
    }

    private CameraZoomMode Resolve(Camera cam) => mode != CameraZoomMode.Auto ? mode : cam.orthographic ? CameraZoomMode.OrthographicSize : CameraZoomMode.Distance;

    private float Read(Camera cam) => Resolve(cam) switch
    {
        CameraZoomMode.FieldOfView => cam.fieldOfView,
        CameraZoomMode.OrthographicSize => cam.orthographicSize,
        _ => DistanceToPlane(cam),
    };

    private void Apply(Camera cam)
    {
        switch (Resolve(cam))
        {
            case CameraZoomMode.FieldOfView:
                cam.fieldOfView = zoom;
                break;
            case CameraZoomMode.OrthographicSize:
                cam.orthographicSize = zoom;
                break;
            default:
                {
                    Transform t = cam.transform;
                    t.position += t.forward * (DistanceToPlane(cam) - zoom);
                    break;
                }
        }
    }

    private float DistanceToPlane(Camera cam)
    {
        Transform t = cam.transform;
        Vector3 f = t.forward;
        return MathF.Abs(f.Z) < 1e-6f ? zoom : (planeZ - t.position.Z) / f.Z;
    }
}
