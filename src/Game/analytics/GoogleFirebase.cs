using System.Globalization;
using Engine.Core;
using Services;

namespace Game.Analytics;

/// <summary>
/// The kept analytics component: the ad back ends report impressions with revenue and ad outcomes through
/// <see cref="instance"/>; it also holds the rest of the game's analytics vocabulary, the user properties, the
/// named attribution events and a play-time counter. The first one made wins for the whole run and is kept
/// across scene loads; a later one removes its object.
/// </summary>
public sealed class GoogleFirebase : Behaviour
{
    private static readonly InstanceSlot<GoogleFirebase> Kept = new();

    /// <summary>Seconds summed over physics steps.</summary>
    public float timeInFixed;

    private bool hasLog1;
    private bool hasLog5;

    /// <summary>The kept instance, or null (callers skip the report then).</summary>
    public static GoogleFirebase? instance => Kept.Value;

    /// <summary>Whether the counter passed 10 s.</summary>
    public bool PassedTenSeconds => hasLog1;

    /// <summary>Whether the counter passed 300 s.</summary>
    public bool PassedFiveMinutes => hasLog5;

    /// <summary>An ad impression of the MAX back end with its revenue in dollars; <paramref name="adUnitId"/> is not used.</summary>
    public void LogFirebaseRevenue(string adUnitId, MaxAdInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Send(
            "ad_impression",
            new AnalyticsParameter("ad_platform", "AppLovin"),
            new AnalyticsParameter("ad_source", info.NetworkName),
            new AnalyticsParameter("ad_unit_name", info.AdUnitIdentifier),
            new AnalyticsParameter("ad_format", info.AdFormat),
            new AnalyticsParameter("value", info.Revenue),
            new AnalyticsParameter("currency", "USD"));
    }

    /// <summary>An interstitial is shown.</summary>
    public void ShowIntersial() => Send("show_interstitial_ads");

    /// <summary>An interstitial was clicked.</summary>
    public void InterClicked() => Send("InterClicked");

    /// <summary>An interstitial failed to show.</summary>
    public void ShowIntersialFailded() => Send("ShowIntersialFailded");

    /// <summary>A rewarded ad is shown.</summary>
    public void ShowReward() => Send("ShowReward");

    /// <summary>A rewarded ad was clicked.</summary>
    public void RewardClicked() => Send("RewardClicked");

    /// <summary>A rewarded ad failed to load.</summary>
    public void RewardFaild() => Send("RewardFaild");

    /// <summary>An item was dropped.</summary>
    public void DropItemTrack(string itemName) => Send("drop_item", Text("item_name", itemName));

    /// <summary>An item was picked up.</summary>
    public void PickupItem(string itemName) => Send("pickup_item", Text("item_name", itemName));

    /// <summary>A mode (map) was started.</summary>
    public void StartMode(int mode) => Send("start_mode", new AnalyticsParameter("mapId", (long)mode));

    /// <summary>A button was clicked.</summary>
    public void ClickButton(string name) => Send("button_click", Text("buttonName", name));

    /// <summary>The user used an item.</summary>
    public void UsedByUser(string itemName) => Send("usedByUser", Text("item_name", itemName));

    /// <summary>A native ad was asked for.</summary>
    public void NativeApiCall() => Send("NativeApiCall");

    /// <summary>A native ad failed to load.</summary>
    public void NativeFailed(string naviveID) => Send("NativeFailed", Text("loadFaile", naviveID));

    /// <summary>A native ad was clicked.</summary>
    public void NativeClicked(string naviveID) => Send("NativeClicked", Text("Click", naviveID));

    /// <summary>A native ad loaded.</summary>
    public void NativeApiSuccess(string naviveID) => Send("NativeApiSuccess", Text("Success", naviveID));

    /// <summary>A reward was granted.</summary>
    public void RewardSuccess() => Send("RewardSuccess");

    /// <summary>A rewarded ad of <paramref name="placement"/> ended with <paramref name="result"/>.</summary>
    public void RewardSuccess(string placement, string result) => Send("rewarded_ads_success", Text("placement", placement), Text("result", result));

    /// <summary>A rewarded ad is shown for an item.</summary>
    public void ShowReward(string rw_item) => Send("show_rewarded_ads", Text("rw_item", rw_item));

    /// <summary>An interstitial of <paramref name="placement"/> was shown.</summary>
    public void IntersialSuccess(string placement) => Send("interstitial_ads_success", Text("placement", placement));

    /// <summary>A level was passed after <paramref name="time_spent"/> seconds.</summary>
    public void LevelPassed(string level, int time_spent) => Send("level_passed", Text("level", level), Text("time_spent", Decimal(time_spent)));

