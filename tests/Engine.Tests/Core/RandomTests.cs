/*
 * Tests GameRandom, a seeded generator with one global state, and PerlinNoise, a fixed noise
 * function. Tests that draw from GameRandom first set its state or seed, so their statistical
 * limits give the same verdict on every run. Exact checks cover the generator's output, its
 * seeding and the formulas that turn bits into floats and ranges. The remaining checks take many
 * samples and compare bounds, averages and spread.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class RandomTests
{
    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        // Draw reseeds on each call, so two calls with one seed must match however much was drawn
        // in between.
        Assert.Equal(Draw(1234), Draw(1234));
        Assert.Equal(Draw(-7), Draw(-7));
        Assert.NotEqual(Draw(1234), Draw(1235));
        Assert.NotEqual(Draw(0), Draw(-1));
    }

    [Fact]
    public void TheGeneratorIsXoshiro128StarStarSeededThroughSplitMix64()
    {
        // Reference outputs of xoshiro128** from the state (1, 2, 3, 4): 11520, 0, 5927040, 70819200,
        // 2031721883, 1637235492; Value keeps their top 24 bits over 2^24 − 1.
        GameRandom.State = new GameRandomState(1, 2, 3, 4);
        // The state is set directly, which bypasses seeding. Each entry is an output shifted right
        // by 8 bits: 11520 / 256 = 45, and 5927040 / 256 = 23152.5, which drops to 23152.
        int[] top24 = [45, 0, 23152, 276637, 7936413, 6395451];
        foreach (int k in top24)
        {
            Assert.Equal(k / 16777215f, GameRandom.Value);
        }

        // SplitMix64 from the seed gives the four words; pinned so that every seeded test stays put.
        GameRandom.InitState(1);
        Assert.Equal(new GameRandomState(2298633409, 2433363436, 1703865447, 3203108257), GameRandom.State);
    }

    [Fact]
    public void StateCanBeSavedAndRestored()
    {
        GameRandom.InitState(99);
        // One draw first, so the saved state lies in the middle of a sequence and is not just the
        // seeded one.
        _ = GameRandom.Value;
        GameRandomState saved = GameRandom.State;
        float[] a = [GameRandom.Value, GameRandom.Value, GameRandom.Value];
        GameRandom.State = saved;
        float[] b = [GameRandom.Value, GameRandom.Value, GameRandom.Value];
        Assert.Equal(a, b);
        // Xoshiro maps the all-zero state to itself and would return zero forever, so the setter
        // must refuse it.
        Assert.Throws<ArgumentException>(() => GameRandom.State = default);
    }

    [Fact]
    public void IntRangeExcludesMaxAndReachesEveryOtherValue()
    {
        GameRandom.InitState(5);
        var seen = new int[10];
        for (int i = 0; i < 20_000; i++)
        {
            int v = GameRandom.Range(0, 10);
            Assert.InRange(v, 0, 9);
            seen[v]++;
        }

        // Each of the ten values is expected 2000 times with a standard deviation of about 42, so
        // 1700 to 2300 is a wide margin that still catches a skewed range.
        Assert.All(seen, c => Assert.InRange(c, 1700, 2300));

        var negative = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = GameRandom.Range(-3, 3);
            Assert.InRange(v, -3, 2);
            negative.Add(v);
        }

        // The values -3 to 2 make six; fewer would mean that one end is never reached.
        Assert.Equal(6, negative.Count);
    }

    [Fact]
    public void IntRangeEdgeCases()
    {
        GameRandom.InitState(6);
        // An empty range returns min and must not divide by a width of zero.
        Assert.Equal(5, GameRandom.Range(5, 5));
        Assert.Equal(int.MinValue, GameRandom.Range(int.MinValue, int.MinValue));
        for (int i = 0; i < 1000; i++)
        {
            Assert.Equal(4, GameRandom.Range(4, 5));
            // The width here is 4,294,967,295, which does not fit in an int; computing it as a
            // signed int would overflow.
            Assert.True(GameRandom.Range(int.MinValue, int.MaxValue) < int.MaxValue);
            Assert.Equal(int.MaxValue - 1, GameRandom.Range(int.MaxValue - 1, int.MaxValue));
        }
    }

    [Fact]
    public void IntRangeWithMinAboveMaxGivesValuesInTheHalfOpenRangeBelowMin()
    {
        GameRandom.InitState(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = GameRandom.Range(10, 5);
            // With the bounds reversed, min is still included and max still excluded, so Range(10,
            // 5) gives 10, 9, 8, 7 or 6.
            Assert.InRange(v, 6, 10);
            seen.Add(v);
        }

        Assert.Equal(5, seen.Count);
        // Reversed bounds one apart leave min as the only value, and nothing may overflow at the
        // top of int.
        Assert.Equal(int.MaxValue, GameRandom.Range(int.MaxValue, int.MaxValue - 1));
    }

    [Fact]
    public void UnitFloatFormulaReachesBothEnds()
    {
        Assert.Equal(0f, GameRandom.UnitFromBits(0));
        // The low 8 bits are dropped, so 255 still gives 0 and 256 is the first input to give the
        // smallest step, 1 / 16777215.
        Assert.Equal(0f, GameRandom.UnitFromBits(255));
        Assert.Equal(1f, GameRandom.UnitFromBits(uint.MaxValue));
        Assert.Equal(1f, GameRandom.UnitFromBits(0xFFFFFF00));
        Assert.Equal(1f / 16777215f, GameRandom.UnitFromBits(256));
        // The top 24 bits are 16777214 here, one below the largest, and must not round up to 1.
        Assert.True(GameRandom.UnitFromBits(0xFFFFFE00) < 1f);

        float previous = -1f;
        // Samples about 4,000 of the 2^24 possible values in rising order. Strict growth shows
        // that no two of them collapse into the same float.
        for (uint k = 0; k < (1u << 24); k += 4099)
        {
            float v = GameRandom.UnitFromBits(k << 8);
            Assert.InRange(v, 0f, 1f);
            Assert.True(v > previous);
            previous = v;
        }
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-5f, 5f)]
    [InlineData(5f, -5f)]
    [InlineData(1e-30f, 1e30f)]
    [InlineData(-3.4028235E+38f, 3.4028235E+38f)]
    [InlineData(2f, 2f)]
    [InlineData(-0.7f, -0.2f)]
    public void FloatRangeFormulaIncludesBothEndsAndStaysBetweenThem(float min, float max)
    {
        // The ends are compared exactly. In the row with the largest floats, max - min exceeds the
        // float range, so a plain min + (max - min) * t would give infinity.
        Assert.Equal(min, GameRandom.Lerp(min, max, 0f));
        Assert.Equal(max, GameRandom.Lerp(min, max, 1f));
        // Some rows have min above max, so the bounds are sorted before the check.
        float lo = MathF.Min(min, max);
        float hi = MathF.Max(min, max);
        for (uint k = 0; k < (1u << 24); k += 997)
        {
            float v = GameRandom.Lerp(min, max, GameRandom.UnitFromBits(k << 8));
            Assert.True(v >= lo && v <= hi, v + " outside [" + lo + ", " + hi + "]");
            Assert.True(float.IsFinite(v));
        }
    }

    [Fact]
    public void FloatRangeDrawsStayInsideAndSpreadOut()
    {
        GameRandom.InitState(8);
        float minSeen = float.MaxValue;
        float maxSeen = float.MinValue;
        for (int i = 0; i < 10_000; i++)
        {
            float v = GameRandom.Range(-2f, 3f);
            Assert.InRange(v, -2f, 3f);
            minSeen = MathF.Min(minSeen, v);
            maxSeen = MathF.Max(maxSeen, v);

            // Swapped bounds must cover the same interval. This draw and the one below also
            // advance the shared state between the draws that are measured.
            float swapped = GameRandom.Range(3f, -2f);
            Assert.InRange(swapped, -2f, 3f);

            Assert.InRange(GameRandom.Value, 0f, 1f);
        }

        // An end zone of 0.01 in a width of 5 is hit with a chance of 0.002 per draw, or about 20
        // times in 10,000, so both ends should be reached.
        Assert.True(minSeen < -1.99f && maxSeen > 2.99f);
        Assert.Equal(4f, GameRandom.Range(4f, 4f));
    }

    [Fact]
    public void InsideUnitSphereIsInsideTheBallAndFillsIt()
    {
        GameRandom.InitState(9);
        const int n = 20_000;
        Vector3 sum = Vector3.Zero;
        int outerShell = 0;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = GameRandom.InsideUnitSphere;
            // The small allowance covers rounding in Length for points at the surface.
            Assert.True(p.Length() <= 1f + 1e-6f);
            sum += p;
            if (p.Length() > 0.9f)
            {
                outerShell++;
            }
        }

        // Points spread evenly around the centre average out close to zero. The expected length of
        // this mean is about 0.005, so 0.03 fails only on a real bias.
        Assert.True((sum / n).Length() < 0.03f);

        // Uniform in volume: the shell beyond 0.9 holds 1 − 0.9³ ≈ 27.1 % of the points.
        Assert.InRange(outerShell / (double)n, 0.25, 0.29);
    }

    [Fact]
    public void OnUnitSphereHasLengthOneAndNoPreferredSide()
    {
        GameRandom.InitState(10);
        Vector3 sum = Vector3.Zero;
        const int n = 20_000;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = GameRandom.OnUnitSphere;
            Assert.InRange(p.Length(), 1f - 1e-5f, 1f + 1e-5f);
            sum += p;
        }

        // For unit vectors the mean of 20,000 has a typical length of 1 / √20000 ≈ 0.007. A
        // preference for one side would push it well past the limit.
        Assert.True((sum / n).Length() < 0.03f);
    }

    [Fact]
    public void InsideUnitCircleIsInsideTheDisc()
    {
        GameRandom.InitState(11);
        Vector2 sum = Vector2.Zero;
        const int n = 20_000;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = GameRandom.InsideUnitCircle;
            Assert.True(p.Length() <= 1f + 1e-6f);
            sum += p;
        }

        // The mean of an even disc is typically about 0.005 long with this many points.
        Assert.True((sum / n).Length() < 0.03f);
    }

    [Fact]
    public void RotationUniformIsAUnitQuaternionThatTurnsAxesEvenly()
    {
        GameRandom.InitState(12);
        const int n = 20_000;
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            Quaternion q = GameRandom.RotationUniform;
            Assert.InRange(q.Length(), 1f - 1e-5f, 1f + 1e-5f);
            // Evenly spread rotations carry a fixed axis to points all over the sphere, so the
            // turned axes should cancel out just as random directions do.
            sum += Vector3.Transform(Vector3.UnitZ, q);
        }

        Assert.True((sum / n).Length() < 0.03f);
    }

    [Fact]
    public void PerlinTableIsAPermutationRepeatedTwice()
    {
        ReadOnlySpan<byte> table = PerlinNoise.Table;
        Assert.Equal(512, table.Length);
        // Sorting the first half must give 0 to 255 with each value once; a duplicate would also
        // mean that some other value is missing.
        Assert.Equal(Enumerable.Range(0, 256), table[..256].ToArray().Select(b => (int)b).Order());
        // With the second half equal to the first, an index made by adding two values up to 255
        // can be read without wrapping it first.
        Assert.True(table[..256].SequenceEqual(table[256..]));
    }

    [Fact]
    public void PerlinIsHalfAtLatticePoints()
    {
        for (int x = -300; x <= 300; x += 7)
        {
            for (int y = -300; y <= 300; y += 11)
            {
                // Gradient noise is zero at whole coordinates, which the 0..1 scale turns into
                // exactly 0.5. Negative coordinates are included because truncating them, where
                // flooring is needed, would pick the wrong cell.
                Assert.Equal(0.5f, PerlinNoise.Noise(x, y));
            }
        }
    }

    [Fact]
    public void PerlinStaysInRangeAndVaries()
    {
        float min = 1f;
        float max = 0f;
        double sum = 0;
        int n = 0;
        for (float x = -40f; x < 40f; x += 0.173f)
        {
            for (float y = -40f; y < 40f; y += 0.191f)
            {
                float v = PerlinNoise.Noise(x, y);
                Assert.InRange(v, 0f, 1f);
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
                sum += v;
                n++;
            }
        }

        // A function stuck at 0.5 would pass the range check, so the extremes must also be reached
        // while the average stays near the middle.
        Assert.True(min < 0.2f, "min " + min);
        Assert.True(max > 0.8f, "max " + max);
        Assert.InRange(sum / n, 0.47, 0.53);
    }

    [Fact]
    public void PerlinIsContinuousAcrossCellsAndDeterministic()
    {
        // The sample points come from a separate generator with its own fixed seed, so this test
        // neither uses nor disturbs GameRandom.
        var rng = new Random(3);
        for (int i = 0; i < 20_000; i++)
        {
            float x = (float)((rng.NextDouble() * 600) - 300);
            float y = (float)((rng.NextDouble() * 600) - 300);
            if (i % 4 == 0)
            {
                // Puts every fourth x just 0.0005 below a whole number, so that adding 0.001 lands
                // in the next cell.
                x = MathF.Round(x) - 0.0005f; // straddle a cell edge
            }

            float v = PerlinNoise.Noise(x, y);
            Assert.Equal(v, PerlinNoise.Noise(x, y));
            // A limit of 0.005 over a step of 0.001 allows a slope of up to 5; a jump at a cell
            // edge would exceed it.
            Assert.True(MathF.Abs(PerlinNoise.Noise(x + 0.001f, y) - v) < 0.005f);
            Assert.True(MathF.Abs(PerlinNoise.Noise(x, y + 0.001f) - v) < 0.005f);
        }
    }

    [Fact]
    public void PerlinRepeatsEvery256()
    {
        var rng = new Random(4);
        for (int i = 0; i < 2000; i++)
        {
            float x = (float)(rng.NextDouble() * 50);
            float y = (float)(rng.NextDouble() * 50);
            float v = PerlinNoise.Noise(x, y);
            // The comparison needs a tolerance because floats just above 256 are about 0.00003
            // apart, so adding 256 slightly shifts the sampled position.
            Assert.InRange(PerlinNoise.Noise(x + 256f, y) - v, -1e-3f, 1e-3f);
            Assert.InRange(PerlinNoise.Noise(x, y - 256f) - v, -1e-3f, 1e-3f);
        }
    }

    /// <summary>
    /// Collects 20 rounds of seven different kinds of draw. Mixing them means that a difference in
    /// how much state any one of them uses shows up in the values that follow. Calling this
    /// replaces the global random state.
    /// </summary>
    private static List<float> Draw(int seed)
    {
        GameRandom.InitState(seed);
        var values = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            values.Add(GameRandom.Value);
            values.Add(GameRandom.Range(-10f, 10f));
            values.Add(GameRandom.Range(0, 1000));
            values.Add(GameRandom.InsideUnitSphere.X);
            values.Add(GameRandom.OnUnitSphere.Y);
            values.Add(GameRandom.InsideUnitCircle.X);
            values.Add(GameRandom.RotationUniform.W);
        }

        return values;
    }
}
