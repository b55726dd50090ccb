using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The view into the world. The main camera is the first active one tagged "MainCamera". It looks along its
/// forward axis (+z for an unrotated camera), in the engine's left-handed world.
/// </summary>
public sealed class Camera : Component
{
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

    /// <summary>The first active, enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (SceneObject so in SceneObject.FindGameObjectsWithTag("MainCamera"))
            {
                Camera? c = so.GetComponent<Camera>();
                if (c is not null && c.enabled)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>Width over height of the screen.</summary>
    public float aspect => Screen.height > 0 ? (float)Screen.width / Screen.height : 16f / 9f;
}
