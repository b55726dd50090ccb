using System.Numerics;

namespace Game.World;

/// <summary>
/// An axis-aligned rectangle of the plane z = 0 in world units: the camera rectangle of a map and the measured
/// world rectangle that spawns and drags are kept inside. All zero by default.
/// </summary>
[Serializable]
public struct CameraBoundData
{
    /// <summary>Left edge.</summary>
    public float minX;

    /// <summary>Right edge.</summary>
    public float maxX;

    /// <summary>Bottom edge.</summary>
    public float minY;

    /// <summary>Top edge.</summary>
    public float maxY;

    /// <summary>A rectangle from its four edges.</summary>
    public CameraBoundData(float minX, float maxX, float minY, float maxY)
    {
        this.minX = minX;
        this.maxX = maxX;
        this.minY = minY;
        this.maxY = maxY;
    }

    /// <summary>True when neither pair of edges is crossed (a rectangle of zero width or height counts as valid).</summary>
    public readonly bool IsValid => minX <= maxX && minY <= maxY;

    /// <summary>
    /// Clamps one coordinate to [<paramref name="min"/>, <paramref name="max"/>], testing the lower edge first: a
    /// value below it becomes the lower edge even when the range is empty, otherwise a value above the upper edge
    /// becomes the upper edge.
    /// </summary>
    public static float ClampLowerFirst(float value, float min, float max)
    {
        if (value < min)
        {
            return min;
        }

        return value > max ? max : value;
    }

    /// <summary>The point with x and y clamped into the rectangle (lower edges first); z is kept.</summary>
    public readonly Vector3 Clamp(Vector3 point) =>
        new(ClampLowerFirst(point.X, minX, maxX), ClampLowerFirst(point.Y, minY, maxY), point.Z);

    /// <inheritdoc/>
    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"x {minX} to {maxX}, y {minY} to {maxY}");
}
