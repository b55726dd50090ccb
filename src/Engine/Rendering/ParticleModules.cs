using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>Whether a particle value is one constant or drawn at random between two.</summary>
public enum ParticleCurveMode
{
    /// <summary>Always <see cref="MinMaxCurve.constantMax"/>.</summary>
    Constant,

    /// <summary>Uniformly random between the two constants, drawn per particle.</summary>
    TwoConstants,
}

/// <summary>A particle value: a constant, or random between two constants.</summary>
public struct MinMaxCurve
{
    /// <summary>Constant or random.</summary>
    public ParticleCurveMode mode;

    /// <summary>The lower bound (random mode).</summary>
    public float constantMin;

    /// <summary>The constant, or the upper bound (random mode).</summary>
    public float constantMax;

    /// <summary>A constant value.</summary>
    public MinMaxCurve(float constant)
    {
        mode = ParticleCurveMode.Constant;
        constantMin = constant;
        constantMax = constant;
    }

    /// <summary>A value random between two constants.</summary>
    public MinMaxCurve(float min, float max)
    {
        mode = ParticleCurveMode.TwoConstants;
        constantMin = min;
        constantMax = max;
    }

    /// <summary>The constant (setting it makes the value constant).</summary>
    public float constant
    {
        readonly get => constantMax;
        set
        {
            mode = ParticleCurveMode.Constant;
            constantMin = value;
            constantMax = value;
        }
    }

    /// <summary>A constant value.</summary>
    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The value for a random number in [0, 1).</summary>
    public readonly float Evaluate(float random01) =>
        mode == ParticleCurveMode.Constant ? constantMax : constantMin + ((constantMax - constantMin) * random01);
}

/// <summary>Whether a particle colour is one colour or random between two.</summary>
public enum ParticleGradientMode
{
    /// <summary>Always <see cref="MinMaxGradient.colorMax"/>.</summary>
    Color,

    /// <summary>Random between the two colours (channel-wise blend), drawn per particle.</summary>
    TwoColors,
}

/// <summary>A particle colour: one colour, or random between two.</summary>
public struct MinMaxGradient
{
    /// <summary>One colour or random.</summary>
    public ParticleGradientMode mode;

    /// <summary>The first colour (random mode).</summary>
    public Color colorMin;

    /// <summary>The colour, or the second colour (random mode).</summary>
    public Color colorMax;

    /// <summary>One colour.</summary>
    public MinMaxGradient(Color color)
    {
        mode = ParticleGradientMode.Color;
        colorMin = color;
        colorMax = color;
    }

    /// <summary>A colour random between two.</summary>
    public MinMaxGradient(Color min, Color max)
    {
        mode = ParticleGradientMode.TwoColors;
        colorMin = min;
        colorMax = max;
    }

    /// <summary>The colour (setting it makes the value a single colour).</summary>
    public Color color
    {
        readonly get => colorMax;
        set
        {
            mode = ParticleGradientMode.Color;
            colorMin = value;
            colorMax = value;
        }
    }

    /// <summary>One colour.</summary>
    public static implicit operator MinMaxGradient(Color color) => new(color);

    /// <summary>The colour for a random number in [0, 1).</summary>
    public readonly Color Evaluate(float random01) => mode == ParticleGradientMode.Color ? colorMax : Color.Lerp(colorMin, colorMax, random01);
}

/// <summary>A burst of particles at a time of the system's cycle, optionally repeated.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds into the cycle.</summary>
    public float time;

    /// <summary>How many particles (random between the bounds when they differ).</summary>
    public MinMaxCurve count;

    /// <summary>How many times the burst fires per cycle (at least 1).</summary>
    public int cycleCount;

    /// <summary>Seconds between repeats.</summary>
    public float repeatInterval;

    /// <summary>A burst of <paramref name="count"/> particles at <paramref name="time"/>.</summary>
    public ParticleBurst(float time, float count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycleCount = cycleCount;
        this.repeatInterval = repeatInterval;
    }

    /// <summary>A burst of a random count between two bounds.</summary>
    public ParticleBurst(float time, float minCount, float maxCount)
        : this(time, 0f)
    {
        count = new MinMaxCurve(minCount, maxCount);
    }
}

/// <summary>How a system emits: a steady rate and bursts.</summary>
[Serializable]
public sealed class EmissionModule
{
    /// <summary>Whether the system emits on its own while playing.</summary>
    public bool enabled = true;

    /// <summary>Particles per second.</summary>
    public MinMaxCurve rateOverTime = 10f;

    /// <summary>The bursts of each cycle.</summary>
    public ParticleBurst[] bursts = [];

    /// <summary>Number of bursts.</summary>
    public int burstCount => bursts.Length;

    /// <summary>Replaces the bursts.</summary>
    public void SetBursts(params ParticleBurst[] value) => bursts = value?.ToArray() ?? [];

    /// <summary>Replaces one burst.</summary>
    public void SetBurst(int index, ParticleBurst burst)
    {
        if ((uint)index < (uint)bursts.Length)
        {
            bursts[index] = burst;
        }
    }
}

