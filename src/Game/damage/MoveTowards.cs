using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Game.Damage;

/// <summary>
/// Drives a self-propelled body (a car, a tank) along a forward direction while it is switched on and stands on
/// the map's floor or walls, and keeps its speed along x under a limit. Carrying one also marks an object as
/// self-propelled for the fire rules.
/// </summary>
public class MoveTowards : Behaviour
{
    /// <summary>The tag of the map's floor and walls.</summary>
    public const string GroundTag = "Bounds";

    /// <summary>A direction shorter than this counts as none.</summary>
    private const float ShortestDirection = 1e-5f;

    /// <summary>Force along the forward direction, every physics step.</summary>
    public float force;

    /// <summary>The driven body; its own when left empty.</summary>
    public Rigidbody? rb;

    /// <summary>Limit on the speed along x.</summary>
    public float maxSpeed;

    /// <summary>Switched by <see cref="Move"/>.</summary>
    public bool canMove;

    /// <summary>How many <see cref="ForceStop"/> calls are still waiting for their <see cref="ResumeMove"/>; it moves only at 0.</summary>
    public int forceStopMove;

    /// <summary>Whether it touches the floor or a wall of the map.</summary>
    public bool isOnGround;

    /// <summary>Whose forward direction it drives along; its own when left empty.</summary>
    public Transform? forward;

    /// <summary>
    /// The floor and wall colliders touched now, with how many of this body's colliders touch each. Exits are
    /// matched against it rather than against the tag, since a collider that was destroyed ends its contact too.
    /// </summary>
    private readonly Dictionary<Collider, int> groundContacts = new();

    /// <summary>Switches the drive on or off.</summary>
    public void Move(bool state) => canMove = state;

    /// <summary>Holds the drive until a matching <see cref="ResumeMove"/>.</summary>
    public void ForceStop() => forceStopMove++;

    /// <summary>Ends one <see cref="ForceStop"/>; a resume without a stop to end does nothing.</summary>
    public void ResumeMove() => forceStopMove = Math.Max(0, forceStopMove - 1);

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (!rb.IsAlive())
        {
            rb = GetComponent<Rigidbody>();
        }

        if (!forward.IsAlive())
        {
            forward = transform;
        }
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (!canMove || forceStopMove != 0 || !isOnGround || !rb.IsAlive())
        {
            return;
        }

        Vector3 direction = forward.IsAlive() ? forward!.forward : transform.forward;
        float length = direction.Length();
        if (length >= ShortestDirection)
        {
            rb!.AddForce(direction / length * force);
        }

        Vector3 v = rb!.velocity;
        if (maxSpeed < MathF.Abs(v.X))
        {
            // The whole velocity's direction scales x, so a body climbing or falling fast keeps less of it.
            v.X = Vector3.Normalize(v).X * maxSpeed;
            rb.velocity = v;
        }
    }

    /// <inheritdoc/>
    protected override void OnCollisionEnter(Collision collision)
    {
        Collider other = collision.collider;
        if (other.sceneObject.CompareTag(GroundTag) || collision.gameObject.CompareTag(GroundTag))
        {
            groundContacts[other] = groundContacts.GetValueOrDefault(other) + 1;
            isOnGround = true;
        }
    }

    /// <inheritdoc/>
    protected override void OnCollisionExit(Collision collision)
    {
        // Counted, so that leaving a wall while still on the floor, or one floor piece for the next, keeps it going.
        Collider other = collision.collider;
        if (!groundContacts.TryGetValue(other, out int n))
        {
            return;
        }

        if (n > 1)
        {
            groundContacts[other] = n - 1;
        }
        else
        {
            groundContacts.Remove(other);
        }

        isOnGround = groundContacts.Count > 0;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // A hidden body leaves its contacts without exit calls and gets fresh enters when it shows again.
        if (!sceneObject.activeInHierarchy)
        {
            groundContacts.Clear();
            isOnGround = false;
        }
    }
}
