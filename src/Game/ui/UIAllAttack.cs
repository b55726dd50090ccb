using Engine.Core;
using Game.Damage;
using Game.Ragdoll;
using Game.World;

namespace Game.UI;

/// <summary>
/// The global attack switch: one press makes every living character attack, the next makes them all stop.
/// Characters that start later take up the current state (they read it through <see cref="RagdollLinks.GlobalAttack"/>).
/// </summary>
public sealed class UIAllAttack : Behaviour, IGlobalAttackSwitch
{
    private static readonly InstanceSlot<UIAllAttack> Slot = new();

    /// <summary>The catalogue category of the characters.</summary>
    public UIItemDataConfig? livingConfig;

    /// <summary>Its index in the catalogue, −1 when it is not there.</summary>
    public int livingCategory = -1;

    /// <summary>Raised when the switch turns on (its on look).</summary>
    public EventList onActive = new();

    /// <summary>Raised when the switch turns off (its off look).</summary>
    public EventList onDeactive = new();

    /// <summary>The scene's switch, or null.</summary>
    public static UIAllAttack? Instance => Slot.Value;

    /// <summary>Whether every character should be attacking; off at the start.</summary>
    public bool globalAttackState { get; private set; }

    /// <summary>Flips the switch and brings every living character into line with it.</summary>
    public void OnClick()
    {
        globalAttackState = !globalAttackState;
        (globalAttackState ? onActive : onDeactive).Invoke();
        UIItemPanelManager.Instance?.Deselect();
        if (SpawnManager.Instance is not { } spawns || livingCategory < 0)
        {
            return;
        }

        foreach (SceneObject obj in spawns.GetAllItemByCategory(livingCategory))
        {
            if (!obj.IsAlive() || !IsLiving(obj))
            {
                continue;
            }

            if (obj.GetComponentInChildren<ActionManager>() is { } actions
                && actions.GetActionItem<AttackAction>() is { } attack
                && attack.actionState != globalAttackState)
            {
                attack.Action();
            }
        }
    }

    /// <summary>Whether <paramref name="obj"/> counts as living: by its character controller when it has one, else by its ragdoll.</summary>
    public static bool IsLiving(SceneObject obj)
    {
        if (obj.GetComponentInChildren<MyCharacterController>() is { } character)
        {
            return !character.isDead;
        }

        return obj.GetComponentInChildren<RagdollController>() is { isDead: false };
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        Slot.Set(this);
        RagdollLinks.SetGlobalAttack(this);
    }

    /// <inheritdoc/>
    protected override void Start() =>
        livingCategory = UIItemPanelManager.Instance?.GetCategoryByConfig(livingConfig) ?? -1;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Slot.ClearIf(this);
        if (ReferenceEquals(RagdollLinks.GlobalAttack, this))
        {
            RagdollLinks.SetGlobalAttack<UIAllAttack>(null);
        }
    }
}
