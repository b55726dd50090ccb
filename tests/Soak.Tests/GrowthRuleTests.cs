using Soak;

namespace Soak.Tests;

/// <summary>
/// The rule that fails a soak on memory that keeps growing across clears, on made-up managed heaps in megabytes
/// after each clear (the game's is some 12 MB): a flat heap, one with the collector's swings, a late spike, a step
/// that comes back, and leaks, which must fail while the others pass.
/// </summary>
public sealed class GrowthRuleTests
{
    private const double Mb = 1024 * 1024;

    public static TheoryData<string, double[], bool> Series()
    {
        var rng = new Random(7);
        double[] Make(int n, Func<int, double> at) => [.. Enumerable.Range(0, n).Select(at)];
        return new TheoryData<string, double[], bool>
        {
            { "flat", Make(30, _ => 12), false },
            { "noisy: +-1.5 MB around 12", Make(30, _ => 12 + ((rng.NextDouble() * 3) - 1.5)), false },
            { "warm-up climb, then flat", Make(30, i => i < 3 ? 8 + (i * 1.5) : 12), false },
            { "one late spike", Make(30, i => i == 29 ? 30 : 12), false },
            { "a step up that comes back down", Make(30, i => i is >= 10 and < 20 ? 20 : 12), false },
            { "a drift of 0.05 MB a clear stays within the bound over 30 clears", Make(30, i => 12 + (i * 0.05)), false },
            { "a leak of 0.5 MB a clear", Make(30, i => 12 + (i * 0.5)), true },
            { "a noisy leak of 0.8 MB a clear", Make(20, i => 12 + (i * 0.8) + ((rng.NextDouble() * 3) - 1.5)), true },
            { "a Sandbox's worth (3 MB) left by each of a few clears", Make(8, i => 12 + (i * 3)), true },
            { "too few samples after the warm-up", Make(5, i => 12 + (i * 10)), false },
        };
    }

    [Theory]
    [MemberData(nameof(Series))]
    public void TheHeapRuleFailsOnlyALeak(string what, double[] megabytes, bool grows)
    {
        GrowthVerdict v = GrowthRule.ManagedHeap.Judge([.. megabytes.Select(m => m * Mb)]);

        Assert.True(v.Grows == grows, what + ": trend " + (v.Trend / Mb) + " MB, rise " + (v.Rise / Mb) + " MB, bound " + (v.Bound / Mb) + " MB");
    }

    [Fact]
    public void TheBoundIsTheLargerOfTheAbsoluteAndTheShareOfTheMedian()
    {
        // 20 % of a 100 MB heap is more than 5 MB: a rise of 12 MB there is within the bound, at 12 MB it is a leak.
        double[] big = [.. Enumerable.Range(0, 20).Select(i => (100 + (i * 12 / 19.0)) * Mb)];
        double[] small = [.. Enumerable.Range(0, 20).Select(i => (12 + (i * 12 / 19.0)) * Mb)];

        Assert.False(GrowthRule.ManagedHeap.Judge(big).Grows);
        Assert.True(GrowthRule.ManagedHeap.Judge(small).Grows);
    }
}
