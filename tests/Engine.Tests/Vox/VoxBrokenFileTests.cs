/*
 * Feeds VoxReader damaged files and checks that each one fails with a VoxFormatException that
 * names the file and the reason. BrokenFiles supplies the cases to one theory, built with the
 * VoxBytes helpers; RawChunk writes sizes that need not match the content. A separate test covers
 * the voxel limit for a whole file, because its input is too large to sit in the table.
 */
using Engine.Vox;
using static TestSupport.VoxBytes;

namespace Engine.Tests.Vox;

public sealed class VoxBrokenFileTests
{
    /// <summary>
    /// The smallest valid model. Cases put it first so that the reader gets past the model checks
    /// and fails on the damaged chunk that follows.
    /// </summary>
    private static readonly byte[] OneVoxel = [.. Size(1, 1, 1), .. Xyzi((0, 0, 0, 1))];

    /// <summary>
    /// Each row holds a case name, the file's bytes and a fragment of the expected reason. The name
    /// also becomes part of the file name, so it must be usable in a path. Counts are chosen to
    /// outrun the data: 1 &lt;&lt; 24 voxels would need 64 MiB of records where 4 bytes remain. In
    /// the repeating graph, 24 doubling groups make 2^24 paths from only a few nodes, so the limit
    /// has to count visits, not nodes.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenFiles => new()
    {
        { "empty file", [], "too few for the 8-byte header" },
        { "cut-off header", "VOX "u8.ToArray(), "too few for the 8-byte header" },
        { "wrong magic", Concat("VOXL"u8.ToArray(), Ints(150), Chunk("MAIN", [])), "does not start with \"VOX \"" },
        { "header only", Header(), "without a MAIN chunk" },
        { "first chunk not MAIN", Concat(Header(), Size(1, 1, 1)), "not \"MAIN\"" },
        { "MAIN runs past the end", Concat(Header(), RawChunk("MAIN", 0, 500, OneVoxel)), "claims 500 bytes" },
        { "chunk content runs past the end", File(RawChunk("XYZI", 400, 0, Ints(1, 0))), "claims 400 bytes" },
        { "chunk children run past the end", File(RawChunk("ZZZZ", 0, 64, [])), "claims 64 bytes" },
        { "negative content size", File(RawChunk("SIZE", -12, 0, Ints(1, 1, 1))), "negative size" },
        { "negative children size", File(RawChunk("SIZE", 12, -1, Ints(1, 1, 1))), "negative size" },
        { "cut-off chunk header", File(OneVoxel, "nTRN\x01"u8.ToArray()), "is cut off" },
        { "model wider than 256", File(Size(257, 1, 1), Xyzi()), "each axis must be 1..256" },
        { "model of size zero", File(Size(4, 0, 4), Xyzi()), "each axis must be 1..256" },
        { "negative model size", File(Size(4, 4, -4), Xyzi()), "each axis must be 1..256" },
        { "SIZE chunk cut short", File(Chunk("SIZE", Ints(1, 1)), Xyzi()), "needs 4 bytes" },
        { "XYZI without SIZE", File(Xyzi((0, 0, 0, 1))), "has no SIZE chunk before it" },
        { "SIZE without XYZI", File(OneVoxel, Size(1, 1, 1)), "has no XYZI chunk after it" },
        { "two SIZE chunks in a row", File(Size(1, 1, 1), Size(1, 1, 1), Xyzi()), "follows another SIZE chunk" },
        { "voxel outside its model", File(Size(2, 2, 2), Xyzi((0, 0, 0, 1), (1, 2, 0, 1))), "outside its size 2×2×2" },
        { "negative voxel count", File(Size(2, 2, 2), Chunk("XYZI", Ints(-1))), "is negative" },
        { "voxel count beyond the chunk", File(Size(256, 256, 256), Chunk("XYZI", Ints(1 << 24, 0))), "only 4 bytes remain" },
        { "more voxels than cells", File(Size(1, 1, 1), Xyzi((0, 0, 0, 1), (0, 0, 0, 2))), "more than the limit of 1" },
        { "palette with part of a colour", File(OneVoxel, Chunk("RGBA", new byte[1022])), "not whole 4-byte colours" },
        { "empty palette", File(OneVoxel, Chunk("RGBA", [])), "holds no colours" },
        { "palette running past the end", File(OneVoxel, RawChunk("RGBA", 1024, 0, new byte[1020])), "claims 1024 bytes" },
        { "dictionary with a huge count", File(OneVoxel, Chunk("nSHP", Ints(0, int.MaxValue))), "entry count" },
        { "string longer than its chunk", File(OneVoxel, Chunk("nGRP", Ints(0, 1, 1 << 30, 0))), "key length" },
        { "negative group child count", File(OneVoxel, Chunk("nGRP", [.. Ints(0), .. Dict(), .. Ints(-5)])), "is negative" },
        { "shape of a missing model", File(OneVoxel, Transform(0, 1), Shape(1, 3)), "shows model 3, but the file has 1 models" },
        { "node missing from the graph", File(OneVoxel, Transform(0, 7)), "refers to node 7" },
        { "scene graph without root", File(OneVoxel, Transform(4, 5), Shape(5, 0)), "no root node 0" },
        { "cycle in the scene graph", File(OneVoxel, Transform(0, 1), Group(1, 0)), "node 0 lies on a cycle (reached again from node 1)" },
        { "transform that is its own child", File(OneVoxel, Transform(0, 0)), "node 0 lies on a cycle" },
        { "cycle below a shared node", File(OneVoxel, Transform(0, 1), Group(1, 2, 3), Transform(2, 4), Transform(3, 4), Group(4, 2)), "node 2 lies on a cycle (reached again from node 4)" },
        { "shared nodes repeating beyond the limit", File([OneVoxel, Transform(0, 1), .. Doublings(24), Shape(25, 0)]), "more than " + VoxReader.MaxSceneGraphVisits + " node visits" },
        { "node id used twice", File(OneVoxel, Transform(0, 1), Shape(1, 0), Shape(1, 0)), "used twice" },
        { "invalid rotation byte", File(OneVoxel, Transform(0, 1, rotation: "3"), Shape(1, 0)), "not a valid rotation byte" },
        { "rotation naming one column twice", File(OneVoxel, Transform(0, 1, rotation: "5"), Shape(1, 0)), "not a valid rotation byte" },
        { "translation that is not numbers", File(OneVoxel, Transform(0, 1, translation: "1 two 3"), Shape(1, 0)), "not three whole numbers" },
        { "translation with two numbers", File(OneVoxel, Transform(0, 1, translation: "1 2"), Shape(1, 0)), "not three whole numbers" },
    };

