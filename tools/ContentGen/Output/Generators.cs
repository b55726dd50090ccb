using ContentGen.Characters;
using ContentGen.Icons;
using ContentGen.Models;
using ContentGen.Sounds;

namespace ContentGen.Output;

/// <summary>The generator groups the command line can run.</summary>
public static class Generators
{
    /// <summary>The group names, in the order "all" runs them.</summary>
    public static readonly string[] Groups = ["characters", "props", "sounds", "icons"];

    /// <summary>The folders (and files) under the assets folder that generators own; everything else there is left alone.</summary>
    public static readonly string[] OwnedRoots = [CharacterGenerator.Root, "Items", "Props", "Maps", SoundCatalog.Root, IconGenerator.Root, Manifest.FilePath];

    /// <summary>The folders under the assets folder that one group (or "all") fills.</summary>
    public static string[] RootsOf(string what) => what switch
    {
        "characters" => [CharacterGenerator.Root],
        "props" => ["Items", "Props", "Maps"],
        "sounds" => [SoundCatalog.Root],
        "icons" => [IconGenerator.Root],
        _ => OwnedRoots,
    };

    /// <summary>
    /// Deletes the files under the group's folders of <paramref name="outDir"/> that the run no longer makes
    /// (a renamed or dropped model, say); returns their paths relative to the folder.
    /// </summary>
    public static List<string> Prune(string what, AssetSet made, string outDir)
    {
        var removed = new List<string>();
        foreach (string root in RootsOf(what))
        {
            string full = Path.Combine(outDir, root);
            if (!Directory.Exists(full))
            {
                continue;
            }

            foreach (string file in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList())
            {
                string rel = Path.GetRelativePath(outDir, file).Replace('\\', '/');
                if (!made.Files.ContainsKey(rel))
                {
                    File.Delete(file);
                    removed.Add(rel);
                }
            }
        }

        return removed;
    }

    /// <summary>Runs one group, or every group for "all", into a fresh set of files.</summary>
    public static AssetSet Run(string what)
    {
        var assets = new AssetSet();
        foreach (string group in what == "all" ? Groups : [what])
        {
            switch (group)
            {
                case "characters":
                    CharacterGenerator.Generate(assets);
                    break;
                case "props":
                    ModelGenerator.Generate(assets);
                    break;
                case "sounds":
                    SoundCatalog.Generate(assets);
                    break;
                case "icons":
                    IconGenerator.Generate(assets);
                    break;
                default:
                    throw new ArgumentException("Unknown generator group '" + group + "'.", nameof(what));
            }
        }

        Manifest.Generate(assets);

        // The models of this run get their prepared fragments beside them.
        FragmentFiles.Generate(assets);
        return assets;
    }
}
