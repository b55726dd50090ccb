using Engine.Core;

namespace Engine.Tween;

/// <summary>How a tween with several loops plays them.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Loops go there and back in turn.</summary>
    Yoyo,

    /// <summary>Each loop continues from where the last one ended, by the same change.</summary>
    Incremental,
}

/// <summary>
/// An animation of a value over time, run by the tween module in the modules' update phase of each frame.
/// Settings chain: <c>transform.TweenMove(p, 1f).SetEase(Ease.OutSine).SetLoops(2, LoopType.Yoyo).OnComplete(done)</c>.
/// The start value is read when the tween starts (after its delay). A tween runs on scaled game time (held
/// still at time scale 0) unless <see cref="SetUpdate"/> asks for unscaled time. Its clock starts in the frame
/// it is made: the first update adds only the time since then. A tween whose target is destroyed ends quietly,
/// without its completion call; a duration of 0 completes at its first update.
/// </summary>
public abstract class Tween
{
    private const double Epsilon = 1e-5;
    private readonly double createdScaled;
    private readonly double createdUnscaled;
    private bool firstUpdate = true;
    private double elapsed;
    private int loopsDone;
    private Action? onStart;
    private Action? onUpdate;
    private Action? onStepComplete;
    private Action? onComplete;
    private Action? onKill;
    private bool failed;

    /// <summary>Makes a tween of <paramref name="duration"/> seconds on <paramref name="target"/> and hands it to the module.</summary>
    protected Tween(object? target, float duration)
    {
        this.target = target;
        this.duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        TweenModule module = TweenModule.Current;
        ease = module.DefaultEase;
        createdScaled = module.ScaledNow;
        createdUnscaled = module.UnscaledNow;
        module.Add(this);
    }

    /// <summary>The object the tween animates (what <see cref="Tweens.Kill"/> finds it by).</summary>
    public object? target { get; private set; }

    /// <summary>An extra key <see cref="Tweens.Kill"/> can find the tween by.</summary>
    public object? id { get; private set; }

    /// <summary>Seconds one loop lasts.</summary>
    public float duration { get; }

    /// <summary>Seconds waited before the first loop.</summary>
    public float delay { get; private set; }

    /// <summary>The ease of each loop.</summary>
    public Ease ease { get; private set; }

    /// <summary>Number of loops; -1 for endless.</summary>
    public int loops { get; private set; } = 1;

    /// <summary>How loops follow each other.</summary>
    public LoopType loopType { get; private set; }

    /// <summary>Whether the tween runs on unscaled time.</summary>
    public bool isIndependentUpdate { get; private set; }

    /// <summary>Whether the end value is an offset from the start value.</summary>
    public bool isRelative { get; private set; }

    /// <summary>False once the tween completed or was killed.</summary>
    public bool isActive { get; private set; } = true;

    /// <summary>Whether the tween is paused.</summary>
    public bool isPaused { get; private set; }

    /// <summary>Whether it ran to its end.</summary>
    public bool isComplete { get; private set; }

    /// <summary>Whether its start value has been read.</summary>
    public bool hasStarted { get; private set; }

    /// <summary>Seconds run so far, delay included.</summary>
    public float Elapsed => (float)elapsed;

    /// <summary>Loops completed so far.</summary>
    public int CompletedLoops => loopsDone;

    /// <summary>Sets the ease (<see cref="Ease.Unset"/>: the module's default).</summary>
    public Tween SetEase(Ease value)
    {
        ease = value == Ease.Unset ? TweenModule.Current.DefaultEase : value;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> loops (-1 or less: endless; 0 counts as 1) of the given kind.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count < 0 ? -1 : Math.Max(count, 1);
        loopType = type;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting.</summary>
    public Tween SetDelay(float seconds)
    {
        delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>Runs on unscaled time (true) or scaled game time (false, the default).</summary>
    public Tween SetUpdate(bool independentUpdate)
    {
        isIndependentUpdate = independentUpdate;
        return this;
    }

    /// <summary>Makes the end value an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        isRelative = relative;
        return this;
    }

    /// <summary>Sets an extra key to find the tween by.</summary>
    public Tween SetId(object? value)
    {
        id = value;
        return this;
    }

    /// <summary>Replaces the target the tween is found by (it still animates what it was made for).</summary>
    public Tween SetTarget(object? value)
    {
        target = value;
        return this;
    }

    /// <summary>Called when the tween starts (after its delay).</summary>
    public Tween OnStart(Action action)
    {
        onStart += action;
        return this;
    }

    /// <summary>Called after each update that set a value.</summary>
    public Tween OnUpdate(Action action)
    {
        onUpdate += action;
        return this;
    }

    /// <summary>Called at the end of each loop.</summary>
    public Tween OnStepComplete(Action action)
    {
        onStepComplete += action;
        return this;
    }

    /// <summary>Called when the tween reaches its end.</summary>
    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    /// <summary>Called when the tween ends for any reason but a destroyed target.</summary>
    public Tween OnKill(Action action)
    {
        onKill += action;
        return this;
    }

    /// <summary>Pauses the tween.</summary>
    public Tween Pause()
    {
        isPaused = true;
        return this;
    }

    /// <summary>Resumes a paused tween.</summary>
    public Tween Play()
    {
        isPaused = false;
        return this;
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive)
        {
            return;
        }

        if (complete)
        {
            Complete();
            return;
        }

        End(false);
    }

