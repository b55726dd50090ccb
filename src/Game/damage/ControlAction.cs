using Engine.Core;

namespace Game.Damage;

/// <summary>
/// The "take control" action: an attack toggle that also asks the HUD to open the control panel for the owning
/// object. Registered under its own class name only, so attack look-ups do not find it.
/// </summary>
public class ControlAction : AttackAction
{
    /// <inheritdoc/>
    public override void Action()
    {
        base.Action();
        SceneObject? owner = actionManager.IsAlive() ? actionManager!.sceneObject : null;
        LateBound.CallOnInstance("UIManager", "OpenControlPanel", owner);
    }
}
