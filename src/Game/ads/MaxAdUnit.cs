using Engine.Core;
using Game.Analytics;
using Services;

namespace Game.Ads;

/// <summary>
/// What the MAX back end's ad units share: the SDK, the hand-off of its callbacks to the main thread (they come
/// on its threads, in order), handlers that run only while the unit lives and are taken off the SDK's global
/// lists when it goes, the revenue report to analytics and attribution, and the event send.
/// </summary>
public abstract class MaxAdUnit : AdComponent
{
    private readonly MainThreadHandoff handoff = new();
    private readonly List<Action> unsubscribe = [];

    /// <summary>The SDK the unit works with.</summary>
    protected static MaxSdk Sdk => ServiceHub.Max;

    /// <summary>The format's name in the log lines: "MAX interstitial".</summary>
    protected abstract string Title { get; }

    /// <summary>An impression earned revenue: to analytics, then to attribution.</summary>
    protected virtual void OnRevenuePaid(string adUnitId, MaxAdInfo info)
    {
        if (GoogleFirebase.instance is { } analytics)
        {
            analytics.LogFirebaseRevenue(adUnitId, info);
        }

        if (AdManager.Exists)
        {
            AdManager.Instance!.MaxLogAdjustRevenue(adUnitId, info);
        }
    }

    /// <summary>Runs <paramref name="report"/> on the kept analytics component; skipped while there is none.</summary>
    protected static void Analytics(Action<GoogleFirebase> report)
    {
        if (GoogleFirebase.instance is { } analytics)
        {
            report(analytics);
        }
    }

    /// <summary>The ad policy's manager, or null.</summary>
    protected static AdManager? Manager => AdManager.Exists ? AdManager.Instance : null;

    /// <summary>Hides the banner through the selected back end, as a full-window ad comes up.</summary>
    protected static void HideGameBanner()
    {
        if (Manager?.AdController is { } controller && controller.IsAlive())
        {
            controller.HideBanner();
        }
    }

    /// <summary>Restarts the interstitial count.</summary>
    protected static void ResetInterstitialCount()
    {
        if (Manager is { } manager)
        {
            manager.deltaInterstitial = 0f;
        }
    }

    /// <summary>
    /// Adds a handler to one of the SDK's callback lists: it runs on the main thread, only while this unit lives,
    /// and comes off the list when the unit is destroyed or registers again.
    /// </summary>
    protected Action<T1, T2> Handler<T1, T2>(Action<T1, T2> handler, Action<Action<T1, T2>> add, Action<Action<T1, T2>> remove)
    {
        Action<T1, T2> onSdk = (a, b) => handoff.Run(() => Alive(() => handler(a, b)));
        add(onSdk);
        unsubscribe.Add(() => remove(onSdk));
        return onSdk;
    }

    /// <summary>The three-argument form of <see cref="Handler{T1, T2}"/>.</summary>
    protected Action<T1, T2, T3> Handler<T1, T2, T3>(Action<T1, T2, T3> handler, Action<Action<T1, T2, T3>> add, Action<Action<T1, T2, T3>> remove)
    {
        Action<T1, T2, T3> onSdk = (a, b, c) => handoff.Run(() => Alive(() => handler(a, b, c)));
        add(onSdk);
        unsubscribe.Add(() => remove(onSdk));
        return onSdk;
    }

    /// <summary>Takes every handler of this unit off the SDK's lists.</summary>
    protected void Unregister()
    {
        foreach (Action off in unsubscribe)
        {
            off();
        }

        unsubscribe.Clear();
    }

    /// <summary>The handlers go with the unit.</summary>
    protected override void OnDestroy() => Unregister();
}
