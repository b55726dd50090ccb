using System.Collections;
using Engine.Core;
using Engine.Physics;
using Game.Ragdoll;

namespace Game.Damage;

/// <summary>
/// Looks ten times a second of game time for a living character within <see cref="radius"/> and reports it:
/// <see cref="onTarget"/> on every look (with none when there is none), <see cref="onFoundTarget"/> and
/// <see cref="onLostTarget"/> when that changes.
/// </summary>
public class DetectTarget : Behaviour
{
    /// <summary>The layer a look leaves out.</summary>
    public const string IgnoredLayerName = "IgnoreCollision";

    /// <summary>Seconds of game time between looks.</summary>
    public const float Interval = 0.1f;

    /// <summary>How far it looks.</summary>
    public float radius = 5f;

    /// <summary>Raised when a target comes after none.</summary>
    public EventList onFoundTarget = new();

    /// <summary>Raised when no target follows one.</summary>
    public EventList onLostTarget = new();

    /// <summary>Raised on every look, with the target or with none.</summary>
    public EventList<SceneObject?> onTarget = new();

    private readonly WaitForSeconds wait = new(Interval);
    private Coroutine? routine;

    /// <summary>Whether the last look found a target.</summary>
    public bool hasTarget { get; private set; }

    /// <summary>Starts looking afresh (as if nothing had been found before).</summary>
    public void StartDetect()
    {
        StopDetect();
        routine = StartCoroutine(Detect());
    }

    /// <summary>Stops looking.</summary>
    public void StopDetect()
    {
        if (routine is not null)
        {
            StopCoroutine(routine);
            routine = null;
        }
    }

    /// <summary>The first living character among the colliders within reach, in the order the query gives them, or null.</summary>
    public SceneObject? FindTarget()
    {
        int ignored = Layers.NameToLayer(IgnoredLayerName);
        int mask = ignored >= 0 ? ~(1 << ignored) : Physics.AllLayers;
        foreach (Collider c in Physics.OverlapSphere(transform.position, radius, mask))
        {
            if (c.GetComponentInParent<IControllableCharacter>() is { } character)
            {
                if (!character.isDead && character is Component controlled)
                {
                    return controlled.sceneObject;
                }

                continue;
            }

            if (c.GetComponentInParent<RagdollController>() is { isDead: false } ragdoll && ragdoll.rb.IsAlive())
            {
                return ragdoll.rb!.sceneObject;
            }
        }

        return null;
    }

    /// <inheritdoc/>
    protected override void OnEnable() => StartDetect();

    private IEnumerator Detect()
    {
        hasTarget = false;
        while (true)
        {
            SceneObject? target = FindTarget();
            if ((target is not null) != hasTarget)
            {
                hasTarget = target is not null;
                (hasTarget ? onFoundTarget : onLostTarget).Invoke();
            }

            onTarget.Invoke(target);
            yield return wait;
        }
    }
}
