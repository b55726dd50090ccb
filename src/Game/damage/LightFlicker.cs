using Engine.Core;
using Engine.Rendering;
using Game.Frame;

namespace Game.Damage;

/// <summary>
/// Makes the light on its object waver like a flame or a failing bulb: the intensity follows smooth noise in
/// game time, between its authored value and that value less <see cref="flickerIntensity"/>.
/// </summary>
public sealed class LightFlicker : Behaviour
{
    /// <summary>Whether the light wavers.</summary>
    public bool flicker = true;

    /// <summary>How far below its authored value the intensity may drop.</summary>
    public float flickerIntensity = 0.5f;

    private readonly OnceWarning missingLight = new();
    private Light? lightSource;

    /// <summary>The light's authored intensity, the top of the range.</summary>
    public float baseIntensity { get; private set; }

    /// <summary>
    /// Where this light reads the noise. Drawn once: a new point every frame would make the intensity jump at
    /// random instead of wavering, and each light gets its own so that lamps side by side do not pulse together.
    /// </summary>
    public float noiseOffset { get; private set; }

    /// <inheritdoc/>
    protected override void Awake()
    {
        lightSource = GetComponent<Light>();
        baseIntensity = lightSource?.intensity ?? 0f;
        noiseOffset = GameRandom.Range(0f, 1000f);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!flicker)
        {
            return;
        }

        if (!lightSource.IsAlive())
        {
            missingLight.Write("LightFlicker on '" + ObjectName + "' has no light to flicker.", this);
            return;
        }

        float n = Math.Clamp(PerlinNoise.Noise(noiseOffset, Time.time), 0f, 1f);
        lightSource!.intensity = baseIntensity - flickerIntensity + (n * flickerIntensity);
    }
}
