namespace Engine.Storage;

/// <summary>
/// Where the game keeps its own files on this machine: the user's data folder and the streaming-assets
/// folder beside the executable. The data folder is <c>$XDG_DATA_HOME/VoxelSandbox</c> (else
/// <c>~/.local/share/VoxelSandbox</c>) on Linux, <c>%LOCALAPPDATA%\VoxelSandbox</c> on Windows and
/// <c>~/Library/Application Support/VoxelSandbox</c> on macOS: each system's place for a program's own data.
/// </summary>
public static class DataPaths
{
    /// <summary>Name of the game's folder inside the user's data folder.</summary>
    public const string AppFolderName = "VoxelSandbox";

    private static string? userDataOverride;
    private static string? streamingAssetsOverride;

    /// <summary>The game's folder in the user's data folder; created on first use.</summary>
    public static string UserData
    {
        get
        {
            string dir = userDataOverride ?? DefaultUserData();
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>The streaming-assets folder (<c>assets/</c> beside the executable).</summary>
    public static string StreamingAssets => streamingAssetsOverride ?? Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Points the user's data folder elsewhere (tests and tools); null restores the default.</summary>
    public static void OverrideUserData(string? dir) => userDataOverride = dir;

    /// <summary>Points the streaming-assets folder elsewhere (tests and tools); null restores the default.</summary>
    public static void OverrideStreamingAssets(string? dir) => streamingAssetsOverride = dir;

    private static string DefaultUserData()
    {
        if (!OperatingSystem.IsLinux())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), AppFolderName);
        }

        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, AppFolderName);
    }
}
