using System.Numerics;

namespace Engine.Vox;

/// <summary>
/// A rotation (or reflection) of a VOX scene node: a 3×3 matrix with one ±1 in each row and column,
/// stored the way the format packs it into one byte. Bits 0–1 give the column of row 0's non-zero entry,
/// bits 2–3 that of row 1 (row 2 takes the column left over), bits 4, 5 and 6 are set where row 0, 1 or 2
/// is negative. The matrix acts on column vectors: <c>out[r] = sign[r] · in[column[r]]</c>.
/// </summary>
public readonly record struct VoxRotation
{
    private VoxRotation(byte packed) => Packed = packed;

    /// <summary>The identity rotation (packed value 4).</summary>
    public static VoxRotation Identity { get; } = new(4);

    /// <summary>The packed byte as written in a transform node's "_r" attribute.</summary>
    public byte Packed { get; }

    /// <summary>True for the identity rotation.</summary>
    public bool IsIdentity => Packed == Identity.Packed;

    /// <summary>
    /// Unpacks a rotation byte; false when the byte names the same column twice, a column past 2 or sets bit 7.
    /// </summary>
    public static bool TryFromPacked(int packed, out VoxRotation rotation)
    {
        rotation = Identity;
        if (packed < 0 || packed > 127)
        {
            return false;
        }

        int c0 = packed & 3;
        int c1 = (packed >> 2) & 3;
        if (c0 == 3 || c1 == 3 || c0 == c1)
        {
            return false;
        }

        rotation = new VoxRotation((byte)packed);
        return true;
    }

    /// <summary>Unpacks a rotation byte, throwing <see cref="ArgumentException"/> for an invalid one.</summary>
    public static VoxRotation FromPacked(int packed) =>
        TryFromPacked(packed, out VoxRotation r) ? r : throw new ArgumentException("Byte " + packed + " is not a valid VOX rotation.", nameof(packed));

    /// <summary>The rotation from its rows: for each row the column of its non-zero entry and that entry's sign.</summary>
    public static VoxRotation FromRows(int column0, int sign0, int column1, int sign1, int sign2)
    {
        int packed = column0 | (column1 << 2) | (sign0 < 0 ? 16 : 0) | (sign1 < 0 ? 32 : 0) | (sign2 < 0 ? 64 : 0);
        return FromPacked(packed);
    }

    /// <summary>The column of the non-zero entry of row <paramref name="row"/> (0..2).</summary>
    public int Column(int row)
    {
        int c0 = Packed & 3;
        int c1 = (Packed >> 2) & 3;
        return row switch
        {
            0 => c0,
            1 => c1,
            2 => 3 - c0 - c1,
            _ => throw new ArgumentOutOfRangeException(nameof(row)),
        };
    }

    /// <summary>The sign (+1 or −1) of row <paramref name="row"/> (0..2).</summary>
    public int Sign(int row)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(row);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(row, 2);
        return (Packed & (16 << row)) != 0 ? -1 : 1;
    }

    /// <summary>Applies the matrix to a vector.</summary>
    public Vector3 Apply(Vector3 v) => new(
        Sign(0) * Component(v, Column(0)),
        Sign(1) * Component(v, Column(1)),
        Sign(2) * Component(v, Column(2)));

    /// <summary>The product <c>this · inner</c>: first <paramref name="inner"/>, then this rotation.</summary>
    public VoxRotation Then(VoxRotation inner)
    {
        // Row r of (this · inner) picks inner's row Column(r), so its column and sign come from there.
        int c0 = inner.Column(Column(0));
        int c1 = inner.Column(Column(1));
        int s0 = Sign(0) * inner.Sign(Column(0));
        int s1 = Sign(1) * inner.Sign(Column(1));
        int s2 = Sign(2) * inner.Sign(Column(2));
        return FromRows(c0, s0, c1, s1, s2);
    }

    /// <summary>
    /// The same rotation as a <see cref="Matrix4x4"/> for <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>
    /// (which multiplies row vectors, hence the transpose).
    /// </summary>
    public Matrix4x4 ToMatrix()
    {
        Matrix4x4 m = default;
        m.M44 = 1f;
        for (int r = 0; r < 3; r++)
        {
            int c = Column(r);
            float s = Sign(r);
            // Output component r takes input component c: element (c, r) of the row-vector matrix.
            switch (c * 3 + r)
            {
                case 0: m.M11 = s; break;
                case 1: m.M12 = s; break;
                case 2: m.M13 = s; break;
                case 3: m.M21 = s; break;
                case 4: m.M22 = s; break;
                case 5: m.M23 = s; break;
                case 6: m.M31 = s; break;
                case 7: m.M32 = s; break;
                default: m.M33 = s; break;
            }
        }

        return m;
    }

    /// <inheritdoc/>
    public override string ToString() => "VoxRotation(" + Packed + ")";

    private static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };
}
