using Engine.Core;

namespace Shardwright;

/// <summary>
/// How prepared fragments enter the simulation when a hit releases them. A blast can release hundreds in one frame,
/// and the physics layer would make every one's hull shape on the main thread at its next step; so each fragment's
/// shape is made on a worker while it waits hidden (<see cref="Engine.Physics.MeshCollider.PrepareShape"/>).
/// </summary>
internal static class FragmentRelease
{
    private static readonly RunLocal<Settings> PerRun = new(static () => new Settings());

    /// <summary>Whether parked fragments have their shapes made ahead (on by default; a benchmark switches it off to compare).</summary>
    public static bool PrepareShapes
    {
        get => PerRun.Value.PrepareShapes;
        set => PerRun.Value.PrepareShapes = value;
    }

    private sealed class Settings
    {
        public bool PrepareShapes = true;
    }
}
