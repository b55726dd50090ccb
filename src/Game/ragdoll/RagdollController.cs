using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Shardwright;

namespace Game.Ragdoll;

/// <summary>
/// The root of one ragdoll character. It gathers the joints and limbs when created, holds the ragdoll upright
/// through the drives of one balance joint, walks it with a sine gait toward the nearest living character, dies
/// as soon as any joint of the ragdoll breaks (and goes limp), burns the whole ragdoll once one limb burns, and
/// starts the building of the limbs' breakable models after spawning.
/// </summary>
public class RagdollController : Behaviour
{
    /// <summary>The catalogue category whose spawned objects are the walking targets (the characters).</summary>
    public const int TargetCategory = 0;

    /// <summary>Seconds of game time between target searches while walking.</summary>
    public const float TargetSearchSeconds = 1f;

    /// <summary>Force on the forearm the gait swings forward.</summary>
    public const float ArmSwingForce = 8f;

    /// <summary>Seconds after the whole-ragdoll fire starts at which every limb vanishes.</summary>
    public const float FireVanishSeconds = 6f;

    /// <summary>The joint whose angular drives hold the ragdoll upright (may be missing).</summary>
    public ConfigurableJoint? balanceJoint;

    /// <summary>Read by no code; kept with the template data.</summary>
    public float health;

    /// <summary>Every limb below the root, in hierarchy order (gathered at creation).</summary>
    public List<RagdollBodyPart> bodyParts = new();

    /// <summary>Leg joints driven by the gait.</summary>
    public ConfigurableJoint? LeftUpperLeg, LeftLowerLeg, RightUpperLeg, RightLowerLeg;

    /// <summary>Forearms pushed by the gait.</summary>
    public Rigidbody? LeftLowerArm, RightLowerArm;

    /// <summary>The main body: pushed forward when walking; its position is the ragdoll's position for targeting.</summary>
    public Rigidbody? rb;

    /// <summary>Forward force while walking.</summary>
    public float moveForce = 6f;

    /// <summary>The ragdoll's body type, matched by skins.</summary>
    public CharacterSkinAvatarSO? avatar;

    /// <summary>The balance joint's angular X drive as authored.</summary>
    public JointDrive angularDriverXCache;

    /// <summary>The balance joint's angular YZ drive as authored.</summary>
    public JointDrive angularDriverYZCache;

    /// <summary>Balance strength applied to the balance joint (clamped to [0, 1] when applied).</summary>
    public float currentBalanceValue = 1f;

    /// <summary>The saved balance value that <see cref="RecoverBalance"/> restores.</summary>
    public float tempBalanceValue = 1f;

    /// <summary>Every joint below the root at creation; the death test watches them.</summary>
    public List<ConfigurableJoint> joints = new();

    /// <summary>Whether the ragdoll walks.</summary>
    public bool isMoving;

    /// <summary>The grab controller on the root, if any.</summary>
    public RagdollGrabItemController? grabItemController;

    /// <summary>Angular rate of the gait's sine, radians per second.</summary>
    public float movespeed = 4f;

    /// <summary>Seconds until the next target search.</summary>
    public float updateTargetTimer;

    /// <summary>Whether the whole-ragdoll fire has started.</summary>
    public bool fireRagdoll;

    /// <summary>The builders of the limbs' breakable models.</summary>
    [NonSerialized]
    public List<IRagdollLimbModel> voxelObjectController = new();

    /// <summary>The limbs grouped by kind, in hierarchy order.</summary>
    [NonSerialized]
    public Dictionary<RagdollPartType, List<RagdollBodyPart>> bodyPartsCache = new();

    /// <summary>The root's context-action hub, if any.</summary>
    [NonSerialized]
    protected IContextActionHub? actionManager;

    [NonSerialized]
    private readonly HashSet<Collider> separatedColliders = new();

    [NonSerialized]
    private readonly List<Collider> ownColliders = new();

    [NonSerialized]
    private VoxelObject?[] limbModels = [];

    [NonSerialized]
    private bool[] limbModelBuilding = [];

    [NonSerialized]
    private int heldLimbs;

    /// <summary>True from creation until a living limb takes damage.</summary>
    public bool IsFullLife { get; set; }

    /// <summary>Whether the ragdoll died.</summary>
    public bool isDead { get; private set; }

    /// <summary>Sets the balance strength (stored as given, applied clamped) and saves it.</summary>
    public void SetBalance(float value)
    {
        currentBalanceValue = tempBalanceValue = value;
        UpdateBalance();
    }

    /// <summary>Takes the balance away for good (until it is set again).</summary>
    public void LostBalance() => SetBalance(0f);

    /// <summary>Takes the balance away and saves the current value for <see cref="RecoverBalance"/>.</summary>
    public void TempLostBalance()
    {
        tempBalanceValue = currentBalanceValue;
        currentBalanceValue = 0f;
        UpdateBalance();
    }

    /// <summary>Brings back the balance saved by <see cref="TempLostBalance"/>.</summary>
    public void RecoverBalance()
    {
        currentBalanceValue = tempBalanceValue;
        UpdateBalance();
    }

