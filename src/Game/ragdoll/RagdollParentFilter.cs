using System.Collections;
using Engine.Core;
using Engine.Physics;
using Game.World;

namespace Game.Ragdoll;

/// <summary>
/// Reports each spawned object once, however many of its colliders cross the volume: its root comes in with the
/// first of them and goes out with the last. Objects that were not spawned (no <see cref="SpawnId"/> above the
/// collider) are never reported.
/// </summary>
public sealed class RagdollParentFilter : TriggerFilter
{
    /// <summary>Seconds between two sweeps of spawns whose colliders inside were all destroyed.</summary>
    public const float SweepSeconds = 5f;

    /// <summary>Each spawn inside, by its <see cref="SpawnId.ID"/>: its colliders now inside the volume.</summary>
    public readonly Dictionary<string, List<Collider>> stays = new(StringComparer.Ordinal);

    private readonly WaitForSeconds wait = new(SweepSeconds);

    // The spawn behind each key: a collider that was destroyed inside no longer leads to its root, but its exit
    // can still close the stay.
    private readonly Dictionary<string, SpawnId> roots = new(StringComparer.Ordinal);

    private Coroutine? routine;

    /// <summary>Drops the entries that are null or destroyed, from the last to the first.</summary>
    public static void ClearListNullValue<T>(List<T> list)
        where T : EngineObject?
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!list[i].IsAlive())
            {
                list.RemoveAt(i);
            }
        }
    }

    /// <inheritdoc/>
    public override SceneObject? FilterEnter(Collider col)
    {
        if (!col.IsAlive() || col.GetComponentInParent<SpawnId>() is not { } spawn)
        {
            return null;
        }

        string key = spawn.ID;
        if (!stays.TryGetValue(key, out List<Collider>? inside))
        {
            stays[key] = inside = [];
        }

        // Colliders destroyed since they came in no longer hold the spawn inside: counted, they would swallow
        // this enter, and the exit that follows would close a stay nobody was told about.
        ClearListNullValue(inside);
        inside.Add(col);
        roots[key] = spawn;
        return inside.Count == 1 ? spawn.sceneObject : null;
    }

    /// <inheritdoc/>
    public override SceneObject? FilterExit(Collider col)
    {
        string? key = col.IsAlive() ? col.GetComponentInParent<SpawnId>()?.ID : KeyHolding(col);
        if (key is null || !stays.TryGetValue(key, out List<Collider>? inside))
        {
            return null;
        }

        inside.Remove(col);
        ClearListNullValue(inside);
        if (inside.Count > 0)
        {
            return null;
        }

        stays.Remove(key);
        roots.Remove(key, out SpawnId? spawn);
        return spawn.IsAlive() ? spawn!.sceneObject : null;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (routine is not null)
        {
            StopCoroutine(routine);
        }

        routine = StartCoroutine(Sweeping());
    }

    private IEnumerator Sweeping()
    {
        while (true)
        {
            RemoveEmpty();
            yield return wait;
        }
    }

    // Spawns whose colliders inside were all destroyed leave without an exit.
    private void RemoveEmpty()
    {
        var empty = new List<string>();
        foreach ((string key, List<Collider> inside) in stays)
        {
            ClearListNullValue(inside);
            if (inside.Count == 0)
            {
                empty.Add(key);
            }
        }

        foreach (string key in empty)
        {
            stays.Remove(key);
            roots.Remove(key);
        }
    }

    private string? KeyHolding(Collider col)
    {
        foreach ((string key, List<Collider> inside) in stays)
        {
            if (inside.Contains(col))
            {
                return key;
            }
        }

        return null;
    }
}
