using Engine.Core;
using Engine.Rendering;

namespace Shardwright;

/// <summary>Turns a mesher result into a render mesh.</summary>
public static class VoxelMeshConversion
{
    /// <summary>
    /// A render mesh over the storage of <paramref name="data"/> (kept, not copied, used up to its counts): its
    /// vertices, colours, UVs, normals and bounds, and its indices as 16-bit values, or as 32-bit values when the mesh
    /// was built for them. The render mesh reads the storage as long as it holds it: clear it before the data is
    /// released.
    /// </summary>
    public static Mesh ToMesh(VoxelMeshData data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        var mesh = new Mesh { name = name };
        Bounds? bounds = data.IsEmpty ? null : data.Bounds;
        if (data.Use32BitIndices)
        {
            mesh.SetMeshData(data.VertexStorage, data.VertexCount, data.TriangleStorage, data.IndexCount, data.ColorStorage, data.UvStorage, data.NormalStorage, bounds);
        }
        else
        {
            mesh.SetMeshData(data.VertexStorage, data.VertexCount, data.Indices16Storage, data.IndexCount, data.ColorStorage, data.UvStorage, data.NormalStorage, bounds);
        }

        return mesh;
    }
}
