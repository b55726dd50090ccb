using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Game.Damage;

namespace Game.Content;

/// <summary>
/// Lets a player run an object's context actions in the Sandbox until the action panel does: with the pointer on
/// an object, A runs its activate action (a car starts or stops), T its attack action (a character walks and
/// fights or stops) and F its turn-about action.
/// </summary>
public sealed class ActionAtPointer : Behaviour
{
    /// <summary>The keys and the actions they run, by the actions' class names.</summary>
    public static readonly IReadOnlyList<(Key Key, string Action)> Keys =
    [
        (Key.A, nameof(ActiveAction)),
        (Key.T, nameof(AttackAction)),
        (Key.F, nameof(FlipAction)),
    ];

    /// <summary>The context actions of the object under a screen point, or null when there is none.</summary>
    public static ActionManager? ActionsAt(System.Numerics.Vector2 screen)
    {
        if (Camera.main is not { } cam || !Physics.Raycast(cam.ScreenPointToRay(screen), out RaycastHit hit) || hit.collider is not { } c)
        {
            return null;
        }

        return c.GetComponentInParent<ActionManager>();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        foreach ((Key key, string action) in Keys)
        {
            if (Keyboard.WasPressed(key) && ActionsAt(InputModule.Current.PointerPosition)?.GetActionItem(action) is ActionItem item)
            {
                item.Action();
            }
        }
    }
}
