using System.Numerics;
using Engine.Core;

namespace Game.Ragdoll;

/// <summary>
/// The nearest living target among the spawned characters: a steerable character counts by its own position while
/// it lives, a ragdoll by its main body while it lives and has one. The one asking is never its own target, and the
/// earliest spawned wins a tie.
/// </summary>
internal static class NearestLiving
{
    /// <summary>
    /// The nearest target for <paramref name="self"/>: characters measured from <paramref name="characterFrom"/>,
    /// ragdolls from <paramref name="ragdollFrom"/> (none: ragdolls are left out). The result is the character's
    /// object or the ragdoll's main body's object; null without spawn tracking or targets.
    /// </summary>
    public static SceneObject? Find(Component self, Vector3 characterFrom, Vector3? ragdollFrom)
    {
        IRagdollSpawnTracking? spawns = RagdollLinks.SpawnTracking;
        if (spawns is null)
        {
            return null;
        }

        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (SceneObject candidate in spawns.GetAllItemByCategory(RagdollController.TargetCategory))
        {
            if (!candidate.IsAlive())
            {
                continue;
            }

            SceneObject? found = null;
            float d = float.MaxValue;
            if (candidate.GetComponentInChildren<IControllableCharacter>() is { } character)
            {
                if (!character.isDead && character is Component cc && !ReferenceEquals(cc, self))
                {
                    d = Vector3.DistanceSquared(cc.transform.position, characterFrom);
                    found = cc.sceneObject;
                }
            }
            else if (ragdollFrom is { } from
                     && candidate.GetComponentInChildren<RagdollController>() is { isDead: false } other
                     && !ReferenceEquals(other, self) && other.rb.IsAlive())
            {
                d = Vector3.DistanceSquared(other.rb!.position, from);
                found = other.rb.sceneObject;
            }

            if (found is not null && d < bestDistance)
            {
                bestDistance = d;
                best = found;
            }
        }

        return best;
    }
}
