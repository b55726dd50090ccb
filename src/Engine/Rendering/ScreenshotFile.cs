namespace Engine.Rendering;

/// <summary>
/// The rules a screenshot's file must meet. Raylib picks the picture format from the file name and fails
/// without saying why, so the reasons are found out here and told to the user.
/// </summary>
public static class ScreenshotFile
{
    /// <summary>The one rule for the name, as told to the user.</summary>
    public const string NameRule = "a screenshot is saved as PNG, so its file name must end in .png";

    /// <summary>True when the name asks for a PNG picture.</summary>
    public static bool HasPngName(string path) => path.EndsWith(".png", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why a picture cannot be written to <paramref name="path"/> (a short phrase), or null when it looks writable.</summary>
    public static string? WhyNotWritable(string path)
    {
        if (!HasPngName(path))
        {
            return NameRule;
        }

        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null && !Directory.Exists(folder))
        {
            return "the folder " + folder + " does not exist";
        }

        return Directory.Exists(path) ? "it is a folder" : null;
    }
}
