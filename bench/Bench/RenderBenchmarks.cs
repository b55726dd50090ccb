using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using Camera = Engine.Rendering.Camera;
using Color = Engine.Core.Color;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Bench;

/// <summary>
/// The renderer's frame against raylib's own loop over the same GPU meshes: 2,000 meshes of 500 quads each,
/// every one in view and tinted by its own material, one frame per call (clear, 3D pass, swap). The baseline
/// sets each mesh's tint and calls raylib's DrawMesh with precomputed matrices, drawing the same picture; the
/// engine walks its renderers, culls, sets each material and draws. Needs a display: run under xvfb-run (the
/// window stays hidden).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 30)]
public class RenderBenchmarks
{
    private const int MeshCount = 2000;
    private const int QuadsPerMesh = 500;
    private readonly List<RMesh> parts = new();
    private readonly List<Matrix4x4> models = new();
    private readonly List<Raylib_cs.Color> tints = new();
    private RaylibRenderer renderer = null!;
    private Raylib_cs.Material material;
    private Camera3D camera3D;
    private HeadlessRunner? runtime;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 180, "Render benchmark");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("No window: run the benchmark under xvfb-run.");
        }

        runtime = new HeadlessRunner();
        Log.WriteToFile = false;
        Screen.width = Raylib.GetScreenWidth();
        Screen.height = Raylib.GetScreenHeight();
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0f, 0f, -60f);
        Camera cam = camObj.AddComponent<Camera>();
        var sun = new SceneObject("Sun");
        sun.transform.rotation = MathEx.Euler(30f, 20f, 0f);
        sun.AddComponent<Light>();

        var rng = new Random(1);
        for (int i = 0; i < MeshCount; i++)
        {
            var so = new SceneObject("Block " + i);
            so.transform.position = new Vector3(((i % 50) - 25f) * 2.2f, ((i / 50) - 20f) * 1.5f, rng.NextSingle() * 5f);
            so.AddComponent<MeshFilter>().sharedMesh = QuadMesh(rng);
            so.AddComponent<MeshRenderer>().sharedMaterial = new Material(new Color(0.5f + (rng.NextSingle() * 0.5f), 0.6f, 0.7f));
        }

        renderer = new RaylibRenderer();
        runtime.Runtime.AddModule(renderer);
        renderer.Render();
        if (renderer.Statistics.MeshesDrawn != MeshCount)
        {
            throw new InvalidOperationException("Not every mesh is in view: " + renderer.Statistics);
        }

        foreach (MeshRenderer r in EngineObject.FindObjectsOfType<MeshRenderer>())
        {
            Mesh m = r.GetComponent<MeshFilter>()!.sharedMesh!;
            parts.Add(renderer.GpuParts(m)[0]);
            models.Add(RaylibRenderer.ModelMatrix(r.transform.localToWorldMatrix));
            Color c = r.sharedMaterial!.color;
            tints.Add(new Raylib_cs.Color((byte)(c.r * 255f), (byte)(c.g * 255f), (byte)(c.b * 255f), (byte)255));
        }

        material = renderer.RaylibMaterial;
        camera3D = RaylibRenderer.ToRaylibCamera(cam);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtime?.Quit();
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true, Description = "raylib DrawMesh loop")]
    public void RaylibDrawMeshLoop()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
        Raylib.BeginMode3D(camera3D);

        // The same faces as the engine's pass (it culls OpenGL's counter-clockwise faces), so both fill the same pixels.
        Rlgl.SetCullFace(0);
        for (int i = 0; i < parts.Count; i++)
        {
            unsafe
            {
                material.Maps[0].Color = tints[i];
            }

            Raylib.DrawMesh(parts[i], material, models[i]);
        }

        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "engine renderer frame")]
    public void EngineRendererFrame() => renderer.Render();

    // 500 separate quads (four fresh vertices each) scattered over a small box, with vertex colours.
    private static Mesh QuadMesh(Random rng)
    {
        var v = new Vector3[QuadsPerMesh * 4];
        var c = new Vector4[v.Length];
        var idx = new ushort[QuadsPerMesh * 6];
        for (int q = 0; q < QuadsPerMesh; q++)
        {
            var p = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
            const float s = 0.05f;
            v[(q * 4) + 0] = p;
            v[(q * 4) + 1] = p + new Vector3(0f, s, 0f);
            v[(q * 4) + 2] = p + new Vector3(s, s, 0f);
            v[(q * 4) + 3] = p + new Vector3(s, 0f, 0f);
            var col = new Vector4(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), 1f);
            c[(q * 4) + 0] = c[(q * 4) + 1] = c[(q * 4) + 2] = c[(q * 4) + 3] = col;
            int b = q * 4;
            ushort[] t = [(ushort)b, (ushort)(b + 1), (ushort)(b + 2), (ushort)b, (ushort)(b + 2), (ushort)(b + 3)];
            t.CopyTo(idx, q * 6);
        }

        var m = new Mesh();
        m.SetMeshData(v, idx, c);
        return m;
    }
}
