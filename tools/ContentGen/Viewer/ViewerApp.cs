/*
 * Loads the requested target completely, then opens a window and builds the scene in it. Run calls
 * Prepare, which reads and checks the files and returns an action holding the loaded data; the
 * window runner receives that action. The action is one of LineUp, ShowCharacter or ShowModel, and
 * each calls Stage for camera, light and optional ground before placing its models. Characters
 * pass through LoadCharacter for their files and Assemble for their bones.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Vox;

namespace ContentGen.Viewer;

/// <summary>What the viewer shows and how long it runs.</summary>
public sealed record ViewerOptions(string Target, int Frames, string? Screenshot, bool Turn);

/// <summary>
/// Shows a VOX model, one character assembled from its limbs with the skeleton table, or the line-up of all
/// characters, in a window lit like the game.
/// </summary>
public static class ViewerApp
{
    private static readonly Color Sky = new(0.58f, 0.74f, 0.9f);

    /// <summary>Resolves the target, builds the scene and runs the window. Returns the exit code.</summary>
    public static int Run(ViewerOptions options, string? assetsRoot)
    {
        // The viewer logs through the engine like the game, into a file of its own beside the game's.
        Log.FileName = "Viewer.log";
        // Holds the scene building as a delayed step, so scene objects are created only when the
        // runner invokes it.
        Action build;
        try
        {
            build = Prepare(options, assetsRoot);
        }
        catch (Exception e) when (e is InvalidDataException or VoxFormatException or IOException or UnauthorizedAccessException)
        {
            // Expected input failures become one line on the error stream and exit code 1. Other
            // exception types pass through with their stack trace.
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        var runner = new WindowRunner(new WindowOptions
        {
            Title = "ContentGen viewer - " + options.Target,
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            NoDisplayAdvice = "The viewer shows models in a window; on a machine without a screen run it under xvfb-run.",
        });
        return runner.Run(build);
    }

    // Everything that can fail on bad input happens here, before a window opens.
    private static Action Prepare(ViewerOptions options, string? assetsRoot)
    {
        // The word is compared exactly and before any path lookup, so a file or folder of that
        // name has to be given as a path such as ./lineup.
        if (options.Target == "lineup")
        {
            string skeletonPath = Path.Combine(assetsRoot ?? throw new InvalidDataException("No assets folder found for the line-up."), "Character", "skeleton.json");
            SkeletonFile skeleton = SkeletonFile.Read(skeletonPath);
            string characterRoot = Path.GetDirectoryName(skeletonPath)!;
            // ToList forces the files to be read now. Left lazy, the query would run inside the
            // build action, and a bad file would fail outside the catch in Run.
            var loaded = skeleton.CharacterOrder.Select(f => LoadCharacter(Path.Combine(characterRoot, f), skeleton)).ToList();
            return () => LineUp(loaded, skeleton.ObjectScale);
        }

        string path = Resolve(options.Target, assetsRoot);
        if (Directory.Exists(path))
        {
            // The full path gives even a target like "." a real name and parent. The trailing
            // separator must go, because GetDirectoryName would otherwise return the folder itself
            // and the table would be looked for one level too deep.
            string folder = Path.GetFullPath(path).TrimEnd(Path.DirectorySeparatorChar);
            string skeletonPath = Path.Combine(Path.GetDirectoryName(folder)!, "skeleton.json");
            if (!File.Exists(skeletonPath))
            {
                throw new InvalidDataException("No skeleton table beside the character folder: expected " + skeletonPath + ".");
            }

            SkeletonFile skeleton = SkeletonFile.Read(skeletonPath);
            LoadedCharacter character = LoadCharacter(folder, skeleton);
            return () => ShowCharacter(character, skeleton.ObjectScale, options.Turn);
        }

        // A target that is not a folder is read as a VOX file. The path goes along with the bytes
        // to identify the source.
        SourceFile file = VoxReader.ReadBytes(File.ReadAllBytes(path), path);
        if (file.Models.Length == 0)
        {
            throw new InvalidDataException("The VOX file " + path + " holds no models.");
        }

        return () => ShowModel(file, options.Turn);
    }

    /// <summary>
    /// Tries the target as given, relative to the working directory, and then under the assets
    /// folder, so a local file wins over an asset with the same relative path. Without an assets
    /// folder only the first try is made.
    /// </summary>
    private static string Resolve(string target, string? assetsRoot)
    {
        if (File.Exists(target) || Directory.Exists(target))
        {
            return target;
        }

        if (assetsRoot is not null)
        {
            string inAssets = Path.Combine(assetsRoot, target);
            if (File.Exists(inAssets) || Directory.Exists(inAssets))
            {
                return inAssets;
            }
        }

        throw new IOException("There is no file or folder '" + target + "' (looked here and in the assets folder).");
    }

    /// <summary>
    /// Models is keyed by limb name, so names have to be unique within a body type; a repeated one
    /// would replace the earlier model.
    /// </summary>
    private sealed record LoadedCharacter(string Folder, List<SkeletonLimb> Limbs, Dictionary<string, SourceModel> Models);

    /// <summary>
    /// Finds the limbs through two lookups, folder to body type and body type to limbs, and fails
    /// with the same message if either misses. Each limb's file is the folder name followed by the
    /// suffix: folder Hero with suffix _Head.vox gives Hero_Head.vox inside that folder. Every limb
    /// must have a file with at least one model.
    /// </summary>
    private static LoadedCharacter LoadCharacter(string folderPath, SkeletonFile skeleton)
    {
        string folder = Path.GetFileName(folderPath.TrimEnd(Path.DirectorySeparatorChar));
        if (!skeleton.Characters.TryGetValue(folder, out string? bodyType) || !skeleton.Bodies.TryGetValue(bodyType, out List<SkeletonLimb>? limbs))
        {
            throw new InvalidDataException("The skeleton table lists no character folder named '" + folder + "'.");
        }

        var models = new Dictionary<string, SourceModel>(StringComparer.Ordinal);
        foreach (SkeletonLimb limb in limbs)
        {
            string file = Path.Combine(folderPath, folder + limb.Suffix);
            if (!File.Exists(file))
            {
                throw new InvalidDataException("The character " + folder + " lacks its " + limb.Name + " model " + file + ".");
            }

            SourceFile vox = VoxReader.ReadBytes(File.ReadAllBytes(file), file);
            if (vox.Models.Length == 0)
            {
                throw new InvalidDataException("The model " + file + " is empty.");
            }

            // Only the first model of a limb file is used; further ones are ignored.
            models[limb.Name] = vox.Models[0];
        }

        return new LoadedCharacter(folder, limbs, models);
    }

    /// <summary>Builds a character's bones and models under <paramref name="root"/> exactly as the skeleton table says.</summary>
    private static void Assemble(LoadedCharacter c, float scale, Transform root, Material material)
    {
        var bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (SkeletonLimb limb in c.Limbs)
        {
            // Parents have to come before their children in the limb list, since the lookup throws
            // for a bone not made yet. That would happen while the scene is built, after the
            // checks in Prepare.
            Transform parent = limb.Parent is null ? root : bones[limb.Parent];
            var bone = new SceneObject(limb.Name, parent);
            bone.transform.localPosition = limb.Position;
            bones[limb.Name] = bone.transform;
            SceneObject holder = VoxelMeshes.Place(c.Models[limb.Name], limb.Name + " Model", scale, material, bone.transform);
            // The offset is set on the holder, whose own scale affects only what lies beneath it,
            // and the bone is not scaled here. Limb positions and model offsets are therefore in
            // the root's units, not in voxels.
            holder.transform.localPosition = limb.ModelOffset;
        }
    }

    private static void LineUp(List<LoadedCharacter> characters, float scale)
    {
        Stage(new Vector3(0f, 1.4f, -12f), new Vector3(0f, 1.4f, 0f), floor: true);
        var material = new Material();
        float spacing = 2.1f;
        for (int i = 0; i < characters.Count; i++)
        {
            var root = new SceneObject(characters[i].Folder);
            // Centres the row on x = 0 for odd and even counts alike: four characters stand at
            // −3.15, −1.05, 1.05 and 3.15.
            root.transform.position = new Vector3((i - ((characters.Count - 1) / 2f)) * spacing, 0f, 0f);
            Assemble(characters[i], scale, root.transform, material);
        }
    }

    private static void ShowCharacter(LoadedCharacter c, float scale, bool turn)
    {
        Stage(new Vector3(0f, 1.0f, -3.6f), new Vector3(0f, 0.95f, 0f), floor: true);
        var root = new SceneObject(c.Folder);
        // The turning component sits on the root, so the whole assembled character rotates as one
        // and the bones keep their local poses.
        if (turn)
        {
            root.AddComponent<Turntable>();
        }

        Assemble(c, scale, root.transform, new Material());
    }

    private static void ShowModel(SourceFile file, bool turn)
    {
        // Fit the camera to the largest model; each model is shown at one unit per voxel divided by its size.
        float extent = file.Models.Max(m => MathF.Max(m.Size.X, MathF.Max(m.Size.Y, m.Size.Z)));
        // The longest side among all models becomes 2 units: with 40 voxels, one voxel is 0.05
        // units. The models share this scale, so their relative sizes stay true.
        float scale = 2f / extent;
        Stage(new Vector3(0f, 0.6f, -4.2f), Vector3.Zero, floor: false);
        var turntable = new SceneObject("Turntable");
        if (turn)
        {
            turntable.AddComponent<Turntable>();
        }

        var material = new Material();
        for (int i = 0; i < file.Models.Length; i++)
        {
            SourceModel m = file.Models[i];
            // The position set below depends only on the model's size, so several models in one
            // file share a centre and overlap. A lone 10×10×10 model has scale 0.2 and its holder
            // goes to (−0.8, −1, 0.8).
            SceneObject holder = VoxelMeshes.Place(m, "Model " + i, scale, material, turntable.transform);

            // Centre the model's grid on the turntable: the mesh child spans x [−1, X−1], y [0, Z], z [1−Y, 1].
            holder.transform.localPosition = new Vector3((1f - (m.Size.X / 2f)) * scale, -m.Size.Z / 2f * scale, ((m.Size.Y / 2f) - 1f) * scale);
        }
    }

    /// <summary>
    /// Sets up what every view shares. The eye and target are in world units, and the ground is
    /// left out for single models because they are centred on the origin and would sink into it.
    /// </summary>
    private static void Stage(Vector3 eye, Vector3 target, bool floor)
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = eye;
        // LookAt works from the current position, so the eye has to be set first.
        cam.transform.LookAt(target);
        Camera camera = cam.AddComponent<Camera>();
        camera.backgroundColor = Sky;
        camera.fieldOfView = 60f;

        var sun = new SceneObject("Sun");
        sun.transform.rotation = MathEx.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().type = LightType.Directional;

        if (floor)
        {
            SceneObject ground = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, new Material(new Color(0.45f, 0.58f, 0.36f)));
            ground.name = "Ground";
            // With a height of 0.5 and its centre at −0.25, the slab's top lies at y = 0, the
            // height at which character roots are placed.
            ground.transform.position = new Vector3(0f, -0.25f, 0f);
            ground.transform.localScale = new Vector3(40f, 0.5f, 6f);
        }
    }
}
