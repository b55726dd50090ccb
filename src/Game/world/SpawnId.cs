using System.Globalization;
using Engine.Core;

namespace Game.World;

/// <summary>The identity of one spawn on its root object, so that all colliders of the spawn can be grouped.</summary>
public sealed class SpawnId : Component
{
    /// <summary>The root object's instance identifier as decimal text.</summary>
    public string ID => sceneObject.GetInstanceID().ToString(CultureInfo.InvariantCulture);
}
