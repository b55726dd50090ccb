using Engine.Vox;

namespace Shardwright;

/// <summary>A parsed VOX file with the grid of each of its models, converted once and copied for every object that builds it.</summary>
internal sealed class VoxFile
{
    private readonly VoxelData[] grids;
    private readonly string?[] errors;

    /// <summary>Converts every model of <paramref name="source"/>.</summary>
    public VoxFile(SourceFile source)
    {
        Source = source;
        grids = new VoxelData[source.Models.Length];
        errors = new string?[source.Models.Length];
        for (int i = 0; i < grids.Length; i++)
        {
            try
            {
                grids[i] = VoxToVoxelData.GenerateVoxelData(source.Models[i]);
            }
            catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException)
            {
                errors[i] = e.Message;
            }
        }
    }

    /// <summary>The parsed file.</summary>
    public SourceFile Source { get; }

    /// <summary>A grid of model <paramref name="index"/> with its own cells, or why the model has none.</summary>
    public bool TryGetGrid(int index, out VoxelData grid, out string? error)
    {
        error = errors[index];
        if (error is not null)
        {
            grid = default;
            return false;
        }

        grid = VoxelObject.CopyGrid(grids[index]);
        return true;
    }
}
