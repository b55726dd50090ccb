using Engine.Core;

namespace Engine.Rendering;

/// <summary>The kind of a light.</summary>
public enum LightType
{
    /// <summary>Parallel light from one direction (the sun); the renderer uses the first one.</summary>
    Directional,

    /// <summary>Light from a point, fading to nothing at its range.</summary>
    Point,
}

/// <summary>A light source.</summary>
public sealed class Light : Component
{
    /// <summary>Whether the light shines.</summary>
    public bool enabled = true;

    /// <summary>Its kind.</summary>
    public LightType type = LightType.Directional;

    /// <summary>Its colour.</summary>
    public Color color = Color.white;

    /// <summary>Its strength.</summary>
    public float intensity = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    public float range = 10f;
}
