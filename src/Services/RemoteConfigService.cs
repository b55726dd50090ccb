using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Storage;

namespace Services;

/// <summary>How the last fetch ended.</summary>
public enum LastFetchStatus
{
    /// <summary>No fetch was asked for yet.</summary>
    NoFetchYet,

    /// <summary>The values arrived.</summary>
    Success,

    /// <summary>The fetch failed; <see cref="ConfigInfo.LastFetchFailureReason"/> says why.</summary>
    Failure,

    /// <summary>A fetch is under way.</summary>
    Pending,
}

/// <summary>Why the last fetch failed.</summary>
public enum FetchFailureReason
{
    /// <summary>It did not fail, or the reason is not known.</summary>
    Unknown,

    /// <summary>The server refused for a while; see <see cref="ConfigInfo.ThrottledEndTime"/>.</summary>
    Throttled,

    /// <summary>The network or the server failed.</summary>
    Error,
}

/// <summary>What went wrong with a real-time update notice.</summary>
public enum ConfigUpdateError
{
    /// <summary>Nothing: the notice carries new values.</summary>
    None,

    /// <summary>The new values could not be fetched (no network).</summary>
    NotFetched,

    /// <summary>The update stream broke (the pushed file could not be read).</summary>
    StreamError,
}

/// <summary>The state of the last fetch.</summary>
/// <param name="LastFetchStatus">How it ended.</param>
/// <param name="LastFetchFailureReason">Why it failed.</param>
/// <param name="ThrottledEndTime">Until when fetches are refused (UTC), after a throttled fetch.</param>
/// <param name="FetchTime">When values last arrived (UTC; <see cref="DateTime.MinValue"/> before).</param>
public readonly record struct ConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime ThrottledEndTime, DateTime FetchTime);

/// <summary>A real-time update notice.</summary>
public sealed class ConfigUpdateEventArgs : EventArgs
{
    internal ConfigUpdateEventArgs(ConfigUpdateError error, IReadOnlyCollection<string> updatedKeys)
    {
        Error = error;
        UpdatedKeys = updatedKeys;
    }

    /// <summary>What went wrong, or <see cref="ConfigUpdateError.None"/>.</summary>
    public ConfigUpdateError Error { get; }

    /// <summary>The keys whose server values changed.</summary>
    public IReadOnlyCollection<string> UpdatedKeys { get; }
}

/// <summary>The exception a failed fetch faults its task with.</summary>
public sealed class RemoteConfigException : Exception
{
    /// <summary>A failure with its reason.</summary>
    public RemoteConfigException(string message, FetchFailureReason reason)
        : base(message) => Reason = reason;

    /// <summary>Why the fetch failed.</summary>
    public FetchFailureReason Reason { get; }
}

/// <summary>
/// The remote configuration stand-in: in-app defaults, fetched values that become active on
/// <see cref="ActivateAsync"/>, typed readings with the service's rules, fetch status and throttling, and
/// real-time update notices when the watched push file in the user's data folder is written. Every task
/// completes on a worker thread, and notices arrive there too; the game continues on its main thread itself.
/// </summary>
public sealed class RemoteConfigService : IDisposable
{
    private readonly object gate = new();
    private readonly RemoteConfigSettings settings;
    private readonly IServiceClock clock;
    private readonly NetworkReachability network;
    private readonly Dictionary<string, string> server;
    private readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? fetched;
    private ConfigInfo info = new(LastFetchStatus.NoFetchYet, FetchFailureReason.Unknown, DateTime.MinValue, DateTime.MinValue);
    private EventHandler<ConfigUpdateEventArgs>? updateHandlers;
    private FileSystemWatcher? watcher;
    private int pushGeneration;

    /// <summary>A service whose server holds <paramref name="settings"/>' values.</summary>
    public RemoteConfigService(RemoteConfigSettings settings, IServiceClock clock, NetworkReachability network)
    {
        this.settings = settings;
        this.clock = clock;
        this.network = network;
        server = new Dictionary<string, string>(settings.Values, StringComparer.Ordinal);
    }

    /// <summary>
    /// Real-time update notices, raised on a worker thread after pushed values were fetched; the first handler
    /// starts watching the push file and the last one removed stops it.
    /// </summary>
    public event EventHandler<ConfigUpdateEventArgs>? OnConfigUpdateListener
    {
        add
        {
            lock (gate)
            {
                updateHandlers += value;
                StartWatching();
            }
        }

        remove
        {
            lock (gate)
            {
                updateHandlers -= value;
                if (updateHandlers is null)
                {
                    StopWatching();
                }
            }
        }
    }

