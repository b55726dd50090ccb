using System.Collections;

namespace Engine.Core;

/// <summary>
/// Runs routines (C# iterators) on the main thread. The first segment runs inside the start call; each yielded value
/// says when the next segment runs. A routine ends when it finishes, throws (logged), is stopped, or its object
/// is destroyed or deactivated; whatever waits on it is released then. A routine that ends early is disposed,
/// innermost iterator first, so that its <c>finally</c> blocks run (at once, or right after the segment that
/// stopped it returns).
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly List<Coroutine> active = new();
    private readonly GameClock clock;

    public RoutineScheduler(GameClock clock) => this.clock = clock;

    public int Count => active.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (!owner.sceneObject.activeInHierarchy)
        {
            Log.Warning("Coroutine couldn't be started because the game object '" + owner.ObjectName + "' is inactive!", owner);
            End(co);
            return co;
        }

        active.Add(co);
        Step(co);
        return co;
    }

    public void Stop(Coroutine co) => End(co);

    // Only the routines running at the call end: a finally block run by End may start new ones, which join the list.
    public void StopAll(Behaviour owner)
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            if (active[i].Owner == owner)
            {
                End(active[i]);
            }
        }
    }

    /// <summary>Ends the routines of every behaviour on an object that stopped being active or was destroyed.</summary>
    public void StopAllOn(SceneObject so)
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            Coroutine co = active[i];
            if (!co.IsDone && co.Owner.HasOwner && co.Owner.sceneObject == so)
            {
                End(co);
            }
        }
    }

    /// <summary>
    /// Marks a routine done and disposes what is left of its iterators. A routine in the middle of a segment (it
    /// stopped itself, or deactivated its own object) is disposed once that segment returns: an iterator cannot
    /// be disposed while it runs.
    /// </summary>
    private static void End(Coroutine co)
    {
        co.IsDone = true;
        if (!co.IsStepping)
        {
            DisposeStack(co);
        }
    }

    private static void DisposeStack(Coroutine co)
    {
        while (co.Stack.Count > 0)
        {
            if (co.Stack.Pop() is IDisposable d)
            {
                try
                {
                    d.Dispose();
                }
                catch (Exception e)
                {
                    Log.Exception(e, co.Owner);
                }
            }
        }
    }

    /// <summary>Resumes routines waiting on frames, seconds, conditions or other routines.</summary>
    public void ResumeFrame()
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            Coroutine co = active[i];
            if (co.IsDone || clock.FrameCount < co.EarliestFrame)
            {
                continue;
            }

            bool ready = co.Wait switch
            {
                WaitKind.NextFrame => true,
                WaitKind.ScaledSeconds => clock.Time >= co.WaitUntilTime,
                WaitKind.UnscaledSeconds => clock.UnscaledTime >= co.WaitUntilTime,
                WaitKind.Condition => SafeCondition(co),
                WaitKind.Routine => co.WaitingFor!.IsDone,
                _ => false,
            };
            if (ready)
            {
                Step(co);
            }
        }

        active.RemoveAll(c => c.IsDone);
    }

    /// <summary>Resumes routines waiting for the fixed step that just ended.</summary>
    public void ResumeFixed() => ResumeKind(WaitKind.FixedStep);

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    public void ResumeEndOfFrame() => ResumeKind(WaitKind.EndOfFrame);

    private void ResumeKind(WaitKind kind)
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            Coroutine co = active[i];
            if (!co.IsDone && co.Wait == kind)
            {
                Step(co);
            }
        }
    }

    private bool SafeCondition(Coroutine co)
    {
        try
        {
            return co.Condition!();
        }
        catch (Exception e)
        {
            Log.Exception(e, co.Owner);
            End(co);
            return false;
        }
    }

    private void Step(Coroutine co)
    {
        co.IsStepping = true;
        try
        {
            StepUntilWait(co);
        }
        finally
        {
            co.IsStepping = false;
        }

        if (co.IsDone)
        {
            DisposeStack(co);
        }
    }

    private void StepUntilWait(Coroutine co)
    {
        while (!co.IsDone)
        {
            if (co.Owner.IsDestroyed || !co.Owner.HasOwner)
            {
                co.IsDone = true;
                return;
            }

            IEnumerator top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // The throwing iterator has run its own finally blocks; the ones around it are disposed by Step.
                Log.Exception(e, co.Owner);
                co.IsDone = true;
                return;
            }

            if (co.IsDone)
            {
                // The segment stopped its own routine.
                return;
            }

            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0)
                {
                    co.IsDone = true;
                    ResumeWaitersOf(co);
                    return;
                }

                continue;
            }

            object? y = top.Current;
            if (y is IEnumerator nested)
            {
                // A yielded iterator runs as part of this routine, starting at once.
                co.Stack.Push(nested);
                continue;
            }

            SetWait(co, y);
            return;
        }
    }

    // A routine that waited on this one goes on in the same frame, right after it finished.
    private void ResumeWaitersOf(Coroutine finished)
    {
        for (int i = 0; i < active.Count; i++)
        {
            Coroutine w = active[i];
            if (!w.IsDone && w.Wait == WaitKind.Routine && w.WaitingFor == finished)
            {
                Step(w);
            }
        }
    }

    private void SetWait(Coroutine co, object? y)
    {
        co.EarliestFrame = clock.FrameCount + 1;
        co.Condition = null;
        co.WaitingFor = null;
        switch (y)
        {
            case WaitForSeconds w:
                co.Wait = WaitKind.ScaledSeconds;
                co.WaitUntilTime = clock.Time + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                co.Wait = WaitKind.UnscaledSeconds;
                co.WaitUntilTime = clock.UnscaledTime + w.Seconds;
                break;
            case WaitForFixedUpdate:
                co.Wait = WaitKind.FixedStep;
                break;
            case WaitForEndOfFrame:
                co.Wait = WaitKind.EndOfFrame;
                co.EarliestFrame = clock.FrameCount;
                break;
            case WaitUntil w:
                co.Wait = WaitKind.Condition;
                co.Condition = w.Predicate;
                break;
            case WaitWhile w:
                co.Wait = WaitKind.Condition;
                co.Condition = () => !w.Predicate();
                break;
            case CustomYieldInstruction c:
                co.Wait = WaitKind.Condition;
                co.Condition = () => !c.keepWaiting;
                break;
            case Coroutine other when other != co:
                co.Wait = WaitKind.Routine;
                co.WaitingFor = other;
                break;
            default:
                co.Wait = WaitKind.NextFrame;
                break;
        }
    }
}
