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
/// An enter or exit call gets a collision of its own; the one given to stay calls belongs to the pair and is
/// filled again every step (a resting pile costs no memory per step), so copy from it what must outlive the call.
/// </summary>
public sealed class Collision
{
    private ContactPoint[] points;
    private int count;

    internal Collision(Collider self, Collider other, int capacity)
    {
        thisCollider = self;
        collider = other;
        points = capacity == 0 ? [] : new ContactPoint[capacity];
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }

    /// <summary>The collider that receives the call.</summary>
    public Collider thisCollider { get; }

    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? rigidbody { get; private set; }

    /// <summary>The other body's object, or the other collider's object when it has no body.</summary>
    public SceneObject gameObject => rigidbody is not null ? rigidbody.sceneObject : collider.sceneObject;

    /// <summary>The same as <see cref="gameObject"/>.</summary>
    public SceneObject sceneObject => gameObject;

    /// <summary>The transform of <see cref="gameObject"/>.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>The other side's velocity minus this side's going into the fixed step; for an enter, at first touch.</summary>
    public Vector3 relativeVelocity { get; private set; }

    /// <summary>The total impulse the contact applied to this side during the last fixed step (zero for an exit).</summary>
    public Vector3 impulse { get; private set; }

    /// <summary>The number of contact points (zero for an exit).</summary>
    public int contactCount => count;

    /// <summary>A copy of the contact points.</summary>
    public ContactPoint[] contacts => points.AsSpan(0, count).ToArray();

    /// <summary>Contact point <paramref name="index"/>.</summary>
    public ContactPoint GetContact(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, count);
        return points[index];
    }

    /// <summary>Copies the contact points into <paramref name="into"/> (as many as fit) and returns the count copied.</summary>
    public int GetContacts(ContactPoint[] into)
    {
        int n = Math.Min(into.Length, count);
        Array.Copy(points, into, n);
        return n;
    }

    /// <summary>Replaces the content of <paramref name="into"/> with the contact points and returns their number.</summary>
    public int GetContacts(List<ContactPoint> into)
    {
        into.Clear();
        into.AddRange(points.AsSpan(0, count));
        return count;
    }

    /// <summary>Starts a new filling: the step's velocity and impulse, no points yet.</summary>
    internal void Reset(Vector3 relative, Vector3 stepImpulse)
    {
        rigidbody = collider.attachedRigidbody;
        relativeVelocity = relative;
        impulse = stepImpulse;
        count = 0;
    }

    internal void Add(in ContactPoint point)
    {
        if (count == points.Length)
        {
            Array.Resize(ref points, Math.Max(4, count * 2));
        }

        points[count++] = point;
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
