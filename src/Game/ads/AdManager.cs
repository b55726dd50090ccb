using System.Globalization;
using Engine.Core;
using Game.Frame;
using Services;

namespace Game.Ads;

/// <summary>
/// The one entry point for ads and the ad policy: banner, app-open and rewarded requests go to the back end
/// selected by <see cref="SetConfig"/>; a timer in scaled game time paces interstitials, each announced by a
/// short notice; revenue the back ends report becomes attribution records. Lives on an object that outlives
/// scene loads, and is reached through <see cref="Singleton{T}.Instance"/>.
/// </summary>
public sealed class AdManager : Singleton<AdManager>
{
    /// <summary>The selected back end; set by <see cref="SetConfig"/>.</summary>
    public AdMediation? AdController;

    /// <summary>The notice, shown around an interstitial, that an ad is coming.</summary>
    public SceneObject? adNotification;

    /// <summary>The AppLovin MAX back end.</summary>
    public AdMediation? maxMediation;

    /// <summary>The AdMob back end; it also owns the native-ad loaders and starts in every configuration.</summary>
    public AdMediation? admobMediation;

    /// <summary>Which back end <see cref="SetConfig"/> selects.</summary>
    public AdNetwork adNetwork;

    /// <summary>Timer mode: the timer itself starts the interstitials.</summary>
    public bool showIntersitialByTimer;

    /// <summary>Seconds of scaled game time between timed interstitials.</summary>
    public float InterstitialInterval = 60f;

    /// <summary>Whether ads are on.</summary>
    public bool ShouldShowAds = true;

    /// <summary>Scaled game time since the last interstitial or reset.</summary>
    public float deltaInterstitial;

    /// <summary>Extra wait before the first interstitial of <see cref="ShowInterstitialDefault"/>.</summary>
    public float InterstitialShowFirstOffset = 15f;

    /// <summary>How long the notice stands before the interstitial, and after it, in scaled seconds.</summary>
    internal const float NoticeLead = 0.5f;

    private readonly ScaledWaits waits = new();
    private readonly OnceWarning noBackEnd = new();
    private bool Isset;
    private int noticesRunning;

    /// <summary>Whether <see cref="SetConfig"/> has run.</summary>
    public bool IsConfigured => Isset;

    /// <summary>Notice sequences under way.</summary>
    public int NoticeSequencesRunning => noticesRunning;

    /// <summary>
    /// Selects and starts the back end and takes the remote policy: ads on or off, the interstitial interval
    /// and the first interstitial's offset. The AdMob back end is started in every configuration, since it owns
    /// the native ads. With ads off the loading screen's opening overlay stops counting.
    /// </summary>
    public void SetConfig(bool m_shouldShowAds, float m_interstitial_interval, float m_firstInterstitialOffset)
    {
        if (adNetwork == AdNetwork.GOOGLE_ADMOB)
        {
            AdController = admobMediation;
        }
        else if (adNetwork == AdNetwork.MAX)
        {
            AdController = maxMediation;
        }

        ShouldShowAds = m_shouldShowAds;
        InterstitialInterval = m_interstitial_interval;
        InterstitialShowFirstOffset = m_firstInterstitialOffset;
        Log.Info("AdManager: ads " + (ShouldShowAds ? "on" : "off") + " through " + adNetwork + ", an interstitial every "
            + Seconds(InterstitialInterval) + " of game time (the first after " + Seconds(InterstitialShowFirstOffset) + " more).");

        if (AdController.IsAlive())
        {
            AdController!.Initialize();
        }
        else
        {
            noBackEnd.Write("AdManager: there is no ad back end for " + adNetwork + "; ad requests do nothing and reward requests are refused.", this);
        }

        // The AdMob back end owns the native ads, so it starts whichever back end shows the game's ads; once is enough.
        if (adNetwork != AdNetwork.GOOGLE_ADMOB && admobMediation.IsAlive() && !ReferenceEquals(admobMediation, AdController))
        {
            admobMediation!.Initialize();
        }

        Isset = true;
        if (!ShouldShowAds && AdLinks.Loading is { } loading)
        {
            loading.isLoadingOpen = false;
        }
    }

    /// <summary>Shows the banner when ads are on.</summary>
    public void ShowBanner()
    {
        if (ShouldShowAds)
        {
            Controller()?.ShowBanner();
        }
    }

    /// <summary>Hides the banner; passed on also while ads are off.</summary>
    public void HideBanner() => Controller()?.HideBanner();

    /// <summary>Shows an app-open ad when ads are on.</summary>
    public void ShowAOA()
    {
        if (ShouldShowAds)
        {
            Controller()?.ShowAoa();
        }
    }

    /// <summary>
    /// Asks for a rewarded ad; <paramref name="success"/> is told whether the reward was granted. With ads off it
    /// is answered at once: granted only when ads are removed for this install. Without a back end it is
    /// answered at once with a refusal, so that the caller's refusal path runs instead of waiting for ever.
    /// </summary>
    public void ShowReward(Action<bool> success)
    {
        success ??= static _ => { };
        if (!ShouldShowAds)
        {
            success(AdLinks.RemoveAds?.forceRemoveAds ?? false);
            return;
        }

        AdMediation? controller = Controller();
        if (controller is null)
        {
            success(false);
            return;
        }

        controller.ShowReward(success);
    }

