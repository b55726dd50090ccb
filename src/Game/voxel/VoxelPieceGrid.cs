using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Vox;

namespace Shardwright;

/// <summary>The parts that the two kinds of loose piece (<see cref="VoxelFragment"/>, <see cref="VoxelStruct"/>) share.</summary>
internal static class VoxelPieceGrid
{
    /// <summary>
    /// Moves the records (in place) so that their component-wise minimum is the origin and makes the piece's grid:
    /// each axis spans the largest coordinate (truncated, at least 1) plus one cell, every cell starts removed and
    /// each record sets its cell to its colour. A record outside the grid is logged and skipped.
    /// </summary>
    public static VoxelData Build(SourceVoxel[] records, object context, out Int3 length)
    {
        Vector3 min = VoxelGrid.GetMinV3(records);
        Vector3 max = Vector3.Zero;
        for (int i = 0; i < records.Length; i++)
        {
            SourceVoxel r = records[i];
            Vector3 p = r.Position - min;
            records[i] = r with { Position = p, GlobalPosition = Vector3.Zero };
            max = Vector3.Max(max, p);
        }

        length = new Int3(Math.Max(1, (int)max.X) + 1, Math.Max(1, (int)max.Y) + 1, Math.Max(1, (int)max.Z) + 1);
        int cells = length.X * length.Y * length.Z;
        var blocks = new Voxel[cells];
        Array.Fill(blocks, Voxel.Removed);
        for (int i = 0; i < records.Length; i++)
        {
            Vector3 p = records[i].Position;
            int x = (int)MathF.Floor(p.X);
            int y = (int)MathF.Floor(p.Y);
            int z = (int)MathF.Floor(p.Z);
            int index = x + ((y + (z * length.Y)) * length.X);
            bool inside = x >= 0 && x < length.X && y >= 0 && y < length.Y && z >= 0 && z < length.Z;
            if (!inside)
            {
                Log.Error(Log.Format("Error: Position {0}, Final Index {1}, Data Index {2}, Final Length {3}", p, index, i, cells), context);
                continue;
            }

            blocks[index] = new Voxel(records[i].Color, true);
        }

        return new VoxelData(length, blocks);
    }

    /// <summary>
    /// The piece's mesh child "VoxelModel 1": unmoved, turned by Euler (−90, 0, 0) like a model's mesh child, with a
    /// filter, a renderer and a convex mesh collider.
    /// </summary>
    public static MeshFilter CreateChild(SceneObject piece, Material? material, ShadowCastingMode shadows)
    {
        var child = new SceneObject("VoxelModel 1", piece.transform);
        child.transform.localPosition = Vector3.Zero;
        child.transform.localRotation = VoxelObject.MeshChildRotation;
        child.transform.localScale = Vector3.One;
        MeshFilter filter = child.AddComponent<MeshFilter>();
        MeshRenderer renderer = child.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        renderer.shadowCastingMode = shadows;
        child.AddComponent<MeshCollider>().convex = true;
        return filter;
    }

    /// <summary>
    /// Gives the piece's filter the mesh of <paramref name="built"/> (none when it is null or empty), named
    /// <paramref name="name"/>, and its convex collider the corners of the mesh's hull (the same shape, far cheaper
    /// for the physics to build), at once: the piece's body has no other shape. The mesh's storage goes back to the
    /// pool when the piece is destroyed.
    /// </summary>
    public static void Install(MeshFilter filter, VoxelMeshData? built, string name)
    {
        Mesh? mesh = null;
        if (built is { IsEmpty: false })
        {
            mesh = VoxelMeshConversion.ToMesh(built, name);
            mesh.StorageIsLent = true;
            filter.sceneObject.AddComponent<PieceMeshStorage>().Keep(mesh, built);
        }
        else
        {
            built?.Release();
        }

        filter.sharedMesh = mesh;
        if (filter.GetComponent<MeshCollider>() is not { } collider)
        {
            return;
        }

        if (mesh is null || !collider.convex)
        {
            collider.sharedMesh = mesh;
            return;
        }

        var hull = new Mesh { name = mesh.name + " hull" };
        hull.SetVertices(HullPoints.Candidates(mesh.VertexSpan));
        hull.RecalculateBounds();
        collider.sharedMesh = hull;
    }

    /// <summary>The sizing hint of the quad front end for a piece's grid, by the same rule as a model's.</summary>
    public static Int4 Sizing(Int3 length)
    {
        int cells = length.X * length.Y * length.Z;
        return new Int4(12 * cells, 6 * cells, 12 * cells, 12 * cells);
    }
}
