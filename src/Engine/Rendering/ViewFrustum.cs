using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The volume a camera sees, in the engine's own space: used to skip what lies outside the view and to order
/// transparent things by depth. Depth is the distance in front of the camera along its forward axis.
/// </summary>
internal readonly struct ViewFrustum
{
    private readonly Matrix4x4 worldToView;
    private readonly bool ortho;
    private readonly float near, far;
    private readonly float halfW, halfH;
    private readonly Vector3 right, left, top, bottom;

    public ViewFrustum(Camera cam)
    {
        worldToView = cam.worldToCameraMatrix;
        ortho = cam.orthographic;
        near = cam.nearClipPlane;
        far = cam.farClipPlane;
        (halfW, halfH) = cam.HalfExtentsAt(1f);

        // Side planes through the eye (perspective): a point is outside when its distance along the normal exceeds its radius.
        right = Vector3.Normalize(new Vector3(1f, 0f, -halfW));
        left = Vector3.Normalize(new Vector3(-1f, 0f, -halfW));
        top = Vector3.Normalize(new Vector3(0f, 1f, -halfH));
        bottom = Vector3.Normalize(new Vector3(0f, -1f, -halfH));
    }

    /// <summary>The depth of a world point in front of the camera.</summary>
    public float Depth(Vector3 world) => Vector3.Transform(world, worldToView).Z;

    /// <summary>Whether a sphere may be seen; its depth comes out either way.</summary>
    public bool Visible(Vector3 center, float radius, out float depth)
    {
        Vector3 v = Vector3.Transform(center, worldToView);
        depth = v.Z;
        if (v.Z + radius < near || v.Z - radius > far)
        {
            return false;
        }

        if (ortho)
        {
            return MathF.Abs(v.X) <= halfW + radius && MathF.Abs(v.Y) <= halfH + radius;
        }

        return Vector3.Dot(right, v) <= radius && Vector3.Dot(left, v) <= radius && Vector3.Dot(top, v) <= radius && Vector3.Dot(bottom, v) <= radius;
    }
}
