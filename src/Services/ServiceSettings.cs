using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;
using Engine.Storage;

namespace Services;

/// <summary>
/// Everything the stand-ins of the outside services are told from outside the game: ids, keys and tokens,
/// the network switch, how each ad unit behaves, the callback threads, the remote values and the fetch outcome.
/// Kept as <c>services.json</c> in the user's data folder and written with safe local defaults on first run.
/// </summary>
public sealed class ServiceSettings
{
    /// <summary>The file's name inside the user's data folder.</summary>
    public const string FileName = "services.json";

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>Whether the internet counts as reachable.</summary>
    public bool InternetReachable { get; set; } = true;

    /// <summary>What the start-up dependency check of the analytics and configuration services reports.</summary>
    public DependencyStatus DependencyStatus { get; set; } = DependencyStatus.Available;

    /// <summary>
    /// Which mediation service shows the game's ads: "GOOGLE_ADMOB" or "MAX" (read without regard to case). The
    /// first one starts in every case, since it owns the native ads.
    /// </summary>
    public string AdNetwork { get; set; } = "GOOGLE_ADMOB";

    /// <summary>The first ad mediation service (native ads, consent, app-open ads).</summary>
    public AdMobSettings AdMob { get; set; } = new();

    /// <summary>The second ad mediation service (its callbacks come on worker threads).</summary>
    public MaxSettings Max { get; set; } = new();

    /// <summary>The analytics service.</summary>
    public AnalyticsSettings Analytics { get; set; } = new();

    /// <summary>The remote configuration service.</summary>
    public RemoteConfigSettings RemoteConfig { get; set; } = new();

    /// <summary>The attribution service.</summary>
    public AttributionSettings Attribution { get; set; } = new();

    /// <summary>The file in the current user's data folder.</summary>
    public static string FilePath => Path.Combine(DataPaths.UserData, FileName);

    /// <summary>
    /// Reads <paramref name="path"/> (the user's file by default). A missing file is written with the defaults.
    /// A file that cannot be read or parsed gives the defaults with one warning; the bad file is kept aside.
    /// </summary>
    public static ServiceSettings Load(string? path = null)
    {
        path ??= FilePath;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            var fresh = new ServiceSettings();
            fresh.Save(path);
            Log.Info("Services: wrote the local defaults to " + path + ".");
            return fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Services: " + path + " cannot be read (" + e.Message + "); the local defaults are used.");
            return new ServiceSettings();
        }

        try
        {
            ServiceSettings settings = JsonSerializer.Deserialize<ServiceSettings>(text, Json)
                ?? throw new JsonException("the file holds null");
            settings.Check();
            return settings;
        }
        catch (Exception e) when (e is JsonException or FormatException or NotSupportedException or ArgumentException)
        {
            string kept = SafeFile.SetAside(path);
            var defaults = new ServiceSettings();
            defaults.Save(path);
            Log.Warning("Services: " + path + " is corrupt (" + e.Message + "); the local defaults are used, and " + kept + ".");
            return defaults;
        }
    }

    /// <summary>Writes the settings to <paramref name="path"/> (the user's file by default); false when that failed (logged).</summary>
    public bool Save(string? path = null)
    {
        path ??= FilePath;
        try
        {
            SafeFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(this, Json));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Services: the settings could not be written to " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Every id, key and token the settings hold: what must never be logged or stored in the clear.</summary>
    public IEnumerable<string> Secrets() =>
        new[] { AdMob.AppId, Max.SdkKey, Max.UserId, Attribution.AppToken }.Where(s => !string.IsNullOrEmpty(s))
            .Concat(AdMob.Units.Concat(Max.Units).Select(u => u.Id));

    /// <summary>A deep copy (tests change one and keep the original).</summary>
    public ServiceSettings Clone() => JsonSerializer.Deserialize<ServiceSettings>(JsonSerializer.SerializeToUtf8Bytes(this, Json), Json)!;

    // Parses every script once, so a mistyped script is a corrupt file at start and not a surprise at the first ad.
    private void Check()
    {
        foreach (AdUnitSettings u in AdMob.Units.Concat(Max.Units))
        {
            _ = AdScript.Parse(u.Load ?? string.Empty, AdScript.LoadSteps);
            _ = AdScript.Parse(u.Show ?? string.Empty, AdScript.ShowSteps);
            if (string.IsNullOrEmpty(u.Id))
            {
                throw new FormatException("an ad unit has no id");
            }
        }

        AdMob.Consent ??= new ConsentSettings();
        AdNetwork ??= string.Empty;
        Max.UserId ??= string.Empty;
        RemoteConfig.Values ??= new Dictionary<string, string>(StringComparer.Ordinal);
        RemoteConfig.DebugPush ??= new Dictionary<string, string>(StringComparer.Ordinal);
    }
}

