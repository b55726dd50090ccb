namespace Game.Tests.Content;

/// <summary>Finds the repository's committed assets folder from the test's own location.</summary>
internal static class AssetFolder
{
    private static readonly Lazy<string> RootValue = new(FindRoot);

    /// <summary>The repository root (the folder holding VoxelSandbox.slnx).</summary>
    public static string RepoRoot => RootValue.Value;

    /// <summary>The assets folder.</summary>
    public static string Assets => Path.Combine(RepoRoot, "assets");

    /// <summary>Every file under the assets folder with the extension, as paths relative to it (forward slashes).</summary>
    public static IReadOnlyList<string> Files(string extension) =>
        [.. Directory.EnumerateFiles(Assets, "*" + extension, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Assets, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)];

    /// <summary>The full path of an asset.</summary>
    public static string Full(string relative) => Path.Combine(Assets, relative);

    private static string FindRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "VoxelSandbox.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("No folder above " + AppContext.BaseDirectory + " holds VoxelSandbox.slnx.");
    }
}
