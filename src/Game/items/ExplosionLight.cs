using Engine.Core;
using Engine.Rendering;

namespace Game.Items;

/// <summary>The flash of a blast: a light that starts at full strength and fades to nothing over <see cref="fadeSeconds"/>.</summary>
public sealed class ExplosionLight : Behaviour
{
    /// <summary>The light that fades; the one on this object when left empty.</summary>
    public Light? target;

    /// <summary>Strength at the moment of the blast.</summary>
    public float startIntensity = 6f;

    /// <summary>Seconds of game time until the light is out.</summary>
    public float fadeSeconds = 0.5f;

    private float elapsed;

    /// <summary>The light's strength <paramref name="seconds"/> after the blast: falling with the square of the time left.</summary>
    public static float IntensityAt(float start, float fade, float seconds)
    {
        if (!(fade > 0f) || seconds >= fade)
        {
            return 0f;
        }

        float left = 1f - (MathF.Max(0f, seconds) / fade);
        return start * left * left;
    }

    /// <inheritdoc/>
    protected override void Awake() => target ??= GetComponent<Light>();

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        elapsed = 0f;
        Apply();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        elapsed += Time.deltaTime;
        Apply();
    }

    private void Apply()
    {
        if (target.IsAlive())
        {
            target!.intensity = IntensityAt(startIntensity, fadeSeconds, elapsed);
            target.enabled = target.intensity > 0f;
        }
    }
}
