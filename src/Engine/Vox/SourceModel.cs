using System.Numerics;

namespace Engine.Vox;

/// <summary>
/// One model of a VOX file: its extent, its voxels in file order and where the file's scene graph puts it.
/// </summary>
public sealed class SourceModel
{
    /// <summary>Creates a model of <paramref name="size"/> cells holding <paramref name="voxels"/> (the array is kept, not copied).</summary>
    public SourceModel(Vector3 size, SourceVoxel[] voxels)
    {
        ArgumentNullException.ThrowIfNull(voxels);
        Size = size;
        Voxels = voxels;
    }

    /// <summary>Extent in cells along x, y and z; whole numbers 1..256 (z is the file's up axis).</summary>
    public Vector3 Size { get; }

    /// <summary>The voxels in the order the file lists them.</summary>
    public SourceVoxel[] Voxels { get; }

    /// <summary>Translation of the model's centre cell, from the first placement the scene graph gives the model (zero if it gives none).</summary>
    public Vector3 Translation { get; init; }

    /// <summary>Rotation of the model about its centre cell, from the same shape node (identity if none).</summary>
    public VoxRotation Rotation { get; init; } = VoxRotation.Identity;

    /// <summary>The name given to the model's transform node, if any.</summary>
    public string? Name { get; init; }

    /// <summary>The model's centre cell: <see cref="Size"/> halved and rounded down on each axis.</summary>
    public Vector3 Pivot => new(MathF.Floor(Size.X / 2f), MathF.Floor(Size.Y / 2f), MathF.Floor(Size.Z / 2f));

    /// <summary>Where a model-local cell ends up under this model's placement.</summary>
    public Vector3 Place(Vector3 local) => Rotation.Apply(local - Pivot) + Translation;
}
