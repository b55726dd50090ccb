using System.Numerics;
using Engine.Core;
using Engine.UI;
using Color = Engine.Core.Color;

namespace Services;

/// <summary>Where the user's consent stands.</summary>
public enum ConsentStatus
{
    /// <summary>Not asked yet.</summary>
    Unknown,

    /// <summary>No form is needed.</summary>
    NotRequired,

    /// <summary>The form must be shown.</summary>
    Required,

    /// <summary>The user answered the form.</summary>
    Obtained,
}

/// <summary>What the user answered.</summary>
public enum ConsentChoice
{
    /// <summary>No answer yet.</summary>
    None,

    /// <summary>Accepted.</summary>
    Accepted,

    /// <summary>Declined.</summary>
    Declined,
}

/// <summary>A consent step that went wrong.</summary>
/// <param name="ErrorCode">The code.</param>
/// <param name="Message">What went wrong.</param>
public sealed record FormError(int ErrorCode, string Message);

/// <summary>
/// The consent step of the first ad SDK: an information update, then a modal form when the settings say consent
/// is required. Errors come on demand from the settings (or a cut network). Results go to the SDK's delivery
/// thread.
/// </summary>
public sealed class ConsentService
{
    private readonly ConsentSettings settings;
    private readonly AdMobSdk sdk;
    private volatile ConsentStatus status;
    private volatile ConsentChoice choice;

    internal ConsentService(ConsentSettings settings, AdMobSdk sdk)
    {
        this.settings = settings;
        this.sdk = sdk;
    }

    /// <summary>Where consent stands.</summary>
    public ConsentStatus Status => status;

    /// <summary>What the user answered.</summary>
    public ConsentChoice Choice => choice;

    /// <summary>Whether ads may be requested (the form was answered or is not needed).</summary>
    public bool CanRequestAds => status is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    /// <summary>Updates the consent information; <paramref name="done"/> gets null or the error.</summary>
    public void Update(Action<FormError?> done)
    {
        sdk.Units.Clock.After(TimeSpan.FromMilliseconds(150), () =>
        {
            FormError? error = null;
            if (!sdk.Units.Network.InternetReachable)
            {
                error = new FormError(2, "Consent information could not be updated: the internet is not reachable.");
            }
            else if (!string.IsNullOrEmpty(settings.UpdateError))
            {
                error = new FormError(1, settings.UpdateError);
            }
            else if (status is ConsentStatus.Unknown)
            {
                status = settings.Required ? ConsentStatus.Required : ConsentStatus.NotRequired;
            }

            sdk.Deliver(() => done(error));
        });
    }

    /// <summary>
    /// Shows the form when consent is required and not yet given; <paramref name="done"/> gets null once the user
    /// answered (or at once when no form is needed), or the error.
    /// </summary>
    public void LoadAndShowConsentFormIfRequired(Action<FormError?> done)
    {
        if (status != ConsentStatus.Required)
        {
            sdk.Deliver(() => done(null));
            return;
        }

        if (!string.IsNullOrEmpty(settings.FormError))
        {
            FormError error = new(3, settings.FormError);
            sdk.Deliver(() => done(error));
            return;
        }

        MainThread.Post(() =>
        {
            if (ConsentFormView.Current is not null)
            {
                sdk.Deliver(() => done(new FormError(4, "The consent form is already on screen.")));
                return;
            }

            ConsentFormView.Open(answer =>
            {
                choice = answer;
                status = ConsentStatus.Obtained;
                Log.Info(AdMobSdk.Name + ": consent " + (answer == ConsentChoice.Accepted ? "accepted" : "declined") + ".");
                sdk.Deliver(() => done(null));
            });
        });
    }
}

/// <summary>The consent form on screen: a modal that takes every touch until the user accepts or declines.</summary>
public sealed class ConsentFormView : Behaviour
{
    private static readonly InstanceSlot<ConsentFormView> Slot = new();
    private Action<ConsentChoice>? answered;

    /// <summary>The form on screen, or null.</summary>
    public static ConsentFormView? Current => Slot.Value;

    /// <summary>Accepts, as the form's button does.</summary>
    public void Accept() => Answer(ConsentChoice.Accepted);

    /// <summary>Declines, as the form's button does.</summary>
    public void Decline() => Answer(ConsentChoice.Declined);

    internal static void Open(Action<ConsentChoice> answered)
    {
        SceneObject root = Ui.Canvas("Consent form", Ui.FullScreenOrder);
        ConsentFormView view = root.AddComponent<ConsentFormView>();
        view.answered = answered;
        Slot.Set(view);
        Ui.Panel(root, "Backdrop", new Color(0f, 0f, 0f, 0.7f), Vector2.Zero, Vector2.One);
        var card = Ui.Panel(root, "Card", new Color(0.97f, 0.97f, 0.98f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(-330f, -190f), new Vector2(330f, 190f)).sceneObject;
        var title = Ui.Rect(card, "Title", new Vector2(0f, 0.72f), new Vector2(1f, 1f));
        Ui.Label(title.sceneObject, "Text", "Your choices about ads", 32, TextAnchor.MiddleCenter, new Color(0.1f, 0.1f, 0.12f), bold: true);
        var body = Ui.Rect(card, "Body", new Vector2(0f, 0.3f), new Vector2(1f, 0.72f), new Vector2(36f, 0f), new Vector2(-36f, 0f));
        Ui.Label(body.sceneObject, "Text", "This test build shows local stand-in ads. Accept to allow personalised ads, or decline to see only non-personalised ones.", 22, TextAnchor.MiddleCenter, new Color(0.2f, 0.2f, 0.24f));
        Ui.Button(card, "Decline", "Decline", new Color(0.45f, 0.45f, 0.5f), new Vector2(0.27f, 0.15f), new Vector2(0.27f, 0.15f), new Vector2(-130f, -30f), new Vector2(130f, 30f), view.Decline);
        Ui.Button(card, "Accept", "Accept", new Color(0.1f, 0.45f, 0.95f), new Vector2(0.73f, 0.15f), new Vector2(0.73f, 0.15f), new Vector2(-130f, -30f), new Vector2(130f, 30f), view.Accept);
    }

    private void Answer(ConsentChoice choice)
    {
        Action<ConsentChoice>? call = answered;
        answered = null;
        if (call is null)
        {
            return;
        }

        Destroy(sceneObject);
        Slot.ClearIf(this);
        call(choice);
    }
}
