using System.Numerics;
using Engine.Core;

namespace Game.Damage;

/// <summary>Puts one copy of a template into the scene on demand, then (unless told to stay) removes itself.</summary>
public sealed class SpawnEffect : Behaviour
{
    /// <summary>The template copied; none copies nothing.</summary>
    public SceneObject? prefab;

    /// <summary>Where the copy appears, with its rotation; none: at this object, unrotated.</summary>
    public Transform? spawnPoint;

    /// <summary>Raised with the new copy.</summary>
    public EventList<SceneObject> OnSpawn = new();

    /// <summary>Keep this object after spawning.</summary>
    public bool keepObj;

    /// <summary>Spawns the copy and, unless <see cref="keepObj"/>, destroys this object (also when there is nothing to copy).</summary>
    public void Active()
    {
        if (prefab.IsAlive())
        {
            bool atPoint = spawnPoint.IsAlive();
            Vector3 position = atPoint ? spawnPoint!.position : transform.position;
            Quaternion rotation = atPoint ? spawnPoint!.rotation : Quaternion.Identity;
            SceneObject copy = Instantiate(prefab!, position, rotation);
            OnSpawn.Invoke(copy);
        }

        if (!keepObj)
        {
            Destroy(sceneObject);
        }
    }
}
