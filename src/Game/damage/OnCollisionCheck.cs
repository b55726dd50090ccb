using Engine.Core;
using Engine.Physics;

namespace Game.Damage;

/// <summary>Runs a one-shot action at the next contact that begins, then forgets it (a flicked bomb that goes off where it lands).</summary>
public class OnCollisionCheck : Behaviour
{
    /// <summary>The action of the next contact, or null.</summary>
    [NonSerialized]
    public Action? onCollision;

    /// <summary>Replaces the stored action.</summary>
    public void SetEvent(Action? func) => onCollision = func;

    /// <inheritdoc/>
    protected override void OnCollisionEnter(Collision collision)
    {
        if (onCollision is not { } action)
        {
            return;
        }

        // Forgotten before it runs: an action that arms a new one keeps it.
        onCollision = null;
        action();
    }
}
