using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Vox;

namespace Shardwright;

/// <summary>Hits: the voxels they remove, the loose cubes and pieces they drop, the burst, the sound, the reports and the rebuild.</summary>
public sealed partial class VoxelObject
{
    // Face steps by direction number: +x, +y, +z, −x, −y, −z.
    private static readonly Int3[] Steps = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(-1, 0, 0), new(0, -1, 0), new(0, 0, -1)];

    // Loose cubes of one colour share one material (and all share the one cube mesh), so that many cost little.
    private readonly Dictionary<Vector4, Material> cubeMaterials = new();

    // Bumped whenever the runs are stopped from here, so that a stopped run's tail leaves the new count alone.
    private int runEpoch;

    // Pushes for pieces that wait hidden for the rebuild: a hidden body keeps no push, so it is given when shown.
    private readonly Dictionary<SceneObject, Vector3> launchOnShow = new();

    private bool contactFaultLogged;
    private bool particleFaultLogged;

    /// <summary>Edge of a loose cube's collider, as a share of the cube.</summary>
    public const float LooseCubeCollider = 0.9f;

    /// <summary>The grid cell size in mass: <see cref="totalMass"/> shared over every cell of the extent.</summary>
    public float CellMass => totalMass / (length.X * length.Y * length.Z);

    /// <summary>
    /// A contact of <paramref name="collision"/> hits this model (if <see cref="destructible"/>): its strength is the
    /// relative speed times <paramref name="_collisionScale"/>, at the first contact point along its normal. The
    /// contact is read at once; nothing of it is kept.
    /// </summary>
    public void OnVoxelCollision(Collision collision, float _collisionScale)
    {
        ArgumentNullException.ThrowIfNull(collision);
        if (!destructible || collision.contactCount == 0)
        {
            return;
        }

        ContactPoint first = collision.GetContact(0);
        ComputeCollision(collision.relativeVelocity.Length() * _collisionScale, first.point, first.normal, -1f);
    }

    /// <summary>A hit from code (if <see cref="destructible"/>) at a world point along a world direction, within <paramref name="overrideMax"/> grid units (−1: <see cref="DestructionGeneralSettings.maxVoxelDistance"/>).</summary>
    public void AddDestruction(float strength, Vector3 point, Vector3 normal, float overrideMax)
    {
        if (destructible)
        {
            ComputeCollision(strength, point, normal, overrideMax);
        }
    }

    /// <summary>A hit from code with the model's own reach.</summary>
    public void AddDestruction(float strength, Vector3 point, Vector3 normal) => AddDestruction(strength, point, normal, -1f);

    /// <summary>Starts a run of <see cref="CreateDestruction"/> for a hit stronger than <see cref="DestructionGeneralSettings.minCollisionMag"/>.</summary>
    public void ComputeCollision(float relativeVel, Vector3 point, Vector3 normal, float overrideMax)
    {
        if (debug)
        {
            Log.Info(Log.Format("Destruction entering with strength: {0}, point: {1}, normal: {2}, overrideMax: {3}", relativeVel, point, normal, overrideMax), this);
        }

        // A model that was never built has no grid frame to hit.
        if (relativeVel > destructionGS.minCollisionMag && meshFiler.IsAlive() && data.Blocks is not null)
        {
            StartCoroutine(CreateDestruction(relativeVel, point, normal, overrideMax));
        }
    }

    /// <summary>
    /// One hit, worked off over frames: the sound, the removal by <see cref="destructionType"/>, then the reports
    /// and, by the last run in flight, the rebuild. Its count in <see cref="destructionCount"/> is given back however
    /// the run ends (finished, failed or stopped), and so is a fragment selection it started.
    /// </summary>
    public IEnumerator CreateDestruction(float relativeVel, Vector3 point, Vector3 normal, float overrideMax)
    {
        var run = new DestructionRun(point, relativeVel, overrideMax, normal);
        int epoch = runEpoch;
        destructionCount++;
        try
        {
            PlayHitSound(run);
            IEnumerator? work = destructionType switch
            {
                DestructionType.PassiveVoxelRemoval or DestructionType.ActiveVoxelRemoval => VoxelRemoval(run),
                DestructionType.FragmentationRemoval => FragmentationRemoval(run),
                DestructionType.PreCalculatedFragments => ReleaseFragments(run),
                _ => null,
            };

            if (work is not null)
            {
                try
                {
                    while (work.MoveNext())
                    {
                        yield return work.Current;
                    }
                }
                finally
                {
                    (work as IDisposable)?.Dispose();
                }
            }

            if (!run.gaveUp)
            {
                Report(run);
            }

            if (destructionCount == 1)
            {
                if (recalculationI is { IsDone: false } previous)
                {
                    yield return previous;
                }

                recalculationI = StartCoroutine(CreateVoxelMesh(meshFiler, false));
            }
        }
        finally
        {
            if (epoch == runEpoch)
            {
                destructionCount--;
            }

            ReleaseOwnSelection(run);
        }
    }

    /// <summary>
    /// The nearest active cell to <paramref name="point"/> (grid frame) within <paramref name="maxDistance"/>, or −1:
    /// ties go to the lower index, and a cell at squared distance 999 or more is never found.
    /// </summary>
    public int GetNearestVoxel(Vector3 point, float maxDistance)
    {
        if (data.Blocks is null)
        {
            return -1;
        }

        int best = -1;
        float bestSq = NearestCells.FarSq;
        Voxel[] cells = data.Blocks;
        int i = 0;
        for (int z = 0; z < length.Z; z++)
        {
            for (int y = 0; y < length.Y; y++)
            {
                for (int x = 0; x < length.X && i < cells.Length; x++, i++)
                {
                    if (cells[i].active)
                    {
                        float d = NearestCells.DistanceSq(point, x, y, z);
                        if (d < bestSq)
                        {
                            best = i;
                            bestSq = d;
                        }
                    }
                }
            }
        }

        return best < 0 || MathF.Sqrt(bestSq) > maxDistance ? -1 : best;
    }

    /// <summary>An active face neighbour of cell <paramref name="voxel"/>, trying the directions in turn from a random one; −1 when it has none.</summary>
    public int GetRandomNeighboar(int voxel)
    {
        int dir = GameRandom.Range(0, 6);
        Int3 c = CellOf(voxel);
        for (int tries = 0; tries < 6; tries++, dir = (dir + 1) % 6)
        {
            Int3 s = Steps[dir];
            int x = c.X + s.X;
            int y = c.Y + s.Y;
            int z = c.Z + s.Z;
            if (x < 0 || y < 0 || z < 0 || x >= length.X || y >= length.Y || z >= length.Z)
            {
                continue;
            }

            int n = x + ((y + (z * length.Y)) * length.X);
            if (data.Blocks[n].active)
            {
                return n;
            }
        }

        return -1;
    }

    /// <summary>The loose-piece record of cell <paramref name="index"/>: its grid coordinates and its colour in 0..255.</summary>
    internal SourceVoxel PieceVoxel(int index)
    {
        Int3 c = CellOf(index);
        Vector4 col = data.Blocks[index].color;
        return new SourceVoxel(new Vector3(c.X, c.Y, c.Z), Vector3.Zero, new Vector4(col.X * 255f, col.Y * 255f, col.Z * 255f, 255f), 0);
    }

    /// <summary>The grid coordinates of a cell index.</summary>
    internal Int3 CellOf(int index)
    {
        int layer = length.X * length.Y;
        int inLayer = index % layer;
        return new Int3(inLayer % length.X, inLayer / length.X, index / layer);
    }

    /// <summary>
    /// Turns the mesh child into a physics body: a convex collider (added, with the current mesh's hull, when the
    /// child has none) and a rigid body with the model's settings.
    /// </summary>
    internal void MakePhysicsBody()
    {
        activeRb = true;
        SceneObject child = meshFiler!.sceneObject;
        if (child.GetComponent<MeshCollider>() is not { } collider)
        {
            collider = child.AddComponent<MeshCollider>();
            if (meshFiler.sharedMesh is { } mesh)
            {
                var hull = new Mesh { name = mesh.name + " hull" };
                hull.SetVertices(HullPoints.Candidates(mesh.VertexSpan));
                hull.RecalculateBounds();
                collider.sharedMesh = hull;
            }
        }

        collider.convex = true;
        if (child.GetComponent<Rigidbody>() is null)
        {
            AddBody(child, totalMass);
        }
    }

    /// <summary>Called by the forwarder when handling a contact failed: the first failure of this model is logged, later ones are dropped.</summary>
    internal void ContactFailed(Exception e)
    {
        if (!contactFaultLogged)
        {
            contactFaultLogged = true;
            Log.Exception(e, this);
        }
    }

    private float MaxDistance(DestructionRun run) => run.overrideMax != -1f ? run.overrideMax : destructionGS.maxVoxelDistance;

    private Vector3 ToGrid(Vector3 world) => meshFiler!.transform.InverseTransformPoint(world);

    private Vector3 ToWorld(Vector3 grid) => meshFiler!.transform.TransformPoint(grid);

    // A loose piece turned like the model's cells: its mesh child adds the same turn as the model's.
    private Quaternion PieceRotation() => meshFiler!.transform.rotation * Quaternion.Inverse(MeshChildRotation);

    private void PlayHitSound(DestructionRun run)
    {
        string[] clips = destructionSS.collisionClip;
        if (clips is not { Length: > 0 } || SoundManager.instance is not { } sounds)
        {
            return;
        }

        int k = GameRandom.Range(0, clips.Length);
        float v = run.relativeVel / destructionSS.soundVolumeScale;
        float volume = v < 0.1f ? 0.1f : MathF.Min(v, 2f);
        sounds.Play(clips[k], "Game", true, run.point, true, volume);
    }

    private IEnumerator VoxelRemoval(DestructionRun run)
    {
        Vector3 local = ToGrid(run.point);
        run.removalCount = (int)MathF.Floor(run.relativeVel * destructionGS.collisionStrength);
        run.col = new Vector4(1f, 0f, 1f, 1f);
        bool active = destructionType == DestructionType.ActiveVoxelRemoval;
        for (int n = 0; n < run.removalCount; n++)
        {
            int v = run.nearest.Nearest(data, local, MaxDistance(run));
            if (v < 0)
            {
                break;
            }

            run.col = data.Blocks[v].color;
            if (active)
            {
                DropCube(v, run);
            }

            VoxelGrid.Remove(data, v);
        }

        if (delayRecalculation)
        {
            yield return null;
        }

        if (run.removalCount >= 1)
        {
            Burst(run);
        }

        run.col = Vector4.Zero;
    }

    private void DropCube(int cell, DestructionRun run)
    {
        Int3 c = CellOf(cell);
        SceneObject cube = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, CubeMaterial(run.col));
        cube.transform.position = ToWorld(new Vector3(c.X, c.Y, c.Z));
        cube.transform.rotation = meshFiler!.transform.rotation;

        // Cubes cut side by side would fill their cells exactly and lock each other (and the crater's walls) in
        // place; a little play lets them fly.
        cube.GetComponent<BoxCollider>()!.size = new Vector3(LooseCubeCollider);
        Rigidbody rb = cube.AddComponent<Rigidbody>();
        cube.transform.localScale = new Vector3(objectScale);
        rb.mass = CellMass;
        rb.drag = 0f;
        rb.angularDrag = 0.05f;
        rb.interpolation = interpolation;
        if (delayRecalculation)
        {
            cube.SetActive(false);
            activateOnRecalculation.Add(cube);
        }

        Launch(cube, rb, run.normal * destructionGS.collisionForce);
    }

    // Pushes a loose piece now, or, when it waits hidden for the rebuild, as soon as the rebuild shows it.
    private void Launch(SceneObject piece, Rigidbody rb, Vector3 impulse)
    {
        if (delayRecalculation && activateOnRecalculation.Contains(piece))
        {
            launchOnShow[piece] = impulse;
            return;
        }

        rb.AddForce(impulse, ForceMode.Impulse);
    }

    // Gives a piece that the rebuild has just shown the push it waited with; a piece still building its own
    // mesh (and so its collider) takes it once that is done, as a body that gets its shape starts at rest.
    private void LaunchShown(SceneObject piece)
    {
        if (!launchOnShow.Remove(piece, out Vector3 impulse) || piece.GetComponent<Rigidbody>() is not { } rb)
        {
            return;
        }

        if (piece.TryGetComponent(out VoxelStruct loose) && loose.IsBuilding)
        {
            loose.LaunchWhenBuilt(impulse);
            return;
        }

        rb.AddForce(impulse, ForceMode.Impulse);
    }

    private Material CubeMaterial(Vector4 col)
    {
        if (!cubeMaterials.TryGetValue(col, out Material? m))
        {
            Color tint = material?.color ?? Color.white;
            m = material is null ? new Material() : new Material(material);
            m.color = new Color(tint.r * col.X, tint.g * col.Y, tint.b * col.Z, tint.a * col.W);
            m.name = "Loose cube";
            cubeMaterials[col] = m;
        }

        return m;
    }

    private void Burst(DestructionRun run)
    {
        if (particle is null)
        {
            return;
        }

        if (particle.GetComponentInChildren<ParticleSystem>(true) is null)
        {
            if (!particleFaultLogged)
            {
                particleFaultLogged = true;
                Log.Warning("The particle template " + particle.name + " of " + ObjectName + " has no particle system; hits show no burst.", this);
            }

            return;
        }

        SceneObject burst = Instantiate(particle, run.point, MathEx.FromToRotation(Vector3.UnitY, run.normal));
        ParticleSystem system = burst.GetComponentInChildren<ParticleSystem>(true)!;
        Vector4 c = run.col;
        MainModule main = system.main;
        main.startColor = new Color(c.X, c.Y, c.Z, c.W);
        Destroy(burst, 1f);
    }

    private IEnumerator FragmentationRemoval(DestructionRun run)
    {
        run.localPoint = ToGrid(run.point);
        run.removalCount = (int)MathF.Floor(run.relativeVel * destructionGS.collisionStrength);
        run.j = 0;
        while (run.j < run.removalCount)
        {
            int s = relativeSize
                ? (int)Math.Round((double)(run.relativeVel * destructionFRS.relativeFragmentScale))
                : GameRandom.Range(destructionFNRS.minFragmentSize, destructionFNRS.maxFragmentSize);
            run.fragmentArray = new SourceVoxel[Math.Max(s, 0)];
            int v = run.nearest.Nearest(data, run.localPoint, MaxDistance(run));
            if (v < 0)
            {
                break;
            }

            int k = 0;
            for (; k < s; k++)
            {
                if (k > 0)
                {
                    v = GetRandomNeighboar(v);
                    if (v < 0)
                    {
                        break;
                    }
                }

                run.fragmentArray[k] = PieceVoxel(v);
                VoxelGrid.Remove(data, v);
            }

            if (k < run.fragmentArray.Length)
            {
                Array.Resize(ref run.fragmentArray, k);
            }

            if (delayRecalculation)
            {
                yield return null;
            }

            if (run.fragmentArray.Length > 0)
            {
                SceneObject piece = MakeLoosePiece(run.fragmentArray, " Fragment");
                Launch(piece, AddPieceBody(piece, run.fragmentArray.Length), run.normal * destructionGS.collisionForce);
                run.j += run.fragmentArray.Length;
            }

            run.fragmentArray = null;
            run.j++;
        }

        run.localPoint = Vector3.Zero;
    }

    /// <summary>A loose piece of the given cells (fragmentation and collapse), waiting for the next rebuild when that is delayed.</summary>
    private SceneObject MakeLoosePiece(SourceVoxel[] records, string suffix)
    {
        var piece = new SceneObject(sceneObject.name + suffix);
        piece.transform.position = ToWorld(VoxelGrid.GetMinV3(records));
        piece.transform.rotation = PieceRotation();
        piece.transform.localScale = new Vector3(objectScale);
        piece.AddComponent<VoxelStruct>().BuildObject(records, material, allocator, delayRecalculation, isResetable ? this : null);
        if (delayRecalculation && piece.IsAlive())
        {
            activateOnRecalculation.Add(piece);
        }

        return piece;
    }

    private Rigidbody AddPieceBody(SceneObject piece, int cells)
    {
        Rigidbody rb = piece.AddComponent<Rigidbody>();
        rb.mass = CellMass * cells;
        rb.drag = drag;
        rb.angularDrag = angularDrag;
        rb.interpolation = interpolation;
        return rb;
    }

    // The reports of a finished run: collapse request, events, and the model's own body on a first hit.
    private void Report(DestructionRun run)
    {
        if (collapse)
        {
            needsCollapsing = true;
        }

        if (!destroyDestructionPercentage)
        {
            onDestruction?.Invoke(run.point, run.relativeVel);
        }

        if (destroyDestructionPercentage)
        {
            destructionPercentage = DestroyedShare();
            onDestructionPercentage?.Invoke(run.point, run.relativeVel, destructionPercentage);
        }

        if (!activeRb && destructionGS.physicsOnCollision)
        {
            MakePhysicsBody();
        }
    }

    /// <summary>The share of the built voxels that is gone, 0 to 1 (1 for a model built without voxels).</summary>
    private float DestroyedShare() => initialVoxelCount <= 0 ? 1f : 1f - ((float)GetVoxelCount() / initialVoxelCount);
}
