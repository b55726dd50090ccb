namespace ContentGen.Voxels;

/// <summary>
/// A small seeded generator (SplitMix64) so that every asset comes out the same on every run and machine;
/// only integer arithmetic feeds the floating-point results.
/// </summary>
public sealed class Rng
{
    private ulong state;

    /// <summary>Starts the sequence for <paramref name="seed"/>.</summary>
    public Rng(ulong seed) => state = seed ^ 0x9E3779B97F4A7C15UL;

    /// <summary>Starts a sequence named by text (stable: no string hash randomisation).</summary>
    public static Rng For(string name)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in name)
        {
            h = (h ^ c) * 1099511628211UL;
        }

        return new Rng(h);
    }

    /// <summary>The next 64 random bits.</summary>
    public ulong NextU64()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A uniform double in [0, 1).</summary>
    public double NextDouble() => (NextU64() >> 11) * (1.0 / (1UL << 53));

    /// <summary>A uniform double in [min, max).</summary>
    public double Range(double min, double max) => min + ((max - min) * NextDouble());

    /// <summary>A uniform integer in [min, max).</summary>
    public int Next(int min, int max) => min + (int)(NextU64() % (ulong)(max - min));

    /// <summary>True with probability <paramref name="p"/>.</summary>
    public bool Chance(double p) => NextDouble() < p;

    /// <summary>A uniform double in [−1, 1).</summary>
    public double Signed() => (NextDouble() * 2.0) - 1.0;
}
