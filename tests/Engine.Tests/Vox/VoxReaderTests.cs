/*
 * Checks what VoxReader returns for valid files: models, palettes, scene-graph placements and
 * rotations, and how its file-reading and Try variants report failure. Most tests assemble a file
 * in memory with the VoxBytes helpers and compare the resulting SourceFile with values worked out
 * by hand. VoxRotation and VoxPalette are also tested alone, since the reader's positions and
 * colours depend on them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Storage;
using Engine.Vox;
using static TestSupport.VoxBytes;

namespace Engine.Tests.Vox;

public sealed class VoxReaderTests
{
    [Fact]
    public void ModelsComeInFileOrderWithColoursFromTheEntryBeforeTheirIndex()
    {
        byte[] bytes = File(
            Size(2, 1, 1),
            Xyzi((0, 0, 0, 1), (1, 0, 0, 3)),
            Size(1, 1, 3),
            Xyzi((0, 0, 2, 255)),
            RampPalette());

        SourceFile file = VoxReader.ReadBytes(bytes, "two.vox");

        Assert.True(file.HasCustomPalette);
        Assert.Equal(150, file.Version);
        Assert.Equal(2, file.Models.Length);
        Assert.Equal(new Vector3(2, 1, 1), file.Models[0].Size);
        Assert.Equal(new Vector3(1, 1, 3), file.Models[1].Size);

        SourceVoxel[] first = file.Models[0].Voxels;
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 0, 0)], first.Select(v => v.Position));

        // Colour index i shows palette entry i - 1; the ramp palette's entry k is (k, 255 - k, k / 2, 255).
        Assert.Equal(new Vector4(0, 255, 0, 255), first[0].Color);
        // Index 3 shows entry 2, which the ramp makes (2, 253, 1). In the same way index 255 below
        // shows entry 254, (254, 1, 127).
        Assert.Equal(new Vector4(2, 253, 1, 255), first[1].Color);
        SourceVoxel top = Assert.Single(file.Models[1].Voxels);
        Assert.Equal((byte)255, top.ColorIndex);
        Assert.Equal(new Vector4(254, 1, 127, 255), top.Color);

        // Without a scene graph a model sits at the origin around its centre cell (size / 2 rounded down).
        Assert.Empty(file.Instances);
        // Size (1, 1, 3) has its centre cell at (0, 0, 1), so the voxel at z 2 ends up at z 1.
        // Size (2, 1, 1) has it at (1, 0, 0), which moves the first voxel to x -1.
        Assert.Equal(new Vector3(0, 0, 2) - new Vector3(0, 0, 1), top.GlobalPosition);
        Assert.Equal(new Vector3(-1, 0, 0), first[0].GlobalPosition);
    }

    /// <summary>
    /// The rows sample each part of the default palette. Indices 1 to 215 walk down a colour cube
    /// in steps of 51, with blue changing fastest, then green every 6 and red every 36. From 216
    /// come ramps of ten from 238 down to 17 for red, green, blue and grey. Index 0 has no entry
    /// before it and shows the transparent last one.
    /// </summary>
    [Theory]
    [InlineData(1, 255, 255, 255, 255)]
    [InlineData(2, 255, 255, 204, 255)]
    [InlineData(6, 255, 255, 0, 255)]
    [InlineData(7, 255, 204, 255, 255)]
    [InlineData(37, 204, 255, 255, 255)]
    [InlineData(215, 0, 0, 51, 255)]
    [InlineData(216, 238, 0, 0, 255)]
    [InlineData(225, 17, 0, 0, 255)]
    [InlineData(226, 0, 238, 0, 255)]
    [InlineData(236, 0, 0, 238, 255)]
    [InlineData(246, 238, 238, 238, 255)]
    [InlineData(255, 17, 17, 17, 255)]
    [InlineData(0, 0, 0, 0, 0)]
    public void AFileWithoutPaletteUsesTheDefaultPalette(int index, int r, int g, int b, int a)
    {
        SourceFile file = VoxReader.ReadBytes(File(Size(1, 1, 1), Xyzi((0, 0, 0, (byte)index))), "default.vox");

        Assert.False(file.HasCustomPalette);
        Assert.Equal(new Vector4(r, g, b, a), file.Models[0].Voxels[0].Color);
    }

    [Fact]
    public void TheDefaultPaletteHasNoRepeatsAndOnlyIndexZeroIsTransparent()
    {
        uint[] palette = VoxPalette.CreateDefault();

        Assert.Equal(256, palette.Distinct().Count());
        // The top byte of an entry is its alpha. Entry 255 is the only one that is not opaque, and
        // colour index 0 is the index that shows it.
        Assert.Equal([255], Enumerable.Range(0, 256).Where(k => palette[k] >> 24 != 255));
    }

    [Fact]
    public void UnknownChunksAndTheChildrenOfOtherChunksAreSkipped()
    {
        // The ZZZZ chunk sits between SIZE and XYZI and carries a SIZE child of its own. If
        // children were read, that child would replace the model's size or count as a second SIZE
        // in a row.
        byte[] bytes = File(
            Chunk("PACK", Ints(1)),
            Chunk("rOBJ", Dict(("_type", "_bloom"))),
            Size(1, 2, 1),
            Chunk("ZZZZ", [1, 2, 3], Size(9, 9, 9)),
            Xyzi((0, 1, 0, 5)),
            Chunk("MATL", [.. Ints(5), .. Dict(("_type", "_metal"), ("_rough", "0.1"))]),
            Chunk("LAYR", [.. Ints(0), .. Dict(), .. Ints(-1)]),
            Chunk("NOTE", Ints(0)),
            Chunk("IMAP", new byte[256]));

        SourceFile file = VoxReader.ReadBytes(bytes, "extras.vox");

        SourceModel model = Assert.Single(file.Models);
        Assert.Equal(new Vector3(1, 2, 1), model.Size);
        Assert.Equal(new Vector3(0, 1, 0), Assert.Single(model.Voxels).Position);
    }

    [Fact]
    public void TheSceneGraphPlacesEachModelWithTheTransformsAboveIt()
    {
        // Rotation byte 17 turns by 90 degrees about z: (x, y, z) -> (-y, x, z). Twice it is byte 52.
        byte[] bytes = File(
            Size(3, 3, 3),
            Xyzi((0, 0, 0, 1), (2, 1, 0, 1)),
            Size(1, 1, 1),
            Xyzi((0, 0, 0, 2)),
            Transform(0, 1, "100 0 0", "17"),
            Group(1, 2, 4),
            Transform(2, 3, "10 -5 3", "17", name: "arm", layer: 3),
            Shape(3, 0),
            Transform(4, 5, "1 2 3"),
            Shape(5, 1));

        SourceFile file = VoxReader.ReadBytes(bytes, "scene.vox");

        SourceModel arm = file.Models[0];
        // The root turns the arm's offset (10, -5, 3) into (5, 10, 3) and then adds its own 100 on
        // x. Adding the two offsets without turning would give (110, -5, 3).
        Assert.Equal(new Vector3(105, 10, 3), arm.Translation);
        Assert.Equal(52, arm.Rotation.Packed);
        Assert.Equal("arm", arm.Name);
        // The centre cell of a 3 × 3 × 3 model is (1, 1, 1), so voxel (2, 1, 0) lies at (1, 0, -1)
        // from it. Byte 52 negates x and y, giving (-1, 0, -1), and the translation brings it to
        // (104, 10, 2).
        Assert.Equal(new Vector3(104, 10, 2), arm.Voxels[1].GlobalPosition);
        Assert.Equal(new Vector3(106, 11, 2), arm.Voxels[0].GlobalPosition);

        SourceModel dot = file.Models[1];
        // The offset (1, 2, 3) turns into (-2, 1, 3) before the root's 100 is added.
        Assert.Equal(new Vector3(98, 1, 3), dot.Translation);
        Assert.Equal(17, dot.Rotation.Packed);
        Assert.Equal(new Vector3(98, 1, 3), dot.Voxels[0].GlobalPosition);

        Assert.Equal([0, 1], file.Instances.Select(i => i.ModelIndex));
        // The layer is the one set on the arm's own transform, node 2.
        Assert.Equal(3, file.Instances[0].LayerId);
    }

    [Fact]
    public void AModelShownTwiceIsPlacedByItsFirstShape()
    {
        byte[] bytes = File(
            Size(1, 1, 1),
            Xyzi((0, 0, 0, 1)),
            Transform(0, 1),
            Group(1, 2, 4),
            Transform(2, 3, "5 0 0"),
            Shape(3, 0),
            Transform(4, 5, "-5 0 0"),
            Shape(5, 0));

        SourceFile file = VoxReader.ReadBytes(bytes, "twice.vox");

        // A model holds one placement, the first found in graph order; Instances keeps both.
        Assert.Equal(new Vector3(5, 0, 0), file.Models[0].Translation);
        Assert.Equal([new Vector3(5, 0, 0), new Vector3(-5, 0, 0)], file.Instances.Select(i => i.Translation));
    }

    [Fact]
    public void ANodeReachedFromSeveralParentsIsPlacedOncePerPath()
    {
        // Shape 4 hangs under two transforms; group 8 (and the shape below it) under two more, one of them turned
        // by rotation byte 17, (x, y, z) -> (-y, x, z). Group 9 lists transform 10 twice.
        byte[] bytes = File(
            Size(1, 1, 1),
            Xyzi((0, 0, 0, 1)),
            Size(3, 1, 1),
            Xyzi((0, 0, 0, 2), (2, 0, 0, 2)),
            Transform(0, 1),
            Group(1, 2, 3, 5, 6),
            Transform(2, 4, "5 0 0", name: "left"),
            Transform(3, 4, "-5 0 0", name: "right"),
            Shape(4, 0),
            Transform(5, 8, "0 10 0", "17"),
            Transform(6, 8, "0 -10 0"),
            Transform(7, 11, "1 0 0", name: "hand"),
            Group(8, 7, 9),
            Group(9, 10, 10),
            Transform(10, 11, "0 0 7"),
            Shape(11, 1));

        SourceFile file = VoxReader.ReadBytes(bytes, "shared.vox");

        // Paths are listed depth first in child order: two through shape 4, then three under each
        // of transforms 5 and 6. Under transform 5, hand's offset (1, 0, 0) turns into (0, 1, 0)
        // and lands at y 11. Transform 10 is listed twice and so gives two equal instances, which
        // must not be merged. Rotation 4 is the identity.
        Assert.Equal(
            [
                (0, new Vector3(5, 0, 0), 4, "left"),
                (0, new Vector3(-5, 0, 0), 4, "right"),
                (1, new Vector3(0, 11, 0), 17, "hand"),
                (1, new Vector3(0, 10, 7), 17, null),
                (1, new Vector3(0, 10, 7), 17, null),
                (1, new Vector3(1, -10, 0), 4, "hand"),
                (1, new Vector3(0, -10, 7), 4, null),
                (1, new Vector3(0, -10, 7), 4, null),
            ],
            file.Instances.Select(i => (i.ModelIndex, i.Translation, i.Rotation.Packed, i.Name)));

        // Each model's own placement is its first path's, and its voxels are placed by it.
        Assert.Equal(new Vector3(5, 0, 0), file.Models[0].Translation);
        Assert.Equal("hand", file.Models[1].Name);
        // Size (3, 1, 1) has its centre at x 1, so the voxels lie at x -1 and 1. The turn moves
        // those offsets onto y, one either side of 11.
        Assert.Equal([new Vector3(0, 10, 0), new Vector3(0, 12, 0)], file.Models[1].Voxels.Select(v => v.GlobalPosition));
    }

    [Theory]
    [InlineData(256, 0)]
    [InlineData(255, 1)]
    [InlineData(250, 6)]
    [InlineData(1, 255)]
    public void APaletteChunkOfFewerColoursFillsTheRestFromTheDefaultPaletteAndSaysSoOnce(int held, int filled)
    {
        using var log = new LogCapture();

        SourceFile file = VoxReader.ReadBytes(File(Size(1, 1, 1), Xyzi((0, 0, 0, 1)), RampPalette(held)), "tool.vox");

        uint[] defaults = VoxPalette.CreateDefault();
        Assert.True(file.HasCustomPalette);
        Assert.Equal(256, file.Palette.Length);
        for (int k = 0; k < 256; k++)
        {
            // Entries below the held count come from the file's ramp, and the rest keep their own
            // position in the default palette. With 250 held, entry 250 is default entry 250, not
            // default entry 0.
            uint expected = k < held ? VoxPalette.Pack((byte)k, (byte)(255 - k), (byte)(k / 2), 255) : defaults[k];
            Assert.True(expected == file.Palette[k], "entry " + k + ": expected " + expected.ToString("X8", null) + ", got " + file.Palette[k].ToString("X8", null));
        }

        // Colour index 1 shows entry 0, which the file supplies in every row, even the one that
        // holds a single colour.
        Assert.Equal(new Vector4(0, 255, 0, 255), file.Models[0].Voxels[0].Color);
        if (filled == 0)
        {
            // A full palette must log nothing at all, not merely no warning.
            Assert.Empty(log.Entries);
        }
        else
        {
            string line = Assert.Single(log.Entries).Message;
            Assert.Equal(LogLevel.Warning, log.Entries[0].Level);
            Assert.Contains("'tool.vox'", line, StringComparison.Ordinal);
            Assert.Contains(held + " colours", line, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Bits 0-1 and 2-3 of the byte name the source column of the first and second row, the third
    /// row takes the column left over, and bits 4, 5 and 6 negate the rows. Byte 17 is 1 + 16: the
    /// first row takes y negated, the second x, the third z, so (1, 2, 3) becomes (-2, 1, 3).
    /// </summary>
    [Theory]
    [InlineData(4, 1, 2, 3, 1, 2, 3)]
    [InlineData(17, 1, 2, 3, -2, 1, 3)]
    [InlineData(20, 1, 2, 3, -1, 2, 3)]
    [InlineData(100, 1, 2, 3, 1, -2, -3)]
    [InlineData(9, 1, 2, 3, 2, 3, 1)]
    [InlineData(113, 1, 2, 3, -2, -1, -3)]
    public void RotationBytesActAsTheirSignedPermutation(int packed, float x, float y, float z, float ex, float ey, float ez)
    {
        VoxRotation r = VoxRotation.FromPacked(packed);

        Assert.Equal(new Vector3(ex, ey, ez), r.Apply(new Vector3(x, y, z)));
        // Vector3.Transform treats the vector as a row, so ToMatrix has to be laid out for that
        // convention to agree with Apply.
        Assert.Equal(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(x, y, z), r.ToMatrix()));
    }

    [Fact]
    public void The48RotationsComposeLikeTheirMatrices()
    {
        VoxRotation[] all = [.. Enumerable.Range(0, 256).Where(b => VoxRotation.TryFromPacked(b, out _)).Select(VoxRotation.FromPacked)];
        // Three different non-zero sizes, so no two signed permutations give the same result.
        var probe = new Vector3(1, 2, 3);

        // Six column orders times eight sign choices make 48. The distinct count below shows that
        // no two accepted bytes stand for the same rotation.
        Assert.Equal(48, all.Length);
        Assert.Equal(48, all.Select(r => r.Apply(probe)).Distinct().Count());
        foreach (VoxRotation a in all)
        {
            foreach (VoxRotation b in all)
            {
                // a.Then(b) applies b first and a second, the order in which a parent's rotation
                // acts on its child's. All 48 × 48 pairs are checked.
                Assert.Equal(a.Apply(b.Apply(probe)), a.Then(b).Apply(probe));
            }
        }
    }

    [Fact]
    public void ReadFileTakesAPathInsideTheStreamingAssetsFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vox-reader-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "models"));
        DataPaths.OverrideStreamingAssets(dir);
        try
        {
            // The full name is needed because File alone means the VoxBytes helper that builds a
            // file's bytes.
            System.IO.File.WriteAllBytes(Path.Combine(dir, "models", "cube.vox"), File(Size(2, 2, 2), Xyzi((1, 1, 1, 9))));
            // Only a header with no MAIN chunk, so the file exists but cannot be parsed.
            System.IO.File.WriteAllBytes(Path.Combine(dir, "models", "bad.vox"), Header());

            SourceFile file = VoxReader.ReadFile("models/cube.vox");
            Assert.Equal(new Vector3(1, 1, 1), file.Models[0].Voxels[0].Position);

            using var log = new LogCapture();
            Assert.Null(VoxReader.TryReadFile("models/missing.vox"));
            Assert.Null(VoxReader.TryReadFile("models/bad.vox"));
            Assert.Null(VoxReader.TryReadFile("../outside.vox"));
            // Also fixes the number and order of the errors: one for each failed read, whether the
            // file is missing, broken or outside the folder.
            Assert.Collection(
                log.Errors,
                e => Assert.Contains("models/missing.vox", e.Message, StringComparison.Ordinal),
                e => Assert.Contains("'models/bad.vox'", e.Message, StringComparison.Ordinal),
                e => Assert.Contains("../outside.vox", e.Message, StringComparison.Ordinal));
            // ReadFile throws for the same file that TryReadFile turned into a log entry and null.
            Assert.Throws<VoxFormatException>(() => VoxReader.ReadFile("models/bad.vox"));
        }
        finally
        {
            DataPaths.OverrideStreamingAssets(null);
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TryReadBytesLogsOneErrorNamingTheFileAndReturnsNothing()
    {
        using var log = new LogCapture();

        // Four bytes are too few for the header, so reading fails at once. The given name is only
        // a label for the message; nothing is opened.
        SourceFile? file = VoxReader.TryReadBytes("VOX?"u8, "web/arm.vox");

        Assert.Null(file);
        LogEntryAssert(Assert.Single(log.Errors).Message);

        static void LogEntryAssert(string message) =>
            Assert.StartsWith("VOX file 'web/arm.vox' is invalid:", message, StringComparison.Ordinal);
    }
}
