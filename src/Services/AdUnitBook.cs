using Engine.Core;

namespace Services;

/// <summary>
/// What a tester asks of the next ad, shared by both mediation SDKs: fail it, or let it through and complete
/// at once. Set from the debug overlay or tests; each request is used up by the ad it reaches.
/// </summary>
public sealed class AdTestControls
{
    private int next;

    /// <summary>The request waiting for the next ad.</summary>
    public NextAdOutcome Next
    {
        get => (NextAdOutcome)Volatile.Read(ref next);
        set
        {
            Volatile.Write(ref next, (int)value);
            Log.Info("Ads: the next ad will " + value switch
            {
                NextAdOutcome.Grant => "fill and complete at once.",
                NextAdOutcome.Fail => "fail.",
                _ => "follow its script.",
            });
        }
    }

    /// <summary>Uses up <paramref name="outcome"/> if it is the waiting request.</summary>
    internal bool Take(NextAdOutcome outcome) => Interlocked.CompareExchange(ref next, (int)NextAdOutcome.AsScripted, (int)outcome) == (int)outcome;
}

/// <summary>
/// The ad units of one mediation SDK: how each behaves (from the settings), its load and show scripts, and the
/// latency and failure rules every load follows. Unknown unit ids get their format's first unit's behaviour.
/// </summary>
internal sealed class AdUnitBook
{
    private readonly object gate = new();
    private readonly string sdkName;
    private readonly List<AdUnitSettings> units;
    private readonly Dictionary<string, (AdScript Load, AdScript Show)> scripts = new(StringComparer.Ordinal);
    private readonly HashSet<string> warnedUnknown = new(StringComparer.Ordinal);

    public AdUnitBook(string sdkName, List<AdUnitSettings> units, IServiceClock clock, NetworkReachability network, AdTestControls controls)
    {
        this.sdkName = sdkName;
        this.units = units;
        Clock = clock;
        Network = network;
        Controls = controls;
    }

    public IServiceClock Clock { get; }

    public NetworkReachability Network { get; }

    public AdTestControls Controls { get; }

    /// <summary>The loads in flight and the ads ready, by unit (the debug overlay shows them).</summary>
    public Dictionary<string, string> States { get; } = new(StringComparer.Ordinal);

    public AdUnitSettings Unit(string unitId, AdFormat format)
    {
        lock (gate)
        {
            AdUnitSettings? known = units.FirstOrDefault(u => u.Id == unitId);
            if (known is not null)
            {
                return known;
            }

            if (warnedUnknown.Add(unitId ?? string.Empty))
            {
                Log.Warning(sdkName + ": the ad unit " + Secret.Mask(unitId) + " is not in services.json; it behaves as the first " + format + " unit there.");
            }

            AdUnitSettings like = units.FirstOrDefault(u => u.Format == format) ?? new AdUnitSettings { Format = format };
            return new AdUnitSettings
            {
                Id = unitId ?? string.Empty,
                Format = format,
                LatencyMs = like.LatencyMs,
                Load = like.Load,
                Show = like.Show,
                CountdownSeconds = like.CountdownSeconds,
                RevenueMicros = like.RevenueMicros,
                Currency = like.Currency,
                Network = like.Network,
                Placement = like.Placement,
                NativeIcon = like.NativeIcon,
            };
        }
    }

    /// <summary>
    /// Loads an ad of <paramref name="unit"/>: after its latency, the cut network, a tester's "fail next" or the
    /// load script may fail it. <paramref name="done"/> runs on the clock's thread with the error, or null.
    /// </summary>
    public void Load(AdUnitSettings unit, Action<AdError?> done)
    {
        SetState(unit.Id, "loading");
        Clock.After(TimeSpan.FromMilliseconds(Math.Max(0, unit.LatencyMs)), () =>
        {
            AdError? error = null;
            if (!Network.InternetReachable)
            {
                error = new AdError(AdError.NetworkError, "Network error: the internet is not reachable.");
            }
            else if (Controls.Take(NextAdOutcome.Fail))
            {
                error = new AdError(AdError.NoFill, "No fill (the tester failed this ad).");
            }
            else if (Controls.Next != NextAdOutcome.Grant && Scripts(unit).Load.Next() == "fail")
            {
                error = new AdError(AdError.NoFill, "No fill (scripted).");
            }

            SetState(unit.Id, error is null ? "ready" : "failed: " + error.Message);
            done(error);
        });
    }

    /// <summary>Whether the next show of <paramref name="unit"/> fails, and why; and whether it completes at once.</summary>
    public (AdError? Error, bool CompleteAtOnce) NextShow(AdUnitSettings unit)
    {
        if (Controls.Take(NextAdOutcome.Fail))
        {
            return (new AdError(AdError.InternalError, "The ad failed to show (the tester failed this ad)."), false);
        }

        bool atOnce = Controls.Take(NextAdOutcome.Grant);
        if (!atOnce && Scripts(unit).Show.Next() == "fail")
        {
            return (new AdError(AdError.InternalError, "The ad failed to show (scripted)."), false);
        }

        return (null, atOnce);
    }

    public void SetState(string unitId, string state)
    {
        lock (States)
        {
            States[unitId] = state;
        }
    }

    public ResponseInfo Response(AdUnitSettings unit) => new(Guid.NewGuid().ToString("N"), unit.Network, unit.Id);

    private (AdScript Load, AdScript Show) Scripts(AdUnitSettings unit)
    {
        lock (gate)
        {
            if (!scripts.TryGetValue(unit.Id, out (AdScript Load, AdScript Show) s))
            {
                s = (AdScript.Parse(unit.Load ?? string.Empty, AdScript.LoadSteps), AdScript.Parse(unit.Show ?? string.Empty, AdScript.ShowSteps));
                scripts[unit.Id] = s;
            }

            return s;
        }
    }
}
