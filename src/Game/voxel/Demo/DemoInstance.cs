using Engine.Core;

namespace Shardwright;

/// <summary>The one-per-scene rule of the demonstration's player and camera.</summary>
internal static class DemoInstance
{
    /// <summary>
    /// Registers <paramref name="component"/> in <paramref name="slot"/>, unless another one holds it: then the
    /// newcomer's object is destroyed and false returned.
    /// </summary>
    public static bool Claim<T>(InstanceSlot<T> slot, T component)
        where T : Component
    {
        if (slot.Value is { } other && other != component)
        {
            EngineObject.Destroy(component.sceneObject);
            return false;
        }

        slot.Set(component);
        return true;
    }
}
