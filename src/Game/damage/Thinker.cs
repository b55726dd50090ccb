using System.Collections;
using Engine.Core;

namespace Game.Damage;

/// <summary>A one-shot timer: raises <see cref="onInterval"/> once, <see cref="interval"/> seconds of game time after it starts.</summary>
public sealed class Thinker : Behaviour
{
    /// <summary>Seconds of scaled game time to wait; 0 or less waits one frame.</summary>
    public float interval;

    /// <summary>What happens when the wait is over.</summary>
    public EventList onInterval = new();

    /// <summary>Start the timer each time the component is enabled.</summary>
    public bool startOnEnable;

    private Coroutine? running;

    /// <summary>Starts the timer from the beginning; a wait already under way is dropped.</summary>
    public void StartThinker()
    {
        StopCoroutine(running);
        running = StartCoroutine(Think());
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (startOnEnable)
        {
            StartThinker();
        }
    }

    private IEnumerator Think()
    {
        yield return new WaitForSeconds(interval);
        running = null;
        onInterval.Invoke();
    }
}
