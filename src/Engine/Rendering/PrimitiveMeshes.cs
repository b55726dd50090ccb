using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Rendering;

/// <summary>The built-in shapes.</summary>
public enum PrimitiveType
{
    /// <summary>A unit cube centred on the origin.</summary>
    Cube,

    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    Sphere,

    /// <summary>A capsule along y, 2 units tall with radius 0.5.</summary>
    Capsule,

    /// <summary>A 10 x 10 plane in x and z, facing +y.</summary>
    Plane,

    /// <summary>A 1 x 1 square in x and y, facing -z (toward a camera that looks along +z).</summary>
    Quad,
}

/// <summary>
/// Makes meshes and scene objects of the built-in shapes. The meshes are shared (one per shape); give an
/// object its own mesh before editing it. <see cref="CreatePrimitive"/> also adds the matching collider: a box
/// for the cube, a sphere, a capsule, a mesh collider for the plane and the quad.
/// </summary>
public static class PrimitiveMeshes
{
    private static readonly Dictionary<PrimitiveType, Mesh> Shared = new();

    /// <summary>The shared unit cube mesh (flat-shaded, 24 vertices).</summary>
    public static Mesh Cube => Get(PrimitiveType.Cube);

    /// <summary>The shared mesh of a shape.</summary>
    public static Mesh Get(PrimitiveType type)
    {
        lock (Shared)
        {
            if (!Shared.TryGetValue(type, out Mesh? m))
            {
                m = type switch
                {
                    PrimitiveType.Sphere => BuildSphere(24, 16),
                    PrimitiveType.Capsule => BuildCapsule(24, 8),
                    PrimitiveType.Plane => BuildPlane(),
                    PrimitiveType.Quad => BuildQuad(),
                    _ => BuildCube(),
                };
                m.name = type.ToString();
                Shared[type] = m;
            }

            return m;
        }
    }

    /// <summary>A new object with a mesh filter, a renderer and a collider of the shape.</summary>
    public static SceneObject CreatePrimitive(PrimitiveType type, Material? material = null)
    {
        var so = new SceneObject(type.ToString());
        so.AddComponent<MeshFilter>().sharedMesh = Get(type);
        so.AddComponent<MeshRenderer>().sharedMaterial = material ?? new Material();
        switch (type)
        {
            case PrimitiveType.Cube:
                so.AddComponent<BoxCollider>();
                break;
            case PrimitiveType.Sphere:
                so.AddComponent<SphereCollider>();
                break;
            case PrimitiveType.Capsule:
                so.AddComponent<CapsuleCollider>();
                break;
            default:
                so.AddComponent<MeshCollider>().sharedMesh = Get(type);
                break;
        }

        return so;
    }

    private static Mesh BuildCube()
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = verts.Count;
            Vector3 c = n * 0.5f;
            verts.Add(c - (u * 0.5f) - (v * 0.5f));
            verts.Add(c - (u * 0.5f) + (v * 0.5f));
            verts.Add(c + (u * 0.5f) + (v * 0.5f));
            verts.Add(c + (u * 0.5f) - (v * 0.5f));
            uvs.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            for (int i = 0; i < 4; i++)
            {
                norms.Add(n);
            }

            AddQuad(verts, tris, b, b + 1, b + 2, b + 3, n);
        }

        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var m = new Mesh();
        m.Set(verts.ToArray(), tris.ToArray(), uvs.ToArray(), null, norms.ToArray());
        return m;
    }

    private static Mesh BuildSphere(int segments, int rings)
    {
        var profile = new List<(float Y, float R)>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            profile.Add((0.5f * MathF.Cos(phi), 0.5f * MathF.Sin(phi)));
        }

        return Revolve(profile, segments, p => Vector3.Normalize(p));
    }

    private static Mesh BuildCapsule(int segments, int capRings)
    {
        var profile = new List<(float Y, float R)>();
        for (int r = 0; r <= capRings; r++)
        {
            float phi = MathF.PI * 0.5f * r / capRings;
            profile.Add((0.5f + (0.5f * MathF.Cos(phi)), 0.5f * MathF.Sin(phi)));
        }

        for (int r = 0; r <= capRings; r++)
        {
            float phi = (MathF.PI * 0.5f) + (MathF.PI * 0.5f * r / capRings);
            profile.Add((-0.5f + (0.5f * MathF.Cos(phi)), 0.5f * MathF.Sin(phi)));
        }

        return Revolve(profile, segments, p =>
        {
            float cy = Math.Clamp(p.Y, -0.5f, 0.5f);
            Vector3 d = p - new Vector3(0f, cy, 0f);
            return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        });
    }

    // Turns a profile (height, radius) from top to bottom about the y axis.
    private static Mesh Revolve(List<(float Y, float R)> profile, int segments, Func<Vector3, Vector3> normalOf)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        int rows = profile.Count;
        for (int r = 0; r < rows; r++)
        {
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var p = new Vector3(profile[r].R * MathF.Cos(theta), profile[r].Y, profile[r].R * MathF.Sin(theta));
                verts.Add(p);
                norms.Add(normalOf(p));
                uvs.Add(new Vector2((float)s / segments, 1f - ((float)r / (rows - 1))));
            }
        }

        int stride = segments + 1;
        for (int r = 0; r + 1 < rows; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = (r * stride) + s, b = a + 1, c = a + stride + 1, d = a + stride;
                Vector3 outward = norms[a] + norms[b] + norms[c] + norms[d];
                AddTriangle(verts, tris, a, b, c, outward);
                AddTriangle(verts, tris, a, c, d, outward);
            }
        }

        var m = new Mesh();
        m.Set(verts.ToArray(), tris.ToArray(), uvs.ToArray(), null, norms.ToArray());
        return m;
    }

    private static Mesh BuildPlane()
    {
        const int cells = 10;
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                verts.Add(new Vector3(x - 5f, 0f, z - 5f));
                uvs.Add(new Vector2(x / (float)cells, z / (float)cells));
            }
        }

        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int a = (z * (cells + 1)) + x;
                AddQuad(verts, tris, a, a + 1, a + cells + 2, a + cells + 1, Vector3.UnitY);
            }
        }

        var m = new Mesh();
        m.Set(verts.ToArray(), tris.ToArray(), uvs.ToArray(), null, Enumerable.Repeat(Vector3.UnitY, verts.Count).ToArray());
        return m;
    }

    private static Mesh BuildQuad()
    {
        Vector3[] verts = [new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f)];
        var tris = new List<int>();
        AddQuad([.. verts], tris, 0, 1, 2, 3, -Vector3.UnitZ);
        var m = new Mesh();
        m.Set(verts, tris.ToArray(), [new(0, 0), new(0, 1), new(1, 1), new(1, 0)], null, Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray());
        return m;
    }

    private static void AddQuad(List<Vector3> verts, List<int> tris, int a, int b, int c, int d, Vector3 outward)
    {
        AddTriangle(verts, tris, a, b, c, outward);
        AddTriangle(verts, tris, a, c, d, outward);
    }

    // The engine's front faces wind so that (b - a) x (c - a) points out of the face; the order is fixed here
    // from the outward direction, so every shape gets it right whatever order its loops produce.
    private static void AddTriangle(List<Vector3> verts, List<int> tris, int a, int b, int c, Vector3 outward)
    {
        Vector3 face = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
        if (face.LengthSquared() < 1e-14f)
        {
            // A degenerate triangle at a pole draws nothing either way.
            return;
        }

        if (Vector3.Dot(face, outward) >= 0f)
        {
            tris.AddRange([a, b, c]);
        }
        else
        {
            tris.AddRange([a, c, b]);
        }
    }
}
