namespace ContentGen.Voxels;

/// <summary>An opaque 8-bit colour, the unit every generator paints with.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>A colour from a 0xRRGGBB literal.</summary>
    public static Rgb Hex(int rgb) => new((byte)((rgb >> 16) & 0xFF), (byte)((rgb >> 8) & 0xFF), (byte)(rgb & 0xFF));

    /// <summary>The colour scaled by <paramref name="factor"/> (below 1 darkens, above 1 brightens), clamped.</summary>
    public Rgb Shade(double factor) => new(Clamp(R * factor), Clamp(G * factor), Clamp(B * factor));

    /// <summary>The straight mix of this colour and <paramref name="other"/> at <paramref name="t"/> (0 = this).</summary>
    public Rgb Mix(Rgb other, double t) =>
        new(Clamp(R + ((other.R - R) * t)), Clamp(G + ((other.G - G) * t)), Clamp(B + ((other.B - B) * t)));

    /// <summary>Packed as 0xRRGGBB.</summary>
    public int Packed => (R << 16) | (G << 8) | B;

    private static byte Clamp(double v) => (byte)Math.Clamp((int)Math.Round(v, MidpointRounding.AwayFromZero), 0, 255);
}
