using Engine.Core;
using Services;

namespace Game.Analytics;

/// <summary>
/// Starts the attribution service once per run with the game's configuration: the app token and the back end
/// come from the services' settings, everything else is fixed here. It sits on the Loading scene's kept object
/// and starts when it is made; the remote configuration's start sequence asks for it too, and whichever comes
/// first starts the service, so the start happens once and before any fetch, whatever the dependency check says.
/// </summary>
public sealed class InitAdjust : Behaviour
{
    /// <summary>
    /// The configuration for <paramref name="settings"/>: logs at info level, sends in the background without
    /// buffering, opens deferred deep links, reads the ad-services information and the advertising identifier,
    /// and leaves the tracker, URL strategy, app secret, start delay, cost data, preinstalls, COPPA, kids app and
    /// LinkMe at their plain off or empty values.
    /// </summary>
    public static AttributionConfig Configuration(AttributionSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new AttributionConfig(settings.AppToken, settings.ResolveEnvironment(), allowSuppressLogLevel: false)
        {
            LogLevel = AttributionLogLevel.Info,
            SendInBackground = true,
            EventBuffering = false,
            LaunchDeferredDeeplink = true,
            DefaultTracker = string.Empty,
            UrlStrategy = string.Empty,
            AppSecretId = 0,
            DelayStart = 0,
            NeedsCost = false,
            PreinstallTracking = false,
            PreinstallFilePath = string.Empty,
            AdServicesInfoReading = true,
            AdvertisingIdReading = true,
            CoppaCompliant = false,
            PlayStoreKidsApp = false,
            LinkMe = false,
        };
    }

    /// <summary>
    /// Starts the service with <see cref="Configuration"/> unless it runs already; true when this call started it.
    /// Asking again is quiet, so every part of the start-up that needs attribution may ask.
    /// </summary>
    public static bool Run()
    {
        AttributionService service = ServiceHub.Attribution;
        if (service.IsStarted)
        {
            return false;
        }

        service.Start(Configuration(ServiceHub.Settings.Attribution));
        return true;
    }

    /// <summary>Starts the service as the kept object is made, before the first frame.</summary>
    protected override void Awake() => Run();
}
