using System.Numerics;
using Engine.Core;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// Lines that debugging aids draw over the scene for the current frame only: callers add them every frame they
/// want them seen, and whatever was added is dropped at the end of the frame, so nothing piles up headless.
/// </summary>
public static class DebugLines
{
    /// <summary>Draws a line from <paramref name="start"/> to <paramref name="end"/> (world space) in this frame.</summary>
    public static void DrawLine(Vector3 start, Vector3 end, Core.Color color) => DebugLineBuffer.Current.Add(new DebugLine(start, end, color));

    /// <summary>The lines added in this frame so far.</summary>
    public static IReadOnlyList<DebugLine> Pending => DebugLineBuffer.Find()?.Lines ?? [];
}

/// <summary>One line of <see cref="DebugLines"/>.</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Core.Color Color);

/// <summary>The current runtime's lines of this frame.</summary>
internal sealed class DebugLineBuffer : EngineModule
{
    private readonly List<DebugLine> lines = [];

    public static DebugLineBuffer Current => ModuleCache.Get(static () => new DebugLineBuffer());

    public IReadOnlyList<DebugLine> Lines => lines;

    public static DebugLineBuffer? Find() => ModuleCache.Find<DebugLineBuffer>();

    public void Add(DebugLine line) => lines.Add(line);

    /// <inheritdoc/>
    public override void EndOfFrame() => lines.Clear();

    /// <summary>Draws the lines inside the 3D pass, over the scene (they mark surfaces they lie on).</summary>
    public static void Draw()
    {
        if (Find() is not { lines.Count: > 0 } buffer)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        foreach (DebugLine l in buffer.lines)
        {
            Raylib.DrawLine3D(RaylibRenderer.MirrorPoint(l.Start), RaylibRenderer.MirrorPoint(l.End), RaylibRenderer.ToRl(l.Color));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }
}
