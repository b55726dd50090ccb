using Engine.Core;
using Services;

namespace Soak;

/// <summary>
/// How the service stand-ins fail in a soak, drawn from its seed: the settings they start with (the ad back end,
/// each unit's load and show scripts and latency, a remote configuration that comes late or fails), and spells
/// during the run (the next ad failing, the network cut for a while, the app sent to the background and back).
/// Everything goes through the stand-ins' own settings and test controls; nothing of the game is patched.
/// </summary>
public sealed class ServiceFaults
{
    private static readonly string[] LoadScripts = ["fill", "fill", "fail, fill", "fail 2, fill", "fill 2, fail, fill", "fail, fill, fail 2, fill"];
    private static readonly string[] ShowScripts = ["show", "show", "fail, show", "show 2, fail, show"];
    private readonly Random random;
    private double offlineUntil = -1;
    private double backgroundUntil = -1;

    public ServiceFaults(Random random) => this.random = random;

    /// <summary>What the services were started with, in a line for the report.</summary>
    public string Summary { get; private set; } = string.Empty;

    /// <summary>Services settings for a first run of the game (so the consent form comes), with the seed's failures.</summary>
    public ServiceSettings MakeSettings()
    {
        var settings = new ServiceSettings { AdNetwork = random.Next(3) == 0 ? "MAX" : "GOOGLE_ADMOB" };
        foreach (AdUnitSettings unit in settings.AdMob.Units.Concat(settings.Max.Units))
        {
            unit.Load = LoadScripts[random.Next(LoadScripts.Length)];
            unit.Show = ShowScripts[random.Next(ShowScripts.Length)];
            unit.LatencyMs = random.Next(200, 2500);
            if (unit.Format == AdFormat.Rewarded)
            {
                // A short count keeps a soak from spending most of its time watching rewarded ads.
                unit.CountdownSeconds = random.Next(2, 5);
            }
        }

        // The remote configuration: mostly in time, sometimes late (the opening overlay waits for it), sometimes failed.
        int config = random.Next(6);
        settings.RemoteConfig.FetchOutcome = config == 0 ? FetchOutcome.Error : FetchOutcome.Success;
        settings.RemoteConfig.FetchLatencyMs = config == 1 ? random.Next(4000, 12000) : random.Next(100, 800);
        settings.RemoteConfig.Values["time_loading"] = "3";
        Summary = "ad back end " + settings.AdNetwork + "; remote configuration " + settings.RemoteConfig.FetchOutcome.ToString().ToLowerInvariant() +
            " after " + settings.RemoteConfig.FetchLatencyMs + " ms; ad units " +
            string.Join(", ", settings.AdMob.Units.Concat(settings.Max.Units).Select(u => u.Format + " \"" + u.Load + "\"/\"" + u.Show + "\""));
        return settings;
    }

    /// <summary>Starts a spell of failure now; returns its name for the count of actions.</summary>
    public string StartSpell(double now)
    {
        switch (random.Next(4))
        {
            case 0:
            case 1:
                ServiceHub.AdTests.Next = NextAdOutcome.Fail;
                return "service: next ad fails";
            case 2:
                if (offlineUntil < 0)
                {
                    ServiceHub.Network.InternetReachable = false;
                    offlineUntil = now + 3 + (random.NextDouble() * 12);
                }

                return "service: offline spell";
            default:
                if (backgroundUntil < 0 && EngineRuntime.Current.GetModule<ServicesModule>() is { } module)
                {
                    module.SetBackground(true);
                    backgroundUntil = now + 0.5 + (random.NextDouble() * 2);
                }

                return "service: app to the background and back";
        }
    }

    /// <summary>Ends the spells whose time is up (called every frame).</summary>
    public void Tick(double now)
    {
        if (offlineUntil >= 0 && now >= offlineUntil)
        {
            offlineUntil = -1;
            ServiceHub.Network.InternetReachable = true;
        }

        if (backgroundUntil >= 0 && now >= backgroundUntil)
        {
            backgroundUntil = -1;
            EngineRuntime.Current.GetModule<ServicesModule>()?.SetBackground(false);
        }
    }
}
