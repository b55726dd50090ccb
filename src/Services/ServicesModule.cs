using Engine.Core;
using Engine.Input;

namespace Services;

/// <summary>
/// The services' part of the frame: app lifecycle notices from the window's focus, and the debug overlay with
/// its keys. The game installs it once per run; the services themselves live in <see cref="ServiceHub"/>.
/// </summary>
public sealed class ServicesModule : EngineModule
{
    /// <summary>The key that opens and closes the debug overlay.</summary>
    public const Key DebugKey = Key.F9;

    private bool? focused;
    private bool focusSeen;
    private MaxSdk? answering;

    /// <summary>Whether the app counts as being in the background.</summary>
    public bool InBackground { get; private set; }

    /// <summary>The module of the current run, made and added on first use.</summary>
    public static ServicesModule Install()
    {
        EngineRuntime rt = EngineRuntime.Current;
        ServicesModule? module = rt.GetModule<ServicesModule>();
        if (module is null)
        {
            module = new ServicesModule();
            rt.AddModule(module);
        }

        return module;
    }

    /// <summary>
    /// Sends the app to the background or brings it back: the pause notice to the game and the app-state notice
    /// to the first ad SDK. Our own ads never call this; only the window's focus, the overlay's key and tests do.
    /// </summary>
    public void SetBackground(bool background)
    {
        if (InBackground == background)
        {
            return;
        }

        InBackground = background;
        Log.Info("App: " + (background ? "to the background (paused)." : "back to the foreground (resumed)."));
        Application.NotifyPause(background);
        ServiceHub.AdMob.NotifyAppState(background ? AppState.Background : AppState.Foreground);
    }

    /// <inheritdoc/>
    public override void Update()
    {
        // Only a change of focus counts, and only after the window first had it: a window that never had the
        // focus (a test display without a window manager) is not "in the background".
        bool now = InputModule.Current.HasFocus;
        if (focused is bool before && before != now && (now || focusSeen))
        {
            SetBackground(!now);
        }

        focusSeen |= now;
        focused = now;

        // The second SDK's mediation debugger is answered by the overlay (once the services run).
        if (ServiceHub.IsStarted && !ReferenceEquals(answering, ServiceHub.Max))
        {
            answering = ServiceHub.Max;
            answering.MediationDebuggerRequested += () =>
            {
                if (DebugOverlayView.Current is null)
                {
                    DebugOverlayView.Toggle(this);
                }
            };
        }

        if (Keyboard.WasPressed(DebugKey))
        {
            DebugOverlayView.Toggle(this);
        }

        DebugOverlayView.Current?.HandleKeys();
    }
}
