using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A collider made from a triangle mesh: either a <see cref="Mesh"/> (only its vertex and triangle arrays are
/// read) or raw arrays given to <see cref="SetMesh"/>. A <see cref="convex"/> collider is the convex hull of
/// the vertices (only a mesh's used part, see <see cref="Mesh.vertexCount"/>), reduced to at most
/// <see cref="MaxHullPoints"/> points for large meshes; a non-convex collider
/// is an exact triangle mesh and is only possible for static geometry (on a body it is used as convex, with a
/// warning). Changing a mesh's arrays in place is not noticed: assign the mesh again to rebuild the collider.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>The most points a convex collider keeps.</summary>
    public const int MaxHullPoints = 256;

    [SerializeField]
    private Mesh? sharedMeshValue;

    [SerializeField]
    private Vector3[]? rawVertices;

    [SerializeField]
    private int[]? rawTriangles;

    [SerializeField]
    private bool convexValue;

    private Vector3[]? cachedSource;
    private int cachedSourceCount;
    private Vector3[]? hullPoints;
    private Bounds cachedBounds;
    private bool warnedConcaveBody;
    private PreparedHull? preparedHull;

    /// <summary>The mesh whose vertices and triangles make the collider (null: none, or the raw arrays of <see cref="SetMesh"/>).</summary>
    public Mesh? sharedMesh
    {
        get => sharedMeshValue;
        set
        {
            sharedMeshValue = value;
            rawVertices = null;
            rawTriangles = null;
            InvalidateCache();
            Changed(true);
        }
    }

    /// <summary>Whether the collider is the convex hull of the mesh (needed on moving bodies).</summary>
    public bool convex
    {
        get => convexValue;
        set
        {
            if (convexValue != value)
            {
                convexValue = value;
                Changed(true);
            }
        }
    }

    /// <summary>Uses plain arrays as the mesh (no <see cref="Mesh"/> needed); the arrays are kept, not copied.</summary>
    public void SetMesh(Vector3[]? vertices, int[]? triangles)
    {
        sharedMeshValue = null;
        rawVertices = vertices;
        rawTriangles = triangles;
        InvalidateCache();
        Changed(true);
    }

    /// <summary>Whether a shape made by <see cref="PrepareShape"/> waits to be taken.</summary>
    internal bool HasPreparedShape => preparedHull is not null;

    /// <summary>Clears the mesh: the collider has no geometry and leaves the simulation.</summary>
    public void ClearMesh() => SetMesh(null, null);

    /// <summary>
    /// Starts making, on a worker thread, the shape this convex collider will have on the body above it (also one that
    /// is switched off), at the pose it has on that body now. The entry of the body into the simulation is then cheap:
    /// the build that finds the collider at that pose with the same mesh takes the shape, any other build makes its own.
    /// For colliders that wait hidden before their body enters, such as pieces released later; nothing for a
    /// non-convex collider, one without a body, or a mesh without volume.
    /// </summary>
    public void PrepareShape()
    {
        preparedHull = null;
        if (!convexValue || GetComponentInParent<Rigidbody>(includeInactive: true) is not { } body)
        {
            return;
        }

        EnsureCache();
        Vector3[] pts = hullPoints ?? [];
        if (pts.Length < 4 || !HasVolume(pts))
        {
            return;
        }

        Transform frame = body.transform;
        Matrix4x4 toBody = transform.localToWorldMatrix * PhysicsBody.FrameInverse(frame.position, frame.rotation);
        preparedHull = PreparedHull.Start(this, pts, toBody);
    }

    internal override bool HasGeometry => SourceVertices.Length >= 3;

    internal override Bounds LocalBounds
    {
        get
        {
            EnsureCache();
            return cachedBounds;
        }
    }

    /// <summary>How large point sets are sampled down to hull points (tests put in one that fails).</summary>
    internal HullSampler HullSampler { get; set; } = SampleWithJitter;

    private ReadOnlySpan<Vector3> SourceVertices => rawVertices ?? (sharedMeshValue is { } m ? m.VertexSpan : default);

    // The array behind SourceVertices (the cache's key, with the count).
    private Vector3[] SourceStorage => rawVertices ?? sharedMeshValue?.VertexStorage ?? [];

    private int SourceIndexCount => rawVertices is not null ? rawTriangles?.Length ?? 0 : sharedMeshValue?.indexCount ?? 0;

    private int SourceIndex(int i) => rawVertices is not null ? rawTriangles![i] : sharedMeshValue!.IndexAt(i);

    internal override void BuildPieces(in Matrix4x4 toBody, bool dynamicBody, List<ShapePiece> into)
    {
        bool useHull = convexValue || dynamicBody;
        if (!convexValue && dynamicBody && !warnedConcaveBody)
        {
            warnedConcaveBody = true;
            Log.Warning("MeshCollider on '" + ObjectName + "' is not convex but belongs to a rigid body; its convex hull is used.", this);
        }

        if (!useHull && TryBuildTriangles(toBody, into))
        {
            return;
        }

        EnsureCache();
        Vector3[] pts = hullPoints ?? [];
        if (pts.Length < 4 || !HasVolume(pts))
        {
            // A flat or tiny mesh has no hull; its bounds (at least a hair thick) stand in for it.
            WarnOnce("the mesh has no volume for a convex hull; its bounding box is used.");
            Bounds b = cachedBounds;
            into.Add(new ShapePiece
            {
                Kind = PieceKind.Box,
                Size = Vector3.Max(b.size, new Vector3(1e-3f)),
                Pose = Matrix4x4.CreateTranslation(b.center) * toBody,
            });
            return;
        }

        // A shape prepared for this pose is taken once; a later build makes its own.
        if (preparedHull?.TakeIfMatching(pts, toBody) is { } prepared)
        {
            preparedHull = null;
            into.Add(prepared);
            return;
        }

        into.Add(new ShapePiece { Kind = PieceKind.PointCloud, Points = ToBody(pts, toBody) });
    }

    /// <summary>The points <paramref name="pts"/> placed by <paramref name="toBody"/>, as the simulation's vectors.</summary>
    internal static JVector[] ToBody(Vector3[] pts, in Matrix4x4 toBody)
    {
        var points = new JVector[pts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            points[i] = Vector3.Transform(pts[i], toBody).ToJ();
        }

        return points;
    }

    private bool TryBuildTriangles(in Matrix4x4 toBody, List<ShapePiece> into)
    {
        ReadOnlySpan<Vector3> v = SourceVertices;
        int length = SourceIndexCount;
        if (length < 3)
        {
            return false;
        }

        int n = length - (length % 3);
        var indices = new List<int>(n);
        for (int i = 0; i < n; i += 3)
        {
            int a = SourceIndex(i), b = SourceIndex(i + 1), c = SourceIndex(i + 2);
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length)
            {
                WarnOnce("the mesh has triangle indices outside its vertex array; those triangles are skipped.");
                continue;
            }

            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        var verts = new JVector[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            verts[i] = Vector3.Transform(v[i], toBody).ToJ();
        }

        // Degenerate triangles are dropped; a mesh with nothing left has no triangle geometry.
        int[] idx = indices.ToArray();
        int kept = 0;
        for (int i = 0; i < idx.Length; i += 3)
        {
            JVector e1 = verts[idx[i + 1]] - verts[idx[i]];
            JVector e2 = verts[idx[i + 2]] - verts[idx[i]];
            if (JVector.Cross(e1, e2).LengthSquared() > 1e-14f)
            {
                kept++;
            }
        }

        if (kept == 0)
        {
            return false;
        }

        into.Add(new ShapePiece { Kind = PieceKind.Triangles, Points = verts, Indices = idx });
        return true;
    }

    private void InvalidateCache()
    {
        cachedSource = null;
        hullPoints = null;
        preparedHull = null;
    }

    private void EnsureCache()
    {
        ReadOnlySpan<Vector3> src = SourceVertices;
        Vector3[] storage = SourceStorage;
        if (ReferenceEquals(storage, cachedSource) && src.Length == cachedSourceCount && hullPoints is not null)
        {
            return;
        }

        cachedSource = storage;
        cachedSourceCount = src.Length;
        if (src.Length == 0)
        {
            hullPoints = [];
            cachedBounds = default;
            return;
        }

        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        var unique = new HashSet<Vector3>();
        foreach (Vector3 p in src)
        {
            if (!JitterConvert.IsFinite(p))
            {
                continue;
            }

            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            unique.Add(p);
        }

        cachedBounds = unique.Count == 0 ? default : Bounds.FromMinMax(min, max);
        hullPoints = ReduceHull(unique.ToArray(), HullSampler, out string? failure);
        if (failure is not null)
        {
            WarnOnce("the convex hull could not be sampled (" + failure + "); " + hullPoints.Length + " points that bound the mesh are used.");
        }
    }

    /// <summary>Reduces a point set to at most <see cref="MaxHullPoints"/> points on (or near) its convex hull.</summary>
    internal static Vector3[] ReduceHull(Vector3[] points) => ReduceHull(points, SampleWithJitter, out _);

    /// <summary>
    /// Reduces a point set with <paramref name="sample"/>; when sampling fails, <paramref name="failure"/> says why
    /// and the points returned are still ones that bound the model (<see cref="BoundingPoints"/>).
    /// </summary>
    internal static Vector3[] ReduceHull(Vector3[] points, HullSampler sample, out string? failure)
    {
        failure = null;
        if (points.Length <= MaxHullPoints)
        {
            return points;
        }

        var span = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            span[i] = points[i].ToJ();
        }

        // Points that are extreme in a set of directions all lie on the hull; fewer directions give fewer points.
        for (int subdivisions = 3; subdivisions >= 1; subdivisions--)
        {
            List<JVector> sampled;
            try
            {
                sampled = sample(span, subdivisions);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                failure = e.Message;
                return BoundingPoints(points);
            }

            if (sampled.Count <= MaxHullPoints || subdivisions == 1)
            {
                int count = Math.Min(sampled.Count, MaxHullPoints);
                var result = new Vector3[count];
                for (int i = 0; i < count; i++)
                {
                    result[i] = sampled[i].ToN();
                }

                return result;
            }
        }

        return BoundingPoints(points);
    }

    private static List<JVector> SampleWithJitter(JVector[] points, int subdivisions) => ShapeHelper.SampleHull(points, subdivisions);

    /// <summary>
    /// Points of the model that bound it without a hull: the vertex farthest out in each of 26 directions (the
    /// axes, edge and corner diagonals of a cube), which lie on the hull and span the model's bounding box; the
    /// box's corners when those have no volume.
    /// </summary>
    internal static Vector3[] BoundingPoints(Vector3[] points)
    {
        var chosen = new HashSet<Vector3>();
        for (int x = -1; x <= 1; x++)
        {
            for (int y = -1; y <= 1; y++)
            {
                for (int z = -1; z <= 1; z++)
                {
                    if (x == 0 && y == 0 && z == 0)
                    {
                        continue;
                    }

                    var d = new Vector3(x, y, z);
                    Vector3 best = points[0];
                    float bestDot = Vector3.Dot(best, d);
                    foreach (Vector3 p in points)
                    {
                        float dot = Vector3.Dot(p, d);
                        if (dot > bestDot)
                        {
                            best = p;
                            bestDot = dot;
                        }
                    }

                    chosen.Add(best);
                }
            }
        }

        Vector3[] result = [.. chosen];
        if (result.Length >= 4 && HasVolume(result))
        {
            return result;
        }

        Vector3 min = points[0], max = points[0];
        foreach (Vector3 p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return
        [
            new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z),
            new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(min.X, max.Y, max.Z), new(max.X, max.Y, max.Z),
        ];
    }

    private static bool HasVolume(Vector3[] pts)
    {
        // Four points spanning a tetrahedron of measurable volume are enough for a hull.
        Vector3 a = pts[0];
        int bi = -1;
        for (int i = 1; i < pts.Length; i++)
        {
            if ((pts[i] - a).LengthSquared() > 1e-10f)
            {
                bi = i;
                break;
            }
        }

        if (bi < 0)
        {
            return false;
        }

        Vector3 ab = pts[bi] - a;
        int ci = -1;
        for (int i = 1; i < pts.Length; i++)
        {
            if (Vector3.Cross(ab, pts[i] - a).LengthSquared() > 1e-12f)
            {
                ci = i;
                break;
            }
        }

        if (ci < 0)
        {
            return false;
        }

        Vector3 n = Vector3.Cross(ab, pts[ci] - a);
        float scale = MathF.Max(ab.Length(), 1e-6f);
        foreach (Vector3 p in pts)
        {
            if (MathF.Abs(Vector3.Dot(n, p - a)) > 1e-6f * scale * scale * scale)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>Samples points on the convex hull of a point set (Jitter2's sampler; replaceable to test failures).</summary>
internal delegate List<JVector> HullSampler(JVector[] points, int subdivisions);
