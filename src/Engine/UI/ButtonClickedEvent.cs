using System.Reflection;
using Engine.Core;

namespace Engine.UI;

/// <summary>The kind of value a <see cref="BoundCall"/> passes.</summary>
public enum BoundArgument
{
    /// <summary>A whole number.</summary>
    Int,

    /// <summary>A float.</summary>
    Float,

    /// <summary>A string.</summary>
    String,

    /// <summary>A bool.</summary>
    Bool,

    /// <summary>A scene object or component.</summary>
    Object,
}

/// <summary>
/// An authored call of a component's method with one constant argument (a keypad key's digit). It names its
/// target and method rather than holding a delegate, so a copy made by instantiate calls the copy's component.
/// </summary>
[Serializable]
public sealed class BoundCall
{
    /// <summary>The component whose method runs.</summary>
    public EngineObject? target;

    /// <summary>The method's name.</summary>
    public string method = string.Empty;

    /// <summary>The kind of the argument.</summary>
    public BoundArgument argument;

    /// <summary>The argument when it is a whole number.</summary>
    public int intArgument;

    /// <summary>The argument when it is a float.</summary>
    public float floatArgument;

    /// <summary>The argument when it is a string.</summary>
    public string? stringArgument;

    /// <summary>The argument when it is a bool.</summary>
    public bool boolArgument;

    /// <summary>The argument when it is an object.</summary>
    public EngineObject? objectArgument;

    private MethodInfo? resolved;
    private bool reported;

    internal void Invoke()
    {
        if (!target.IsAlive())
        {
            return;
        }

        Type argType = argument switch
        {
            BoundArgument.Int => typeof(int),
            BoundArgument.Float => typeof(float),
            BoundArgument.String => typeof(string),
            BoundArgument.Bool => typeof(bool),
            _ => typeof(EngineObject),
        };
        resolved ??= target!.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(m => m.Name == method && m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType.IsAssignableFrom(objectArgument?.GetType() ?? argType));
        if (resolved is null)
        {
            if (!reported)
            {
                reported = true;
                Log.Error("The button call " + target!.GetType().Name + "." + method + "(" + argType.Name + ") does not exist; the call is skipped.");
            }

            return;
        }

        object? value = argument switch
        {
            BoundArgument.Int => intArgument,
            BoundArgument.Float => floatArgument,
            BoundArgument.String => stringArgument,
            BoundArgument.Bool => boolArgument,
            _ => objectArgument.OrNull(),
        };
        try
        {
            resolved.Invoke(target, [value]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Log.Exception(e.InnerException, target);
        }
    }
}

/// <summary>
/// What a button does when clicked: listeners without argument, then authored calls with a bound constant, each
/// in the order added. Authored listeners (persistent) are copied with the button and aimed at the copy's
/// components; listeners added at run time stay with the live button.
/// </summary>
[Serializable]
public sealed class ButtonClickedEvent
{
    /// <summary>The listeners without argument.</summary>
    public EventList listeners = new();

    /// <summary>The authored calls with a bound constant.</summary>
    public List<BoundCall> boundCalls = new();

    /// <summary>Number of listeners and bound calls.</summary>
    public int Count => listeners.Count + boundCalls.Count;

    /// <summary>Adds a run-time listener.</summary>
    public void AddListener(Action call) => listeners.AddListener(call);

    /// <summary>Removes a run-time listener.</summary>
    public void RemoveListener(Action call) => listeners.RemoveListener(call);

    /// <summary>Removes the run-time listeners (authored ones stay).</summary>
    public void RemoveAllListeners() => listeners.RemoveAllListeners();

    /// <summary>Adds an authored listener.</summary>
    public void AddPersistentListener(Action call) => listeners.AddPersistentListener(call);

    /// <summary>Adds an authored call of a component's method with a constant argument (int, float, string, bool or an engine object).</summary>
    public void AddPersistentListener<T>(Action<T> method, T argument)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (method.Target is not EngineObject target || method.Method.IsStatic)
        {
            throw new ArgumentException("A call with a bound value must be a method of a component or scene object.", nameof(method));
        }

        var call = new BoundCall { target = target, method = method.Method.Name };
        switch (argument)
        {
            case int i:
                call.argument = BoundArgument.Int;
                call.intArgument = i;
                break;
            case float f:
                call.argument = BoundArgument.Float;
                call.floatArgument = f;
                break;
            case string s:
                call.argument = BoundArgument.String;
                call.stringArgument = s;
                break;
            case bool b:
                call.argument = BoundArgument.Bool;
                call.boolArgument = b;
                break;
            case EngineObject o:
                call.argument = BoundArgument.Object;
                call.objectArgument = o;
                break;
            case null when typeof(T) == typeof(string):
                call.argument = BoundArgument.String;
                break;
            default:
                throw new ArgumentException("A bound value must be an int, float, string, bool or engine object, not " + typeof(T).Name + ".", nameof(argument));
        }

        boundCalls.Add(call);
    }

    /// <summary>Calls every listener, then every bound call.</summary>
    public void Invoke()
    {
        listeners.Invoke();
        foreach (BoundCall c in boundCalls.ToArray())
        {
            c.Invoke();
        }
    }
}
