using System.Collections;
using Engine.Core;
using Engine.Rendering;
using Engine.Tween;
using Game.Ragdoll;

namespace Game.Damage;

/// <summary>
/// The hub of an actionable object's context actions: a table of the actions under <see cref="actionParent"/> by
/// their exact class name (so a subclass is found only under its own name), filled once on wake, plus the settings
/// of the burn of a burnable object and the burn itself (<see cref="HandleFireObject"/>).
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

    /// <summary>Seconds after ignition at which a burn ends in the wreck, for an object that stays where it is.</summary>
    public const float WreckSeconds = 3f;

    /// <summary>Seconds after ignition at which a burn ends in the wreck, for a self-propelled object.</summary>
    public const float SelfPropelledWreckSeconds = 6f;

    /// <summary>The colour every look of a burning object darkens to.</summary>
    public static readonly Color CharredColor = new(0f, 0f, 0f, 0.75f);

    // The burnt renderer's own material while a burn tints it: its tweens are ended with the manager.
    private Material? burningMaterial;

    /// <summary>
    /// Whether this object has caught fire. An object burns once: further fires, during its burn or after it, change
    /// nothing, so neither its flames nor its scheduled damage pile up.
    /// </summary>
    public bool isBurnt { get; private set; }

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

    /// <summary>
    /// The burn of a burnable object, in scaled game time: the burnable renderer darkens to <see cref="fireColorEnd"/>
    /// over <see cref="timeFireEndMaterial"/>, after which an object that does not drive itself is switched off.
    /// With a <see cref="Destructible"/> every look darkens too, the health falls in one step per look spread over
    /// <see cref="timeFireEnd"/>, and the wreck shows after <see cref="WreckSeconds"/> (or
    /// <see cref="SelfPropelledWreckSeconds"/>). Switching the manager off ends whatever has not happened yet.
    /// </summary>
    public void HandleFireObject()
    {
        if (!materialChange.IsAlive() || isBurnt)
        {
            return;
        }

        isBurnt = true;
        burningMaterial = materialChange!.material;
        burningMaterial.TweenColor(fireColorEnd, timeFireEndMaterial).OnComplete(BurntOut);

        if (GetComponent<Destructible>() is not { } destructible)
        {
            return;
        }

        foreach (Destructible.HealthState? state in destructible.healthState)
        {
            if (state?.obj is { IsDestroyed: false } look)
            {
                Char(look);
            }
        }

        // A routine that starts on a switched-off manager would never run; such a burn is only a tint.
        if (!isActiveAndEnabled)
        {
            return;
        }

        int steps = destructible.healthState.Length;
        for (int j = 1; j <= steps; j++)
        {
            StartCoroutine(BurnDamage(destructible, timeFireEnd / steps * j));
        }

        StartCoroutine(BurnEnd(destructible, ImpactFire.IsSelfPropelled(sceneObject) ? SelfPropelledWreckSeconds : WreckSeconds));
    }

    /// <summary>
    /// One burn step's damage: the health split over the looks but one, cut toward zero. With one look or none there
    /// is nothing to split it over, and the step deals nothing.
    /// </summary>
    public static int BurnStepDamage(int health, int looks) => looks <= 1 ? 0 : health / (looks - 1);

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // A burn lives on the manager: switched off, it neither darkens further nor deals its remaining steps.
        if (burningMaterial is not null)
        {
            Tweens.Kill(burningMaterial);
        }

        StopAllCoroutines();
    }

    // A look darkens: a renderer of its own fades, while a look made of parts has its shown parts charred at once.
    private void Char(SceneObject look)
    {
        if (look.GetComponent<MeshRenderer>() is { } own)
        {
            own.material.TweenColor(CharredColor, timeFireEndMaterial);
            return;
        }

        foreach (MeshRenderer part in look.GetComponentsInChildren<MeshRenderer>())
        {
            part.material.color = CharredColor;
        }
    }

    private void BurntOut()
    {
        if (sceneObject.IsAlive() && !ImpactFire.IsSelfPropelled(sceneObject))
        {
            sceneObject.SetActive(false);
        }
    }

    private static IEnumerator BurnDamage(Destructible destructible, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (destructible.IsAlive())
        {
            destructible.TakeDamage(BurnStepDamage(destructible.health, destructible.healthState.Length));
        }
    }

    private static IEnumerator BurnEnd(Destructible destructible, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (destructible.IsAlive())
        {
            destructible.DestructObject();
            Log.Info("Destruc ==========");
        }
    }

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
