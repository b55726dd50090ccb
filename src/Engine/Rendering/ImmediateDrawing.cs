/*
 * Builds camera-facing quads on the CPU and pushes them straight into raylib's batch. Load must
 * run once a window exists and before DrawParticles, which binds the disc texture; DrawLine uses
 * raylib's default texture instead. Both paths end in Vertex, which converts the colour to bytes
 * and negates Z. The lists and arrays are reused from call to call, so one instance cannot serve
 * two draws at the same time.
 */
using System.Numerics;
using Engine.Core;
using Raylib_cs;
using Color = Engine.Core.Color;
using Transform = Engine.Core.Transform;

namespace Engine.Rendering;

/// <summary>
/// Draws the things that change every frame, line ribbons and particles, through raylib's vertex batch: no
/// GPU mesh is kept for them. Coordinates are mirrored into the view's space here, as for meshes.
/// </summary>
internal sealed class ImmediateDrawing
{
    private readonly List<RibbonEdge> edges = new();
    private readonly List<Vector3> scratch = new();
    /// <summary>
    /// Parallel to order and always the same length; during a DrawParticles call only the first n
    /// entries of both are valid.
    /// </summary>
    private float[] depthKeys = new float[64];
    private int[] order = new int[64];
    private Texture2D disc;
    private bool discReady;

    /// <summary>Makes the soft disc that particles are drawn with (needs the window).</summary>
    public void Load()
    {
        if (discReady)
        {
            return;
        }

        // White throughout, with alpha falling from the centre to the rim, so the vertex colour
        // alone decides a particle's tint.
        Image img = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        disc = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(disc, TextureFilter.Bilinear);
        discReady = true;
    }

    /// <summary>Frees the disc texture.</summary>
    public void Unload()
    {
        if (discReady)
        {
            Raylib.UnloadTexture(disc);
            discReady = false;
        }
    }

    /// <summary>Draws one line renderer as a camera-facing ribbon.</summary>
    public void DrawLine(LineRenderer line, Camera cam)
    {
        Transform ct = cam.transform;
        RibbonBuilder.Build(line, ct.position, cam.orthographic, ct.forward, edges, scratch);
        if (edges.Count < 2)
        {
            return;
        }

        // The default texture is plain white, so the ribbon shows its vertex colours unchanged.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        // Each quad spans two neighbouring edges, so 5 edges give 4 quads.
        for (int i = 0; i + 1 < edges.Count; i++)
        {
            RibbonEdge a = edges[i], b = edges[i + 1];
            // Flushes a batch without room for four more vertices; it comes before Begin so that
            // no quad is cut in two.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Vertex(a.Left, a.Color, 0f, 0f);
            Vertex(a.Right, a.Color, 0f, 1f);
            Vertex(b.Right, b.Color, 1f, 1f);
            Vertex(b.Left, b.Color, 1f, 0f);
            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    /// <summary>Draws the living particles of a system as soft discs facing the camera, farthest first.</summary>
    public void DrawParticles(ParticleSystem ps, Camera cam, in ViewFrustum frustum)
    {
        ReadOnlySpan<Particle> living = ps.Particles;
        int n = living.Length;
        if (n == 0)
        {
            return;
        }

        bool local = ps.simulationSpace == ParticleSystemSimulationSpace.Local;
        Matrix4x4 toWorld = local ? ps.transform.localToWorldMatrix : Matrix4x4.Identity;
        // A disc has one size, so a local system under uneven scale takes its largest axis.
        float scale = local ? MaxScale(toWorld) : 1f;
        if (depthKeys.Length < n)
        {
            // At least doubles, so a slowly growing system seldom reallocates: from 64, n = 100
            // gives 128.
            depthKeys = new float[Math.Max(n, depthKeys.Length * 2)];
            order = new int[depthKeys.Length];
        }

        for (int i = 0; i < n; i++)
        {
            Vector3 w = local ? Vector3.Transform(living[i].Position, toWorld) : living[i].Position;
            // Negated because the sort is ascending: depths 2 and 9 become -2 and -9, and the
            // farther one comes first, as blending needs.
            depthKeys[i] = -frustum.Depth(w);
            order[i] = i;
        }

        // Reorders the indices along with the keys, leaving the particles in place; the range
        // stops at n because older entries may follow.
        Array.Sort(depthKeys, order, 0, n);
        Transform ct = cam.transform;
        Vector3 right = ct.right, up = ct.up;
        Color tint = ps.material?.color ?? Color.white;
        bool fade = ps.colorOverLifetime.enabled;
        bool grow = ps.sizeOverLifetime.enabled;
        Rlgl.SetTexture(disc.Id);
        for (int k = 0; k < n; k++)
        {
            ref readonly Particle p = ref living[order[k]];
            float life = p.Age / p.Lifetime;
            Color c = p.Color * tint;
            if (fade)
            {
                c *= ps.colorOverLifetime.color.Evaluate(life);
            }

            float size = p.Size * scale;
            if (grow)
            {
                size *= MathEx.Lerp(ps.sizeOverLifetime.startMultiplier, ps.sizeOverLifetime.endMultiplier, life);
            }

            if (size <= 0f || c.a <= 0f)
            {
                continue;
            }

            Vector3 w = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            float h = size * 0.5f;
            float cos = MathF.Cos(p.Rotation), sin = MathF.Sin(p.Rotation);
            // Turns the camera's axes by the particle's rotation and scales them to half the size:
            // at a quarter turn r points along up and u along minus right.
            Vector3 r = ((right * cos) + (up * sin)) * h;
            Vector3 u = ((up * cos) - (right * sin)) * h;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Vertex(w - r - u, c, 0f, 1f);
            Vertex(w + r - u, c, 1f, 1f);
            Vertex(w + r + u, c, 1f, 0f);
            Vertex(w - r + u, c, 0f, 0f);
            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The first three rows are the images of the unit axes, so their lengths are the axis scales:
    /// 1, 3 and 2 give 3.
    /// </summary>
    private static float MaxScale(in Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        return MathF.Max(sx, MathF.Max(sy, sz));
    }

    /// <summary>
    /// Colour and texture coordinate are set first, because rlgl attaches the current values to a
    /// vertex when Vertex3f is called.
    /// </summary>
    private static void Vertex(Vector3 p, Color c, float u, float v)
    {
        Rlgl.Color4ub(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest, so 0.5 gives 128; the clamp keeps bright colours from
    /// wrapping, so 1.2 gives 255 (from 306).
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)((f * 255f) + 0.5f), 0, 255);
}
