using Engine.Core;
using Engine.Storage;

namespace Services;

/// <summary>Which back end of the attribution service the app reports to.</summary>
public enum AttributionEnvironment
{
    /// <summary>The test back end.</summary>
    Sandbox,

    /// <summary>The live back end.</summary>
    Production,
}

/// <summary>How much the attribution SDK logs.</summary>
public enum AttributionLogLevel
{
    /// <summary>Everything.</summary>
    Verbose,

    /// <summary>Debugging detail.</summary>
    Debug,

    /// <summary>Normal information.</summary>
    Info,

    /// <summary>Warnings and errors.</summary>
    Warn,

    /// <summary>Errors only.</summary>
    Error,

    /// <summary>Nothing.</summary>
    Suppress,
}

/// <summary>The configuration the attribution service is started with.</summary>
public sealed class AttributionConfig
{
    /// <summary>A configuration for an app token and environment.</summary>
    public AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel = false)
    {
        AppToken = appToken ?? string.Empty;
        Environment = environment;
        AllowSuppressLogLevel = allowSuppressLogLevel;
    }

    /// <summary>The app token (recorded masked).</summary>
    public string AppToken { get; }

    /// <summary>The back end.</summary>
    public AttributionEnvironment Environment { get; }

    /// <summary>Whether the log level may be set to suppress.</summary>
    public bool AllowSuppressLogLevel { get; }

    /// <summary>The SDK's log level.</summary>
    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;

    /// <summary>Whether records are sent while the app is in the background.</summary>
    public bool SendInBackground { get; set; }

    /// <summary>Whether events are buffered and sent in batches.</summary>
    public bool EventBuffering { get; set; }

    /// <summary>Whether deferred deep links are opened.</summary>
    public bool LaunchDeferredDeeplink { get; set; } = true;

    /// <summary>The default tracker.</summary>
    public string DefaultTracker { get; set; } = string.Empty;

    /// <summary>The URL strategy's name (empty: the default).</summary>
    public string UrlStrategy { get; set; } = string.Empty;

    /// <summary>The app secret's id (0: none); its parts are never recorded.</summary>
    public long AppSecretId { get; set; }

    /// <summary>Seconds the start is delayed.</summary>
    public double DelayStart { get; set; }

    /// <summary>Whether cost data is asked for.</summary>
    public bool NeedsCost { get; set; }

    /// <summary>Whether preinstalls are tracked.</summary>
    public bool PreinstallTracking { get; set; }

    /// <summary>The preinstall file path.</summary>
    public string PreinstallFilePath { get; set; } = string.Empty;

    /// <summary>Whether ad-services attribution information is read.</summary>
    public bool AdServicesInfoReading { get; set; } = true;

    /// <summary>Whether the advertising identifier is read.</summary>
    public bool AdvertisingIdReading { get; set; } = true;

    /// <summary>Whether the app is COPPA compliant.</summary>
    public bool CoppaCompliant { get; set; }

    /// <summary>Whether the app is a kids app in the store.</summary>
    public bool PlayStoreKidsApp { get; set; }

    /// <summary>Whether LinkMe is on.</summary>
    public bool LinkMe { get; set; }
}

/// <summary>One paid ad impression for the attribution service.</summary>
public sealed class AttributionAdRevenue
{
    /// <summary>A record from <paramref name="source"/> (e.g. the mediation SDK's name).</summary>
    public AttributionAdRevenue(string source) => Source = source ?? string.Empty;

    /// <summary>Where the revenue came from.</summary>
    public string Source { get; }

    /// <summary>The revenue.</summary>
    public double? Revenue { get; private set; }

    /// <summary>The revenue's currency code.</summary>
    public string? Currency { get; private set; }

    /// <summary>The ad network, if known.</summary>
    public string? AdRevenueNetwork { get; set; }

    /// <summary>The ad unit, if known (recorded masked).</summary>
    public string? AdRevenueUnit { get; set; }

    /// <summary>The placement, if known.</summary>
    public string? AdRevenuePlacement { get; set; }

    /// <summary>Sets the amount and its currency.</summary>
    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}

/// <summary>A named attribution event.</summary>
public sealed class AttributionEvent
{
    private readonly List<KeyValuePair<string, string>> callbackParameters = [];

    /// <summary>An event with its token (recorded masked).</summary>
    public AttributionEvent(string eventToken) => EventToken = eventToken ?? string.Empty;

    /// <summary>The event's token.</summary>
    public string EventToken { get; }

    /// <summary>The callback parameters in the order added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> CallbackParameters => callbackParameters;

    /// <summary>The revenue, if any.</summary>
    public double? Revenue { get; private set; }

    /// <summary>The revenue's currency code.</summary>
    public string? Currency { get; private set; }

    /// <summary>Adds a callback parameter.</summary>
    public void AddCallbackParameter(string key, string value) => callbackParameters.Add(new(key, value ?? string.Empty));

    /// <summary>Sets the revenue and its currency.</summary>
    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}

/// <summary>
/// The attribution stand-in: the start configuration is recorded once, then ad-revenue records and events are
/// appended as JSON lines to a file in the user's data folder. Tokens and unit ids appear masked, in the file
/// and in the log. Anything tracked before the start is dropped with an error line.
/// </summary>
public sealed class AttributionService
{
    private readonly object gate = new();
    private readonly IServiceClock clock;
    private readonly string path;
    private AttributionConfig? config;

