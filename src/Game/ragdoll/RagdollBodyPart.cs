using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Shardwright;

namespace Game.Ragdoll;

/// <summary>
/// One limb of a ragdoll: its health and visible damage level, the damage it deals on contact, the strength of
/// its joint (its muscle), its death (the joint goes, the limb hangs loose and the ragdoll dies), its fire, and
/// its reaction to hits on its breakable model. <see cref="TakeDamage"/> is where every weapon's damage arrives.
/// </summary>
public sealed class RagdollBodyPart : Behaviour
{
    /// <summary>Seconds the damage effect stays on after a hit.</summary>
    public const float DamageEffectSeconds = 6f;

    /// <summary>Squared contact impulse from which a contact deals <see cref="bodyDamage"/>.</summary>
    public const float ContactDamageImpulse = 20f;

    /// <summary>Seconds after ignition until the fire climbs to the limb this one hangs on.</summary>
    public const float FireSpreadSeconds = 1.5f;

    /// <summary>Entry 0: the maximum health; all entries: the health thresholds of the damage levels, highest first.</summary>
    public float[] maxHealthData = [];

    /// <summary>The lowest damage level at which the damage effect shows.</summary>
    public int beginDamagedState;

    /// <summary>The limb's damage (blood) effect, a child object switched on and off.</summary>
    public SceneObject? damagedVFX;

    /// <summary>The effect spawned where a hard contact touches the limb.</summary>
    public SceneObject? impactVFX;

    /// <summary>Squared contact impulse from which <see cref="impactVFX"/> spawns.</summary>
    public float impactForce = 300f;

    /// <summary>The limb's kind.</summary>
    public RagdollPartType partType;

    /// <summary>Damage this limb deals to what it hits.</summary>
    public float bodyDamage = 5f;

    /// <summary>Maximum health, taken from <see cref="maxHealthData"/> before the first frame.</summary>
    public float maxHealth;

    /// <summary>Current health; 0 after death.</summary>
    public float currentHealth;

    /// <summary>Seconds between catching fire and death by fire.</summary>
    public float timeFireToDie = 5f;

    /// <summary>The joint that ties the limb to its parent limb; null once destroyed.</summary>
    public ConfigurableJoint? joint;

    /// <summary>Whether the limb died (never reverts).</summary>
    public bool isDead;

    /// <summary>The joint's angular X drive as authored.</summary>
    public JointDrive angularDriverXCache;

    /// <summary>The joint's angular YZ drive as authored.</summary>
    public JointDrive angularDriverYZCache;

    /// <summary>The limb's rigid body.</summary>
    public Rigidbody? rb;

    /// <summary>Current damage level, 0 = unharmed.</summary>
    public int healthState;

    /// <summary>Game time at which the damage effect is switched off.</summary>
    public float nextHideTime;

    /// <summary>Whether the joint had a connected body when the limb was created.</summary>
    public bool hasConnect;

    /// <summary>Raised on every <see cref="TakeDamage"/> call.</summary>
    public EventList onTakeDamage = new();

    /// <summary>Raised on every contact begin.</summary>
    public EventList onCollision = new();

    /// <summary>Whether the limb caught fire (or is being destroyed); a limb burns once.</summary>
    public bool firebodyPart;

    /// <summary>Set on the limbs of a hopping ragdoll: the loss of the joint's connected body does not kill them.</summary>
    public bool isOBRagdoll;

    [NonSerialized]
    private RagdollController? ragdollController;

    [NonSerialized]
    private Coroutine? fireSpread;

    /// <summary>The ragdoll that owns the limb.</summary>
    public RagdollController? RagdollController => ragdollController.OrNull();

    /// <summary>The limb's breakable voxel model, if any.</summary>
    public VoxelObject? VoxelObject { get; private set; }

    /// <summary>Muscle strength in [0, 1]; applied only when set.</summary>
    private float MuscleValue { get; set; }

    /// <summary>Damage from a weapon, a blast, fire or a contact. A dead limb keeps its health but still reports the hit.</summary>
    public void TakeDamage(float damage)
    {
        if (!isDead)
        {
            currentHealth -= damage;
            if (RagdollController is { } ragdoll)
            {
                ragdoll.IsFullLife = false;
            }

            if (currentHealth <= 0f)
            {
                Dead(true);
            }
        }

        onTakeDamage.Invoke();
        UpdateHealthState();
    }

