using Engine.Jobs;

namespace Shardwright;

/// <summary>The shared quad buffer of the quad mesher jobs.</summary>
internal static class QuadSlots
{
    /// <summary>
    /// Reserves the next slot with an atomic fetch-and-add and writes the quad into it. A reservation past
    /// the buffer's end is counted but never written, so an undersized buffer shows up as a counter larger
    /// than the buffer instead of as a stray write; the builders report that as a failed build.
    /// </summary>
    public static void Store(NativeArray<MeshQuad> quads, NativeArray<int> quadIndex, in MeshQuad quad)
    {
        int slot = Interlocked.Increment(ref quadIndex[0]) - 1;
        if ((uint)slot < (uint)quads.Length)
        {
            quads[slot] = quad;
        }
    }
}
