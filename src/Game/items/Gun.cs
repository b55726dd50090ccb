using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.World;

namespace Game.Items;

/// <summary>
/// The trigger of a gun item: each shot copies the <see cref="bullet"/> template at the muzzle, at most once per
/// <see cref="fireRate"/> seconds of game time, and may kick the gun back. A finger holding the gun aims it at a
/// second finger and pulls the trigger every frame (the cooldown decides which pulls shoot); switched to auto-fire,
/// it shoots by itself whenever the cooldown allows.
/// </summary>
public sealed class Gun : Behaviour, IHeldGun
{
    /// <summary>Least game time between two shots, in seconds.</summary>
    public float fireRate;

    /// <summary>The projectile of one shot.</summary>
    public SceneObject? bullet;

    /// <summary>The muzzle: where a shot leaves, which way it flies, and the way the kick pushes against.</summary>
    public Transform? spawnPoint;

    /// <summary>The muzzle flash, played with its child systems on each shot.</summary>
    public ParticleSystem? firePS;

    /// <summary>Game time after which the next shot may leave.</summary>
    [NonSerialized]
    public float currentCooldown;

    /// <summary>When set, the gun turns to face it before each shot.</summary>
    public Transform? target;

    /// <summary>The colliders on the gun's own object, which its projectiles pass through.</summary>
    [NonSerialized]
    public Collider[] gunColliders = [];

    /// <summary>Whether the gun shoots by itself.</summary>
    [NonSerialized]
    public bool isAutoFire;

    /// <summary>The gun's own body, which the kick pushes.</summary>
    [NonSerialized]
    public Rigidbody? rb;

    /// <summary>Whether each shot pushes the gun back.</summary>
    public bool shouldKickback;

    /// <summary>Size of the kick's impulse.</summary>
    public float kickBackForce = 2f;

    /// <summary>Raised after each shot.</summary>
    public EventList onFire = new();

    /// <summary>Raised on each contact of the gun.</summary>
    public EventList onCollision = new();

    /// <summary>Stop count: anything but 0 keeps auto-fire off for the rest of the gun's life.</summary>
    [NonSerialized]
    public int forceStop;

    /// <summary>Whether the cooldown lets a shot leave now.</summary>
    private bool IsReady => Time.time > currentCooldown;

    /// <summary>Shoots once, unless the last shot was less than <see cref="fireRate"/> seconds of game time ago.</summary>
    public void Fire()
    {
        if (!IsReady)
        {
            return;
        }

        // The kick pushes against the muzzle's direction as it is before the gun turns to its target.
        if (shouldKickback && rb.IsAlive() && spawnPoint.IsAlive())
        {
            rb!.AddForce(-spawnPoint!.forward * kickBackForce, ForceMode.Impulse);
        }

        // (A particle system's own IsAlive tells whether it still has particles, not whether it exists.)
        if (firePS is { IsDestroyed: false } flash)
        {
            flash.Play(true);
        }

        if (target.IsAlive())
        {
            transform.LookAt(target!, Vector3.UnitY);
        }

        currentCooldown = Time.time + fireRate;
        if (bullet.IsAlive())
        {
            Transform muzzle = spawnPoint.IsAlive() ? spawnPoint! : transform;
            SceneObject shot = Instantiate(bullet!, muzzle.position, muzzle.rotation);
            foreach (Collider mine in gunColliders)
            {
                if (!mine.IsAlive())
                {
                    continue;
                }

                foreach (Collider theirs in shot.GetComponentsInChildren<Collider>(includeInactive: true))
                {
                    Physics.IgnoreCollision(mine, theirs);
                }
            }
        }

        onFire.Invoke();
    }

    /// <summary>Turns the gun to look at <paramref name="pos"/> (world up as up), then shoots once if it may.</summary>
    public void Fire(Vector3 pos)
    {
        transform.LookAt(pos, Vector3.UnitY);
        Fire();
    }

    /// <summary>Switches auto-fire over.</summary>
    public void SetAutoFire() => isAutoFire = !isAutoFire;

    /// <summary>Switches auto-fire on or off (it still stays off after a <see cref="ForceStop"/>).</summary>
    public void SetAutoFire(bool value) => isAutoFire = value;

    /// <summary>Keeps auto-fire off from now on; <see cref="Fire()"/> still shoots.</summary>
    public void ForceStop() => forceStop++;

    /// <inheritdoc/>
    protected override void Awake()
    {
        gunColliders = [.. GetComponents<Collider>()];
        rb = GetComponent<Rigidbody>();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (isAutoFire && forceStop == 0 && IsReady)
        {
            Fire();
        }
    }

    /// <inheritdoc/>
    protected override void OnCollisionEnter(Collision collision) => onCollision.Invoke();
}
