using Engine.Core;

namespace Engine.Rendering;

/// <summary>How a renderer takes part in shadows (accepted for authored data; see docs/architecture.md).</summary>
public enum ShadowCastingMode
{
    /// <summary>No shadow.</summary>
    Off,

    /// <summary>Casts a shadow.</summary>
    On,

    /// <summary>Casts from both sides.</summary>
    TwoSided,

    /// <summary>Only the shadow is drawn.</summary>
    ShadowsOnly,
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with a material.</summary>
public sealed class MeshRenderer : Component
{
    private Material? instanceMaterial;

    /// <summary>Whether the renderer draws.</summary>
    public bool enabled = true;

    /// <summary>The material shared with other renderers.</summary>
    public Material? sharedMaterial;

    /// <summary>Shadow mode (accepted; shadows are not drawn).</summary>
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;

    /// <summary>Whether the renderer receives shadows (accepted; shadows are not drawn).</summary>
    public bool receiveShadows = true;

    /// <summary>
    /// This renderer's own material: made on first use as a copy of the shared one, so that changing it
    /// changes only this renderer.
    /// </summary>
    public Material material
    {
        get
        {
            if (instanceMaterial is null)
            {
                instanceMaterial = sharedMaterial is null ? new Material() : new Material(sharedMaterial);
                sharedMaterial = instanceMaterial;
            }

            return instanceMaterial;
        }

        set
        {
            instanceMaterial = value;
            sharedMaterial = value;
        }
    }

    /// <summary>The world-space box of the drawn mesh.</summary>
    public Bounds bounds
    {
        get
        {
            Mesh? m = GetComponent<MeshFilter>()?.sharedMesh;
            if (m is null)
            {
                return new Bounds(transform.position, System.Numerics.Vector3.Zero);
            }

            Bounds local = m.bounds;
            var b = new Bounds(transform.TransformPoint(local.min), System.Numerics.Vector3.Zero);
            System.Numerics.Vector3 mn = local.min, mx = local.max;
            for (int i = 1; i < 8; i++)
            {
                var corner = new System.Numerics.Vector3((i & 1) != 0 ? mx.X : mn.X, (i & 2) != 0 ? mx.Y : mn.Y, (i & 4) != 0 ? mx.Z : mn.Z);
                b.Encapsulate(transform.TransformPoint(corner));
            }

            return b;
        }
    }
}
