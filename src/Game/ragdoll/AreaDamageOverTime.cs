using System.Collections;
using System.Numerics;
using Engine.Core;
using Game.Items;

namespace Game.Ragdoll;

/// <summary>
/// An area that hurts once a second for as long as it is on: each second it spawns a copy of <see cref="prefab"/>
/// (a blast) at its own place, a blast that spares the character who made the area. The area's own lifetime (its
/// template's timed removal) ends it, and so does its owner's removal, so that clearing the world leaves none behind.
/// </summary>
public class AreaDamageOverTime : AbilityBehavior
{
    /// <summary>Seconds of game time between two blasts; the first comes one period after the area turns on.</summary>
    public const float Period = 1f;

    /// <summary>What is spawned each period.</summary>
    public SceneObject? prefab;

    /// <summary>The running routine, if any.</summary>
    public Coroutine? coroutine;

    // Whether an owner was ever set, so that an area whose owner goes is told from one that never had one.
    private bool owned;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (coroutine is not null)
        {
            StopCoroutine(coroutine);
        }

        coroutine = StartCoroutine(DamageOverTime());
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        owned |= owner is not null;
        if (owned && !owner.IsAlive())
        {
            Destroy(sceneObject);
        }
    }

    private IEnumerator DamageOverTime()
    {
        while (true)
        {
            yield return new WaitForSeconds(Period);
            if (!prefab.IsAlive())
            {
                continue;
            }

            SceneObject copy = Instantiate(prefab!, transform.position, Quaternion.Identity);
            copy.GetComponent<Bomb>()?.SetIgnore(owner);
        }
    }
}
