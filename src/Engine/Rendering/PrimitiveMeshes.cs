using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>The built-in shapes.</summary>
public enum PrimitiveType
{
    /// <summary>A unit cube centred on the origin.</summary>
    Cube,
}

/// <summary>Makes meshes and scene objects of the built-in shapes.</summary>
public static class PrimitiveMeshes
{
    private static Mesh? cube;

    /// <summary>The shared unit cube mesh (flat-shaded, 24 vertices).</summary>
    public static Mesh Cube => cube ??= BuildCube();

    /// <summary>A new object with a mesh filter and renderer of the shape.</summary>
    public static SceneObject CreatePrimitive(PrimitiveType type, Material? material = null)
    {
        var so = new SceneObject(type.ToString());
        so.AddComponent<MeshFilter>().sharedMesh = type switch
        {
            _ => Cube,
        };
        so.AddComponent<MeshRenderer>().sharedMaterial = material ?? new Material();
        return so;
    }

    private static Mesh BuildCube()
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // v x u == n for every face below, which makes the quad clockwise seen from outside.
            int b = verts.Count;
            Vector3 c = n * 0.5f;
            verts.Add(c - (u * 0.5f) - (v * 0.5f));
            verts.Add(c - (u * 0.5f) + (v * 0.5f));
            verts.Add(c + (u * 0.5f) + (v * 0.5f));
            verts.Add(c + (u * 0.5f) - (v * 0.5f));
            for (int i = 0; i < 4; i++)
            {
                norms.Add(n);
            }

            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }

        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var m = new Mesh { name = "Cube" };
        m.Set(verts.ToArray(), tris.ToArray(), null, null, norms.ToArray());
        return m;
    }
}
