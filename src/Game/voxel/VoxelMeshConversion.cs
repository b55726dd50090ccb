using Engine.Rendering;

namespace Shardwright;

/// <summary>Turns a mesher result into a render mesh.</summary>
public static class VoxelMeshConversion
{
    /// <summary>
    /// A render mesh over the arrays of <paramref name="data"/> (kept, not copied): its vertices, colours, UVs and
    /// normals, and its indices as 16-bit values, or as 32-bit values when the mesh was built for them.
    /// </summary>
    public static Mesh ToMesh(VoxelMeshData data, string name) => ToMesh(data, null, name);

    /// <summary>As <see cref="ToMesh(VoxelMeshData, string)"/>, with the 16-bit indices already made from the mesh's indices (or null).</summary>
    public static Mesh ToMesh(VoxelMeshData data, ushort[]? indices16, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        var mesh = new Mesh { name = name };
        if (data.Use32BitIndices)
        {
            mesh.SetMeshData(data.Vertices, data.Triangles, data.Colors, data.Uvs, data.Normals);
        }
        else
        {
            mesh.SetMeshData(data.Vertices, indices16 ?? data.GetIndices16(), data.Colors, data.Uvs, data.Normals);
        }

        return mesh;
    }
}
