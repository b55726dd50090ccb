using System.Numerics;

namespace Engine.Vox;

/// <summary>
/// A parsed VOX file: its models in file order, the palette their colours came from and the placements
/// the scene graph gives them.
/// </summary>
public sealed class SourceFile
{
    /// <summary>
    /// Creates a file from <paramref name="models"/>; <paramref name="palette"/> (256 packed RGBA entries in
    /// the file's order, see <see cref="Palette"/>) or null for the default palette.
    /// </summary>
    public SourceFile(SourceModel[] models, uint[]? palette = null, SourceInstance[]? instances = null, int version = VoxWriter.DefaultVersion)
    {
        ArgumentNullException.ThrowIfNull(models);
        if (palette is not null && palette.Length != VoxPalette.Size)
        {
            throw new ArgumentException("A palette has exactly " + VoxPalette.Size + " entries, not " + palette.Length + ".", nameof(palette));
        }

        Models = models;
        HasCustomPalette = palette is not null;
        Palette = palette ?? VoxPalette.CreateDefault();
        Instances = instances ?? [];
        Version = version;
    }

    /// <summary>The version number of the file's header (150 or 200 for files written by the editor).</summary>
    public int Version { get; }

    /// <summary>The models in file order.</summary>
    public SourceModel[] Models { get; }

    /// <summary>
    /// 256 palette entries packed as <c>r | g &lt;&lt; 8 | b &lt;&lt; 16 | a &lt;&lt; 24</c>, in the order of the
    /// file's palette chunk: entry k is the colour of colour index k + 1 (entry 255 is what a stray index 0 shows).
    /// </summary>
    public uint[] Palette { get; }

    /// <summary>True when the file carried its own palette, false when the default palette stands in.</summary>
    public bool HasCustomPalette { get; }

    /// <summary>Every placement of a model: one per path from the root to a shape node, in traversal order (empty for files without a scene graph).</summary>
    public SourceInstance[] Instances { get; }

    /// <summary>The colour of a voxel colour index, channels 0..255.</summary>
    public Vector4 ColorOf(byte colorIndex) => VoxPalette.ToColor(Palette[VoxPalette.EntryOf(colorIndex)]);
}