    /// <summary>Sets every limb's muscle strength to <paramref name="value"/> clamped to [0, 1].</summary>
    public void SetMuscle(float value)
    {
        float v = MathEx.Clamp01(value);
        foreach (RagdollBodyPart part in bodyParts)
        {
            if (part.IsAlive())
            {
                part.SetMuscleValue(v);
            }
        }
    }

    /// <summary>Starts or stops walking. Stopping straightens the legs; a held weapon attacks while its holder walks.</summary>
    public void SetMove()
    {
        isMoving = !isMoving;
        if (!isMoving)
        {
            foreach (ConfigurableJoint? leg in Legs())
            {
                if (leg.IsAlive())
                {
                    leg!.targetRotation = Quaternion.Identity;
                }
            }
        }

        grabItemController.OrNull()?.TryAttack(isMoving);
    }

    /// <summary>Builds every limb's breakable model once.</summary>
    public void StartCreateDestruction()
    {
        foreach (IRagdollLimbModel model in voxelObjectController)
        {
            if (model is Component c && !c.IsAlive())
            {
                continue;
            }

            model.DestroyPreview();
            model.SetActiveDestruction(true);
            model.StartCreateDestruction();
        }
    }

    /// <summary>Builds the limbs' models after <paramref name="delay"/> seconds of game time.</summary>
    public void StartCreateDestructionWithDelay(float delay) => Invoke(nameof(StartCreateDestruction), delay);

    /// <summary>Sets every limb alight in turn once the first one burns; all limbs vanish 6 s later.</summary>
    public void HandleFireRagDoll()
    {
        if (fireRagdoll)
        {
            return;
        }

        for (int i = 0; i < bodyParts.Count; i++)
        {
            RagdollBodyPart part = bodyParts[i];
            if (!part.IsAlive())
            {
                continue;
            }

            StartCoroutine(DelayFunc(i + RagdollBodyPart.FireSpreadSeconds, () =>
            {
                if (part.IsAlive())
                {
                    part.HandleFireBodyPart();
                }
            }));
            StartCoroutine(DelayFunc(FireVanishSeconds, () =>
            {
                if (part.IsAlive())
                {
                    part.ResetFireEffect();
                    part.HandleFireBodyPart();
                    part.sceneObject.SetActive(false);
                }
            }));
        }

        fireRagdoll = true;
    }

    /// <summary>The limbs of one kind, or null when the ragdoll has none.</summary>
    public List<RagdollBodyPart>? GetBodyPartsByType(RagdollPartType partType) =>
        bodyPartsCache.TryGetValue(partType, out List<RagdollBodyPart>? list) ? list : null;

    /// <summary>
    /// A finger took hold of a limb. Only the first hold saves the balance, so that several fingers on one
    /// ragdoll give it back when the last one lets go.
    /// </summary>
    internal void HoldLimb()
    {
        if (heldLimbs++ == 0)
        {
            TempLostBalance();
        }
    }

    /// <summary>A finger let go of a limb; the last one gives the balance back.</summary>
    internal void ReleaseLimb()
    {
        if (heldLimbs > 0 && --heldLimbs == 0)
        {
            RecoverBalance();
        }
    }

