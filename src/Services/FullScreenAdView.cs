using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Color = Engine.Core.Color;
using Image = Engine.UI.Image;

namespace Services;

/// <summary>
/// A full-window ad on screen: a dark backdrop that takes every touch (so the game under it gets none), the
/// creative in the middle, and a close button. A rewarded ad counts down and grants when the count ends;
/// closed before that, it grants nothing. Time is unscaled: an ad runs whatever the game's speed. One at a time.
/// </summary>
public sealed class FullScreenAdView : Behaviour
{
    private static readonly InstanceSlot<FullScreenAdView> Slot = new();

    private AdFormat format;
    private bool rewarded;
    private bool completeAtOnce;
    private float countdown;
    private float remaining;
    private bool earned;
    private bool closed;
    private bool counted;
    private Action? onClicked;
    private Action? onEarned;
    private Action<bool>? onClosed;
    private Text? status;
    private Image? progress;
    private Button? closeButton;

    /// <summary>The ad on screen, or null.</summary>
    public static FullScreenAdView? Current => Slot.Value is FullScreenAdView v && !v.closed ? v : null;

    /// <summary>Its format.</summary>
    public AdFormat Format => format;

    /// <summary>Seconds left before a rewarded ad grants (or a timed interstitial may be closed).</summary>
    public float Remaining => remaining;

    /// <summary>Whether the reward was granted.</summary>
    public bool Earned => earned;

    /// <summary>Whether the close button is there.</summary>
    public bool CanClose => closeButton.IsAlive() && closeButton!.sceneObject.activeSelf;

    /// <summary>
    /// Puts an ad on screen (main thread). Null when another full-window ad is showing. <paramref name="onClosed"/>
    /// gets whether the reward was earned.
    /// </summary>
    internal static FullScreenAdView? Open(string sdkName, AdFormat format, AdUnitSettings unit, bool completeAtOnce, Action onClicked, Action? onEarned, Action<bool> onClosed)
    {
        if (Current is not null)
        {
            return null;
        }

        SceneObject root = Ui.Canvas("Ad " + format, Ui.FullScreenOrder);
        FullScreenAdView view = root.AddComponent<FullScreenAdView>();
        view.Build(sdkName, format, unit);
        view.completeAtOnce = completeAtOnce;
        view.onClicked = onClicked;
        view.onEarned = onEarned;
        view.onClosed = onClosed;
        Slot.Set(view);
        return view;
    }

    /// <summary>Closes the ad as its close button does; a rewarded ad closed before its count ends grants nothing.</summary>
    public void Close()
    {
        if (closed)
        {
            return;
        }

        closed = true;
        Destroy(sceneObject);
        Slot.ClearIf(this);

        onClosed?.Invoke(earned);
    }

    /// <summary>A tap on the creative (the call to action).</summary>
    public void ClickCreative() => onClicked?.Invoke();

    /// <inheritdoc/>
    protected override void Update()
    {
        if (closed)
        {
            return;
        }

        if (completeAtOnce)
        {
            remaining = 0f;
            Grant();
            Close();
            return;
        }

        if (remaining > 0f)
        {
            remaining = MathF.Max(0f, remaining - Time.unscaledDeltaTime);
            if (progress is not null)
            {
                progress.fillAmount = countdown > 0f ? 1f - (remaining / countdown) : 1f;
            }
        }

        // The count's end, once; a unit without a countdown gets there on its first frame.
        if (remaining <= 0f && !counted)
        {
            counted = true;
            Grant();
            closeButton?.sceneObject.SetActive(true);
        }

        ShowStatus();
    }

    private void Grant()
    {
        if (rewarded && !earned)
        {
            earned = true;
            onEarned?.Invoke();
        }
    }

