/*
 * Pins down EaseCurves.Evaluate, the function that turns tween progress into an eased fraction.
 * One theory runs over the whole Ease enum for the end points, another compares chosen curves with
 * known numbers, and a fact samples the curves that leave the 0 to 1 range and the in-out ones for
 * symmetry.
 */
using Engine.Tween;

namespace Engine.Tests.Tween;

public class EaseTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Reading the enum itself means a newly added ease is put through the end point test
        // without editing a list.
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 5);
        // Progress outside 0 to 1 is clamped, and NaN counts as 0, so bad time values cannot throw
        // a target off its path.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, -3f), 5);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 7f), 5);
        Assert.Equal(0f, EaseCurves.Evaluate(ease, float.NaN), 5);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Unset, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289323f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutCirc, 0.5f, 0.5f)]
    public void EasesTakeTheirKnownValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 5);

    [Fact]
    public void BackOvershootsAndElasticSpringsPastTheEnd()
    {
        // 101 samples in steps of 0.01, both ends included.
        float[] ts = Enumerable.Range(0, 101).Select(i => i / 100f).ToArray();
        Assert.True(ts.Max(t => EaseCurves.Evaluate(Ease.OutBack, t)) > 1.05f);
        Assert.True(ts.Min(t => EaseCurves.Evaluate(Ease.InBack, t)) < -0.05f);
        Assert.True(ts.Max(t => EaseCurves.Evaluate(Ease.OutElastic, t)) > 1.1f);
        Assert.True(ts.Min(t => EaseCurves.Evaluate(Ease.InElastic, t)) < -0.1f);

        // In-out curves are symmetric about the middle.
        foreach (Ease e in new[] { Ease.InOutQuad, Ease.InOutCubic, Ease.InOutSine, Ease.InOutBack, Ease.InOutBounce, Ease.InOutElastic, Ease.InOutExpo })
        {
            foreach (float t in ts)
            {
                // Symmetry means f(t) + f(1 - t) = 1; for InOutQuad, 0.125 at 0.25 pairs with
                // 0.875 at 0.75.
                Assert.InRange(EaseCurves.Evaluate(e, t) - (1f - EaseCurves.Evaluate(e, 1f - t)), -1e-4f, 1e-4f);
            }
        }
    }
}
