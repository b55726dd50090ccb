using System.Numerics;

namespace Engine.Core;

/// <summary>
/// The game's shared random numbers: one seedable generator (xoshiro128**, seeded through
/// SplitMix64), so the same seed gives the same sequence on every machine and every .NET version.
/// </summary>
/// <remarks>
/// It starts from a seed taken from the operating system; tests and replays call
/// <see cref="InitState"/>. Game code uses it from the main thread; every member is locked, so a
/// call from another thread is safe but makes the sequence depend on timing.
/// </remarks>
public static class GameRandom
{
    private const float TwoPi = MathF.PI * 2f;
    private static readonly object Gate = new();
    private static Xoshiro128StarStar generator = Xoshiro128StarStar.FromSeed(System.Random.Shared.Next());

    /// <summary>The generator's whole state, to save and restore a sequence.</summary>
    /// <exception cref="ArgumentException">Set to the all-zero state, which the generator cannot leave.</exception>
    public static GameRandomState State
    {
        get
        {
            lock (Gate)
            {
                return generator.State;
            }
        }

        set
        {
            if (value == default)
            {
                throw new ArgumentException("The all-zero state is not a valid random state.", nameof(value));
            }

            lock (Gate)
            {
                generator = new Xoshiro128StarStar(value);
            }
        }
    }

    /// <summary>A float in [0, 1], both ends included (2^24 evenly spaced values).</summary>
    public static float Value
    {
        get
        {
            lock (Gate)
            {
                return UnitFromBits(generator.Next());
            }
        }
    }