    /// <summary>Jumps to the end (the end of the last loop, or of the current loop when endless) and completes.</summary>
    public void Complete()
    {
        if (!isActive)
        {
            return;
        }

        if (TargetGone())
        {
            End(true);
            return;
        }

        if (!hasStarted)
        {
            Begin();
        }

        int last = loops < 0 ? loopsDone : loops - 1;
        Set(last, 1f);
        isComplete = true;
        Call(onStepComplete);
        Call(onComplete);
        End(false);
    }

    /// <summary>Reads the start value (and works out the end value of a relative tween).</summary>
    protected abstract void Capture();

    /// <summary>Sets the animated value for loop <paramref name="loop"/> at shaped progress <paramref name="t"/> (0 start, 1 end; may overshoot).</summary>
    protected abstract void Apply(float t, int loop);

    /// <summary>Whether the target no longer exists.</summary>
    protected virtual bool TargetGone() => target is EngineObject eo && eo.IsDestroyed;

    /// <summary>Advances by one frame; called by the module.</summary>
    internal void Step(float scaledDelta, float unscaledDelta, double scaledNow, double unscaledNow)
    {
        if (!isActive)
        {
            return;
        }

        if (TargetGone())
        {
            End(true);
            return;
        }

        double dt;
        if (firstUpdate)
        {
            firstUpdate = false;
            dt = isIndependentUpdate ? unscaledNow - createdUnscaled : scaledNow - createdScaled;
        }
        else
        {
            dt = isIndependentUpdate ? unscaledDelta : scaledDelta;
        }

        if (isPaused)
        {
            return;
        }

        elapsed += Math.Max(dt, 0.0);
        if (elapsed < delay - Epsilon)
        {
            return;
        }

        if (!hasStarted)
        {
            Begin();
            if (!isActive)
            {
                return;
            }
        }

        // Frame times are floats: a second of 1/60 s frames may add up to a hair less than 1, which still ends it.
        double t = Math.Max(elapsed - delay, 0.0) + Epsilon;
        if (duration <= 0f)
        {
            Finish();
            return;
        }

        int loop = (int)Math.Floor(t / duration);
        if (loops >= 0 && loop >= loops)
        {
            while (loopsDone < loops - 1)
            {
                loopsDone++;
                Call(onStepComplete);
            }

            Finish();
            return;
        }

        while (loopsDone < loop)
        {
            loopsDone++;
            Call(onStepComplete);
            if (!isActive)
            {
                return;
            }
        }

        Set(loop, (float)Math.Max((t - Epsilon - (loop * (double)duration)) / duration, 0.0));
        Call(onUpdate);
    }

    private void Begin()
    {
        hasStarted = true;
        try
        {
            Capture();
        }
        catch (Exception e)
        {
            Fail(e);
            return;
        }

        Call(onStart);
    }

    private void Finish()
    {
        int last = loops < 0 ? 0 : loops - 1;
        Set(last, 1f);
        if (!isActive)
        {
            return;
        }

        loopsDone = loops < 0 ? loopsDone : loops;
        isComplete = true;
        Call(onUpdate);
        Call(onStepComplete);
        Call(onComplete);
        End(false);
    }

    // Applies loop 'loop' at raw progress 'local' (0..1), honouring yoyo and the ease.
    private void Set(int loop, float local)
    {
        if (!isActive)
        {
            return;
        }

        bool backwards = loopType == LoopType.Yoyo && (loop & 1) == 1;
        float shaped = EaseCurves.Evaluate(ease, backwards ? 1f - local : local);
        try
        {
            Apply(shaped, loopType == LoopType.Incremental ? loop : 0);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private void Fail(Exception e)
    {
        if (!failed)
        {
            failed = true;
            Log.Error("A tween on " + (target?.ToString() ?? "nothing") + " failed and was stopped: " + e.Message);
        }

        End(true);
    }

    private void End(bool quiet)
    {
        if (!isActive)
        {
            return;
        }

        isActive = false;
        if (!quiet)
        {
            Call(onKill);
        }
    }

    private void Call(Action? a)
    {
        if (a is null)
        {
            return;
        }

        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
