/*
 * Builds the closing summary of a soak from its record and verdict, either as markdown for reading
 * or as JSON for tools. Both methods only read what they are given and return a string; writing it
 * somewhere is the caller's work. Markdown goes section by section, shortening long texts and
 * lists, while Json passes the collected exceptions, errors and samples on in full. The small
 * helpers at the end keep numbers and free text fit for a markdown line or table cell. Since the
 * record is read live, the report describes the moment of the call.
 */
using System.Text;
using System.Text.Json;

namespace Soak;

/// <summary>The soak's summary as markdown (for docs/soak.md and people) or JSON (for tools).</summary>
public sealed class SoakReport(
    SoakOptions options,
    string commandLine,
    SoakRecord record,
    SoakVerdict verdict,
    string services,
    string loadBefore,
    string loadAfter,
    bool headless,
    string dataFolder)
{
    /// <summary>
    /// Kept in one static instance because the serializer caches its type metadata in the options
    /// object.
    /// </summary>
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public string Markdown()
    {
        var md = new StringBuilder();
        // Appends a bare line feed rather than the platform's line ending, so the markdown has the
        // same line breaks everywhere. Called without text it writes the blank line that markdown
        // needs around headings and tables.
        void Line(string text = "") => md.Append(text).Append('\n');
        Line("## Soak run: " + (verdict.Passed ? "passed" : "failed"));
        Line();
        Line("- Command: `" + commandLine + "`");
        // Uses the headless flag handed to the constructor, since the one in the options may be
        // null when no switch was given.
        Line("- Seed " + options.Seed + ", " + Secs(options.Seconds) + " of real time, pace " + options.Pace.ToString().ToLowerInvariant() + ", " + (headless ? "headless" : "windowed") + "; " + record.Frames + " frames.");
        Line("- Services: " + services + ".");
        Line("- Load average (1, 5, 15 min) at the start " + loadBefore + ", at the end " + loadAfter + " (" + Environment.ProcessorCount + " processors).");
        Line("- Time in each scene: " + string.Join(", ", record.Scenes.Select(s => s.Key + " " + Secs(s.Value))) + ".");
        Line("- The game's log: " + Path.Combine(dataFolder, "Player.log") + ".");
        foreach (string failure in verdict.Failures)
        {
            Line("- **Failure**: " + failure + ".");
        }

        Line();
        Line("### Actions");
        Line();
        Line("| action | times |");
        Line("|---|---:|");
        // The sort is stable and the dictionary is already in ordinal key order, so actions with
        // equal counts stay alphabetical.
        foreach ((string action, int times) in record.Actions.OrderByDescending(a => a.Value))
        {
            Line("| " + action + " | " + times + " |");
        }

        Line();
        Line("What the actions led to:");
        Line();
        Line("| outcome | times |");
        Line("|---|---:|");
        foreach ((string outcome, int times) in record.Outcomes.OrderByDescending(a => a.Value))
        {
            Line("| " + outcome + " | " + times + " |");
        }

        Line();
        Line("### Exceptions and error lines");
        Line();
        Line(record.Exceptions.Count == 0 ? "No exception." : record.Exceptions.Count + " exception(s):");
        // Only the first 20 are printed, in the order they were recorded, though the line above
        // gives the full count.
        foreach (string e in record.Exceptions.Take(20))
        {
            Line();
            Line("```");
            // An exception's text includes its stack trace and can be very long, so it is cut at
            // 3000 characters.
            Line(e.Length > 3000 ? e[..3000] + " ..." : e);
            Line("```");
        }

        Line();
        if (record.Errors.Count == 0)
        {
            Line("No error line.");
        }
        else
        {
            Line("| error line (first words) | times | expected because |");
            Line("|---|---:|---|");
            // Messages that share their shortened first line fall into one row, so errors that
            // differ only in later lines or beyond the 90th character are counted together.
            foreach (var g in record.Errors.GroupBy(e => Head(e.Message)).OrderByDescending(g => g.Count()))
            {
                // The reason is taken from the earliest error in the group and stands for the
                // whole row. A null reason marks an error that nothing accounted for.
                Line("| " + Cell(g.Key) + " | " + g.Count() + " | " + Cell(g.First().Expected ?? "**not expected**") + " |");
            }
        }

        Line();
        Line("### Memory after each clear");
        Line();
        // The delay and the number of collections are fixed text, not read from the run, so this
        // sentence must follow any change in how samples are taken.
        Line("Each sample is taken 1.5 s of real time after the clear, after two forced full, compacting collections.");
        Line();
        Line("| # | at | after | map | managed heap (MB) | working set (MB) | scene objects | bodies | GPU meshes | shared GPU meshes | routines | kept templates | tracked | survivors | what survived |");
        Line("|---:|---:|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|");
        foreach (MemorySample m in record.Memory)
        {
            // The values must stay in the order of the header's fifteen columns, because nothing
            // but position ties them together.
            Line("| " + m.Index + " | " + Secs(m.AtSeconds) + " | " + m.After + " | " + m.Map + " | " + SoakRun.Mb(m.ManagedBytes) + " | " + SoakRun.Mb(m.WorkingSetBytes) + " | " + m.SceneObjects +
                " | " + m.Bodies + " | " + m.Meshes + " | " + m.SharedMeshes + " | " + m.Routines + " | " + m.Kept + " | " + m.Tracked + " | " + m.Survivors + " | " + Cell(m.SurvivorKinds) + " |");
        }

        Line();
        foreach (GrowthCheck g in verdict.Growth)
        {
            Line("- " + g.Describe());
        }

        Line();
        Line(record.Leaks.Count == 0
            ? "Every earlier Sandbox visit's scene was collected by the next sample after it."
            : "Earlier Sandbox visits that outlived full collections:");
        foreach (string leak in record.Leaks)
        {
            Line("- " + Cell(leak));
        }

        Line();
        // Max throws on an empty sequence of numbers, so a run without samples skips this whole
        // block.
        if (record.Memory.Count > 0)
        {
            Line("The most survivors of a clear in one sample: " + record.Memory.Max(m => m.Survivors) + ".");
            Line();
            Line("Scene objects under each root (the roots whose count changed, per map, from its first sample to its last):");
            Line();
            // A map with a single sample has nothing to be compared with and is left out.
            foreach (IGrouping<string, MemorySample> map in record.Memory.GroupBy(m => m.Map).Where(g => g.Count() > 1))
            {
                MemorySample first = map.First();
                MemorySample last = map.Last();
                // The union covers roots present in only one of the two samples, with the missing
                // side counting as zero: a root with 12 objects at first and absent at the end
                // gives -12. Unchanged roots are dropped and the eight largest changes by size are
                // kept, whether up or down. Positive ones need an explicit plus, as negative ones
                // carry their own sign.
                string changes = string.Join(", ", first.ObjectsByRoot.Keys.Union(last.ObjectsByRoot.Keys)
                    .Select(k => (k, d: last.ObjectsByRoot.GetValueOrDefault(k) - first.ObjectsByRoot.GetValueOrDefault(k)))
                    .Where(p => p.d != 0).OrderByDescending(p => Math.Abs(p.d)).Take(8).Select(p => p.k + " " + (p.d > 0 ? "+" : string.Empty) + p.d));
                Line("- " + map.Key + " (samples " + first.Index + " to " + last.Index + "): " + (changes.Length == 0 ? "no change" : changes) + ".");
            }
        }

        Line();
        Line("### Frame times");
        Line();
        // All but the longest are normally middles of 0.1 ms bins: a 16.73 ms frame lands in bin
        // 167 and reads as 16.75 before rounding. Quantile 1 returns the exact longest frame. In a
        // short run the upper quantiles can reach it too: with 50 frames, 0.99 × 49 rounds to 49,
        // the last rank.
        Line("Median " + Ms(record.FrameQuantile(0.5)) + ", 95th percentile " + Ms(record.FrameQuantile(0.95)) + ", 99th " + Ms(record.FrameQuantile(0.99)) + ", longest " + Ms(record.FrameQuantile(1)) +
            "; " + record.OutlierCount + " frame(s) over " + Ms(record.OutlierThresholdMs) + " (the frame of each forced collection is left out).");
        // The record keeps at most 12 of the worst frames, so this table can be shorter than the
        // outlier count above.
        if (record.Worst.Count > 0)
        {
            Line();
            Line("| frame | at | scene | what the player was doing |");
            Line("|---:|---:|---|---|");
            foreach (FrameOutlier o in record.Worst)
            {
                Line("| " + Ms(o.Ms) + " | " + Secs(o.AtSeconds) + " | " + o.Scene + " | " + Cell(o.Action) + " |");
            }
        }

        if (record.Notes.Count > 0)
        {
            Line();
            Line("### Notes");
            Line();
            foreach (string note in record.Notes)
            {
                Line("- " + note);
            }
        }

        return md.ToString();
    }

    /// <summary>
    /// The anonymous type's member names become the JSON keys, so renaming one changes the format
    /// for its readers. Memory samples and worst frames are serialized as the records themselves,
    /// and their keys are therefore the capitalized property names.
    /// </summary>
    public string Json() => JsonSerializer.Serialize(
        new
        {
            passed = verdict.Passed,
            failures = verdict.Failures,
            command = commandLine,
            seed = options.Seed,
            seconds = options.Seconds,
            pace = options.Pace.ToString().ToLowerInvariant(),
            headless,
            services,
            loadBefore,
            loadAfter,
            frames = record.Frames,
            scenes = record.Scenes,
            actions = record.Actions,
            outcomes = record.Outcomes,
            exceptions = record.Exceptions,
            errors = record.Errors.Select(e => new { at = e.AtSeconds, message = e.Message, expected = e.Expected }),
            memory = record.Memory,
            growth = verdict.Growth.Select(g => new { what = g.What, grows = g.Verdict.Grows, judged = g.Verdict.Judged, trend = g.Verdict.Trend, rise = g.Verdict.Rise, bound = g.Verdict.Bound, median = g.Verdict.Median }),
            frameMs = new { median = record.FrameQuantile(0.5), p95 = record.FrameQuantile(0.95), p99 = record.FrameQuantile(0.99), max = record.FrameQuantile(1), outliers = record.OutlierCount, threshold = record.OutlierThresholdMs },
            worst = record.Worst,
            notes = record.Notes,
            leaks = record.Leaks,
        },
        Indented);

    private static string Head(string message)
    {
        // Split returns at least one element even for an empty message, so the first always
        // exists. A 200-character line comes out as 90 characters plus three dots.
        string first = message.Split('\n')[0];
        return first.Length > 90 ? first[..90] + "..." : first;
    }

    /// <summary>
    /// An unescaped pipe would start a new column and a line feed would end the row, so "a|b"
    /// becomes "a\|b" and line feeds become spaces.
    /// </summary>
    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);

    /// <summary>
    /// Rounds to whole seconds for display, so 119.6 reads "120 s"; Json gives the unrounded
    /// values.
    /// </summary>
    private static string Secs(double s) => s.ToString("0", SoakRun.Inv) + " s";

    private static string Ms(double ms) => ms.ToString("0.0", SoakRun.Inv) + " ms";

    private static string Signed(string number) => number.StartsWith('-') ? number : "+" + number;
}
