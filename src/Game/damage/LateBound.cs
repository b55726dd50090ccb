using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;

namespace Game.Damage;

/// <summary>
/// Calls into game managers that this build may not contain yet (the HUD hub), by class name: the singleton's
/// <c>Instance</c> and a method taking one scene object (a nullable one matches too: nullability is not part of the
/// parameter's type). Missing pieces make the call a no-op, reported once per method.
/// </summary>
internal static class LateBound
{
    private static readonly ConcurrentDictionary<string, (PropertyInfo Instance, MethodInfo Method)?> cache = new();

    /// <summary>Calls <paramref name="methodName"/>(<paramref name="arg"/>) on the instance of <paramref name="typeName"/>, if both exist.</summary>
    /// <returns>Whether the call was made.</returns>
    public static bool CallOnInstance(string typeName, string methodName, SceneObject? arg)
    {
        string key = typeName + "." + methodName;
        (PropertyInfo Instance, MethodInfo Method)? target = cache.GetOrAdd(key, _ => Resolve(typeName, methodName));
        if (target is not { } t)
        {
            return false;
        }

        object? instance = t.Instance.GetValue(null);
        if (instance is not EngineObject live || !live.IsAlive())
        {
            return false;
        }

        t.Method.Invoke(instance, [arg]);
        return true;
    }

    private static (PropertyInfo, MethodInfo)? Resolve(string typeName, string methodName)
    {
        Type? type = typeof(LateBound).Assembly.GetTypes().FirstOrDefault(x => x.Name == typeName);
        PropertyInfo? instance = type?.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy);
        MethodInfo? method = type?.GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance, [typeof(SceneObject)]);
        if (instance is null || method is null)
        {
            Log.Info(typeName + "." + methodName + " is not part of this build; the call is skipped.");
            return null;
        }

        return (instance, method);
    }
}
