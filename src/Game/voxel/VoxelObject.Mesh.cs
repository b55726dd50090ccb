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

    // Builds started (each takes the next number) and the number of the one whose mesh is showing: a build that
    // ends after a later-started one has installed its mesh holds an older grid and is dropped.
    private int meshStarted;
    private int meshInstalled;

    // Collider meshes handed out (each rebuild takes the next number) and the last one applied or overtaken.
    private int colliderVersion;
    private int colliderApplied;

    // What deactivation cut short, to be started again when the object is shown: a mesh build (and whether it
    // was a list-front-end one) and a collider hand-off of the latest mesh.
    private bool rebuildOnEnable;
    private bool rebuildSafe;
    private (MeshCollider Collider, Mesh Shape)? handOffOnEnable;

    // Every render mesh this object made over pooled mesh storage, with where it went; each one's storage goes back
    // to the pool (and the mesh is cleared) once neither that filter, that collider, this object's collider nor a
    // collider hand-off still waiting holds it. Hand-offs in flight keep their shape listed here until they end.
    private readonly List<ShownMesh> shownMeshes = new();
    private readonly List<Mesh> handOffShapes = new();

    /// <summary>The number of mesh builds started on this object so far.</summary>
    internal int MeshBuildsStarted => meshStarted;

    /// <summary>The number of mesh builds in flight.</summary>
    public int RunningMeshBuilds => runningBuilds.Count;

    /// <summary>True while the latest mesh still waits for its turn to become the collider's (see <see cref="ColliderBudget"/>).</summary>
    public bool IsColliderPending => colliderApplied < colliderVersion;

    /// <summary>The mesh child's mesh collider, if it has one.</summary>
    public MeshCollider? ModelCollider => meshFiler.IsAlive() ? meshFiler!.GetComponent<MeshCollider>() : null;

    /// <summary>
    /// Routine that meshes the current grid and installs the mesh: the list front end when
    /// <paramref name="forceSafe"/> (the first build) or for <see cref="GenerationType.Safe"/>, else the one
    /// <see cref="generationType"/> names. The job gets at most <see cref="loadingTime"/> frames before the main
    /// thread waits for it. Each run makes, uses and disposes its own front end (it is also put in the matching
    /// public field while it runs), so runs that overlap never touch each other's buffers. A failed build keeps the
    /// previous mesh; an empty one means nothing is left (see <see cref="onFullyDestructed"/>). A run that ends after
    /// a later-started one has shown its mesh is dropped, as its grid is older. The collider takes
    /// the new mesh (a convex one only the corners of its hull) as soon as this frame's collider budget allows,
    /// unless a newer mesh has come first; a collider that is the only shape of its body takes its first mesh at once.
    /// </summary>
    /// <param name="filter">The filter that receives the mesh (the mesh child's).</param>
    /// <param name="forceSafe">Use the list front end whatever <see cref="generationType"/> says.</param>
    public IEnumerator CreateVoxelMesh(MeshFilter? filter, bool forceSafe)
    {
        MeshBuildRun? run = StartMeshBuild(forceSafe);
        if (run is null)
        {
            EndModelBuildIfIdle();
            yield break;
        }

        int sequence = ++meshStarted;
        bool ended = false;
        try
        {
            for (int frames = 0; frames < loadingTime && !run.IsCompleted; frames++)
            {
                yield return null;
            }

            // Null when the build failed (logged by the front end) or when its jobs were disposed from outside.
            VoxelMeshData? built = run.TakeMesh();
            EndMeshBuild(run);
            ended = true;
            if (built is null)
            {
                yield break;
            }

            if (sequence < meshInstalled)
            {
                // An older grid's mesh, overtaken before it was shown: nothing reads its storage.
                built.Release();
                yield break;
            }

            meshInstalled = sequence;
            if (InstallMesh(filter, built, run.Hull) is { } forCollider)
            {
                StartHandOff(forCollider.Collider, forCollider.Mesh);
            }

            ReleaseUnheldMeshes(objectGoing: false);
        }
        finally
        {
            if (!ended)
            {
                // Stopped while its job ran: free the job, and build again once a hidden object is shown.
                EndMeshBuild(run);
                if (WasHidden())
                {
                    rebuildOnEnable = true;
                    rebuildSafe |= forceSafe;
                }
            }

            EndModelBuildIfIdle();
        }
    }

    // A build that failed, came out empty or was stopped still ends the model's build: a flag left set would make
    // the model look busy for good to everything that waits for it.
    private void EndModelBuildIfIdle()
    {
        if (runningBuilds.Count == 0 && !rebuildOnEnable)
        {
            isCreateModel = false;
        }
    }

    /// <summary>Starts again what hiding the object cut short: the mesh build, and the collider's latest mesh.</summary>
    protected override void OnEnable()
    {
        if (handOffOnEnable is { } handOff)
        {
            handOffOnEnable = null;
            StartHandOff(handOff.Collider, handOff.Shape);
        }

        if (rebuildOnEnable)
        {
            rebuildOnEnable = false;
            bool safe = rebuildSafe;
            rebuildSafe = false;
            StartCoroutine(CreateVoxelMesh(meshFiler, safe));
        }
    }

    // A routine ended by deactivation (not by a stop or the object's end) is to be resumed when the object is shown.
    private bool WasHidden() => !IsDestroyed && !sceneObject.activeInHierarchy;

    // A routine of its own, so that the rebuild that made the mesh (which the next one may wait for) ends with it.
    private void StartHandOff(MeshCollider collider, Mesh shape)
    {
        handOffShapes.Add(shape);
        StartCoroutine(HandToCollider(collider, shape, ++colliderVersion));
    }

    // Gives the collider its mesh when the frame's collider budget allows, unless a newer mesh has been handed out.
    private IEnumerator HandToCollider(MeshCollider collider, Mesh shape, int version)
    {
        bool applied = false;
        try
        {
            float cost = ColliderBudget.Cost(shape, collider.convex);
            if (NeedsShapeNow(collider))
            {
                ColliderBudget.Spend(cost);
            }
            else
            {
                while (!ColliderBudget.TryTake(cost))
                {
                    yield return null;
                }
            }

            if (version == colliderVersion && collider.IsAlive())
            {
                collider.sharedMesh = shape;
            }

            applied = true;
        }
        finally
        {
            // A stopped hand-off waits no longer; the latest one comes back when a hidden object is shown.
            colliderApplied = Math.Max(colliderApplied, version);
            if (!applied && version == colliderVersion && WasHidden())
            {
                handOffOnEnable = (collider, shape);
            }

            handOffShapes.Remove(shape);
            ReleaseUnheldMeshes(objectGoing: false);
        }
    }

    /// <summary>
    /// Gives back the storage of every mesh this object made that nothing holds any more (see
    /// <see cref="shownMeshes"/>), clearing the render mesh first so no reader meets reused arrays. When
    /// <paramref name="objectGoing"/> (the object is being destroyed), filters and colliders under it hold nothing.
    /// </summary>
    private void ReleaseUnheldMeshes(bool objectGoing)
    {
        for (int i = shownMeshes.Count - 1; i >= 0; i--)
        {
            ShownMesh shown = shownMeshes[i];
            if (!IsHeld(shown, objectGoing))
            {
                shownMeshes.RemoveAt(i);
                shown.Mesh.Clear();
                shown.Data.Release();
            }
        }
    }

    private bool IsHeld(ShownMesh shown, bool objectGoing)
    {
        Mesh mesh = shown.Mesh;
        if (handOffShapes.Contains(mesh) || (handOffOnEnable is { } waiting && ReferenceEquals(waiting.Shape, mesh)))
        {
            return true;
        }

        return Holds(shown.Filter, shown.Filter?.sharedMesh, mesh, objectGoing)
            || Holds(shown.Collider, shown.Collider?.sharedMesh, mesh, objectGoing)
            || Holds(ModelCollider, ModelCollider?.sharedMesh, mesh, objectGoing);
    }

    // Whether a live component shows or collides with the mesh (one going with this object counts for nothing).
    private bool Holds(Component? holder, Mesh? held, Mesh mesh, bool objectGoing) =>
        holder.IsAlive() && ReferenceEquals(held, mesh) && !(objectGoing && holder!.transform.IsChildOf(transform));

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

    // A body whose only shape this collider would be must not wait for it: it would fall through everything.
    private static bool NeedsShapeNow(MeshCollider collider)
    {
        if (collider.sharedMesh is not null || collider.attachedRigidbody is not { } body)
        {
            return false;
        }

        foreach (Collider other in body.GetComponentsInChildren<Collider>())
        {
            if (other != collider && other.enabled && other is not MeshCollider { sharedMesh: null })
            {
                return false;
            }
        }

        return true;
    }

    private MeshBuildRun? StartMeshBuild(bool forceSafe)
    {
        MeshBuildRun run;
        bool hull = ModelCollider is { convex: true };
        try
        {
            // The live grid keeps its masks, so this and every later rebuild copies them instead of reading the cells.
            VoxelGrid.Keep(data);
            GenerationType kind = forceSafe ? GenerationType.Safe : generationType;
            switch (kind)
            {
                case GenerationType.Normal:
                    run = MeshBuildRun.StartNormal(data, arrayLength, allocator, scheduleParallel, use32BitInt, hull);
                    builder = run.Normal;
                    break;
                case GenerationType.Fast:
                    run = MeshBuildRun.StartFast(data, arrayLength, allocator, scheduleParallel, use32BitInt, hull);
                    parallelBuilder = run.Fast;
                    break;
                default:
                    run = MeshBuildRun.StartSafe(data, allocator, use32BitInt, hull);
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

    // Installs the mesh; returns the mesh the collider should take, if it should take one.
    private (MeshCollider Collider, Mesh Mesh)? InstallMesh(MeshFilter? filter, VoxelMeshData built, Vector3[]? hull)
    {
        if (built.IsEmpty)
        {
            built.Release();
            FullyDestroyed(filter);
            return null;
        }

        // This object takes the storage back once the mesh is no longer held, so copies of the object get their own.
        Mesh mesh = VoxelMeshConversion.ToMesh(built, sceneObject.name);
        mesh.StorageIsLent = true;
        shownMeshes.Add(new ShownMesh(mesh, built, filter, ModelCollider));
        if (filter.IsAlive())
        {
            filter!.sharedMesh = mesh;
        }

        ProcessPivot();

        // A collider made for physics alone takes the first mesh so that the body has a shape; only a collider
        // made to follow the mesh takes every rebuilt one. A convex collider needs no more than the hull's corners.
        (MeshCollider, Mesh)? forCollider = null;
        MeshCollider? collider = ModelCollider;
        if (collider is not null && (createCollider || (collider.sharedMesh is null && !IsColliderPending)))
        {
            Mesh shape = mesh;
            if (collider.convex && hull is not null)
            {
                shape = new Mesh { name = mesh.name + " hull" };
                shape.SetVertices(hull);
                shape.RecalculateBounds();
            }

            forCollider = (collider, shape);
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
        return forCollider;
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
            // Overtakes a mesh still waiting for the collider.
            colliderApplied = ++colliderVersion;
            collider.sharedMesh = null;
        }
    }

    /// <summary>
    /// Shows the pieces that waited for this mesh, in list order, and empties the list. A loose piece whose own
    /// mesh is still being built is shown as soon as that build is done, whichever routine resumes first. Pieces
    /// waiting with a push get it as they are shown.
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
            }
            else
            {
                piece.transform.root.sceneObject.SetActive(true);
            }

            LaunchShown(piece);
        }
    }

    /// <summary>Destroys the pieces that waited, hidden, for a rebuild that will not come (the model is being replaced or reset).</summary>
    private void DiscardPendingPieces()
    {
        SceneObject[] pending = [.. activateOnRecalculation];
        activateOnRecalculation.Clear();
        launchOnShow.Clear();
        foreach (SceneObject piece in pending)
        {
            if (piece.IsAlive())
            {
                Destroy(piece);
            }
        }
    }

    // A mesh this object made, its pooled storage, and the filter and collider it was made for.
    private readonly record struct ShownMesh(Mesh Mesh, VoxelMeshData Data, MeshFilter? Filter, MeshCollider? Collider);
}
