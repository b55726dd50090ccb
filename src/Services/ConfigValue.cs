using System.Globalization;

namespace Services;

/// <summary>Where a configuration value came from.</summary>
public enum ValueSource
{
    /// <summary>Neither the server nor the defaults hold the key: the empty text.</summary>
    Static,

    /// <summary>The in-app defaults.</summary>
    Default,

    /// <summary>The activated server values.</summary>
    Remote,
}

/// <summary>
/// One configuration value, held as text and read as the type the caller asks for with the service's rules.
/// A reading that does not fit throws <see cref="FormatException"/>.
/// </summary>
public readonly struct ConfigValue
{
    private static readonly string[] TrueTexts = ["1", "true", "t", "yes", "y", "on"];
    private static readonly string[] FalseTexts = ["0", "false", "f", "no", "n", "off", string.Empty];

    /// <summary>A value with its text and source.</summary>
    public ConfigValue(string text, ValueSource source)
    {
        StringValue = text ?? string.Empty;
        Source = source;
    }

    /// <summary>The text as stored.</summary>
    public string StringValue { get; }

    /// <summary>Where the value came from.</summary>
    public ValueSource Source { get; }

    /// <summary>
    /// The text as a flag, case-insensitive: "1", "true", "t", "yes", "y", "on" are true; "0", "false", "f",
    /// "no", "n", "off" and the empty text are false; anything else throws.
    /// </summary>
    public bool BooleanValue
    {
        get
        {
            string t = StringValue;
            if (TrueTexts.Any(x => string.Equals(x, t, StringComparison.OrdinalIgnoreCase)))
            {
                return true;
            }

            if (FalseTexts.Any(x => string.Equals(x, t, StringComparison.OrdinalIgnoreCase)))
            {
                return false;
            }

            throw new FormatException("the configuration text \"" + t + "\" is not a flag");
        }
    }

    /// <summary>The text as a 64-bit whole number (invariant rules, blanks around it allowed); anything else, the empty text included, throws.</summary>
    public long LongValue => long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v)
        ? v
        : throw new FormatException("the configuration text \"" + StringValue + "\" is not a whole number");

    /// <summary>The text as a double (invariant rules); anything else throws.</summary>
    public double DoubleValue => double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out double v)
        ? v
        : throw new FormatException("the configuration text \"" + StringValue + "\" is not a number");

    /// <inheritdoc/>
    public override string ToString() => StringValue;
}
