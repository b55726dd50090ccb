using System.Numerics;

namespace Engine.UI;

/// <summary>Conversions between screen points and an element's local units.</summary>
internal static class UIGeometry
{
    /// <summary>
    /// The local point of an element's plane under a screen point: the line through the screen point (along z)
    /// meets the element's plane. False when the element is seen edge-on.
    /// </summary>
    public static bool ScreenToLocal(RectTransform rt, Vector2 screenPoint, out Vector2 local, bool sync = true)
    {
        if (sync)
        {
            rt.SyncChain();
        }

        Matrix4x4 toLocal = rt.transform.worldToLocalMatrix;
        Vector3 p0 = Vector3.Transform(new Vector3(screenPoint, 0f), toLocal);
        Vector3 p1 = Vector3.Transform(new Vector3(screenPoint, 1f), toLocal);
        Vector3 d = p1 - p0;
        if (MathF.Abs(d.Z) < 1e-9f)
        {
            local = new Vector2(p0.X, p0.Y);
            return MathF.Abs(p0.Z) < 1e-4f;
        }

        float t = -p0.Z / d.Z;
        Vector3 hit = p0 + (d * t);
        local = new Vector2(hit.X, hit.Y);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }
}
