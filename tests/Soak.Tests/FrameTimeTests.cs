using Soak;

namespace Soak.Tests;

/// <summary>
/// The soak's frame times are kept as a histogram, not a list, so that a long run does not grow its own heap: the
/// median and percentiles it reports must still land on the right frames, and the longest frame must be exact.
/// </summary>
public sealed class FrameTimeTests
{
    [Fact]
    public void QuantilesComeFromTheRightFramesAndTheLongestIsExact()
    {
        var record = new SoakRecord(outlierMs: 100);
        for (int i = 0; i < 90; i++)
        {
            record.OnFrame(16.6, "Sandbox", "idle");
        }

        for (int i = 0; i < 9; i++)
        {
            record.OnFrame(40.0, "Sandbox", "spawn");
        }

        record.OnFrame(3456.7, "Sandbox", "loading");

        Assert.Equal(100, record.Frames);
        Assert.InRange(record.FrameQuantile(0.5), 16.6, 16.7);
        Assert.InRange(record.FrameQuantile(0.95), 40.0, 40.1);
        Assert.Equal(3456.7, record.FrameQuantile(1));
        Assert.Equal(1, record.OutlierCount);
    }

    [Fact]
    public void NoFramesReadAsZero() => Assert.Equal(0, new SoakRecord(100).FrameQuantile(0.5));
}
