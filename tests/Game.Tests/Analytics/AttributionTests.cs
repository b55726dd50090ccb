/*
 * Checks how the game starts its attribution service and which configuration it passes. The tests
 * create the persistent managers in an AdWorld and read the attribution records and log messages
 * that result. Starting can be requested by more than one path, so they look for exactly one start
 * record, written before any remote fetch begins. The environment setting is tested on its own
 * through InitAdjust.Configuration.
 */
using System.Text.Json;
using Engine.Core;
using Engine.Storage;
using Game.Ads;
using Game.Analytics;
using Game.Content;
using Game.Tests.Ads;
using Services;

namespace Game.Tests.Analytics;

public sealed class AttributionTests
{
    [Fact]
    public void TheLoadingObjectStartsAttributionOnceWithTheGamesConfigurationAndTheSettingsToken()
    {
        using var w = new AdWorld();
        ManagerContent.CreatePersistentManagers();
        ManagerContent.CreatePersistentManagers();
        // The managers were created twice already, so this is a further request to start; false
        // says that attribution was running and nothing was done.
        bool startedAgain = InitAdjust.Run();

        Assert.False(startedAgain);
        JsonElement start = Assert.Single(w.Records("attribution.jsonl"));
        var expected = new Dictionary<string, string>
        {
            ["kind"] = "start",
            ["appToken"] = Secret.Mask("k3v8wq1zt7pb"),
            ["environment"] = "sandbox",
            ["allowSuppressLogLevel"] = "false",
            ["logLevel"] = "info",
            ["sendInBackground"] = "true",
            ["eventBuffering"] = "false",
            ["launchDeferredDeeplink"] = "true",
            ["defaultTracker"] = string.Empty,
            ["urlStrategy"] = string.Empty,
            ["appSecret"] = "false",
            ["delayStart"] = "0",
            ["needsCost"] = "false",
            ["preinstallTracking"] = "false",
            ["preinstallFilePath"] = string.Empty,
            ["adServicesInfoReading"] = "true",
            ["advertisingIdReading"] = "true",
            ["coppaCompliant"] = "false",
            ["playStoreKidsApp"] = "false",
            ["linkMe"] = "false",
        };
        // Only the listed keys are compared, so further fields in the record pass unnoticed, while
        // a listed key that is absent makes GetProperty throw.
        Assert.Equal(expected, expected.Keys.ToDictionary(k => k, k => Text(start.GetProperty(k))));
        // The configuration carries the token itself; only the record file holds the masked form
        // expected above.
        Assert.Equal("k3v8wq1zt7pb", InitAdjust.Configuration(new AttributionSettings()).AppToken);
        Assert.Empty(w.Game.Warnings);

        // Revenue reaches the started service.
        AdManager.Instance!.AdmobLogAdjustRevenue(new AdValue(1_234_567L, "EUR"), null);
        JsonElement revenue = w.Records("attribution.jsonl")[^1];
        // The amount is divided in single precision and then widened, so the expected value is
        // computed the same way. The plain double 1.234567 would differ in its last digits.
        Assert.Equal(("admob_sdk", (double)(1234567f / 1e6f), "EUR"), (revenue.GetProperty("source").GetString(), revenue.GetProperty("revenue").GetDouble(), revenue.GetProperty("currency").GetString()));
        Assert.False(revenue.TryGetProperty("network", out _));
    }

    [Theory]
    [InlineData(DependencyStatus.Available)]
    [InlineData(DependencyStatus.UnavailableMissing)]
    public void TheStartSequenceStartsAttributionOnceBeforeAnyFetchWhateverTheDependenciesSay(DependencyStatus dependencies)
    {
        using var w = new AdWorld(s => s.DependencyStatus = dependencies);
        // Stored preferences are emptied before the managers exist, so values kept from an earlier
        // run cannot affect the start sequence.
        Preferences.Reload();
        Preferences.DeleteAll();
        ManagerContent.CreatePersistentManagers();
        // Creating the managers has already started attribution, so this second route must neither
        // write another start record nor raise an attribution warning.
        FirebaseRemoteConfigs.Instance!.InitAdjust();

        // Both start-up components fetch once their dependency checks answer (on workers, however late): pump until
        // both have settled, their values applied or their check refused.
        w.Pump(() => dependencies == DependencyStatus.Available
            ? FirebaseRemoteConfigs.Instance!.Progress == FirebaseRemoteConfigs.State.Applied && w.Game.Infos.Any(m => m.StartsWith("Remote data loaded", StringComparison.Ordinal))
            : w.Game.Errors.Count(m => m.StartsWith("Could not resolve", StringComparison.Ordinal)) == 2);

        Assert.Single(w.Records("attribution.jsonl"), r => r.GetProperty("kind").GetString() == "start");
        Assert.DoesNotContain(w.Game.Warnings, m => m.StartsWith("Attribution:", StringComparison.Ordinal));
        List<string> infos = [.. w.Game.Infos];
        int started = infos.FindIndex(m => m.StartsWith("Attribution: started", StringComparison.Ordinal));
        // Leaving out the first letter matches both "Fetching" and "fetching" in a case-sensitive
        // search.
        int firstFetch = infos.FindIndex(m => m.Contains("etching", StringComparison.Ordinal));
        // FindIndex gives -1 when nothing matches, so the range check fails if the start was never
        // logged.
        Assert.InRange(started, 0, int.MaxValue);
        // With dependencies available, a fetch must exist and come later than the start. When they
        // are missing, having no fetch at all (-1) is accepted too.
        Assert.True(firstFetch > started || (firstFetch < 0 && dependencies != DependencyStatus.Available), "a fetch began before attribution started, or none began");
    }

    /// <summary>
    /// Case and surrounding spaces are forgiven, so " Production " counts as production. Anything
    /// unknown, such as "prod" or an empty text, falls back to sandbox with one warning, which
    /// keeps a typing mistake from sending reports to production.
    /// </summary>
    [Theory]
    [InlineData("sandbox", AttributionEnvironment.Sandbox, false)]
    [InlineData("production", AttributionEnvironment.Production, false)]
    [InlineData(" Production ", AttributionEnvironment.Production, false)]
    [InlineData("prod", AttributionEnvironment.Sandbox, true)]
    [InlineData("", AttributionEnvironment.Sandbox, true)]
    public void OnlyASetProductionEnvironmentReportsToProductionAndAMistypedOneWarns(string setting, AttributionEnvironment expected, bool warns)
    {
        using var w = new AdWorld(s => s.Attribution.Environment = setting);

        Assert.Equal(expected, InitAdjust.Configuration(ServiceHub.Settings.Attribution).Environment);
        Assert.Equal(warns ? 1 : 0, w.Game.Warnings.Count(m => m.Contains("attribution.environment", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Brings a JSON value to the text form used in the expected dictionary: booleans in lower
    /// case, numbers exactly as written in the record. GetString throws for an object or array, so
    /// only simple values can be compared this way.
    /// </summary>
    private static string Text(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Number => e.GetRawText(),
        _ => e.GetString()!,
    };
}
