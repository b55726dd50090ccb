namespace Shardwright;

/// <summary>Where a voxel object's first mesh is placed relative to the object's origin.</summary>
public enum PivotType
{
    /// <summary>The mesh stays where it is built: the grid's corner cell sits one voxel from the origin.</summary>
    Standard = 0,

    /// <summary>The centre of the mesh bounds goes to the object's origin.</summary>
    Center = 1,

    /// <summary>The minimum corner of the mesh bounds goes to the object's origin.</summary>
    Min = 2,
}

/// <summary>Which greedy mesh builder rebuilds a model after it has changed (the first mesh always uses <see cref="Safe"/>).</summary>
public enum GenerationType
{
    /// <summary><see cref="MeshBuilder"/>: one execution per axis.</summary>
    Normal = 0,

    /// <summary><see cref="MeshBuilderSafe"/>: one job appending to growable lists.</summary>
    Safe = 1,

    /// <summary><see cref="MeshBuilderParallel"/>: one execution per slice plane.</summary>
    Fast = 2,
}

/// <summary>How an impact takes voxels out of a model.</summary>
public enum DestructionType
{
    /// <summary>The voxels nearest the hit vanish.</summary>
    PassiveVoxelRemoval = 0,

    /// <summary>The voxels nearest the hit vanish and each drops as a loose cube.</summary>
    ActiveVoxelRemoval = 1,

    /// <summary>Chunks found by random walks from the hit become loose pieces.</summary>
    FragmentationRemoval = 2,

    /// <summary>Fragments prepared when the model was built are released near the hit.</summary>
    PreCalculatedFragments = 3,
}
