namespace Soak;

/// <summary>
/// The error lines the game writes by design when the service stand-ins fail as the soak asks them to, each with why
/// it is expected. Every other error line fails the soak; so does any line that carries an exception.
/// </summary>
public static class ExpectedErrors
{
    /// <summary>The start of each expected line, and the reason it is expected.</summary>
    public static IReadOnlyList<(string Start, string Reason)> Entries { get; } =
    [
        ("AdLoad Failed: ", "a native ad load failed: the soak scripts failed loads and cuts the network"),
        ("Banner view failed to load an ad with error : ", "a banner load failed, scripted or offline"),
        ("Rewarded ad is not ready yet.", "a locked cell or map asked for a rewarded ad while none had loaded (failed loads, offline)"),
        ("Interstitial ad is not ready yet.", "the ad policy's interstitial was due while none had loaded"),
        ("App open ad is not ready yet.", "the app-open ad was due while none had loaded"),
        ("FetchComplete was unsuccessful", "the remote configuration fetch failed, as the soak scripts it"),
        ("RemoteConfigs Retrieval hasn't finished.", "the remote configuration was still pending, as the soak scripts it"),
    ];

    /// <summary>The full-screen ad controllers' failure lines, which start with the controller's title.</summary>
    public static IReadOnlyList<(string Part, string Reason)> Contained { get; } =
    [
        (" failed to load an ad with error : ", "a full-window ad load failed, scripted or offline"),
        (" failed to open full screen content with error : ", "a full-window ad's show failed, scripted, or a second one while one is up"),
        (": rewarded ad revenue was paid: ", "the MAX back end writes its rewarded revenue as an error line"),
    ];

    /// <summary>The reason <paramref name="message"/> is expected, or null when it is not.</summary>
    public static string? ReasonFor(string message)
    {
        foreach ((string start, string reason) in Entries)
        {
            if (message.StartsWith(start, StringComparison.Ordinal))
            {
                return reason;
            }
        }

        foreach ((string part, string reason) in Contained)
        {
            if (message.Contains(part, StringComparison.Ordinal))
            {
                return reason;
            }
        }

        return null;
    }
}
