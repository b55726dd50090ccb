using System.Collections;

namespace Engine.Core;

/// <summary>A handle to a running routine; yield it from another routine to wait for it.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new(2);

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    /// <summary>The behaviour that started the routine.</summary>
    public Behaviour Owner { get; }

    /// <summary>True once the routine has finished, was stopped or ended with its object.</summary>
    public bool IsDone { get; internal set; }

    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal int EarliestFrame;
    internal Func<bool>? Condition;
    internal Coroutine? WaitingFor;

    // True while one of its segments runs: ending it then waits for the segment to return before disposing.
    internal bool IsStepping;
}

internal enum WaitKind
{
    NextFrame,
    ScaledSeconds,
    UnscaledSeconds,
    FixedStep,
    EndOfFrame,
    Condition,
    Routine,
}

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction;

/// <summary>Waits the given scaled seconds (held while the time scale is 0). A zero wait still yields one frame.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    /// <summary>Seconds to wait.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given unscaled seconds (runs on while the time scale is 0).</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    /// <summary>Seconds to wait.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for the end of the next fixed step (after physics and its contact calls).</summary>
public sealed class WaitForFixedUpdate : YieldInstruction;

/// <summary>Waits until the end of the frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction;

/// <summary>Waits until a condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction
{
    internal Func<bool> Predicate { get; } = predicate;
}

/// <summary>Waits while a condition holds; checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> predicate) : YieldInstruction
{
    internal Func<bool> Predicate { get; } = predicate;
}

/// <summary>A wait of the game's own: the routine resumes once <see cref="keepWaiting"/> is false (checked once per frame).</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool keepWaiting { get; }
}
