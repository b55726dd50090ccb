using ContentGen.Output;

namespace ContentGen.Models;

/// <summary>Writes the item, prop and map backdrop models.</summary>
public static class ModelGenerator
{
    /// <summary>The largest extent a model may have on any axis.</summary>
    public const int MaxSide = 32;

    /// <summary>
    /// The most cells a model's grid may have: a greedy or per-face mesh of any pattern the grid can hold (at
    /// worst a checkerboard, three faces per cell) then stays within 65,535 vertices, the reach of 16-bit
    /// indices, however the model gets broken up.
    /// </summary>
    public const int MaxCells = 65535 / 12;

    /// <summary>Paints and adds every model, after checking its size.</summary>
    public static void Generate(AssetSet assets)
    {
        foreach (ModelEntry e in ModelCatalog.All)
        {
            Voxels.SceneCanvas model = e.Build();
            Check(e.Name, model.Grid);
            assets.Add(e.Path, model.Grid.ToVoxBytes());
        }
    }

    /// <summary>Fails with a clear message when a model breaks the size limits.</summary>
    public static void Check(string name, Voxels.VoxelCanvas grid)
    {
        int cells = grid.SizeX * grid.SizeY * grid.SizeZ;
        if (grid.SizeX > MaxSide || grid.SizeY > MaxSide || grid.SizeZ > MaxSide || cells > MaxCells)
        {
            throw new InvalidOperationException(
                "Model " + name + " is " + grid.SizeX + "x" + grid.SizeY + "x" + grid.SizeZ + " (" + cells + " cells); models stay within " +
                MaxSide + " cells a side and " + MaxCells + " cells in all.");
        }

        if (grid.Count == 0)
        {
            throw new InvalidOperationException("Model " + name + " has no voxels.");
        }
    }
}
