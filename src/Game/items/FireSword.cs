using Engine.Core;
using Engine.Physics;
using Game.Damage;

namespace Game.Items;

/// <summary>A sword that sets alight what its blade touches, and sets off a fire-sensitive bomb it touches.</summary>
public class FireSword : SpecialItem
{
    /// <summary>Kept for the templates; nothing reads it.</summary>
    public bool enableSword = true;

    /// <summary>The blade, kept off the holder's limbs.</summary>
    public Collider? currentCol;

    /// <inheritdoc/>
    protected override void OnCollisionEnter(Collision collision)
    {
        IgnoreCollision(currentCol);
        SceneObject? hit = collision.rigidbody is { IsDestroyed: false } body ? body.sceneObject : collision.collider.OrNull()?.sceneObject;
        ImpactFire.IgniteAndSetOff(hit);
    }
}
