namespace ContentGen.Output;

/// <summary>
/// The files one generator run produces, held in memory by their path relative to the assets folder
/// (forward slashes). Generators add to it; the program writes it to disk or compares it.
/// </summary>
public sealed class AssetSet
{
    private readonly SortedDictionary<string, byte[]> files = new(StringComparer.Ordinal);

    /// <summary>Every file, ordered by path.</summary>
    public IReadOnlyDictionary<string, byte[]> Files => files;

    /// <summary>Total size of all files in bytes.</summary>
    public long TotalBytes => files.Values.Sum(f => (long)f.Length);

    /// <summary>Adds a file; a path may be produced only once per run.</summary>
    public void Add(string relativePath, byte[] bytes)
    {
        string path = relativePath.Replace('\\', '/');
        if (path.StartsWith('/') || path.Contains("..", StringComparison.Ordinal))
        {
            throw new ArgumentException("Asset paths stay inside the assets folder: '" + relativePath + "'.", nameof(relativePath));
        }

        if (!files.TryAdd(path, bytes))
        {
            throw new InvalidOperationException("Two generators wrote the same asset '" + path + "'.");
        }
    }

    /// <summary>Writes every file under <paramref name="root"/>, creating folders; unchanged files are left untouched.</summary>
    public int WriteTo(string root)
    {
        int written = 0;
        foreach ((string path, byte[] bytes) in files)
        {
            string full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
            {
                continue;
            }

            File.WriteAllBytes(full, bytes);
            written++;
        }

        return written;
    }
}
