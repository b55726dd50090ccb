using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>
/// A static registration of one component. It hands out the component only while it is alive, and each engine
/// run has its own (a <see cref="RunLocal{T}"/>): a destroyed object is still a non-null C# reference, and a
/// component left over from an earlier run (tests start a fresh engine each time) is not part of any loaded scene.
/// </summary>
/// <typeparam name="T">The registered component type.</typeparam>
public sealed class InstanceSlot<T>
    where T : Component
{
    private readonly RunLocal<StrongBox<T?>> slot = new(static () => new StrongBox<T?>());

    /// <summary>The registered component, or null when none is registered or it is no longer usable.</summary>
    public T? Value => slot.TryGet(out StrongBox<T?>? box) && box.Value is { IsDestroyed: false } value ? value : null;

    /// <summary>Registers <paramref name="component"/> (null clears the registration).</summary>
    public void Set(T? component) => slot.Value.Value = component;

    /// <summary>Clears the registration if it holds <paramref name="component"/>.</summary>
    public void ClearIf(T component)
    {
        if (slot.TryGet(out StrongBox<T?>? box) && ReferenceEquals(box.Value, component))
        {
            box.Value = null;
        }
    }
}