/// <summary>What the dependency check reports.</summary>
public enum DependencyStatus
{
    /// <summary>Everything the services need is there.</summary>
    Available,

    /// <summary>A needed component is disabled.</summary>
    UnavailableDisabled,

    /// <summary>A needed component is missing.</summary>
    UnavailableMissing,

    /// <summary>A needed component must be updated.</summary>
    UnavailableUpdaterequired,

    /// <summary>Something else went wrong.</summary>
    UnavailableOther,
}

/// <summary>On which thread a service delivers its callbacks.</summary>
public enum CallbackThread
{
    /// <summary>A thread-pool thread; the game must hand the work to the main thread itself.</summary>
    Worker,

    /// <summary>The game's main thread, at the start of the next frame.</summary>
    Main,
}

/// <summary>The ad formats the stand-ins serve.</summary>
public enum AdFormat
{
    /// <summary>A strip at the top of the window.</summary>
    Banner,

    /// <summary>A full-window ad with a close button.</summary>
    Interstitial,

    /// <summary>A full-window ad that grants a reward after a countdown.</summary>
    Rewarded,

    /// <summary>A full-window ad shown when the app opens or returns.</summary>
    AppOpen,

    /// <summary>Ad parts that the game lays out itself.</summary>
    Native,

    /// <summary>A native ad drawn by the service in its own template.</summary>
    NativeOverlay,
}

/// <summary>How one ad unit behaves.</summary>
public sealed class AdUnitSettings
{
    /// <summary>The unit id the game loads.</summary>
    public string Id { get; set; } = string.Empty;

    /// <summary>The unit's format.</summary>
    public AdFormat Format { get; set; }

    /// <summary>Milliseconds a load takes.</summary>
    public int LatencyMs { get; set; } = 600;

    /// <summary>The load outcomes in turn, e.g. "fail 3, fill"; the last step repeats.</summary>
    public string? Load { get; set; } = "fill";

    /// <summary>The show outcomes in turn, e.g. "fail, show"; the last step repeats.</summary>
    public string? Show { get; set; } = "show";

    /// <summary>Seconds before a rewarded ad grants (and before a full-window ad may be closed, when above 0).</summary>
    public float CountdownSeconds { get; set; }

    /// <summary>What one impression earns, in micros of <see cref="Currency"/>.</summary>
    public long RevenueMicros { get; set; } = 12_000;

    /// <summary>The revenue's currency code.</summary>
    public string Currency { get; set; } = "USD";

    /// <summary>The ad network name reported with the impression.</summary>
    public string Network { get; set; } = "Local stand-in";

    /// <summary>The placement reported with the impression, if any.</summary>
    public string? Placement { get; set; }

    /// <summary>Whether the native ads of this unit carry an icon (an advertiser may send only pictures).</summary>
    public bool NativeIcon { get; set; } = true;
}

/// <summary>
/// The first mediation service. The defaults are the service's published test ids, which serve only test ads;
/// a release build puts its own app id and unit ids here.
/// </summary>
public sealed class AdMobSettings
{
    /// <summary>The app id (the service's test app by default).</summary>
    public string AppId { get; set; } = "ca-app-pub-3940256099942544~3347511713";

