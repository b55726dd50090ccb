using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Vox;

namespace Shardwright;

/// <summary>The build of a voxel object from its VOX file.</summary>
public sealed partial class VoxelObject
{
    /// <summary>Local position of a model's mesh child: one voxel from the grid's corner cell.</summary>
    public static readonly Vector3 MeshChildPosition = new(-0.5f, 0.5f, 0.5f);

    /// <summary>Local rotation of a model's mesh child, Euler (−90, 0, 0): it turns the grid's z-up frame into the scene's y-up frame.</summary>
    public static readonly Quaternion MeshChildRotation = MathEx.Euler(-90f, 0f, 0f);

    /// <summary>Starts reading the model file on a worker, so that the build finds it parsed.</summary>
    protected override void Awake()
    {
        if (!string.IsNullOrWhiteSpace(path))
        {
            VoxFileCache.Prefetch(path);
        }
    }

    /// <summary>Builds the object before the first frame, unless <see cref="notBuildOnStart"/>.</summary>
    protected override void Start()
    {
        if (!notBuildOnStart)
        {
            Init(false);
        }
    }

    /// <summary>
    /// Builds the object from <see cref="path"/>: every model of the file, or only <see cref="buildModel"/>. It may
    /// run again on a built object (after the old mesh child is gone) to build another model: the destruction runs
    /// and mesh builds still going on the old model are stopped and their jobs disposed first, so that none of them
    /// counts against, or carves into, the new one. A missing or unreadable file is logged once and builds nothing.
    /// </summary>
    /// <param name="useCustomScale">Keep this object's local scale instead of setting it to <see cref="objectScale"/> (whole-file builds).</param>
    public void Init(bool useCustomScale)
    {
        StopRuns(true);
        destructionCount = 0;
        if (!VoxFileCache.TryLocate(path, out VoxFileCache.Location location))
        {
            Log.Warning("File with path " + path + " not found! \n Checked path: " + path, this);
            return;
        }

        if (debug)
        {
            Log.Info("Reading Model...", this);
        }

        // A file that cannot be read or parsed is reported in one error line.
        VoxFile? file = VoxFileCache.Read(location);
        if (file is null)
        {
            return;
        }

        DrawVoxelFile(file.Source, useCustomScale, file);
    }

    /// <summary>
    /// Builds the models of a parsed file: the first (or the chosen one) on this object, the others on new siblings.
    /// Grids come from <paramref name="converted"/> when given (already converted off the main thread).
    /// </summary>
    internal void DrawVoxelFile(SourceFile file, bool useCustomScale, VoxFile? converted = null)
    {
        SourceModel[] models = file.Models;
        if (!buildEntire)
        {
            if (buildModel < 0 || buildModel >= models.Length || !TryMakeGrid(models[buildModel], buildModel, converted, out VoxelData single))
            {
                return;
            }

            CreateMeshChild(buildModel);
            transform.localScale = new Vector3(objectScale);
            BuildModel(models[buildModel], buildModel, single);
            return;
        }

        for (int i = 0; i < models.Length; i++)
        {
            if (debug)
            {
                Log.Info("Drawing Model " + i + "...", this);
            }

            // A model that cannot become a grid stops the file here: the models after it are not built.
            if (!TryMakeGrid(models[i], i, converted, out VoxelData grid))
            {
                return;
            }

            if (i == 0)
            {
                CreateMeshChild(0);
                if (!useCustomScale)
                {
                    transform.localScale = new Vector3(objectScale);
                }

                BuildModel(models[0], 0, grid);
                continue;
            }

            VoxelObject extra = CreateSibling(i);
            extra.CreateMeshChild(i);
            extra.BuildModel(models[i], i, grid);
        }
    }

