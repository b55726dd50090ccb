/*
 * Turns the physics module's simulated colliders and its contact points into world-space wire
 * shapes, appended to a list the caller owns. Boxes, spheres and capsules get a shape of their own
 * kind, and other colliders are drawn as the box of their bounds. Collect visits the colliders
 * first and the contacts second, and only reads the simulation.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>The kind of a debug shape.</summary>
public enum PhysicsDebugShapeKind
{
    /// <summary>A turned box: <see cref="PhysicsDebugShape.Center"/>, <see cref="PhysicsDebugShape.HalfExtents"/>, <see cref="PhysicsDebugShape.Rotation"/>.</summary>
    Box,

    /// <summary>A sphere: <see cref="PhysicsDebugShape.Center"/> and <see cref="PhysicsDebugShape.Radius"/>.</summary>
    Sphere,

    /// <summary>A capsule from <see cref="PhysicsDebugShape.Center"/> to <see cref="PhysicsDebugShape.End"/> (cap centres) with <see cref="PhysicsDebugShape.Radius"/>.</summary>
    Capsule,

    /// <summary>A contact point at <see cref="PhysicsDebugShape.Center"/> with its normal in <see cref="PhysicsDebugShape.End"/>.</summary>
    Contact,
}

/// <summary>One wire shape or contact for the physics debug view, in world space.</summary>
public readonly record struct PhysicsDebugShape(
    PhysicsDebugShapeKind Kind,
    Vector3 Center,
    Vector3 HalfExtents,
    Quaternion Rotation,
    float Radius,
    Vector3 End,
    bool IsTrigger,
    bool IsStatic,
    bool IsSleeping);

/// <summary>Turns the simulated colliders into debug shapes (mesh colliders show as their bounds).</summary>
internal static class PhysicsDebugDraw
{
    /// <summary>
    /// Shapes are added to whatever the list already holds, so a caller that wants a fresh view
    /// clears it first.
    /// </summary>
    public static void Collect(PhysicsModule module, List<PhysicsDebugShape> into)
    {
        foreach (Collider c in module.AllColliders)
        {
            if (!c.IsSimulated || c.body is null)
            {
                continue;
            }

            bool isStatic = c.body.IsStatic;
            // A static body is never marked as sleeping, and neither is one that has no solver
            // body.
            bool sleeping = c.body.J is { } j && !j.IsActive && !isStatic;
            Matrix4x4 m = c.transform.localToWorldMatrix;
            Matrix4x4.Decompose(m, out Vector3 scale, out Quaternion rot, out _);
            // A mirrored transform decomposes to a negative scale, and sizes must stay positive.
            scale = Vector3.Abs(scale);
            switch (c)
            {
                case BoxCollider box:
                    // The centre goes through the whole matrix, but the size takes only the scale
                    // because the rotation is passed on its own. Size (2, 1, 1) at scale (3, 1, 1)
                    // gives half extents (3, 0.5, 0.5).
                    into.Add(new PhysicsDebugShape(PhysicsDebugShapeKind.Box, Vector3.Transform(box.center, m), Vector3.Abs(box.size) * scale * 0.5f, rot, 0f, default, c.isTrigger, isStatic, sleeping));
                    break;
                case SphereCollider sphere:
                    {
                        Bounds b = sphere.bounds;
                        into.Add(new PhysicsDebugShape(PhysicsDebugShapeKind.Sphere, b.center, default, Quaternion.Identity, b.extents.X, default, c.isTrigger, isStatic, sleeping));
                        break;
                    }

                case CapsuleCollider capsule:
                    {
                        // 0, 1 and 2 mean x, y and z; other values fall back to y.
                        int axis = capsule.direction is >= 0 and <= 2 ? capsule.direction : 1;
                        float axisScale = axis == 0 ? scale.X : axis == 2 ? scale.Z : scale.Y;
                        // The radius follows the larger scale of the two axes across the capsule.
                        float perp = axis == 0 ? MathF.Max(scale.Y, scale.Z) : axis == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z);
                        float r = MathF.Abs(capsule.radius) * perp;
                        // The height includes both caps. At unit scale, height 2 and radius 0.5
                        // put the cap centres 0.5 either side of the middle; height 0.5 would give
                        // -0.25, so it is held at 0 and both centres coincide.
                        float half = MathF.Max(0f, (MathF.Abs(capsule.height) * axisScale * 0.5f) - r);
                        Vector3 dirLocal = axis == 0 ? Vector3.UnitX : axis == 2 ? Vector3.UnitZ : Vector3.UnitY;
                        Vector3 center = Vector3.Transform(capsule.center, m);
                        Vector3 dir = Vector3.Transform(dirLocal, rot);
                        into.Add(new PhysicsDebugShape(PhysicsDebugShapeKind.Capsule, center - (dir * half), default, rot, r, center + (dir * half), c.isTrigger, isStatic, sleeping));
                        break;
                    }

                default:
                    {
                        // Bounds are already in world axes, hence the identity rotation.
                        Bounds b = c.bounds;
                        into.Add(new PhysicsDebugShape(PhysicsDebugShapeKind.Box, b.center, b.extents, Quaternion.Identity, 0f, default, c.isTrigger, isStatic, sleeping));
                        break;
                    }
            }
        }

        foreach ((Vector3 point, Vector3 normal) in module.Contacts.DebugPoints)
        {
            into.Add(new PhysicsDebugShape(PhysicsDebugShapeKind.Contact, point, default, Quaternion.Identity, 0f, normal, false, false, false));
        }
    }
}