    /// <summary>The state of the last fetch.</summary>
    public ConfigInfo Info
    {
        get
        {
            lock (gate)
            {
                return info;
            }
        }
    }

    /// <summary>The push file that is watched for real-time updates.</summary>
    public string PushFilePath => Path.Combine(DataPaths.UserData, Path.GetFileName(settings.PushFile));

    /// <summary>Whether anyone listens for update notices.</summary>
    public bool IsListening
    {
        get
        {
            lock (gate)
            {
                return updateHandlers is not null;
            }
        }
    }

    /// <summary>Every key of the active values and the defaults.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (gate)
            {
                return [.. active.Keys.Union(defaults.Keys).Order(StringComparer.Ordinal)];
            }
        }
    }

    /// <summary>Stores in-app defaults (texts, flags or numbers, written with invariant rules).</summary>
    public Task SetDefaultsAsync(IDictionary<string, object> values)
    {
        lock (gate)
        {
            foreach ((string key, object value) in values)
            {
                defaults[key] = value switch
                {
                    bool b => b ? "true" : "false",
                    IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                    _ => value?.ToString() ?? string.Empty,
                };
            }
        }

        return Completed(() => true);
    }

    /// <summary>
    /// Fetches the server values unless the last fetched ones are younger than <paramref name="maxCacheAge"/>.
    /// The task faults with <see cref="RemoteConfigException"/> on failure (no network, server error,
    /// throttled) and never ends while the server is set to keep it pending.
    /// </summary>
    public Task FetchAsync(TimeSpan maxCacheAge)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            DateTime now = clock.UtcNow;
            if (fetched is not null && maxCacheAge > TimeSpan.Zero && now - info.FetchTime < maxCacheAge)
            {
                Delivery.To(CallbackThread.Worker, () => done.SetResult());
                return done.Task;
            }

            info = info with { LastFetchStatus = LastFetchStatus.Pending };
        }

        clock.After(TimeSpan.FromMilliseconds(Math.Max(0, settings.FetchLatencyMs)), () => EndFetch(done));
        return done.Task;
    }

    /// <summary>Makes the fetched values the active ones; true when that changed any value.</summary>
    public Task<bool> ActivateAsync() => Completed(() =>
    {
        lock (gate)
        {
            if (fetched is null)
            {
                return false;
            }

            bool changed = fetched.Count != active.Count || fetched.Any(kv => !active.TryGetValue(kv.Key, out string? v) || v != kv.Value);
            active = new Dictionary<string, string>(fetched, StringComparer.Ordinal);
            return changed;
        }
    });

    /// <summary>Fetches with no cache, then activates; true when values changed.</summary>
    public async Task<bool> FetchAndActivateAsync()
    {
        await FetchAsync(TimeSpan.Zero).ConfigureAwait(false);
        return await ActivateAsync().ConfigureAwait(false);
    }

    /// <summary>The value of <paramref name="key"/>: active, else default, else the empty text.</summary>
    public ConfigValue GetValue(string key)
    {
        lock (gate)
        {
            if (active.TryGetValue(key, out string? v))
            {
                return new ConfigValue(v, ValueSource.Remote);
            }

            return defaults.TryGetValue(key, out string? d) ? new ConfigValue(d, ValueSource.Default) : new ConfigValue(string.Empty, ValueSource.Static);
        }
    }

    /// <summary>
    /// Puts values on the server and, as the real-time stream would, fetches them and raises a notice with the
    /// changed keys (none when nothing changed). The push file and the debug overlay come here.
    /// </summary>
    public void Push(IReadOnlyDictionary<string, string> values)
    {
        List<string> changed;
        lock (gate)
        {
            changed = [.. values.Where(kv => !server.TryGetValue(kv.Key, out string? v) || v != kv.Value).Select(kv => kv.Key)];
            foreach ((string key, string value) in values)
            {
                server[key] = value;
            }
        }

        if (changed.Count == 0)
        {
            return;
        }

        Log.Info("Remote config: the server now holds new values for " + string.Join(", ", changed) + ".");
        clock.After(TimeSpan.FromMilliseconds(Math.Max(0, settings.FetchLatencyMs)), () =>
        {
            ConfigUpdateError error = ConfigUpdateError.None;
            lock (gate)
            {
                if (network.InternetReachable)
                {
                    fetched = new Dictionary<string, string>(server, StringComparer.Ordinal);
                    info = info with { LastFetchStatus = LastFetchStatus.Success, LastFetchFailureReason = FetchFailureReason.Unknown, FetchTime = clock.UtcNow };
                }
                else
                {
                    error = ConfigUpdateError.NotFetched;
                }
            }

            Notify(new ConfigUpdateEventArgs(error, changed));
        });
    }

    /// <summary>Reads the push file and pushes its values (a JSON object of texts, numbers or flags).</summary>
    public void PushFromFile()
    {
        Dictionary<string, string> values;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(PushFilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the top level is not an object");
            }

            values = doc.RootElement.EnumerateObject().ToDictionary(
                p => p.Name,
                p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText(),
                StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Remote config: the push file " + PushFilePath + " cannot be read (" + e.Message + "); nothing was pushed.");
            Notify(new ConfigUpdateEventArgs(ConfigUpdateError.StreamError, []));
            return;
        }

        Push(values);
    }

    /// <summary>Writes <paramref name="values"/> into the push file (merged with what it holds), which the watcher then pushes.</summary>
    public void WritePushFile(IReadOnlyDictionary<string, string> values)
    {
        var merged = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (File.Exists(PushFilePath))
            {
                merged = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(PushFilePath)) ?? merged;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // A bad push file is replaced by the new values.
        }

        foreach ((string key, string value) in values)
        {
            merged[key] = value;
        }

        try
        {
            SafeFile.WriteAllBytes(PushFilePath, JsonSerializer.SerializeToUtf8Bytes(merged, ServiceSettings.Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Remote config: the push file cannot be written (" + e.Message + ").");
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        lock (gate)
        {
            updateHandlers = null;
            StopWatching();
        }
    }

    private void EndFetch(TaskCompletionSource done)
    {
        Exception? failure = null;
        lock (gate)
        {
            DateTime now = clock.UtcNow;
            if (!network.InternetReachable)
            {
                info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
                failure = new RemoteConfigException("the network is not reachable", FetchFailureReason.Error);
            }
            else if (info.ThrottledEndTime > now)
            {
                info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled };
                failure = new RemoteConfigException("fetches are throttled", FetchFailureReason.Throttled);
            }
            else
            {
                switch (settings.FetchOutcome)
                {
                    case FetchOutcome.Pending:
                        return;
                    case FetchOutcome.Error:
                        info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
                        failure = new RemoteConfigException("the server answered with an error", FetchFailureReason.Error);
                        break;
                    case FetchOutcome.Throttled:
                        info = info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = now.AddSeconds(Math.Max(1, settings.ThrottleSeconds)) };
                        failure = new RemoteConfigException("fetches are throttled", FetchFailureReason.Throttled);
                        break;
                    default:
                        fetched = new Dictionary<string, string>(server, StringComparer.Ordinal);
                        info = info with { LastFetchStatus = LastFetchStatus.Success, LastFetchFailureReason = FetchFailureReason.Unknown, FetchTime = now };
                        break;
                }
            }
        }

        Delivery.To(CallbackThread.Worker, () =>
        {
            if (failure is null)
            {
                done.SetResult();
            }
            else
            {
                done.SetException(failure);
            }
        });
    }

    private void Notify(ConfigUpdateEventArgs args)
    {
        EventHandler<ConfigUpdateEventArgs>? handlers;
        lock (gate)
        {
            handlers = updateHandlers;
        }

        if (handlers is not null)
        {
            Delivery.To(CallbackThread.Worker, () => handlers(this, args));
        }
    }

    private Task<T> Completed<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Delivery.To(CallbackThread.Worker, () =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    private void StartWatching()
    {
        if (watcher is not null)
        {
            return;
        }

        try
        {
            watcher = new FileSystemWatcher(DataPaths.UserData, Path.GetFileName(settings.PushFile))
            {
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
            };
            watcher.Changed += OnPushFileChanged;
            watcher.Created += OnPushFileChanged;
            watcher.Renamed += OnPushFileChanged;
            watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            Log.Warning("Remote config: the push file cannot be watched (" + e.Message + "); real-time updates come only from the debug overlay.");
            watcher = null;
        }
    }

    private void StopWatching()
    {
        watcher?.Dispose();
        watcher = null;
    }

    // A write shows up as several file events; the file is read once they settle.
    private void OnPushFileChanged(object sender, FileSystemEventArgs e)
    {
        int generation = Interlocked.Increment(ref pushGeneration);
        _ = Task.Delay(150).ContinueWith(
            _ =>
            {
                if (generation == Volatile.Read(ref pushGeneration))
                {
                    RealTimeClock.Guarded(PushFromFile);
                }
            },
            TaskScheduler.Default);
    }
}
