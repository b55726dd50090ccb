using ContentGen.Icons;

namespace ContentGen.Characters;

/// <summary>A painted character as drawable pieces in its standing pose (voxel units, feet on y = 0).</summary>
public static class CharacterPose
{
    /// <summary>Every limb at its place in the body, shifted by (<paramref name="x"/>, 0, <paramref name="z"/>) voxels.</summary>
    public static List<VoxelPiece> Standing(CharacterModel model, double x = 0, double z = 0, Func<string, bool>? include = null) =>
        model.All.Where(l => include?.Invoke(l.Layout.Name) ?? true)
            .Select(l => new VoxelPiece(l.Grid, l.Layout.GridMin.X + x, l.Layout.GridMin.Y, l.Layout.GridMin.Z + z)).ToList();
}
