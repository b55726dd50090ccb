using System.Globalization;
using System.Text;
using Engine.Core;
using Services;

namespace Game.Analytics;

/// <summary>
/// Turns the event names the game builds — many from category, item and map names — into names the analytics
/// service takes (ASCII letters, digits and <c>_</c>, a letter first, at most 40 characters), the same way for
/// every name: every character the service refuses (blanks, punctuation, letters outside ASCII) is removed; a
/// name that would not start with a letter gets "e_" in front; a name still longer than 40 keeps its first 31
/// characters, then "_" and eight hex digits of a hash of the whole cleaned name. Names that share a long
/// beginning, such as the catalogue's button names, stay apart that way, and the same name always gives the
/// same result.
/// </summary>
public static class AnalyticsEventName
{
    /// <summary>What is put in front of a name that does not start with a letter.</summary>
    public const string LetterPrefix = "e_";

    private const int HashDigits = 8;
    private const int KeptLength = AnalyticsService.MaxEventNameLength - HashDigits - 1;

    private static readonly RunLocal<HashSet<string>> ReportedLong = new(static () => new(StringComparer.Ordinal));

    /// <summary>The name the service is sent for <paramref name="built"/>; already valid names come back unchanged.</summary>
    public static string Make(string? built)
    {
        string name = built ?? string.Empty;
        if (AnalyticsService.IsValidEventName(name))
        {
            return name;
        }

        string cleaned = Clean(name);
        if (cleaned.Length <= AnalyticsService.MaxEventNameLength)
        {
            return cleaned;
        }

        string shortened = cleaned[..KeptLength] + "_" + Fnv1a(cleaned).ToString("x8", CultureInfo.InvariantCulture);
        if (ReportedLong.Value.Add(cleaned))
        {
            Log.Info("Analytics: the event name \"" + cleaned + "\" is longer than " + AnalyticsService.MaxEventNameLength + " characters and is sent as \"" + shortened + "\".");
        }

        return shortened;
    }

    /// <summary><paramref name="text"/> without any blank (spaces, tabs, line breaks).</summary>
    public static string RemoveBlanks(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var kept = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (!char.IsWhiteSpace(c))
            {
                kept.Append(c);
            }
        }

        return kept.Length == text.Length ? text : kept.ToString();
    }

    private static string Clean(string name)
    {
        var kept = new StringBuilder(name.Length + LetterPrefix.Length);
        foreach (char c in name)
        {
            if (char.IsAsciiLetterOrDigit(c) || c == '_')
            {
                kept.Append(c);
            }
        }

        if (kept.Length == 0 || !char.IsAsciiLetter(kept[0]))
        {
            kept.Insert(0, LetterPrefix);
        }

        return kept.ToString();
    }

    // 32-bit FNV-1a over the UTF-16 units: stable across runs and machines, unlike string hash codes.
    private static uint Fnv1a(string text)
    {
        uint hash = 2166136261;
        foreach (char c in text)
        {
            hash ^= c;
            hash *= 16777619;
        }

        return hash;
    }
}
