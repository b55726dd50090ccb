using System.Globalization;
using Engine.Core;
using Services;

namespace Game.Ads;

/// <summary>
/// What the MAX back end's full-window units share: the SDK's callback list of their format, one load in
/// flight at a time, and the retry of failed loads after 2, 4, 8, 16, 32 and then 64 s of game time, the count
/// starting again after a load that fills.
/// </summary>
public abstract class MaxFullScreenUnit : MaxAdUnit
{
    /// <summary>The longest wait between retries is 2 to this power, in seconds.</summary>
    public const int MaxRetryExponent = 6;

    private bool loading;
    private int retryAttempt;

    /// <summary>Whether a load is in flight.</summary>
    public bool IsLoading => loading;

    /// <summary>Load failures in a row since the last load that filled.</summary>
    public int RetryAttempts => retryAttempt;

    /// <summary>Whether the SDK holds an ad of this unit.</summary>
    public bool IsReady => UnitId.Length > 0 && IsReadyOnSdk(UnitId);

    /// <summary>The unit id the unit was started with; empty before.</summary>
    protected abstract string UnitId { get; }

    /// <summary>The SDK's callback list of this format.</summary>
    protected abstract MaxAdEvents Events { get; }

    /// <summary>The name of the unit's load method, which the retry calls by name.</summary>
    protected abstract string LoadMethod { get; }

    /// <summary>Whether failed loads are tried again by the growing waits (the app-open unit waits for its next chance instead).</summary>
    protected virtual bool RetriesFailedLoads => true;

    /// <summary>Seconds of game time before the retry that follows <paramref name="failures"/> failures in a row.</summary>
    public static float RetryDelay(int failures) => MathF.Pow(2f, Math.Clamp(failures, 1, MaxRetryExponent));

    /// <summary>Asks the SDK for an ad unless one is held or on its way; a retry still waiting is then not needed.</summary>
    protected void RequestAd()
    {
        if (UnitId.Length == 0 || loading || IsReady)
        {
            return;
        }

        CancelInvoke(LoadMethod);
        loading = true;
        Log.Info(Title + ": loading.");
        LoadOnSdk(UnitId);
    }

    /// <summary>Asks the SDK for an ad of the unit.</summary>
    protected abstract void LoadOnSdk(string unitId);

    /// <summary>Whether the SDK holds an ad of the unit.</summary>
    protected abstract bool IsReadyOnSdk(string unitId);

    /// <summary>Puts the unit's handlers on the SDK's list of its format (once; a second start replaces them).</summary>
    protected void RegisterHandlers()
    {
        Unregister();
        MaxAdEvents e = Events;
        Handler<string, MaxAdInfo>(
            (_, info) =>
            {
                loading = false;
                retryAttempt = 0;
                OnLoaded(info);
            },
            h => e.Loaded += h,
            h => e.Loaded -= h);
        Handler<string, MaxErrorInfo>((_, error) => LoadFailed(error), h => e.LoadFailed += h, h => e.LoadFailed -= h);
        Handler<string, MaxAdInfo>((_, info) => OnDisplayed(info), h => e.Displayed += h, h => e.Displayed -= h);
        Handler<string, MaxErrorInfo, MaxAdInfo>((_, error, info) => OnDisplayFailed(error, info), h => e.DisplayFailed += h, h => e.DisplayFailed -= h);
        Handler<string, MaxAdInfo>((_, info) => OnClicked(info), h => e.Clicked += h, h => e.Clicked -= h);
        Handler<string, MaxAdInfo>((_, info) => OnHidden(info), h => e.Hidden += h, h => e.Hidden -= h);
        Handler<string, MaxAdInfo>(OnRevenuePaid, h => e.RevenuePaid += h, h => e.RevenuePaid -= h);
    }

    /// <summary>A load filled.</summary>
    protected virtual void OnLoaded(MaxAdInfo info)
    {
    }

    /// <summary>A load failed; the retry, when the unit retries, is already scheduled.</summary>
    protected virtual void OnLoadFailed(MaxErrorInfo error)
    {
    }

    /// <summary>The ad covers the window.</summary>
    protected virtual void OnDisplayed(MaxAdInfo info)
    {
    }

    /// <summary>The ad could not be shown.</summary>
    protected virtual void OnDisplayFailed(MaxErrorInfo error, MaxAdInfo info)
    {
    }

    /// <summary>The user tapped the ad.</summary>
    protected virtual void OnClicked(MaxAdInfo info)
    {
    }

    /// <summary>The ad was closed.</summary>
    protected virtual void OnHidden(MaxAdInfo info)
    {
    }

    private void LoadFailed(MaxErrorInfo error)
    {
        loading = false;
        if (RetriesFailedLoads)
        {
            retryAttempt++;
            float delay = RetryDelay(retryAttempt);
            Log.Info(Title + ": the load failed (" + retryAttempt + " in a row); trying again in " + delay + " s.");
            Invoke(LoadMethod, delay);
        }
        else
        {
            Log.Info(Title + ": the load failed; the next chance to show one loads again.");
        }

        OnLoadFailed(error);
    }
}
