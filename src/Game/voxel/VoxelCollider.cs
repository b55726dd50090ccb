using Engine.Core;
using Engine.Physics;

namespace Shardwright;

/// <summary>
/// The contact settings of an object whose contacts damage the voxel model on the other side of the contact
/// (never the object it sits on). A model's build adds it to the mesh child when the model's
/// <see cref="VoxelObject.addVoxelCollider"/> is set, with the model's <see cref="VoxelObject.collisionScale"/>.
/// </summary>
public sealed class VoxelCollider : Behaviour
{
    /// <summary>Factor from a contact's relative speed to the hit strength.</summary>
    public float collisionScale = 1f;

    /// <summary>React only to contacts with objects that have a rigid body.</summary>
    public bool onlyDetectRb;

    /// <summary>When true, a disabled collider ignores contacts; when false it reacts even while disabled.</summary>
    public bool checkEnable;

    /// <summary>Hands a new contact to the voxel model on the other side: above the other collider, else below the other object.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        if ((!enabled && checkEnable) || (onlyDetectRb && collision.rigidbody is null))
        {
            return;
        }

        VoxelObject? model = collision.collider.GetComponentInParent<VoxelObject>() ?? collision.transform.GetComponentInChildren<VoxelObject>();
        if (model is null)
        {
            return;
        }

        try
        {
            model.OnVoxelCollision(collision, collisionScale);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            model.ContactFailed(e);
        }
    }
}
