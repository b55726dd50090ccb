using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>One point of a contact, seen from the side that receives the call.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        this.point = point;
        this.normal = normal;
        this.separation = separation;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
    }

    /// <summary>The contact point in world space.</summary>
    public Vector3 point { get; }

    /// <summary>The contact normal, pointing from the other collider toward this one.</summary>
    public Vector3 normal { get; }

    /// <summary>The distance between the surfaces at the point; negative when they overlap.</summary>
    public float separation { get; }

    /// <summary>The collider that receives the call.</summary>
    public Collider thisCollider { get; }

    /// <summary>The collider touched.</summary>
    public Collider otherCollider { get; }
}

/// <summary>
/// What a contact call tells: the other collider and its body, the relative velocity when the contact began,
/// the contact points and the impulse the contact applied to this side in the last fixed step.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] points;

    internal Collision(Collider self, Collider other, Vector3 relativeVelocity, Vector3 impulse, ContactPoint[] points)
    {
        thisCollider = self;
        collider = other;
        rigidbody = other.attachedRigidbody;
        this.relativeVelocity = relativeVelocity;
        this.impulse = impulse;
        this.points = points;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }

    /// <summary>The collider that receives the call.</summary>
    public Collider thisCollider { get; }

    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? rigidbody { get; }

    /// <summary>The other body's object, or the other collider's object when it has no body.</summary>
    public SceneObject gameObject => rigidbody is not null ? rigidbody.sceneObject : collider.sceneObject;

    /// <summary>The same as <see cref="gameObject"/>.</summary>
    public SceneObject sceneObject => gameObject;

    /// <summary>The transform of <see cref="gameObject"/>.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>The other side's velocity minus this side's going into the fixed step; for an enter, at first touch.</summary>
    public Vector3 relativeVelocity { get; }

    /// <summary>The total impulse the contact applied to this side during the last fixed step (zero for an exit).</summary>
    public Vector3 impulse { get; }

    /// <summary>The number of contact points (zero for an exit).</summary>
    public int contactCount => points.Length;

    /// <summary>A copy of the contact points.</summary>
    public ContactPoint[] contacts => (ContactPoint[])points.Clone();

    /// <summary>Contact point <paramref name="index"/>.</summary>
    public ContactPoint GetContact(int index) => points[index];

    /// <summary>Copies the contact points into <paramref name="into"/> (as many as fit) and returns the count copied.</summary>
    public int GetContacts(ContactPoint[] into)
    {
        int n = Math.Min(into.Length, points.Length);
        Array.Copy(points, into, n);
        return n;
    }

    /// <summary>Replaces the content of <paramref name="into"/> with the contact points and returns their number.</summary>
    public int GetContacts(List<ContactPoint> into)
    {
        into.Clear();
        into.AddRange(points);
        return points.Length;
    }
}

/// <summary>What a ray or sweep hit.</summary>
public struct RaycastHit
{
    /// <summary>The hit point in world space.</summary>
    public Vector3 point;

    /// <summary>The surface normal at the hit point, facing the ray.</summary>
    public Vector3 normal;

    /// <summary>The distance from the ray's origin (the cast's travel for a sweep).</summary>
    public float distance;

    /// <summary>The collider hit.</summary>
    public Collider? collider;

    /// <summary>The collider's body, or null for a static collider.</summary>
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The transform of the body hit, or of the collider when it has no body.</summary>
    public readonly Transform? transform => rigidbody?.transform ?? collider?.transform;
}
