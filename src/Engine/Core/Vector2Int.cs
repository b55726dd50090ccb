namespace Engine.Core;

/// <summary>A pair of whole numbers, such as a grid place or a (category, cell) selection.</summary>
/// <param name="x">The first number.</param>
/// <param name="y">The second number.</param>
public readonly record struct Vector2Int(int x, int y)
{
    /// <inheritdoc/>
    public override string ToString() => "(" + x.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", " + y.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
}
