using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.UI;

namespace Game.Ragdoll;

/// <summary>
/// An animated character that walks sideways on the play plane and fights with abilities. It follows the control
/// panel's stick while the player steers it (<see cref="isControl"/>); otherwise, with auto-attack on, it walks to the
/// nearest living character and uses the first ready ability once it is close. The move sets the body's sideways
/// speed only, so a character spawned in the air still falls to the floor.
/// </summary>
public class MyCharacterController : Behaviour, IControllableCharacter
{
    /// <summary>The abilities, in slot order.</summary>
    public AbilityData[] skillData = [];

    /// <summary>The casters of the abilities, in the same order.</summary>
    public AbilityCaster?[] abilityCaster = [];

    /// <summary>The body that is moved (taken from the object before the first frame when unset).</summary>
    public Rigidbody? m_Rigidbody;

    /// <summary>Walking speed in world units per second.</summary>
    public float m_Speed = 5f;

    /// <summary>Whether it is walking.</summary>
    public bool isMoving;

    /// <summary>Raised with the new moving state each time it changes.</summary>
    public EventList<bool> OnMoveStateChanged = new();

    /// <summary>Raised with an ability's index when that ability starts.</summary>
    public EventList<int> OnTriggerSkill = new();

    /// <summary>Whether an ability's animation plays (no other ability starts meanwhile).</summary>
    public bool isOnCastingAbility;

    /// <summary>The sideways input, −1 to 1; 0 stands still.</summary>
    public float inputX;

    /// <summary>The ability started last; −1 before the first.</summary>
    public int currentAbilityIndex = -1;

    /// <summary>Whether the player steers it.</summary>
    public bool isControl;

    /// <summary>Whether it acts by itself.</summary>
    public bool isAutoAttack;

    /// <summary>Seconds between target searches.</summary>
    public float updateTargetInteval = 1f;

    /// <summary>Seconds until the next target search.</summary>
    public float updateCounter;

    /// <summary>The current target, if any.</summary>
    public SceneObject? target;

    /// <summary>The squared distance (not the distance) below which the target counts as reached.</summary>
    public float stopDistance = 4f;

    /// <summary>Its abilities' cooldown records, one per entry of <see cref="skillData"/>.</summary>
    public List<Ability> abilities { get; } = [];

    /// <summary>Whether it has died; a dead character neither moves, acts nor casts.</summary>
    public bool isDead { get; internal set; }

