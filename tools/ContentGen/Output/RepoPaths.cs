namespace ContentGen.Output;

/// <summary>Finds the repository and its assets folder, whichever folder the tool is started from.</summary>
public static class RepoPaths
{
    /// <summary>The file that marks the repository root.</summary>
    public const string SolutionFile = "VoxelSandbox.slnx";

    /// <summary>The repository root: the first folder holding the solution file, walking up from the working directory, then from the tool's own folder.</summary>
    public static string? FindRoot()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (DirectoryInfo? dir = new(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, SolutionFile)))
                {
                    return dir.FullName;
                }
            }
        }

        return null;
    }

    /// <summary>The assets folder of the repository, or null when no repository is found.</summary>
    public static string? FindAssets()
    {
        string? root = FindRoot();
        return root is null ? null : Path.Combine(root, "assets");
    }
}