    /// <summary>Groups 1 to <paramref name="count"/>, each listing the next twice: 2^count paths to node count + 1.</summary>
    private static byte[][] Doublings(int count) => [.. Enumerable.Range(1, count).Select(id => Group(id, id + 1, id + 1))];

    /// <summary>
    /// Runs once per row of BrokenFiles.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void EachBrokenFileFailsWithTheReadersOwnErrorNamingTheFile(string what, byte[] bytes, string reason)
    {
        // Any other exception type fails here, so an index or overflow error escaping from the
        // reader does not pass as a rejected file.
        VoxFormatException e = Assert.Throws<VoxFormatException>(() => VoxReader.ReadBytes(bytes, "limbs/" + what + ".vox"));

        Assert.Equal("limbs/" + what + ".vox", e.FileName);
        Assert.StartsWith("VOX file 'limbs/" + what + ".vox' is invalid: ", e.Message, StringComparison.Ordinal);
        // Detail is searched for a fragment only, so the wording around it may change; the message
        // prefix above must match exactly.
        Assert.Contains(reason, e.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public void AFileOfManyFullModelsStopsAtTheVoxelLimitBeforeAllocatingThem()
    {
        // Only the counts matter: each XYZI claims a full 256³ model but the reader refuses the second
        // before it reads a single record, so the test needs only the bytes of those claims.
        const int full = 256 * 256 * 256;
        // The chunk header declares 4 bytes of count plus 4 for each of 16,777,216 voxels,
        // 67,108,868 in all. The zero bytes appended after the count back that claim up, so the
        // file is not rejected for running past its end.
        byte[] claim = Concat(Size(256, 256, 256), RawChunk("XYZI", 4 + (4 * full), 0, Ints(full)), new byte[4 * full]);

        // The second model adds a single voxel, which brings the total to 16,777,217 and over the
        // limit for one file.
        VoxFormatException e = Assert.Throws<VoxFormatException>(() => VoxReader.ReadBytes(File(claim, Size(1, 1, 1), Xyzi((0, 0, 0, 1))), "big.vox"));

        Assert.Contains("more than " + VoxReader.MaxVoxelsPerFile + " voxels", e.Detail, StringComparison.Ordinal);
    }
}
