using Engine.Core;

namespace Engine.Animation;

/// <summary>Which clock an animator plays on.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: stands still while the time scale is 0.</summary>
    Normal,

    /// <summary>Real seconds: runs on while the game is paused (pop-ups, menus).</summary>
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object and the objects under it. It starts in the controller's
/// default state when enabled, keeps its own parameter values (kept across a disable, the state is not), and each
/// frame advances the current state's clip, takes the first transition whose conditions hold, blends into the new
/// state over the transition's duration and writes the clips' values. <see cref="stateEntered"/> tells each state
/// entered, by name. The <see cref="AnimatorModule"/> drives it after the frame's <c>Update</c> calls.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The state machine played.</summary>
    public AnimatorController? controller;

    /// <summary>Scaled or unscaled time.</summary>
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    /// <summary>Playing speed of the whole animator (0 holds it).</summary>
    public float speed = 1f;

    /// <summary>Raised with a state's name each time it is entered (also the start state).</summary>
    public EventList<string> stateEntered = new();

    /// <summary>Raised with an event's name and argument each time the current state's clip passes that event.</summary>
    public EventList<string, int> clipEvent = new();

    private readonly Dictionary<string, bool> values = new();
    private readonly Dictionary<string, int> integers = new();
    private readonly HashSet<string> unknownWarned = new();
    private readonly PoseWriter pose = new();
    private AnimatorController? bound;
    private AnimatorState? current;
    private float currentSeconds;
    private AnimatorState? previous;
    private float previousSeconds;
    private float blendElapsed;
    private float blendDuration;

    /// <summary>The current state's name, or null before the animator started or without states.</summary>
    public string? currentStateName => current?.name;

    /// <summary>Seconds the current state has played (times its speed).</summary>
    public float stateTime => currentSeconds;

    /// <summary>How far the current state has played: 1 per play of its clip (grows past 1 on a looping clip).</summary>
    public float normalizedTime => Normalized(current, currentSeconds);

    /// <summary>Whether a transition's blend is under way.</summary>
    public bool IsInTransition => previous is not null;

    /// <summary>Sets a bool parameter by name (an unknown name is warned about once and ignored).</summary>
    public void SetBool(string name, bool value)
    {
        if (Known(name))
        {
            values[name] = value;
        }
    }

    /// <summary>A bool or trigger parameter's value (false for an unknown name).</summary>
    public bool GetBool(string name)
    {
        BindValues();
        return values.TryGetValue(name, out bool v) && v;
    }

    /// <summary>Sets an integer parameter by name (an unknown name is warned about once and ignored).</summary>
    public void SetInteger(string name, int value)
    {
        if (Known(name))
        {
            integers[name] = value;
        }
    }

    /// <summary>An integer parameter's value (0 for an unknown name).</summary>
    public int GetInteger(string name)
    {
        BindValues();
        return integers.TryGetValue(name, out int v) ? v : 0;
    }

    /// <summary>Sets a trigger: it stays set until a transition that tests it fires.</summary>
    public void SetTrigger(string name) => SetBool(name, true);

    /// <summary>Clears a trigger that no transition has used yet.</summary>
    public void ResetTrigger(string name) => SetBool(name, false);

    /// <summary>Moves to a state by name at once, or blending over <paramref name="blendSeconds"/>; an unknown name is logged and ignored.</summary>
    public void Play(string stateName, float blendSeconds = 0f)
    {
        BindValues();
        AnimatorState? state = controller?.FindState(stateName);
        if (state is null)
        {
            Log.Warning("Animator on " + sceneObject.name + ": no state \"" + stateName + "\"");
            return;
        }

        Enter(state, blendSeconds);
        WritePose();
    }

    /// <summary>Advances by <paramref name="deltaSeconds"/> (before the animator's own speed), takes a transition and writes the pose.</summary>
    public void Advance(float deltaSeconds)
    {
        BindValues();
        if (controller is null)
        {
            return;
        }

        if (current is null)
        {
            AnimatorState? start = controller.StartState;
            if (start is null)
            {
                return;
            }

            Enter(start, 0f);
        }

        float dt = deltaSeconds * speed;
        float playedBefore = currentSeconds;
        currentSeconds += dt * current!.speed;
        RaiseClipEvents(current, playedBefore, currentSeconds);
        if (previous is not null)
        {
            previousSeconds += dt * previous.speed;
            blendElapsed += dt;
            if (blendElapsed >= blendDuration)
            {
                previous = null;
            }
        }

        // No new transition while one blends: the blend finishes first.
        if (previous is null)
        {
            AnimatorTransition? taken = FindTransition();
            if (taken is not null)
            {
                ConsumeTriggers(taken);
                AnimatorState? target = controller.FindState(taken.to);
                if (target is null)
                {
                    Log.Warning("Animator on " + sceneObject.name + ": transition to unknown state \"" + taken.to + "\"");
                }
                else
                {
                    Enter(target, taken.duration);
                }
            }
        }

        WritePose();
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        AnimatorModule.Current.Add(this);
        BindValues();
        AnimatorState? start = controller?.StartState;
        if (start is not null)
        {
            Enter(start, 0f);
            WritePose();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        AnimatorModule.Current.Remove(this);
        current = null;
        previous = null;
    }

    private static float Normalized(AnimatorState? state, float seconds)
    {
        float length = state?.clip?.Length ?? 0f;
        return length > 0f ? seconds / length : (state is null ? 0f : 1f);
    }

    private void BindValues()
    {
        if (ReferenceEquals(bound, controller))
        {
            return;
        }

        // A new controller: its parameters start at their defaults, values of same-named ones are kept.
        bound = controller;
        current = null;
        previous = null;
        pose.Forget();
        if (controller is null)
        {
            return;
        }

        foreach (AnimatorParameter p in controller.parameters)
        {
            if (p.type == AnimatorParameterType.Int)
            {
                integers.TryAdd(p.name, p.defaultInt);
            }
            else
            {
                values.TryAdd(p.name, p.defaultValue);
            }
        }
    }

    private bool Known(string name)
    {
        BindValues();
        if (controller?.FindParameter(name) is not null)
        {
            return true;
        }

        if (unknownWarned.Add(name))
        {
            Log.Warning("Animator on " + sceneObject.name + ": no parameter \"" + name + "\"");
        }

        return false;
    }

    private AnimatorTransition? FindTransition()
    {
        foreach (AnimatorTransition t in controller!.transitions)
        {
            bool fromHere = t.from is null ? t.to != current!.name : t.from == current!.name;
            if (!fromHere || (t.conditions.Count == 0 && !t.hasExitTime))
            {
                continue;
            }

            if (t.hasExitTime && normalizedTime < t.exitTime)
            {
                continue;
            }

            if (t.conditions.TrueForAll(c => c.equals is { } n ? GetInteger(c.parameter) == n : GetBool(c.parameter) == c.value))
            {
                return t;
            }
        }

        return null;
    }

    private void RaiseClipEvents(AnimatorState state, float from, float to)
    {
        if (state.clip is not { events.Count: > 0 } clip)
        {
            return;
        }

        // Listed first: a listener may change the state, and the events passed belong to the state as it was.
        List<AnimationEvent> passed = [.. clip.EventsBetween(from, to)];
        foreach (AnimationEvent e in passed)
        {
            clipEvent.Invoke(e.name, e.argument);
        }
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        foreach (AnimatorCondition c in t.conditions)
        {
            if (controller!.FindParameter(c.parameter)?.type == AnimatorParameterType.Trigger)
            {
                values[c.parameter] = false;
            }
        }
    }

    private void Enter(AnimatorState state, float blendSeconds)
    {
        if (blendSeconds > 0f && current is not null)
        {
            previous = current;
            previousSeconds = currentSeconds;
            blendElapsed = 0f;
            blendDuration = blendSeconds;
        }
        else
        {
            previous = null;
        }

        current = state;
        currentSeconds = 0f;
        stateEntered.Invoke(state.name);
    }

    private void WritePose()
    {
        if (current is null)
        {
            return;
        }

        pose.Begin();
        if (previous?.clip is not null)
        {
            pose.Add(previous.clip, previous.clip.WrapTime(previousSeconds), 1f);
        }

        if (current.clip is not null)
        {
            float w = previous is null ? 1f : Math.Clamp(blendElapsed / blendDuration, 0f, 1f);
            pose.Add(current.clip, current.clip.WrapTime(currentSeconds), w);
        }

        pose.Apply(transform);
    }
}
