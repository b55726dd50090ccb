using System.Globalization;

namespace Services;

/// <summary>Why an ad could not load or show: a code and a message.</summary>
/// <param name="Code">The error code (see the constants).</param>
/// <param name="Message">What went wrong, for people.</param>
public sealed record AdError(int Code, string Message)
{
    /// <summary>Something inside the SDK failed (a scripted show failure).</summary>
    public const int InternalError = 0;

    /// <summary>The request was not valid (SDK not started, another ad on screen).</summary>
    public const int InvalidRequest = 1;

    /// <summary>The network is cut.</summary>
    public const int NetworkError = 2;

    /// <summary>No ad to serve (a scripted load failure or the tester's "fail next").</summary>
    public const int NoFill = 3;

    /// <summary>The ad was used already or is not ready.</summary>
    public const int AdNotReady = 4;

    /// <inheritdoc/>
    public override string ToString() => "Code " + Code.ToString(CultureInfo.InvariantCulture) + ": " + Message;
}

/// <summary>What one impression earned.</summary>
/// <param name="ValueMicros">The value in millionths of the currency.</param>
/// <param name="CurrencyCode">The currency code.</param>
public sealed record AdValue(long ValueMicros, string CurrencyCode);

/// <summary>Where a served ad came from.</summary>
/// <param name="ResponseId">A fresh id per response.</param>
/// <param name="AdSourceName">The ad source (network) that filled it.</param>
/// <param name="UnitId">The unit it was loaded for.</param>
public sealed record ResponseInfo(string ResponseId, string AdSourceName, string UnitId)
{
    /// <inheritdoc/>
    public override string ToString() => "{ response " + ResponseId[..8] + ", source " + AdSourceName + ", unit " + Secret.Mask(UnitId) + " }";
}

/// <summary>A load request: extras such as a collapsible banner's placement and request id.</summary>
public sealed class AdRequest
{
    /// <summary>Extra key/value pairs sent with the request.</summary>
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
}

/// <summary>The reward a rewarded ad grants.</summary>
/// <param name="Type">The reward's kind.</param>
/// <param name="Amount">How much of it.</param>
public sealed record Reward(string Type, double Amount);

/// <summary>A banner's size in canvas units (the window's 1280 × 720 reference).</summary>
/// <param name="Width">Width.</param>
/// <param name="Height">Height.</param>
/// <param name="Adaptive">Whether it is an adaptive size (full width).</param>
public sealed record AdSize(float Width, float Height, bool Adaptive = false)
{
    /// <summary>The standard banner.</summary>
    public static AdSize Banner { get; } = new(320f, 50f);

    /// <summary>An anchored adaptive banner for a landscape screen <paramref name="width"/> units wide.</summary>
    public static AdSize LandscapeAnchoredAdaptive(float width) => new(width, Math.Clamp(MathF.Round(width * 0.05f), 50f, 90f), true);
}

/// <summary>Where a banner sits.</summary>
public enum AdPosition
{
    /// <summary>At the top, centred.</summary>
    Top,

    /// <summary>At the bottom, centred.</summary>
    Bottom,
}

/// <summary>Whether an adapter of the first mediation SDK is ready.</summary>
public enum AdapterState
{
    /// <summary>Not ready.</summary>
    NotReady,

    /// <summary>Ready.</summary>
    Ready,
}

/// <summary>One adapter's state after the SDK start.</summary>
/// <param name="Name">The adapter's name.</param>
/// <param name="State">Its state.</param>
/// <param name="Description">Details.</param>
public sealed record AdapterStatus(string Name, AdapterState State, string Description);

/// <summary>What the test controls do to the next ad.</summary>
public enum NextAdOutcome
{
    /// <summary>The scripts decide.</summary>
    AsScripted,

    /// <summary>The next load fills, and the next ad shown completes at once (a rewarded one grants).</summary>
    Grant,

    /// <summary>The next load fails, or the next show when an ad is ready.</summary>
    Fail,
}
