using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Analytics;

namespace Game.UI;

/// <summary>
/// The Sandbox's game-speed controls: a forward button that steps through four fixed speeds, a pause button that
/// stops time and starts it again, and a slider that shows the speed and sets any speed in its range. The time
/// scale set here holds until it is changed here again or a scene change puts it back to 1.
/// </summary>
public sealed class UITimeController : Behaviour
{
    /// <summary>The toast when time stops.</summary>
    public const string PauseMessage = "Pause";

    /// <summary>The toast when time runs again.</summary>
    public const string UnpauseMessage = "Unpause";

    private const string Screen = "pause_panel";
    private const float ToastSeconds = 1f;

    /// <summary>Shows the current speed; the player can drag it.</summary>
    public Slider? fillImage;

    /// <summary>Raised when the pause button stops time (its paused look).</summary>
    public EventList onPause = new();

    /// <summary>Raised when the pause button starts time again (its running look).</summary>
    public EventList onUnPause = new();

    /// <summary>Raised when the forward button reaches a step other than the first.</summary>
    public EventList onSpeedActive = new();

    /// <summary>Raised when the forward button comes back to the first step.</summary>
    public EventList onSpeedDeative = new();

    /// <summary>The current step of <see cref="forwardTimes"/>.</summary>
    public int forwardTimeIndex;

    /// <summary>Whether time is stopped by the pause button.</summary>
    public bool isPause;

    private readonly float[] steps = [1f, 0.5f, 0.25f, 0f];

    /// <summary>The speed steps of the forward button, in order; fixed.</summary>
    public IReadOnlyList<float> forwardTimes => steps;

    /// <summary>The forward button: the next speed step, after the last back to the first.</summary>
    public void OnClickForward()
    {
        forwardTimeIndex = (forwardTimeIndex + 1) % steps.Length;
        if (forwardTimeIndex == 0)
        {
            onSpeedDeative.Invoke();
        }
        else
        {
            onSpeedActive.Invoke();
        }

        // While paused the step changes and the slider shows it, but time stays stopped.
        UpdateTimeScale(steps[forwardTimeIndex]);
        ToastManager.Show(StepText(steps[forwardTimeIndex]), ToastSeconds);
        Analytic.LogButtonClick(Screen, "button_forward");
    }

    /// <summary>The pause button: stops time, or starts it again at the current step.</summary>
    public void OnClickPause()
    {
        isPause = !isPause;
        if (isPause)
        {
            onPause.Invoke();
            UpdateTimeScale(0f);
        }
        else
        {
            onUnPause.Invoke();
            UpdateTimeScale(steps[forwardTimeIndex]);
        }

        ToastManager.Show(isPause ? PauseMessage : UnpauseMessage, ToastSeconds);
        Analytic.LogButtonClick(Screen, "button_pause");
    }

    /// <summary>The slider moved: any speed in its range while running; while paused time stays stopped.</summary>
    public void OnValueChange(float value) => UpdateTimeScale(value);

    /// <summary>Sets the time scale to <paramref name="value"/> (0 while paused) and shows it on the slider.</summary>
    public void UpdateTimeScale(float value)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            Log.Warning("Game speed: " + value.ToString(CultureInfo.InvariantCulture) + " is not a speed; the speed stays as it is.", this);
            return;
        }

        Time.timeScale = isPause ? 0f : value;

        // Without notice: the slider's own change would come straight back here.
        if (fillImage.IsAlive())
        {
            fillImage!.SetValueWithoutNotify(value);
        }
    }

    /// <summary>The toast of a speed step: its percentage, written as the shortest decimal ("50 %").</summary>
    public static string StepText(float step) =>
        string.Format(CultureInfo.InvariantCulture, "{0} %", step * 100f);

    /// <inheritdoc/>
    protected override void Start()
    {
        if (fillImage.IsAlive())
        {
            fillImage!.SetValueWithoutNotify(steps[forwardTimeIndex]);
        }
    }
}
