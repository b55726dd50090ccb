/*
 * Draws a left-hand panel that reports the state held in ServiceHub and lets a tester change it
 * while the program runs. Toggle creates the canvas, hands the view its module, builds the panel
 * and records the view in a static slot, so a second call closes it. Update rewrites the text from
 * live state on a timer, so a change made elsewhere appears at the next refresh. Buttons and
 * HandleKeys run the same public methods; Update does not read the keys, so they act only when
 * HandleKeys is called.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Color = Engine.Core.Color;

namespace Services;

/// <summary>
/// The services' debug overlay: the state of every stand-in, and buttons (with keys) to grant or fail the next
/// ad, cut the network, push remote values and send the app to the background. Only its panel takes touches.
/// </summary>
public sealed class DebugOverlayView : Behaviour
{
    private static readonly InstanceSlot<DebugOverlayView> Slot = new();
    private ServicesModule? module;
    /// <summary>
    /// Null until Build has run; Text and Fill both accept that.
    /// </summary>
    private Text? body;
    /// <summary>
    /// Seconds until the next Fill. It starts at 0, so the first Update refreshes the text.
    /// </summary>
    private float refresh;

    /// <summary>The overlay on screen, or null.</summary>
    public static DebugOverlayView? Current => Slot.Value;

    /// <summary>The text shown (tests read it).</summary>
    public string Text => body?.text ?? string.Empty;

    /// <summary>Opens the overlay, or closes it when open.</summary>
    public static void Toggle(ServicesModule module)
    {
        if (Current is DebugOverlayView open)
        {
            Destroy(open.sceneObject);
            // Emptied here so that Current is null at once and the next Toggle opens a new
            // overlay.
            Slot.Set(null);
            return;
        }

        SceneObject root = Ui.Canvas("Services debug", Ui.DebugOrder);
        DebugOverlayView view = root.AddComponent<DebugOverlayView>();
        // Must come before Build, which ends in Fill: with module still null, the App line would
        // say "foreground" even in the background.
        view.module = module;
        view.Build(root);
        Slot.Set(view);
    }

    /// <summary>Grants the next ad (key G).</summary>
    public void GrantNext() => ServiceHub.AdTests.Next = NextAdOutcome.Grant;

    /// <summary>Fails the next ad (key F).</summary>
    public void FailNext() => ServiceHub.AdTests.Next = NextAdOutcome.Fail;

    /// <summary>Cuts the network or brings it back (key N).</summary>
    public void ToggleNetwork() => ServiceHub.Network.InternetReachable = !ServiceHub.Network.InternetReachable;

    /// <summary>Pushes the settings' debug values to the remote configuration through the watched file (key U).</summary>
    public void PushRemote()
    {
        RemoteConfigService rc = ServiceHub.RemoteConfig;
        Dictionary<string, string> values = ServiceHub.Settings.RemoteConfig.DebugPush;
        if (rc.IsListening)
        {
            rc.WritePushFile(values);
        }
        else
        {
            // Nobody watches the file: put the values on the server directly, for the next fetch.
            rc.Push(values);
        }
    }

    /// <summary>Sends the app to the background or brings it back (key B).</summary>
    public void ToggleBackground() => module?.SetBackground(!module.InBackground);

    /// <summary>
    /// Each key is tested on its own, so several can act in one call: with G and F pressed
    /// together, FailNext runs last and the next ad fails.
    /// </summary>
    internal void HandleKeys()
    {
        if (Keyboard.WasPressed(Key.G))
        {
            GrantNext();
        }

        if (Keyboard.WasPressed(Key.F))
        {
            FailNext();
        }

        if (Keyboard.WasPressed(Key.N))
        {
            ToggleNetwork();
        }

        if (Keyboard.WasPressed(Key.U))
        {
            PushRemote();
        }

        if (Keyboard.WasPressed(Key.B))
        {
            ToggleBackground();
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // Unscaled time keeps the text refreshing while the game is paused or slowed.
        refresh -= Time.unscaledDeltaTime;
        if (refresh <= 0f)
        {
            // Set afresh, not added to, so a frame of one second causes one Fill instead of four.
            refresh = 0.25f;
            Fill();
        }
    }

    /// <summary>
    /// Every entry starts with its own line break, so a book without states adds nothing to the
    /// caller's line.
    /// </summary>
    private static string Units(AdUnitBook book)
    {
        var sb = new StringBuilder();
        // Held through the whole loop because OrderBy reads the states only when the loop starts.
        // It holds off only writers that lock the same object.
        lock (book.States)
        {
            foreach ((string unit, string state) in book.States.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                sb.Append("\n    ").Append(Secret.Mask(unit)).Append(": ").Append(state);
            }
        }

        return sb.ToString();
    }

    private void Fill()
    {
        if (body is null)
        {
            return;
        }

        ServiceSettings settings = ServiceHub.Settings;
        ConfigInfo info = ServiceHub.RemoteConfig.Info;
        AdMobSdk admob = ServiceHub.AdMob;
        MaxSdk max = ServiceHub.Max;
        // The invariant culture keeps the colons in the time, as in 14:05:09; some cultures would
        // put another separator there.
        string fetch = info.LastFetchStatus switch
        {
            LastFetchStatus.Success => "fetched " + info.FetchTime.ToLocalTime().ToString("HH:mm:ss", CultureInfo.InvariantCulture),
            LastFetchStatus.Failure => "failed (" + info.LastFetchFailureReason + ")",
            LastFetchStatus.Pending => "fetching",
            _ => "not fetched",
        };
        body.text =
            "Network: " + (ServiceHub.Network.InternetReachable ? "online" : "CUT") + "    [N]\n" +
            "Dependencies: " + settings.DependencyStatus + "\n" +
            "App: " + (module?.InBackground == true ? "background" : "foreground") + "    [B]\n" +
            "Next ad: " + ServiceHub.AdTests.Next + "    [G] grant  [F] fail\n" +
            "AdMob: " + (admob.IsInitialized ? "started" : "not started") + ", events on " + admob.DeliveryThread.ToString().ToLowerInvariant() +
            ", consent " + admob.Consent.Status + Units(admob.Units) + "\n" +
            "MAX: " + (max.IsInitialized ? "started" : "not started") + Units(max.Units) + "\n" +
            "Remote config: " + fetch + (ServiceHub.RemoteConfig.IsListening ? ", listening" : string.Empty) + "    [U] push " +
            string.Join(", ", settings.RemoteConfig.DebugPush.Select(kv => kv.Key + "=" + kv.Value)) + "\n" +
            "Analytics: " + ServiceHub.Analytics.EventCount + " records" + (ServiceHub.Analytics.CollectionEnabled ? string.Empty : " (collection off)") + "\n" +
            "Crash reports: " + ServiceHub.Crash.RecordCount + "    Attribution: " + (ServiceHub.Attribution.IsStarted ? "started, " + ServiceHub.Attribution.RecordCount + " records" : "not started");
    }

    private void Build(SceneObject root)
    {
        var panel = Ui.Panel(root, "Panel", new Color(0.05f, 0.06f, 0.08f, 0.9f), new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(12f, 12f), new Vector2(560f, -12f)).sceneObject;
        var title = Ui.Rect(panel, "Title", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(16f, -50f), new Vector2(-16f, -10f));
        Ui.Label(title.sceneObject, "Text", "Outside services (" + ServicesModule.DebugKey + " closes)", 24, TextAnchor.MiddleLeft, new Color(0.98f, 0.8f, 0.2f), bold: true);
        // The bottom inset of 130 clears the upper button row, which ends at 70 + 44 = 114; the
        // top inset of 56 clears the title, which ends at 50.
        var text = Ui.Rect(panel, "Body", new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(16f, 130f), new Vector2(-16f, -56f));
        body = Ui.Label(text.sceneObject, "Text", string.Empty, 17, TextAnchor.UpperLeft, new Color(0.92f, 0.93f, 0.95f));
        body.lineSpacing = 1.1f;
        (string Label, Action Act)[] buttons =
        [
            ("Grant next ad", GrantNext),
            ("Fail next ad", FailNext),
            ("Network", ToggleNetwork),
            ("Push remote", PushRemote),
            ("Background", ToggleBackground),
        ];
        for (int i = 0; i < buttons.Length; i++)
        {
            // Three buttons to a row, filled downwards: index 4 gives column 1, row 1, so x = 192
            // and y = 16. A seventh button would get y = -38, below the panel.
            int col = i % 3, row = i / 3;
            float x = 16f + (col * 176f);
            float y = 70f - (row * 54f);
            Ui.Button(panel, buttons[i].Label, buttons[i].Label, new Color(0.2f, 0.35f, 0.6f), Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(x + 168f, y + 44f), buttons[i].Act, 18);
        }

        // Fills the text now, so the panel is not blank until the first Update.
        Fill();
    }
}
