/*
 * Builds one character in the shared window, predicts from geometry what single pixels should look
 * like, and compares the predictions with a screenshot. The test hands an empty Shot to Scene,
 * which runs frame by frame inside the window, fills it with probe points and expected colours,
 * and has the renderer write the picture. BuildCharacter makes the limbs, Boxes turns their voxels
 * into world boxes, and Unhidden casts a ray per voxel through Enter to keep the front faces the
 * camera sees. The assertions run after Scene has ended, so they rely on the Shot and the image
 * file alone. AssetsFolder also serves the voxel demo test.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Raylib_cs;
using Shardwright;
using Window.Tests.UI;
using Color = Engine.Core.Color;
using Material = Engine.Rendering.Material;
using Transform = Engine.Core.Transform;

namespace Window.Tests;

/// <summary>
/// A generated character's sixteen limbs built as voxel models at the places the skeleton table gives them, lit by
/// the sun, checked on a screenshot: where the camera math puts a voxel's front face that nothing hides, the pixel
/// shows that voxel's colour as the sun and the ambient light make it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class VoxelObjectWindowTests
{
    private const string Character = "Worker";
    /// <summary>
    /// World units per voxel; it matches the voxel size that BodyProportions states, so
    /// neighbouring limbs meet at the skeleton's joints.
    /// </summary>
    private const float Scale = 0.075f;
    /// <summary>
    /// Both the camera's place and the origin of the rays in Enter. It lies on the −z side of the
    /// figure, which is why Unhidden takes a box's Min.Z side as its front.
    /// </summary>
    private static readonly Vector3 CameraPosition = new(0f, 0.95f, -3.2f);
    /// <summary>
    /// 0.1 × 255 = 25.5, which is why the test looks for 26 in each channel of an empty pixel.
    /// </summary>
    private static readonly Color Background = new(0.1f, 0.1f, 0.1f);

    private readonly UIWindowFixture window;

    public VoxelObjectWindowTests(UIWindowFixture window) => this.window = window;

    /// <summary>
    /// One predicted pixel: the screen point, measured from the bottom of the window, and the
    /// colour from 0 to 255 expected there.
    /// </summary>
    private sealed class Probe
    {
        public required string Limb { get; init; }

        public required Vector2 Screen { get; init; }

        public required (int R, int G, int B) Expected { get; init; }
    }

    /// <summary>
    /// Carries results out of Scene, since an iterator run by the window cannot return them.
    /// </summary>
    private sealed class Shot
    {
        public string Path { get; init; } = string.Empty;

        public List<Probe> Faces { get; } = [];

        public List<Vector2> Empty { get; } = [];

        public List<string> Errors { get; } = [];

        public int Limbs { get; set; }

        public int Built { get; set; }
    }

    [Fact]
    public void ACharactersLimbsShowAsLitVoxelModelsWhereTheSkeletonPutsThem()
    {
        // Without a display or a window the test ends here and counts as passed.
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        var shot = new Shot { Path = Path.Combine(Path.GetTempPath(), "voxel-object-window-" + Environment.ProcessId + ".png") };
        // A picture left under this name would end the wait in Scene at once and satisfy the
        // existence check below.
        File.Delete(shot.Path);
        window.Run(() => Scene(shot));
        Assert.True(File.Exists(shot.Path), "no screenshot was written");
        Assert.Empty(shot.Errors);
        Assert.Equal(16, shot.Limbs);
        Assert.Equal(16, shot.Built);

        PngImage img = PngImage.Load(shot.Path);
        // Probe points are in pixels of a 1280 × 720 window, so another size would make them miss.
        // At flips Y because screen points count from the bottom and image rows from the top: Y =
        // 0 reads row 719.
        Assert.Equal((1280, 720), (img.Width, img.Height));
        (byte R, byte G, byte B) At(Vector2 s) => img[Math.Clamp((int)s.X, 0, img.Width - 1), Math.Clamp(img.Height - 1 - (int)s.Y, 0, img.Height - 1)];

        foreach (Vector2 s in shot.Empty)
        {
            (byte r, byte g, byte b) = At(s);
            Assert.True(Math.Abs(r - 26) <= 3 && Math.Abs(g - 26) <= 3 && Math.Abs(b - 26) <= 3, "background at " + s + ": " + (r, g, b));
        }

        // Limbs behind others give no probes, so not all sixteen are asked for; the minimum also
        // keeps the loop below from passing with nothing to compare.
        Assert.True(shot.Faces.Select(f => f.Limb).Distinct().Count() >= 10, "too few limbs show an unhidden front face");
        // Mismatches are gathered rather than asserted one by one, so a failure lists every
        // differing face.
        var wrong = new List<string>();
        foreach (Probe p in shot.Faces)
        {
            (byte r, byte g, byte b) = At(p.Screen);
            // Each channel may be off by 12: an expected 164 accepts 152 to 176.
            if (Math.Abs(r - p.Expected.R) > 12 || Math.Abs(g - p.Expected.G) > 12 || Math.Abs(b - p.Expected.B) > 12)
            {
                wrong.Add(p.Limb + " at " + p.Screen + ": " + (r, g, b) + " instead of " + p.Expected);
            }
        }

        Assert.True(wrong.Count == 0, wrong.Count + " of " + shot.Faces.Count + " faces differ:\n" + string.Join("\n", wrong));
        File.Delete(shot.Path);
    }

    private static IEnumerator Scene(Shot shot)
    {
        Raylib.SetWindowSize(1280, 720);
        for (int i = 0; i < 120 && (Raylib.GetScreenWidth() != 1280 || Raylib.GetScreenHeight() != 720 || Screen.width != 1280); i++)
        {
            yield return null;
        }

        // Anything logged above or beside Info while the scene runs fails the test later, through
        // the empty-list assertion.
        void OnLog(LogEntry e)
        {
            if (e.Level != LogLevel.Info)
            {
                shot.Errors.Add(e.Level + ": " + e.Message);
            }
        }

        Log.Logged += OnLog;
        DataPaths.OverrideStreamingAssets(AssetsFolder());
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.position = CameraPosition;
        Camera cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = Background;
        var sun = new SceneObject("Sun");
        sun.transform.rotation = MathEx.Euler(20f, 0f, 0f);
        Light light = sun.AddComponent<Light>();
        light.type = LightType.Directional;

        (SceneObject root, List<VoxelObject> limbs) = BuildCharacter();
        shot.Limbs = limbs.Count;
        // Gives the mesh builds at most 300 frames. Running out does not throw; a limb still
        // without a mesh lowers Built, and the test reports that.
        for (int i = 0; i < 300 && !limbs.All(v => v.meshFiler?.sharedMesh is not null && v.RunningMeshBuilds == 0); i++)
        {
            yield return null;
        }

        shot.Built = limbs.Count(v => v.meshFiler?.sharedMesh is not null);
        yield return null;

        // Ambient light plus the sun's share on a face looking toward −z. With the sun tilted 20
        // degrees that share is cos 20° ≈ 0.94, so red is scaled by about 1.29 and a channel of
        // 0.5 comes out as 164.
        Vector3 lit = new Vector3(0.35f, 0.37f, 0.42f) + new Vector3(Vector3.Dot(new Vector3(0f, 0f, -1f), -sun.transform.forward));
        List<Box> boxes = [.. limbs.SelectMany(Boxes)];
        foreach (VoxelObject limb in limbs)
        {
            List<Probe> probes = [.. Unhidden(limb, boxes, cam, lit)];
            if (probes.Count > 0)
            {
                // First, middle and last probe: of five, numbers 0, 2 and 4. A limb with a single
                // probe adds it three times, which does no harm because the test counts distinct
                // limbs.
                shot.Faces.Add(probes[0]);
                shot.Faces.Add(probes[probes.Count / 2]);
                shot.Faces.Add(probes[^1]);
            }
        }

        // Points above the figure and to either side of it, where the background should show.
        foreach (Vector3 p in new[] { new Vector3(0f, 2.5f, 0f), new Vector3(-1.4f, 0.9f, 0f), new Vector3(1.4f, 0.9f, 0f) })
        {
            Vector3 s = cam.WorldToScreenPoint(p);
            shot.Empty.Add(new Vector2(s.X, s.Y));
        }

        RaylibRenderer renderer = EngineRuntime.Current.GetModule<RaylibRenderer>()!;
        // Setting the path requests the picture; the file's appearance is the sign that it was
        // taken, so the scene must stay alive until then.
        renderer.ScreenshotPath = shot.Path;
        for (int i = 0; i < 60 && !File.Exists(shot.Path); i++)
        {
            yield return null;
        }

        // Unhooked before the objects go, so messages from tearing down are not counted.
        Log.Logged -= OnLog;
        EngineObject.Destroy(root);
        EngineObject.Destroy(camObj);
        EngineObject.Destroy(sun);
        DataPaths.OverrideStreamingAssets(null);
        yield return null;
    }

    /// <summary>The character's bones from the skeleton table, each with its limb model on a holder at the model offset.</summary>
    private static (SceneObject Root, List<VoxelObject> Limbs) BuildCharacter()
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AssetsFolder(), "Character", "skeleton.json")));
        // The character's entry names its body type, and that name selects the limb list below.
        string bodyType = doc.RootElement.GetProperty("characters").EnumerateArray()
            .First(c => c.GetProperty("folder").GetString() == Character).GetProperty("bodyType").GetString()!;
        var root = new SceneObject(Character);
        var bones = new Dictionary<string, Transform>();
        var limbs = new List<VoxelObject>();
        var material = new Material();
        foreach (JsonElement limb in doc.RootElement.GetProperty("bodyTypes").GetProperty(bodyType).GetProperty("limbs").EnumerateArray())
        {
            string name = limb.GetProperty("name").GetString()!;
            string? parent = limb.GetProperty("parent").GetString();
            // Parents must come before their children in the table, or this lookup throws. A null
            // parent hangs the bone on the root.
            var bone = new SceneObject(name, parent is null ? root.transform : bones[parent]);
            bone.transform.localPosition = Vec(limb.GetProperty("position"));
            bones[name] = bone.transform;

            // The model offset sits on a separate child, so it shifts the model without moving the
            // bones attached further down.
            var holder = new SceneObject(name + " model", bone.transform);
            holder.transform.localPosition = Vec(limb.GetProperty("modelOffset"));
            VoxelObject v = holder.AddComponent<VoxelObject>();
            v.path = "Character/" + Character + "/" + Character + limb.GetProperty("suffix").GetString();
            v.objectScale = Scale;
            v.pivotType = PivotType.Standard;
            v.createCollider = false;
            v.material = material;
            limbs.Add(v);
        }

        return (root, limbs);
    }

    private readonly record struct Box(VoxelObject Limb, int Cell, Vector3 Min, Vector3 Max);

    /// <summary>The world box of every active voxel of a limb: cell (i, j, k) spans x [i−1, i], y [k, k+1], z [−j, 1−j] in the holder's units.</summary>
    private static IEnumerable<Box> Boxes(VoxelObject v)
    {
        Int3 n = v.length;
        for (int c = 0; c < v.data.Blocks.Length; c++)
        {
            if (!v.data.Blocks[c].active)
            {
                continue;
            }

            // Undoes c = i + n.X × (j + n.Y × k). With n.X = 3 and n.Y = 4, cell 17 gives i = 2, j
            // = 1, k = 1.
            int i = c % n.X, j = c / n.X % n.Y, k = c / (n.X * n.Y);
            Vector3 a = v.transform.TransformPoint(new Vector3(i - 1, k, -j));
            Vector3 b = v.transform.TransformPoint(new Vector3(i, k + 1, 1 - j));
            // Min and Max sort the corners after the transform. Two corners describe the box fully
            // as long as the limbs stay unrotated, as BuildCharacter leaves them.
            yield return new Box(v, c, Vector3.Min(a, b), Vector3.Max(a, b));
        }
    }

    /// <summary>The front-face centres of a limb's voxels that the camera sees first along its ray, with their lit colours.</summary>
    private static IEnumerable<Probe> Unhidden(VoxelObject v, List<Box> all, Camera cam, Vector3 light)
    {
        foreach (Box box in all.Where(b => b.Limb == v))
        {
            var face = new Vector3((box.Min.X + box.Max.X) * 0.5f, (box.Min.Y + box.Max.Y) * 0.5f, box.Min.Z);
            Vector3 dir = Vector3.Normalize(face - CameraPosition);
            Box? first = null;
            float best = float.MaxValue;
            bool viaFront = false;
            foreach (Box other in all)
            {
                // Boxes of all limbs compete, so a voxel can be hidden by its own limb or another.
                // The nearest entry wins, and on a tie the earlier box stays.
                if (Enter(other, dir, out float t, out int axis) && t < best)
                {
                    best = t;
                    first = other;
                    viaFront = axis == 2;
                }
            }

            // Kept when the ray's first hit is this very voxel and it came in across z, the axis
            // of the front face.
            if (first is { } f && f.Limb == v && f.Cell == box.Cell && viaFront)
            {
                Vector4 c = v.data.Blocks[box.Cell].color;
                Vector3 s = cam.WorldToScreenPoint(face);
                yield return new Probe
                {
                    Limb = v.name,
                    Screen = new Vector2(s.X, s.Y),
                    Expected = (Channel(c.X * light.X), Channel(c.Y * light.Y), Channel(c.Z * light.Z)),
                };
            }
        }
    }

    // Where the camera's ray enters a box (slab method), and across which axis.
    private static bool Enter(Box b, Vector3 dir, out float t, out int axis)
    {
        // Starting at 0 rejects boxes behind the camera, whose exit is negative. With the camera
        // inside a box no axis is ever set, so that counts as a miss too.
        float enter = 0f, exit = float.MaxValue;
        axis = -1;
        for (int a = 0; a < 3; a++)
        {
            float o = CameraPosition[a], d = dir[a], lo = b.Min[a], hi = b.Max[a];
            // A ray parallel to this pair of planes would divide by nearly zero; it misses if it
            // starts outside them, and otherwise the axis sets no limit.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi)
                {
                    t = 0f;
                    return false;
                }

                continue;
            }

            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            // The ray is inside once it has passed the last of the near planes, so the largest t0
            // and its axis are kept. From z = −3.2 straight along z, a box from −0.1 to 0.1 is
            // entered at 3.1 and left at 3.3.
            if (t0 > enter)
            {
                enter = t0;
                axis = a;
            }

            exit = MathF.Min(exit, t1);
        }

        t = enter;
        return enter <= exit && axis >= 0;
    }

    /// <summary>
    /// Clamping comes first because the light exceeds 1: a red of 0.9 × 1.29 would overshoot and is
    /// held at 255.
    /// </summary>
    private static int Channel(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static Vector3 Vec(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());

    /// <summary>The repository's committed assets folder.</summary>
    internal static string AssetsFolder()
    {
        // Climbs from the test binaries until a folder holds the solution file, so the result does
        // not depend on the working directory.
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "VoxelSandbox.slnx")))
            {
                return Path.Combine(dir.FullName, "assets");
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
