using System.Globalization;

namespace Services;

/// <summary>
/// A scripted run of outcomes for one ad unit, written as words with counts: "fail 3, fill" fails three
/// loads and then fills every one after. The last step repeats for ever; an empty script is the first word.
/// </summary>
public sealed class AdScript
{
    /// <summary>The words a load script may use.</summary>
    public static readonly string[] LoadSteps = ["fill", "fail"];

    /// <summary>The words a show script may use.</summary>
    public static readonly string[] ShowSteps = ["show", "fail"];

    private readonly List<string> steps;
    private int next;

    private AdScript(List<string> steps) => this.steps = steps;

    /// <summary>Reads a script; throws <see cref="FormatException"/> naming the bad step.</summary>
    public static AdScript Parse(string text, string[] words)
    {
        var steps = new List<string>();
        foreach (string raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string word = parts[0].ToLowerInvariant();
            if (!words.Contains(word))
            {
                throw new FormatException("the ad script step '" + raw + "' is not one of " + string.Join(", ", words));
            }

            int count = 1;
            if (parts.Length > 2 || (parts.Length == 2 && !TryCount(parts[1], out count)))
            {
                throw new FormatException("the ad script step '" + raw + "' needs a count of 1 to 1000 after the word");
            }

            steps.AddRange(Enumerable.Repeat(word, count));
        }

        if (steps.Count == 0)
        {
            steps.Add(words[0]);
        }

        return new AdScript(steps);
    }

    /// <summary>The next outcome: one of the script's words.</summary>
    public string Next()
    {
        lock (steps)
        {
            string step = steps[Math.Min(next, steps.Count - 1)];
            next++;
            return step;
        }
    }

    private static bool TryCount(string text, out int count)
    {
        string digits = text.EndsWith('x') ? text[..^1] : text;
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count is >= 1 and <= 1000;
    }
}
