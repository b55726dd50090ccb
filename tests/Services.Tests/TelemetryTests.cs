/*
 * Checks the analytics, crash and attribution services by the JSON lines they write. Each file
 * test calls the services through ServiceHub, reads the lines back through its ServiceWorld and
 * parses them. Lines are picked by position, so the order of the calls above them is part of the
 * test. Calls that are refused or come too early must leave no line, and are looked for in the
 * world's captured log instead.
 */
using System.Text.Json;
using Engine.Core;
using Services;

namespace Services.Tests;

public sealed class TelemetryTests
{
    /// <summary>
    /// A valid name starts with an ASCII letter, goes on with letters, digits or underscores, and
    /// has at most 40 characters. The two long cases have 40 and 41 characters and so mark the
    /// limit from both sides.
    /// </summary>
    [Theory]
    [InlineData("loading_start", true)]
    [InlineData("FireArms_FireGun", true)]
    [InlineData("tutorial_2", true)]
    [InlineData("a234567890123456789012345678901234567890", true)]
    [InlineData("a2345678901234567890123456789012345678901", false)]
    [InlineData("map_Big City", false)]
    [InlineData("level_failed ", false)]
    [InlineData("2nd_event", false)]
    [InlineData("_private", false)]
    [InlineData("caf\u00e9", false)]
    [InlineData("", false)]
    public void EventNamesFollowTheServiceRule(string name, bool valid) => Assert.Equal(valid, AnalyticsService.IsValidEventName(name));

