/*
 * Checks the camera's conversions between world, viewport and screen space, first against each
 * other, then against hand-computed values, and finally against the matrices Raylib would draw
 * with. MakeCamera builds a posed, tagged camera, and Poses feeds the same set of poses to the
 * round-trip and the drawing tests. Every test creates a HeadlessRunner before its scene objects.
 * The expected pixels assume the static Screen size is 1280 by 720, so a test that changes it must
 * put it back.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using Camera = Engine.Rendering.Camera;
using Ray = Engine.Rendering.Ray;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Each projection has an unrotated first row, so a failure in the other rows alone points to
    /// the handling of rotation.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float> Poses => new()
    {
        // orthographic, camera x, y, z, pitch, yaw
        { false, 0f, 0f, -10f, 0f, 0f },
        { false, 3f, 2f, -12f, 10f, -15f },
        { false, -5f, 8f, -20f, 35f, 40f },
        { true, 0f, 0f, -10f, 0f, 0f },
        { true, 4f, -1f, -6f, -20f, 25f },
    };

    private static Camera MakeCamera(bool ortho, Vector3 position, float pitch, float yaw)
    {
        var so = new SceneObject("Main Camera") { tag = "MainCamera" };
        so.transform.position = position;
        so.transform.rotation = MathEx.Euler(pitch, yaw, 0f);
        Camera cam = so.AddComponent<Camera>();
        cam.orthographic = ortho;
        // Half the visible height in world units, used only when orthographic is set. The field of
        // view keeps its default, which the tests below take to be 60 degrees.
        cam.orthographicSize = 6f;
        return cam;
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void ScreenWorldAndViewportPointsRoundTrip(bool ortho, float x, float y, float z, float pitch, float yaw)
    {
        _ = new HeadlessRunner();
        Camera cam = MakeCamera(ortho, new Vector3(x, y, z), pitch, yaw);
        // The last point moves with the camera and lies 30 units further along z, so a larger
        // depth is tried for every pose.
        Vector3[] points = [new(0f, 0f, 0f), new(2.5f, -1f, 0f), new(-4f, 3f, 1.5f), new(x + 1f, y + 1f, z + 30f)];
        foreach (Vector3 p in points)
        {
            Vector3 screen = cam.WorldToScreenPoint(p);
            Assert.True(screen.Z > 0f, "in front of the camera: " + p);
            // Z of the screen point is the depth along the view. Without it a pixel names only a
            // ray, and the way back to one world point would be lost.
            Vector3 back = cam.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, p + " came back as " + back);

            Vector3 vp = cam.WorldToViewportPoint(p);
            Assert.True(Vector3.Distance(p, cam.ViewportToWorldPoint(vp)) < 1e-3f);
            // Depth is the same in both spaces, hence the factor 1 for Z. The tolerance is wider
            // because the distance is now measured in pixels.
            Assert.True(Vector3.Distance(vp * new Vector3(1280f, 720f, 1f), screen) < 1e-2f, "screen is viewport times pixels");

            // The ray through the screen point passes through the world point.
            Ray ray = cam.ScreenPointToRay(screen);
            Vector3 toPoint = p - ray.origin;
            // With a direction of unit length, the dot product is the distance along the ray to
            // the spot nearest the point, so any gap left over is the ray's miss.
            float along = Vector3.Dot(toPoint, ray.direction);
            Assert.True(Vector3.Distance(ray.GetPoint(along), p) < 1e-3f, "ray misses " + p);
        }
    }

    [Fact]
    public void ScreenOriginIsBottomLeftWithYUpAndXToTheCamerasRight()
    {
        _ = new HeadlessRunner();
        Camera cam = MakeCamera(false, new Vector3(0f, 0f, -10f), 0f, 0f);

        // The point straight ahead lands at the middle, 1280 / 2 = 640 and 720 / 2 = 360, with
        // depth 0 - (-10) = 10.
        Assert.Equal(new Vector3(640f, 360f, 10f), cam.WorldToScreenPoint(Vector3.Zero));
        Vector3 right = cam.WorldToScreenPoint(new Vector3(1f, 0f, 0f));
        Vector3 up = cam.WorldToScreenPoint(new Vector3(0f, 1f, 0f));
        Assert.True(right.X > 640f && MathF.Abs(right.Y - 360f) < 1e-3f);
        Assert.True(up.Y > 360f && MathF.Abs(up.X - 640f) < 1e-3f);

        // Viewport (0, 0) is the bottom-left corner and (1, 1) the top-right one, at the given depth.
        float halfH = 10f * MathF.Tan(30f * MathEx.Deg2Rad);
        // At depth 10 a 60 degree vertical view has a half height of 10 * tan(30°), about 5.77.
        // Times 16 / 9, the half width is about 10.26.
        float halfW = halfH * 1280f / 720f;
        Assert.True(Vector3.Distance(new Vector3(-halfW, -halfH, 0f), cam.ViewportToWorldPoint(new Vector3(0f, 0f, 10f))) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(halfW, halfH, 0f), cam.ViewportToWorldPoint(new Vector3(1f, 1f, 10f))) < 1e-3f);
    }

    [Fact]
    public void DepthOfMinusCameraZPutsScreenPointsOnTheWorldPlane()
    {
        _ = new HeadlessRunner();
        Camera cam = MakeCamera(false, new Vector3(2f, 3f, -12f), 0f, 0f);
        foreach (Vector2 s in new[] { new Vector2(0f, 0f), new Vector2(1279f, 719f), new Vector2(300f, 500f) })
        {
            // The camera is unrotated, so depth equals the offset in z: from -12 to the plane z =
            // 0 is 12 for every pixel, not just the central one.
            Vector3 w = cam.ScreenToWorldPoint(new Vector3(s, 12f));
            Assert.True(MathF.Abs(w.Z) < 1e-4f, "z = " + w.Z);
            // A second route to the same point: cutting the pixel's ray with the plane must agree
            // with unprojecting at a known depth.
            Vector3? hit = cam.ScreenPointToRay(s).IntersectPlaneZ(0f);
            Assert.NotNull(hit);
            Assert.True(Vector3.Distance(hit!.Value, w) < 1e-3f);
        }
    }

    [Fact]
    public void ConversionsFollowTheScreenSize()
    {
        _ = new HeadlessRunner();
        Camera cam = MakeCamera(false, new Vector3(0f, 0f, -10f), 0f, 0f);
        // Screen is static, so the size is restored in the finally block even when an assertion
        // throws. Otherwise later tests that count on 1280 by 720 would fail too.
        int w = Screen.width, h = Screen.height;
        try
        {
            Screen.width = 800;
            Screen.height = 600;
            Assert.Equal(new Vector3(400f, 300f, 10f), cam.WorldToScreenPoint(Vector3.Zero));
            Assert.Equal(800f / 600f, cam.aspect, 5);
        }
        finally
        {
            Screen.width = w;
            Screen.height = h;
        }
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void WhatOpenGlDrawsThroughTheMirrorLandsWhereTheCameraMathSays(bool ortho, float x, float y, float z, float pitch, float yaw)
    {
        _ = new HeadlessRunner();
        Camera cam = MakeCamera(ortho, new Vector3(x, y, z), pitch, yaw);
        // Both the camera and the model matrix come from the renderer's own conversions. They have
        // to use the same handedness: changing one alone shifts the drawn point away from what the
        // camera says.
        Camera3D rl = RaylibRenderer.ToRaylibCamera(cam);
        Matrix4x4 view = Raymath.MatrixLookAt(rl.Position, rl.Target, rl.Up);
        double aspect = 1280.0 / 720.0;
        // Size 6 gives an orthographic view of ±6 by about ±10.67. The near and far planes affect
        // only clip depth, which is not compared, so their values do not decide the result.
        Matrix4x4 proj = ortho
            ? Raymath.MatrixOrtho(-cam.orthographicSize * aspect, cam.orthographicSize * aspect, -cam.orthographicSize, cam.orthographicSize, 0.3, 1000.0)
            : Raymath.MatrixPerspective(cam.fieldOfView * MathEx.Deg2Rad, aspect, 0.3, 1000.0);

        // An object somewhere, drawn with the renderer's model matrix (its local origin and a corner).
        var obj = new SceneObject("obj");
        // An uneven scale together with a rotation makes a wrong multiplication order or a missed
        // transpose visible.
        obj.transform.position = new Vector3(1.5f, -0.5f, 2f);
        obj.transform.rotation = MathEx.Euler(20f, 70f, 5f);
        obj.transform.localScale = new Vector3(1f, 2f, 0.5f);
        Matrix4x4 model = RaylibRenderer.ModelMatrix(obj.transform.localToWorldMatrix);
        foreach (Vector3 local in new[] { Vector3.Zero, new Vector3(0.5f, 0.5f, -0.5f) })
        {
            // Raylib's matrices act on column vectors; System.Numerics transforms row vectors.
            Vector4 gl = Vector4.Transform(new Vector4(local, 1f), Matrix4x4.Transpose(model));
            Vector4 clip = Vector4.Transform(Vector4.Transform(gl, Matrix4x4.Transpose(view)), Matrix4x4.Transpose(proj));
            // Dividing by W gives -1 to 1 across the view, and halving plus 0.5 turns that into
            // the viewport's 0 to 1, so the centre 0 becomes 0.5.
            var drawnViewport = new Vector2(((clip.X / clip.W) * 0.5f) + 0.5f, ((clip.Y / clip.W) * 0.5f) + 0.5f);

            Vector3 world = obj.transform.TransformPoint(local);
            Vector3 expected = cam.WorldToViewportPoint(world);
            Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), drawnViewport) < 1e-4f, "drawn at " + drawnViewport + ", camera says " + expected);
        }
    }

    [Fact]
    public void MainCameraIsTheFirstActiveEnabledCameraTaggedMainCamera()
    {
        _ = new HeadlessRunner();
        var untagged = new SceneObject("Side camera");
        untagged.AddComponent<Camera>();
        Assert.Null(Camera.main);

        Camera a = MakeCamera(false, Vector3.Zero, 0f, 0f);
        // Both cameras qualify from here on, and the one made first wins.
        Camera b = MakeCamera(false, Vector3.One, 0f, 0f);
        Assert.Same(a, Camera.main);

        a.enabled = false;
        Assert.Same(b, Camera.main);
        a.enabled = true;
        a.sceneObject.SetActive(false);
        Assert.Same(b, Camera.main);

        // DestroyImmediate takes effect without a frame step. Camera a is still inactive at this
        // point, so no camera qualifies and the lookup gives null.
        EngineObject.DestroyImmediate(b.sceneObject);
        Assert.Null(Camera.main);
        a.sceneObject.SetActive(true);
        Assert.Same(a, Camera.main);
    }
}
