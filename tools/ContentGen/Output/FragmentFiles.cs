using System.Text;
using ContentGen.Characters;
using ContentGen.Voxels;
using Engine.Vox;
using Shardwright;

namespace ContentGen.Output;

/// <summary>
/// Writes the prepared fragments of the character, skin and prop models beside their VOX files, so that building
/// such a model in the game reads its fragments instead of splitting it at load time. The split is the game's own
/// ball split, with radii from a generator seeded by the model's path, so every run writes the same files.
/// </summary>
public static class FragmentFiles
{
    /// <summary>The folders whose models get fragment files.</summary>
    public static readonly string[] Roots = [CharacterGenerator.Root + "/", "Props/"];

    /// <summary>Smallest ball radius, in voxels (the game's default).</summary>
    public const double RadiusMin = 2;

    /// <summary>Largest ball radius, in voxels (the game's default).</summary>
    public const double RadiusMax = 5;

    /// <summary>Adds a fragment file for every model of every VOX file under <see cref="Roots"/> in <paramref name="assets"/>.</summary>
    public static void Generate(AssetSet assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        List<(string Path, byte[] Bytes)> models = [.. assets.Files
            .Where(f => f.Key.EndsWith(".vox", StringComparison.Ordinal) && Roots.Any(r => f.Key.StartsWith(r, StringComparison.Ordinal)))
            .Select(f => (f.Key, f.Value))];
        foreach ((string path, byte[] bytes) in models)
        {
            SourceFile file = VoxReader.ReadBytes(bytes, path);
            for (int i = 0; i < file.Models.Length; i++)
            {
                assets.Add(FragmentFile.PathOf(path, i), Encoding.ASCII.GetBytes(Text(file.Models[i], path + "#" + i)));
            }
        }
    }

    /// <summary>The fragment text of one model.</summary>
    public static string Text(SourceModel model, string seedName)
    {
        VoxelData grid = VoxToVoxelData.GenerateVoxelData(model);
        Rng rng = Rng.For(seedName);
        List<int[]> balls = SphereSplit.Split(grid, () => (float)rng.Range(RadiusMin, RadiusMax))
            ?? throw new InvalidOperationException("The fragments of " + seedName + " could not be split.");
        return FragmentFile.Write(balls);
    }
}
