using Engine.Core;
using Engine.Rendering;

namespace Shardwright;

/// <summary>
/// Spreads the physics cost of new collider meshes over frames. The physics layer turns a mesh into a collision shape
/// at its next step, on the main thread, and that costs far more than the mesh itself (a convex hull a fraction of a
/// millisecond, a triangle mesh tens of microseconds a triangle); when many models are built or rebuilt at once the
/// colliders take their meshes a few at a time, never more than <see cref="FrameBudget"/> of estimated cost a frame
/// (but always at least one).
/// </summary>
internal static class ColliderBudget
{
    /// <summary>Estimated milliseconds of shape building allowed per frame.</summary>
    public const float FrameBudget = 4f;

    // What the current frame has spent, per engine run.
    private static readonly RunLocal<Spending> PerRun = new(static () => new Spending());

    /// <summary>Estimated milliseconds the physics layer needs to make a shape of <paramref name="mesh"/>.</summary>
    public static float Cost(Mesh mesh, bool convex) =>
        convex ? 0.4f + (0.025f * Math.Min(mesh.vertexCount, 256)) : 0.02f * (mesh.indexCount / 3);

    /// <summary>Takes <paramref name="cost"/> from this frame's budget; false when the frame has spent it (try again next frame).</summary>
    public static bool TryTake(float cost)
    {
        Spending s = Roll();
        if (s.Spent > 0f && s.Spent + cost > FrameBudget)
        {
            return false;
        }

        s.Spent += cost;
        return true;
    }

    /// <summary>Counts a shape that could not wait against this frame's budget.</summary>
    public static void Spend(float cost)
    {
        Roll().Spent += cost;
    }

    private static Spending Roll()
    {
        Spending s = PerRun.Value;
        if (s.Frame != Time.frameCount)
        {
            s.Frame = Time.frameCount;
            s.Spent = 0f;
        }

        return s;
    }

    private sealed class Spending
    {
        public int Frame = -1;
        public float Spent;
    }
}
