using Engine.Core;
using Services;

namespace Game.Ads;

/// <summary>
/// What the AdMob back end's full-window controllers share: one held ad at a time, one load in flight at a
/// time, the log lines of every step, and the time-out after which a held ad is dropped instead of shown.
/// </summary>
/// <typeparam name="TAd">The SDK's ad of the controller's format.</typeparam>
public abstract class FullScreenAdController<TAd> : AdUnitController
    where TAd : FullScreenAd
{
    /// <summary>How long a loaded ad may wait to be shown; the service no longer pays for an older one.</summary>
    public static readonly TimeSpan TIMEOUT = TimeSpan.FromHours(4);

    /// <summary>When the held ad expires (set on each load).</summary>
    public DateTime _expireTime;

    private TAd? ad;
    private bool loading;

    /// <summary>Whether an ad is held (shown or not).</summary>
    public bool HasAd => ad is not null;

    /// <summary>Whether a load is in flight.</summary>
    public bool IsLoading => loading;

    /// <summary>The format's name in the log lines, lower case: "interstitial".</summary>
    protected abstract string Format { get; }

    /// <summary>The text logged when a load ends with neither an ad nor an error.</summary>
    protected abstract string UnexpectedLoadText { get; }

    /// <summary>The event sent when an ad has loaded.</summary>
    protected abstract string LoadedEvent { get; }

    /// <summary>Whether a filled load logs where the ad came from.</summary>
    protected virtual bool LogsResponse => true;

    /// <summary>"Interstitial ad": the start of most log lines.</summary>
    protected string Title => char.ToUpperInvariant(Format[0]) + Format[1..] + " ad";

    /// <summary>
    /// Drops the held ad and asks for a new one. A load already in flight is left to finish, so two results
    /// never race for the one slot.
    /// </summary>
    public override void LoadAd()
    {
        string unitId = TakeUnitId();
        if (loading)
        {
            return;
        }

        DestroyAd();
        Log.Info("Loading " + Format + " ad.");
        loading = true;
        Request(unitId, new AdRequest(), (loaded, error) =>
        {
            if (!this.IsAlive())
            {
                loaded?.Destroy();
                return;
            }

            loading = false;
            if (error is not null)
            {
                OnLoadFailed(error);
            }
            else if (loaded is null)
            {
                Log.Error(UnexpectedLoadText, this);
            }
            else
            {
                OnLoaded(loaded);
            }
        });
    }

    /// <inheritdoc/>
    public override void DestroyAd()
    {
        if (ad is null)
        {
            return;
        }

        Log.Info("Destroying " + Format + " ad.");
        ad.Destroy();
        ad = null;
    }

    /// <inheritdoc/>
    public override void LogResponseInfo()
    {
        if (ad is not null)
        {
            Log.Info(Title + " response info: " + ad.ResponseInfo);
        }
    }

    /// <summary>Asks the SDK for an ad of this format.</summary>
    protected abstract void Request(string unitId, AdRequest request, Action<TAd?, AdError?> done);

    /// <summary>A load filled: the ad is held and the game is told.</summary>
    protected virtual void OnLoaded(TAd loaded)
    {
        if (LogsResponse)
        {
            Log.Info(Title + " loaded with response : " + loaded.ResponseInfo);
        }

        Keep(loaded);
        Send(LoadedEvent);
    }

    /// <summary>A load failed.</summary>
    protected virtual void OnLoadFailed(AdError error) => Log.Error(Title + " failed to load an ad with error : " + error, this);

    /// <summary>The shown ad earned a value.</summary>
    protected virtual void OnPaid(AdValue value) => Log.InfoFormat(Title + " paid {0} {1}.", value.ValueMicros, value.CurrencyCode);

    /// <summary>The ad covers the window.</summary>
    protected virtual void OnOpened() => Log.Info(Title + " full screen content opened.");

    /// <summary>The ad was closed.</summary>
    protected virtual void OnClosed() => Log.Info(Title + " full screen content closed.");

    /// <summary>The ad could not be shown.</summary>
    protected virtual void OnFailedToOpen(AdError error) => Log.Error(Title + " failed to open full screen content with error : " + error, this);

    // Holds the ad until TIMEOUT from now and listens to its events (while this controller lives).
    private void Keep(TAd loaded)
    {
        ad = loaded;
        _expireTime = ServiceHub.Clock.UtcNow + TIMEOUT;
        loaded.Paid += value => Alive(() => OnPaid(value));
        loaded.ImpressionRecorded += () => Alive(() => Log.Info(Title + " recorded an impression."));
        loaded.Clicked += () => Alive(() => Log.Info(Title + " was clicked."));
        loaded.Opened += () => Alive(OnOpened);
        loaded.Closed += () => Alive(OnClosed);
        loaded.FailedToOpen += error => Alive(() => OnFailedToOpen(error));
    }

    /// <summary>
    /// The held ad if it can be shown now. One older than <see cref="TIMEOUT"/> is dropped and a new one is asked
    /// for; null then, as when nothing is ready.
    /// </summary>
    protected TAd? ReadyAd()
    {
        if (ad is null || !ad.CanShowAd())
        {
            return null;
        }

        if (ServiceHub.Clock.UtcNow >= _expireTime)
        {
            Log.Info(Title + " expired: it was loaded more than " + TIMEOUT.TotalHours + " hours ago. A new one is loading.");
            DestroyAd();
            LoadAd();
            return null;
        }

        return ad;
    }
}
