namespace Shardwright;

/// <summary>The search for the parts of a voxel model that no longer touch the rest, running as a job that its voxel object owns.</summary>
public sealed class CollapseBuilder : OwnedJob;
