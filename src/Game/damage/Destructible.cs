using System.Collections;
using Engine.Core;
using Engine.Rendering;
using Game.Frame;
using Game.Ragdoll;

namespace Game.Damage;

/// <summary>
/// Breakable scenery and props: whole-number health and staged looks (intact, damaged, ..., the last one the
/// wreck), each look shown while the health lies between its threshold and the next one down. Float damage is
/// cut toward zero before it gets here (<see cref="Truncate"/>).
/// </summary>
public class Destructible : Behaviour, IRagdollHittable
{
    /// <summary>Seconds between handing back a burning object's flame and showing its wreck.</summary>
    public const float WreckAfterFlameSeconds = 0.2f;

    /// <summary>Current health; it is not clamped, so it may fall below zero, and a negative hit raises it.</summary>
    public int health;

    /// <summary>The looks, highest threshold first; the last one is the wreck.</summary>
    public HealthState[] healthState = [];

    /// <summary>Raised once, when the health first reaches 0 or less.</summary>
    public EventList onDestruct = new();

    /// <summary>Raised on every hit the object accepts.</summary>
    public EventList OnTakeDamage = new();

    /// <summary>Index of the look that is shown.</summary>
    public int currentState;

    /// <summary>Set once the object is destroyed; from then on damage is ignored.</summary>
    public bool destructed;

    private readonly OnceWarning noBurnableRenderer = new();

    /// <summary>
    /// A float damage as whole points, cut toward zero (0.3 → 0, 2.9 → 2, −1.5 → −1). Amounts beyond the range of
    /// an int are held at its ends, and a damage that is not a number deals nothing.
    /// </summary>
    public static int Truncate(float damage)
    {
        if (float.IsNaN(damage))
        {
            return 0;
        }

        float whole = MathF.Truncate(damage);
        return whole >= int.MaxValue ? int.MaxValue : whole <= int.MinValue ? int.MinValue : (int)whole;
    }

    /// <summary>
    /// The look for <paramref name="currentHealth"/> among thresholds given highest first: −1 with none, 0 with one,
    /// otherwise the look whose threshold is at or above the health while the next one is below it, and the last
    /// (the wreck) at or below the last threshold. Health above the first threshold is an unharmed object and shows
    /// the first look, whatever put it there (a start value above it, or a negative hit).
    /// </summary>
    public static int LookFor(int currentHealth, IReadOnlyList<int> thresholds)
    {
        int count = thresholds.Count;
        if (count == 0)
        {
            return -1;
        }

        if (count == 1 || currentHealth > thresholds[0])
        {
            return 0;
        }

        for (int i = 1; i < count; i++)
        {
            if (thresholds[i - 1] >= currentHealth && currentHealth > thresholds[i])
            {
                return i - 1;
            }
        }

        return count - 1;
    }

    /// <summary>Takes <paramref name="damage"/> points (negative points heal); ignored once destroyed.</summary>
    public void TakeDamage(int damage)
    {
        if (destructed)
        {
            return;
        }

        // Held at the ends of the range: a huge hit must not wrap round into huge health.
        health = (int)Math.Clamp((long)health - damage, int.MinValue, int.MaxValue);
        OnTakeDamage.Invoke();
        UpdateLook();
        if (health <= 0)
        {
            // Listeners still see the object as not destroyed.
            onDestruct.Invoke();
            destructed = true;
        }
    }

    /// <summary>
    /// The end of a burn: hands back the first pooled flame found on the object or its active children, then shows
    /// the wreck a moment later; without a flame the wreck shows at once. A second flame keeps burning.
    /// </summary>
    public void DestructObject()
    {
        ResetRagDollFire? flame = GetComponentInChildren<ResetRagDollFire>();
        if (flame is null)
        {
            DestructibleNow();
            return;
        }

        flame.ResetEffect();
        if (CorotineManager.instance is { } runner)
        {
            runner.PlayCorotine(WreckIfAlive, WreckAfterFlameSeconds);
        }
        else if (isActiveAndEnabled)
        {
            StartCoroutine(WreckLater());
        }
        else
        {
            DestructibleNow();
        }
    }

    /// <summary>
    /// Shows the wreck at once and hides the object of the burnable renderer of the <see cref="ActionManager"/>
    /// beside it. The look that was shown stays as it is. Without looks it does nothing; without a burnable
    /// renderer only the wreck is shown (and that is reported once).
    /// </summary>
    public void DestructibleNow()
    {
        if (healthState.Length == 0)
        {
            return;
        }

        SetShown(healthState[^1], true);
        MeshRenderer? burnable = GetComponent<ActionManager>()?.materialChange.OrNull();
        if (burnable is null || burnable.sceneObject.IsDestroyed)
        {
            noBurnableRenderer.Write("Destructible on '" + ObjectName + "' has no burnable renderer beside it to hide; only its wreck is shown.", this);
            return;
        }

        burnable.sceneObject.SetActive(false);
    }

    /// <summary>Checks the authored looks once, when the object wakes; each problem gives one warning line.</summary>
    protected override void Awake()
    {
        healthState ??= [];
        var problems = new List<string>();
        for (int i = 1; i < healthState.Length; i++)
        {
            if (healthState[i] is { } s && healthState[i - 1] is { } above && s.value >= above.value)
            {
                problems.Add("its thresholds do not fall (" + above.value + " then " + s.value + ")");
                break;
            }
        }

        if (healthState.Length > 1 && healthState[0] is { } first && health > first.value)
        {
            problems.Add("it starts at " + health + ", above its first threshold " + first.value + " (it shows its first look)");
        }

        int missing = healthState.Count(s => s is null || !s.obj.IsAlive());
        if (missing > 0)
        {
            problems.Add(missing + " of its looks name no object (they show nothing)");
        }

        if (problems.Count > 0)
        {
            Log.Warning("Destructible on '" + ObjectName + "': " + string.Join("; ", problems) + ".", this);
        }
    }

    private static void SetShown(HealthState? state, bool shown)
    {
        if (state?.obj is { IsDestroyed: false } look)
        {
            look.SetActive(shown);
        }
    }

    private void UpdateLook()
    {
        int look = LookFor(health, [.. healthState.Select(s => s?.value ?? int.MinValue)]);
        if (look == -1 || look == currentState)
        {
            return;
        }

        if (currentState >= 0 && currentState < healthState.Length)
        {
            SetShown(healthState[currentState], false);
        }

        currentState = look;
        SetShown(healthState[look], true);
    }

    private void WreckIfAlive()
    {
        if (this.IsAlive())
        {
            DestructibleNow();
        }
    }

    private IEnumerator WreckLater()
    {
        yield return new WaitForSeconds(WreckAfterFlameSeconds);
        DestructibleNow();
    }

    /// <summary>One staged look: shown while the health is at or below <see cref="value"/> and above the next threshold.</summary>
    [Serializable]
    public sealed class HealthState
    {
        /// <summary>The health threshold of this look.</summary>
        public int value;

        /// <summary>The object shown while this look applies.</summary>
        public SceneObject? obj;

        /// <summary>An authored hook of the look; nothing raises it.</summary>
        public EventList onStateChanged = new();
    }
}
