using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Engine.Vox;

namespace Game.Content;

/// <summary>
/// A plain mesh of a VOX model's first model for the preview a template shows before its breakable model is
/// built: one flat-shaded quad per exposed voxel face, in voxel units, voxel v centred at v. Meshes are read once
/// per path and shared.
/// </summary>
internal static class VoxPreviewMesh
{
    private static readonly Dictionary<string, Mesh?> Cache = new(StringComparer.Ordinal);

    private static readonly Vector3[] Normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>The preview mesh of the model at <paramref name="path"/>; null (with one warning) when it cannot be read.</summary>
    public static Mesh? Get(string path)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(path, out Mesh? mesh))
            {
                mesh = Read(path);
                Cache[path] = mesh;
            }

            return mesh;
        }
    }

    /// <summary>The preview meshes read so far (one per model file, kept for the run).</summary>
    public static Mesh[] Cached()
    {
        lock (Cache)
        {
            return [.. Cache.Values.OfType<Mesh>()];
        }
    }

    /// <summary>The mesh of a model: exposed faces only, wound clockwise seen from outside.</summary>
    public static Mesh Build(SourceModel model)
    {
        var cells = new HashSet<(int, int, int)>();
        foreach (SourceVoxel v in model.Voxels)
        {
            cells.Add(Cell(v.Position));
        }

        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colours = new List<Vector4>();
        var indices = new List<int>();
        foreach (SourceVoxel v in model.Voxels)
        {
            (int x, int y, int z) = Cell(v.Position);
            foreach (Vector3 n in Normals)
            {
                if (cells.Contains((x + (int)n.X, y + (int)n.Y, z + (int)n.Z)))
                {
                    continue;
                }

                AddFace(new Vector3(x, y, z), n, v.Color / 255f, vertices, normals, colours, indices);
            }
        }

        var mesh = new Mesh { name = "Preview" };
        if (vertices.Count > 65535)
        {
            mesh.indexFormat = IndexFormat.UInt32;
        }

        mesh.SetMeshData([.. vertices], [.. indices], [.. colours], null, [.. normals]);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The first model of the file at <paramref name="path"/>; null (with one warning) when it cannot be read or is empty.</summary>
    public static SourceModel? ReadFirstModel(string path)
    {
        try
        {
            SourceModel[] models = VoxReader.ReadBytes(StreamingAssets.ReadBytes(path), path).Models;
            if (models.Length == 0)
            {
                Log.Warning("The model " + path + " holds no voxels; its preview stays empty.");
                return null;
            }

            return models[0];
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("The model " + path + " could not be read for its preview (" + e.Message + ").");
            return null;
        }
    }

    private static Mesh? Read(string path) => ReadFirstModel(path) is { } model ? Build(model) : null;

    private static (int, int, int) Cell(Vector3 p) => ((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z));

    private static void AddFace(Vector3 centre, Vector3 n, Vector4 colour, List<Vector3> vertices, List<Vector3> normals, List<Vector4> colours, List<int> indices)
    {
        // Two axes across the face; the corners go round it, and the order is turned so the face winds
        // clockwise seen from outside (the cross product of its first two edges points along the normal).
        Vector3 u = MathF.Abs(n.X) > 0.5f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 w = Vector3.Cross(n, u);
        Vector3 c = centre + (0.5f * n);
        Vector3[] corners = [c - (0.5f * u) - (0.5f * w), c - (0.5f * u) + (0.5f * w), c + (0.5f * u) + (0.5f * w), c + (0.5f * u) - (0.5f * w)];
        if (Vector3.Dot(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]), n) < 0f)
        {
            Array.Reverse(corners);
        }

        int b = vertices.Count;
        foreach (Vector3 p in corners)
        {
            vertices.Add(p);
            normals.Add(n);
            colours.Add(colour);
        }

        indices.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
    }
}
