using Engine.Core;
using Engine.Physics;

namespace Game.Ragdoll;

/// <summary>Raises <see cref="OnLostBalance"/> once, the first frame one of the watched joints is broken or has lost its connected body.</summary>
public sealed class LostBalanceTracking : Behaviour
{
    /// <summary>The joints watched.</summary>
    public List<ConfigurableJoint?> joints = new();

    /// <summary>The ragdoll's balance joint; read by no code.</summary>
    public ConfigurableJoint? balanceJoint;

    /// <summary>Raised once when a watched joint goes.</summary>
    public EventList OnLostBalance = new();

    /// <summary>Whether the event was raised.</summary>
    public bool isLostBalanced;

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (isLostBalanced)
        {
            return;
        }

        foreach (ConfigurableJoint? j in joints)
        {
            if (!j.IsAlive() || j!.connectedBody is null)
            {
                isLostBalanced = true;
                OnLostBalance.Invoke();
                return;
            }
        }
    }
}
