using Engine.Core;
using Engine.Rendering;
using Game.Ragdoll;

namespace Game.Damage;

/// <summary>
/// The hub of an actionable object's context actions: a table of the actions under <see cref="actionParent"/> by
/// their exact class name (so a subclass is found only under its own name), filled once on wake, plus the settings
/// of the burn of a burnable object.
/// </summary>
public class ActionManager : Behaviour, IContextActionHub
{
    /// <summary>Root of the subtree whose actions are collected; must be set.</summary>
    public SceneObject? actionParent;

    /// <summary>Where the action panel is anchored; this object's own transform when left empty.</summary>
    public Transform? panelDisplayRoot;

    /// <summary>The actions by class name, in the order they were first found.</summary>
    public Dictionary<string, ActionItem> dict = [];

    /// <summary>The renderer the burn tints; set means the object can burn.</summary>
    public MeshRenderer? materialChange;

    /// <summary>Burn length in seconds.</summary>
    public float timeFireEnd = 10f;

    /// <summary>Tint length in seconds.</summary>
    public float timeFireEndMaterial = 5f;

    /// <summary>Final tint of the burnt renderer.</summary>
    public Color fireColorEnd = new(0f, 0f, 0f, 0.75f);

    /// <summary>The action registered under <paramref name="actionName"/>, or null.</summary>
    public ActionItem? GetActionItem(string actionName) =>
        dict.TryGetValue(actionName, out ActionItem? item) && item.IsAlive() ? item : null;

    /// <summary>The action registered under the name of <typeparamref name="T"/> itself, or null.</summary>
    public T? GetActionItem<T>()
        where T : ActionItem => GetActionItem(typeof(T).Name) as T;

    /// <inheritdoc/>
    object? IContextActionHub.GetActionItem(string actionTypeName) => GetActionItem(actionTypeName);

    /// <summary>Performs the action registered under <paramref name="actionName"/>, if any.</summary>
    public void TriggerAction(string actionName) => GetActionItem(actionName)?.Action();

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (!actionParent.IsAlive())
        {
            throw new InvalidOperationException("ActionManager on '" + sceneObject.name + "' has no action parent; it offers no actions.");
        }

        foreach (ActionItem item in actionParent!.GetComponentsInChildren<ActionItem>(includeInactive: false))
        {
            item.Init(this);

            // Assigning an existing key keeps its place in the dictionary's order, which the panel shows.
            dict[item.GetType().Name] = item;
        }

        if (!panelDisplayRoot.IsAlive())
        {
            panelDisplayRoot = transform;
        }

        fireColorEnd = new Color(0f, 0f, 0f, 0.75f);
    }
}
