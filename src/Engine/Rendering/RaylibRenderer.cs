using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using Transform = Engine.Core.Transform;

namespace Engine.Rendering;

/// <summary>
/// Draws the scene through raylib: every enabled mesh renderer with the lit vertex-colour shader, seen from the
/// main camera. The engine's world is left-handed; OpenGL's is right-handed, so z is mirrored once, in the
/// view: world points (x, y, z) are drawn at (x, y, -z). The mirrored camera sees the same picture, so our
/// front faces still wind clockwise on screen, which OpenGL calls back faces: while our meshes draw, the
/// culled side is switched to OpenGL's front faces (and the shader reads its facing flag the other way).
/// </summary>
public sealed class RaylibRenderer : EngineModule
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
    private readonly Dictionary<Mesh, (int Version, RMesh Gpu)> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<Action> overlays = new();
    private Shader shader;
    private int lightDirLoc, lightColorLoc, ambientLoc;
    private Raylib_cs.Material material;
    private bool ready;

    /// <summary>A PNG file to write the next drawn frame to, or null.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Raised after a screenshot was written.</summary>
    public event Action<string>? ScreenshotTaken;

    /// <summary>Adds something drawn in screen space after the 3D scene (UI, debug text), in the order added.</summary>
    public void AddOverlay(Action draw) => overlays.Add(draw);

    /// <summary>Ambient light added to every lit surface.</summary>
    public Vector3 Ambient { get; set; } = new(0.35f, 0.37f, 0.42f);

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
            Raylib.BeginMode3D(ToRaylibCamera(cam));
            SetLight();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(0);
            DrawRenderers();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
        }

        foreach (Action draw in overlays)
        {
            draw();
        }

        if (ScreenshotPath is not null)
        {
            string path = ScreenshotPath;
            ScreenshotPath = null;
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

        Raylib.EndDrawing();
    }

    /// <inheritdoc/>
    public override void Shutdown()
    {
        if (!ready)
        {
            return;
        }

        foreach ((int _, RMesh gpu) in uploaded.Values)
        {
            Raylib.UnloadMesh(gpu);
        }

        uploaded.Clear();
        Raylib.UnloadShader(shader);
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

    private void EnsureReady()
    {
        if (ready)
        {
            return;
        }

        shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        lightDirLoc = Raylib.GetShaderLocation(shader, "lightDir");
        lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(shader, "ambient");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        ready = true;
    }

    private unsafe void SetLight()
    {
        Vector3 dir = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        Vector3 col = Vector3.One;
        foreach (Light l in EngineObject.FindObjectsOfType<Light>())
        {
            if (l.enabled && l.type == LightType.Directional)
            {
                dir = l.transform.forward;
                col = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
                break;
            }
        }

        Vector3 glDir = MirrorPoint(dir);
        Vector3 amb = Ambient;
        Raylib.SetShaderValue(shader, lightDirLoc, &glDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, lightColorLoc, &col, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambientLoc, &amb, ShaderUniformDataType.Vec3);
    }

    private unsafe void DrawRenderers()
    {
        foreach (MeshRenderer r in EngineObject.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.enabled)
            {
                continue;
            }

            Mesh? mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null || mesh.vertexCount == 0 || mesh.triangles.Length == 0)
            {
                continue;
            }

            if (!TryGetGpuMesh(mesh, out RMesh gpu))
            {
                continue;
            }

            Core.Color tint = r.sharedMaterial?.color ?? Core.Color.white;
            material.Maps[0].Color = ToRl(tint);

            // raylib wants column-vector matrices; ours are row-vector, so the product is transposed.
            Matrix4x4 model = Matrix4x4.Transpose(r.transform.localToWorldMatrix * Mirror);
            Raylib.DrawMesh(gpu, material, model);
        }
    }

    private unsafe bool TryGetGpuMesh(Mesh mesh, out RMesh gpu)
    {
        if (uploaded.TryGetValue(mesh, out (int Version, RMesh Gpu) entry) && entry.Version == mesh.Version)
        {
            gpu = entry.Gpu;
            return true;
        }

        if (uploaded.ContainsKey(mesh))
        {
            Raylib.UnloadMesh(entry.Gpu);
            uploaded.Remove(mesh);
        }

        if (mesh.vertexCount > ushort.MaxValue)
        {
            Log.Warning("Mesh '" + mesh.name + "' has more vertices than one draw can index; it is skipped.");
            uploaded[mesh] = (mesh.Version, default);
            gpu = default;
            return false;
        }

        gpu = Upload(mesh);
        uploaded[mesh] = (mesh.Version, gpu);
        return true;
    }

    private static unsafe RMesh Upload(Mesh mesh)
    {
        int vc = mesh.vertexCount;
        int[] tris = mesh.triangles;
        var gpu = new RMesh { VertexCount = vc, TriangleCount = tris.Length / 3 };
        gpu.Vertices = (float*)NativeMemory.Alloc((nuint)(vc * 3 * sizeof(float)));
        gpu.Normals = (float*)NativeMemory.Alloc((nuint)(vc * 3 * sizeof(float)));
        gpu.Colors = (byte*)NativeMemory.Alloc((nuint)(vc * 4));
        gpu.Indices = (ushort*)NativeMemory.Alloc((nuint)(tris.Length * sizeof(ushort)));
        Vector3[] v = mesh.vertices;
        Vector3[] n = mesh.normals.Length == vc ? mesh.normals : new Vector3[vc];
        Core.Color[] c = mesh.colors;
        for (int i = 0; i < vc; i++)
        {
            gpu.Vertices[(i * 3) + 0] = v[i].X;
            gpu.Vertices[(i * 3) + 1] = v[i].Y;
            gpu.Vertices[(i * 3) + 2] = v[i].Z;
            gpu.Normals[(i * 3) + 0] = n[i].X;
            gpu.Normals[(i * 3) + 1] = n[i].Y;
            gpu.Normals[(i * 3) + 2] = n[i].Z;
            Core.Color col = c.Length == vc ? c[i] : Core.Color.white;
            gpu.Colors[(i * 4) + 0] = ToByte(col.r);
            gpu.Colors[(i * 4) + 1] = ToByte(col.g);
            gpu.Colors[(i * 4) + 2] = ToByte(col.b);
            gpu.Colors[(i * 4) + 3] = ToByte(col.a);
        }

        for (int i = 0; i < tris.Length; i++)
        {
            gpu.Indices[i] = (ushort)tris[i];
        }

        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    private static RColor ToRl(Core.Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
}
