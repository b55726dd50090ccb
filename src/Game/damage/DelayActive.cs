using System.Collections;
using Engine.Core;

namespace Game.Damage;

/// <summary>
/// The "time bomb" action: a countdown of whole seconds (started from the keypad) or a silent delay set on the
/// template, ending in <see cref="onActive"/>. One runs at a time; <see cref="Stop"/> cancels it.
/// </summary>
public class DelayActive : ActionItem
{
    /// <summary>Raised when the countdown or delay has ended.</summary>
    public EventList onActive = new();

    /// <summary>Raised with the length of a countdown that has just started.</summary>
    public EventList<float> onSetDelay = new();

    /// <summary>The template's delay before the first frame; during a countdown, the seconds left.</summary>
    public float delayActive;

    /// <summary>Raised with the seconds left after each second of a countdown.</summary>
    public EventList<int> onTick = new();

    private Coroutine? routine;

    /// <summary>Whether a countdown or delay is running.</summary>
    public bool isRunning { get; private set; }

    /// <summary>Starts a countdown of <paramref name="delay"/> seconds, unless one is running.</summary>
    public void SetTick(int delay)
    {
        if (isRunning)
        {
            return;
        }

        isRunning = true;
        onSetDelay.Invoke(delay);
        routine = StartCoroutine(Countdown(delay));
    }

    /// <summary>Cancels the running countdown or delay; the seconds left stay as they were.</summary>
    public void Stop()
    {
        if (routine is not null)
        {
            StopCoroutine(routine);
            routine = null;
        }

        isRunning = false;
    }

    /// <summary>Raises <see cref="onActive"/>.</summary>
    public void Active() => onActive.Invoke();

    /// <summary>Kept for the templates that bind it; a delay is set through <see cref="delayActive"/>.</summary>
    public void SetDelay(float delay)
    {
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (delayActive > 0f && !isRunning)
        {
            isRunning = true;
            routine = StartCoroutine(Delay(delayActive));
        }
    }

    private IEnumerator Delay(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Finish();
    }

    private IEnumerator Countdown(int delay)
    {
        delayActive = delay;
        while (delay > 0)
        {
            yield return new WaitForSeconds(1f);
            delay--;
            delayActive = delay;
            onTick.Invoke(delay);
        }

        Finish();
    }

    private void Finish()
    {
        routine = null;
        isRunning = false;
        onActive.Invoke();
    }
}
