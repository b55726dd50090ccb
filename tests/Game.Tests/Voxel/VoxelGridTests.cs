/*
 * Pins down the rules of the voxel grid that other code relies on: how source voxels become a flat
 * array of cells, how a position maps to an index and back, and how colours are stored. It also
 * covers counts, minima and the sharing of cells between copies. Most tests build a small source
 * model with Model and convert it with VoxToVoxelData; the rest fill a VoxelData by hand. One test
 * goes through the writer and reader to check the palette as well.
 */
using System.Numerics;
using Engine.Vox;
using Shardwright;
using Cell = Shardwright.Voxel;

namespace Game.Tests.Voxel;

public sealed class VoxelGridTests
{
    [Fact]
    public void AOneCellModelGivesOneActiveCellAtIndexZero()
    {
        VoxelData data = VoxToVoxelData.GenerateVoxelData(Model(1, 1, 1, SourceVoxel.At(0, 0, 0, 1) with { Color = new Vector4(255, 0, 0, 255) }));

        Assert.Equal(new Int3(1, 1, 1), data.Size);
        Cell cell = Assert.Single(data.Blocks);
        Assert.True(cell.active);
        Assert.Equal(new Vector4(1, 0, 0, 1), cell.color);
    }

    [Theory]
    [InlineData(255f, 1f)]
    [InlineData(128f, 128f / 255f)]
    [InlineData(0f, 0f)]
    [InlineData(128.9f, 128f / 255f)]
    [InlineData(256f, 0f)]
    [InlineData(300f, 44f / 255f)]
    public void ChannelsAreTruncatedToTheirLowEightBitsAndAlphaIsAlwaysOne(float channel, float expected)
    {
        // Fractions are cut off and only the low eight bits kept before dividing by 255: 128.9
        // becomes 128, 256 becomes 0 and 300 becomes 44. The alpha of 0 passed here comes out as
        // 1.
        var cell = new Cell(new Vector4(channel, channel, channel, 0f), true);

        Assert.Equal(new Vector4(expected, expected, expected, 1f), cell.color);
        Assert.Equal(new Vector4(0, 0, 0, 1), Cell.Removed.color);
        Assert.False(Cell.Removed.active);
    }

    [Fact]
    public void TheLaterOfTwoVoxelsAtOneCellWins()
    {
        VoxelData data = VoxToVoxelData.GenerateVoxelData(Model(
            2, 1, 1,
            SourceVoxel.At(1, 0, 0, 1) with { Color = new Vector4(255, 0, 0, 255) },
            SourceVoxel.At(1, 0, 0, 2) with { Color = new Vector4(0, 0, 255, 255) }));

        // Both voxels lie at x = 1, so they share index 1, and the blue one, later in the list,
        // replaces the red.
        Assert.Equal(new Vector4(0, 0, 1, 1), data.Blocks[1].color);
        Assert.False(data.Blocks[0].active);
    }

    [Fact]
    public void TheIndexRuleAndItsInverseAgree()
    {
        VoxelData data = VoxToVoxelData.GenerateVoxelData(Model(3, 2, 4, SourceVoxel.At(2, 1, 3, 1)));

        // The index is x + width * (y + height * z), here 2 + 3 * (1 + 2 * 3) = 23, the last of 24
        // cells.
        Assert.True(data.Blocks[23].active);
        Assert.Equal(1, VoxelGrid.GetVoxelCount(data));
        Assert.Equal(23, VoxelGrid.To1D(new Vector3(2, 1, 3), new Int3(3, 2, 4)));
        Assert.Equal(23, VoxToVoxelData.To1D(new Vector3(2, 1, 3), new Vector3(3, 2, 4)));
        // The way back needs only width and height; the depth follows from the index.
        Assert.Equal(new Vector3(2, 1, 3), VoxelGrid.To3D(23, 3, 2));
        for (int i = 0; i < 24; i++)
        {
            Assert.Equal(i, VoxelGrid.To1D(VoxelGrid.To3D(i, 3, 2), new Int3(3, 2, 4)));
        }
    }

