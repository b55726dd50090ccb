using Engine.Animation;
using Engine.Core;

namespace Game.Ragdoll;

/// <summary>
/// The bridge between a character and its animator: it starts abilities, walking and death in the state machine,
/// and reports each frame whether an ability's animation plays (any state but walking and idling).
/// </summary>
public class CharacterAnimator : Behaviour
{
    /// <summary>The idle state's name.</summary>
    public const string IDLE = "Idle";

    /// <summary>The walking state's name.</summary>
    public const string WALK = "Walk";

    /// <summary>The trigger that starts an ability's animation.</summary>
    public const string TriggerSkillParameter = "TriggerSkill";

    /// <summary>The integer that picks which ability's animation.</summary>
    public const string SkillParameter = "Skill";

    /// <summary>The trigger of the death animation.</summary>
    public const string DeadParameter = "Dead";

    /// <summary>The bool that walks.</summary>
    public const string WalkParameter = "Walk";

    /// <summary>Raised with an ability's index at the moment its animation makes it take effect.</summary>
    public EventList<int> OnFireSkill = new();

    /// <summary>Raised every frame: whether an ability's animation plays.</summary>
    public EventList<bool> OnCastAbility = new();

    /// <summary>Raised every frame while it walks.</summary>
    public EventList OnMoving = new();

    /// <summary>The state machine on the same object.</summary>
    public Animator? animator;

    /// <summary>Plays ability <paramref name="index"/>'s animation.</summary>
    public void TriggerSkill(int index)
    {
        if (animator.IsAlive())
        {
            animator!.SetInteger(SkillParameter, index);
            animator.SetTrigger(TriggerSkillParameter);
        }
    }

    /// <summary>Walks or stands.</summary>
    public void SetMove(bool move)
    {
        if (animator.IsAlive())
        {
            animator!.SetBool(WalkParameter, move);
        }
    }

    /// <summary>Plays the death.</summary>
    public void TriggerDead()
    {
        if (animator.IsAlive())
        {
            animator!.SetTrigger(DeadParameter);
        }
    }

    /// <summary>An ability's animation reached the moment it takes effect.</summary>
    public void FireSkill(int index) => OnFireSkill.Invoke(index);

    /// <summary>Takes the animator's clip events: "FireSkill" with an ability's index fires that ability.</summary>
    public void OnClipEvent(string eventName, int argument)
    {
        if (eventName == nameof(FireSkill))
        {
            FireSkill(argument);
        }
    }

    /// <inheritdoc/>
    protected override void Awake() => animator ??= GetComponent<Animator>();

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!animator.IsAlive())
        {
            return;
        }

        string? state = animator!.currentStateName;
        bool walking = state == WALK;
        OnCastAbility.Invoke(!(walking || state == IDLE));
        if (walking)
        {
            OnMoving.Invoke();
        }
    }
}
