using System.Numerics;
using Engine.Core;
using Engine.Jobs;
using Engine.Rendering;
using Engine.Vox;
using Shardwright;

namespace ContentGen.Viewer;

/// <summary>
/// Turns VOX models into scene objects laid out as the game lays out a built voxel model: a holder scaled to
/// the object scale, with a mesh child at (−0.5, 0.5, 0.5) turned by Euler (−90, 0, 0). The mesh comes from the
/// voxel package's own greedy mesher, so what the viewer shows is what the game draws.
/// </summary>
public static class VoxelMeshes
{
    /// <summary>The greedy mesh of one model as a render mesh (16-bit indices).</summary>
    public static Mesh Build(SourceModel model)
    {
        VoxelData data = VoxToVoxelData.GenerateVoxelData(model);
        using var builder = new MeshBuilderSafe();
        builder.StartMeshDrawing(data, Allocator.Persistent);
        VoxelMeshData built = builder.GetVoxelObject(false) ?? throw new InvalidOperationException("The voxel mesher could not build the model.");
        var colors = new Color[built.Colors.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            Vector4 c = built.Colors[i];
            colors[i] = new Color(c.X, c.Y, c.Z, c.W);
        }

        // The viewer keeps copies, so the mesher's storage goes straight back to its pool.
        var mesh = new Mesh();
        mesh.Set(built.Vertices.ToArray(), built.Triangles.ToArray(), uvs: built.Uvs.ToArray(), vertexColors: colors, vertexNormals: built.Normals.ToArray());
        built.Release();
        return mesh;
    }

    /// <summary>Makes the holder object of a model under <paramref name="parent"/> (or at the scene root).</summary>
    public static SceneObject Place(SourceModel model, string name, float scale, Material material, Transform? parent = null)
    {
        SceneObject holder = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        holder.transform.localScale = new Vector3(scale);
        var child = new SceneObject("VoxelModel 0", holder.transform);
        child.transform.localPosition = new Vector3(-0.5f, 0.5f, 0.5f);
        child.transform.localRotation = MathEx.Euler(-90f, 0f, 0f);
        child.AddComponent<MeshFilter>().sharedMesh = Build(model);
        child.AddComponent<MeshRenderer>().sharedMaterial = material;
        return holder;
    }
}