    /// <summary>A level was failed after <paramref name="time_spent"/> seconds.</summary>
    public void LevelFailed(string level, int time_spent) => Send("level_failed ", Text("level", level), Text("time_spent", Decimal(time_spent)));

    /// <summary>A pop-up appeared on a screen.</summary>
    public void UIAppear(string screenName, string popupName) => Send("ui_appear", Text("screen_name", screenName), Text("name", popupName));

    /// <summary>A button was clicked.</summary>
    public void ButtonClicked(string buttonName) => Send("buttonClicked", Text("buttonName", buttonName));

    /// <summary>An item was unlocked at a level.</summary>
    public void ItemUnlocked(string itemName, string itemLevel, string itemLevelName) =>
        Send("ItemUnlocked", Text("itemName", itemName), Text("itemlevel", itemLevel), Text("itemLevelName", itemLevelName));

    /// <summary>The highest level reached.</summary>
    public void setMaxLevel(int maxLevel) => SetUserProperty("level_max", Decimal(maxLevel));

    /// <summary>The last level played (kept in the same property as the highest).</summary>
    public void setLastLevel(int lastLevel) => SetUserProperty("level_max", Decimal(lastLevel));

    /// <summary>The last ad placement.</summary>
    public void lastPlacement(string last_placement) => SetUserProperty("last_placement", last_placement ?? string.Empty);

    /// <summary>The number of interstitials shown.</summary>
    public void totalIntertisal(int total) => SetUserProperty("total_interstitial_ads", Decimal(total));

    /// <summary>The number of rewarded ads shown.</summary>
    public void total_rewarded_ads(int total) => SetUserProperty("total_rewarded_ads", Decimal(total));

    /// <summary>An attribution event with revenue from <paramref name="source"/>.</summary>
    public void LogAdjustRevenueEvent(double value, string source, string currency)
    {
        AttributionEvent? e = AttributionEventFor("adRevenue");
        if (e is null)
        {
            return;
        }

        e.AddCallbackParameter("revenue_source", source);
        e.AddCallbackParameter("event_token", e.EventToken);
        e.SetRevenue(value, currency);
        ServiceHub.Attribution.TrackEvent(e);
    }

    /// <summary>The attribution event of five minutes of play.</summary>
    public void Tracking5Min() => TrackPlayTime("playTime5Min");

    /// <summary>The attribution event of ten minutes of play.</summary>
    public void Tracking10Min() => TrackPlayTime("playTime10Min");

    /// <summary>The attribution event of fifteen minutes of play.</summary>
    public void Tracking15Min() => TrackPlayTime("playTime15Min");

    /// <summary>Becomes the kept instance, or removes this object when another one is kept.</summary>
    protected override void Awake()
    {
        GoogleFirebase? kept = Kept.Value;
        if (kept is null)
        {
            Kept.Set(this);
            DontDestroyOnLoad(sceneObject);
        }
        else if (!ReferenceEquals(kept, this))
        {
            Destroy(sceneObject);
        }
    }

    /// <summary>Counts play time as the physics steps see it; it stands still at time scale 0.</summary>
    protected override void FixedUpdate()
    {
        // Nothing marks the later minutes, so the counter runs for the whole visit and sends nothing itself.
        timeInFixed += Time.fixedDeltaTime;
        if (timeInFixed > 10f && !hasLog1)
        {
            hasLog1 = true;
        }

        if (timeInFixed > 300f && !hasLog5)
        {
            hasLog5 = true;
        }
    }

    private static void Send(string name, params AnalyticsParameter[] parameters) => Analytic.Send(name, parameters);

    private static AnalyticsParameter Text(string name, string? value) => new(name, value ?? string.Empty);

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetUserProperty(string name, string value)
    {
        ServiceHub.Analytics.SetUserProperty(name, value);
        Log.Info("User property '" + name + "' set to '" + value + "'.");
    }

    private static AttributionEvent? AttributionEventFor(string key)
    {
        if (ServiceHub.Settings.Attribution.EventTokens.TryGetValue(key, out string? token) && !string.IsNullOrEmpty(token))
        {
            return new AttributionEvent(token);
        }

        Log.Warning("Attribution: services.json has no token for the event \"" + key + "\" (attribution.eventTokens); the event is not sent.");
        return null;
    }

    private static void TrackPlayTime(string key)
    {
        AttributionEvent? e = AttributionEventFor(key);
        if (e is null)
        {
            return;
        }

        e.AddCallbackParameter("event_token", e.EventToken);
        ServiceHub.Attribution.TrackEvent(e);
    }
}
