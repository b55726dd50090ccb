using System.Text.Json;
using Engine.Core;
using Engine.Storage;
using Game.Ads;
using Services;

namespace Game.Tests.Ads;

/// <summary>
/// A fresh engine with the service stand-ins started on a manual clock in a throw-away data folder, and the
/// lines the services wrote there.
/// </summary>
internal sealed class AdWorld : IDisposable
{
    public AdWorld(Action<ServiceSettings>? tune = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "ad-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        DataPaths.OverrideUserData(Folder);
        Game = new GameFixture();
        var settings = new ServiceSettings();
        tune?.Invoke(settings);
        Settings = settings;
        ServiceHub.Start(settings, Clock);
    }

    public ManualClock Clock { get; } = new();

    public ServiceSettings Settings { get; }

    public GameFixture Game { get; }

    public HeadlessRunner Run => Game.Run;

    public string Folder { get; }

    /// <summary>The JSON objects of one of the services' files, in order.</summary>
    public List<JsonElement> Records(string file)
    {
        string path = Path.Combine(Folder, file);
        return File.Exists(path) ? [.. File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone())] : [];
    }

    /// <summary>
    /// The analytics file as "name k=v k=v" per event and "property name=value" per user property; numbers in
    /// their JSON form, parameters in the order sent.
    /// </summary>
    public List<string> AnalyticsLines() => [.. Records("analytics.jsonl").Select(r => r.GetProperty("kind").GetString() == "event"
        ? string.Join(' ', r.GetProperty("params").EnumerateObject().Select(p => p.Name + "=" + Value(p.Value)).Prepend(r.GetProperty("name").GetString()!))
        : "property " + r.GetProperty("name").GetString() + "=" + r.GetProperty("value").GetString())];

    /// <summary>An ad manager on its own object, with counting back ends and a notice object.</summary>
    public (AdManager Manager, CountingMediation Max, CountingMediation AdMob, SceneObject Notice) Manager(AdNetwork network = AdNetwork.MAX)
    {
        var holder = new SceneObject("AdManager");
        AdManager manager = holder.AddComponent<AdManager>();
        CountingMediation max = new SceneObject("MAX", holder.transform).AddComponent<CountingMediation>();
        CountingMediation admob = new SceneObject("AdMob", holder.transform).AddComponent<CountingMediation>();
        var notice = new SceneObject("Notice");
        notice.SetActive(false);
        manager.maxMediation = max;
        manager.admobMediation = admob;
        manager.adNotification = notice;
        manager.adNetwork = network;
        return (manager, max, admob, notice);
    }

    /// <summary>
    /// Moves the services' clock (100 ms a frame) and the frames on until <paramref name="done"/> holds, or for
    /// <paramref name="steps"/> frames; some services answer on worker threads, so each step gives them a moment.
    /// The wait gives up after five minutes of the services' time (the starts take seconds of it); the minute of
    /// real time only guards against a hang, as worker answers come late on a loaded machine.
    /// </summary>
    public void Pump(Func<bool> done, int steps = 0)
    {
        const int MaxSteps = 3000;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; steps == 0 ? !done() : i < steps; i++)
        {
            Assert.True(i < MaxSteps && watch.Elapsed < TimeSpan.FromMinutes(1), "the services did not get there in " + i + " steps; the last lines: " + string.Join(" | ", Game.AllLines.TakeLast(12)));
            Clock.Advance(TimeSpan.FromMilliseconds(100));
            Thread.Sleep(1);
            Run.Step();
        }
    }

    public void Dispose()
    {
        ServiceHub.Stop();
        Game.Dispose();
        DataPaths.OverrideUserData(null);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // The system cleans its temp folder.
        }
    }

    private static string Value(JsonElement v) => v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
}

/// <summary>A back end that counts what it is asked and answers reward requests as told.</summary>
public sealed class CountingMediation : AdMediation
{
    public int initialized;
    public int interstitials;
    public int appOpens;
    public int bannersShown;
    public int bannersHidden;
    public int rewards;

    /// <summary>What a reward request is answered with at once; null leaves it unanswered (as a loading ad would).</summary>
    public bool? answer;

    /// <summary>When set, showing an interstitial throws it.</summary>
    public Exception? interstitialFault;

    public override void Initialize() => initialized++;

    public override void ShowInterstitial()
    {
        interstitials++;
        if (interstitialFault is not null)
        {
            throw interstitialFault;
        }
    }

    public override void ShowAoa() => appOpens++;

    public override void ShowBanner() => bannersShown++;

    public override void HideBanner() => bannersHidden++;

    public override void ShowReward(Action<bool> success)
    {
        base.ShowReward(success);
        rewards++;
        if (answer is bool granted)
        {
            success(granted);
        }
    }
}

/// <summary>Stands in for the remote configuration's owner and the loading screen, which register with the ad links.</summary>
public sealed class AdLinkProbe : Behaviour, IRemoveAdsSwitch, ILoadingOverlayFlags
{
    public bool removeAds;

    public bool forceRemoveAds => removeAds;

    public bool isLoadingOpen { get; set; }

    public bool isLoadingScreen { get; set; }

    public void Register()
    {
        AdLinks.SetRemoveAds(this);
        AdLinks.SetLoading(this);
    }
}
