using ContentGen.Voxels;

namespace ContentGen.Models;

/// <summary>
/// One generated model: its name (also its file and icon name), the catalogue category it belongs to, its
/// path under the assets folder, the object scale it is drawn at in the game and the builder that paints it.
/// </summary>
public sealed record ModelEntry(string Name, string DisplayName, string Category, string Path, double Scale, Func<SceneCanvas> Build)
{
    /// <summary>Whether the entry is something the player can pick in the catalogue (projectiles and backdrops are not).</summary>
    public bool InCatalogue => Category is not ("Projectiles" or "Maps");
}
