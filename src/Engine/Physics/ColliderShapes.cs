/*
 * Ties each simulation shape to its collider by adding one read-only property to the library's
 * shape types. CollisionFilter casts both proxies to IColliderShape and hands their colliders to
 * the module.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A simulation shape that knows the collider it was built for (filters and contacts read it).</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider => owner;
}

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider => owner;
}

/// <summary>
/// Length leaves out the caps: radius 0.5 and total height 2 need 2 - 2 * 0.5 = 1.
/// </summary>
internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider => owner;
}

/// <summary>
/// The owner is read from this wrapper, so the inner shape needs none.
/// </summary>
internal sealed class ColliderTransformedShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix linear)
    : TransformedShape(shape, translation, linear), IColliderShape
{
    public Collider Collider => owner;
}

internal sealed class ColliderPointCloudShape : PointCloudShape, IColliderShape
{
    /// <summary>
    /// The base constructor runs first, while Collider is still null.
    /// </summary>
    public ColliderPointCloudShape(Collider owner, ReadOnlySpan<JVector> points)
        : base(points) => Collider = owner;

    public Collider Collider { get; }
}

/// <summary>
/// Covers only the triangle at index, so many shapes can share one mesh and owner.
/// </summary>
internal sealed class ColliderTriangleShape(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Collider => owner;
}
