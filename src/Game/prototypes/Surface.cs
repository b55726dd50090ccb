using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.Frame;

namespace Game.Prototypes;

/// <summary>
/// An early experiment with impacts on a mesh: the mesh's quads are split finer where a sphere hits them. Key A
/// hits at <see cref="temp"/>; the quads are outlined in red every frame.
/// </summary>
public sealed class Surface : Behaviour
{
    /// <summary>The quads, made from every four vertices of the mesh.</summary>
    public List<Face> faces = [];

    /// <summary>Its own mesh filter.</summary>
    public MeshFilter? meshFilter;

    /// <summary>The mesh the quads were read from.</summary>
    public Mesh? mesh;

    /// <summary>Marks where key A hits.</summary>
    public Transform? temp;

    /// <summary>Radius of a hit.</summary>
    public float radius;

    private readonly OnceWarning missingMesh = new();

    /// <summary>Splits the quads that the sphere at <paramref name="pos"/> reaches, down to the smallest size near it.</summary>
    public void Impact(Vector3 pos, float radius)
    {
        var outside = new List<Face>();
        var inside = new List<Face>();
        for (int i = faces.Count - 1; i >= 0; i--)
        {
            Face face = faces[i];
            if (face.Intersects(pos, radius))
            {
                faces.RemoveAt(i);
                face.Query(pos, radius, outside, inside);
            }
        }

        int untouched = faces.Count;
        faces.AddRange(outside);
        faces.AddRange(inside);
        Log.Info(
            "Surface '" + ObjectName + "' hit: " + untouched + " faces untouched, " + outside.Count + " split off outside the hit, "
                + inside.Count + " inside it, " + faces.Count + " in all.",
            this);
    }

    /// <summary>Not used by the experiment.</summary>
    public void Init()
    {
    }

    /// <summary>Not used by the experiment.</summary>
    public void BuildMesh()
    {
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        meshFilter = GetComponent<MeshFilter>();
        mesh = meshFilter?.mesh;
        if (mesh is null)
        {
            missingMesh.Write("Surface on '" + ObjectName + "' has no mesh; it has no faces.", this);
            return;
        }

        // Whole quads only: a last group of fewer than four vertices is no face.
        Vector3[] v = mesh.vertices;
        for (int k = 0; (4 * k) + 3 < v.Length; k++)
        {
            faces.Add(new Face([v[4 * k], v[(4 * k) + 1], v[(4 * k) + 2], v[(4 * k) + 3]], transform));
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Keyboard.WasPressed(Key.A) && temp.IsAlive())
        {
            Impact(temp!.position, radius);
        }

        foreach (Face face in faces)
        {
            for (int k = 0; k < 4; k++)
            {
                DebugLines.DrawLine(face.ToWorld(face.verts[k]), face.ToWorld(face.verts[(k + 1) % 4]), Color.red);
            }
        }
    }
}
