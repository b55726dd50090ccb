using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Damage;

namespace Game.Items;

/// <summary>
/// The plain projectile: one push forward when it appears; its first contact damages what it hit (the body part and
/// the breakable object on it or above it, and a damage-sensitive bomb there goes off), shows its impact and ends it.
/// A trigger of the map's bounds ends it too.
/// </summary>
public sealed class Bullet : Behaviour
{
    /// <summary>The push along its forward when it appears.</summary>
    public float speed;

    /// <summary>Damage to what it hits.</summary>
    public float damage;

    /// <summary>Hits without damaging or setting anything off.</summary>
    public bool ignoreDealDamage;

    /// <summary>Its own body, found when it wakes.</summary>
    [NonSerialized]
    public Rigidbody? rb;

    /// <summary>The effect copied where it hits.</summary>
    public SceneObject? impactFX;

    /// <summary>Templates may wire it; nothing raises it.</summary>
    public EventList onCollision = new();

    // Set by the first hit: the object goes only at the end of the frame, and a second contact of the same step
    // must not hit again.
    [NonSerialized]
    private bool spent;

    /// <summary>Pushes the bullet once along its forward.</summary>
    public void Move() => Projectile.Push(rb, transform, speed);

    /// <inheritdoc/>
    protected override void Awake() => rb = GetComponent<Rigidbody>();

    /// <inheritdoc/>
    protected override void Start() => Move();

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other) => Projectile.EndAtBounds(other, ref spent, impactFX, sceneObject);

    /// <inheritdoc/>
    protected override void OnCollisionEnter(Collision collision)
    {
        if (spent)
        {
            return;
        }

        spent = true;
        Projectile.Hit(impactFX, transform.position, ignoreDealDamage ? null : collision.gameObject, damage);
        Destroy(sceneObject);
    }
}
