using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Damage;

namespace Game.UI;

/// <summary>
/// The time-bomb keypad: the player types a whole number of seconds (up to <see cref="maxTime"/>) and OK starts the
/// bound bomb's countdown with it. While open it follows the bomb's running countdown; a digit or Clear stops it.
/// </summary>
public sealed class UITimeBombInput : Behaviour
{
    /// <summary>Shows <see cref="time"/>.</summary>
    public Text? timeText;

    /// <summary>The number being typed, in whole seconds.</summary>
    [NonSerialized]
    public int time;

    /// <summary>The bomb the keypad is bound to.</summary>
    [NonSerialized]
    public DelayActive? delayAction;

    // The bomb whose countdown the keypad follows now. Kept apart from the binding so that binding the same bomb
    // again, or another one, always lets go of the earlier subscription first.
    private DelayActive? followed;

    /// <summary>The largest number the keypad accepts.</summary>
    public int maxTime { get; } = 999;

    /// <summary>Binds the keypad to <paramref name="delayAction"/>; a running countdown shows its seconds left and is followed.</summary>
    public void Init(DelayActive? delayAction)
    {
        Unfollow();
        this.delayAction = delayAction;
        time = 0;
        if (delayAction.IsAlive())
        {
            if (delayAction!.isRunning)
            {
                time = (int)Math.Round(delayAction.delayActive, MidpointRounding.ToEven);
            }

            delayAction.onTick.AddListener(UpdateTime);
            followed = delayAction;
        }

        UpdateText();
    }

    /// <summary>Shows the seconds left of the followed countdown.</summary>
    public void UpdateTime(int runningTime)
    {
        time = runningTime;
        UpdateText();
    }

    /// <summary>Appends <paramref name="number"/> to the typed number, stopping a running countdown first.</summary>
    public void OnClickNumber(int number)
    {
        if (Bound() is { isRunning: true } bomb)
        {
            bomb.Stop();
        }

        if (time >= maxTime)
        {
            return;
        }

        string typed = time.ToString(CultureInfo.InvariantCulture) + number.ToString(CultureInfo.InvariantCulture);
        if (int.TryParse(typed, NumberStyles.None, CultureInfo.InvariantCulture, out int result))
        {
            time = Math.Min(result, maxTime);
        }

        UpdateText();
    }

    /// <summary>Stops the bound bomb and empties the typed number.</summary>
    public void Clear()
    {
        Bound()?.Stop();
        time = 0;
        UpdateText();
    }

    /// <summary>OK: starts the bound bomb's countdown with the typed number (a running one goes on), then closes the panel.</summary>
    public void Action()
    {
        Bound()?.SetTick(time);
        UIActionManager.instance?.HidePanel();
    }

    /// <summary>Writes <see cref="time"/> to <see cref="timeText"/>.</summary>
    public void UpdateText()
    {
        if (timeText.IsAlive())
        {
            timeText!.SetNumber(time);
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Unfollow();

    // A bomb that has gone (blown up, removed) counts as unbound.
    private DelayActive? Bound() => delayAction.OrNull();

    private void Unfollow()
    {
        if (followed.IsAlive())
        {
            followed!.onTick.RemoveListener(UpdateTime);
        }

        followed = null;
    }
}
