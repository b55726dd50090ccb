/*
 * Turns the command line into one immutable set of options for the soak. Parse starts from a
 * record holding the defaults and walks the arguments once from left to right, replacing the
 * record with a changed copy for each option it accepts. A later option therefore overrides an
 * earlier one of the same kind. The first mistake ends the walk with null options and an error
 * text, so exactly one half of the returned pair is set.
 */
using System.Globalization;

namespace Soak;

/// <summary>How fast the random player acts.</summary>
public enum Pace
{
    /// <summary>A person's pace: one action every half second to two seconds of real time.</summary>
    Player,

    /// <summary>Many actions a second, with the shortest waits the game's own rules allow.</summary>
    Fast,

    /// <summary>Spells of each, changing every half minute or so.</summary>
    Mixed,
}

/// <summary>The soak's command line.</summary>
public sealed record SoakOptions
{
    /// <summary>
    /// The defaults quoted here are plain text, so a changed initial value below has to be changed
    /// here too.
    /// </summary>
    public const string Usage = """
        Soak: plays the game from its Loading scene as a random player, with the service stand-ins failing at random.
          --seconds N | --minutes N   how long to play, in real time (default 120 s)
          --seed N                    the seed of the player's choices and the services' failures (default 1)
          --headless | --windowed     without a window, or in one (default: windowed when there is a display)
          --pace player|fast|mixed    a person's pace, many actions a second, or spells of both (default player)
          --report FILE               writes the summary there (.json for JSON, else markdown)
          --outlier-ms N              frames longer than this count as outliers (default 50)
        Exits with 0 when nothing went wrong, 1 on an exception, an unexpected error line or growing memory, 2 on a
        bad option.
        """;

    public double Seconds { get; init; } = 120;

    public int Seed { get; init; } = 1;

    /// <summary>
    /// Null means that neither switch was given, which leaves the choice to whoever reads the
    /// options.
    /// </summary>
    public bool? Headless { get; init; }

    public Pace Pace { get; init; } = Pace.Player;

    public string? Report { get; init; }

    public double OutlierMs { get; init; } = 50;

    public bool Help { get; init; }

    /// <summary>Reads the arguments; on a mistake the options are null and the error says what was wrong.</summary>
    public static (SoakOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new SoakOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index on, so a value is consumed with its option and not read
            // as an option next. At the end of the list it gives null, which the checks below
            // reject like any malformed value.
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--help" or "-h":
                    // Parsing goes on after this, so a mistake later in the line still gives an
                    // error.
                    o = o with { Help = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--windowed":
                    o = o with { Headless = false };
                    break;
                case "--seconds" or "--minutes":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double n) || n <= 0 || n > 24 * 3600)
                    {
                        return (null, a + " needs a positive number.");
                    }

                    // Always stored in seconds: "--minutes 5" becomes 300.
                    o = o with { Seconds = a == "--minutes" ? n * 60 : n };
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                    {
                        return (null, "--seed needs a whole number.");
                    }

                    o = o with { Seed = seed };
                    break;
                case "--pace":
                    string? pace = Next();
                    // TryParse also accepts numbers, even ones without a member: "7" parses, and
                    // only IsDefined turns it down, while "1" passes as Fast.
                    if (!Enum.TryParse(pace, ignoreCase: true, out Pace p) || !Enum.IsDefined(p))
                    {
                        return (null, "--pace is player, fast or mixed, not '" + pace + "'.");
                    }

                    o = o with { Pace = p };
                    break;
                case "--report":
                    string? file = Next();
                    if (string.IsNullOrWhiteSpace(file))
                    {
                        return (null, "--report needs a file name.");
                    }

                    o = o with { Report = file };
                    break;
                case "--outlier-ms":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) || ms <= 0)
                    {
                        return (null, "--outlier-ms needs a positive number.");
                    }

                    o = o with { OutlierMs = ms };
                    break;
                default:
                    return (null, "Unknown option '" + a + "'. " + Usage);
            }
        }

        return (o, null);
    }
}
