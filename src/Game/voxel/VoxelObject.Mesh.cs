using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Shardwright;

/// <summary>Meshing the grid, installing the mesh and placing the pivot.</summary>
public sealed partial class VoxelObject
{
    // Every build in flight with the front end it owns, so that disposal reaches all of them.
    private readonly List<MeshBuildRun> runningBuilds = new();

    /// <summary>The number of mesh builds in flight.</summary>
    public int RunningMeshBuilds => runningBuilds.Count;

    /// <summary>The mesh child's mesh collider, if it has one.</summary>
    public MeshCollider? ModelCollider => meshFiler.IsAlive() ? meshFiler!.GetComponent<MeshCollider>() : null;

    /// <summary>
    /// Routine that meshes the current grid and installs the mesh: the list front end when
    /// <paramref name="forceSafe"/> (the first build) or for <see cref="GenerationType.Safe"/>, else the one
    /// <see cref="generationType"/> names. The job gets at most <see cref="loadingTime"/> frames before the main
    /// thread waits for it. Each run makes, uses and disposes its own front end (it is also put in the matching
    /// public field while it runs), so runs that overlap never touch each other's buffers. A failed build keeps the
    /// previous mesh; an empty one means nothing is left (see <see cref="onFullyDestructed"/>).
    /// </summary>
    /// <param name="filter">The filter that receives the mesh (the mesh child's).</param>
    /// <param name="forceSafe">Use the list front end whatever <see cref="generationType"/> says.</param>
    public IEnumerator CreateVoxelMesh(MeshFilter? filter, bool forceSafe)
    {
        MeshBuildRun? run = StartMeshBuild(forceSafe);
        if (run is null)
        {
            yield break;
        }

        for (int frames = 0; frames < loadingTime && !run.IsCompleted; frames++)
        {
            yield return null;
        }

        // Null when the build failed (logged by the front end) or when its jobs were disposed from outside.
        VoxelMeshData? built = run.TakeMesh(use32BitInt);
        EndMeshBuild(run);
        if (built is not null)
        {
            InstallMesh(filter, built);
        }
    }

    /// <summary>Lets the next successful mesh build apply the pivot again (for a new model built with <see cref="Init"/>).</summary>
    public void ForceResetPivot() => pivotSet = false;

    /// <summary>
    /// Once per model: moves the mesh child so that the point of the mesh bounds that <see cref="pivotType"/>
    /// names lies on this object's origin (<see cref="PivotType.Standard"/> leaves it where it is built).
    /// </summary>
    internal void ProcessPivot()
    {
        if (pivotSet)
        {
            return;
        }

        pivotSet = true;
        Mesh? mesh = meshFiler.IsAlive() ? meshFiler!.sharedMesh : null;
        if (mesh is null)
        {
            return;
        }

        mesh.RecalculateBounds();
        Vector3 p;
        switch (pivotType)
        {
            case PivotType.Center:
                p = mesh.bounds.center;
                break;
            case PivotType.Min:
                p = mesh.bounds.min;
                break;
            default:
                return;
        }

        // The child keeps its rotation and unit scale: the chosen mesh point lands on the owner's origin.
        Transform t = meshFiler!.transform;
        t.localPosition = -Vector3.Transform(p, t.localRotation);
    }

    private MeshBuildRun? StartMeshBuild(bool forceSafe)
    {
        MeshBuildRun run;
        try
        {
            GenerationType kind = forceSafe ? GenerationType.Safe : generationType;
            switch (kind)
            {
                case GenerationType.Normal:
                    run = MeshBuildRun.StartNormal(data, arrayLength, allocator, scheduleParallel);
                    builder = run.Normal;
                    break;
                case GenerationType.Fast:
                    run = MeshBuildRun.StartFast(data, arrayLength, allocator, scheduleParallel);
                    parallelBuilder = run.Fast;
                    break;
                default:
                    run = MeshBuildRun.StartSafe(data, allocator);
                    safeBuilder = run.Safe;
                    break;
            }
        }
        catch (ArgumentException e)
        {
            Log.Error("The voxel grid of " + ObjectName + " cannot be meshed: " + e.Message, this);
            return null;
        }

        runningBuilds.Add(run);
        return run;
    }

    private void EndMeshBuild(MeshBuildRun run)
    {
        run.Dispose();
        runningBuilds.Remove(run);

        // The public fields show the latest build of each kind; a build clears only its own.
        if (builder is not null && ReferenceEquals(builder, run.Normal))
        {
            builder = null;
        }

        if (safeBuilder is not null && ReferenceEquals(safeBuilder, run.Safe))
        {
            safeBuilder = null;
        }

        if (parallelBuilder is not null && ReferenceEquals(parallelBuilder, run.Fast))
        {
            parallelBuilder = null;
        }
    }

    private void InstallMesh(MeshFilter? filter, VoxelMeshData built)
    {
        if (built.IsEmpty)
        {
            FullyDestroyed(filter);
            return;
        }

        Mesh mesh = VoxelMeshConversion.ToMesh(built, sceneObject.name);
        if (filter.IsAlive())
        {
            filter!.sharedMesh = mesh;
        }

        ProcessPivot();

        // A collider made for physics alone takes the first mesh so that the body has a shape; only a collider
        // made to follow the mesh takes every rebuilt one.
        MeshCollider? collider = ModelCollider;
        if (collider is not null && (createCollider || collider.sharedMesh is null))
        {
            collider.sharedMesh = mesh;
        }

        if (debug)
        {
            Log.Info(
                Log.Format("Finished Building Mesh: verts {0}, triangles {1}, uvs {2}, color {3}", built.Vertices.Length, built.Triangles.Length, built.Uvs.Length, built.Colors.Length),
                this);
        }

        if (delayRecalculation)
        {
            ShowPendingPieces();
        }

        isCreateModel = false;
    }

    private void FullyDestroyed(MeshFilter? filter)
    {
        if (delayRecalculation)
        {
            ShowPendingPieces();
        }

        onFullyDestructed?.Invoke();
        ForceJobDispose();
        if (destroyWhenFullyDestroyed)
        {
            Destroy(sceneObject);
            return;
        }

        destructible = false;
        if (filter.IsAlive())
        {
            filter!.sharedMesh = null;
        }

        if (createCollider && ModelCollider is { } collider)
        {
            collider.sharedMesh = null;
        }
    }

    /// <summary>
    /// Shows the pieces that waited for this mesh, in list order, and empties the list. A loose piece whose own
    /// mesh is still being built is shown as soon as that build is done, whichever routine resumes first.
    /// </summary>
    private void ShowPendingPieces()
    {
        if (activateOnRecalculation.Count == 0)
        {
            return;
        }

        SceneObject[] pending = [.. activateOnRecalculation];
        activateOnRecalculation.Clear();
        foreach (SceneObject piece in pending)
        {
            if (!piece.IsAlive())
            {
                continue;
            }

            if (piece.TryGetComponent(out VoxelStruct loose) && loose.IsBuilding)
            {
                loose.ShowWhenBuilt();
                continue;
            }

            piece.transform.root.sceneObject.SetActive(true);
        }
    }

    /// <summary>Destroys the pieces that waited, hidden, for a rebuild that will not come (the model is being replaced or reset).</summary>
    private void DiscardPendingPieces()
    {
        SceneObject[] pending = [.. activateOnRecalculation];
        activateOnRecalculation.Clear();
        foreach (SceneObject piece in pending)
        {
            if (piece.IsAlive())
            {
                Destroy(piece);
            }
        }
    }
}