    /// <summary>Takes the stick's sideways value; a value beyond −1 … 1 is held there and one that is not a number is 0.</summary>
    public void UpdateInput(float x) => inputX = float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) : 0f;

    /// <summary>Hands it to the player (true) or back to itself (false); the stick is released either way.</summary>
    public void SetControl(bool control)
    {
        isControl = control;
        inputX = 0f;
    }

    /// <summary>Switches whether it acts by itself.</summary>
    public void SetAutoAttack()
    {
        isAutoAttack = !isAutoAttack;
        if (!isAutoAttack && !isControl)
        {
            inputX = 0f;
        }
    }

    /// <summary>It died: from now on it neither moves, acts nor casts.</summary>
    public void OnDead()
    {
        if (isDead)
        {
            return;
        }

        isDead = true;
        inputX = 0f;
        RagdollLinks.SpawnTracking?.RemoveLimitOnDeath(sceneObject);
    }

    /// <summary>
    /// Starts ability <paramref name="index"/>: nothing for an index outside the list, a dead character, an ability
    /// still cooling down or while another ability's animation plays.
    /// </summary>
    /// <returns>Whether it started.</returns>
    public bool TriggerSkill(int index)
    {
        if (isDead || index < 0 || index >= abilities.Count || abilities[index] is not { } ability || !ability.IsReady || isOnCastingAbility)
        {
            return false;
        }

        currentAbilityIndex = index;
        OnTriggerSkill.Invoke(index);
        ability.StartCooldown();
        GetAbilityCaster(index)?.BeginAbility();
        return true;
    }

    /// <summary>The moment ability <paramref name="index"/> takes effect (an animation event).</summary>
    public void FireSkill(int index) => GetAbilityCaster(index)?.Cast();

    /// <summary>The animator's report of whether an ability's animation plays; its end ends the ability.</summary>
    public void SetCastingAbility(bool value)
    {
        if (!value && isOnCastingAbility)
        {
            GetAbilityCaster(currentAbilityIndex)?.EndAbility();
        }

        isOnCastingAbility = value;
    }

    /// <summary>The caster of ability <paramref name="index"/>, or null.</summary>
    public AbilityCaster? GetAbilityCaster(int index) =>
        index >= 0 && index < abilityCaster.Length && abilityCaster[index].IsAlive() ? abilityCaster[index] : null;

    /// <summary>
    /// One step of acting by itself: refresh the target once a second, walk toward it and use the first ready ability
    /// once it is reached. Nothing while steered, with auto-attack off or dead.
    /// </summary>
    public void AutoAttack()
    {
        if (isControl || !isAutoAttack || isDead)
        {
            return;
        }

        updateCounter -= Time.deltaTime;
        if (updateCounter <= 0f)
        {
            target = NearestTarget();
            updateCounter = updateTargetInteval;
        }

        bool hasTarget = target.IsAlive();
        if (hasTarget)
        {
            inputX = target!.transform.position.X > transform.position.X ? 1f : -1f;
        }

        bool reached = Reached();
        if (reached || !hasTarget)
        {
            inputX = 0f;
        }

        if (hasTarget && reached)
        {
            int ready = abilities.FindIndex(a => a is { IsReady: true });
            if (ready >= 0)
            {
                TriggerSkill(ready);
            }
        }
    }

    /// <summary>Whether the target is reached: none at all, or nearer than <see cref="stopDistance"/> (squared).</summary>
    public bool Reached() =>
        !target.IsAlive() || Vector3.DistanceSquared(target!.transform.position, transform.position) < stopDistance;

    /// <summary>The nearest living character or ragdoll of the characters' category other than this one.</summary>
    public SceneObject? NearestTarget() => NearestLiving.Find(this, transform.position, transform.position);

    /// <inheritdoc/>
    protected override void Start()
    {
        m_Rigidbody ??= GetComponent<Rigidbody>();
        foreach (AbilityData data in skillData)
        {
            abilities.Add(new Ability { abilityData = data });
        }

        if (GetComponent<IContextActionHub>()?.GetActionItem("AttackAction") is IToggleAction attack
            && RagdollLinks.GlobalAttack is { } global
            && global.globalAttackState != attack.actionState)
        {
            attack.Action();
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        float dt = Time.deltaTime;
        foreach (Ability ability in abilities)
        {
            ability?.UpdateCooldown(dt);
        }

        AutoAttack();
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (isDead)
        {
            return;
        }

        bool moving = inputX != 0f;
        if (moving || isMoving)
        {
            Move(Time.fixedDeltaTime);
        }

        if (moving)
        {
            Face(inputX > 0f ? 180f : 0f);
        }

        if (moving != isMoving)
        {
            isMoving = moving;
            OnMoveStateChanged.Invoke(moving);
        }
    }

    // Turns only when the side changes: a body placed anew on every step would lose its speed.
    private void Face(float yaw)
    {
        Quaternion facing = MathEx.Euler(0f, yaw, 0f);
        if (Quaternion.Dot(transform.rotation, facing) is > 0.9999f or < -0.9999f)
        {
            return;
        }

        transform.rotation = facing;
        if (m_Rigidbody.IsAlive() && !m_Rigidbody!.isKinematic)
        {
            m_Rigidbody.MoveRotation(facing);
        }
    }

    // Sideways only: a falling body keeps falling, and the play plane keeps z at 0. It runs while walking and on the
    // step that stops, so a standing character still gives way to a blast or a finger.
    private void Move(float dt)
    {
        float speed = inputX * m_Speed;
        if (!m_Rigidbody.IsAlive())
        {
            transform.position += new Vector3(speed * dt, 0f, 0f);
        }
        else if (m_Rigidbody!.isKinematic)
        {
            m_Rigidbody.MovePosition(m_Rigidbody.position + new Vector3(speed * dt, 0f, 0f));
        }
        else
        {
            m_Rigidbody.velocity = new Vector3(speed, m_Rigidbody.velocity.Y, 0f);
        }
    }
}

/// <summary>What an ability is: its name, its button's glyph and its cooldown.</summary>
[Serializable]
public sealed class AbilityData
{
    /// <summary>Its name.</summary>
    public string abilityName = string.Empty;

    /// <summary>The glyph of its button.</summary>
    public Sprite? icon;

    /// <summary>Seconds before it can be used again; 0 or less (or not a number) means no wait.</summary>
    public float cooldown = 1f;
}

/// <summary>One ability of a character and the cooldown it still has to run.</summary>
[Serializable]
public sealed class Ability
{
    /// <summary>What it is.</summary>
    public AbilityData abilityData = new();

    /// <summary>Seconds of cooldown left; 0 or less means ready.</summary>
    public float coolDown { get; private set; }

    /// <summary>Whether it can be used.</summary>
    public bool IsReady => coolDown <= 0f;

    /// <summary>The share of the cooldown still to run: 1 just after use, falling to 0 (ready); never NaN.</summary>
    public float cdRate
    {
        get
        {
            float full = abilityData?.cooldown ?? 0f;
            return CooldownRate(full - coolDown, full);
        }
    }

    /// <summary>
    /// The share of a <paramref name="cooldown"/> still to run <paramref name="elapsed"/> seconds after use, 0 to 1. A
    /// cooldown of 0 or less (or not a number) is always ready, so the cooldown ring never gets a NaN fill.
    /// </summary>
    public static float CooldownRate(float elapsed, float cooldown) =>
        cooldown > 0f && float.IsFinite(cooldown) ? Math.Clamp(1f - (elapsed / cooldown), 0f, 1f) : 0f;

    /// <summary>Starts the cooldown from its full length (nothing to wait for with a length of 0 or less, or none).</summary>
    public void StartCooldown()
    {
        float full = abilityData?.cooldown ?? 0f;
        coolDown = full > 0f && float.IsFinite(full) ? full : 0f;
    }

    /// <summary>Runs <paramref name="deltaSeconds"/> of the cooldown (it may end up to one step below 0).</summary>
    public void UpdateCooldown(float deltaSeconds)
    {
        if (coolDown > 0f)
        {
            coolDown -= deltaSeconds;
        }
    }
}
