using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A surface look: the lit vertex-colour shading (one directional light, ambient and the nearest point lights)
/// tinted by <see cref="color"/>. A material is shared by every renderer that names it as its shared material;
/// <see cref="Renderer.material"/> gives a renderer its own copy.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>Makes a material with a tint.</summary>
    public Material(Color? tint = null)
    {
        color = tint ?? Color.white;
    }

    /// <summary>Copies another material (a per-instance material starts as a copy of the shared one).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        color = source.color;
        name = source.name;
        unlit = source.unlit;
        transparent = source.transparent;
        emissionColor = source.emissionColor;
        renderQueue = source.renderQueue;
    }

    /// <summary>Tint multiplied with the vertex colours; alpha below 1 draws the mesh transparent.</summary>
    public Color color { get; set; }

    /// <summary>Skips lighting (effects, glows).</summary>
    public bool unlit { get; set; }

    /// <summary>Blends with what lies behind even at alpha 1 (for meshes whose vertex colours carry alpha).</summary>
    public bool transparent { get; set; }

    /// <summary>Light the surface gives off by itself, added after lighting (black: none).</summary>
    public Color emissionColor { get; set; } = Color.black;

    /// <summary>Transparent surfaces with a higher queue are drawn later (over lower ones at equal depth).</summary>
    public int renderQueue { get; set; }

    /// <summary>Whether renderers with this material are drawn in the transparent pass.</summary>
    public bool isTransparent => transparent || color.a < 0.999f;

    /// <inheritdoc/>
    public override string ToString() => string.IsNullOrEmpty(name) ? "Material" : name;
}
