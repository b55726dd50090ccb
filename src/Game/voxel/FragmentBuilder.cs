namespace Shardwright;

/// <summary>The selection of the prepared fragments nearest a hit, running as a job that its voxel object owns.</summary>
public sealed class FragmentBuilder : OwnedJob;
