namespace ContentGen.Characters;

/// <summary>Three whole numbers in the body's scene-aligned voxel axes (x forward-back, y up, z side to side).</summary>
public readonly record struct Cells(int X, int Y, int Z)
{
    public static Cells operator +(Cells a, Cells b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
}

/// <summary>A point in the body's voxel space (scene axes, one unit per voxel, origin on the floor under the body).</summary>
public readonly record struct BodyPoint(double X, double Y, double Z)
{
    public static BodyPoint operator +(BodyPoint a, BodyPoint b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static BodyPoint operator -(BodyPoint a, BodyPoint b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public BodyPoint Scale(double s) => new(X * s, Y * s, Z * s);
}

/// <summary>
/// One limb of a body type: where its solid core box sits in the body, where its joint to the parent is,
/// and how much empty room its model grid keeps around the core for accessories (hats, noses, packs).
/// Everything is in voxels of the body's scene-aligned space; the character faces −x and its left side is −z.
/// </summary>
/// <param name="Name">The limb's reference name (also the key of the skeleton table).</param>
/// <param name="Parent">The parent limb, or null for the root (the hips).</param>
/// <param name="PartType">The ragdoll part type the limb belongs to (left and right share one).</param>
/// <param name="Suffix">The model file's name suffix after the character folder name.</param>
/// <param name="CoreMin">The core box's minimum corner.</param>
/// <param name="CoreSize">The core box's size in voxels.</param>
/// <param name="Joint">The point the limb turns about, where it meets its parent (for the root: the core's centre).</param>
/// <param name="PadMin">Empty room kept below the core's minimum corner on each axis.</param>
/// <param name="PadMax">Empty room kept above the core's maximum corner on each axis.</param>
public sealed record LimbLayout(
    string Name,
    string? Parent,
    string PartType,
    string Suffix,
    BodyPoint CoreMin,
    Cells CoreSize,
    BodyPoint Joint,
    Cells PadMin,
    Cells PadMax)
{
    /// <summary>The limb's model grid in scene axes: core plus room.</summary>
    public Cells GridSceneSize => CoreSize + PadMin + PadMax;

    /// <summary>The model grid's size as the VOX file stores it (x, depth, up): scene x, scene z, scene y.</summary>
    public Cells VoxSize => new(GridSceneSize.X, GridSceneSize.Z, GridSceneSize.Y);

    /// <summary>The grid's minimum corner in the body.</summary>
    public BodyPoint GridMin => new(CoreMin.X - PadMin.X, CoreMin.Y - PadMin.Y, CoreMin.Z - PadMin.Z);

    /// <summary>Whether this is a left or right limb (its mirror has the other prefix).</summary>
    public bool IsLeft => Name.StartsWith("L_", StringComparison.Ordinal);

    /// <summary>Whether this is a right limb.</summary>
    public bool IsRight => Name.StartsWith("R_", StringComparison.Ordinal);

    /// <summary>The core box's centre in the body.</summary>
    public BodyPoint CoreCenter => new(CoreMin.X + (CoreSize.X / 2.0), CoreMin.Y + (CoreSize.Y / 2.0), CoreMin.Z + (CoreSize.Z / 2.0));

    /// <summary>
    /// The local position, in voxels, of the object that holds the limb's voxel model (pivot left as built)
    /// relative to the limb's own origin (its joint). The model's mesh child sits at (−0.5, 0.5, 0.5) turned by
    /// Euler (−90, 0, 0), so grid cell (i, j, k) fills scene x ∈ [i − 1, i], y ∈ [k, k + 1], z ∈ [−j, 1 − j]
    /// around the holder; this offset moves that box onto the limb's place in the body.
    /// </summary>
    public BodyPoint ModelOffset => new(GridMin.X + 1 - Joint.X, GridMin.Y - Joint.Y, GridMin.Z + GridSceneSize.Z - 1 - Joint.Z);
}