    /// <summary>
    /// Asks the run's ad manager for a rewarded ad on behalf of <paramref name="asker"/> for <paramref name="what"/>.
    /// Without an ad manager (a scene opened on its own) the request is refused at once with one warning, so the
    /// asker still gets its answer.
    /// </summary>
    public static void RequestReward(string asker, string what, Action<bool> done, EngineObject? context = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!Exists)
        {
            Log.Warning(asker + ": there is no ad manager, so the rewarded ad for \"" + what + "\" is refused.", context);
            done(false);
            return;
        }

        Instance!.ShowReward(done);
    }

    /// <summary>Shows an interstitial and restarts the count.</summary>
    public void ShowInterstitial()
    {
        Controller()?.ShowInterstitial();
        deltaInterstitial = 0f;
    }

    /// <summary>
    /// Starts the notice sequence when timer mode is off, ads are on and more than the interval has passed —
    /// the first time, the interval and the first offset.
    /// </summary>
    public void ShowInterstitialDefault()
    {
        if (showIntersitialByTimer || !ShouldShowAds || deltaInterstitial <= InterstitialInterval + InterstitialShowFirstOffset)
        {
            return;
        }

        deltaInterstitial = 0f;
        InterstitialShowFirstOffset = 0f;
        _ = ShowADNotificationDelay();
    }

    /// <summary>Restarts the interstitial count.</summary>
    public void ResetIntersitialTime() => deltaInterstitial = 0f;

    /// <summary>Shows the HUD's native interstitial panel when the HUD is there.</summary>
    public void ShowNativeInter() => AdLinks.NativeInterstitial?.ShowNativeInter();

    /// <summary>Hides the notice (a back end calls it when an interstitial cannot be shown).</summary>
    public void CloseAdNotification()
    {
        if (adNotification.IsAlive())
        {
            adNotification!.SetActive(false);
        }
    }

    /// <summary>Turns ads off for the rest of the run and hides the banner.</summary>
    public void DisableAllAds()
    {
        ShouldShowAds = false;
        Controller()?.HideBanner();
    }

    /// <summary>Timer mode on, with <paramref name="duration"/> seconds between interstitials.</summary>
    public void SetInterstitialPlayByTimer(float duration)
    {
        showIntersitialByTimer = true;
        InterstitialInterval = duration;
    }

    /// <summary>Timer mode on.</summary>
    public void SetInterstitialPlay() => showIntersitialByTimer = true;

    /// <summary>Hands one paid impression of the MAX back end to attribution, in dollars.</summary>
    public void MaxLogAdjustRevenue(string adUnitId, MaxAdInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var record = new AttributionAdRevenue("applovin_max_sdk")
        {
            AdRevenueNetwork = info.NetworkName,
            AdRevenueUnit = info.AdUnitIdentifier,
            AdRevenuePlacement = info.Placement,
        };
        record.SetRevenue(info.Revenue, "USD");
        ServiceHub.Attribution.TrackAdRevenue(record);
    }

    /// <summary>Hands one paid impression of the AdMob back end to attribution; the amount is worked out in single precision.</summary>
    public void AdmobLogAdjustRevenue(AdValue value, ResponseInfo? adapterResponse)
    {
        ArgumentNullException.ThrowIfNull(value);
        var record = new AttributionAdRevenue("admob_sdk") { AdRevenueNetwork = adapterResponse?.AdSourceName };
        record.SetRevenue(MicrosToAmount(value.ValueMicros), value.CurrencyCode);
        ServiceHub.Attribution.TrackAdRevenue(record);
    }

    /// <summary>Millionths of a currency to an amount, divided in single precision and then widened.</summary>
    public static double MicrosToAmount(long micros) => (float)micros / 1_000_000f;

    /// <summary>Counts the interstitial timer while ads are on, and the waits of running notice sequences.</summary>
    protected override void Update()
    {
        float dt = Time.deltaTime;
        waits.Tick(dt);
        if (!ShouldShowAds)
        {
            return;
        }

        if (Isset)
        {
            deltaInterstitial += dt;
        }

        if (showIntersitialByTimer && deltaInterstitial > InterstitialInterval)
        {
            _ = ShowADNotificationDelay();
            deltaInterstitial = 0f;
        }
    }

    /// <summary>Ends running notice sequences, which hide the notice as they end.</summary>
    protected override void OnDestroy()
    {
        waits.CancelAll();
        base.OnDestroy();
    }

    /// <summary>
    /// The notice, then after a moment the interstitial (and the HUD's native panel), then after another moment
    /// the notice goes. Whatever ends the sequence early, the notice does not stay up for it.
    /// </summary>
    private async Task ShowADNotificationDelay()
    {
        noticesRunning++;
        try
        {
            SetNotice(true);
            await waits.For(NoticeLead);
            Controller()?.ShowInterstitial();
            ShowNativeInter();
            await waits.For(NoticeLead);
        }
        catch (OperationCanceledException)
        {
            // The manager went away; the notice goes with the sequence.
        }
        catch (Exception e)
        {
            // One error line with the exception; the notice is hidden below all the same.
            Log.Exception(e, this);
        }
        finally
        {
            noticesRunning--;

            // A later sequence still under way keeps the notice it showed.
            if (noticesRunning == 0)
            {
                SetNotice(false);
            }
        }
    }

    private void SetNotice(bool shown)
    {
        if (adNotification.IsAlive())
        {
            adNotification!.SetActive(shown);
        }
    }

    private AdMediation? Controller()
    {
        if (AdController.IsAlive())
        {
            return AdController;
        }

        noBackEnd.Write("AdManager: no ad back end is selected; ad requests do nothing and reward requests are refused.", this);
        return null;
    }

    private static string Seconds(float value) => value.ToString("0.##", CultureInfo.InvariantCulture) + " s";
}
