using System.Numerics;
using Engine.Core;
using Engine.Jobs;
using Engine.Physics;
using Engine.Rendering;

namespace Shardwright;

/// <summary>
/// Makes its scene object a breakable voxel model: reads a VOX file from the streaming-assets folder, turns a model
/// into a voxel grid, gives the object a mesh child ("VoxelModel " + index) that draws it, adds the configured
/// collider and rigid body, meshes the grid on worker threads and meshes it again whenever destruction has changed
/// the grid. The fields below are the component's authored settings and its run-time state; the build, the
/// rebuilds, the pivot, the reset and the disposal of jobs live in the other files of this class.
/// </summary>
public sealed partial class VoxelObject : Behaviour
{
    /// <summary>The VOX file, relative to the streaming-assets folder.</summary>
    public string path = string.Empty;

    /// <summary>Copied to the extra model objects of a file; no other effect.</summary>
    public bool exportMesh;

    /// <summary>The build gives the mesh child a convex mesh collider and a rigid body.</summary>
    public bool startWithPhysics;

    /// <summary>The build gives the mesh child a mesh collider that follows every rebuilt mesh.</summary>
    public bool createCollider = true;

    /// <summary>That collider is convex (it always is when the model sits on a rigid body).</summary>
    public bool useConvexCollider;

    /// <summary>The build adds a <see cref="VoxelCollider"/> to the mesh child.</summary>
    public bool addVoxelCollider;

    /// <summary>Handed to that <see cref="VoxelCollider"/>.</summary>
    public float collisionScale = 1f;

    /// <summary>Build every model of the file (the first on this object, the others on new siblings), else only <see cref="buildModel"/>.</summary>
    public bool buildEntire = true;

    /// <summary>The one model built when <see cref="buildEntire"/> is false.</summary>
    public int buildModel;

    /// <summary>Uniform local scale of the model object and of loose pieces.</summary>
    public float objectScale = 1f;

    /// <summary>Where the first mesh is placed relative to the object's origin.</summary>
    public PivotType pivotType = PivotType.Standard;

    /// <summary>Frames a mesh build may run before the main thread waits for it.</summary>
    public int loadingTime = 1;

    /// <summary>Material of the mesh child and of loose pieces.</summary>
    public Material? material;

    /// <summary>Pieces cut off by a hit stay hidden until the rebuilt mesh without their voxels is in place.</summary>
    public bool delayRecalculation = true;

    /// <summary>Keep a copy of the grid for <see cref="ResetModel"/>.</summary>
    public bool isResetable;

    /// <summary>Meshes use 32-bit indices.</summary>
    public bool use32BitInt;

    /// <summary>The mesh builder of rebuilds.</summary>
    public GenerationType generationType = GenerationType.Safe;

    /// <summary><see cref="GenerationType.Normal"/> and <see cref="GenerationType.Fast"/> builds run their executions in parallel.</summary>
    public bool scheduleParallel;

    /// <summary>Lifetime of the buffers of builds and pieces.</summary>
    public Allocator allocator = Allocator.Persistent;

    /// <summary>Parts cut off from the rest fall away as loose pieces.</summary>
    public bool collapse;

    /// <summary>A large enough cut-off piece turns the rest of the model into a rigid body.</summary>
    public bool physicsOnCollapse;

    /// <summary>Cells a cut-off piece must exceed for <see cref="physicsOnCollapse"/>.</summary>
    public int collapsePhysicsLimit;

    /// <summary>Rigid-body mass of the whole model; pieces get a share by their voxel count.</summary>
    public float totalMass = 10f;

    /// <summary>Rigid-body linear drag.</summary>
    public float drag;

    /// <summary>Rigid-body angular drag.</summary>
    public float angularDrag = 0.05f;

    /// <summary>Rigid-body freeze flags.</summary>
    public RigidbodyConstraints constraints = RigidbodyConstraints.None;

    /// <summary>Rigid-body interpolation.</summary>
    public RigidbodyInterpolation interpolation = RigidbodyInterpolation.Interpolate;

    /// <summary>Rigid-body collision detection.</summary>
    public CollisionDetectionMode collisionMode = CollisionDetectionMode.Discrete;

    /// <summary>Impacts are processed only while this is true.</summary>
    public bool destructible;

    /// <summary>How an impact removes voxels.</summary>
    public DestructionType destructionType = DestructionType.PreCalculatedFragments;

    /// <summary>Loose-piece size follows the hit strength.</summary>
    public bool relativeSize;

    /// <summary>Particle effect shown at a hit.</summary>
    public SceneObject? particle;

