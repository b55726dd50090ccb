using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>The kind of geometry a collider contributes to its body.</summary>
internal enum PieceKind
{
    Box,
    Sphere,
    Capsule,
    PointCloud,
    Triangles,
}

/// <summary>
/// One piece of collider geometry placed in the frame of the body that carries it (the body transform's
/// position and rotation, without scale). Volume and centroid feed the centre of mass; the simulation shapes are
/// made from it once the centre of mass is known.
/// </summary>
internal sealed class ShapePiece
{
    public PieceKind Kind;

    /// <summary>Full box size, in the piece's own frame.</summary>
    public Vector3 Size;

    /// <summary>Sphere or capsule radius, in the piece's own frame.</summary>
    public float Radius;

    /// <summary>Capsule height including the caps, along the piece's own y axis.</summary>
    public float Height;

    /// <summary>Piece frame to body frame (row vectors; may scale, rotate and shear).</summary>
    public Matrix4x4 Pose = Matrix4x4.Identity;

    /// <summary>Points (point cloud) or vertices (triangles), already in the body frame.</summary>
    public JVector[]? Points;

    /// <summary>Triangle indices into <see cref="Points"/>.</summary>
    public int[]? Indices;

    /// <summary>A point cloud made while measuring its volume; shifted and reused.</summary>
    public ColliderPointCloudShape? Prebuilt;

    /// <summary>Whether <see cref="Volume"/> and <see cref="Centroid"/> came with <see cref="Prebuilt"/> (a prepared hull).</summary>
    public bool Measured;

    public float Volume;
    public Vector3 Centroid;
    public bool IsTrigger;

    /// <summary>Measures volume and centroid (unit density), making the point cloud when needed.</summary>
    public void Measure(Collider owner)
    {
        switch (Kind)
        {
            case PieceKind.Box:
                Volume = Size.X * Size.Y * Size.Z * MathF.Abs(Pose.GetDeterminant());
                Centroid = Pose.Translation;
                break;
            case PieceKind.Sphere:
                Volume = 4f / 3f * MathF.PI * Radius * Radius * Radius * MathF.Abs(Pose.GetDeterminant());
                Centroid = Pose.Translation;
                break;
            case PieceKind.Capsule:
                {
                    float cyl = MathF.Max(0f, Height - (2f * Radius));
                    Volume = ((MathF.PI * Radius * Radius * cyl) + (4f / 3f * MathF.PI * Radius * Radius * Radius)) * MathF.Abs(Pose.GetDeterminant());
                    Centroid = Pose.Translation;
                    break;
                }

            case PieceKind.PointCloud when Measured:
                break;
            case PieceKind.PointCloud:
                {
                    Prebuilt = new ColliderPointCloudShape(owner, Points);
                    Prebuilt.CalculateMassInertia(out _, out JVector com, out float mass);
                    Volume = mass;
                    Centroid = com.ToN();
                    break;
                }

            default:
                Volume = 0f;
                Centroid = Vector3.Zero;
                break;
        }

        if (!float.IsFinite(Volume) || Volume < 0f)
        {
            Volume = 0f;
        }
    }

    /// <summary>Makes the simulation shapes of this piece with the body's centre of mass at the origin.</summary>
    public void CreateShapes(Collider owner, Vector3 com, List<RigidBodyShape> into)
    {
        Matrix4x4 pose = Pose;
        pose.Translation -= com;
        switch (Kind)
        {
            case PieceKind.Box:
                into.Add(MakeBox(owner, pose));
                break;
            case PieceKind.Sphere:
                into.Add(MakeSphere(owner, pose));
                break;
            case PieceKind.Capsule:
                into.Add(MakeCapsule(owner, pose));
                break;
            case PieceKind.PointCloud:
                {
                    // Setting the shift works the hull's mass properties out again; a cloud already there keeps them.
                    ColliderPointCloudShape cloud = Prebuilt ?? new ColliderPointCloudShape(owner, Points);
                    JVector shift = (-com).ToJ();
                    if ((cloud.Shift - shift).LengthSquared() > 1e-12f)
                    {
                        cloud.Shift = shift;
                    }

                    into.Add(cloud);
                    break;
                }

            case PieceKind.Triangles:
                {
                    JVector[] verts = Points!;
                    if (com != Vector3.Zero)
                    {
                        verts = (JVector[])verts.Clone();
                        JVector shift = com.ToJ();
                        for (int i = 0; i < verts.Length; i++)
                        {
                            verts[i] -= shift;
                        }
                    }

                    TriangleMesh mesh = TriangleMesh.Create<JVector>(verts, Indices, true);
                    int count = mesh.Indices.Length;
                    for (int i = 0; i < count; i++)
                    {
                        into.Add(new ColliderTriangleShape(owner, mesh, i));
                    }

                    break;
                }
        }
    }

