using System.Numerics;
using Engine.Core;
using Engine.Vox;

namespace Shardwright;

/// <summary>Reset, cancelling of rebuilds, disposal of jobs and the grid helpers.</summary>
public sealed partial class VoxelObject
{
    /// <summary>
    /// Puts every voxel back from the reset copy (needs <see cref="isResetable"/>) and rebuilds the mesh. Running
    /// destruction runs and builds stop first; pieces still waiting for a rebuild are shown by the reset's rebuild.
    /// The prepared fragments parked under the model fill its fragment slots again.
    /// </summary>
    /// <param name="removeFragments">Also take back the pieces this model shed: prepared fragments return to their
    /// parking place, loose pieces are destroyed.</param>
    public void ResetModel(bool removeFragments)
    {
        if (!isResetable)
        {
            Log.Warning("You can not reset a Voxel Object that is not set to be resetable. Make sure to check the resetable bool!", this);
            return;
        }

        if (dataCopy.Blocks is null)
        {
            Log.Warning("The Voxel Object " + ObjectName + " has no reset copy: it was made resetable after its model was built.", this);
            return;
        }

        StopRuns(false);
        destructionCount = 0;
        destructionPercentage = 0f;
        destructible = true;
        data = dataCopy;
        dataCopy = CopyGrid(data);
        if (removeFragments)
        {
            TakeBackPieces();
        }

        RefillSlots();
        StartCoroutine(CreateVoxelMesh(meshFiler, false));
    }

    /// <summary>
    /// Stops the rebuild in <see cref="recalculationI"/> (if any) and disposes the mesh builds in flight. A fragment
    /// selection or collapse search is left alone: a hit may still be waiting on it.
    /// </summary>
    public void QuitRecalculation()
    {
        if (recalculationI is null)
        {
            return;
        }

        StopCoroutine(recalculationI);
        DisposeMeshBuilds();

        // The stopped rebuild may have been waiting to hand its mesh to the collider; the next one will.
        colliderApplied = colliderVersion;
    }

    /// <summary>
    /// Waits for and frees every job this object owns: each running mesh build (whichever front end it uses),
    /// the fragment selection and the collapse search. A build whose jobs are disposed ends without a mesh.
    /// </summary>
    public void ForceJobDispose()
    {
        DisposeMeshBuilds();
        fragmentBuilder?.Dispose();
        collapseBuilder?.Dispose();
    }

    private void DisposeMeshBuilds()
    {
        foreach (MeshBuildRun run in runningBuilds.ToArray())
        {
            run.Dispose();
        }

        runningBuilds.Clear();

        // Front ends a caller put in the fields itself; disposing one twice frees nothing more.
        builder?.Dispose();
        safeBuilder?.Dispose();
        parallelBuilder?.Dispose();
    }

    /// <summary>The object is gone: its jobs must not outlive it, and its meshes' storage goes back to the pool.</summary>
    protected override void OnDestroy()
    {
        ForceJobDispose();
        ReleaseUnheldMeshes(objectGoing: PieceMeshStorage.IsGoing(transform));
    }

    /// <summary>The app quits: no job may still be running when its buffers go.</summary>
    protected override void OnApplicationQuit() => ForceJobDispose();

    /// <summary>The number of active cells of the grid.</summary>
    public int GetVoxelCount() => VoxelGrid.GetVoxelCount(data);

    /// <summary>True when at least one cell of the grid is active.</summary>
    public bool Exists() => VoxelGrid.Exists(data);

    /// <summary>The flat index of a cell of this grid, computed in floats and truncated.</summary>
    public int To1D(Vector3 index) => VoxelGrid.To1D(index, length);

    /// <summary>The flat index of a cell of a grid of extent <paramref name="extent"/>, computed in floats and truncated.</summary>
    public int To1D(Vector3 index, Int3 extent) => VoxelGrid.To1D(index, extent);

    /// <summary>The cell (x, y, z) of a flat index in a grid with rows of <paramref name="xMax"/> and layers of <paramref name="xMax"/>·<paramref name="yMax"/> cells.</summary>
    public Vector3 To3D(long index, int xMax, int yMax) => VoxelGrid.To3D(index, xMax, yMax);

    /// <summary>The component-wise minimum of the voxels' positions (the array must not be empty).</summary>
    public Vector3 GetMinV3(SourceVoxel[] array) => VoxelGrid.GetMinV3(array);

    /// <summary>The component-wise minimum of the cells at the given indices of this grid (the array must not be empty).</summary>
    public Vector3 GetMinV3I(int[] array) => VoxelGrid.GetMinV3I(array, length);

    /// <summary>
    /// Ends everything still working on the current model before it is replaced or reset: the object's routines
    /// (destruction runs, rebuilds), their jobs, a collapse search and, when <paramref name="discardPending"/>, the
    /// pieces that waited for a rebuild.
    /// </summary>
    private void StopRuns(bool discardPending)
    {
        // The stopped runs' tails must not count against the runs that come after.
        runEpoch++;
        StopAllCoroutines();
        ForceJobDispose();
        colliderApplied = colliderVersion;
        recalculationI = null;
        fragmentBuilder = null;
        collapseBuilder = null;
        builder = null;
        safeBuilder = null;
        parallelBuilder = null;
        needsCollapsing = false;
        activeCollapsing = false;
        if (discardPending)
        {
            DiscardPendingPieces();
        }
    }

    private void TakeBackPieces()
    {
        if (destructionType == DestructionType.PreCalculatedFragments)
        {
            foreach (VoxelFragment fragment in FindObjectsOfType<VoxelFragment>(true))
            {
                if (fragment.voxOrigin == this)
                {
                    fragment.transform.SetParent(fragmentParent.OrNull(), true);
                    fragment.ResetFrag();
                }
            }
        }
        else if (destructionType == DestructionType.FragmentationRemoval)
        {
            foreach (VoxelStruct piece in FindObjectsOfType<VoxelStruct>(true))
            {
                if (piece.voxOrigin == this)
                {
                    Destroy(piece.transform.root.sceneObject);
                }
            }
        }
    }
}
