using System.Numerics;
using Engine.Core;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using Transform = Engine.Core.Transform;

namespace Engine.Rendering;

/// <summary>What the renderer drew in its last frame.</summary>
/// <param name="MeshesDrawn">Mesh renderers drawn.</param>
/// <param name="MeshesCulled">Mesh renderers skipped because they lie outside the view.</param>
/// <param name="TransparentDrawn">Transparent meshes, lines and particle systems drawn back to front.</param>
/// <param name="DrawCalls">Meshes handed to the GPU (split meshes count once per part).</param>
public readonly record struct RenderStatistics(int MeshesDrawn, int MeshesCulled, int TransparentDrawn, int DrawCalls);

/// <summary>
/// Draws the scene through raylib, seen from the main camera: opaque meshes with the lit vertex-colour shader,
/// then transparent meshes, line ribbons and particles from back to front with blending, then the screen-space
/// overlays. The engine's world is left-handed and OpenGL's right-handed, so z is mirrored once, in the view:
/// world points (x, y, z) are drawn at (x, y, -z). The picture stays the one the engine's camera sees, so the
/// engine's front faces still wind clockwise on screen: the renderer culls OpenGL's "front" (counter-clockwise)
/// faces and the shader lights the faces OpenGL calls back faces from their front. No shadows are drawn.
/// </summary>
public sealed class RaylibRenderer : EngineModule
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private readonly List<Action> overlays = new();
    private readonly GpuMeshCache meshes = new();
    private readonly ImmediateDrawing immediate = new();
    private readonly List<TransparentItem> transparent = new();
    private readonly List<Light> pointLights = new();
    private readonly List<Light> chosenLights = new();
    private readonly Vector3[] pointPos = new Vector3[LitShader.MaxPointLights];
    private readonly Vector3[] pointCol = new Vector3[LitShader.MaxPointLights];
    private readonly float[] pointRange = new float[LitShader.MaxPointLights];
    private readonly Light?[] uploadedLights = new Light?[LitShader.MaxPointLights];
    private Shader shader;
    private int lightDirLoc, lightColorLoc, ambientLoc, emissionLoc, unlitLoc, mirroredLoc, pointCountLoc, pointPosLoc, pointColLoc, pointRangeLoc;
    private Raylib_cs.Material material;
    private bool ready;
    private int lastUnlit = -1;
    private int lastMirrored = -1;
    private Vector3 lastEmission = new(-1f);
    private int uploadedPointCount = -1;

    /// <summary>A PNG file to write the next drawn frame to, or null.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Raised after a screenshot was written.</summary>
    public event Action<string>? ScreenshotTaken;

    /// <summary>Ambient light added to every lit surface.</summary>
    public Vector3 Ambient { get; set; } = new(0.35f, 0.37f, 0.42f);

    /// <summary>What the last frame drew.</summary>
    public RenderStatistics Statistics { get; private set; }

    /// <summary>
    /// The meshes still alive that have a copy on the GPU (copies of collected meshes are freed every few seconds);
    /// a long run watches them to see that meshes are given back.
    /// </summary>
    public IReadOnlyList<Mesh> UploadedMeshList() => meshes.LiveMeshes();

    /// <summary>Adds something drawn in screen space after the 3D scene (UI, debug text), in the order added.</summary>
    public void AddOverlay(Action draw) => overlays.Add(draw);

    /// <summary>Removes an overlay added before.</summary>
    public bool RemoveOverlay(Action draw) => overlays.Remove(draw);

    /// <inheritdoc/>
    public override void Render()
    {
        EnsureReady();
        Screen.width = Raylib.GetScreenWidth();
        Screen.height = Raylib.GetScreenHeight();
        Camera? cam = Camera.main;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(cam?.backgroundColor ?? Core.Color.black));
        if (cam is not null)
        {
            DrawScene(cam);
        }
        else
        {
            Statistics = default;
        }

        foreach (Action draw in overlays.ToArray())
        {
            try
            {
                draw();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        if (ScreenshotPath is not null)
        {
            WriteScreenshot(ScreenshotPath);
            ScreenshotPath = null;
        }

        Raylib.EndDrawing();
        meshes.SweepCollected();
    }

    /// <inheritdoc/>
    public override void Shutdown()
    {
        if (!ready)
        {
            return;
        }

        if (Raylib.IsWindowReady())
        {
            meshes.Clear();
            immediate.Unload();
            Raylib.UnloadShader(shader);
        }

        ready = false;
    }

    /// <summary>The raylib camera for an engine camera, with the z mirror applied.</summary>
    internal static Camera3D ToRaylibCamera(Camera cam)
    {
        Transform t = cam.transform;
        Vector3 p = MirrorPoint(t.position);
        return new Camera3D
        {
            Position = p,
            Target = p + MirrorPoint(t.forward),
            Up = MirrorPoint(t.up),
            FovY = cam.orthographic ? cam.orthographicSize * 2f : cam.fieldOfView,
            Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    internal static Vector3 MirrorPoint(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>The raylib model matrix (column vectors) of an engine local-to-world matrix, mirror included.</summary>
    internal static Matrix4x4 ModelMatrix(Matrix4x4 m)
    {
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M33 = -m.M33;
        m.M43 = -m.M43;
        return Matrix4x4.Transpose(m);
    }

    /// <summary>The material raylib draws meshes with (the lit shader); for comparisons in benchmarks.</summary>
    internal Raylib_cs.Material RaylibMaterial => material;

    /// <summary>The uploaded parts of a mesh; for comparisons in benchmarks.</summary>
    internal ReadOnlySpan<RMesh> GpuParts(Mesh mesh) => meshes.Get(mesh);

    /// <summary>Draws the 3D scene seen from <paramref name="cam"/> into the frame being drawn.</summary>
    internal void DrawScene(Camera cam)
    {
        EnsureReady();
        Rlgl.SetClipPlanes(Math.Max(cam.nearClipPlane, 0.001f), Math.Max(cam.farClipPlane, cam.nearClipPlane + 0.01f));
        Raylib.BeginMode3D(ToRaylibCamera(cam));

        // The mirror keeps the picture as the engine sees it, so front faces still wind clockwise on screen;
        // OpenGL takes counter-clockwise ones as front, so the faces it calls front are the ones to drop.
        Rlgl.SetCullFace(CullFront);
        var frustum = new ViewFrustum(cam);
        RenderWorld world = RenderWorld.Current;
        SetFrameLighting(world);
        int drawn = 0, culled = 0, calls = 0;
        transparent.Clear();
        foreach (MeshRenderer r in world.MeshRenderers.AsSpan())
        {
            if (!r.enabled || r.shadowCastingMode == ShadowCastingMode.ShadowsOnly || (cam.cullingMask & (1 << r.sceneObject.layer)) == 0)
            {
                continue;
            }

            Mesh? mesh = r.DrawnMesh;
            if (mesh is null || mesh.vertexCount == 0 || mesh.indexCount < 3)
            {
                continue;
            }

            Matrix4x4 toWorld = r.transform.localToWorldMatrix;
            MeshRenderer.WorldSphere(mesh, toWorld, out Vector3 center, out float radius);
            if (!frustum.Visible(center, radius, out float depth))
            {
                culled++;
                continue;
            }

            Material? mat = r.sharedMaterial;
            if (mat is not null && mat.isTransparent)
            {
                transparent.Add(new TransparentItem(depth, mat.renderQueue, r.sortingOrder, r, toWorld));
                continue;
            }

            calls += DrawMesh(mesh, mat, toWorld, center, radius);
            drawn++;
        }

        foreach (LineRenderer line in world.LineRenderers.AsSpan())
        {
            if (line.enabled && line.positionCount >= 2 && (cam.cullingMask & (1 << line.sceneObject.layer)) != 0)
            {
                Bounds b = line.bounds;
                if (frustum.Visible(b.center, b.extents.Length() + (MathF.Max(line.startWidth, line.endWidth) * line.widthMultiplier), out float depth))
                {
                    transparent.Add(new TransparentItem(depth, line.sharedMaterial?.renderQueue ?? 0, line.sortingOrder, line, default));
                }
            }
        }

        foreach (ParticleSystem ps in world.ParticleSystems.AsSpan())
        {
            if (ps.particleCount > 0 && (cam.cullingMask & (1 << ps.sceneObject.layer)) != 0)
            {
                transparent.Add(new TransparentItem(frustum.Depth(ps.transform.position), ps.material?.renderQueue ?? 0, 0, ps, default));
            }
        }

        calls += DrawTransparent(cam, frustum);
        PhysicsDebugView.Draw();
        DebugLineBuffer.Draw();
        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
        Statistics = new RenderStatistics(drawn, culled, transparent.Count, calls);
        ForgetFrame();
    }

    // The frame's lists of lights and transparent meshes hold what this frame drew only. Kept until a later frame
    // filled them again, they held the last lights and meshes of a scene that had gone, and through them that whole
    // scene: the choice of lights was kept until some frame had more point lights than the shader takes.
    private void ForgetFrame()
    {
        transparent.Clear();
        pointLights.Clear();
        chosenLights.Clear();
        Array.Clear(uploadedLights);
        uploadedPointCount = -1;
    }

    private int DrawTransparent(Camera cam, in ViewFrustum frustum)
    {
        if (transparent.Count == 0)
        {
            return 0;
        }

        transparent.Sort(static (a, b) =>
        {
            int c = b.Depth.CompareTo(a.Depth);
            if (c == 0)
            {
                c = a.Queue.CompareTo(b.Queue);
            }

            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });

        // Blended surfaces test depth against the opaque scene but do not write it, so that everything behind
        // a transparent surface that comes later in the order still shows through it.
        int calls = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (TransparentItem item in transparent)
        {
            switch (item.Target)
            {
                case MeshRenderer r when r.DrawnMesh is Mesh mesh:
                    MeshRenderer.WorldSphere(mesh, item.Model, out Vector3 center, out float radius);
                    calls += DrawMesh(mesh, r.sharedMaterial, item.Model, center, radius);
                    break;
                case LineRenderer line:
                    Rlgl.DisableBackfaceCulling();
                    immediate.DrawLine(line, cam);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableBackfaceCulling();
                    break;
                case ParticleSystem ps:
                    Rlgl.DisableBackfaceCulling();
                    immediate.DrawParticles(ps, cam, frustum);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableBackfaceCulling();
                    break;
            }
        }

        Rlgl.EnableDepthMask();
        return calls;
    }

    private unsafe int DrawMesh(Mesh mesh, Material? mat, in Matrix4x4 toWorld, Vector3 center, float radius)
    {
        ReadOnlySpan<RMesh> parts = meshes.Get(mesh);
        if (parts.IsEmpty)
        {
            return 0;
        }

        Core.Color tint = mat?.color ?? Core.Color.white;
        material.Maps[0].Color = ToRl(tint);
        int unlit = mat is not null && mat.unlit ? 1 : 0;
        if (unlit != lastUnlit)
        {
            lastUnlit = unlit;
            Raylib.SetShaderValue(shader, unlitLoc, &unlit, ShaderUniformDataType.Int);
        }

        Core.Color e = mat?.emissionColor ?? Core.Color.black;
        var emission = new Vector3(e.r, e.g, e.b);
        if (emission != lastEmission)
        {
            lastEmission = emission;
            Raylib.SetShaderValue(shader, emissionLoc, &emission, ShaderUniformDataType.Vec3);
        }

        if (unlit == 0 && pointLights.Count > LitShader.MaxPointLights)
        {
            ChoosePointLights(center, radius);
        }

        // A mirroring transform (a negative scale) turns the winding around: its front faces are the other ones.
        int mirrored = Determinant3(toWorld) < 0f ? 1 : 0;
        if (mirrored != lastMirrored)
        {
            lastMirrored = mirrored;
            Raylib.SetShaderValue(shader, mirroredLoc, &mirrored, ShaderUniformDataType.Int);
        }

        if (mirrored != 0)
        {
            Rlgl.SetCullFace(CullBack);
        }

        Matrix4x4 model = ModelMatrix(toWorld);
        foreach (RMesh part in parts)
        {
            Raylib.DrawMesh(part, material, model);
        }

        if (mirrored != 0)
        {
            Rlgl.SetCullFace(CullFront);
        }

        return parts.Length;
    }

    private static float Determinant3(in Matrix4x4 m) =>
        (m.M11 * ((m.M22 * m.M33) - (m.M23 * m.M32))) - (m.M12 * ((m.M21 * m.M33) - (m.M23 * m.M31))) + (m.M13 * ((m.M21 * m.M32) - (m.M22 * m.M31)));

    private unsafe void SetFrameLighting(RenderWorld world)
    {
        Vector3 dir = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        Vector3 col = Vector3.One;
        bool sun = false;
        pointLights.Clear();
        foreach (Light l in world.Lights.AsSpan())
        {
            if (!l.IsShining)
            {
                continue;
            }

            if (l.type == LightType.Directional && !sun)
            {
                sun = true;
                dir = l.transform.forward;
                col = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            }
            else if (l.type == LightType.Point)
            {
                pointLights.Add(l);
            }
        }

        Vector3 glDir = MirrorPoint(dir);
        Vector3 amb = Ambient;
        Raylib.SetShaderValue(shader, lightDirLoc, &glDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, lightColorLoc, &col, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambientLoc, &amb, ShaderUniformDataType.Vec3);
        lastUnlit = -1;
        lastMirrored = -1;
        lastEmission = new Vector3(-1f);
        uploadedPointCount = -1;
        Array.Clear(uploadedLights);
        if (pointLights.Count <= LitShader.MaxPointLights)
        {
            UploadPointLights(pointLights.Count, pointLights);
        }
    }

    // With more point lights than the shader takes, each mesh gets the nearest ones that reach it.
    private void ChoosePointLights(Vector3 center, float radius)
    {
        Span<int> best = stackalloc int[LitShader.MaxPointLights];
        Span<float> bestDist = stackalloc float[LitShader.MaxPointLights];
        int n = 0;
        for (int i = 0; i < pointLights.Count; i++)
        {
            Light l = pointLights[i];
            float d = Vector3.Distance(l.transform.position, center) - radius;
            if (d > l.range)
            {
                continue;
            }

            if (n < best.Length)
            {
                best[n] = i;
                bestDist[n] = d;
                n++;
            }
            else if (d < bestDist[^1])
            {
                best[^1] = i;
                bestDist[^1] = d;
            }
            else
            {
                continue;
            }

            for (int k = n - 1; k > 0 && bestDist[k - 1] > bestDist[k]; k--)
            {
                (best[k - 1], best[k]) = (best[k], best[k - 1]);
                (bestDist[k - 1], bestDist[k]) = (bestDist[k], bestDist[k - 1]);
            }
        }

        bool same = n == uploadedPointCount;
        for (int k = 0; k < n && same; k++)
        {
            same = ReferenceEquals(uploadedLights[k], pointLights[best[k]]);
        }

        if (!same)
        {
            chosenLights.Clear();
            for (int k = 0; k < n; k++)
            {
                chosenLights.Add(pointLights[best[k]]);
            }

            UploadPointLights(n, chosenLights);
        }
    }

    private unsafe void UploadPointLights(int n, List<Light> lights)
    {
        for (int i = 0; i < n; i++)
        {
            Light l = lights[i];
            pointPos[i] = MirrorPoint(l.transform.position);
            pointCol[i] = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            pointRange[i] = l.range;
            uploadedLights[i] = l;
        }

        for (int i = n; i < LitShader.MaxPointLights; i++)
        {
            uploadedLights[i] = null;
        }

        uploadedPointCount = n;
        Raylib.SetShaderValue(shader, pointCountLoc, &n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            fixed (Vector3* pp = pointPos)
            fixed (Vector3* pc = pointCol)
            fixed (float* pr = pointRange)
            {
                Raylib.SetShaderValueV(shader, pointPosLoc, pp, ShaderUniformDataType.Vec3, n);
                Raylib.SetShaderValueV(shader, pointColLoc, pc, ShaderUniformDataType.Vec3, n);
                Raylib.SetShaderValueV(shader, pointRangeLoc, pr, ShaderUniformDataType.Float, n);
            }
        }
    }

    private void EnsureReady()
    {
        if (ready)
        {
            return;
        }

        shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            Log.Error("The lit shader did not compile; meshes are drawn with raylib's default shader.");
        }

        lightDirLoc = Raylib.GetShaderLocation(shader, "lightDir");
        lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(shader, "ambient");
        emissionLoc = Raylib.GetShaderLocation(shader, "emission");
        unlitLoc = Raylib.GetShaderLocation(shader, "unlit");
        mirroredLoc = Raylib.GetShaderLocation(shader, "mirrored");
        pointCountLoc = Raylib.GetShaderLocation(shader, "pointCount");
        pointPosLoc = Raylib.GetShaderLocation(shader, "pointPosition");
        pointColLoc = Raylib.GetShaderLocation(shader, "pointColor");
        pointRangeLoc = Raylib.GetShaderLocation(shader, "pointRange");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        immediate.Load();
        ready = true;
    }

    private void WriteScreenshot(string path)
    {
        string? problem = ScreenshotFile.WhyNotWritable(path);
        if (problem is not null)
        {
            Log.Error("The screenshot could not be written to " + path + ": " + problem + ".");
            return;
        }

        // Whatever is still queued in raylib's batch belongs in the picture too.
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (ok)
        {
            Log.Info("Screenshot saved to " + path);
            ScreenshotTaken?.Invoke(path);
        }
        else
        {
            Log.Error("The screenshot could not be written to " + path);
        }
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)((f * 255f) + 0.5f), 0, 255);

    internal static RColor ToRl(Core.Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private readonly record struct TransparentItem(float Depth, int Queue, int Order, Component Target, Matrix4x4 Model);
}
