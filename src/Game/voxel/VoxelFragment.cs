using System.Numerics;
using Engine.Core;
using Engine.Jobs;
using Engine.Rendering;
using Engine.Vox;

namespace Shardwright;

/// <summary>
/// A prepared fragment of a voxel model: a small voxel model of its own, built when the model is built and kept
/// hidden until a hit releases it. It remembers which cells of its model's grid it covers.
/// </summary>
public sealed class VoxelFragment : Behaviour
{
    /// <summary>Extent of the piece's own grid.</summary>
    public Int3 length;

    /// <summary>World position of the piece when it was built.</summary>
    public Vector3 startPosition;

    /// <summary>The mesh builder of the piece's build.</summary>
    [NonSerialized]
    public MeshBuilderSafe? builder;

    /// <summary>The model the fragment belongs to.</summary>
    public VoxelObject? voxOrigin;

    /// <summary>Grid indices, in the model's grid, of the cells the fragment covers.</summary>
    public int[] fragment = [];

    /// <summary>
    /// Builds the piece from <paramref name="data"/> (re-centred in place) at once and hides it. An empty or
    /// failed mesh is logged and the piece is destroyed at the end of the frame.
    /// </summary>
    /// <param name="data">The voxels, at their cells in the model's grid.</param>
    /// <param name="_frag">The grid indices of those cells in the model's grid.</param>
    /// <param name="material">The piece's material.</param>
    /// <param name="origin">The model.</param>
    public void BuildObject(SourceVoxel[] data, int[] _frag, Material? material, VoxelObject? origin)
    {
        ArgumentNullException.ThrowIfNull(data);
        fragment = _frag ?? [];
        if (data.Length == 0)
        {
            Log.Error("Meshbuilder returned invalid fragment Mesh!", this);
            Destroy(sceneObject);
            return;
        }

        VoxelData grid = VoxelPieceGrid.Build(data, this, out length);
        builder = new MeshBuilderSafe();
        builder.StartMeshDrawing(grid, Allocator.Persistent);
        MeshFilter filter = VoxelPieceGrid.CreateChild(sceneObject, material, ShadowCastingMode.Off);
        VoxelMeshData? built = builder.GetVoxelObject(false);
        builder.Dispose();

        if (built is null || built.IsEmpty)
        {
            Log.Error("Meshbuilder returned invalid fragment Mesh!", this);
            Destroy(sceneObject);
        }

        VoxelPieceGrid.Install(filter, built, sceneObject.name);
        voxOrigin = origin;
        startPosition = transform.position;
        sceneObject.SetActive(false);
    }

    /// <summary>Puts the piece back where it was built, unrotated and hidden.</summary>
    public void ResetFrag()
    {
        transform.position = startPosition;
        transform.rotation = Quaternion.Identity;
        sceneObject.SetActive(false);
    }

    /// <summary>No job may still run when the app quits.</summary>
    protected override void OnApplicationQuit() => builder?.Dispose();
}
