using System.Numerics;
using Engine.Core;
using Engine.Storage;
using Engine.Vox;
using Shardwright;

namespace Game.Tests.Voxel;

/// <summary>
/// A fresh engine for one voxel test, a streaming-assets folder of its own in which the test writes VOX files,
/// and a capture of the log. Disposing it points the streaming assets back at the game's folder.
/// </summary>
internal sealed class VoxelWorld : IDisposable
{
    /// <summary>Colour index 1 of the test palette: red.</summary>
    public const byte Red = 1;

    /// <summary>Colour index 2: green.</summary>
    public const byte Green = 2;

    /// <summary>Colour index 3: blue.</summary>
    public const byte Blue = 3;

    private readonly List<LogEntry> entries = [];

    public VoxelWorld(float frameDelta = 1f / 60f)
    {
        Run = GameFixture.StartRun(frameDelta);
        Folder = Path.Combine(Path.GetTempPath(), "voxel-world-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        DataPaths.OverrideStreamingAssets(Folder);
        Log.WriteToFile = false;
        Log.WriteToConsole = false;
        Log.Logged += OnLogged;
    }

    public HeadlessRunner Run { get; }

    /// <summary>The streaming-assets folder of this test.</summary>
    public string Folder { get; }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
            {
                return [.. entries];
            }
        }
    }

    public IReadOnlyList<string> Warnings => [.. Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message)];

    public IReadOnlyList<string> Errors => [.. Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)];

    /// <summary>The test palette: red, green and blue at indices 1 to 3, the default palette elsewhere.</summary>
    public static uint[] Palette()
    {
        uint[] p = VoxPalette.CreateDefault();
        p[VoxPalette.EntryOf(Red)] = VoxPalette.Pack(255, 0, 0, 255);
        p[VoxPalette.EntryOf(Green)] = VoxPalette.Pack(0, 255, 0, 255);
        p[VoxPalette.EntryOf(Blue)] = VoxPalette.Pack(0, 0, 255, 255);
        return p;
    }

    /// <summary>A model of the given size whose cells are those for which <paramref name="color"/> gives an index above 0.</summary>
    public static SourceModel Model(int x, int y, int z, Func<int, int, int, byte> color)
    {
        var voxels = new List<SourceVoxel>();
        for (int k = 0; k < z; k++)
        {
            for (int j = 0; j < y; j++)
            {
                for (int i = 0; i < x; i++)
                {
                    byte c = color(i, j, k);
                    if (c > 0)
                    {
                        voxels.Add(SourceVoxel.At(i, j, k, c));
                    }
                }
            }
        }

        return new SourceModel(new Vector3(x, y, z), [.. voxels]);
    }

    /// <summary>A model of the given size with every cell filled in one colour.</summary>
    public static SourceModel Full(int x, int y, int z, byte color = Red) => Model(x, y, z, (_, _, _) => color);

    /// <summary>A model of the given size without voxels.</summary>
    public static SourceModel Empty(int x, int y, int z) => new(new Vector3(x, y, z), []);

    /// <summary>Writes a VOX file of <paramref name="models"/> at <paramref name="relativePath"/> in the test's folder.</summary>
    public string Write(string relativePath, params SourceModel[] models)
    {
        WriteBytes(relativePath, VoxWriter.Write(new SourceFile(models, Palette())));
        return relativePath;
    }

    /// <summary>Writes raw bytes at <paramref name="relativePath"/> in the test's folder.</summary>
    public void WriteBytes(string relativePath, byte[] bytes)
    {
        string full = Path.Combine(Folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// An object carrying a voxel object for <paramref name="relativePath"/> that does not build by itself (the
    /// test calls <see cref="VoxelObject.Init"/>).
    /// </summary>
    public static VoxelObject Create(string name, string relativePath, Action<VoxelObject>? configure = null, Transform? parent = null)
    {
        SceneObject so = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        VoxelObject v = so.AddComponent<VoxelObject>();
        v.path = relativePath;
        v.notBuildOnStart = true;
        configure?.Invoke(v);
        return v;
    }

    /// <summary>
    /// Runs frames (see <see cref="WorkerWaits"/>) until none of the objects has a mesh build in flight and none
    /// waits to hand a mesh to its collider; false if that did not happen.
    /// </summary>
    public bool StepUntilBuilt(params VoxelObject[] objects) =>
        WorkerWaits.StepUntil(Run, () => objects.All(v => !v.IsAlive() || (v.RunningMeshBuilds == 0 && !v.IsColliderPending)));

    public void Dispose()
    {
        Log.Logged -= OnLogged;
        Time.timeScale = 1f;
        DataPaths.OverrideStreamingAssets(null);
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
            // A file still open (a failed test) stays in the temp folder.
        }
    }

    private void OnLogged(LogEntry e)
    {
        lock (entries)
        {
            entries.Add(e);
        }
    }
}
