using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The view into the world. The main camera is the first active, enabled camera tagged "MainCamera". It looks
/// along its forward axis (+z for an unrotated camera) in the engine's left-handed world: screen x follows the
/// camera's right axis and screen y its up axis. Screen points are pixels with the origin at the bottom-left
/// corner (y up); viewport points run from (0, 0) bottom-left to (1, 1) top-right; the z of both is the depth in
/// world units in front of the camera. All conversions work without a window, from <see cref="Screen"/>'s size.
/// </summary>
public sealed class Camera : Component
{
    private bool registered;

    /// <summary>Whether the camera draws.</summary>
    public bool enabled = true;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;

    /// <summary>Orthographic instead of perspective.</summary>
    public bool orthographic;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float orthographicSize = 5f;

    /// <summary>Near clip distance.</summary>
    public float nearClipPlane = 0.3f;

    /// <summary>Far clip distance.</summary>
    public float farClipPlane = 1000f;

    /// <summary>The colour the frame is cleared with.</summary>
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Layers (bit per layer) this camera draws.</summary>
    public int cullingMask = ~0;

    /// <summary>The first active, enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (Camera c in RenderWorld.Current.Cameras)
            {
                if (c.enabled && !c.IsDestroyed && c.CompareTag("MainCamera"))
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>Every active, enabled camera.</summary>
    public static List<Camera> allCameras => RenderWorld.Current.Cameras.Where(c => c.enabled && !c.IsDestroyed).ToList();

    /// <summary>Width of the drawn area in pixels.</summary>
    public int pixelWidth => Math.Max(Screen.width, 1);

    /// <summary>Height of the drawn area in pixels.</summary>
    public int pixelHeight => Math.Max(Screen.height, 1);

    /// <summary>Width over height of the screen.</summary>
    public float aspect => Screen.height > 0 && Screen.width > 0 ? (float)Screen.width / Screen.height : 16f / 9f;

    /// <summary>From world space to the camera's own space (x right, y up, z forward; no scale).</summary>
    public Matrix4x4 worldToCameraMatrix => Matrix4x4.Invert(cameraToWorldMatrix, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;

    /// <summary>From the camera's own space to world space (rotation and position of the camera; no scale).</summary>
    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);

    /// <summary>A world point as a viewport point: x and y in [0, 1] inside the view, z the depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Vector3 v = Vector3.Transform(position, worldToCameraMatrix);
        (float halfW, float halfH) = HalfExtentsAt(v.Z);
        return new Vector3((v.X / (2f * halfW)) + 0.5f, (v.Y / (2f * halfH)) + 0.5f, v.Z);
    }

    /// <summary>A viewport point (z = depth in front of the camera) as a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        (float halfW, float halfH) = HalfExtentsAt(position.Z);
        var v = new Vector3((position.X - 0.5f) * 2f * halfW, (position.Y - 0.5f) * 2f * halfH, position.Z);
        return Vector3.Transform(v, cameraToWorldMatrix);
    }

    /// <summary>A world point as a screen point: pixels from the bottom-left corner, z the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    /// <summary>
    /// A screen point (pixels from the bottom-left corner) at depth z in front of the camera as a world point.
    /// For a camera at z = -d looking along +z, depth d gives a point on the plane z = 0.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    /// <summary>A screen point as a viewport point (z kept).</summary>
    public Vector3 ScreenToViewportPoint(Vector3 position) => new(position.X / pixelWidth, position.Y / pixelHeight, position.Z);

    /// <summary>A viewport point as a screen point (z kept).</summary>
    public Vector3 ViewportToScreenPoint(Vector3 position) => new(position.X * pixelWidth, position.Y * pixelHeight, position.Z);

    /// <summary>The ray from the near plane through a screen point (its z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 position) => ScreenPointToRay(new Vector3(position, 0f));

    /// <summary>The ray from the near plane through a viewport point (its z is ignored).</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        Vector3 nearPoint = ViewportToWorldPoint(position with { Z = nearClipPlane });
        if (orthographic)
        {
            return new Ray(nearPoint, transform.forward);
        }

        Vector3 farPoint = ViewportToWorldPoint(position with { Z = nearClipPlane + 1f });
        return new Ray(nearPoint, farPoint - nearPoint);
    }

    /// <summary>Half the width and height of the view at a depth, in world units.</summary>
    internal (float HalfWidth, float HalfHeight) HalfExtentsAt(float depth)
    {
        float halfH = orthographic
            ? MathF.Max(orthographicSize, 1e-6f)
            : MathF.Tan(Math.Clamp(fieldOfView, 0.01f, 179f) * 0.5f * MathEx.Deg2Rad) * (MathF.Abs(depth) < 1e-6f ? 1e-6f : depth);
        return (halfH * aspect, halfH);
    }

    /// <inheritdoc/>
    protected internal override void OnAttachedLive() => SyncRegistration();

    /// <inheritdoc/>
    protected internal override void OnActiveChanged() => SyncRegistration();

    /// <inheritdoc/>
    protected internal override void OnDetachedLive()
    {
        if (registered)
        {
            RenderWorld.Current.Cameras.Remove(this);
            registered = false;
        }
    }

    private void SyncRegistration()
    {
        bool active = !IsDestroyed && sceneObject.activeInHierarchy;
        if (active == registered)
        {
            return;
        }

        registered = active;
        if (active)
        {
            RenderWorld.Current.Cameras.Add(this);
        }
        else
        {
            RenderWorld.Current.Cameras.Remove(this);
        }
    }
}
