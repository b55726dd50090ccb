/*
 * Checks the committed asset files against the limits the game needs, reading them from the folder
 * `AssetFolder` finds. Theories take one case per file on disk, so a new model, sound or icon is
 * covered without a change here. Sounds and icons are checked from their raw bytes, sounds through
 * `ReadPcm16Mono44k`; models go through the VOX reader and then the game's mesher. Two further
 * tests compare the folder with the content manifest and the written guide, using `Collect` to
 * gather the manifest's paths.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Engine.Jobs;
using Engine.Vox;
using Shardwright;

namespace Game.Tests.Content;

/// <summary>Every committed model, sound and icon loads and stays within the limits the game relies on.</summary>
public sealed class AssetTests
{
    // 16-bit indices reach 65,535 vertices; a per-face or greedy mesh spends four per face.
    private const int MaxVertices16 = 65535;

    /// <summary>
    /// Cases are paths relative to the assets folder with forward slashes, so a failing case reads
    /// the same on any system.
    /// </summary>
    public static TheoryData<string> VoxFiles() => [.. AssetFolder.Files(".vox")];

    public static TheoryData<string> WavFiles() => [.. AssetFolder.Files(".wav")];

    public static TheoryData<string> PngFiles() => [.. AssetFolder.Files(".png")];

    [Fact]
    public void TheAssetsFolderHoldsEveryKindOfGeneratedFile()
    {
        // 16 x 6 = 96 model files is the least accepted.
        Assert.True(AssetFolder.Files(".vox").Count >= 16 * 6, "expected at least six characters' limbs");
        Assert.NotEmpty(AssetFolder.Files(".wav"));
        Assert.NotEmpty(AssetFolder.Files(".png"));
        long bytes = Directory.EnumerateFiles(AssetFolder.Assets, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        // The limit is 20 MiB, or 20,971,520 bytes, over all files including the fonts.
        Assert.True(bytes < 20L * 1024 * 1024, "the assets folder has grown to " + (bytes / 1024) + " KiB");
    }

    [Theory]
    [MemberData(nameof(VoxFiles))]
    public void EveryModelIsSmallEnoughForSixteenBitMeshes(string path)
    {
        SourceFile file = VoxReader.ReadBytes(File.ReadAllBytes(AssetFolder.Full(path)), path);
        SourceModel model = Assert.Single(file.Models);
        int x = (int)model.Size.X, y = (int)model.Size.Y, z = (int)model.Size.Z;
        // A side may reach 32, but the volume check below is tighter: it allows 5,461 cells, so a
        // model of 32 x 32 x 32 fails there.
        Assert.True(x <= 32 && y <= 32 && z <= 32, path + " is " + x + "x" + y + "x" + z);
        Assert.NotEmpty(model.Voxels);

        // Worst case for any pattern the grid can hold (a checkerboard: three faces per cell), so breaking the
        // model apart can never push its mesh past 16-bit indices.
        Assert.True(12L * x * y * z <= MaxVertices16, path + " could need " + (12L * x * y * z) + " vertices");

        var filled = new HashSet<(int, int, int)>(model.Voxels.Select(v => ((int)v.Position.X, (int)v.Position.Y, (int)v.Position.Z)));
        // A face is exposed when the cell beyond it is empty, and cells outside the grid are never
        // in the set, so border faces count. One lone voxel has 6 exposed faces, which is 24
        // vertices.
        int faces = filled.Sum(c => Neighbours(c).Count(n => !filled.Contains(n)));
        Assert.True(4 * faces <= MaxVertices16, path + " has " + faces + " exposed faces");

        // And the game's own mesher builds it with 16-bit indices.
        using var builder = new MeshBuilderSafe();
        builder.StartMeshDrawing(VoxToVoxelData.GenerateVoxelData(model), Allocator.Persistent);
        VoxelMeshData? mesh = builder.GetVoxelObject(false);
        Assert.NotNull(mesh);
        // The smallest closed shape is a box of six quads, hence 24. Merging faces can only lower
        // the count, so one quad per exposed face is the upper bound.
        Assert.InRange(mesh.VertexCount, 24, 4 * faces);
    }

    [Theory]
    [MemberData(nameof(WavFiles))]
    public void EverySoundIsAudibleShortAndUnclipped(string path)
    {
        short[] samples = ReadPcm16Mono44k(File.ReadAllBytes(AssetFolder.Full(path)), path);
        double seconds = samples.Length / 44100.0;
        // In samples this is 2,205 to 132,300. It also rejects an empty clip before `Max` would
        // throw on it.
        Assert.InRange(seconds, 0.05, 3.0);
        // Widened to `int` first, because `Math.Abs` on the `short` value -32768 throws an
        // overflow exception.
        int peak = samples.Max(s => Math.Abs((int)s));
        double dbfs = 20 * Math.Log10(peak / 32768.0);
        // -6 dB is about half of full scale, so the peak must be at least 16,423. A silent clip
        // gives negative infinity and fails.
        Assert.InRange(dbfs, -6.0, 0.0);

        // Clipping shows as samples pinned at full scale; normalised clips stay below it.
        Assert.True(peak < 32767, path + " reaches full scale");
    }

    [Fact]
    public void TheFireLoopJoinsItsEndToItsStartWithoutAClick()
    {
        short[] s = ReadPcm16Mono44k(File.ReadAllBytes(AssetFolder.Full("Sounds/Fire_Loop.wav")), "Fire_Loop.wav");
        Assert.InRange(s.Length / 44100.0, 1.0, 3.0);
        int largestStep = 0;
        for (int i = 1; i < s.Length; i++)
        {
            // Neighbouring samples are subtracted as `int`, so even a swing from -32768 to 32767
            // does not overflow.
            largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        }

        // When the clip repeats, its last sample is followed by its first. That jump is judged
        // against the clip's own steepest step, since a fixed limit would not suit both quiet and
        // noisy sounds.
        Assert.True(Math.Abs(s[0] - s[^1]) <= largestStep, "the jump across the loop point is bigger than any step inside the clip");
    }

    [Theory]
    [InlineData("Sounds/Spawn.wav")]
    [InlineData("Sounds/UI_Click.wav")]
    [InlineData("Sounds/Destruction1.wav")]
    [InlineData("Sounds/Destruction2.wav")]
    [InlineData("Sounds/Destruction3.wav")]
    public void TheSoundsTheGameNamesExist(string path) => Assert.True(File.Exists(AssetFolder.Full(path)), path);

    [Theory]
    [MemberData(nameof(PngFiles))]
    public void EveryIconIsA128PixelRgbaPng(string path)
    {
        byte[] png = File.ReadAllBytes(AssetFolder.Full(path));
        Assert.True(png.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), path + " is not a PNG");
        // The first chunk follows the 8-byte signature and a 4-byte length, so its type is at 12,
        // the width at 16 and the height at 20, both big-endian. Byte 24 is the bit depth and byte
        // 25 the colour type, where 6 means RGB with alpha.
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        Assert.Equal(128, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(128, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(8, png[24]);
        Assert.Equal(6, png[25]);
    }

    [Fact]
    public void EveryPathTheContentManifestListsExists()
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(AssetFolder.Full("content.json")));
        var paths = new List<string>();
        Collect(doc.RootElement, paths);
        // Guards the check itself: if `Collect` stopped recognising the manifest's layout, an
        // empty list would pass with nothing missing.
        Assert.True(paths.Count > 50, "the manifest lists only " + paths.Count + " paths");
        // A path ending in a slash names a folder and is looked up as one; the others must be
        // files.
        var missing = paths.Where(p => p.EndsWith('/') ? !Directory.Exists(AssetFolder.Full(p)) : !File.Exists(AssetFolder.Full(p))).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void TheContentGuideListsEveryGeneratedAsset()
    {
        string guide = File.ReadAllText(Path.Combine(AssetFolder.RepoRoot, "docs", "content.md"));
        // An asset counts as listed only when its exact relative path stands between backticks in
        // the guide, in the same letter case. Fonts are exempt.
        var unlisted = Directory.EnumerateFiles(AssetFolder.Assets, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(AssetFolder.Assets, f).Replace('\\', '/'))
            .Where(p => !p.StartsWith("fonts/", StringComparison.Ordinal) && !guide.Contains("`" + p + "`", StringComparison.Ordinal))
            .ToList();
        Assert.Empty(unlisted);
    }

    /// <summary>
    /// Walks the JSON tree depth first and adds paths to the caller's list, keeping duplicates.
    /// Only property values are gathered; a bare string in an array reaches the default case and is
    /// passed over.
    /// </summary>
    private static void Collect(JsonElement e, List<string> paths)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    // These names hold a path whatever its ending, which lets folders and models
                    // through. Under other names a string counts only if it ends in .png or .wav.
                    if (p.Value.ValueKind == JsonValueKind.String && p.Name is "path" or "icon" or "head" or "parentPath" or "skeleton")
                    {
                        paths.Add(p.Value.GetString()!);
                    }
                    else if (p.Value.ValueKind == JsonValueKind.String && (p.Value.GetString()!.EndsWith(".png", StringComparison.Ordinal) || p.Value.GetString()!.EndsWith(".wav", StringComparison.Ordinal)))
                    {
                        paths.Add(p.Value.GetString()!);
                    }
                    else
                    {
                        Collect(p.Value, paths);
                    }
                }

                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in e.EnumerateArray())
                {
                    Collect(item, paths);
                }

                break;
            default:
                break;
        }
    }

    /// <summary>
    /// The six cells that share a face with this one. Coordinates may fall outside the grid, which
    /// the caller treats as empty.
    /// </summary>
    private static IEnumerable<(int, int, int)> Neighbours((int X, int Y, int Z) c) =>
        [(c.X - 1, c.Y, c.Z), (c.X + 1, c.Y, c.Z), (c.X, c.Y - 1, c.Z), (c.X, c.Y + 1, c.Z), (c.X, c.Y, c.Z - 1), (c.X, c.Y, c.Z + 1)];

    /// <summary>The samples of a 16-bit PCM mono 44.1 kHz WAV file; anything else fails the test.</summary>
    internal static short[] ReadPcm16Mono44k(byte[] wav, string name)
    {
        // 44 bytes is the 12-byte file header, a 24-byte format chunk and the 8-byte header of the
        // data chunk.
        Assert.True(wav.Length >= 44, name + " is too short for a WAV file");
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        int at = 12;
        bool formatSeen = false;
        // Walks the chunks by their stated sizes, so extra chunks before the samples are skipped.
        // Each pass needs 8 bytes for an id and a length.
        while (at + 8 <= wav.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(wav, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(at + 4));
            // Keeps the slice below inside the file; a length too large for a signed number reads
            // as negative and fails here as well.
            Assert.InRange(size, 0, wav.Length - at - 8);
            ReadOnlySpan<byte> body = wav.AsSpan(at + 8, size);
            if (id == "fmt ")
            {
                // In order: format tag 1 for PCM, one channel, the sample rate, and at offset 14
                // the bits per sample.
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body));
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body[2..]));
                Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(body[4..]));
                Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(body[14..]));
                formatSeen = true;
            }
            else if (id == "data")
            {
                Assert.True(formatSeen, name + " has its data before its format");
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                }

                return samples;
            }

            // Chunks start at even offsets, so an odd size is followed by a pad byte: a 5-byte
            // body moves on by 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }

        Assert.Fail(name + " has no data chunk");
        return [];
    }
}
