using Engine.Core;

namespace Game.Frame;

/// <summary>Destroys its own scene object <see cref="delay"/> seconds of game time after its first frame.</summary>
public sealed class AutoDestroy : Behaviour
{
    /// <summary>Seconds of scaled time from the first frame to the destruction.</summary>
    public float delay;

    /// <summary>Schedules the destruction.</summary>
    protected override void Start() => Destroy(sceneObject, delay);
}
