using ContentGen.Voxels;

namespace ContentGen.Icons;

/// <summary>
/// An orthographic view: the camera looks along the direction given by its yaw (degrees about y, 0 = along +z,
/// positive toward +x) and pitch (degrees down from the horizon).
/// </summary>
public sealed record IconView(double Yaw, double Pitch)
{
    /// <summary>From the front-left and above: the face of a character that faces −x, and the camera side of an item.</summary>
    public static IconView ThreeQuarter { get; } = new(40, 28);

    /// <summary>Straight from the game's camera side (−z), level.</summary>
    public static IconView Front { get; } = new(0, 0);

    public (double X, double Y, double Z) Forward
    {
        get
        {
            double cp = DetMath.Cos(DetMath.Rad(Pitch)), sp = DetMath.Sin(DetMath.Rad(Pitch));
            double cy = DetMath.Cos(DetMath.Rad(Yaw)), sy = DetMath.Sin(DetMath.Rad(Yaw));
            return (cp * sy, -sp, cp * cy);
        }
    }

    public (double X, double Y, double Z) Right
    {
        get
        {
            double cy = DetMath.Cos(DetMath.Rad(Yaw)), sy = DetMath.Sin(DetMath.Rad(Yaw));
            return (cy, 0, -sy);
        }
    }

    public (double X, double Y, double Z) Up
    {
        get
        {
            // up = forward × right in the engine's left-handed convention.
            (double fx, double fy, double fz) = Forward;
            (double rx, double ry, double rz) = Right;
            return ((fy * rz) - (fz * ry), (fz * rx) - (fx * rz), (fx * ry) - (fy * rx));
        }
    }
}