    [Fact]
    public void EventsAndPropertiesBecomeJsonLinesAndRejectedNamesAreLoggedOnce()
    {
        using var world = new ServiceWorld();
        AnalyticsService analytics = ServiceHub.Analytics;

        analytics.LogEvent("loading_end", new AnalyticsParameter("loading_time", 1234.5));
        // The space makes this name invalid. It is sent twice, yet only one warning is expected at
        // the end.
        analytics.LogEvent("map_Big City", new AnalyticsParameter("map_name", "Big City"));
        analytics.LogEvent("map_Big City");
        analytics.LogEvent("start_mode", new AnalyticsParameter("mapId", 3L), new AnalyticsParameter("note", "a \"quoted\" text"));
        analytics.SetUserProperty("last_placement", "shop");
        // An ad unit id passed as a parameter value must be masked in the file, as the check on
        // the last line shows.
        analytics.LogEvent("ad_impression", new AnalyticsParameter("ad_unit_name", world.Settings.Max.UnitId(AdFormat.Interstitial)!));
        analytics.SetAnalyticsCollectionEnabled(false);
        // Sent while collection is off, so it leaves neither a line nor a warning.
        analytics.LogEvent("dropped_event");
        analytics.SetAnalyticsCollectionEnabled(true);

        string[] lines = world.Lines("analytics.jsonl");
        // Seven calls give four lines: loading_end, start_mode, the user property and
        // ad_impression. The two invalid names and the event sent while collection was off are
        // missing.
        Assert.Equal(4, lines.Length);
        Assert.Contains("\"ad_unit_name\":\"…in02\"", lines[3]);
        using JsonDocument end = JsonDocument.Parse(lines[0]);
        Assert.Equal("loading_end", end.RootElement.GetProperty("name").GetString());
        Assert.Equal(1234.5, end.RootElement.GetProperty("params").GetProperty("loading_time").GetDouble());
        using JsonDocument mode = JsonDocument.Parse(lines[1]);
        JsonElement p = mode.RootElement.GetProperty("params");
        // The long has to stay a JSON number rather than become a string.
        Assert.Equal((JsonValueKind.Number, 3L), (p.GetProperty("mapId").ValueKind, p.GetProperty("mapId").GetInt64()));
        Assert.Equal("a \"quoted\" text", p.GetProperty("note").GetString());
        using JsonDocument prop = JsonDocument.Parse(lines[2]);
        Assert.Equal(("user_property", "shop"), (prop.RootElement.GetProperty("kind").GetString(), prop.RootElement.GetProperty("value").GetString()));

        LogEntry rejected = Assert.Single(world.Logs.Warnings);
        Assert.Contains("map_Big City", rejected.Message);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void CaughtExceptionsAreRecordedFatalOnlyWhenAskedAndLoggedErrorsNever(bool asFatal, bool fatal)
    {
        using var world = new ServiceWorld();
        ServiceHub.Crash.ReportUncaughtExceptionsAsFatal = asFatal;
        // Logged before the exception because the first record must carry this message in its own
        // log array.
        ServiceHub.Crash.Log("opened the shop");

        // This and the next two calls go to the general log, not to the reporter, which has to
        // pick them up from there. Only the last call addresses the reporter directly.
        Log.Exception(new InvalidOperationException("broken spawn"), "Spawner");
        Log.Error("Interstitial ad failed to load");
        Log.Warning("only a warning");
        ServiceHub.Crash.LogException(new TimeoutException("handled"));

        string[] lines = world.Lines(CrashReporter.FileName);
        // Four calls give three records, as the warning is not recorded.
        Assert.Equal(3, lines.Length);
        // A JsonElement can be read only while its document is undisposed, so no using is applied
        // to these documents.
        JsonElement[] records = [.. lines.Select(l => JsonDocument.Parse(l).RootElement)];
        Assert.Equal((fatal, "System.InvalidOperationException", "broken spawn"), (records[0].GetProperty("fatal").GetBoolean(), records[0].GetProperty("type").GetString(), records[0].GetProperty("message").GetString()));
        Assert.Equal(["opened the shop"], records[0].GetProperty("log").EnumerateArray().Select(e => e.GetString()));
        // The logged error stays non-fatal in both cases of the theory, and so does the handled
        // exception in the last record; the flag affects only the first record.
        Assert.False(records[1].GetProperty("fatal").GetBoolean());
        Assert.Equal("Interstitial ad failed to load", records[1].GetProperty("message").GetString());
        Assert.False(records[2].GetProperty("fatal").GetBoolean());
    }

    [Fact]
    public void AttributionRecordsItsStartOnceMasksTokensAndDropsWhatCameBefore()
    {
        using var world = new ServiceWorld();
        AttributionService attribution = ServiceHub.Attribution;
        var revenue = new AttributionAdRevenue("applovin_max_sdk");
        revenue.SetRevenue(0.0021, "USD");
        revenue.AdRevenueNetwork = "Local stand-in";
        revenue.AdRevenueUnit = "local-max-inter-in02";

        // Sent before Start, this is dropped with an error and not queued: the same revenue
        // appears once in the final file, from the later call.
        attribution.TrackAdRevenue(revenue);
        Assert.Single(world.Logs.Errors, e => e.Message.Contains("before the service was started"));
        Assert.Empty(world.Lines("attribution.jsonl"));

        string token = world.Settings.Attribution.AppToken;
        attribution.Start(new AttributionConfig(token, AttributionEnvironment.Production) { SendInBackground = true, LaunchDeferredDeeplink = true });
        // A second Start is ignored with a warning. Its sandbox environment must not show, so the
        // start line still says production.
        attribution.Start(new AttributionConfig("other-token-000", AttributionEnvironment.Sandbox));
        attribution.TrackAdRevenue(revenue);
        var e = new AttributionEvent("x4hd2n");
        e.AddCallbackParameter("revenue_source", "admob_sdk");
        // The event's token is repeated as a callback value, so masking has to cover parameter
        // values as well as the token field.
        e.AddCallbackParameter("event_token", "x4hd2n");
        e.SetRevenue(1.5, "EUR");
        attribution.TrackEvent(e);

        string[] lines = world.Lines("attribution.jsonl");
        // One start, one revenue and one event; the early revenue and the second start add
        // nothing.
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.DoesNotContain(token, l));
        Assert.All(lines, l => Assert.DoesNotContain("x4hd2n", l));
        Assert.All(lines, l => Assert.DoesNotContain("local-max-inter-in02", l));
        JsonElement start = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal(("start", "production", true), (start.GetProperty("kind").GetString(), start.GetProperty("environment").GetString(), start.GetProperty("sendInBackground").GetBoolean()));
        JsonElement rev = JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal((0.0021, "USD", "Local stand-in"), (rev.GetProperty("revenue").GetDouble(), rev.GetProperty("currency").GetString(), rev.GetProperty("network").GetString()));
        // No placement was set on the revenue, so the property is left out of the line altogether.
        Assert.False(rev.TryGetProperty("placement", out _));
        JsonElement ev = JsonDocument.Parse(lines[2]).RootElement;
        Assert.Equal(["revenue_source", "event_token"], ev.GetProperty("callbackParameters").EnumerateObject().Select(p => p.Name));
        Assert.Single(world.Logs.Warnings, w => w.Message.Contains("started already"));
        // Checks entries of all levels, so the token may not slip into an informational message
        // either.
        Assert.All(world.Logs.Entries, l => Assert.DoesNotContain(token, l.Message));
    }
}
