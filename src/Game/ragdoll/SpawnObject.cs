using Engine.Core;
using Engine.Physics;

namespace Game.Ragdoll;

/// <summary>
/// Spawns an ability's effect at one of its points, drawn at random (or at its own place without points). The
/// effect learns which character made it, and that character's collider and the effect's do not collide.
/// </summary>
public class SpawnObject : Behaviour
{
    /// <summary>The effect's template.</summary>
    public SceneObject? prefab;

    /// <summary>Where it may appear.</summary>
    public Transform?[] spawnPoint = [];

    /// <summary>The character.</summary>
    public SceneObject? owner;

    /// <summary>Spawns one effect; nothing without a template.</summary>
    public void Spawn()
    {
        if (!prefab.IsAlive())
        {
            return;
        }

        Transform point = transform;
        if (spawnPoint.Length > 0 && spawnPoint[GameRandom.Range(0, spawnPoint.Length)] is { } drawn && drawn.IsAlive())
        {
            point = drawn;
        }

        SceneObject copy = Instantiate(prefab!, point.position, point.rotation);
        if (copy.GetComponent<AbilityBehavior>() is { } effect)
        {
            effect.owner = owner;
        }

        if (owner.IsAlive() && copy.GetComponent<Collider>() is { } mine && owner!.GetComponent<Collider>() is { } theirs)
        {
            Physics.IgnoreCollision(mine, theirs);
        }
    }
}
