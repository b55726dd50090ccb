using System.Runtime.CompilerServices;

namespace Game.Tests;

/// <summary>Settings that hold for every test of this assembly.</summary>
internal static class TestAssemblySetup
{
    /// <summary>
    /// Every mesh build of a grid with kept masks checks them against its cells, so a test (or game code) that
    /// writes a live grid's cells past <c>VoxelGrid.SetCell</c> fails instead of meshing stale cells.
    /// </summary>
    [ModuleInitializer]
    internal static void Init() => Shardwright.VoxelGrid.CheckKeptMasks = true;
}