    private void ShowStatus()
    {
        if (status is null)
        {
            return;
        }

        int seconds = (int)MathF.Ceiling(remaining);
        status.text = rewarded
            ? (earned ? "Reward granted - close the ad to go on" : "Reward in " + seconds.ToString(CultureInfo.InvariantCulture) + " s - closing now gives nothing")
            : (remaining > 0f ? "You can close this ad in " + seconds.ToString(CultureInfo.InvariantCulture) + " s" : string.Empty);
    }

    private void Build(string sdkName, AdFormat adFormat, AdUnitSettings unit)
    {
        format = adFormat;
        rewarded = adFormat == AdFormat.Rewarded;
        countdown = remaining = MathF.Max(0f, unit.CountdownSeconds);

        // The backdrop catches every touch: nothing reaches the game's panels or its world while an ad is up.
        Ui.Panel(sceneObject, "Backdrop", new Color(0.02f, 0.02f, 0.03f, 0.9f), Vector2.Zero, Vector2.One);

        Color hue = Ui.Hue(unit.Id);
        Image creative = Ui.Panel(sceneObject, "Creative", hue, new Vector2(0.12f, 0.12f), new Vector2(0.88f, 0.88f));
        SceneObject c = creative.sceneObject;
        Ui.Panel(c, "Band", new Color(1f, 1f, 1f, 0.18f), new Vector2(0f, 0.62f), new Vector2(1f, 0.8f), blocks: false);
        Image badge = Ui.Panel(c, "Badge", new Color(0.98f, 0.8f, 0.2f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(16f, -48f), new Vector2(76f, -16f), blocks: false);
        Ui.Label(badge.sceneObject, "Text", "Ad", 20, TextAnchor.MiddleCenter, new Color(0.1f, 0.1f, 0.1f), bold: true);

        string title = adFormat switch
        {
            AdFormat.Rewarded => "Rewarded test ad",
            AdFormat.AppOpen => "Welcome back - app-open test ad",
            _ => "Interstitial test ad",
        };
        var head = Ui.Rect(c, "Headline", new Vector2(0f, 0.62f), new Vector2(1f, 0.8f));
        Ui.Label(head.sceneObject, "Text", title, 46, TextAnchor.MiddleCenter, Color.white, bold: true);
        var sub = Ui.Rect(c, "Source", new Vector2(0f, 0.48f), new Vector2(1f, 0.6f));
        Ui.Label(sub.sceneObject, "Text", sdkName + " stand-in · unit " + Secret.Mask(unit.Id), 24, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.9f));

        Ui.Button(c, "Call to action", "Learn more", new Color(0.1f, 0.45f, 0.95f), new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), new Vector2(-130f, -32f), new Vector2(130f, 32f), ClickCreative);

        var line = Ui.Rect(c, "Status", new Vector2(0f, 0.05f), new Vector2(1f, 0.17f));
        status = Ui.Label(line.sceneObject, "Text", string.Empty, 24, TextAnchor.MiddleCenter, Color.white, bold: true);
        if (rewarded && countdown > 0f)
        {
            Ui.Panel(c, "Track", new Color(0f, 0f, 0f, 0.35f), new Vector2(0.1f, 0.03f), new Vector2(0.9f, 0.03f), new Vector2(0f, 0f), new Vector2(0f, 12f), blocks: false);
            progress = Ui.Panel(c, "Progress", new Color(0.98f, 0.8f, 0.2f), new Vector2(0.1f, 0.03f), new Vector2(0.9f, 0.03f), new Vector2(0f, 0f), new Vector2(0f, 12f), blocks: false);
            progress.type = ImageType.Filled;
            progress.fillMethod = FillMethod.Horizontal;
            progress.fillAmount = 0f;
        }

        closeButton = Ui.Button(sceneObject, "Close", "X", new Color(0.15f, 0.15f, 0.17f, 0.95f), Vector2.One, Vector2.One, new Vector2(-84f, -84f), new Vector2(-24f, -24f), Close, 30);

        // A rewarded ad may be closed at any time (and grants nothing then); a timed interstitial only after its count.
        closeButton.sceneObject.SetActive(rewarded || remaining <= 0f);
        ShowStatus();
    }
}
