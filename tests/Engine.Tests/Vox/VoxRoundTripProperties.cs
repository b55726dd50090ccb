/*
 * Checks the vox writer and reader against each other on randomly generated source files. One
 * property writes a file, reads it back and compares everything the format carries, with and
 * without transforms. The other damages the written bytes and accepts either a successful read or
 * a VoxFormatException. Both draw from the same generators, which end in Build, where flat random
 * arrays become a model.
 */
using System.Numerics;
using CsCheck;
using Engine.Vox;

namespace Engine.Tests.Vox;

public sealed class VoxRoundTripProperties
{
    /// <summary>
    /// Tries each value from 0 to 127 and keeps those the rotation type itself accepts, so
    /// generated models hold only rotations that can be packed.
    /// </summary>
    private static readonly VoxRotation[] Rotations =
        [.. Enumerable.Range(0, 128).Where(b => VoxRotation.TryFromPacked(b, out _)).Select(VoxRotation.FromPacked)];

    /// <summary>
    /// One draw in thirteen gives 256, the rest 1 to 9. Only the x axis uses this, which keeps the
    /// largest grid at 256 * 9 * 6 = 13,824 cells.
    /// </summary>
    private static readonly Gen<int> Extent = Gen.Frequency((12, Gen.Int[1, 9]), (1, Gen.Const(256)));

    /// <summary>
    /// The sizes are drawn first because fill and colours need exactly x * y * z entries. Colour
    /// indices start at 1, so index 0 is not generated.
    /// </summary>
    private static readonly Gen<SourceModel> GenModel =
        Gen.Select(Extent, Gen.Int[1, 9], Gen.Int[1, 6]).SelectMany((x, y, z) =>
            Gen.Select(
                Gen.Int[0, 3].Array[x * y * z],
                Gen.Int[1, 255].Array[x * y * z],
                Gen.Int[-2000, 2000].Array[3],
                Gen.OneOfConst(Rotations),
                Gen.OneOfConst<string?>(null, "arm", "Leg 2", "Kopf ü"),
                (fill, colours, t, rotation, name) => Build(x, y, z, fill, colours, new Vector3(t[0], t[1], t[2]), rotation, name)));

    private static readonly Gen<SourceFile> GenFile =
        Gen.Select(
            GenModel.Array[1, 4],
            Gen.Bool.SelectMany(custom => custom ? Gen.UInt.Array[256].Select(p => (uint[]?)p) : Gen.Const((uint[]?)null)),
            (models, palette) => new SourceFile(models, palette));

    [Fact]
    public void WritingAndReadingBackIsLossless()
    {
        Gen.Select(GenFile, Gen.Bool).Sample((file, transforms) =>
        {
            SourceFile back = VoxReader.ReadBytes(VoxWriter.Write(file, transforms), "round.vox");

            Assert.Equal(file.HasCustomPalette, back.HasCustomPalette);
            Assert.Equal(file.Palette, back.Palette);
            Assert.Equal(file.Models.Length, back.Models.Length);
            for (int m = 0; m < file.Models.Length; m++)
            {
                SourceModel a = file.Models[m];
                SourceModel b = back.Models[m];
                Assert.Equal(a.Size, b.Size);
                // Compares the sequences in order, so a reader or writer that sorted the voxels
                // would fail.
                Assert.Equal(a.Voxels.Select(v => (v.Position, v.ColorIndex)), b.Voxels.Select(v => (v.Position, v.ColorIndex)));
                Assert.All(b.Voxels, v => Assert.Equal(back.ColorOf(v.ColorIndex), v.Color));
                Assert.All(b.Voxels, v => Assert.Equal(b.Place(v.Position), v.GlobalPosition));
                // Without transforms the reader must yield the defaults, not the values that the
                // source model held.
                Assert.Equal(transforms ? a.Translation : Vector3.Zero, b.Translation);
                Assert.Equal(transforms ? a.Rotation : VoxRotation.Identity, b.Rotation);
                Assert.Equal(transforms ? a.Name : null, b.Name);
            }
        });
    }

    [Fact]
    public void MutatedFilesFailOnlyWithTheReadersOwnError()
    {
        Gen<(int Position, byte Value)[]> mutations = Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[0, 255], (p, v) => (p, (byte)v)).Array[1, 6];
        Gen.Select(GenFile, mutations, Gen.Int[0, 4]).Sample(
            (file, changes, cut) =>
            {
                byte[] bytes = VoxWriter.Write(file);
                foreach ((int position, byte value) in changes)
                {
                    // Positions are never negative, so the remainder is a valid index. When two
                    // changes hit the same byte, the later one wins.
                    bytes[position % bytes.Length] = value;
                }

                // Now and then the file is cut short as well, somewhere past the changes.
                int length = cut == 0 ? bytes.Length / 2 : bytes.Length;
                // A normal return passes too, since changed bytes can still form a readable file.
                // Another exception type escapes the catch and fails the sample.
                try
                {
                    VoxReader.ReadBytes(bytes.AsSpan(0, length), "mutated.vox");
                }
                catch (VoxFormatException e)
                {
                    Assert.Equal("mutated.vox", e.FileName);
                }
            },
            iter: 3000);
    }

    /// <summary>
    /// Turns a flat index into a cell with x running fastest, then y, then z. With x = 2 and y = 3,
    /// index 7 becomes (1, 0, 1). A fill of 0 leaves the cell empty, so about three cells in four
    /// are filled and a small model may have no voxels.
    /// </summary>
    private static SourceModel Build(int x, int y, int z, int[] fill, int[] colours, Vector3 translation, VoxRotation rotation, string? name)
    {
        var voxels = new List<SourceVoxel>();
        for (int i = 0; i < fill.Length; i++)
        {
            if (fill[i] != 0)
            {
                voxels.Add(SourceVoxel.At(i % x, i / x % y, i / (x * y), (byte)colours[i]));
            }
        }

        // Files list voxels in any order; reverse every other model's list to show it is kept.
        if ((x + y + z) % 2 == 0)
        {
            voxels.Reverse();
        }

        return new SourceModel(new Vector3(x, y, z), [.. voxels]) { Translation = translation, Rotation = rotation, Name = name };
    }
}
