namespace Shardwright;

/// <summary>How strongly contacts and hits cut into a voxel model.</summary>
[Serializable]
public sealed class DestructionGeneralSettings
{
    /// <summary>Hits at or below this strength do nothing.</summary>
    public float minCollisionMag = 0.35f;

    /// <summary>Voxels removed per unit of hit strength.</summary>
    public float collisionStrength = 30f;

    /// <summary>Impulse given to loose pieces, along the hit direction.</summary>
    public float collisionForce = 0.1f;

    /// <summary>The first hit turns the model into a rigid body.</summary>
    public bool physicsOnCollision;

    /// <summary>Farthest a removed voxel may lie from the hit point, in grid units.</summary>
    public float maxVoxelDistance = 10f;
}

/// <summary>The sounds a hit plays.</summary>
[Serializable]
public sealed class DestructionSoundSettings
{
    /// <summary>Names of <see cref="SoundManager"/> sounds; a hit plays one of them at random.</summary>
    public string[] collisionClip = ["Destruction1"];

    /// <summary>The hit strength that plays a sound at full volume (strength divided by this is the volume scale).</summary>
    public float soundVolumeScale = 100f;
}

/// <summary>Sizes of the loose pieces of fragmentation removal when they do not follow the hit strength.</summary>
[Serializable]
public sealed class DestructionFragmentNRSettings
{
    /// <summary>Smallest piece, in voxels.</summary>
    public int minFragmentSize = 2;

    /// <summary>Upper bound of the piece size (excluded), in voxels.</summary>
    public int maxFragmentSize = 10;
}

/// <summary>Sizes of the loose pieces of fragmentation removal when they follow the hit strength.</summary>
[Serializable]
public sealed class DestructionFragmentRSettings
{
    /// <summary>Voxels per piece per unit of hit strength.</summary>
    public float relativeFragmentScale = 0.5f;
}

/// <summary>How prepared fragments are split and picked.</summary>
[Serializable]
public sealed class DestructionPreFragmentSettings
{
    /// <summary>The fragments nearest a hit are picked by a worker job instead of on the main thread.</summary>
    public bool useJobFragmentation = true;

    /// <summary>Smallest sphere radius of the split made when a model has no fragment file, in grid units.</summary>
    public float fragSphereRadiusMin = 2f;

    /// <summary>Largest sphere radius of that split, in grid units.</summary>
    public float fragSphereRadiusMax = 5f;
}
