using Engine.Core;
using Engine.Jobs;
using Engine.Storage;
using Engine.Vox;

namespace Shardwright;

/// <summary>
/// VOX files of the streaming-assets folder, read, parsed and converted to grids ahead of time on worker threads. A
/// voxel object asks for its file as soon as it exists (<see cref="Prefetch"/>), long before it builds, so that the
/// build finds the file ready and the main thread only copies the grid and meshes it; objects of the same model
/// share one read. An entry is used only while the file on disk still has the length and time it was read with.
/// </summary>
internal static class VoxFileCache
{
    /// <summary>Entries kept before the finished ones are forgotten.</summary>
    public const int MaxEntries = 1024;

    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);

    /// <summary>Starts reading the file at <paramref name="path"/> on a worker, unless that is under way or done.</summary>
    public static void Prefetch(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Resolve(path, false) is not { } full)
        {
            return;
        }

        lock (Entries)
        {
            if (Entries.ContainsKey(full))
            {
                return;
            }

            Trim();
            var entry = new Entry(path, full);
            Entries[full] = entry;
            entry.Handle = JobScheduler.Schedule(new ReadJob { entry = entry });
        }
    }

    /// <summary>
    /// Finds the file at <paramref name="path"/>; false when there is none (a path that leads outside the folder is
    /// refused with a warning of its own).
    /// </summary>
    public static bool TryLocate(string path, out Location location)
    {
        location = default;
        if (string.IsNullOrWhiteSpace(path) || Resolve(path, true) is not { } full)
        {
            return false;
        }

        var info = new FileInfo(full);
        if (!info.Exists)
        {
            return false;
        }

        location = new Location(path, full, info.Length, info.LastWriteTimeUtc);
        return true;
    }

    /// <summary>
    /// The file found by <see cref="TryLocate"/>: the copy read ahead when it is still current (waiting for it if it is
    /// under way), else a fresh read. A file that cannot be read or parsed logs one error and gives null.
    /// </summary>
    public static VoxFile? Read(Location location)
    {
        Entry? entry;
        lock (Entries)
        {
            Entries.TryGetValue(location.Full, out entry);
        }

        if (entry is not null)
        {
            entry.Handle?.Complete();
            if (!entry.Matches(location))
            {
                entry = null;
            }
        }

        if (entry is null)
        {
            entry = new Entry(location.Path, location.Full);
            entry.Load();
            lock (Entries)
            {
                Trim();
                Entries[location.Full] = entry;
            }
        }

        if (entry.Error is not null)
        {
            Log.Error(entry.Error);
            return null;
        }

        return entry.File;
    }

    /// <summary>Waits for the reads under way and forgets every file.</summary>
    public static void Clear()
    {
        lock (Entries)
        {
            foreach (Entry e in Entries.Values)
            {
                e.Handle?.Complete();
            }

            Entries.Clear();
        }
    }

    private static string? Resolve(string path, bool warn)
    {
        try
        {
            return StreamingAssets.FullPath(path);
        }
        catch (StreamingAssetsException e)
        {
            if (warn)
            {
                Log.Warning(e.Message);
            }

            return null;
        }
    }

    private static void Trim()
    {
        if (Entries.Count >= MaxEntries)
        {
            foreach (string key in Entries.Where(e => JobHandle.IsNullOrCompleted(e.Value.Handle)).Select(e => e.Key).ToArray())
            {
                Entries.Remove(key);
            }
        }
    }

    /// <summary>A file found in the folder, with the length and time it had then.</summary>
    internal readonly record struct Location(string Path, string Full, long Length, DateTime Written);

    private sealed class Entry(string path, string full)
    {
        private long length = -1;
        private DateTime written;

        public JobHandle? Handle { get; set; }

        public VoxFile? File { get; private set; }

        public string? Error { get; private set; }

        /// <summary>Reads, parses and converts the file; never throws.</summary>
        public void Load()
        {
            try
            {
                var info = new FileInfo(full);
                if (info.Exists)
                {
                    length = info.Length;
                    written = info.LastWriteTimeUtc;
                }

                // The file found when the entry was made: the streaming-assets folder may be another one by the
                // time a worker gets to the read, and its file of the same name is not the one this entry stands for.
                File = new VoxFile(VoxReader.ReadBytes(System.IO.File.ReadAllBytes(full), path));
            }
            catch (VoxFormatException e)
            {
                Error = e.Message;
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                Error = "VOX file '" + path + "' does not exist (looked for " + full + ").";
            }
            catch (Exception e)
            {
                // Whatever else goes wrong with the file is reported the same way, when the object builds.
                Error = "VOX file '" + path + "' cannot be read: " + e.Message;
            }
        }

        /// <summary>Whether this entry read the file as it is now.</summary>
        public bool Matches(Location now) => now.Length == length && now.Written == written;
    }

    private struct ReadJob : IJob
    {
        public Entry entry;

        public readonly void Execute() => entry.Load();
    }
}