/// <summary>The volume particles start in and the direction they leave it.</summary>
public enum ParticleShapeType
{
    /// <summary>From a disc of <see cref="ShapeModule.radius"/>, spreading up to <see cref="ShapeModule.angle"/> from the axis.</summary>
    Cone,

    /// <summary>From inside a sphere, outward.</summary>
    Sphere,

    /// <summary>From inside a half sphere on the axis side, outward.</summary>
    Hemisphere,

    /// <summary>From inside a cube of side 2 x radius, along the axis.</summary>
    Box,

    /// <summary>From the system's origin, along the axis.</summary>
    Point,
}

/// <summary>Where particles start and where they fly, in the system's own space.</summary>
[Serializable]
public sealed class ShapeModule
{
    /// <summary>Whether the shape is used (off: from the origin along the axis).</summary>
    public bool enabled = true;

    /// <summary>The kind of volume.</summary>
    public ParticleShapeType shapeType = ParticleShapeType.Cone;

    /// <summary>Cone half-angle in degrees.</summary>
    public float angle = 25f;

    /// <summary>Size of the volume.</summary>
    public float radius = 0.1f;

    /// <summary>The main direction in the system's own space (its up axis by default, so rotating the system's up onto a surface normal sprays along the normal).</summary>
    public Vector3 axis = Vector3.UnitY;
}

/// <summary>A tint applied over each particle's life (0 at birth, 1 at death).</summary>
[Serializable]
public sealed class ColorOverLifetimeModule
{
    /// <summary>Whether the tint is applied.</summary>
    public bool enabled;

    /// <summary>The tint over the life.</summary>
    public Gradient color = new(Color.white, Color.white.WithAlpha(0f));
}

/// <summary>A size factor over each particle's life, linear from start to end.</summary>
[Serializable]
public sealed class SizeOverLifetimeModule
{
    /// <summary>Whether the factor is applied.</summary>
    public bool enabled;

    /// <summary>Factor at birth.</summary>
    public float startMultiplier = 1f;

    /// <summary>Factor at death.</summary>
    public float endMultiplier;
}

/// <summary>Whether particles move with the system or stay where they were emitted.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles live in the system's space and follow it.</summary>
    Local,

    /// <summary>Particles live in world space and stay behind when the system moves.</summary>
    World,
}

/// <summary>What <see cref="ParticleSystem.Stop"/> does to living particles.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting and remove every particle.</summary>
    StopEmittingAndClear,

    /// <summary>Stop emitting; living particles finish their lives.</summary>
    StopEmitting,
}

/// <summary>
/// The main settings of a <see cref="ParticleSystem"/> under the names particle code usually uses
/// (<c>ps.main.startColor = c</c>); every property reads and writes the system's own field.
/// </summary>
public sealed class MainModule
{
    private readonly ParticleSystem ps;

    internal MainModule(ParticleSystem system) => ps = system;

    /// <summary>Length of one cycle in seconds.</summary>
    public float duration { get => ps.duration; set => ps.duration = value; }

    /// <summary>Whether cycles repeat.</summary>
    public bool loop { get => ps.loop; set => ps.loop = value; }

    /// <summary>Seconds before the first cycle starts.</summary>
    public MinMaxCurve startDelay { get => ps.startDelay; set => ps.startDelay = value; }

    /// <summary>Life of each particle in seconds.</summary>
    public MinMaxCurve startLifetime { get => ps.startLifetime; set => ps.startLifetime = value; }

    /// <summary>Speed of each particle at birth.</summary>
    public MinMaxCurve startSpeed { get => ps.startSpeed; set => ps.startSpeed = value; }

    /// <summary>Size of each particle at birth.</summary>
    public MinMaxCurve startSize { get => ps.startSize; set => ps.startSize = value; }

    /// <summary>Rotation of each particle at birth, in degrees about the view axis.</summary>
    public MinMaxCurve startRotation { get => ps.startRotation; set => ps.startRotation = value; }

    /// <summary>Colour of each particle at birth.</summary>
    public MinMaxGradient startColor { get => ps.startColor; set => ps.startColor = value; }

    /// <summary>Share of gravity acting on particles.</summary>
    public MinMaxCurve gravityModifier { get => ps.gravityModifier; set => ps.gravityModifier = value; }

    /// <summary>Local or world simulation.</summary>
    public ParticleSystemSimulationSpace simulationSpace { get => ps.simulationSpace; set => ps.simulationSpace = value; }

    /// <summary>Speed factor of the simulation.</summary>
    public float simulationSpeed { get => ps.simulationSpeed; set => ps.simulationSpeed = value; }

    /// <summary>Whether the system plays when its object becomes active.</summary>
    public bool playOnAwake { get => ps.playOnAwake; set => ps.playOnAwake = value; }

    /// <summary>Most particles alive at once.</summary>
    public int maxParticles { get => ps.maxParticles; set => ps.maxParticles = value; }

    /// <summary>Whether the system runs on unscaled time.</summary>
    public bool useUnscaledTime { get => ps.useUnscaledTime; set => ps.useUnscaledTime = value; }
}
