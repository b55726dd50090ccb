using System.Numerics;
using Engine.Jobs;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The simulation shape of a convex collider, made on a worker thread before its body enters the simulation. Making
/// a hull's shape works out its mass properties from a fine tessellation, twice (once where it lies, once about the
/// body's centre of mass), which costs far more than the rest of a body's entry; a collider that waits hidden, such as
/// a prepared fragment of a voxel model, has it made ahead, and its entry takes it as it is.
/// </summary>
internal sealed class PreparedHull
{
    private readonly Collider owner;
    private readonly JVector[] points;
    private readonly Matrix4x4 pose;
    private readonly Vector3[] source;
    private readonly JobHandle handle;

    // Written by the worker; read only once the handle is complete.
    private ColliderPointCloudShape? shape;
    private float volume;
    private Vector3 centroid;

    private PreparedHull(Collider owner, Vector3[] source, in Matrix4x4 pose)
    {
        this.owner = owner;
        this.source = source;
        this.pose = pose;
        points = MeshCollider.ToBody(source, pose);
        handle = JobScheduler.Schedule(new BuildJob(this));
    }

    /// <summary>Starts making the shape of the hull points <paramref name="source"/> placed on the body by <paramref name="pose"/>.</summary>
    public static PreparedHull Start(Collider owner, Vector3[] source, in Matrix4x4 pose) => new(owner, source, pose);

    /// <summary>
    /// The piece of the prepared shape when it is ready and was made from <paramref name="hull"/> at <paramref name="toBody"/>
    /// (up to rounding); null otherwise, and the caller builds its own.
    /// </summary>
    public ShapePiece? TakeIfMatching(Vector3[] hull, in Matrix4x4 toBody)
    {
        if (!handle.IsCompleted || shape is null || !ReferenceEquals(hull, source) || !SamePose(toBody, pose))
        {
            return null;
        }

        return new ShapePiece { Kind = PieceKind.PointCloud, Points = points, Prebuilt = shape, Measured = true, Volume = volume, Centroid = centroid };
    }

    // The job's own result: a hull that cannot be built leaves no shape, and the entry builds (and reports) it itself.
    private void Build()
    {
        try
        {
            var cloud = new ColliderPointCloudShape(owner, points);
            cloud.CalculateMassInertia(out _, out JVector com, out float mass);
            if (!float.IsFinite(mass) || mass <= 0f)
            {
                return;
            }

            // A body that carries only this collider has its centre of mass at the hull's own.
            cloud.Shift = -com;
            volume = mass;
            centroid = com.ToN();
            shape = cloud;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            shape = null;
        }
    }

    private static bool SamePose(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float Tolerance = 1e-5f;
        return Near(a.M11, b.M11) && Near(a.M12, b.M12) && Near(a.M13, b.M13)
            && Near(a.M21, b.M21) && Near(a.M22, b.M22) && Near(a.M23, b.M23)
            && Near(a.M31, b.M31) && Near(a.M32, b.M32) && Near(a.M33, b.M33)
            && Near(a.M41, b.M41) && Near(a.M42, b.M42) && Near(a.M43, b.M43);

        static bool Near(float x, float y) => MathF.Abs(x - y) <= Tolerance * (1f + MathF.Max(MathF.Abs(x), MathF.Abs(y)));
    }

    private readonly struct BuildJob(PreparedHull hull) : IJob
    {
        public void Execute() => hull.Build();
    }
}
