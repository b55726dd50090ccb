using System.Buffers.Binary;
using System.Numerics;
using Engine.Core;
using Engine.Storage;

namespace Engine.Vox;

/// <summary>
/// Reads MagicaVoxel VOX files: the "VOX " header, the MAIN chunk with its SIZE/XYZI model pairs, the
/// RGBA palette (or the default one, which also fills a palette chunk of fewer colours), the nTRN/nGRP/nSHP
/// scene graph for the models' placements; every other chunk is skipped. A file that is not a valid VOX file fails with a <see cref="VoxFormatException"/>
/// naming it; the <c>Try</c> entries log that error once and return null instead.
/// </summary>
public static class VoxReader
{
    /// <summary>The largest extent of a model on any axis.</summary>
    public const int MaxModelSize = 256;

    /// <summary>
    /// The most voxels one file may hold in all its models together: a full 256³ model. Anything larger is
    /// far beyond what the game shows and would cost gigabytes of records.
    /// </summary>
    public const int MaxVoxelsPerFile = MaxModelSize * MaxModelSize * MaxModelSize;

    /// <summary>
    /// The most node visits the scene-graph walk makes. A node shared by several parents is walked once per
    /// path, and nested sharing multiplies the paths; editor files stay far below this, while a few hundred
    /// bytes of doubling groups would otherwise ask for billions of placements.
    /// </summary>
    public const int MaxSceneGraphVisits = 1 << 20;

    private const int ChunkHeaderSize = 12;

    /// <summary>
    /// Reads and parses the file at <paramref name="path"/>, relative to the streaming-assets folder.
    /// Throws <see cref="VoxFormatException"/> for a malformed file and the storage layer's exceptions for a
    /// path that cannot be read.
    /// </summary>
    public static SourceFile ReadFile(string path)
    {
        byte[] bytes = StreamingAssets.ReadBytes(path);
        return ReadBytes(bytes, path);
    }

