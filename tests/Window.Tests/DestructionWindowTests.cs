/*
 * Builds a small scene by hand in the shared window, damages two voxel models and checks the
 * result both in the engine's objects and in a rendered pixel. The test starts Scene through the
 * window fixture; Scene yields frame by frame and records counts, distances and errors in a Seen
 * object. The order matters: meshes and colliders must be ready before the hits, starting
 * positions are noted before movement is measured, and the screenshot comes last. Scene destroys
 * its objects and resets the asset folder at the end, because other tests use the same window.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Storage;
using Game.Content;
using Raylib_cs;
using Shardwright;
using Window.Tests.UI;
using Color = Engine.Core.Color;
using Material = Engine.Rendering.Material;

namespace Window.Tests;

/// <summary>
/// A brick wall and a street lamp from the committed props, hit from the test: the wall shows a hole with loose
/// cubes flying out and a burst of chips, the lamp cut through its pole drops its top as a falling piece.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DestructionWindowTests
{
    /// <summary>
    /// A channel of 0.1 is 25.5 out of 255, which is why the pixel check looks for 26 with a
    /// tolerance of 4, meaning 22 to 30.
    /// </summary>
    private static readonly Color Background = new(0.1f, 0.1f, 0.1f);

    private readonly UIWindowFixture window;

    public DestructionWindowTests(UIWindowFixture window) => this.window = window;

    /// <summary>
    /// Filled in by Scene and read by the test afterwards. Problems gathers logged errors as well
    /// as a missing lamp piece, and any entry fails the test.
    /// </summary>
    private sealed class Seen
    {
        public string Path { get; init; } = string.Empty;

        public List<string> Problems { get; } = [];

        public int RemovedWallCells { get; set; }

        public int MovingCubes { get; set; }

        public int BurstParticles { get; set; }

        public float PieceDrop { get; set; }

        public Vector2 Hole { get; set; }
    }

    [Fact]
    public void AHitWallShowsAHoleCubesAndABurstAndACutLampDropsItsTop()
    {
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        var seen = new Seen { Path = Path.Combine(Path.GetTempPath(), "destruction-window-" + Environment.ProcessId + ".png") };
        // An old picture must be gone first, because Scene takes the file's existence as the sign
        // that the new one was written.
        File.Delete(seen.Path);
        window.Run(() => Scene(seen));

        Assert.Empty(seen.Problems);
        // An exact count, tied to the wall model, the hit cell and the hit strength used in Scene;
        // changing one of them changes this number.
        Assert.Equal(120, seen.RemovedWallCells);
        Assert.True(seen.MovingCubes >= 100, seen.MovingCubes + " cubes fly");
        Assert.True(seen.BurstParticles > 0, "no burst");
        Assert.True(seen.PieceDrop > 0.2f, "the lamp's top fell " + seen.PieceDrop);

        PngImage img = PngImage.Load(seen.Path);
        (byte r, byte g, byte b) = img[(int)seen.Hole.X, img.Height - 1 - (int)seen.Hole.Y];
        File.Delete(seen.Path);
        Assert.True(Math.Abs(r - 26) <= 4 && Math.Abs(g - 26) <= 4 && Math.Abs(b - 26) <= 4, "the hole shows " + (r, g, b) + ", not the background behind the wall");
    }

    private static IEnumerator Scene(Seen seen)
    {
        Raylib.SetWindowSize(1280, 720);
        // The resize may take some frames to show. The wait gives up after 120 frames so that it
        // cannot hang the run.
        for (int i = 0; i < 120 && Raylib.GetScreenWidth() != 1280; i++)
        {
            yield return null;
        }

        void OnLog(LogEntry e)
        {
            if (e.Level == LogLevel.Error)
            {
                seen.Problems.Add(e.Message);
            }
        }

        Log.Logged += OnLog;
        DataPaths.OverrideStreamingAssets(VoxelObjectWindowTests.AssetsFolder());
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0f, 2f, -9f);
        camObj.transform.LookAt(new Vector3(0f, 1.8f, 0f));
        Camera cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = Background;
        var sun = new SceneObject("Sun");
        sun.transform.rotation = MathEx.Euler(40f, -20f, 0f);
        sun.AddComponent<Light>().type = LightType.Directional;
        SceneObject floor = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, new Material(new Color(0.4f, 0.35f, 0.3f)));
        // Centred half a unit below zero and one unit high, the floor has its top at Y 0, the
        // height at which the wall and the lamp are placed.
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.transform.localScale = new Vector3(30f, 1f, 6f);

        SceneObject burst = DestructionDemo.BurstTemplate();
        VoxelObject wall = DestructionDemo.Model("Wall", "Props/BrickWall.vox", new Vector3(-5f, 0f, 0f), 0.2f, burst, v =>
        {
            v.destructionType = DestructionType.ActiveVoxelRemoval;
        });
        VoxelObject lamp = DestructionDemo.Model("Street Lamp", "Props/StreetLamp.vox", new Vector3(2f, 0f, 0f), 0.15f, null, v =>
        {
            v.destructionType = DestructionType.PassiveVoxelRemoval;
            v.collapse = true;
        });
        // Waits until both models have a mesh, no running mesh build and no pending collider, for
        // at most 300 frames. The hits below go through the mesh's transform, and damage to a
        // half-built model would give unreliable counts.
        for (int i = 0; i < 300 && !new[] { wall, lamp }.All(v => v.meshFiler?.sharedMesh is not null && v.RunningMeshBuilds == 0 && !v.IsColliderPending); i++)
        {
            yield return null;
        }

        // The test loop: one hit strong enough to go through the middle of the wall (four cells deep) from its
        // front face, three across the lamp's pole.
        Vector3 holeCell = new(12f, 3f, 10f);
        // World position of the hit cell, kept so that the picture can later be sampled at the
        // very place where the wall was opened.
        Vector3 holeBack = wall.meshFiler!.transform.TransformPoint(holeCell);
        // Counted before the hit, since the number of removed cells is the difference between two
        // counts.
        int wallCells = wall.GetVoxelCount();
        wall.AddDestruction(4f, wall.meshFiler.transform.TransformPoint(holeCell), -Vector3.UnitZ);
        // Hits the cells (2, 2, 19), (4, 2, 19) and (6, 2, 19), one each frame, so that together
        // they cut across the pole.
        for (int i = 0; i < 3; i++)
        {
            lamp.AddDestruction(0.5f, lamp.meshFiler!.transform.TransformPoint(new Vector3(2f + (2f * i), 2f, 19f)), -Vector3.UnitZ);
            yield return null;
        }

        seen.RemovedWallCells = wallCells - wall.GetVoxelCount();
        List<Rigidbody> cubes = [.. EngineObject.FindObjectsOfType<Rigidbody>(true).Where(r => r.sceneObject.name == "Cube")];
        // Remembers where each cube is three frames after the wall was hit. Movement is measured
        // from here, so the distance already flown is not included.
        Dictionary<Rigidbody, Vector3> starts = cubes.ToDictionary(c => c, c => c.transform.position);
        // The burst template is itself a particle system in the scene, so templates are left out
        // and only spawned bursts are counted.
        seen.BurstParticles = EngineObject.FindObjectsOfType<ParticleSystem>().Where(p => !p.sceneObject.IsTemplate).Sum(p => p.particleCount);

        VoxelStruct? top = null;
        // The separated top may appear some frames after the last cut, so it is looked for by name
        // for up to 120 frames.
        for (int i = 0; i < 120 && top is null; i++)
        {
            top = EngineObject.FindObjectsOfType<VoxelStruct>().FirstOrDefault(s => s.sceneObject.name == "Street Lamp Fragment Collapsed" && s.sceneObject.activeInHierarchy);
            yield return null;
        }

        if (top is null)
        {
            seen.Problems.Add("the lamp's top was not cut off");
        }
        else
        {
            // Height lost over 15 frames, positive when the piece goes down, so a piece that hangs
            // still or rises fails the check.
            float y = top.transform.position.Y;
            for (int i = 0; i < 15; i++)
            {
                yield return null;
            }

            seen.PieceDrop = y - top.transform.position.Y;
        }

        // IsAlive comes first because a cube may have been destroyed since the starts were noted,
        // and its transform must not be read then.
        seen.MovingCubes = cubes.Count(c => c.IsAlive() && Vector3.Distance(starts[c], c.transform.position) > 0.3f);
        // Gives the flying cubes time to clear the line of sight, since the sampled pixel must
        // show the background through the hole.
        for (int i = 0; i < 40; i++)
        {
            yield return null;
        }

        Vector3 hole = cam.WorldToScreenPoint(holeBack);
        seen.Hole = new Vector2(hole.X, hole.Y);
        RaylibRenderer renderer = EngineRuntime.Current.GetModule<RaylibRenderer>()!;
        // Setting the path requests the picture, which is written during a later frame; the loop
        // below waits up to 60 frames for the file.
        renderer.ScreenshotPath = seen.Path;
        for (int i = 0; i < 60 && !File.Exists(seen.Path); i++)
        {
            yield return null;
        }

        Log.Logged -= OnLog;
        foreach (SceneObject so in new[] { camObj, sun, floor, wall.sceneObject, lamp.sceneObject })
        {
            EngineObject.Destroy(so);
        }

        // The loose cubes and the fallen top were created by the destruction, so they are found by
        // name rather than through a variable.
        foreach (Rigidbody loose in EngineObject.FindObjectsOfType<Rigidbody>(true).Where(r => r.sceneObject.name is "Cube" or "Street Lamp Fragment Collapsed"))
        {
            EngineObject.Destroy(loose.sceneObject);
        }

        DataPaths.OverrideStreamingAssets(null);
        yield return null;
    }
}
