using System.Globalization;
using Engine.Core;
using Services;

namespace Game.Analytics;

/// <summary>
/// The analytics calls of the game's screens and managers: loading time, spawns, maps, button taps, tutorial
/// steps and the ad counters. Every call is fire-and-forget; names pass through <see cref="AnalyticsEventName"/>
/// on their way to the service.
/// </summary>
public sealed class Analytic : Behaviour
{
    /// <summary>The first scene began loading.</summary>
    public static void LogLoadingStart() => Send("loading_start");

    /// <summary>The first scene load took <paramref name="loadingTime"/> milliseconds.</summary>
    public static void LogLoadingEnd(float loadingTime) => Send("loading_end", new AnalyticsParameter("loading_time", (double)loadingTime));

    /// <summary>An item of a category was spawned; blanks are removed from both names.</summary>
    public static void LogItemSpawn(string categoryName, string itemName)
    {
        string category = AnalyticsEventName.RemoveBlanks(categoryName);
        string item = AnalyticsEventName.RemoveBlanks(itemName);
        Send(category + "_" + item, new AnalyticsParameter("item_name", item));
    }

    /// <summary>A map was loaded: one event for every map and one named after it, with the same parameter.</summary>
    public static void LogMap(string mapName)
    {
        AnalyticsParameter[] parameters = [new("map_name", mapName ?? string.Empty)];
        Send("map_name", parameters);
        Send("map_" + mapName, parameters);
    }

    /// <summary>A button of a screen was tapped; blanks are removed from the button's name only.</summary>
    public static void LogButtonClick(string screenName, string buttonName)
    {
        string button = AnalyticsEventName.RemoveBlanks(buttonName);
        Send("button_click_" + screenName + "_" + button, new AnalyticsParameter("screen_name", screenName ?? string.Empty), new AnalyticsParameter("button_name", button));
    }

    /// <summary>A tutorial step is shown; the event's name also goes to the log.</summary>
    public static void LogTutorial(int step)
    {
        string name = "tutorial_" + step.ToString(CultureInfo.InvariantCulture);
        Log.Info(name);
        Send(name);
    }

    /// <summary>An interstitial is about to show.</summary>
    public static void LogShowInterstitial() => Send("show_interstitial_ads", Internet());

    /// <summary>An interstitial was shown.</summary>
    public static void LogShowInterstitialSuccess() => Send("interstitial_ads_success");

    /// <summary>A rewarded ad is about to show for <paramref name="placement"/>.</summary>
    public static void LogShowReward(string placement)
    {
        AnalyticsParameter[] parameters = [new("placement", placement ?? string.Empty), Internet()];
        Send("show_rewarded_ads", parameters);
        Send("show_rewarded_ads_" + placement, parameters);
    }

    /// <summary>A rewarded ad for <paramref name="placement"/> ended, granted or not.</summary>
    public static void LogShowRewardSuccess(string placement, bool success)
    {
        string place = AnalyticsEventName.RemoveBlanks(placement);
        AnalyticsParameter[] parameters = [new("placement", place), new("result", Flag(success))];
        Send("rewarded_ads_success_" + place, parameters);
        Send("rewarded_ads_success", parameters);
    }

    /// <summary>The number of interstitials shown.</summary>
    public static void LogTotalInerstitial(int total) => Send("total_interstitial_ads", new AnalyticsParameter("total", (long)total));

    /// <summary>The number of rewarded ads shown.</summary>
    public static void LogTotalRewardAds(int total) => Send("total_rewarded_ads", new AnalyticsParameter("total", (long)total));

    /// <summary>True unless the platform reports the internet as not reachable.</summary>
    public static bool InternetAvailable() => ServiceHub.Network.Reachability != InternetReachability.NotReachable;

    /// <summary>Sends one event to the analytics service under its valid name.</summary>
    internal static void Send(string name, params AnalyticsParameter[] parameters) =>
        ServiceHub.Analytics.LogEvent(AnalyticsEventName.Make(name), parameters);

    /// <summary>A flag as the service's reports read it.</summary>
    internal static string Flag(bool value) => value ? "True" : "False";

    private static AnalyticsParameter Internet() => new("internet_available", Flag(InternetAvailable()));
}
