using System.Globalization;
using Engine.Core;
using Services;

namespace Game.Analytics;

/// <summary>
/// Reads remote configuration values into the game's fields. A value that does not read as asked leaves the
/// field as it was and says so in one warning naming the key, so that one bad server entry cannot switch off
/// what the fields' current values allow. Numbers are read with invariant rules, whatever the player's culture.
/// </summary>
public static class RemoteValues
{
    /// <summary>Reads <paramref name="key"/> as a 32-bit whole number into a float field; false (warned) when it is not one.</summary>
    public static bool ReadWhole(RemoteConfigService config, string key, ref float field)
    {
        ConfigValue value = config.GetValue(key);
        if (int.TryParse(value.StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed))
        {
            field = parsed;
            return true;
        }

        Refused(key, value, "a whole number", field.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    /// <summary>Reads <paramref name="key"/> as a flag; false (warned) when it is not one.</summary>
    public static bool ReadFlag(RemoteConfigService config, string key, ref bool field)
    {
        ConfigValue value = config.GetValue(key);
        try
        {
            field = value.BooleanValue;
            return true;
        }
        catch (FormatException)
        {
            Refused(key, value, "a flag", field ? "true" : "false");
            return false;
        }
    }

    /// <summary>
    /// Reads <paramref name="key"/> as a 64-bit whole number and hands it on clamped into 32 bits (not cut to its
    /// low bits, which would turn 2^32 into 0); null (warned) when it is not a whole number.
    /// </summary>
    public static int? ReadClamped(RemoteConfigService config, string key)
    {
        ConfigValue value = config.GetValue(key);
        try
        {
            return ClampToInt(value.LongValue);
        }
        catch (FormatException)
        {
            Refused(key, value, "a whole number", null);
            return null;
        }
    }

    /// <summary>A 64-bit number clamped into the 32-bit range.</summary>
    public static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    private static void Refused(string key, ConfigValue value, string expected, string? kept)
    {
        Log.Warning("Remote config: \"" + key + "\" holds \"" + value.StringValue + "\", which is not " + expected
            + (kept is null ? "; it is skipped." : "; the game keeps " + kept + "."));
    }
}