    /// <summary>
    /// Like <see cref="ReadFile"/>, but a missing, unreadable or malformed file logs one error and gives null.
    /// </summary>
    public static SourceFile? TryReadFile(string path)
    {
        try
        {
            return ReadFile(path);
        }
        catch (VoxFormatException e)
        {
            Log.Error(e.Message);
        }
        catch (StreamingAssetsException e)
        {
            Log.Error("VOX file '" + path + "' cannot be read: " + e.Message);
        }
        catch (IOException e)
        {
            Log.Error("VOX file '" + path + "' cannot be read: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error("VOX file '" + path + "' cannot be read: " + e.Message);
        }

        return null;
    }

    /// <summary>Parses a whole file held in memory; <paramref name="fileName"/> names it in errors.</summary>
    public static SourceFile ReadBytes(ReadOnlySpan<byte> bytes, string fileName) => Parse(bytes, fileName);

    /// <summary>Like <see cref="ReadBytes"/>, but a malformed file logs one error and gives null.</summary>
    public static SourceFile? TryReadBytes(ReadOnlySpan<byte> bytes, string fileName)
    {
        try
        {
            return Parse(bytes, fileName);
        }
        catch (VoxFormatException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    private static SourceFile Parse(ReadOnlySpan<byte> bytes, string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (bytes.Length < 8)
        {
            throw new VoxFormatException(fileName, "it has " + bytes.Length + " bytes, too few for the 8-byte header");
        }

        if (bytes[0] != 'V' || bytes[1] != 'O' || bytes[2] != 'X' || bytes[3] != ' ')
        {
            throw new VoxFormatException(fileName, "it does not start with \"VOX \" (found \"" + ChunkId(bytes, 0) + "\")");
        }

        int version = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(4, 4));
        var file = new VoxCursor(bytes, 8, bytes.Length, fileName, "file");
        if (file.Remaining < ChunkHeaderSize)
        {
            throw file.Fail("it ends after the header, without a MAIN chunk");
        }

        ChunkHeader main = ReadHeader(ref file, bytes, fileName);
        if (main.Id != "MAIN")
        {
            throw file.Fail("the first chunk is \"" + main.Id + "\" at byte " + main.Offset + ", not \"MAIN\"");
        }

        var state = new ParseState(fileName);
        var children = new VoxCursor(bytes, main.ContentStart + main.ContentSize, main.End, fileName, "MAIN chunk");
        while (children.Remaining > 0)
        {
            if (children.Remaining < ChunkHeaderSize)
            {
                throw children.Fail("a chunk header at byte " + children.Position + " is cut off after " + children.Remaining + " bytes");
            }

            ChunkHeader chunk = ReadHeader(ref children, bytes, fileName);
            var content = new VoxCursor(bytes, chunk.ContentStart, chunk.ContentStart + chunk.ContentSize, fileName, chunk.Id + " chunk at byte " + chunk.Offset);
            ReadChunk(chunk, ref content, state, bytes);

            // Nested chunks of anything but MAIN carry nothing this reader uses.
            children.Skip(chunk.End - children.Position, chunk.Id + " chunk");
        }

        if (state.PendingSize is not null)
        {
            throw children.Fail("the SIZE chunk at byte " + state.PendingSize.Value.Offset + " has no XYZI chunk after it");
        }

        return state.Build(bytes, version);
    }

    private static void ReadChunk(ChunkHeader chunk, ref VoxCursor c, ParseState state, ReadOnlySpan<byte> bytes)
    {
        switch (chunk.Id)
        {
            case "SIZE":
                if (state.PendingSize is not null)
                {
                    throw c.Fail("the SIZE chunk at byte " + chunk.Offset + " follows another SIZE chunk without an XYZI chunk between them");
                }

                int sx = c.ReadInt32("model size x");
                int sy = c.ReadInt32("model size y");
                int sz = c.ReadInt32("model size z");
                if (sx < 1 || sy < 1 || sz < 1 || sx > MaxModelSize || sy > MaxModelSize || sz > MaxModelSize)
                {
                    throw c.Fail("model " + state.Models.Count + " has the size " + sx + "×" + sy + "×" + sz + " (SIZE chunk at byte " + chunk.Offset + "); each axis must be 1.." + MaxModelSize);
                }

                state.PendingSize = new PendingModel(sx, sy, sz, chunk.Offset, 0, 0);
                break;
            case "XYZI":
                if (state.PendingSize is not PendingModel size)
                {
                    throw c.Fail("the XYZI chunk at byte " + chunk.Offset + " has no SIZE chunk before it");
                }

                int modelIndex = state.Models.Count;
                int count = c.ReadCount("voxel count of model " + modelIndex, 4, size.X * size.Y * size.Z);
                if ((long)state.TotalVoxels + count > MaxVoxelsPerFile)
                {
                    throw c.Fail("the models hold more than " + MaxVoxelsPerFile + " voxels together");
                }

                int start = c.Position;
                for (int i = 0; i < count; i++)
                {
                    int p = start + 4 * i;
                    if (bytes[p] >= size.X || bytes[p + 1] >= size.Y || bytes[p + 2] >= size.Z)
                    {
                        throw c.Fail("voxel " + i + " of model " + modelIndex + " lies at (" + bytes[p] + ", " + bytes[p + 1] + ", " + bytes[p + 2]
                            + "), outside its size " + size.X + "×" + size.Y + "×" + size.Z);
                    }
                }

                state.TotalVoxels += count;
                state.Models.Add(size with { VoxelStart = start, VoxelCount = count });
                state.PendingSize = null;
                break;
            case "RGBA":
                state.Palette = ReadPalette(ref c, chunk.Offset, bytes);
                break;
            case "nTRN":
                state.Graph.ReadTransform(ref c, chunk.Offset);
                break;
            case "nGRP":
                state.Graph.ReadGroup(ref c, chunk.Offset);
                break;
            case "nSHP":
                state.Graph.ReadShape(ref c, chunk.Offset);
                break;
            default:
                // PACK, MATL, LAYR, rOBJ, rCAM, NOTE, IMAP and anything newer: not needed for the models.
                break;
        }
    }

    /// <summary>
    /// A palette chunk's colours. Some tools write 255 colours instead of 256, so a chunk may hold fewer: the
    /// entries it lacks come from the default palette (one warning says so). A chunk of more keeps the first 256.
    /// </summary>
    private static uint[] ReadPalette(ref VoxCursor c, int chunkOffset, ReadOnlySpan<byte> bytes)
    {
        if (c.Remaining % 4 != 0)
        {
            throw c.Fail("the RGBA chunk at byte " + chunkOffset + " holds " + c.Remaining + " bytes, not whole 4-byte colours");
        }

        int held = Math.Min(c.Remaining / 4, VoxPalette.Size);
        if (held == 0)
        {
            throw c.Fail("the RGBA chunk at byte " + chunkOffset + " holds no colours");
        }

        uint[] palette = VoxPalette.CreateDefault();
        for (int k = 0; k < held; k++)
        {
            int p = c.Position + 4 * k;
            palette[k] = VoxPalette.Pack(bytes[p], bytes[p + 1], bytes[p + 2], bytes[p + 3]);
        }

        if (held < VoxPalette.Size)
        {
            Log.Warning(c.Describe("the RGBA chunk at byte " + chunkOffset + " holds " + held + " colours; the other " + (VoxPalette.Size - held) + " come from the default palette"));
        }

        return palette;
    }

    private static ChunkHeader ReadHeader(ref VoxCursor c, ReadOnlySpan<byte> bytes, string fileName)
    {
        int offset = c.Position;
        string id = ChunkId(bytes, offset);
        c.Skip(4, "chunk id");
        int contentSize = c.ReadInt32("content size of the " + id + " chunk");
        int childrenSize = c.ReadInt32("children size of the " + id + " chunk");
        if (contentSize < 0 || childrenSize < 0)
        {
            throw new VoxFormatException(fileName, "the " + id + " chunk at byte " + offset + " has a negative size (content " + contentSize + ", children " + childrenSize + ")");
        }

        long total = (long)contentSize + childrenSize;
        if (total > c.Remaining)
        {
            throw new VoxFormatException(fileName, "the " + id + " chunk at byte " + offset + " claims " + total + " bytes, but only " + c.Remaining + " remain");
        }

        return new ChunkHeader(id, offset, c.Position, contentSize, c.Position + (int)total);
    }

    private static string ChunkId(ReadOnlySpan<byte> bytes, int offset)
    {
        Span<char> id = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            byte b = offset + i < bytes.Length ? bytes[offset + i] : (byte)'?';
            id[i] = b is >= 32 and < 127 ? (char)b : '?';
        }

        return new string(id);
    }

    private readonly record struct ChunkHeader(string Id, int Offset, int ContentStart, int ContentSize, int End);

    private readonly record struct PendingModel(int X, int Y, int Z, int Offset, int VoxelStart, int VoxelCount);

    private sealed class ParseState(string fileName)
    {
        public List<PendingModel> Models { get; } = [];

        public PendingModel? PendingSize { get; set; }

        public long TotalVoxels { get; set; }

        public uint[]? Palette { get; set; }

        public VoxSceneGraph Graph { get; } = new(fileName);

        public SourceFile Build(ReadOnlySpan<byte> bytes, int version)
        {
            SourceInstance[] instances = Graph.Resolve(Models.Count, MaxSceneGraphVisits);
            uint[] palette = Palette ?? VoxPalette.CreateDefault();
            var placed = new SourceInstance?[Models.Count];
            foreach (SourceInstance instance in instances)
            {
                placed[instance.ModelIndex] ??= instance;
            }

            var models = new SourceModel[Models.Count];
            for (int m = 0; m < models.Length; m++)
            {
                PendingModel pm = Models[m];
                SourceInstance? place = placed[m];
                var model = new SourceModel(new Vector3(pm.X, pm.Y, pm.Z), new SourceVoxel[pm.VoxelCount])
                {
                    Translation = place?.Translation ?? Vector3.Zero,
                    Rotation = place?.Rotation ?? VoxRotation.Identity,
                    Name = place?.Name,
                };
                SourceVoxel[] voxels = model.Voxels;
                for (int i = 0; i < voxels.Length; i++)
                {
                    int p = pm.VoxelStart + 4 * i;
                    var local = new Vector3(bytes[p], bytes[p + 1], bytes[p + 2]);
                    byte colorIndex = bytes[p + 3];
                    voxels[i] = new SourceVoxel(local, model.Place(local), VoxPalette.ToColor(palette[VoxPalette.EntryOf(colorIndex)]), colorIndex);
                }

                models[m] = model;
            }

            return new SourceFile(models, Palette, instances, version);
        }
    }
}
