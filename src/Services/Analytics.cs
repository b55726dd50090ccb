using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Storage;

namespace Services;

/// <summary>One named value of an analytics event: a text, a whole number or a floating-point number.</summary>
public readonly struct AnalyticsParameter
{
    /// <summary>A text parameter.</summary>
    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Value = value ?? string.Empty;
    }

    /// <summary>A whole-number parameter.</summary>
    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        Value = value;
    }

    /// <summary>A floating-point parameter.</summary>
    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Value = value;
    }

    /// <summary>The parameter's name.</summary>
    public string Name { get; }

    /// <summary>The value: a <see cref="string"/>, a <see cref="long"/> or a <see cref="double"/>.</summary>
    public object Value { get; }
}

/// <summary>
/// The analytics stand-in: events with parameters and user properties are appended as JSON lines to a file in
/// the user's data folder, as the service would queue them. The service's rule on event names is enforced:
/// letters, digits and underscores, a letter first, at most 40 characters; a rejected name is logged once.
/// Calls are fire-and-forget and safe from any thread.
/// </summary>
public sealed class AnalyticsService
{
    /// <summary>The longest event name the service takes.</summary>
    public const int MaxEventNameLength = 40;

    private readonly object gate = new();
    private readonly HashSet<string> rejected = new(StringComparer.Ordinal);
    private readonly IServiceClock clock;
    private readonly string path;
    private bool collectionEnabled;

    private readonly HashSet<string> secrets;

    /// <summary>
    /// Writes to <paramref name="settings"/>' file in the user's data folder. A parameter or property value equal
    /// to one of <paramref name="secrets"/> (the configured ids, keys and tokens) is written masked.
    /// </summary>
    public AnalyticsService(AnalyticsSettings settings, IServiceClock clock, IEnumerable<string>? secrets = null)
    {
        this.clock = clock;
        this.secrets = new HashSet<string>((secrets ?? []).Where(s => !string.IsNullOrEmpty(s)), StringComparer.Ordinal);
        collectionEnabled = settings.CollectionEnabled;
        path = Path.Combine(DataPaths.UserData, Path.GetFileName(settings.File));
    }

    /// <summary>The JSON-lines file.</summary>
    public string FilePath => path;

    /// <summary>Whether events are collected.</summary>
    public bool CollectionEnabled
    {
        get
        {
            lock (gate)
            {
                return collectionEnabled;
            }
        }
    }

    /// <summary>The inactivity after which the service counts a new visit.</summary>
    public TimeSpan SessionTimeout { get; private set; } = TimeSpan.FromMinutes(30);

    /// <summary>Events written so far in this run (the debug overlay shows it).</summary>
    public int EventCount { get; private set; }

    /// <summary>Whether the service takes <paramref name="name"/> as an event name.</summary>
    public static bool IsValidEventName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxEventNameLength || !char.IsAsciiLetter(name[0]))
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Switches collection on or off; while off, events and properties are dropped.</summary>
    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (gate)
        {
            if (collectionEnabled != enabled)
            {
                Log.Info("Analytics: collection " + (enabled ? "on" : "off") + ".");
            }

            collectionEnabled = enabled;
        }
    }

    /// <summary>Sets the inactivity after which a new visit is counted.</summary>
    public void SetSessionTimeoutDuration(TimeSpan timeout) => SessionTimeout = timeout;

    /// <summary>Records an event with its parameters.</summary>
    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (!IsValidEventName(name))
        {
            bool first;
            lock (gate)
            {
                first = rejected.Add(name ?? string.Empty);
            }

            if (first)
            {
                Log.Warning("Analytics: the event name \"" + name + "\" is not taken (letters, digits and _, a letter first, at most 40 characters); such events are dropped.");
            }

            return;
        }

        Append(w =>
        {
            w.WriteString("kind", "event");
            w.WriteString("name", name);
            w.WriteStartObject("params");
            foreach (AnalyticsParameter p in parameters ?? [])
            {
                switch (p.Value)
                {
                    case long l:
                        w.WriteNumber(p.Name, l);
                        break;
                    case double d when double.IsFinite(d):
                        w.WriteNumber(p.Name, d);
                        break;
                    case double d:
                        w.WriteString(p.Name, d.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString(p.Name, Clear((string)p.Value));
                        break;
                }
            }

            w.WriteEndObject();
        });
    }

    /// <summary>Records a user property.</summary>
    public void SetUserProperty(string name, string value) => Append(w =>
    {
        w.WriteString("kind", "user_property");
        w.WriteString("name", name);
        w.WriteString("value", Clear(value));
    });

    // Ids and tokens the game passes as values (an ad unit's id, say) are not stored in the clear.
    private string Clear(string value) => secrets.Contains(value) ? Secret.Mask(value) : value;

    private void Append(Action<Utf8JsonWriter> body)
    {
        lock (gate)
        {
            if (!collectionEnabled)
            {
                return;
            }

            JsonLines.Append(path, JsonLines.Line(body, clock), "Analytics");
            EventCount++;
        }
    }
}

/// <summary>Appends one JSON line to a services file; a failed write gives one warning per file and the game goes on.</summary>
internal static class JsonLines
{
    private static readonly HashSet<string> Failed = new(StringComparer.Ordinal);

    public static void Append(string path, byte[] line, string service)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            stream.Write(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (Failed)
            {
                if (!Failed.Add(path))
                {
                    return;
                }
            }

            Log.Warning(service + ": " + path + " cannot be written (" + e.Message + "); its records are lost until it can.");
        }
    }

    /// <summary>One line from a writer body.</summary>
    public static byte[] Line(Action<Utf8JsonWriter> body, IServiceClock clock)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = ServiceSettings.Json.Encoder }))
        {
            w.WriteStartObject();
            w.WriteString("time", clock.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            body(w);
            w.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