    /// <summary>A point uniformly distributed inside the ball of radius 1 (its length is at most 1).</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            lock (Gate)
            {
                while (true)
                {
                    var p = new Vector3(SignedUnit(), SignedUnit(), SignedUnit());
                    if (p.LengthSquared() <= 1f)
                    {
                        return p;
                    }
                }
            }
        }
    }

    /// <summary>A point uniformly distributed on the sphere of radius 1.</summary>
    public static Vector3 OnUnitSphere
    {
        get
        {
            lock (Gate)
            {
                float z = SignedUnit();
                float phi = TwoPi * UnitFromBits(generator.Next());
                float r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
                return Vector3.Normalize(new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z));
            }
        }
    }

    /// <summary>A point uniformly distributed inside the circle of radius 1 (its length is at most 1).</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            lock (Gate)
            {
                while (true)
                {
                    var p = new Vector2(SignedUnit(), SignedUnit());
                    if (p.LengthSquared() <= 1f)
                    {
                        return p;
                    }
                }
            }
        }
    }

    /// <summary>A rotation uniformly distributed over all rotations (unit length).</summary>
    public static Quaternion RotationUniform
    {
        get
        {
            lock (Gate)
            {
                // Shoemake, "Uniform random rotations" (Graphics Gems III).
                float u1 = UnitFromBits(generator.Next());
                float a = TwoPi * UnitFromBits(generator.Next());
                float b = TwoPi * UnitFromBits(generator.Next());
                float s1 = MathF.Sqrt(1f - u1);
                float s2 = MathF.Sqrt(u1);
                return Quaternion.Normalize(new Quaternion(s1 * MathF.Sin(a), s1 * MathF.Cos(a), s2 * MathF.Sin(b), s2 * MathF.Cos(b)));
            }
        }
    }

    /// <summary>A random rotation; the same as <see cref="RotationUniform"/>.</summary>
    public static Quaternion Rotation => RotationUniform;

    /// <summary>Restarts the sequence from <paramref name="seed"/>: the same seed always gives the same sequence.</summary>
    /// <param name="seed">Any integer.</param>
    public static void InitState(int seed)
    {
        lock (Gate)
        {
            generator = Xoshiro128StarStar.FromSeed(seed);
        }
    }

    /// <summary>
    /// A float between <paramref name="min"/> and <paramref name="max"/>, both included. If
    /// <paramref name="min"/> is greater than <paramref name="max"/>, the result still lies between them.
    /// </summary>
    public static float Range(float min, float max)
    {
        float t = Value;
        return Lerp(min, max, t);
    }

    /// <summary>
    /// An integer from <paramref name="min"/> (included) to <paramref name="max"/> (excluded), every value
    /// equally likely. If they are equal, <paramref name="min"/>; if <paramref name="min"/> is greater, a
    /// value in (<paramref name="max"/>, <paramref name="min"/>].
    /// </summary>
    public static int Range(int min, int max)
    {
        if (min == max)
        {
            return min;
        }

        lock (Gate)
        {
            return min < max
                ? (int)(min + (long)generator.Below((uint)((long)max - min)))
                : (int)(min - (long)generator.Below((uint)((long)min - max)));
        }
    }

    /// <summary>Maps 32 random bits to [0, 1]: the top 24 bits k give k / (2^24 − 1), so 0 and 1 are both reached.</summary>
    internal static float UnitFromBits(uint bits) => (bits >> 8) / 16777215f;

    /// <summary>
    /// The point at <paramref name="t"/> in [0, 1] from <paramref name="min"/> to <paramref name="max"/>:
    /// exactly <paramref name="min"/> at 0 and exactly <paramref name="max"/> at 1, never outside the two
    /// (computed in double, so even the widest float ranges do not overflow).
    /// </summary>
    internal static float Lerp(float min, float max, float t)
    {
        if (t >= 1f)
        {
            return max;
        }

        float v = (float)(min + (t * ((double)max - min)));
        float lo = MathF.Min(min, max);
        float hi = MathF.Max(min, max);
        return v < lo ? lo : v > hi ? hi : v;
    }

    private static float SignedUnit() => (2f * UnitFromBits(generator.Next())) - 1f;

    /// <summary>xoshiro128** 1.0 (Blackman and Vigna), 32-bit output, period 2^128 − 1.</summary>
    private struct Xoshiro128StarStar(GameRandomState s)
    {
        private uint s0 = s.S0;
        private uint s1 = s.S1;
        private uint s2 = s.S2;
        private uint s3 = s.S3;

        public readonly GameRandomState State => new(s0, s1, s2, s3);

        public static Xoshiro128StarStar FromSeed(int seed)
        {
            ulong x = (ulong)(uint)seed;
            ulong a = SplitMix64(ref x);
            ulong b = SplitMix64(ref x);
            var state = new GameRandomState((uint)a, (uint)(a >> 32), (uint)b, (uint)(b >> 32));
            return new Xoshiro128StarStar(state == default ? new GameRandomState(1, 0, 0, 0) : state);
        }

        public uint Next()
        {
            uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
            uint t = s1 << 9;
            s2 ^= s0;
            s3 ^= s1;
            s1 ^= s2;
            s0 ^= s3;
            s2 ^= t;
            s3 = BitOperations.RotateLeft(s3, 11);
            return result;
        }

        /// <summary>An unbiased integer in [0, n) for n ≥ 1 (Lemire's multiply-and-reject).</summary>
        public uint Below(uint n)
        {
            ulong m = (ulong)Next() * n;
            uint low = (uint)m;
            if (low < n)
            {
                uint threshold = unchecked(0u - n) % n;
                while (low < threshold)
                {
                    m = (ulong)Next() * n;
                    low = (uint)m;
                }
            }

            return (uint)(m >> 32);
        }

        private static ulong SplitMix64(ref ulong x)
        {
            ulong z = x += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}

/// <summary>The whole state of <see cref="GameRandom"/>'s generator (four 32-bit words, not all zero).</summary>
/// <param name="S0">Word 0.</param>
/// <param name="S1">Word 1.</param>
/// <param name="S2">Word 2.</param>
/// <param name="S3">Word 3.</param>
public readonly record struct GameRandomState(uint S0, uint S1, uint S2, uint S3);
