namespace Shardwright;

/// <summary>Three 32-bit integers: a grid extent or a cell position (x, y, z; z is the model's up axis).</summary>
/// <param name="X">The x component.</param>
/// <param name="Y">The y component.</param>
/// <param name="Z">The z component.</param>
public readonly record struct Int3(int X, int Y, int Z)
{
    /// <summary>The component on axis 0 (x), 1 (y) or 2 (z).</summary>
    public int this[int axis] => axis switch
    {
        0 => X,
        1 => Y,
        2 => Z,
        _ => throw new ArgumentOutOfRangeException(nameof(axis), axis, "An axis is 0, 1 or 2."),
    };

    /// <summary>X·Y·Z, without overflow.</summary>
    public long Volume => (long)X * Y * Z;

    /// <inheritdoc/>
    public override string ToString() => "(" + X + ", " + Y + ", " + Z + ")";
}