    /// <summary>Where callbacks go until the game asks for the main thread.</summary>
    public CallbackThread Delivery { get; set; } = CallbackThread.Worker;

    /// <summary>Milliseconds the SDK start takes.</summary>
    public int StartLatencyMs { get; set; } = 300;

    /// <summary>The consent step.</summary>
    public ConsentSettings Consent { get; set; } = new();

    /// <summary>The ad units; the game loads the first unit of each format.</summary>
    public List<AdUnitSettings> Units { get; set; } =
    [
        new() { Id = "ca-app-pub-3940256099942544/9214589741", Format = AdFormat.Banner, RevenueMicros = 800 },
        new() { Id = "ca-app-pub-3940256099942544/1033173712", Format = AdFormat.Interstitial, RevenueMicros = 9_500 },
        new() { Id = "ca-app-pub-3940256099942544/5224354917", Format = AdFormat.Rewarded, CountdownSeconds = 5f, RevenueMicros = 21_000 },
        new() { Id = "ca-app-pub-3940256099942544/9257395921", Format = AdFormat.AppOpen, RevenueMicros = 6_000 },
        new() { Id = "ca-app-pub-3940256099942544/2247696110", Format = AdFormat.Native, RevenueMicros = 1_234_567, Currency = "EUR" },
        new() { Id = "ca-app-pub-3940256099942544/1044960115", Format = AdFormat.NativeOverlay, RevenueMicros = 3_000 },
    ];

    /// <summary>The id of the first unit of <paramref name="format"/>, or null.</summary>
    public string? UnitId(AdFormat format) => Units.FirstOrDefault(u => u.Format == format)?.Id;
}

/// <summary>The consent step of the first mediation service.</summary>
public sealed class ConsentSettings
{
    /// <summary>Whether the user must be asked (the form shows once per run until answered).</summary>
    public bool Required { get; set; } = true;

    /// <summary>When set, updating the consent information fails with this message.</summary>
    public string? UpdateError { get; set; }

    /// <summary>When set, loading the form fails with this message.</summary>
    public string? FormError { get; set; }
}

/// <summary>The second mediation service.</summary>
public sealed class MaxSettings
{
    /// <summary>The SDK key.</summary>
    public string SdkKey { get; set; } = "local-max-sdk-key-00000000000000000000000000000000";

    /// <summary>The user id the game gives the SDK (its server-side reward checks use it); empty gives none.</summary>
    public string UserId { get; set; } = string.Empty;

    /// <summary>Where callbacks go.</summary>
    public CallbackThread Delivery { get; set; } = CallbackThread.Worker;

    /// <summary>Milliseconds the SDK start takes.</summary>
    public int StartLatencyMs { get; set; } = 300;

    /// <summary>The ad units.</summary>
    public List<AdUnitSettings> Units { get; set; } =
    [
        new() { Id = "local-max-banner-ba02", Format = AdFormat.Banner, RevenueMicros = 700 },
        new() { Id = "local-max-inter-in02", Format = AdFormat.Interstitial, RevenueMicros = 2_100 },
        new() { Id = "local-max-reward-rw02", Format = AdFormat.Rewarded, CountdownSeconds = 5f, RevenueMicros = 8_000 },
        new() { Id = "local-max-appopen-ao02", Format = AdFormat.AppOpen, RevenueMicros = 1_500 },
    ];

    /// <summary>The id of the first unit of <paramref name="format"/>, or null.</summary>
    public string? UnitId(AdFormat format) => Units.FirstOrDefault(u => u.Format == format)?.Id;
}

/// <summary>The analytics service.</summary>
public sealed class AnalyticsSettings
{
    /// <summary>Whether events are collected before the game says otherwise.</summary>
    public bool CollectionEnabled { get; set; } = true;