    /// <summary>Hit strength settings.</summary>
    public DestructionGeneralSettings destructionGS = new();

    /// <summary>Hit sound settings.</summary>
    public DestructionSoundSettings destructionSS = new();

    /// <summary>Piece sizes when they do not follow the hit strength.</summary>
    public DestructionFragmentNRSettings destructionFNRS = new();

    /// <summary>Piece sizes when they follow the hit strength.</summary>
    public DestructionFragmentRSettings destructionFRS = new();

    /// <summary>Prepared fragment settings.</summary>
    public DestructionPreFragmentSettings destructionPFS = new();

    /// <summary>Write the information lines of the voxel package for this object.</summary>
    public bool debug;

    /// <summary>Destroy the object when its mesh becomes empty.</summary>
    public bool destroyWhenFullyDestroyed = true;

    /// <summary>Report the destroyed share (<see cref="onDestructionPercentage"/>) instead of plain hit events.</summary>
    public bool destroyDestructionPercentage;

    /// <summary>The last reported destroyed share, 0 to 1.</summary>
    [NonSerialized]
    public float destructionPercentage;

    /// <summary>Active voxels right after the build.</summary>
    [NonSerialized]
    public int initialVoxelCount;

    /// <summary>Raised after a hit with the world hit point and the hit strength.</summary>
    public EventList<Vector3, float> onDestruction = new();

    /// <summary>Raised when a built mesh is empty: no voxel is left.</summary>
    public EventList onFullyDestructed = new();

    /// <summary>Raised after a hit with the world hit point, the strength and the destroyed share.</summary>
    public EventList<Vector3, float, float> onDestructionPercentage = new();

    /// <summary>Skip the build before the first frame (the owner calls <see cref="Init"/>).</summary>
    public bool notBuildOnStart;

    /// <summary>The mesh child's filter.</summary>
    public MeshFilter? meshFiler;

    /// <summary>Parent of the prepared fragments.</summary>
    public Transform? fragmentParent;

    /// <summary>The live grid.</summary>
    [NonSerialized]
    public VoxelData data;

    /// <summary>Grid extent X, Y, Z.</summary>
    [NonSerialized]
    public Int3 length;

    /// <summary>The reset copy of the grid (with <see cref="isResetable"/>).</summary>
    [NonSerialized]
    public VoxelData dataCopy;

    /// <summary>The mesh child has a rigid body.</summary>
    [NonSerialized]
    public bool activeRb;

    /// <summary>Sizing handed to the quad mesh builders: 12, 6, 12 and 12 times the grid's cell count.</summary>
    [NonSerialized]
    public Int4 arrayLength;

    /// <summary>Pieces to show when the next rebuilt mesh is in place.</summary>
    [NonSerialized]
    public List<SceneObject> activateOnRecalculation = new();

    /// <summary>Destruction runs in flight.</summary>
    [NonSerialized]
    public int destructionCount;

    /// <summary>The running rebuild started by destruction or collapse.</summary>
    [NonSerialized]
    public Coroutine? recalculationI;

    /// <summary>The fragment selection in flight.</summary>
    [NonSerialized]
    public FragmentBuilder? fragmentBuilder;

    /// <summary>Prepared fragments not yet released.</summary>
    [NonSerialized]
    public Transform?[] fragmentsT = [];

    /// <summary>The collapse search in flight.</summary>
    [NonSerialized]
    public CollapseBuilder? collapseBuilder;

    /// <summary>A hit asked for a collapse search.</summary>
    [NonSerialized]
    public bool needsCollapsing;

    /// <summary>A collapse search is running.</summary>
    [NonSerialized]
    public bool activeCollapsing;

    /// <summary>The pivot has been applied.</summary>
    [NonSerialized]
    public bool pivotSet;

    /// <summary>Kept for authored data; nothing reads or writes it.</summary>
    public Vector3 pivotOffset;

    /// <summary>The latest <see cref="GenerationType.Normal"/> build's front end while it runs.</summary>
    [NonSerialized]
    public MeshBuilder? builder;

    /// <summary>The latest <see cref="GenerationType.Fast"/> build's front end while it runs.</summary>
    [NonSerialized]
    public MeshBuilderParallel? parallelBuilder;

    /// <summary>The latest <see cref="GenerationType.Safe"/> build's front end while it runs.</summary>
    [NonSerialized]
    public MeshBuilderSafe? safeBuilder;

    /// <summary>Preview filters of an editor; unused while the game runs.</summary>
    [NonSerialized]
    public MeshFilter[] childs = [];

    /// <summary>A model build is under way: from the start of the first mesh build until a mesh is in place.</summary>
    public bool isCreateModel { get; set; }
}
