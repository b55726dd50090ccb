using Engine.Core;
using Game.World;

namespace Game.Tests.World;

/// <summary>A bare spawn manager without a catalogue: tests put their objects into its tracks themselves.</summary>
internal static class TestSpawns
{
    public static SpawnManager Manager()
    {
        var holder = new SceneObject("Spawns");
        holder.SetActive(false);
        SpawnManager spawns = holder.AddComponent<SpawnManager>();
        spawns.spawnOnStart = false;
        holder.SetActive(true);
        return spawns;
    }
}