    /// <summary>Sets the limb on fire, once: a flame, death by fire later, the fire climbing to the parent limb, and the whole ragdoll's fire.</summary>
    public void HandleFireBodyPart()
    {
        if (firebodyPart || IsDestroyed)
        {
            return;
        }

        IRagdollFireEffects? effects = RagdollLinks.FireEffects;
        if (effects is null)
        {
            // Without the scene's flames nothing burns, and the limb may still catch fire later.
            return;
        }

        effects.SetFireOnRagDoll(this);
        if (sceneObject.activeInHierarchy)
        {
            fireSpread = StartCoroutine(SpreadFire());
        }

        RagdollController?.HandleFireRagDoll();
        firebodyPart = true;
    }

    /// <summary>Death at the end of a burn, without the damage effect.</summary>
    public void DeadByFire() => Dead(false);

    /// <summary>Stores <paramref name="value"/> clamped to [0, 1] as the muscle strength and applies it.</summary>
    public void SetMuscleValue(float value)
    {
        MuscleValue = MathEx.Clamp01(value);
        UpdateMuscle();
    }

    /// <summary>Scales the joint's angular springs by the muscle strength; the drives' other settings stay.</summary>
    public void UpdateMuscle()
    {
        ConfigurableJoint? j = joint.OrNull();
        if (j is null)
        {
            return;
        }

        float m = MathEx.Clamp01(MuscleValue);
        JointDrive x = j.angularXDrive;
        x.positionSpring = angularDriverXCache.positionSpring * m;
        JointDrive yz = j.angularYZDrive;
        yz.positionSpring = angularDriverYZCache.positionSpring * m;
        j.angularXDrive = x;
        j.angularYZDrive = yz;
    }

    /// <summary>Gives every pooled flame on the limb back to its pool.</summary>
    public void ResetFireEffect()
    {
        IRagdollFireEffects? effects = RagdollLinks.FireEffects;
        if (effects is null || IsDestroyed)
        {
            return;
        }

        foreach (ParticleSystem ps in GetComponentsInChildren<ParticleSystem>())
        {
            effects.RestoreFireOnRagdollEffects(ps);
        }
    }

    /// <summary>Replaces the damage effect with a copy of the character tool's blood template, under the limb's first child.</summary>
    public void SetBlood()
    {
        if (damagedVFX.IsAlive())
        {
            DestroyImmediate(damagedVFX);
        }

        damagedVFX = null;
        SceneObject? blood = GetComponentInParent<IRagdollBloodSource>(true)?.bloodPrefab;
        if (blood is null || transform.childCount == 0)
        {
            return;
        }

        damagedVFX = Instantiate(blood, transform.GetChild(0), false);
    }

    /// <summary>The damage level for the current health: one past the highest threshold above it; unchanged when none is above.</summary>
    internal void UpdateHealthStateNoEffect()
    {
        for (int k = maxHealthData.Length - 1; k >= 0; k--)
        {
            if (maxHealthData[k] > currentHealth)
            {
                healthState = k + 1;
                return;
            }
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        joint = GetComponent<ConfigurableJoint>();
        if (joint is not null)
        {
            hasConnect = joint.connectedBody is not null;
            angularDriverXCache = joint.angularXDrive;
            angularDriverYZCache = joint.angularYZDrive;
        }

        rb = GetComponent<Rigidbody>();
        ragdollController = GetComponentInParent<RagdollController>(true);

        if (GetComponent<TouchSelectable>() is { } selectable)
        {
            // A limb held by a finger takes the ragdoll's balance away until it is let go.
            selectable.onSelected.AddListener(() => RagdollController?.HoldLimb());
            selectable.onDeselected.AddListener(() => RagdollController?.ReleaseLimb());
        }

        VoxelObject = GetComponentInChildren<VoxelObject>(true);
        if (VoxelObject is not null)
        {
            VoxelObject.destroyDestructionPercentage = true;
            VoxelObject.onDestructionPercentage.AddListener(OnDestructionPercentage);
            VoxelObject.onFullyDestructed.AddListener(OnFullyDesctructed);
        }
    }

    /// <inheritdoc/>
    protected override void Start() => Init();

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Time.time > nextHideTime && damagedVFX.IsAlive() && damagedVFX!.activeSelf)
        {
            damagedVFX.SetActive(false);
        }

