namespace ContentGen.Voxels;

/// <summary>
/// Sine, cosine and exponential from plain arithmetic. The platform's math library may round the last bit
/// differently from one machine or runtime to the next; these give the same bits everywhere, which keeps the
/// generated sounds and icons byte-identical wherever the generator runs.
/// </summary>
public static class DetMath
{
    private const double TwoPi = 6.283185307179586476925286766559;
    private const double HalfPi = 1.5707963267948966192313216916398;
    private const double Ln2 = 0.69314718055994530941723212145818;

    /// <summary>The sine of <paramref name="x"/> (radians), accurate to about 1e-15 near the origin.</summary>
    public static double Sin(double x)
    {
        // Reduce to [-pi, pi], then to [-pi/2, pi/2] by symmetry.
        double k = Math.Floor((x / TwoPi) + 0.5);
        double r = x - (k * TwoPi);
        if (r > HalfPi)
        {
            r = Math.PI - r;
        }
        else if (r < -HalfPi)
        {
            r = -Math.PI - r;
        }

        double r2 = r * r;

        // Taylor series to the 19th power: far below a 16-bit sample's resolution on [-pi/2, pi/2].
        double term = r, sum = r;
        for (int n = 1; n <= 9; n++)
        {
            term *= -r2 / ((2 * n) * ((2 * n) + 1));
            sum += term;
        }

        return sum;
    }

    /// <summary>The cosine of <paramref name="x"/> (radians).</summary>
    public static double Cos(double x) => Sin(x + HalfPi);

    /// <summary>e to the power <paramref name="x"/>; inputs below −700 give 0.</summary>
    public static double Exp(double x)
    {
        if (x < -700)
        {
            return 0;
        }

        double k = Math.Round(x / Ln2, MidpointRounding.ToEven);
        double r = x - (k * Ln2);
        double term = 1, sum = 1;
        for (int n = 1; n <= 18; n++)
        {
            term *= r / n;
            sum += term;
        }

        return Math.ScaleB(sum, (int)k);
    }

    /// <summary>The natural logarithm of a positive <paramref name="x"/>.</summary>
    public static double Ln(double x)
    {
        if (!(x > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(x), "The logarithm needs a positive number, not " + x + ".");
        }

        // x = m · 2^e with m in [1, 2); ln m = 2 atanh((m − 1) / (m + 1)), a fast series there.
        int e = Math.ILogB(x);
        double m = Math.ScaleB(x, -e);
        double u = (m - 1) / (m + 1), u2 = u * u, term = u, sum = 0;
        for (int n = 1; n <= 41; n += 2)
        {
            sum += term / n;
            term *= u2;
        }

        return (2 * sum) + (e * Ln2);
    }

    /// <summary>Degrees to radians.</summary>
    public static double Rad(double degrees) => degrees * (Math.PI / 180.0);
}
