using ContentGen.Voxels;

namespace ContentGen.Icons;

/// <summary>
/// A voxel model placed in a scene for drawing. Its grid is in VOX axes (z up); cell (i, j, k) becomes the
/// unit cube whose minimum corner is <c>Offset + (i, k, SizeY − 1 − j)</c> in the scene's left-handed, y-up
/// axes, the same turn the game gives a model (grid depth y runs toward the camera at −z).
/// </summary>
public sealed record VoxelPiece(VoxelCanvas Grid, double OffsetX, double OffsetY, double OffsetZ)
{
    /// <summary>A piece at the scene origin.</summary>
    public static VoxelPiece At(VoxelCanvas grid) => new(grid, 0, 0, 0);
}
