using Engine.Core;
using Engine.Physics;
using Game.Frame;
using Shardwright;

namespace Game.Ragdoll;

/// <summary>
/// The bridge between a limb and its breakable model. The template shows a plain preview mesh; the ragdoll asks
/// for the real model once after spawning, and skins point the model at another file and build it again. It sits
/// on the model's own holder object, whose children are only the model's, so that a rebuild can clear them all
/// without touching the limb's flames, blood or the limbs that hang on it.
/// </summary>
public sealed class VoxelObjectController : Behaviour, IRagdollLimbModel
{
    /// <summary>Name the content tool gives to the preview mesh before it is adopted.</summary>
    public const string EditorPreviewName = "EDITOR_DEMO_MESH";

    /// <summary>Name of the adopted preview mesh.</summary>
    public const string PreviewName = "Model";

    /// <summary>
    /// Model builds started per frame at most, over all limbs: characters spawned together would otherwise build
    /// every limb in one frame, and the first build of a model (its grid and its prepared pieces) runs on the main
    /// thread. The rest wait for the next frames and count as building meanwhile.
    /// </summary>
    public const int BuildsPerFrame = 8;

    private static int budgetFrame = -1;
    private static int budgetUsed;

    /// <summary>The plain preview mesh, removed when the real model is built.</summary>
    public SceneObject? previewMeshModel;

    /// <summary>Build with the holder's own local scale instead of the model's uniform scale.</summary>
    public bool useCustomScale;

    /// <summary>The breakable model on the same object (taken on creation).</summary>
    public VoxelObject? voxelObject;

    // A build of ours is in flight: when it ends, its prepared pieces are kept off the ragdoll's own limbs.
    [NonSerialized]
    private bool awaitingBuild;

    // A build asked for in a frame whose budget was spent; it starts in a later frame.
    [NonSerialized]
    private bool buildPending;

    /// <summary>Whether a build was started.</summary>
    public bool IsInit { get; private set; }

    /// <summary>Builds the model unless a build was already started: each limb builds once however often it is asked.</summary>
    public void StartCreateDestruction()
    {
        if (!IsInit)
        {
            CreateShardwright();
        }
    }

    /// <summary>Builds the model from its current path.</summary>
    public void CreateShardwright()
    {
        IsInit = true;
        if (!voxelObject.IsAlive())
        {
            return;
        }

        if (TakeBuildSlot())
        {
            Build();
            return;
        }

        buildPending = true;
        voxelObject!.isCreateModel = true;
    }

    /// <summary>Throws the current model away and builds it again from its (possibly new) path.</summary>
    public void RecreateDestruction()
    {
        if (voxelObject.IsAlive())
        {
            voxelObject!.ForceResetPivot();
        }

        transform.DestroyAllChildren();
        SetActiveDestruction(true);
        CreateShardwright();
    }

    /// <summary>Sets whether hits break the model.</summary>
    public void SetActiveDestruction(bool state)
    {
        if (voxelObject.IsAlive())
        {
            voxelObject!.destructible = state;
        }
    }

    /// <summary>Removes the preview mesh at once.</summary>
    public void DestroyPreview()
    {
        if (previewMeshModel.IsAlive())
        {
            DestroyImmediate(previewMeshModel!);
        }

        previewMeshModel = null;
    }

    /// <summary>Adopts the content tool's preview mesh (the direct child so named) as this limb's preview.</summary>
    public void FindModel()
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            Transform child = transform.GetChild(i);
            if (child.sceneObject.name == EditorPreviewName)
            {
                child.sceneObject.name = PreviewName;
                previewMeshModel = child.sceneObject;
                return;
            }
        }
    }

    /// <summary>Destroys every child of the holder: the model's objects and the preview.</summary>
    public void TryDestroyModel() => transform.DestroyAllChildren();

    /// <summary>The limb's breakable model.</summary>
    public VoxelObject? GetVoxelObject() => voxelObject;

    /// <inheritdoc/>
    protected override void Awake() => voxelObject = GetComponent<VoxelObject>();

    /// <inheritdoc/>
    protected override void Update()
    {
        if (buildPending && voxelObject.IsAlive() && TakeBuildSlot())
        {
            Build();
        }

        if (awaitingBuild && (!voxelObject.IsAlive() || !voxelObject!.isCreateModel))
        {
            awaitingBuild = false;
            KeepPiecesOffOwnLimbs();
        }
    }

    private static bool TakeBuildSlot()
    {
        if (budgetFrame != Time.frameCount)
        {
            budgetFrame = Time.frameCount;
            budgetUsed = 0;
        }

        return budgetUsed++ < BuildsPerFrame;
    }

    private void Build()
    {
        buildPending = false;

        // A build that finds no file never starts, so the waiting mark must not outlive this call.
        voxelObject!.isCreateModel = false;
        voxelObject.Init(useCustomScale);
        awaitingBuild = true;
    }

    /// <summary>
    /// The prepared pieces lie inside the limbs' colliders until a hit lets them go; without this, a piece let go
    /// inside a limb would be pushed out with a force that tears the ragdoll's joints. Pieces still collide with
    /// each other and with everything else.
    /// </summary>
    private void KeepPiecesOffOwnLimbs()
    {
        Transform? parked = voxelObject.IsAlive() ? voxelObject!.fragmentParent : null;
        if (!parked.IsAlive() || GetComponentInParent<RagdollController>(true) is not { } ragdoll)
        {
            return;
        }

        List<Collider> limbs = ragdoll.GetComponentsInChildren<Collider>();
        foreach (Collider piece in parked!.GetComponentsInChildren<Collider>(true))
        {
            foreach (Collider limb in limbs)
            {
                Physics.IgnoreCollision(piece, limb);
            }
        }
    }
}