    /// <summary>A service writing to <paramref name="settings"/>' file in the user's data folder.</summary>
    public AttributionService(AttributionSettings settings, IServiceClock clock)
    {
        this.clock = clock;
        path = Path.Combine(DataPaths.UserData, Path.GetFileName(settings.File));
    }

    /// <summary>The JSON-lines file.</summary>
    public string FilePath => path;

    /// <summary>Whether the service was started.</summary>
    public bool IsStarted
    {
        get
        {
            lock (gate)
            {
                return config is not null;
            }
        }
    }

    /// <summary>Records tracked in this run.</summary>
    public int RecordCount { get; private set; }

    /// <summary>Starts the service once; a second start is refused with a warning.</summary>
    public void Start(AttributionConfig configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        lock (gate)
        {
            if (config is not null)
            {
                Log.Warning("Attribution: the service was started already; the second start is ignored.");
                return;
            }

            config = configuration;
            Write(w =>
            {
                w.WriteString("kind", "start");
                w.WriteString("appToken", Secret.Mask(configuration.AppToken));
                w.WriteString("environment", configuration.Environment.ToString().ToLowerInvariant());
                w.WriteBoolean("allowSuppressLogLevel", configuration.AllowSuppressLogLevel);
                w.WriteString("logLevel", configuration.LogLevel.ToString().ToLowerInvariant());
                w.WriteBoolean("sendInBackground", configuration.SendInBackground);
                w.WriteBoolean("eventBuffering", configuration.EventBuffering);
                w.WriteBoolean("launchDeferredDeeplink", configuration.LaunchDeferredDeeplink);
                w.WriteString("defaultTracker", configuration.DefaultTracker);
                w.WriteString("urlStrategy", configuration.UrlStrategy);
                w.WriteBoolean("appSecret", configuration.AppSecretId != 0);
                w.WriteNumber("delayStart", configuration.DelayStart);
                w.WriteBoolean("needsCost", configuration.NeedsCost);
                w.WriteBoolean("preinstallTracking", configuration.PreinstallTracking);
                w.WriteString("preinstallFilePath", configuration.PreinstallFilePath);
                w.WriteBoolean("adServicesInfoReading", configuration.AdServicesInfoReading);
                w.WriteBoolean("advertisingIdReading", configuration.AdvertisingIdReading);
                w.WriteBoolean("coppaCompliant", configuration.CoppaCompliant);
                w.WriteBoolean("playStoreKidsApp", configuration.PlayStoreKidsApp);
                w.WriteBoolean("linkMe", configuration.LinkMe);
            });
            Log.Info("Attribution: started in " + configuration.Environment.ToString().ToLowerInvariant() + " with the app token " + Secret.Mask(configuration.AppToken) + ".");
        }
    }

    /// <summary>Tracks one paid impression.</summary>
    public void TrackAdRevenue(AttributionAdRevenue revenue)
    {
        ArgumentNullException.ThrowIfNull(revenue);
        if (!Started("ad revenue from " + revenue.Source))
        {
            return;
        }

        Write(w =>
        {
            w.WriteString("kind", "ad_revenue");
            w.WriteString("source", revenue.Source);
            if (revenue.Revenue is double r)
            {
                w.WriteNumber("revenue", r);
            }

            OptionalString(w, "currency", revenue.Currency);
            OptionalString(w, "network", revenue.AdRevenueNetwork);
            OptionalString(w, "unit", revenue.AdRevenueUnit is null ? null : Secret.Mask(revenue.AdRevenueUnit));
            OptionalString(w, "placement", revenue.AdRevenuePlacement);
        });
    }

    /// <summary>Tracks a named event.</summary>
    public void TrackEvent(AttributionEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!Started("the event " + Secret.Mask(e.EventToken)))
        {
            return;
        }

        Write(w =>
        {
            w.WriteString("kind", "event");
            w.WriteString("token", Secret.Mask(e.EventToken));
            w.WriteStartObject("callbackParameters");
            foreach ((string key, string value) in e.CallbackParameters)
            {
                // The event's own token, sent back as a parameter, is kept as masked as the token itself.
                w.WriteString(key, value == e.EventToken ? Secret.Mask(value) : value);
            }

            w.WriteEndObject();
            if (e.Revenue is double r)
            {
                w.WriteNumber("revenue", r);
            }

            OptionalString(w, "currency", e.Currency);
        });
    }

    private static void OptionalString(System.Text.Json.Utf8JsonWriter w, string name, string? value)
    {
        if (value is not null)
        {
            w.WriteString(name, value);
        }
    }

    private bool Started(string what)
    {
        lock (gate)
        {
            if (config is not null)
            {
                return true;
            }
        }

        Log.Error("Attribution: " + what + " was tracked before the service was started; it is dropped.");
        return false;
    }

    private void Write(Action<System.Text.Json.Utf8JsonWriter> body)
    {
        lock (gate)
        {
            JsonLines.Append(path, JsonLines.Line(body, clock), "Attribution");
            RecordCount++;
        }
    }
}
