using System.Globalization;
using System.Numerics;

namespace Shardwright;

/// <summary>
/// One cell of a mesher job's input grid, or of its face mask. In the input, <see cref="active"/> is 1 for a
/// solid cell and <see cref="normal"/> is 0. In the mask, a face has <see cref="normal"/> −1 (the solid
/// cell lies below the face on the swept axis) or +1 (above it), the solid cell's colour, and the empty
/// side's flag (always 0) in <see cref="active"/>; a mask cell without a face is all zero.
/// </summary>
public struct TempBlock : IEquatable<TempBlock>
{
    /// <summary>Colours closer than this squared distance (1e-5 squared, in single precision) count as equal.</summary>
    public const float ColorEpsilonSquared = 9.99999944e-11f;

    /// <summary>The cell's colour, RGBA.</summary>
    public Vector4 color;

    /// <summary>1 for a solid input cell, 0 otherwise.</summary>
    public int active;

    /// <summary>0, or the facing (−1 or +1) of a mask face.</summary>
    public int normal;

    /// <summary>Creates a cell.</summary>
    public TempBlock(Vector4 color, int active, int normal)
    {
        this.color = color;
        this.active = active;
        this.normal = normal;
    }

    /// <summary>
    /// Whether two faces may merge: same facing and colours within <see cref="ColorEpsilonSquared"/>.
    /// <see cref="active"/> is not compared. Not transitive: the mesher always compares with the first
    /// cell of a rectangle.
    /// </summary>
    public readonly bool Equals(TempBlock other)
    {
        if (normal != other.normal)
        {
            return false;
        }

        Vector4 d = color - other.color;
        return (d.X * d.X) + (d.Y * d.Y) + (d.Z * d.Z) + (d.W * d.W) < ColorEpsilonSquared;
    }

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is TempBlock other && Equals(other);

    /// <summary>Only the facing takes part: nearly equal colours must hash alike.</summary>
    public override readonly int GetHashCode() => normal;

    /// <summary>Same as <see cref="Equals(TempBlock)"/>.</summary>
    public static bool operator ==(TempBlock left, TempBlock right) => left.Equals(right);

    /// <summary>Negation of <see cref="Equals(TempBlock)"/>.</summary>
    public static bool operator !=(TempBlock left, TempBlock right) => !left.Equals(right);

    /// <summary>For diagnostics.</summary>
    public override readonly string ToString() =>
        "Color: " + color.ToString(null, CultureInfo.InvariantCulture) + ", Active: " + active + ", Normal: " + normal;
}
