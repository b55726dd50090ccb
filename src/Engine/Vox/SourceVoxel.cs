using System.Numerics;

namespace Engine.Vox;

/// <summary>
/// One voxel of a VOX model as read from the file.
/// </summary>
/// <param name="Position">Model-local cell, whole numbers in [0, size) on each axis (z up, as in the file).</param>
/// <param name="GlobalPosition">
/// The cell placed by the model's transform: rotation applied around the model's centre cell
/// (size / 2, rounded down), then the translation. Equal to <paramref name="Position"/> minus that centre
/// for files without a scene graph.
/// </param>
/// <param name="Color">The palette colour, channels as 8-bit values 0..255 held in floats (x = r, y = g, z = b, w = a).</param>
/// <param name="ColorIndex">The file's colour index 1..255 (0 only in malformed files; it maps to the last palette entry).</param>
public readonly record struct SourceVoxel(Vector3 Position, Vector3 GlobalPosition, Vector4 Color, byte ColorIndex)
{
    /// <summary>A voxel for writing: only the cell and the colour index matter to <see cref="VoxWriter"/>.</summary>
    public static SourceVoxel At(int x, int y, int z, byte colorIndex) =>
        new(new Vector3(x, y, z), Vector3.Zero, Vector4.Zero, colorIndex);
}
