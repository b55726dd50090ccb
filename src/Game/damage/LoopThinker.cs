using System.Collections;
using Engine.Core;

namespace Game.Damage;

/// <summary>
/// A repeating timer: raises <see cref="onInterval"/> every <see cref="interval"/> seconds of game time until
/// <see cref="duration"/> seconds are used up. It always raises at least once, so the default duration of −1
/// gives a single raise.
/// </summary>
public sealed class LoopThinker : Behaviour
{
    /// <summary>Seconds of game time the loop lasts; every raise uses up one interval.</summary>
    public float duration = -1f;

    /// <summary>Seconds of scaled game time between raises.</summary>
    public float interval;

    /// <summary>What happens at every interval.</summary>
    public EventList onInterval = new();

    /// <summary>Start the loop each time the component is enabled.</summary>
    public bool startOnEnable;

    private Coroutine? running;

    /// <summary>Game time still left to the running loop.</summary>
    public float counter { get; private set; }

    /// <summary>Whether a loop is under way.</summary>
    public bool IsRunning => running is { IsDone: false };

    /// <summary>Starts the loop from the beginning; a loop already under way is dropped.</summary>
    public void StartThinker()
    {
        StopCoroutine(running);
        running = StartCoroutine(Loop());
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (startOnEnable)
        {
            StartThinker();
        }
    }

    private IEnumerator Loop()
    {
        counter = duration;
        do
        {
            double before = Time.timeAsDouble;
            yield return new WaitForSeconds(interval);

            // A wait of zero or less still ends after one frame. Such a loop counts the game time that really
            // passed, so it runs down like any other; while the game is paused it waits rather than raising
            // every frame.
            float used = interval;
            if (interval <= 0f)
            {
                while (Time.timeAsDouble <= before)
                {
                    yield return null;
                }

                used = (float)(Time.timeAsDouble - before);
            }

            onInterval.Invoke();
            counter -= used;
        }
        while (counter > 0f);
    }
}
