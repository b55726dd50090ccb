namespace Soak;

/// <summary>What <see cref="GrowthRule"/> made of a series of samples.</summary>
/// <param name="Grows">True when the series keeps growing beyond the bound.</param>
/// <param name="Judged">How many samples were judged (those after the warm-up).</param>
/// <param name="Trend">The rise over the judged samples of their least-squares line (slope times span).</param>
/// <param name="Rise">The median of the last third of the judged samples less the median of the first third.</param>
/// <param name="Bound">The rise allowed: the larger of the absolute bound and the share of the median.</param>
/// <param name="Median">The median of the judged samples.</param>
public readonly record struct GrowthVerdict(bool Grows, int Judged, double Trend, double Rise, double Bound, double Median);

/// <summary>
/// The rule that tells memory that keeps growing across clears from the noise of a heap that is flat. After a
/// warm-up (the first samples fill caches and pools that never empty), a series grows when both its least-squares
/// line rises by more than the bound over the judged samples and the median of its last third stands above the
/// median of its first third by more than the bound. The line alone would be led by one late spike, the medians
/// alone by a step that comes back down; a leak moves both. The bound is the larger of an absolute amount and a
/// share of the median, so that a leak of a Sandbox's worth of objects per clear breaks it within a few clears and
/// the collector's own swings of a few megabytes do not.
/// </summary>
public sealed record GrowthRule(int WarmUp, double AbsoluteBound, double RelativeBound, int MinimumJudged = 4)
{
    /// <summary>
    /// The rule for the managed heap after a clear (some 12 MB in the Sandbox; the meshes' vertices live outside
    /// it): 3 clears of warm-up, then 5 MiB or 20 % of the median. The catalogue builds each category's sheet
    /// the first time it opens, so a short run climbs a little while its player opens them.
    /// </summary>
    public static GrowthRule ManagedHeap { get; } = new(3, 5 * 1024 * 1024, 0.20);

    /// <summary>
    /// The rule for the process's working set, which the native allocator and the driver keep loosely: 3 clears of
    /// warm-up, then 96 MiB or 30 % of the median.
    /// </summary>
    public static GrowthRule WorkingSet { get; } = new(3, 96 * 1024 * 1024, 0.30);

    /// <summary>The rule for counts of live scene objects or GPU meshes on one map: 3 clears of warm-up, 40 or 5 % of the median.</summary>
    public static GrowthRule ObjectCount { get; } = new(3, 40, 0.05);

    /// <summary>Judges <paramref name="samples"/> in the order taken; too few after the warm-up never count as growing.</summary>
    public GrowthVerdict Judge(IReadOnlyList<double> samples)
    {
        double[] judged = [.. samples.Skip(WarmUp)];
        if (judged.Length < Math.Max(MinimumJudged, 3))
        {
            double m = judged.Length == 0 ? 0 : Median(judged);
            return new GrowthVerdict(false, judged.Length, 0, 0, Math.Max(AbsoluteBound, RelativeBound * m), m);
        }

        double median = Median(judged);
        double bound = Math.Max(AbsoluteBound, RelativeBound * median);
        double trend = Slope(judged) * (judged.Length - 1);
        int third = Math.Max(judged.Length / 3, 1);
        double rise = Median(judged[^third..]) - Median(judged[..third]);
        return new GrowthVerdict(trend > bound && rise > bound, judged.Length, trend, rise, bound, median);
    }

    private static double Slope(double[] ys)
    {
        double meanX = (ys.Length - 1) / 2.0;
        double meanY = ys.Average();
        double sxy = 0;
        double sxx = 0;
        for (int i = 0; i < ys.Length; i++)
        {
            sxy += (i - meanX) * (ys[i] - meanY);
            sxx += (i - meanX) * (i - meanX);
        }

        return sxx == 0 ? 0 : sxy / sxx;
    }

    private static double Median(double[] values)
    {
        double[] sorted = [.. values.Order()];
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
