using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.Vox;

/// <summary>
/// Writes VOX files that <see cref="VoxReader"/> and the MagicaVoxel editor read: each model as a
/// SIZE/XYZI pair, the palette when the file has its own, and optionally a scene graph that places every
/// model by its <see cref="SourceModel.Translation"/> and <see cref="SourceModel.Rotation"/>.
/// Only each voxel's cell and colour index are written; colours live in the palette.
/// </summary>
public static class VoxWriter
{
    /// <summary>The header version written by default.</summary>
    public const int DefaultVersion = 150;

    /// <summary>
    /// The file's bytes. With <paramref name="includeTransforms"/> the models get a scene graph (root
    /// transform, one group, a transform and a shape per model); without it, readers place them at the origin.
    /// </summary>
    public static byte[] Write(SourceFile file, bool includeTransforms = true)
    {
        using var stream = new MemoryStream();
        Write(stream, file, includeTransforms);
        return stream.ToArray();
    }

    /// <summary>Writes the file to <paramref name="stream"/> (see <see cref="Write(SourceFile, bool)"/>).</summary>
    public static void Write(Stream stream, SourceFile file, bool includeTransforms = true)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(file);
        var main = new ChunkBuffer();
        for (int m = 0; m < file.Models.Length; m++)
        {
            WriteModel(main, file.Models[m], m);
        }

        if (includeTransforms && file.Models.Length > 0)
        {
            WriteSceneGraph(main, file.Models);
        }

        if (file.HasCustomPalette)
        {
            main.Begin("RGBA");
            foreach (uint entry in file.Palette)
            {
                main.Int32(unchecked((int)entry));
            }

            main.End();
        }

        Span<byte> header = stackalloc byte[20];
        "VOX "u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], file.Version);
        "MAIN"u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], main.Length);
        stream.Write(header);
        main.CopyTo(stream);
    }

    /// <summary>Writes the file to a full path on disk (content tools).</summary>
    public static void WriteToPath(string fullPath, SourceFile file, bool includeTransforms = true)
    {
        using FileStream stream = File.Create(fullPath);
        Write(stream, file, includeTransforms);
    }

    private static void WriteModel(ChunkBuffer main, SourceModel model, int index)
    {
        int sx = WholeSize(model.Size.X, index);
        int sy = WholeSize(model.Size.Y, index);
        int sz = WholeSize(model.Size.Z, index);
        main.Begin("SIZE");
        main.Int32(sx);
        main.Int32(sy);
        main.Int32(sz);
        main.End();

        main.Begin("XYZI");
        main.Int32(model.Voxels.Length);
        foreach (SourceVoxel v in model.Voxels)
        {
            main.Byte(Cell(v.Position.X, sx, index));
            main.Byte(Cell(v.Position.Y, sy, index));
            main.Byte(Cell(v.Position.Z, sz, index));
            main.Byte(v.ColorIndex);
        }

        main.End();
    }

    private static void WriteSceneGraph(ChunkBuffer main, SourceModel[] models)
    {
        // Node ids: 0 root transform, 1 group, then per model 2 + 2m its transform and 3 + 2m its shape.
        main.Begin("nTRN");
        main.Int32(0);
        main.Dict([]);
        main.Int32(1);
        main.Int32(-1);
        main.Int32(-1);
        main.Int32(1);
        main.Dict([]);
        main.End();

        main.Begin("nGRP");
        main.Int32(1);
        main.Dict([]);
        main.Int32(models.Length);
        for (int m = 0; m < models.Length; m++)
        {
            main.Int32(2 + 2 * m);
        }

        main.End();

        for (int m = 0; m < models.Length; m++)
        {
            SourceModel model = models[m];
            main.Begin("nTRN");
            main.Int32(2 + 2 * m);
            main.Dict(model.Name is null ? [] : [("_name", model.Name)]);
            main.Int32(3 + 2 * m);
            main.Int32(-1);
            main.Int32(0);
            main.Int32(1);
            Vector3 t = model.Translation;
            string translation = Whole(t.X, m) + " " + Whole(t.Y, m) + " " + Whole(t.Z, m);
            main.Dict([("_r", model.Rotation.Packed.ToString(CultureInfo.InvariantCulture)), ("_t", translation)]);
            main.End();

            main.Begin("nSHP");
            main.Int32(3 + 2 * m);
            main.Dict([]);
            main.Int32(1);
            main.Int32(m);
            main.Dict([]);
            main.End();
        }
    }

    private static int WholeSize(float value, int model)
    {
        if (value != MathF.Floor(value) || value < 1 || value > VoxReader.MaxModelSize)
        {
            throw new ArgumentException("Model " + model + " has the size component " + value + "; sizes are whole numbers 1.." + VoxReader.MaxModelSize + ".");
        }

        return (int)value;
    }

    private static byte Cell(float value, int size, int model)
    {
        if (value != MathF.Floor(value) || value < 0 || value >= size)
        {
            throw new ArgumentException("Model " + model + " has a voxel at coordinate " + value + ", outside 0.." + (size - 1) + ".");
        }

        return (byte)value;
    }

    private static string Whole(float value, int model)
    {
        if (value != MathF.Floor(value) || MathF.Abs(value) > int.MaxValue / 2f)
        {
            throw new ArgumentException("Model " + model + " has the translation component " + value + "; translations are whole numbers.");
        }

        return ((int)value).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The MAIN chunk's children, with the size fields of each chunk filled in when it ends.</summary>
    private sealed class ChunkBuffer
    {
        private readonly MemoryStream data = new();
        private long sizeAt = -1;

        public int Length => (int)data.Length;

        public void Begin(string id)
        {
            data.Write(Encoding.ASCII.GetBytes(id));
            sizeAt = data.Position;
            Int32(0);
            Int32(0);
        }

        public void End()
        {
            long end = data.Position;
            int contentSize = (int)(end - sizeAt - 8);
            data.Position = sizeAt;
            Int32(contentSize);
            data.Position = end;
        }

        public void Int32(int value)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, value);
            data.Write(b);
        }

        public void Byte(byte value) => data.WriteByte(value);

        public void Dict((string Key, string Value)[] pairs)
        {
            Int32(pairs.Length);
            foreach ((string key, string value) in pairs)
            {
                String(key);
                String(value);
            }
        }

        public void CopyTo(Stream stream)
        {
            data.Position = 0;
            data.CopyTo(stream);
        }

        private void String(string text)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            Int32(bytes.Length);
            data.Write(bytes);
        }
    }
}
