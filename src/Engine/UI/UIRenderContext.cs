using System.Numerics;
using Engine.Core;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.UI;

/// <summary>
/// Draws UI geometry through raylib's immediate-mode batch. UI positions are screen pixels with y up from the
/// bottom; raylib's are y down from the top, converted here as each vertex is sent. Clipping rectangles become
/// scissor rectangles. Only used inside the renderer's overlay, on the main thread, while a window exists.
/// </summary>
internal sealed class UIRenderContext
{
    private const int MaxVerticesPerBatch = 3000;
    private readonly UIModule module;
    private readonly HashSet<Graphic> failed = new(ReferenceEqualityComparer.Instance);
    private Rect? clip;
    private bool scissor;

    public UIRenderContext(UIModule module) => this.module = module;

    /// <summary>A buffer graphics may fill and hand back for drawing.</summary>
    public UIVertexBuffer Scratch { get; } = new();

    /// <summary>The window's height in pixels during this draw.</summary>
    public int ScreenHeight { get; private set; }

    /// <summary>The module that owns GPU resources uploaded while drawing.</summary>
    public UIModule Module => module;

    public void Begin()
    {
        ScreenHeight = Raylib.GetScreenHeight();
        clip = null;
        scissor = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    public void End()
    {
        if (scissor)
        {
            Raylib.EndScissorMode();
            scissor = false;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Clips what follows to a screen rectangle (null: no clipping).</summary>
    public void SetClip(Rect? next)
    {
        if (next == clip)
        {
            return;
        }

        if (scissor)
        {
            Raylib.EndScissorMode();
            scissor = false;
        }

        clip = next;
        if (next is Rect r)
        {
            // Pixels whose centres lie inside, as the rasteriser fills them: nothing of a neighbour shows at the edge.
            int x0 = (int)MathF.Round(r.x), x1 = (int)MathF.Round(r.xMax);
            int yTop = (int)MathF.Round(ScreenHeight - r.yMax), yBottom = (int)MathF.Round(ScreenHeight - r.y);
            Raylib.BeginScissorMode(x0, yTop, Math.Max(x1 - x0, 0), Math.Max(yBottom - yTop, 0));
            scissor = true;
        }
    }

    /// <summary>Whether a graphic failed to draw before (it is skipped quietly after one log line).</summary>
    public bool HasFailed(Graphic g) => failed.Contains(g);

    /// <summary>Notes a graphic that failed to draw, logging it once.</summary>
    public void Fail(Graphic g, Exception e)
    {
        if (failed.Add(g))
        {
            Log.Error("The UI element '" + g.ObjectName + "' could not be drawn and is skipped: " + e.Message, g);
        }
    }

    /// <summary>
    /// Draws triangles whose positions are in local units, placed on screen by <paramref name="localToScreen"/>,
    /// coloured by the graphic's fade state and <paramref name="groupAlpha"/>. A texture that cannot be loaded
    /// draws nothing.
    /// </summary>
    public void DrawTriangles(UITexture? texture, UIVertexBuffer vb, Matrix4x4 localToScreen, Graphic g, float groupAlpha)
    {
        uint id;
        if (texture is null)
        {
            id = Rlgl.GetTextureIdDefault();
        }
        else
        {
            id = texture.EnsureGpu(module);
            if (id == 0)
            {
                return;
            }
        }

        DrawTriangles(id, vb, localToScreen, g, groupAlpha);
    }

    /// <summary>Draws triangles with a texture given by its GPU id (see the overload taking a texture).</summary>
    public void DrawTriangles(uint id, UIVertexBuffer vb, Matrix4x4 localToScreen, Graphic g, float groupAlpha)
    {
        // rlgl keeps a texture per draw call only for quads (starting a triangle batch resets it to the default
        // texture), so each triangle goes as a quad whose last corner repeats, as raylib's own shapes do.
        IReadOnlyList<UIVertex> v = vb.Vertices;
        int h = ScreenHeight;
        int triangles = v.Count / 3;
        const int PerBatch = MaxVerticesPerBatch / 4;
        for (int start = 0; start < triangles; start += PerBatch)
        {
            int end = Math.Min(start + PerBatch, triangles);
            Rlgl.CheckRenderBatchLimit((end - start) * 4);
            Rlgl.SetTexture(id);
            Rlgl.Begin((int)DrawMode.Quads);
            for (int tri = start; tri < end; tri++)
            {
                for (int k = 0; k < 4; k++)
                {
                    UIVertex x = v[(tri * 3) + Math.Min(k, 2)];
                    Vector3 p = Vector3.Transform(new Vector3(x.position, 0f), localToScreen);
                    RColor c = ToRl(g.DrawColor(x.color, groupAlpha));
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.TexCoord2f(x.uv.X, x.uv.Y);
                    Rlgl.Vertex2f(p.X, h - p.Y);
                }
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>
    /// Draws axis-aligned textured quads given directly in raylib window pixels (x right, y down), already snapped
    /// by the caller: text glyphs, drawn 1:1 from their atlas so they stay crisp.
    /// </summary>
    public void DrawScreenQuads(uint textureId, ReadOnlySpan<ScreenQuad> quads, RColor color)
    {
        if (textureId == 0 || quads.Length == 0)
        {
            return;
        }

        for (int start = 0; start < quads.Length; start += MaxVerticesPerBatch / 4)
        {
            int end = Math.Min(start + (MaxVerticesPerBatch / 4), quads.Length);
            Rlgl.CheckRenderBatchLimit((end - start) * 4);
            Rlgl.SetTexture(textureId);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            for (int i = start; i < end; i++)
            {
                ScreenQuad q = quads[i];
                Vertex(q.X0, q.Y0, q.U0, q.V0);
                Vertex(q.X0, q.Y1, q.U0, q.V1);
                Vertex(q.X1, q.Y1, q.U1, q.V1);
                Vertex(q.X1, q.Y0, q.U1, q.V0);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Vertex(float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    internal static RColor ToRl(Core.Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float f) => float.IsNaN(f) ? (byte)0 : (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}

/// <summary>A textured quad in raylib window pixels (y down) with its texture coordinates.</summary>
internal readonly record struct ScreenQuad(float X0, float Y0, float X1, float Y1, float U0, float V0, float U1, float V1);