    /// <summary>Builds one model of a file on this object (its mesh child must exist).</summary>
    public void BuildModel(SourceModel model, int modelIndex)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (TryMakeGrid(model, modelIndex, null, out VoxelData grid))
        {
            BuildModel(model, modelIndex, grid);
        }
    }

    private void BuildModel(SourceModel model, int modelIndex, VoxelData grid)
    {
        activateOnRecalculation = new List<SceneObject>();
        length = new Int3(MathEx.RoundToInt(model.Size.X), MathEx.RoundToInt(model.Size.Y), MathEx.RoundToInt(model.Size.Z));
        int cells = length.X * length.Y * length.Z;
        arrayLength = new Int4(12 * cells, 6 * cells, 12 * cells, 12 * cells);
        if (debug)
        {
            Log.Info("Read Model Dimensions: " + Log.Format("{0}/{1}/{2}", length.X, length.Y, length.Z), this);
        }

        data = grid;
        if (isResetable)
        {
            dataCopy = CopyGrid(data);
        }

        // Counted whatever the flag says: it may be switched on after the build, and the share divides by it.
        initialVoxelCount = GetVoxelCount();

        if (destructible && destructionSS.collisionClip.Length > 0 && SoundManager.instance is null)
        {
            // Shared with the other models of the file: they skip the sounds as well.
            destructionSS.collisionClip = [];
            Log.Warning("You are using collision clips, but there is no Sound Manager in the scene!", this);
        }

        if (destructionType == DestructionType.PreCalculatedFragments && destructible)
        {
            PrecalculateFragments(modelIndex);
        }

        FinishModel();
    }

    /// <summary>Splits the model into prepared fragments: from its fragment file, else at random.</summary>
    partial void PrecalculateFragments(int modelIndex);

    /// <summary>Adds the colliders and the rigid body to the mesh child and starts the first mesh build.</summary>
    internal void FinishModel()
    {
        if (debug)
        {
            Log.Info("Creating Mesh...", this);
        }

        SceneObject child = meshFiler!.sceneObject;
        if (createCollider || startWithPhysics)
        {
            MeshCollider collider = child.AddComponent<MeshCollider>();

            // A model under a rigid body moves, and a moving mesh collider can only be a convex hull.
            collider.convex = useConvexCollider || child.GetComponentInParent<Rigidbody>(true) is not null;
        }

        if (addVoxelCollider)
        {
            child.AddComponent<VoxelCollider>().collisionScale = collisionScale;
        }

        if (startWithPhysics)
        {
            child.GetComponent<MeshCollider>()!.convex = true;
            AddBody(child, totalMass);
        }

        activeRb = startWithPhysics;
        isCreateModel = true;
        StartCoroutine(CreateVoxelMesh(meshFiler, true));
    }

    /// <summary>Gives <paramref name="target"/> a rigid body with this model's settings.</summary>
    internal Rigidbody AddBody(SceneObject target, float mass)
    {
        Rigidbody rb = target.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.drag = drag;
        rb.angularDrag = angularDrag;
        rb.interpolation = interpolation;
        rb.collisionDetectionMode = collisionMode;
        rb.constraints = constraints;
        return rb;
    }

    private bool TryMakeGrid(SourceModel model, int index, VoxFile? converted, out VoxelData grid)
    {
        string? error = null;
        if (converted is not null)
        {
            if (converted.TryGetGrid(index, out grid, out error))
            {
                return true;
            }
        }
        else
        {
            try
            {
                grid = VoxToVoxelData.GenerateVoxelData(model);
                return true;
            }
            catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException)
            {
                error = e.Message;
            }
        }

        Log.Error("Model " + index + " of " + path + " cannot be built: " + error, this);
        grid = default;
        return false;
    }

    /// <summary>Makes the mesh child "VoxelModel " + <paramref name="index"/>, first among this object's children.</summary>
    private void CreateMeshChild(int index)
    {
        var child = new SceneObject("VoxelModel " + index, transform);
        child.transform.SetAsFirstSibling();
        child.transform.localPosition = MeshChildPosition;
        child.transform.localRotation = MeshChildRotation;
        child.transform.localScale = Vector3.One;
        meshFiler = child.AddComponent<MeshFilter>();
        MeshRenderer renderer = child.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        renderer.shadowCastingMode = ShadowCastingMode.TwoSided;
    }

    /// <summary>
    /// The object for model <paramref name="index"/> of a whole-file build: named after this one, at its world
    /// pose with scale <see cref="objectScale"/>, under the same parent, sharing this model's settings groups and
    /// event lists. Settings that are not handed over keep the new component's defaults.
    /// </summary>
    private VoxelObject CreateSibling(int index)
    {
        var so = new SceneObject(sceneObject.name + " " + (index + 1));
        so.transform.position = transform.position;
        so.transform.rotation = transform.rotation;
        so.transform.localScale = new Vector3(objectScale);
        so.transform.SetParent(transform.parent, true);

        VoxelObject v = so.AddComponent<VoxelObject>();
        v.notBuildOnStart = true;
        v.debug = debug;
        v.material = material;
        v.destructible = destructible;
        v.pivotType = pivotType;
        v.destructionGS = destructionGS;
        v.destructionCount = destructionCount;
        v.destructionSS = destructionSS;
        v.destructionPFS = destructionPFS;
        v.destructionFRS = destructionFRS;
        v.destructionFNRS = destructionFNRS;
        v.relativeSize = relativeSize;
        v.particle = particle;
        v.destructionType = destructionType;
        v.totalMass = totalMass;
        v.drag = drag;
        v.angularDrag = angularDrag;
        v.constraints = constraints;
        v.interpolation = interpolation;
        v.collisionMode = collisionMode;
        v.useConvexCollider = useConvexCollider;
        v.use32BitInt = use32BitInt;
        v.generationType = generationType;
        v.loadingTime = loadingTime;
        v.isResetable = isResetable;
        v.delayRecalculation = delayRecalculation;
        v.collapse = collapse;
        v.collapsePhysicsLimit = collapsePhysicsLimit;
        v.physicsOnCollapse = physicsOnCollapse;
        v.objectScale = objectScale;
        v.startWithPhysics = startWithPhysics;
        v.path = path;
        v.exportMesh = exportMesh;
        v.addVoxelCollider = addVoxelCollider;
        v.collisionScale = collisionScale;
        v.destroyWhenFullyDestroyed = destroyWhenFullyDestroyed;
        v.destroyDestructionPercentage = destroyDestructionPercentage;
        v.onFullyDestructed = onFullyDestructed;
        v.onDestructionPercentage = onDestructionPercentage;
        v.onDestruction = onDestruction;
        return v;
    }

    /// <summary>A grid with its own cell array holding the same cells.</summary>
    internal static VoxelData CopyGrid(VoxelData source) =>
        new(source.Size, source.Blocks is null ? [] : (Voxel[])source.Blocks.Clone());
}
