using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Window.Tests.Rendering;

/// <summary>
/// Draws one scene with everything the renderer draws in a real window and checks the screenshot at the
/// pixels where the camera math puts each thing. Raylib opens one window per process, so every windowed check
/// of the renderer lives in this one test.
/// </summary>
public class RenderingWindowTests
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.1f);

    [RenderingWindowFact]
    public void TheSceneShowsEachKindOfDrawingWhereTheCameraSaysItIs()
    {
        string shot = Path.Combine(Path.GetTempPath(), "render-check-" + Environment.ProcessId + ".png");
        File.Delete(shot);
        Camera? cam = null;
        var runner = new WindowRunner(new WindowOptions { Frames = 6, ScreenshotPath = shot, Antialiasing = false, FixedFrameTime = 1f / 60f, Title = "Render check" });
        int status = runner.Run(() => cam = BuildScene());
        Assert.Equal(0, status);
        Assert.True(File.Exists(shot), "no screenshot was written");

        PngImage img = PngImage.Load(shot);
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);
        (byte R, byte G, byte B) At(float x, float y, float z = 0f)
        {
            Vector3 s = cam!.WorldToScreenPoint(new Vector3(x, y, z));
            int px = Math.Clamp((int)s.X, 0, img.Width - 1);
            int py = Math.Clamp(img.Height - 1 - (int)s.Y, 0, img.Height - 1);
            return img[px, py];
        }

        static void Near((byte R, byte G, byte B) got, int r, int g, int b, string what, int tolerance = 6) =>
            Assert.True(Math.Abs(got.R - r) <= tolerance && Math.Abs(got.G - g) <= tolerance && Math.Abs(got.B - b) <= tolerance, what + ": " + got);

        // Background where nothing is.
        Near(At(0f, 4.8f), 26, 26, 26, "background");

        // The lit voxel model: red and blue cells of one mesh with vertex colours, front faces lit.
        (byte R, byte G, byte B) red = At(-6.75f, 0.25f, -0.25f), blue = At(-6.25f, 0.25f, -0.25f);
        Assert.True(red.R > 150 && red.R > 3 * red.B && red.G < 60, "red voxel: " + red);
        Assert.True(blue.B > 150 && blue.B > 3 * blue.R && blue.G < 60, "blue voxel: " + blue);

        // Half-transparent white over opaque green, and over the background.
        Near(At(-1.5f, 0f), 128, 255, 128, "white at alpha 0.5 over green");
        Near(At(-0.25f, 0f), 140, 140, 140, "white at alpha 0.5 over the background");

        // Two half-transparent quads drawn back to front whatever order they were made in: blue (near) over red.
        (byte R, byte G, byte B) stack = At(2f, 0f);
        Near(stack, 70, 6, 134, "blue over red over the background", 8);

        // The yellow line ribbon and the ribbon's edge.
        Near(At(0f, 3f), 255, 255, 0, "line ribbon");
        Near(At(0f, 3.4f), 26, 26, 26, "just above the ribbon");

        // The particle burst: twenty magenta discs on one point.
        (byte R, byte G, byte B) spark = At(5f, 2f);
        Assert.True(spark.R > 200 && spark.B > 200 && spark.G < 60, "particles: " + spark);

        // The point light: its glow reddens the grey wall near it, not far from it.
        (byte R, byte G, byte B) lit = At(5.5f, -1.5f, 0.5f), unlit = At(7.3f, -1.5f, 0.5f);
        Assert.True(lit.R > unlit.R + 60, "glow " + lit + " against " + unlit);
        Assert.True(Math.Abs(lit.G - unlit.G) < 20, "the red light adds no green: " + lit + " / " + unlit);

        // A negative scale mirrors the winding: the mirrored quad still shows its front, lit like the plain one.
        (byte R, byte G, byte B) plain = At(-2f, -2.5f, 0.5f), mirrored = At(-4f, -2.5f, 0.5f);
        Assert.True(plain.R > 100, "plain wall: " + plain);
        Near(mirrored, plain.R, plain.G, plain.B, "mirrored wall against the plain one", 3);

        // The 70,000-vertex strip, drawn in two parts: both ends show.
        Near(At(-7.5f, -4.4f), 0, 255, 255, "left end of the big mesh");
        Near(At(7.5f, -4.4f), 0, 255, 255, "right end of the big mesh");
        File.Delete(shot);
    }

    private static Camera BuildScene()
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0f, 0f, -10f);
        Camera cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = Background;

        // The sun shines from behind the camera, down and away, onto the front faces.
        var sun = new SceneObject("Sun");
        sun.transform.rotation = MathEx.Euler(20f, 0f, 0f);
        sun.AddComponent<Light>().type = LightType.Directional;

        Voxels(new Vector3(-7f, 0f, -0.5f));

        Quad("green", new Vector3(-1.75f, 0f, 1f), 2f, new Color(0f, 1f, 0f), unlit: true);
        Quad("white", new Vector3(-1f, 0f, 0f), 2f, new Color(1f, 1f, 1f, 0.5f), unlit: true);

        // Made near one first: the renderer must still draw the far one first.
        Quad("blue", new Vector3(2f, 0f, 0.5f), 1.5f, new Color(0f, 0f, 1f, 0.5f), unlit: true);
        Quad("red", new Vector3(2f, 0f, 1f), 1.5f, new Color(1f, 0f, 0f, 0.5f), unlit: true);

        LineRenderer line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-3f, 3f, 0f), new Vector3(0f, 3f, 0f), new Vector3(3f, 3f, 0f)]);
        line.startWidth = 0.4f;
        line.endWidth = 0.4f;
        line.colorGradient = new Gradient(new Color(1f, 1f, 0f), new Color(1f, 1f, 0f));

        var burstObj = new SceneObject("Burst");
        burstObj.transform.position = new Vector3(5f, 2f, 0f);
        ParticleSystem ps = burstObj.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.startSpeed = 0f;
        ps.startSize = 0.8f;
        ps.startLifetime = 100f;
        ps.startColor = new Color(1f, 0f, 1f);
        ps.shape.shapeType = ParticleShapeType.Point;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new ParticleBurst(0f, 20));

        Quad("wall", new Vector3(6.25f, -1.5f, 0.5f), 3f, new Color(0.5f, 0.5f, 0.5f), unlit: false);
        Quad("mirrored wall", new Vector3(-4f, -2.5f, 0.5f), 1.5f, new Color(0.5f, 0.5f, 0.5f), unlit: false, mirrorX: true);
        Quad("plain wall", new Vector3(-2f, -2.5f, 0.5f), 1.5f, new Color(0.5f, 0.5f, 0.5f), unlit: false);
        var lamp = new SceneObject("Lamp");
        lamp.transform.position = new Vector3(5.5f, -1.5f, 0f);
        Light l = lamp.AddComponent<Light>();
        l.type = LightType.Point;
        l.color = new Color(1f, 0f, 0f);
        l.intensity = 2f;
        l.range = 1.5f;

        BigStrip();
        return cam;
    }

    private static void Quad(string name, Vector3 at, float size, Color color, bool unlit, bool mirrorX = false)
    {
        SceneObject so = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Quad, new Material(color) { unlit = unlit, name = name });
        so.name = name;
        so.transform.position = at;
        so.transform.localScale = new Vector3(mirrorX ? -size : size, size, 1f);
    }

    // A 6 x 4 wall of half-unit voxels as a mesher builds it: one mesh, four fresh vertices per face, 16-bit
    // indices, colour per vertex (red and blue in a checker).
    private static void Voxels(Vector3 origin)
    {
        var v = new List<Vector3>();
        var c = new List<Vector4>();
        var idx = new List<ushort>();
        const float s = 0.5f;
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 6; x++)
            {
                Vector4 col = (x + y) % 2 == 0 ? new Vector4(1f, 0.05f, 0.05f, 1f) : new Vector4(0.05f, 0.05f, 1f, 1f);
                Vector3 p = new(x * s, y * s, 0f);

                // Front face (normal -z), clockwise seen from the front.
                int b = v.Count;
                v.AddRange([p, p + new Vector3(0f, s, 0f), p + new Vector3(s, s, 0f), p + new Vector3(s, 0f, 0f)]);
                c.AddRange([col, col, col, col]);
                idx.AddRange([(ushort)b, (ushort)(b + 1), (ushort)(b + 2), (ushort)b, (ushort)(b + 2), (ushort)(b + 3)]);
            }
        }

        var mesh = new Mesh { name = "voxels" };
        mesh.SetMeshData(v.ToArray(), idx.ToArray(), c.ToArray());
        var so = new SceneObject("Voxel model");
        so.transform.position = origin;
        so.AddComponent<MeshFilter>().sharedMesh = mesh;
        so.AddComponent<MeshRenderer>().sharedMaterial = new Material();
    }

    private static void BigStrip()
    {
        const int quads = 17500;
        var v = new Vector3[quads * 4];
        var idx = new int[quads * 6];
        float w = 16f / quads;
        for (int q = 0; q < quads; q++)
        {
            float x = -8f + (q * w);
            v[(q * 4) + 0] = new Vector3(x, -4.6f, 0f);
            v[(q * 4) + 1] = new Vector3(x, -4.2f, 0f);
            v[(q * 4) + 2] = new Vector3(x + w, -4.2f, 0f);
            v[(q * 4) + 3] = new Vector3(x + w, -4.6f, 0f);
            int b = q * 4;
            int[] t = [b, b + 1, b + 2, b, b + 2, b + 3];
            t.CopyTo(idx, q * 6);
        }

        var mesh = new Mesh { name = "big strip" };
        mesh.SetMeshData(v, idx, null);
        var so = new SceneObject("Big strip");
        so.AddComponent<MeshFilter>().sharedMesh = mesh;
        so.AddComponent<MeshRenderer>().sharedMaterial = new Material(new Color(0f, 1f, 1f)) { unlit = true };
    }
}
