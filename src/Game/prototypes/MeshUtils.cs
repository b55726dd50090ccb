using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Prototypes;

/// <summary>An early experiment with denting a mesh at a point: it reads the mesh and changes nothing yet.</summary>
public sealed class MeshUtils : Behaviour
{
    /// <summary>The mesh of its own mesh filter.</summary>
    public Mesh? mesh;

    /// <summary>That mesh's vertices when the component was created.</summary>
    public Vector3[] vertices = [];

    /// <summary>A collider that would follow the dented mesh.</summary>
    public MeshCollider? col;

    /// <summary>Reach of a dent.</summary>
    public float radius;

    /// <summary>Depth of a dent.</summary>
    public float power;

    /// <summary>Would push the changed vertices back into the mesh; nothing changes yet.</summary>
    public void UpdateVert()
    {
    }

    /// <summary>Would dent the mesh around the world point <paramref name="point"/>; the point is only taken into local space.</summary>
    public void Deform(Vector3 point) => _ = transform.InverseTransformPoint(point);

    /// <inheritdoc/>
    protected override void Awake()
    {
        mesh = GetComponent<MeshFilter>()?.mesh;
        vertices = mesh?.vertices ?? [];
    }
}
