using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>A vertex of UI geometry: a position in the element's local units, a texture coordinate (v down from the top of the texture) and a colour.</summary>
public readonly record struct UIVertex(Vector2 position, Vector2 uv, Color color);

/// <summary>Triangles a graphic draws, in its local units; every three vertices make one triangle.</summary>
public sealed class UIVertexBuffer
{
    private readonly List<UIVertex> vertices = new();

    /// <summary>The vertices, three per triangle.</summary>
    public IReadOnlyList<UIVertex> Vertices => vertices;

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => vertices.Count / 3;

    /// <summary>Removes everything.</summary>
    public void Clear() => vertices.Clear();

    /// <summary>Adds one triangle.</summary>
    public void AddTriangle(UIVertex a, UIVertex b, UIVertex c)
    {
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
    }

    /// <summary>Adds an axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> with texture coordinates from <paramref name="uvMin"/> (at min) to <paramref name="uvMax"/> (at max).</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        if (max.X <= min.X || max.Y <= min.Y)
        {
            return;
        }

        var ll = new UIVertex(min, uvMin, color);
        var ul = new UIVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color);
        var ur = new UIVertex(max, uvMax, color);
        var lr = new UIVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color);
        AddTriangle(ll, ul, ur);
        AddTriangle(ll, ur, lr);
    }

    /// <summary>The area covered by the triangles (twice-counted overlaps included), in local units squared.</summary>
    public float Area()
    {
        float a = 0f;
        for (int i = 0; i + 2 < vertices.Count; i += 3)
        {
            Vector2 p = vertices[i].position, q = vertices[i + 1].position, r = vertices[i + 2].position;
            a += MathF.Abs(((q.X - p.X) * (r.Y - p.Y)) - ((r.X - p.X) * (q.Y - p.Y))) * 0.5f;
        }

        return a;
    }

    /// <summary>Whether a local point lies inside one of the triangles.</summary>
    public bool Covers(Vector2 point)
    {
        for (int i = 0; i + 2 < vertices.Count; i += 3)
        {
            if (InTriangle(point, vertices[i].position, vertices[i + 1].position, vertices[i + 2].position))
            {
                return true;
            }
        }

        return false;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => ((a.X - p.X) * (b.Y - p.Y)) - ((b.X - p.X) * (a.Y - p.Y));
}
