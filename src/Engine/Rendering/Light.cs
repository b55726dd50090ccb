using Engine.Core;

namespace Engine.Rendering;

/// <summary>The kind of a light.</summary>
public enum LightType
{
    /// <summary>Parallel light from one direction (the sun); the renderer uses the first enabled one.</summary>
    Directional,

    /// <summary>Light from a point, fading to nothing at its range; it also shows as a glow on what it lights.</summary>
    Point,
}

/// <summary>
/// A light source. The renderer lights every surface with the first enabled directional light and with the
/// nearest few point lights (see docs/rendering.md); a point light's strength falls to zero at its range.
/// </summary>
public sealed class Light : Component, ISlotted
{
    internal int slot = -1;
    private bool registered;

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

    int ISlotted.Slot
    {
        get => slot;
        set => slot = value;
    }

    /// <summary>Whether the light is enabled, active in a scene and gives any light.</summary>
    internal bool IsShining => enabled && !IsDestroyed && intensity > 0f && (type != LightType.Point || range > 0f);

    /// <inheritdoc/>
    protected internal override void OnAttachedLive() => Sync();

    /// <inheritdoc/>
    protected internal override void OnActiveChanged() => Sync();

    /// <inheritdoc/>
    protected internal override void OnDetachedLive()
    {
        registered = false;
        RenderWorld.Current.Lights.Remove(this);
    }

    private void Sync()
    {
        bool active = !IsDestroyed && sceneObject.activeInHierarchy;
        if (active != registered)
        {
            registered = active;
            RenderWorld.Sync(RenderWorld.Current.Lights, this, active);
        }
    }
}
