using Engine.Core;

namespace Engine.Animation;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterType
{
    /// <summary>A flag that stays as set ("isOn", "isWalking").</summary>
    Bool,

    /// <summary>A flag that a transition using it clears when it fires ("cast").</summary>
    Trigger,

    /// <summary>A whole number that a transition tests for one value ("skill" 0, 1, 2).</summary>
    Int,
}

/// <summary>A named parameter and its value when an animator starts.</summary>
[Serializable]
public sealed class AnimatorParameter
{
    /// <summary>The name code sets it by.</summary>
    public string name = string.Empty;

    /// <summary>Its kind.</summary>
    public AnimatorParameterType type;

    /// <summary>Its value at start.</summary>
    public bool defaultValue;

    /// <summary>An integer parameter's value at start.</summary>
    public int defaultInt;
}

/// <summary>One state: a clip played at a speed.</summary>
[Serializable]
public sealed class AnimatorState
{
    /// <summary>The state's name (unique in its controller).</summary>
    public string name = string.Empty;

    /// <summary>The clip it plays; none leaves the objects as they are.</summary>
    public AnimationClip? clip;

    /// <summary>Playing speed (1 = the clip's own pace).</summary>
    public float speed = 1f;
}

/// <summary>A parameter test of a transition: the parameter must have this value.</summary>
/// <param name="parameter">The parameter's name.</param>
/// <param name="value">The value a bool or trigger must have (true for a trigger).</param>
/// <param name="equals">The value an integer parameter must have; null for a bool or trigger.</param>
public readonly record struct AnimatorCondition(string parameter, bool value, int? equals = null);

/// <summary>
/// A move from one state (or from any state) to another when all its conditions hold and, with an exit time, once
/// the source state has played that far (normalized: 1 = one play of its clip). A transition with neither
/// conditions nor an exit time never fires.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    /// <summary>The source state's name; null for any state (never to the state it leads to).</summary>
    public string? from;

    /// <summary>The target state's name.</summary>
    public string to = string.Empty;

    /// <summary>Parameter tests, all of which must hold.</summary>
    public List<AnimatorCondition> conditions = new();

    /// <summary>Whether the source state must have reached <see cref="exitTime"/>.</summary>
    public bool hasExitTime;

    /// <summary>Normalized time of the source state at which the transition may fire.</summary>
    public float exitTime = 1f;

    /// <summary>Seconds over which the source clip's values blend into the target's (0 = at once).</summary>
    public float duration;

    /// <summary>Adds a condition and returns the transition.</summary>
    public AnimatorTransition When(string parameter, bool value = true)
    {
        conditions.Add(new AnimatorCondition(parameter, value));
        return this;
    }

    /// <summary>Adds a test that an integer parameter equals <paramref name="value"/> and returns the transition.</summary>
    public AnimatorTransition WhenEquals(string parameter, int value)
    {
        conditions.Add(new AnimatorCondition(parameter, false, value));
        return this;
    }

    /// <summary>Sets an exit time and returns the transition.</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }

    /// <summary>Sets the blend seconds and returns the transition.</summary>
    public AnimatorTransition Blend(float seconds)
    {
        duration = MathF.Max(0f, seconds);
        return this;
    }
}

/// <summary>
/// The shared description of a state machine: parameters, states, the default state and transitions, checked in the
/// order added (any-state and the current state's alike). Animators that use it keep their own parameter values and
/// playing state, so many characters share one controller.
/// </summary>
public sealed class AnimatorController : Asset
{
    /// <summary>The parameters.</summary>
    public List<AnimatorParameter> parameters = new();

    /// <summary>The states.</summary>
    public List<AnimatorState> states = new();

    /// <summary>The transitions.</summary>
    public List<AnimatorTransition> transitions = new();

    /// <summary>The state an animator enters when it starts; empty for the first state.</summary>
    public string defaultState = string.Empty;

    /// <summary>A controller with a name.</summary>
    public AnimatorController(string name)
    {
        this.name = name;
    }

    /// <summary>Adds a bool parameter and returns the controller.</summary>
    public AnimatorController Bool(string name, bool defaultValue = false) => Parameter(name, AnimatorParameterType.Bool, defaultValue);

    /// <summary>Adds a trigger parameter and returns the controller.</summary>
    public AnimatorController Trigger(string name) => Parameter(name, AnimatorParameterType.Trigger, false);

    /// <summary>Adds an integer parameter and returns the controller.</summary>
    public AnimatorController Int(string name, int defaultValue = 0)
    {
        parameters.Add(new AnimatorParameter { name = name, type = AnimatorParameterType.Int, defaultInt = defaultValue });
        return this;
    }

    /// <summary>Adds a state (the first one added is the default unless <see cref="defaultState"/> says otherwise) and returns the controller.</summary>
    public AnimatorController State(string name, AnimationClip? clip, float speed = 1f)
    {
        states.Add(new AnimatorState { name = name, clip = clip, speed = speed });
        return this;
    }

    /// <summary>Adds a transition from a state (null: any state) to another and returns it, to be given its conditions.</summary>
    public AnimatorTransition Transition(string? from, string to)
    {
        var t = new AnimatorTransition { from = from, to = to };
        transitions.Add(t);
        return t;
    }

    /// <summary>The state of that name, or null.</summary>
    public AnimatorState? FindState(string name) => states.Find(s => s.name == name);

    /// <summary>The parameter of that name, or null.</summary>
    public AnimatorParameter? FindParameter(string name) => parameters.Find(p => p.name == name);

    /// <summary>The state an animator starts in, or null with no states.</summary>
    public AnimatorState? StartState => (defaultState.Length > 0 ? FindState(defaultState) : null) ?? (states.Count > 0 ? states[0] : null);

    private AnimatorController Parameter(string name, AnimatorParameterType type, bool defaultValue)
    {
        parameters.Add(new AnimatorParameter { name = name, type = type, defaultValue = defaultValue });
        return this;
    }
}
