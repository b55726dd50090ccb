using System.Numerics;

namespace Shardwright;

/// <summary>
/// One cell of a voxel grid: a colour (RGBA, each channel 0..1) and whether the voxel exists. The default
/// value is an empty cell.
/// </summary>
public struct Voxel
{
    /// <summary>The colour, channels 0..1 (x = r, y = g, z = b, w = a).</summary>
    public Vector4 color;

    /// <summary>True where the voxel exists.</summary>
    public bool active;

    /// <summary>
    /// A cell from a palette colour whose channels are 0..255: each of r, g and b is truncated to an integer,
    /// kept to its low 8 bits and scaled to 0..1; alpha is always 1.
    /// </summary>
    public Voxel(Vector4 color, bool active)
    {
        this.color = new Vector4(Channel(color.X), Channel(color.Y), Channel(color.Z), 1f);
        this.active = active;
    }

    /// <summary>A copy of <paramref name="voxel"/>.</summary>
    public Voxel(Voxel voxel)
    {
        color = voxel.color;
        active = voxel.active;
    }

    /// <summary>How destruction marks a removed cell: black, opaque, inactive.</summary>
    public static Voxel Removed => new(Vector4.Zero, false);

    private static float Channel(float value) => ((int)value & 0xFF) / 255f;
}
