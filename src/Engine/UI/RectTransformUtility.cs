using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Conversions between screen points, world points and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s local units (origin at its pivot) under a screen point (pixels from
    /// the bottom-left). Canvases are screen-space overlays, so no camera is involved; false when the rectangle
    /// is seen edge-on.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return UIGeometry.ScreenToLocal(rect, screenPoint, out localPoint);
    }

    /// <summary>Whether a screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out Vector2 local) && rect.rect.Contains(local);

    /// <summary>A world point as a screen point through a camera (the main camera when null); null when there is no camera.</summary>
    public static Vector2? WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        Camera? cam = camera ?? Camera.main;
        if (cam is null)
        {
            return null;
        }

        Vector3 s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// A world point as a point in <paramref name="canvasRect"/>'s local units, seen through <paramref name="camera"/>
    /// (the main camera when null): what an element placed directly under that rectangle sets as its anchored
    /// position to sit over the world point (with its anchors at the rectangle's pivot). Null without a camera.
    /// </summary>
    public static Vector2? WorldToCanvasLocalPoint(RectTransform canvasRect, Vector3 worldPoint, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(canvasRect);
        Vector2? screen = WorldToScreenPoint(camera, worldPoint);
        if (screen is not Vector2 sp)
        {
            return null;
        }

        return ScreenPointToLocalPointInRectangle(canvasRect, sp, null, out Vector2 local) ? local : null;
    }

    /// <summary>A world point as a viewport point (0 to 1 across the screen) through a camera (the main camera when null).</summary>
    public static Vector2? WorldToViewportPoint(Vector3 worldPoint, Camera? camera = null)
    {
        Camera? cam = camera ?? Camera.main;
        if (cam is null)
        {
            return null;
        }

        Vector3 v = cam.WorldToViewportPoint(worldPoint);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>Screen pixels per canvas unit at an element (its canvas's scale times the scales above it).</summary>
    public static float PixelsPerUnit(RectTransform rect)
    {
        float s = MathF.Abs(rect.transform.lossyScale.Y);
        return s > 1e-6f ? s : 1f;
    }
}