    private ColliderTransformedShape Wrap(Collider owner, RigidBodyShape inner, in Matrix4x4 pose) =>
        new(owner, inner, pose.Translation.ToJ(), JitterConvert.LinearToJ(pose));

    private RigidBodyShape MakeBox(Collider owner, in Matrix4x4 pose)
    {
        if (TrySplit(pose, out Vector3 scale, out Quaternion rot))
        {
            JVector size = Positive(Vector3.Abs(Size * scale)).ToJ();
            if (IsIdentity(rot) && pose.Translation.LengthSquared() < 1e-12f)
            {
                return new ColliderBoxShape(owner, size);
            }

            return Wrap(owner, new BoxShape(size), Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pose.Translation));
        }

        return Wrap(owner, new BoxShape(Positive(Size).ToJ()), pose);
    }

    private RigidBodyShape MakeSphere(Collider owner, in Matrix4x4 pose)
    {
        if (TrySplit(pose, out Vector3 scale, out _))
        {
            Vector3 a = Vector3.Abs(scale);
            if (MathF.Abs(a.X - a.Y) < 1e-4f * a.X && MathF.Abs(a.X - a.Z) < 1e-4f * a.X)
            {
                float r = MathF.Max(Radius * a.X, MinExtent);
                if (pose.Translation.LengthSquared() < 1e-12f)
                {
                    return new ColliderSphereShape(owner, r);
                }

                return Wrap(owner, new SphereShape(r), Matrix4x4.CreateTranslation(pose.Translation));
            }
        }

        return Wrap(owner, new SphereShape(MathF.Max(Radius, MinExtent)), pose);
    }

    private RigidBodyShape MakeCapsule(Collider owner, in Matrix4x4 pose)
    {
        if (TrySplit(pose, out Vector3 scale, out Quaternion rot))
        {
            Vector3 a = Vector3.Abs(scale);
            float r = MathF.Max(Radius * MathF.Max(a.X, a.Z), MinExtent);
            float cyl = MathF.Max(0f, (Height * a.Y) - (2f * r));
            if (IsIdentity(rot) && pose.Translation.LengthSquared() < 1e-12f)
            {
                return new ColliderCapsuleShape(owner, r, cyl);
            }

            return Wrap(owner, new CapsuleShape(r, cyl), Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pose.Translation));
        }

        float rr = MathF.Max(Radius, MinExtent);
        return Wrap(owner, new CapsuleShape(rr, MathF.Max(0f, Height - (2f * rr))), pose);
    }

    private const float MinExtent = 1e-4f;

    private static Vector3 Positive(Vector3 v) => Vector3.Max(v, new Vector3(MinExtent));

    private static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) > 1f - 1e-7f;

    /// <summary>Splits a pose into scale and rotation when it has no shear.</summary>
    private static bool TrySplit(in Matrix4x4 pose, out Vector3 scale, out Quaternion rotation)
    {
        if (!Matrix4x4.Decompose(pose, out scale, out rotation, out Vector3 translation))
        {
            return false;
        }

        Matrix4x4 back = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(translation);
        float err = 0f;
        err += MathF.Abs(back.M11 - pose.M11) + MathF.Abs(back.M12 - pose.M12) + MathF.Abs(back.M13 - pose.M13);
        err += MathF.Abs(back.M21 - pose.M21) + MathF.Abs(back.M22 - pose.M22) + MathF.Abs(back.M23 - pose.M23);
        err += MathF.Abs(back.M31 - pose.M31) + MathF.Abs(back.M32 - pose.M32) + MathF.Abs(back.M33 - pose.M33);
        float norm = MathF.Abs(pose.M11) + MathF.Abs(pose.M22) + MathF.Abs(pose.M33) + 1e-6f;
        return err < 1e-4f * norm;
    }
}
