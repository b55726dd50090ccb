namespace Window.Tests;

/// <summary>
/// The window runs take the pictures shown in docs/images. They overwrite them only when UPDATE_DOC_IMAGES=1 is set,
/// so an ordinary test run never changes the repository.
/// </summary>
public static class DocImages
{
    /// <summary>Whether this run is asked to refresh the pictures (and the folder is there to take them).</summary>
    public static bool Updating =>
        Environment.GetEnvironmentVariable("UPDATE_DOC_IMAGES") == "1" && Directory.Exists(Folder);

    private static string Folder => Path.Combine(ToastWindowTests.RepoRoot(), "docs", "images");

    /// <summary>Where the picture of the given file name goes.</summary>
    public static string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>Copies each screenshot over its picture, when the run is refreshing them.</summary>
    public static void Publish(params (string Shot, string Name)[] pictures)
    {
        if (!Updating)
        {
            return;
        }

        foreach ((string shot, string name) in pictures)
        {
            File.Copy(shot, PathOf(name), overwrite: true);
        }
    }
}
