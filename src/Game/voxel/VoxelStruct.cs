using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Jobs;
using Engine.Rendering;
using Engine.Vox;

namespace Shardwright;

/// <summary>
/// A loose piece cut out of a voxel model at run time (by fragmentation or by a collapse): a small voxel model of
/// its own with a convex collider, built at once or over two frames. A delayed piece hides itself when its mesh is
/// set, for its model's next rebuilt mesh to show it, unless that rebuild has already asked for it.
/// </summary>
public sealed class VoxelStruct : Behaviour
{
    /// <summary>Extent of the piece's own grid.</summary>
    public Int3 length;

    /// <summary>The mesh builder of the piece's build.</summary>
    [NonSerialized]
    public MeshBuilder? builder;

    /// <summary>The model the piece came from (set only when the caller passes one).</summary>
    public VoxelObject? voxOrigin;

    private bool building;
    private bool showRequested;
    private Vector3? launch;

    /// <summary>True while a delayed build waits for its mesh.</summary>
    public bool IsBuilding => building;

    /// <summary>
    /// Builds the piece from <paramref name="data"/> (re-centred in place): at once, visible; or, with
    /// <paramref name="useDelay"/>, over two frames, after which it hides until its model shows it. A piece
    /// whose mesh comes out empty or fails is destroyed.
    /// </summary>
    /// <param name="data">The voxels, at their cells in the model's grid.</param>
    /// <param name="material">The piece's material.</param>
    /// <param name="fragAllocator">Lifetime of the build's buffers.</param>
    /// <param name="useDelay">Build over two frames and hide.</param>
    /// <param name="origin">The model, or null; without one a delayed piece drops this component when built.</param>
    public void BuildObject(SourceVoxel[] data, Material? material, Allocator fragAllocator, bool useDelay, VoxelObject? origin)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
        {
            Destroy(sceneObject);
            return;
        }

        if (useDelay)
        {
            StartCoroutine(BuildModel(data, material, fragAllocator, origin));
            return;
        }

        MeshFilter filter = Begin(data, material, fragAllocator);
        VoxelMeshData? mesh = TakeMesh();
        if (mesh is null)
        {
            Destroy(sceneObject);
            return;
        }

        VoxelPieceGrid.Install(filter, mesh, sceneObject.name);
        if (origin is not null)
        {
            voxOrigin = origin;
        }
    }

    /// <summary>Asks a delayed piece to stay visible when its build is done (its model's new mesh is already in place).</summary>
    public void ShowWhenBuilt() => showRequested = true;

    /// <summary>Gives a delayed piece a push once its build is done and its collider has its shape.</summary>
    public void LaunchWhenBuilt(Vector3 impulse) => launch = (launch ?? Vector3.Zero) + impulse;

    /// <summary>No job may outlive the piece.</summary>
    protected override void OnDestroy() => builder?.Dispose();

    /// <summary>No job may still run when the app quits.</summary>
    protected override void OnApplicationQuit() => builder?.Dispose();

    private IEnumerator BuildModel(SourceVoxel[] data, Material? material, Allocator fragAllocator, VoxelObject? origin)
    {
        building = true;
        MeshFilter filter = Begin(data, material, fragAllocator);

        // The job works while the frame goes on.
        yield return null;

        VoxelMeshData? mesh = TakeMesh();
        building = false;
        if (mesh is null)
        {
            Destroy(sceneObject);
            yield break;
        }

        VoxelPieceGrid.Install(filter, mesh, sceneObject.name);
        if (origin is null)
        {
            Destroy(this);
        }
        else
        {
            voxOrigin = origin;
        }

        if (launch is { } push && GetComponent<Engine.Physics.Rigidbody>() is { } body)
        {
            launch = null;
            body.AddForce(push, Engine.Physics.ForceMode.Impulse);
        }

        // Last: hiding the piece also ends this routine.
        if (!showRequested)
        {
            transform.root.sceneObject.SetActive(false);
        }
    }

    private MeshFilter Begin(SourceVoxel[] data, Material? material, Allocator fragAllocator)
    {
        VoxelData grid = VoxelPieceGrid.Build(data, this, out length);
        builder = new MeshBuilder();
        builder.StartMeshDrawing(grid, VoxelPieceGrid.Sizing(length), fragAllocator, false);
        return VoxelPieceGrid.CreateChild(sceneObject, material, ShadowCastingMode.On);
    }

    // The mesh in 16-bit indices, or null when it is empty (its storage handed back) or its build failed; the front
    // end is disposed either way.
    private VoxelMeshData? TakeMesh()
    {
        VoxelMeshData? built = builder!.GetVoxelObject(false);
        builder.Dispose();
        if (built is { IsEmpty: true })
        {
            built.Release();
            return null;
        }

        return built;
    }
}
