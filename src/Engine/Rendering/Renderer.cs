using Engine.Core;

namespace Engine.Rendering;

/// <summary>How a renderer takes part in shadows.</summary>
/// <remarks>The renderer accepts every mode for authored data but draws no shadows (see docs/rendering.md).</remarks>
public enum ShadowCastingMode
{
    /// <summary>No shadow.</summary>
    Off,

    /// <summary>Casts a shadow.</summary>
    On,

    /// <summary>Casts from both sides.</summary>
    TwoSided,

    /// <summary>Only the shadow is drawn; such a renderer draws nothing, as no shadows are drawn.</summary>
    ShadowsOnly,
}

/// <summary>
/// The common part of everything drawn in the world: an enabled flag, a shared material and, on first use of
/// <see cref="material"/>, a material of its own. A renderer draws while it is enabled and its object is active
/// in a scene.
/// </summary>
public abstract class Renderer : Component
{
    private Material? instanceMaterial;
    private bool registered;

    private protected Renderer()
    {
    }

    /// <summary>Whether the renderer draws.</summary>
    public bool enabled = true;

    /// <summary>The material shared with other renderers.</summary>
    public Material? sharedMaterial;

    /// <summary>Shadow mode (accepted; shadows are not drawn, and <see cref="ShadowCastingMode.ShadowsOnly"/> draws nothing).</summary>
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;

    /// <summary>Whether the renderer receives shadows (accepted; shadows are not drawn).</summary>
    public bool receiveShadows = true;

    /// <summary>Among transparent renderers at the same depth, a higher order draws later (on top).</summary>
    public int sortingOrder;

    /// <summary>
    /// This renderer's own material: made on first use as a copy of the shared one, so that changing it
    /// changes only this renderer. Setting it makes the given material this renderer's own and shared one.
    /// </summary>
    public Material material
    {
        get
        {
            if (instanceMaterial is null || !ReferenceEquals(instanceMaterial, sharedMaterial))
            {
                instanceMaterial = sharedMaterial is null ? new Material() : new Material(sharedMaterial);
                if (sharedMaterial is not null && !string.IsNullOrEmpty(sharedMaterial.name))
                {
                    instanceMaterial.name = sharedMaterial.name + " (Instance)";
                }

                sharedMaterial = instanceMaterial;
            }

            return instanceMaterial;
        }

        set
        {
            instanceMaterial = value;
            sharedMaterial = value;
        }
    }

    /// <summary>The world-space box of what the renderer draws.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Whether the renderer is enabled, active in a scene and not destroyed.</summary>
    public bool isActiveAndEnabled => enabled && !IsDestroyed && HasOwner && sceneObject.activeInHierarchy;

    /// <inheritdoc/>
    protected internal override void OnAttachedLive() => SyncRegistration();

    /// <inheritdoc/>
    protected internal override void OnActiveChanged() => SyncRegistration();

    /// <inheritdoc/>
    protected internal override void OnDetachedLive()
    {
        if (registered)
        {
            registered = false;
            SetRegistered(RenderWorld.Current, false);
        }
    }

    /// <summary>Puts the renderer in or out of its set of the render world.</summary>
    private protected abstract void SetRegistered(RenderWorld world, bool value);

    private void SyncRegistration()
    {
        bool active = !IsDestroyed && sceneObject.activeInHierarchy;
        if (active != registered)
        {
            registered = active;
            SetRegistered(RenderWorld.Current, active);
        }
    }
}