    /// <summary>The JSON-lines file in the user's data folder.</summary>
    public string File { get; set; } = "analytics.jsonl";
}

/// <summary>The remote configuration service.</summary>
public sealed class RemoteConfigSettings
{
    /// <summary>What a fetch that reaches the server ends with.</summary>
    public FetchOutcome FetchOutcome { get; set; } = FetchOutcome.Success;

    /// <summary>Milliseconds a fetch takes.</summary>
    public int FetchLatencyMs { get; set; } = 400;

    /// <summary>Seconds a throttled fetch is refused for.</summary>
    public int ThrottleSeconds { get; set; } = 3600;

    /// <summary>The values the server holds, as texts.</summary>
    public Dictionary<string, string> Values { get; set; } = new(StringComparer.Ordinal)
    {
        ["in_game_ads_enabled"] = "true",
        ["show_interstitial_ads_interval"] = "60",
        ["secondary_interstitial_duration"] = "45",
        ["m_firstInterstitialOffset"] = "15",
        ["show_default_native"] = "true",
        ["use_native_full"] = "true",
        ["use_native_inter"] = "true",
        ["use_native_notice"] = "false",
        ["use_native_menu"] = "false",
        ["use_native_AOA"] = "false",
        ["time_loading"] = "12",
        ["tutorialConfig"] = "0",
        ["InterAdsShowFirstTime"] = "0",
        ["delayAfterRewardAds"] = "0",
    };

    /// <summary>The file in the user's data folder that is watched: values written there reach the server at once, with an update notice.</summary>
    public string PushFile { get; set; } = "remote_config_push.json";

    /// <summary>What the debug overlay pushes.</summary>
    public Dictionary<string, string> DebugPush { get; set; } = new(StringComparer.Ordinal) { ["tutorialConfig"] = "1" };
}

/// <summary>What a fetch that reaches the server ends with.</summary>
public enum FetchOutcome
{
    /// <summary>The values arrive.</summary>
    Success,

    /// <summary>The server answers with an error.</summary>
    Error,

    /// <summary>The server refuses for <see cref="RemoteConfigSettings.ThrottleSeconds"/>.</summary>
    Throttled,

    /// <summary>The fetch never ends.</summary>
    Pending,
}

/// <summary>The attribution service.</summary>
public sealed class AttributionSettings
{
    /// <summary>The app token (never logged or stored in full).</summary>
    public string AppToken { get; set; } = "k3v8wq1zt7pb";

    /// <summary>The tokens of the game's named attribution events, by the game's name for each (never logged in full).</summary>
    public Dictionary<string, string> EventTokens { get; set; } = new(StringComparer.Ordinal)
    {
        ["adRevenue"] = "x4hd2n",
        ["playTime5Min"] = "b7tq0e",
        ["playTime10Min"] = "r2wk5j",
        ["playTime15Min"] = "t1ym6f",
    };

    /// <summary>
    /// The back end reported to: "sandbox" unless "production" is set, so that local and test runs never count
    /// as real installs.
    /// </summary>
    public string Environment { get; set; } = "sandbox";

    /// <summary>The JSON-lines file in the user's data folder.</summary>
    public string File { get; set; } = "attribution.jsonl";

    /// <summary>
    /// The back end <see cref="Environment"/> names (case ignored). Anything but "production" or "sandbox" is a
    /// mistyped setting: it reports to the sandbox, with a warning, rather than count test installs as real ones.
    /// </summary>
    public AttributionEnvironment ResolveEnvironment()
    {
        string text = (Environment ?? string.Empty).Trim();
        if (text.Equals("production", StringComparison.OrdinalIgnoreCase))
        {
            return AttributionEnvironment.Production;
        }

        if (!text.Equals("sandbox", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning("Attribution: services.json names the environment \"" + text + "\" (attribution.environment); \"sandbox\" or \"production\" is expected, so the sandbox is used.");
        }

        return AttributionEnvironment.Sandbox;
    }
}
