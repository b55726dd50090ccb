using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Game.Ragdoll;

/// <summary>The hand of a ragdoll that picks up the nearest free grabbable item, throws it and makes it attack.</summary>
public sealed class RagdollGrabItemController : Behaviour
{
    /// <summary>How far from the hand an item may be to be picked up.</summary>
    public float radius = 1f;

    /// <summary>The holding hand; it carries a <see cref="RagdollBodyPart"/>.</summary>
    public Rigidbody? point;

    /// <summary>The held object, or null.</summary>
    public SceneObject? grabbedObj;

    /// <summary>The ragdoll's colliders, which a held item stops colliding with.</summary>
    [NonSerialized]
    public Collider[] ragdollColliders = [];

    /// <summary>Throws what is held; otherwise picks up the nearest free grabbable item within <see cref="radius"/> of the hand.</summary>
    public void GrabItem()
    {
        if (grabbedObj.IsAlive())
        {
            ThrowItem();
            return;
        }

        Rigidbody? hand = point.OrNull();
        if (hand is null)
        {
            return;
        }

        Vector3 at = hand.position;
        Collider? nearest = null;
        float best = 99999f;
        foreach (Collider c in Physics.OverlapSphere(at, radius))
        {
            if (c.GetComponent<IGrabbable>() is not { isGrabbed: false })
            {
                continue;
            }

            float d = Vector3.DistanceSquared(c.transform.position, at);
            if (d < best)
            {
                best = d;
                nearest = c;
            }
        }

        if (nearest?.GetComponentInParent<IGrabbable>() is not { } item)
        {
            return;
        }

        item.IgnoreCollision(ragdollColliders);
        item.AttachedTo(hand);
        if (item.isGrabbed)
        {
            grabbedObj = ((Component)item).sceneObject;
        }
    }

    /// <summary>Lets the held object go.</summary>
    public void ThrowItem()
    {
        if (!grabbedObj.IsAlive())
        {
            grabbedObj = null;
            return;
        }

        // The item may have let go by itself (its joint went) and been picked up by another hand since.
        if (grabbedObj!.GetComponent<IGrabbable>() is { isGrabbed: true } item && item.holder == point)
        {
            item.Remove();
        }

        grabbedObj = null;
    }

    /// <summary>Switches the held object's attack to <paramref name="state"/>.</summary>
    public void TryAttack(bool state)
    {
        if (!grabbedObj.IsAlive())
        {
            return;
        }

        if (grabbedObj!.GetComponent<IContextActionHub>()?.GetActionItem("AttackAction") is IToggleAction attack && attack.actionState != state)
        {
            attack.Action();
        }
    }

    /// <inheritdoc/>
    protected override void Awake() => ragdollColliders = [.. GetComponentsInChildren<Collider>()];
}
