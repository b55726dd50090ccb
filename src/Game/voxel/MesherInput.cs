namespace Shardwright;

/// <summary>The check every mesher makes on its input grid.</summary>
internal static class MesherInput
{
    /// <summary>Fails for a grid whose array does not match its extent, which a job would otherwise read past.</summary>
    public static void Validate(VoxelData chunk)
    {
        Int3 s = chunk.Size;
        if (chunk.Blocks is null)
        {
            throw new ArgumentException("The voxel grid has no cell array.", nameof(chunk));
        }

        if (s.X < 0 || s.Y < 0 || s.Z < 0 || s.Volume != chunk.Blocks.Length)
        {
            throw new ArgumentException(
                "The voxel grid of size " + s + " holds " + chunk.Blocks.Length + " cells instead of " + s.Volume + ".", nameof(chunk));
        }
    }
}