        if (isOBRagdoll || isDead)
        {
            return;
        }

        ConfigurableJoint? j = joint.OrNull();
        if (j is null || (hasConnect && j.connectedBody is null))
        {
            if (rb.IsAlive())
            {
                rb!.constraints = RigidbodyConstraints.FreezePositionZ;
            }

            Dead(true);
        }
    }

    /// <inheritdoc/>
    protected override void OnCollisionEnter(Collision collision) =>
        HandleContact(collision.impulse.LengthSquared(), collision.collider, collision.contactCount > 0 ? collision.GetContact(0).point : transform.position);

    /// <summary>
    /// A contact began with <paramref name="other"/> at <paramref name="point"/>, pushing with a squared impulse of
    /// <paramref name="squaredImpulse"/>: the hit effect when hard enough, and the limb's damage to the limb or
    /// scenery it hit. The limb itself is not hurt here; the other side deals its own damage.
    /// </summary>
    internal void HandleContact(float squaredImpulse, Collider other, Vector3 point)
    {
        onCollision.Invoke();
        if (squaredImpulse >= impactForce && impactVFX.IsAlive())
        {
            SceneObject fx = Instantiate(impactVFX!, point, Quaternion.Identity);
            fx.transform.SetParent(transform, true);
        }

        RagdollController? ragdoll = RagdollController;
        if (ragdoll is null || squaredImpulse < ContactDamageImpulse || ragdoll.isDead || !other.IsAlive())
        {
            return;
        }

        SceneObject hit = other.sceneObject;
        hit.GetComponentInParent<RagdollBodyPart>()?.TakeDamage(bodyDamage);
        hit.GetComponentInParent<IRagdollHittable>()?.TakeDamage((int)bodyDamage);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // A pending spread of fire is dropped with the limb.
        StopCoroutine(fireSpread);
        fireSpread = null;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        firebodyPart = true;
        StopAllCoroutines();
    }

    private void Init()
    {
        if (maxHealthData.Length > 0)
        {
            maxHealth = maxHealthData[0];
        }

        currentHealth = maxHealth;
        healthState = 0;
    }

    private void UpdateHealthState()
    {
        UpdateHealthStateNoEffect();
        SetActiveDamaged();
    }

    private void SetActiveDamaged()
    {
        if (!damagedVFX.IsAlive() || healthState == 0)
        {
            return;
        }

        damagedVFX!.SetActive(healthState >= beginDamagedState);
        nextHideTime = Time.time + DamageEffectSeconds;
    }

    private void Dead(bool withEffect)
    {
        if (isDead)
        {
            return;
        }

        isDead = true;
        currentHealth = 0f;
        if (withEffect)
        {
            UpdateHealthState();
        }
        else
        {
            UpdateHealthStateNoEffect();
        }

        if (joint.IsAlive())
        {
            Destroy(joint);
        }

        joint = null;
        if (rb.IsAlive())
        {
            // The loose limb tumbles freely but stays on the play plane.
            rb!.constraints = RigidbodyConstraints.FreezePositionZ;
        }
    }

    private void OnDestructionPercentage(Vector3 point, float strength, float perc)
    {
        if ((double)perc > 0.3 && MuscleValue > 0.5f)
        {
            MuscleValue = 0.5f;
            UpdateMuscle();
        }
    }

    private void OnFullyDesctructed()
    {
        Dead(true);
        Destroy(sceneObject);
    }

    private IEnumerator SpreadFire()
    {
        yield return new WaitForSeconds(FireSpreadSeconds);
        fireSpread = null;
        if (joint.OrNull()?.connectedBody?.GetComponent<RagdollBodyPart>() is { } parent)
        {
            parent.HandleFireBodyPart();
        }
    }
}