    [Theory]
    [InlineData(3, 0, 0)]
    [InlineData(0, 2, 0)]
    [InlineData(0, 0, 4)]
    [InlineData(-1, 1, 0)]
    public void AVoxelOutsideTheModelStopsTheConversion(float x, float y, float z)
    {
        // (3, 0, 0) would otherwise land on cell (0, 1, 0) and (-1, 1, 0) on (2, 0, 0).
        SourceModel model = Model(3, 2, 4, SourceVoxel.At(0, 0, 0, 1), new SourceVoxel(new Vector3(x, y, z), Vector3.Zero, Vector4.One, 1));

        // Each axis has to be checked by itself. A check of the flat index alone would catch only
        // (0, 0, 4), which gives 24; (0, 2, 0) gives 6, a valid cell one layer up.
        Assert.Throws<IndexOutOfRangeException>(() => VoxToVoxelData.GenerateVoxelData(model));
    }

    [Fact]
    public void CountsAndFlagsFollowTheActiveCells()
    {
        var data = new VoxelData(new Int3(3, 1, 1), [new Cell(Vector4.One, true), default, new Cell(Vector4.One, true)]);
        var empty = new VoxelData(new Int3(2, 1, 1), [Cell.Removed, default]);

        Assert.Equal([1, 0, 1], data.GetVoxels());
        Assert.Equal(2, VoxelGrid.GetVoxelCount(data));
        Assert.True(VoxelGrid.Exists(data));
        Assert.False(VoxelGrid.Exists(empty));
        Assert.Equal(0, VoxelGrid.GetVoxelCount(empty));
        Assert.False(VoxelGrid.Exists(new VoxelData(new Int3(0, 0, 0), [])));
        // The default value was never given any cells, and Exists must answer false for it without
        // throwing.
        Assert.False(VoxelGrid.Exists(default));
    }

    [Fact]
    public void CopiesOfAGridShareTheirCells()
    {
        var data = new VoxelData(new Int3(1, 1, 1), [default]);
        VoxelData copy = data;

        // Assigning a VoxelData copies the reference to its cells, not the cells, so a write
        // through either one is seen by both.
        copy.Blocks[0].active = true;

        Assert.True(data.Blocks[0].active);
    }

    [Fact]
    public void MinimaAreTakenPerAxisAndNeedAtLeastOneElement()
    {
        SourceVoxel[] voxels = [SourceVoxel.At(4, 1, 7, 1), SourceVoxel.At(2, 5, 9, 1), SourceVoxel.At(3, 3, 0, 1)];
        var length = new Int3(5, 6, 10);
        int[] cells = [.. voxels.Select(v => VoxelGrid.To1D(v.Position, length))];

        // Each axis takes its minimum from a different voxel: 2 from the second, 1 from the first
        // and 0 from the third. The result need not be the position of any voxel.
        Assert.Equal(new Vector3(2, 1, 0), VoxelGrid.GetMinV3(voxels));
        Assert.Equal(new Vector3(2, 1, 0), VoxelGrid.GetMinV3I(cells, length));
        // With no element there is no minimum, so both forms throw instead of returning zero.
        Assert.Throws<ArgumentException>(() => VoxelGrid.GetMinV3([]));
        Assert.Throws<ArgumentException>(() => VoxelGrid.GetMinV3I([], length));
    }

    [Fact]
    public void AWrittenVoxFileConvertsWithItsPaletteColours()
    {
        uint[] palette = VoxPalette.CreateDefault();
        // The voxel below uses colour index 7, and EntryOf finds the palette slot for it. The
        // alpha of 10 must not reach the cell, whose alpha is 1.
        palette[VoxPalette.EntryOf(7)] = VoxPalette.Pack(255, 128, 0, 10);
        var file = new SourceFile([new SourceModel(new Vector3(2, 3, 1), [SourceVoxel.At(1, 2, 0, 7)])], palette);

        SourceFile back = VoxReader.ReadBytes(VoxWriter.Write(file), "arm.vox");
        VoxelData data = VoxToVoxelData.GenerateVoxelData(back.Models[0]);

        Assert.Equal(new Int3(2, 3, 1), data.Size);
        // x = 1 and y = 2 in a grid 2 wide give index 1 + 2 * 2 = 5.
        Assert.Equal(new Vector4(1, 128f / 255f, 0, 1), data.Blocks[1 + (2 * 2)].color);
        Assert.Equal(1, VoxelGrid.GetVoxelCount(data));
    }

    private static SourceModel Model(int x, int y, int z, params SourceVoxel[] voxels) => new(new Vector3(x, y, z), voxels);
}
