/*
 * Checks that the game's analytics calls reach the service's record file under valid names and
 * with the right parameters. Each test makes an AdWorld, adds a GoogleFirebase component where one
 * is needed, calls the reporting methods and reads back the lines or JSON records written. Name
 * building is tested both directly through AnalyticsEventName and over the whole catalogue, where
 * shortened names must stay distinct. The remaining tests cover the component itself: its single
 * instance, its play-time counter and the attribution events it sends.
 */
using System.Text.Json;
using Engine.Core;
using Game.Analytics;
using Game.Content;
using Game.Tests.Ads;
using Game.UI;
using Services;

namespace Game.Tests.Analytics;

public sealed class AnalyticsTests
{
    // A unit id the settings know: the service keeps it out of its file in the clear.
    private static MaxAdInfo Impression => new(new ServiceSettings().Max.UnitId(AdFormat.Banner)!, "BANNER", "Unity Ads", "home", 0.0021);

    /// <summary>
    /// Each row holds a label for the failure message, the report to make, and the exact lines
    /// expected, in order, as a name followed by its parameters. Names lose characters that
    /// parameters may keep: "Café Straße" becomes map_CafStrae while map_name stays whole. A name
    /// that would start with a digit gets "e_" in front, as in e_3DProps_Cone2. The actions run
    /// inside the test, after the component they reach through instance exists.
    /// </summary>
    public static TheoryData<string, Action, string[]> Events => new()
    {
        { "spawn", () => Analytic.LogItemSpawn("Fire Arms", "Fire Gun"), ["FireArms_FireGun item_name=FireGun"] },
        { "cell", () => Analytic.LogButtonClick("item_panel", "button_Red Car"), ["button_click_item_panel_button_RedCar screen_name=item_panel button_name=button_RedCar"] },
        { "tutorial", () => Analytic.LogTutorial(2), ["tutorial_2"] },
        { "map", () => Analytic.LogMap("Big City"), ["map_name map_name=Big City", "map_BigCity map_name=Big City"] },
        { "accented map", () => Analytic.LogMap("Caf\u00e9 Stra\u00dfe"), ["map_name map_name=Caf\u00e9 Stra\u00dfe", "map_CafStrae map_name=Caf\u00e9 Stra\u00dfe"] },
        { "odd category", () => Analytic.LogItemSpawn("3D-Props", "Cone #2"), ["e_3DProps_Cone2 item_name=Cone#2"] },
        { "loading", () => Analytic.LogLoadingEnd(1234.5f), ["loading_end loading_time=1234.5"] },
        { "reward result", () => Analytic.LogShowRewardSuccess("Red Car", true), ["rewarded_ads_success_RedCar placement=RedCar result=True", "rewarded_ads_success placement=RedCar result=True"] },
        { "reward offline", () => { ServiceHub.Network.InternetReachable = false; Analytic.LogShowReward("shop"); }, ["show_rewarded_ads placement=shop internet_available=False", "show_rewarded_ads_shop placement=shop internet_available=False"] },
        { "totals", () => { Analytic.LogTotalInerstitial(3); Analytic.LogShowInterstitial(); }, ["total_interstitial_ads total=3", "show_interstitial_ads internet_available=True"] },
        { "impression", () => GoogleFirebase.instance!.LogFirebaseRevenue("unused", Impression), ["ad_impression ad_platform=AppLovin ad_source=Unity Ads ad_unit_name=" + Secret.Mask(Impression.AdUnitIdentifier) + " ad_format=BANNER value=0.0021 currency=USD"] },
        { "level failed", () => GoogleFirebase.instance!.LevelFailed("Big City", 42), ["level_failed level=Big City time_spent=42"] },
        { "mode", () => GoogleFirebase.instance!.StartMode(3), ["start_mode mapId=3"] },
        { "outcomes", () => { GoogleFirebase.instance!.ShowIntersialFailded(); GoogleFirebase.instance!.RewardFaild(); }, ["ShowIntersialFailded", "RewardFaild"] },
        { "unlock", () => GoogleFirebase.instance!.ItemUnlocked("Red Car", "2", "silver"), ["ItemUnlocked itemName=Red Car itemlevel=2 itemLevelName=silver"] },
        { "properties", () => { GoogleFirebase.instance!.setMaxLevel(5); GoogleFirebase.instance!.setLastLevel(4); }, ["property level_max=5", "property level_max=4"] },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void EachReportReachesTheServiceUnderAValidNameWithItsParameters(string what, Action report, string[] expected)
    {
        using var w = new AdWorld();
        new SceneObject("Analytics").AddComponent<GoogleFirebase>();

        report();

        // The whole sequence is compared, so an extra, missing or reordered event fails as surely
        // as a wrong name. The lines actually written go into the message, since a bare True check
        // would not show them.
        Assert.True(expected.SequenceEqual(w.AnalyticsLines()), what + ": " + string.Join(" | ", w.AnalyticsLines()));
        Assert.Empty(w.Game.Warnings);
    }

    /// <summary>
    /// An empty name and one starting with an underscore both get the "e_" prefix, because a name
    /// must begin with a letter. The last two rows are 46 and 50 characters long, over the limit of
    /// 40, so only their first 31 characters are checked and the rest is left to the shortening.
    /// </summary>
    [Theory]
    [InlineData("map_Big City", "map_BigCity")]
    [InlineData("level_failed ", "level_failed")]
    [InlineData("", "e_")]
    [InlineData("_hidden", "e__hidden")]
    [InlineData("button_click_item_panel_button_ExplosiveBarrel", "button_click_item_panel_button_")]
    [InlineData("button_click_item_panel_button_category_Explosives", "button_click_item_panel_button_")]
    public void BuiltNamesAreCleanedTheSameWayAndLongOnesKeepTheirStartAndAHash(string built, string start)
    {
        string name = AnalyticsEventName.Make(built);
        Assert.True(AnalyticsService.IsValidEventName(name), name);
        Assert.StartsWith(start, name, StringComparison.Ordinal);
        // The same input must give the same name each time, or the reports of one button would be
        // spread over several events. The next check requires that a finished name passes through
        // unchanged, so cleaning twice does no harm.
        Assert.Equal(name, AnalyticsEventName.Make(built));
        Assert.Equal(name, AnalyticsEventName.Make(name));
    }

    [Fact]
    public void EveryCatalogueButtonAndSpawnGivesItsOwnValidName()
    {
        using var w = new AdWorld();
        // The two appended names differ only in their last letter, so once shortened they share a
        // start and only the hash can tell them apart. Distinct drops repeats, including an
        // appended name the catalogue already has, which would otherwise break the uniqueness
        // check.
        string[] items = [.. Catalogue.Categories.SelectMany(c => c.subCategoryItems).SelectMany(r => r.datas).Select(i => i.name)
            .Append("Explosive Barrel").Append("Explosive Barrels").Distinct()];
        string[] categories = [.. Catalogue.Categories.Select(c => c.name)];

        foreach (string item in items)
        {
            Analytic.LogButtonClick("item_panel", "button_" + item);
        }

        foreach (string category in categories)
        {
            Analytic.LogButtonClick("item_panel", "button_category_" + category);
            // Every category spawns the same item, so these event names can differ only through
            // the category part.
            Analytic.LogItemSpawn(category, items[0]);
        }

        List<string> names = [.. w.Records("analytics.jsonl").Select(r => r.GetProperty("name").GetString()!)];
        // One record comes from each item, and two from each category: its button and its spawn.
        Assert.Equal(items.Length + (2 * categories.Length), names.Count);
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(names, n => Assert.True(AnalyticsService.IsValidEventName(n), n));
        Assert.Empty(w.Game.Warnings);

        // The full button name stays readable in the parameters; the shortening is said once per name.
        JsonElement barrel = w.Records("analytics.jsonl").First(r => r.GetProperty("params").GetProperty("button_name").GetString() == "button_ExplosiveBarrel");
        Assert.Equal(40, barrel.GetProperty("name").GetString()!.Length);
        // The closing quote in the searched text matters: without it the message for
        // ExplosiveBarrels would match too, and Single would fail.
        Assert.Single(w.Game.Infos, m => m.Contains("\"button_click_item_panel_button_ExplosiveBarrel\"", StringComparison.Ordinal));
    }

    [Fact]
    public void ADuplicateRemovesItsObjectAndTheFirstIsKeptAcrossScenes()
    {
        using var w = new AdWorld();
        GoogleFirebase first = new SceneObject("First").AddComponent<GoogleFirebase>();
        var second = new SceneObject("Second");
        second.AddComponent<GoogleFirebase>();
        // The duplicate is removed only as the frame runs, so its object is checked after a step.
        w.Run.Step();

        Assert.False(second.IsAlive());
        Assert.Same(first, GoogleFirebase.instance);

        GameScenes.Register();
        // Loading a scene clears ordinary objects, so the first component survives only if it was
        // marked to be kept. The two steps give the load time to finish.
        SceneManager.LoadScene(0);
        w.Run.Step(2);
        Assert.Same(first, GoogleFirebase.instance);
        Assert.True(first.IsAlive());
    }

    [Fact]
    public void ThePlayTimeCounterFollowsThePhysicsStepsAndStandsStillAtTimeScaleZero()
    {
        using var w = new AdWorld();
        GoogleFirebase counter = new SceneObject("Analytics").AddComponent<GoogleFirebase>();

        w.Run.StepSeconds(10.5f);
        // The counter grows in whole physics steps, which need not land exactly on 10.5 seconds,
        // hence the tolerance of 0.1.
        Assert.InRange(counter.timeInFixed, 10.4f, 10.6f);
        Assert.True(counter.PassedTenSeconds);
        Assert.False(counter.PassedFiveMinutes);

        Time.timeScale = 0f;
        float before = counter.timeInFixed;
        w.Run.StepSeconds(5f);
        Assert.Equal(before, counter.timeInFixed);
        // Passing the ten-second mark only changes the counter's flags; no event is written for
        // it.
        Assert.Empty(w.AnalyticsLines());
    }

    [Fact]
    public void NamedAttributionEventsCarryTheirTokenFromTheSettingsAndAMissingTokenSkipsTheEvent()
    {
        // One token is taken out before the services start, so Tracking15Min has nothing to send
        // and must leave a warning instead of a record.
        using var w = new AdWorld(s => s.Attribution.EventTokens.Remove("playTime15Min"));
        ServiceHub.Attribution.Start(new AttributionConfig("test-app-token", AttributionEnvironment.Sandbox));
        GoogleFirebase events = new SceneObject("Analytics").AddComponent<GoogleFirebase>();

        events.LogAdjustRevenueEvent(0.25, "admob_sdk", "EUR");
        events.Tracking5Min();
        events.Tracking15Min();

        List<JsonElement> records = [.. w.Records("attribution.jsonl").Where(r => r.GetProperty("kind").GetString() == "event")];
        // Three calls leave two records: the revenue event first, then the five-minute one. The
        // checks below depend on that order.
        Assert.Equal(2, records.Count);
        JsonElement revenue = records[0];
        Assert.Equal(Secret.Mask("x4hd2n"), revenue.GetProperty("token").GetString());
        Assert.Equal(
            ["revenue_source=admob_sdk", "event_token=" + Secret.Mask("x4hd2n")],
            revenue.GetProperty("callbackParameters").EnumerateObject().Select(p => p.Name + "=" + p.Value.GetString()));
        Assert.Equal((0.25, "EUR"), (revenue.GetProperty("revenue").GetDouble(), revenue.GetProperty("currency").GetString()));
        Assert.Equal(Secret.Mask("b7tq0e"), records[1].GetProperty("token").GetString());
        Assert.Single(w.Game.Warnings, m => m.Contains("playTime15Min", StringComparison.Ordinal));
    }
}
