using Engine.Core;

namespace Game.UI;

/// <summary>
/// The floating button over an ad-locked item in the world, made by <see cref="UIManager.SpawnUnlockButton"/>
/// under the HUD's unlock root. It knows the item it unlocks; the unlock itself is the ad-locked item's.
/// </summary>
public class UIItemUnlockButton : Behaviour
{
    /// <summary>The locked item the button stands over.</summary>
    public SceneObject? target;
}
