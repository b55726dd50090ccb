using Engine.Core;
using Game.World;

namespace Game.Damage;

/// <summary>The "remove" action: hands <see cref="objRoot"/> to the spawn manager, which destroys it if it tracks it.</summary>
public class DestroyAction : ActionItem
{
    /// <summary>The spawned object to remove.</summary>
    public SceneObject? objRoot;

    /// <summary>Removes <see cref="objRoot"/>; the state and its events are left alone.</summary>
    public override void Action()
    {
        if (objRoot.IsAlive())
        {
            SpawnManager.Instance?.RemoveInstance(objRoot);
        }
    }
}