    /// <summary>Pairs colliders of the ragdoll that are not yet kept apart (models built after spawning add some).</summary>
    internal void SeparateOwnColliders()
    {
        ownColliders.Clear();
        CollectColliders(ownColliders);
        for (int i = 0; i < ownColliders.Count; i++)
        {
            Collider c = ownColliders[i];
            if (separatedColliders.Contains(c))
            {
                continue;
            }

            foreach (Collider other in ownColliders)
            {
                if (!ReferenceEquals(other, c))
                {
                    Physics.IgnoreCollision(c, other);
                }
            }

            separatedColliders.Add(c);
        }

        separatedColliders.RemoveWhere(c => !c.IsAlive());
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (balanceJoint.IsAlive())
        {
            angularDriverXCache = balanceJoint!.angularXDrive;
            angularDriverYZCache = balanceJoint.angularYZDrive;
        }

        joints = GetComponentsInChildren<ConfigurableJoint>();
        grabItemController = GetComponent<RagdollGrabItemController>();
        voxelObjectController = GetComponentsInChildren<IRagdollLimbModel>();
        IsFullLife = true;

        bodyParts = GetComponentsInChildren<RagdollBodyPart>();
        bodyPartsCache = new Dictionary<RagdollPartType, List<RagdollBodyPart>>();
        foreach (RagdollBodyPart part in bodyParts)
        {
            if (!bodyPartsCache.TryGetValue(part.partType, out List<RagdollBodyPart>? list))
            {
                bodyPartsCache[part.partType] = list = new List<RagdollBodyPart>();
            }

            list.Add(part);
        }

        actionManager = GetComponent<IContextActionHub>();
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        SeparateOwnColliders();
        limbModels = [.. bodyParts.Select(p => p.VoxelObject)];
        limbModelBuilding = new bool[limbModels.Length];

        if (actionManager?.GetActionItem("AttackAction") is IToggleAction attack
            && RagdollLinks.GlobalAttack is { } global
            && global.globalAttackState != attack.actionState)
        {
            attack.Action();
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        WatchLimbModels();
        if (!isDead && AnyJointLost())
        {
            Die();
        }

        if (isMoving && !isDead)
        {
            Move();
        }
    }

    /// <summary>
    /// One frame of the gait: the push toward the facing side, the legs' sine swing, an arm swing, and the target
    /// search. The main body is built facing −x and cannot yaw on the play plane, so facing +x reverses the push and
    /// the thighs' swing; the knees keep their one-way bend.
    /// </summary>
    protected virtual void Move()
    {
        float s = MathF.Sin(movespeed * Time.time);
        float side = FacesBuiltSide() ? 1f : -1f;
        if (rb.IsAlive())
        {
            rb!.AddForce(side * moveForce * rb.transform.forward);
        }

        float a = 90f * MathEx.Clamp01(MathF.Max(s, 0f));
        SetTarget(RightUpperLeg, side * a);
        SetTarget(RightLowerLeg, -a);
        float b = 90f * MathEx.Clamp01(s > 0f ? 0f : -s);
        SetTarget(LeftUpperLeg, side * b);
        SetTarget(LeftLowerLeg, -b);

        Rigidbody? arm = (s > 0f ? LeftLowerArm : RightLowerArm).OrNull();
        arm?.AddForce(ArmSwingForce * arm.transform.forward);
        UpdateTarget();
    }

    /// <summary>Once a second of walking, turns toward the nearest target.</summary>
    protected virtual void UpdateTarget()
    {
        updateTargetTimer -= Time.deltaTime;
        if (updateTargetTimer > 0f)
        {
            return;
        }

        updateTargetTimer = TargetSearchSeconds;
        SceneObject? target = FindNearestTarget();
        if (target is null || !rb.IsAlive() || actionManager?.GetActionItem("FlipAction") is not IFacingAction flip)
        {
            return;
        }

        int wanted = target.transform.position.X < rb!.position.X ? 0 : 1;
        if (flip.currentDir != wanted)
        {
            flip.Action();
        }
    }

    /// <summary>
    /// Whether the ragdoll faces the side its main body was built to face (−x): true without a turn-about action.
    /// </summary>
    protected bool FacesBuiltSide() => actionManager?.GetActionItem("FlipAction") is not IFacingAction { currentDir: 1 };

    /// <inheritdoc/>
    protected override void OnDestroy() => StopAllCoroutines();

    private static void SetTarget(ConfigurableJoint? joint, float degrees)
    {
        if (joint.IsAlive())
        {
            joint!.targetRotation = MathEx.Euler(degrees, 0f, 0f);
        }
    }

    private static IEnumerator DelayFunc(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    private ConfigurableJoint?[] Legs() => [LeftUpperLeg, LeftLowerLeg, RightUpperLeg, RightLowerLeg];

    private void CollectColliders(List<Collider> into) => into.AddRange(GetComponentsInChildren<Collider>());

    /// <summary>
    /// The limbs' models get their colliders when they are built, after the ragdoll's first frame: whenever a
    /// model starts or ends a build or shows a collider not yet kept apart, the ragdoll's colliders are paired again.
    /// </summary>
    private void WatchLimbModels()
    {
        bool changed = false;
        for (int i = 0; i < limbModels.Length; i++)
        {
            VoxelObject? model = limbModels[i];
            if (!model.IsAlive())
            {
                continue;
            }

            bool building = model!.isCreateModel;
            changed |= limbModelBuilding[i] != building;
            limbModelBuilding[i] = building;
            if (model.ModelCollider is { } collider && collider.sceneObject.activeInHierarchy && !separatedColliders.Contains(collider))
            {
                changed = true;
            }
        }

        if (changed)
        {
            SeparateOwnColliders();
        }
    }

    private bool AnyJointLost()
    {
        foreach (ConfigurableJoint j in joints)
        {
            if (!j.IsAlive())
            {
                return true;
            }

            if (!ReferenceEquals(j, balanceJoint) && j.connectedBody is null)
            {
                return true;
            }
        }

        return false;
    }

    private void Die()
    {
        isDead = true;
        RagdollLinks.SpawnTracking?.RemoveLimitOnDeath(sceneObject);
        currentBalanceValue = tempBalanceValue = 0f;
        UpdateBalance();
        SetMuscle(0f);
        Log.Info("Ragdoll '" + ObjectName + "' died.");
    }

    private void UpdateBalance()
    {
        if (!balanceJoint.IsAlive())
        {
            return;
        }

        float v = MathEx.Clamp01(currentBalanceValue);
        JointDrive x = balanceJoint!.angularXDrive;
        x.positionSpring = angularDriverXCache.positionSpring * v;
        JointDrive yz = balanceJoint.angularYZDrive;
        yz.positionSpring = angularDriverYZCache.positionSpring * v;
        balanceJoint.angularXDrive = x;
        balanceJoint.angularYZDrive = yz;
    }

    private SceneObject? FindNearestTarget() =>
        NearestLiving.Find(this, transform.position, rb.IsAlive() ? rb!.position : null);
}
