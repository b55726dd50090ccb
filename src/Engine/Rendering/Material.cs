using Engine.Core;

namespace Engine.Rendering;

/// <summary>A surface look: the lit vertex-colour shading tinted by <see cref="color"/>.</summary>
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
        color = source.color;
        name = source.name;
        unlit = source.unlit;
    }

    /// <summary>Tint multiplied with the vertex colours; alpha below 1 draws the mesh transparent.</summary>
    public Color color { get; set; }

    /// <summary>Skips lighting (effects, glows).</summary>
    public bool unlit { get; set; }
}
