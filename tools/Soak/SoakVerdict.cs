namespace Soak;

/// <summary>One series the growth rule judged: what it measures, whether in bytes, and the verdict.</summary>
public sealed record GrowthCheck(string What, bool Bytes, GrowthRule Rule, GrowthVerdict Verdict)
{
    /// <summary>The verdict in words, with its numbers.</summary>
    public string Describe()
    {
        string N(double v) => Bytes ? SoakRun.Mb((long)v) + " MB" : v.ToString("0", SoakRun.Inv);
        string Signed(double v) => (v < 0 ? string.Empty : "+") + N(v);
        GrowthVerdict v = Verdict;
        string outcome = v.Grows ? "**grows**" : v.Judged < Rule.MinimumJudged ? "too few samples to judge" : "flat";
        return What + " (" + v.Judged + " samples after a warm-up of " + Rule.WarmUp + "): trend " + Signed(v.Trend) + ", last third over first " + Signed(v.Rise) +
            ", median " + N(v.Median) + ", bound " + N(v.Bound) + ": " + outcome + ".";
    }
}

/// <summary>Whether a soak passed, why not, and the growth verdicts it rests on.</summary>
public sealed record SoakVerdict(bool Passed, IReadOnlyList<string> Failures, string Summary, IReadOnlyList<GrowthCheck> Growth)
{

    /// <summary>
    /// Fails on any exception, any error line that is not an expected one, memory that keeps growing across clears
    /// (the managed heap and the working set over the whole run; live scene objects and GPU meshes per map, as each
    /// map has its own), a run that never reached the Sandbox, and a frame loop that ended in failure.
    /// </summary>
    public static SoakVerdict Judge(SoakRecord record, int loopStatus)
    {
        var failures = new List<string>();
        if (record.Exceptions.Count > 0)
        {
            failures.Add(record.Exceptions.Count + " exception(s), the first: " + FirstLine(record.Exceptions.First()));
        }

        ErrorLine[] unexpected = [.. record.Errors.Where(e => e.Expected is null)];
        if (unexpected.Length > 0)
        {
            failures.Add(unexpected.Length + " unexpected error line(s), the first: " + FirstLine(unexpected[0].Message));
        }

        static GrowthCheck Check(string what, bool bytes, GrowthRule rule, IEnumerable<double> values) => new(what, bytes, rule, rule.Judge([.. values]));
        var growth = new List<GrowthCheck>
        {
            Check("Managed heap", true, GrowthRule.ManagedHeap, record.Memory.Select(m => (double)m.ManagedBytes)),
            Check("Working set", true, GrowthRule.WorkingSet, record.Memory.Select(m => (double)m.WorkingSetBytes)),
        };
        foreach (IGrouping<string, MemorySample> map in record.Memory.GroupBy(m => m.Map))
        {
            // The catalogue builds each category's sheet the first time it opens in a visit: bounded by the
            // categories, but a swing of a few hundred objects that says nothing of a leak.
            growth.Add(Check("Live scene objects outside the catalogue on " + map.Key, false, GrowthRule.ObjectCount, map.Select(m => (double)(m.SceneObjects - m.ObjectsByRoot.GetValueOrDefault(Game.Content.CatalogueView.CanvasName)))));
            if (map.All(m => m.Meshes >= 0))
            {
                growth.Add(Check("GPU meshes outside the shared ones on " + map.Key, false, GrowthRule.ObjectCount, map.Select(m => (double)m.Meshes)));
            }
        }

        failures.AddRange(record.Leaks.Select(l => "a leak: " + l));
        failures.AddRange(growth.Where(g => g.Verdict.Grows).Select(g => "memory keeps growing across clears: " + g.Describe().TrimEnd('.')));
        if (!record.Scenes.ContainsKey("Sandbox"))
        {
            failures.Add("the player never reached the Sandbox");
        }

        if (loopStatus != 0)
        {
            failures.Add("the window's run ended with status " + loopStatus);
        }

        GrowthVerdict heap = growth[0].Verdict;
        string summary = record.Actions.Values.Sum() + " actions, " + record.Memory.Count + " memory samples, no exception, " +
            record.Errors.Count + " expected error line(s), heap trend " + SoakRun.Mb((long)heap.Trend) + " MB (bound " + SoakRun.Mb((long)heap.Bound) + " MB), worst frame " +
            (record.Worst.Count > 0 ? record.Worst[0].Ms.ToString("0", SoakRun.Inv) + " ms" : "under " + record.OutlierThresholdMs.ToString("0", SoakRun.Inv) + " ms");
        return new SoakVerdict(failures.Count == 0, failures, summary, growth);
    }

    private static string FirstLine(string text) => text.Split('\n')[0];
}
