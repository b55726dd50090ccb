using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Frame;

/// <summary>
/// Fixed-size pools of scene objects kept by their owners. A pool is filled once and never grows: when every
/// entry is busy the getters return null and the caller decides what to do. Getters walk the pool from the
/// start and skip entries that were destroyed.
/// </summary>
public static class PoolingObjects
{
    /// <summary>
    /// Adds <paramref name="mountObjects"/> copies of <paramref name="obj"/> to <paramref name="list"/>, each placed
    /// at the world position equal to the template's local position, unrotated, under <paramref name="parent"/>,
    /// with its active flag set to <paramref name="status"/>.
    /// </summary>
    public static void PoolingObject(SceneObject? obj, List<SceneObject>? list, int mountObjects, Transform? parent, bool status)
    {
        if (!obj.IsAlive() || list is null)
        {
            Log.Warning("PoolingObjects.PoolingObject needs a template and a list; the pool is left as it is.");
            return;
        }

        Vector3 position = obj!.transform.localPosition;
        for (int i = 0; i < mountObjects; i++)
        {
            SceneObject copy = EngineObject.Instantiate(obj, position, Quaternion.Identity, parent.OrNull());
            copy.SetActive(status);
            list.Add(copy);
        }
    }

    /// <summary>The first entry that is not active in the hierarchy (its own flag or one above it is off); null when none.</summary>
    public static SceneObject? GetObjectPoolingInactiveScene(List<SceneObject>? list)
    {
        if (list is null)
        {
            return null;
        }

        foreach (SceneObject entry in list)
        {
            if (entry.IsAlive() && !entry.activeInHierarchy)
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>The first entry whose own active flag is off; null when none.</summary>
    public static SceneObject? GetObjectPooling(List<SceneObject>? list)
    {
        if (list is null)
        {
            return null;
        }

        foreach (SceneObject entry in list)
        {
            if (entry.IsAlive() && !entry.activeSelf)
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>The first line whose scene object's own active flag is off; null when none.</summary>
    public static LineRenderer? GetObjectPooling(List<LineRenderer>? list)
    {
        if (list is null)
        {
            return null;
        }

        foreach (LineRenderer entry in list)
        {
            if (entry.IsAlive() && !entry.sceneObject.IsDestroyed && !entry.sceneObject.activeSelf)
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>The first entry whose particle system is not playing; entries without one are passed over; null when none.</summary>
    public static SceneObject? GetEffectPooling(List<SceneObject>? list)
    {
        if (list is null)
        {
            return null;
        }

        foreach (SceneObject entry in list)
        {
            if (!entry.IsAlive())
            {
                continue;
            }

            ParticleSystem? effect = entry.GetComponent<ParticleSystem>();
            if (effect is not null && !effect.isPlaying)
            {
                return entry;
            }
        }

        return null;
    }
}
