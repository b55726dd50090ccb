using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Frame;
using Game.Ragdoll;

namespace Game.Damage;

/// <summary>
/// An item a ragdoll's hand can hold: it is put at the hand, tied to it with a fixed joint and freed from its
/// freeze flags while held, and gets them back when it is let go or when the hand that held it is gone.
/// </summary>
public class GrabableItem : Behaviour, IGrabbable
{
    /// <summary>Squared length below which an offset counts as none.</summary>
    private const float ZeroOffset = 1e-10f;

    /// <summary>Templates may wire these; nothing raises them yet.</summary>
    public EventList onAttached = new();

    /// <summary>See <see cref="onAttached"/>.</summary>
    public EventList onRemove = new();

    /// <summary>The grip point, in the item's local space; it ends up where the hand is.</summary>
    public Vector3 posOffset;

    /// <summary>Euler degrees the item turns by, in its own space, after facing the hand's way.</summary>
    public Vector3 rotOffset;

    /// <summary>Its own body, found when it wakes.</summary>
    [NonSerialized]
    public Rigidbody? rb;

    /// <summary>The fixed joint to the hand while held.</summary>
    [NonSerialized]
    public FixedJoint? joint;

    /// <summary>Every collider on the active objects of its subtree, found when it wakes.</summary>
    [NonSerialized]
    public Collider[] colliders = [];

    /// <summary>The freeze flags it had before it was picked up; they come back when it is let go.</summary>
    [NonSerialized]
    public RigidbodyConstraints constraints;

    private readonly OnceWarning noBody = new();
    private readonly OnceWarning notABodyPart = new();
    private RagdollController? holderRagdoll;

    /// <summary>Whether a hand holds it now.</summary>
    public bool isGrabbed { get; set; }

    /// <summary>The hand that holds it now, or null.</summary>
    public Rigidbody? holder { get; private set; }

    /// <summary>
    /// The ragdoll that holds it or held it last; null while no ragdoll did, when the hand was no ragdoll's limb,
    /// or once that ragdoll is gone. Readers test it.
    /// </summary>
    public RagdollController? RagdollController => holderRagdoll.OrNull();

    /// <summary>Puts the item at <paramref name="targetRb"/> and ties it there until <see cref="Remove"/>.</summary>
    public void AttachedTo(Rigidbody targetRb)
    {
        if (!rb.IsAlive() || !targetRb.IsAlive())
        {
            noBody.Write("'" + sceneObject.name + "' cannot be held: it or the hand has no body.", this);
            return;
        }

        // Taken from one hand by another: the first hold's saved flags are the ones to keep.
        if (isGrabbed)
        {
            Remove();
        }

        Transform body = rb!.transform;
        body.position = targetRb.position;
        body.forward = targetRb.transform.forward;
        if (rotOffset.LengthSquared() >= ZeroOffset)
        {
            body.Rotate(rotOffset, Space.Self);
        }

        if (posOffset.LengthSquared() >= ZeroOffset)
        {
            body.position += body.position - body.TransformPoint(posOffset);
        }

        constraints = rb.constraints;
        rb.constraints = RigidbodyConstraints.None;
        rb.isKinematic = true;
        joint = rb.sceneObject.AddComponent<FixedJoint>();
        joint.connectedBody = targetRb;
        rb.isKinematic = false;

        isGrabbed = true;
        holder = targetRb;
        holderRagdoll = HolderOf(targetRb);
    }

    /// <summary>Lets the item go: the joint goes and its freeze flags come back. The last holder is kept.</summary>
    public void Remove()
    {
        bool wasHeld = isGrabbed;
        isGrabbed = false;
        holder = null;
        if (wasHeld && rb.IsAlive())
        {
            rb!.constraints = constraints;
        }

        if (joint.IsAlive())
        {
            Destroy(joint!);
        }

        joint = null;
    }

    /// <summary>Stops each of its colliders from colliding with each of <paramref name="targetCols"/>.</summary>
    public void IgnoreCollision(Collider[] targetCols)
    {
        foreach (Collider own in colliders)
        {
            if (!own.IsAlive())
            {
                continue;
            }

            foreach (Collider other in targetCols)
            {
                if (other.IsAlive())
                {
                    Physics.IgnoreCollision(own, other);
                }
            }
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        colliders = [.. GetComponentsInChildren<Collider>()];
    }

    /// <inheritdoc/>
    protected override void FixedUpdate() => LetGoWhenHolderIsGone();

    /// <inheritdoc/>
    protected override void Update() => LetGoWhenHolderIsGone();

    /// <inheritdoc/>
    protected override void OnDestroy() => Log.Info("Destroy" + sceneObject.name);

    /// <summary>
    /// A hand removed with its ragdoll (undo, eviction, a destroy action) or a joint that went leaves nothing to
    /// hold on to; without this the item would stay marked as held, without its freeze flags, for good.
    /// </summary>
    private void LetGoWhenHolderIsGone()
    {
        if (isGrabbed && (!holder.IsAlive() || !joint.IsAlive() || joint!.connectedBody is null))
        {
            Remove();
        }
    }

    private RagdollController? HolderOf(Rigidbody hand)
    {
        if (hand.GetComponent<RagdollBodyPart>() is { } part)
        {
            return part.RagdollController;
        }

        // A hand set up without a body part: the ragdoll above it, if any, still counts as the holder.
        notABodyPart.Write("'" + sceneObject.name + "' is held by '" + hand.sceneObject.name + "', which is not a ragdoll body part.", this);
        return hand.GetComponentInParent<RagdollController>();
    }
}
