namespace Engine.Core;

/// <summary>
/// A static registration of one component. It hands out the component only while it is alive and belongs to
/// the engine run that registered it: a destroyed object is still a non-null C# reference, and a component
/// left over from an earlier run (tests start a fresh engine each time) is not part of any loaded scene.
/// </summary>
/// <typeparam name="T">The registered component type.</typeparam>
public sealed class InstanceSlot<T>
    where T : Component
{
    private T? value;
    private EngineRuntime? owner;

    /// <summary>The registered component, or null when none is registered or it is no longer usable.</summary>
    public T? Value => value is not null && !value.IsDestroyed && ReferenceEquals(owner, EngineRuntime.Current) ? value : null;

    /// <summary>Registers <paramref name="component"/> (null clears the registration).</summary>
    public void Set(T? component)
    {
        value = component;
        owner = component is null ? null : EngineRuntime.Current;
    }

    /// <summary>Clears the registration if it holds <paramref name="component"/>.</summary>
    public void ClearIf(T component)
    {
        if (ReferenceEquals(value, component))
        {
            Set(null);
        }
    }
}
