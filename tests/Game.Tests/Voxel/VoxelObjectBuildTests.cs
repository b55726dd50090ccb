/*
 * Checks how a VoxelObject turns a .vox file into scene objects: mesh children, colliders,
 * rigidbodies, pivot placement, colours and log lines. A test writes its file into a VoxelWorld,
 * creates the object with settings applied in a callback, and starts the build with Init or, in
 * one test, by stepping the first frame. Children and components can be read straight after Init;
 * with a non-zero loadingTime the mesh may still be in a job, so StepUntilBuilt runs frames before
 * meshFiler and ModelCollider are read. Entries, Warnings and Errors show what was logged in that
 * world.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Shardwright;

namespace Game.Tests.Voxel;

public class VoxelObjectBuildTests
{
    /// <summary>
    /// Compares by distance because the positions pass through rotations and scales; the tolerance
    /// is far below the half-voxel offsets these tests tell apart.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, what + ": expected " + expected + ", got " + actual);

    /// <summary>
    /// The owner takes model 0 and two new siblings take models 1 and 2, so Body ends with three
    /// children. The siblings must hold the very same settings and event objects, not equal copies.
    /// createCollider and scheduleParallel are given non-default values on the owner so that a
    /// wrongly copied switch would show.
    /// </summary>
    [Fact]
    public void AWholeFileBuildsTheFirstModelHereAndEachFurtherModelOnANamedSiblingThatSharesSettingsAndEvents()
    {
        using var w = new VoxelWorld();
        string file = w.Write("Parts/Arm.vox", VoxelWorld.Full(2, 2, 3), VoxelWorld.Full(1, 1, 1, VoxelWorld.Green), VoxelWorld.Full(3, 1, 1, VoxelWorld.Blue));
        var body = new SceneObject("Body");
        // Body is moved and scaled so that local and world values differ: the arm's local (0.5,
        // 0.25, 0) lands at 1 + 2 · 0.5 = 2 and 2 + 2 · 0.25 = 2.5, and the siblings must land
        // there too.
        body.transform.position = new Vector3(1f, 2f, 0f);
        body.transform.localScale = new Vector3(2f);
        VoxelObject arm = VoxelWorld.Create("Arm", file, v =>
        {
            v.objectScale = 0.5f;
            v.createCollider = false;
            v.scheduleParallel = true;
            v.destructible = true;
            v.destructionSS.collisionClip = [];
        }, body.transform);
        arm.transform.localPosition = new Vector3(0.5f, 0.25f, 0f);
        arm.transform.localRotation = MathEx.Euler(0f, 0f, 30f);
        // This child exists before Init, yet the model child must still end up at index 0, with
        // Hand moved to index 1.
        _ = new SceneObject("Hand", arm.transform);

        arm.Init(false);
        Transform? arm2 = body.transform.Find("Arm 2");
        Transform? arm3 = body.transform.Find("Arm 3");
        Assert.NotNull(arm2);
        Assert.NotNull(arm3);
        Assert.Equal(3, body.transform.childCount);

        Assert.Equal("VoxelModel 0", arm.transform.GetChild(0).name);
        Assert.Equal("Hand", arm.transform.GetChild(1).name);
        Assert.Equal("VoxelModel 1", arm2!.GetChild(0).name);
        Assert.Equal("VoxelModel 2", arm3!.GetChild(0).name);
        Near(new Vector3(0.5f), arm.transform.localScale, "owner scale");
        foreach (Transform extra in new[] { arm2, arm3 })
        {
            Near(arm.transform.position, extra.position, extra.name + " position");
            Assert.True(Quaternion.Dot(arm.transform.rotation, extra.rotation) > 0.9999f, extra.name + " rotation");
            // This is world scale: under Body's scale of 2 a sibling needs a local scale of 0.25
            // to reach 0.5. The owner's 0.5 above is its local scale.
            Near(new Vector3(0.5f), extra.lossyScale, extra.name + " world scale");

            VoxelObject v = extra.GetComponent<VoxelObject>()!;
            Assert.True(v.notBuildOnStart);
            Assert.Same(arm.destructionGS, v.destructionGS);
            Assert.Same(arm.destructionSS, v.destructionSS);
            Assert.Same(arm.destructionFNRS, v.destructionFNRS);
            Assert.Same(arm.destructionFRS, v.destructionFRS);
            Assert.Same(arm.destructionPFS, v.destructionPFS);
            Assert.Same(arm.onFullyDestructed, v.onFullyDestructed);
            Assert.Same(arm.onDestruction, v.onDestruction);
            Assert.Same(arm.onDestructionPercentage, v.onDestructionPercentage);
            Assert.Equal(arm.path, v.path);
            Assert.True(v.destructible);

            // What is not handed over keeps the new component's defaults.
            Assert.True(v.createCollider);
            Assert.False(v.scheduleParallel);
            Assert.NotNull(v.ModelCollider);
        }

        Assert.Null(arm.ModelCollider);
        w.StepUntilBuilt(arm, arm2.GetComponent<VoxelObject>()!, arm3.GetComponent<VoxelObject>()!);
        Assert.Equal(2 * 2 * 3, arm.GetVoxelCount());
        // A solid block of one colour merges into six faces of four vertices, 24 whatever its
        // size; the tests below rely on the same number.
        Assert.Equal(24, arm2.GetComponent<VoxelObject>()!.meshFiler!.sharedMesh!.vertexCount);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The listener sits on the owner alone, but the siblings share its event object, so three
    /// empty models make three calls. The holder ends without children because the owner and both
    /// siblings are destroyed as well.
    /// </summary>
    [Fact]
    public void EveryModelOfAFileReportsToTheOwnersListenersWhenItTurnsOutEmpty()
    {
        using var w = new VoxelWorld();
        string file = w.Write("Parts/Ghost.vox", VoxelWorld.Empty(2, 2, 2), VoxelWorld.Empty(1, 1, 1), VoxelWorld.Empty(3, 3, 3));
        var holder = new SceneObject("Holder");
        VoxelObject ghost = VoxelWorld.Create("Ghost", file, parent: holder.transform);
        int heard = 0;
        ghost.onFullyDestructed.AddListener(() => heard++);

        ghost.Init(false);
        w.Run.Step(3);

        Assert.Equal(3, heard);
        Assert.Equal(0, holder.transform.childCount);
    }

    [Fact]
    public void AnEditorExportWithASharedShapeAndA255ColourPaletteBuildsEachModelOnceInItsColours()
    {
        // Shape 4 hangs under two transforms; the palette chunk holds 255 colours, entry k being (k, 255 - k, k / 2).
        using var w = new VoxelWorld();
        // Traced from the root: transform 0 leads to group 1, whose children are transforms 2, 3
        // and 5. Transforms 2 and 3 both lead to shape 4, which uses model 0; transform 5 leads to
        // shape 6, which uses model 1. Two objects are expected, not three, since a model is built
        // once however many transforms reach it.
        w.WriteBytes("Parts/Shared.vox", VoxBytes.File(
            VoxBytes.Size(2, 1, 1),
            VoxBytes.Xyzi((0, 0, 0, 1), (1, 0, 0, 255)),
            VoxBytes.Size(1, 1, 1),
            VoxBytes.Xyzi((0, 0, 0, 3)),
            VoxBytes.Transform(0, 1),
            VoxBytes.Group(1, 2, 3, 5),
            VoxBytes.Transform(2, 4, "4 0 0"),
            VoxBytes.Transform(3, 4, "-4 0 0"),
            VoxBytes.Shape(4, 0),
            VoxBytes.Transform(5, 6),
            VoxBytes.Shape(6, 1),
            VoxBytes.RampPalette(255)));
        var holder = new SceneObject("Holder");
        VoxelObject first = VoxelWorld.Create("Shared", "Parts/Shared.vox", parent: holder.transform);

        first.Init(false);
        VoxelObject second = holder.transform.Find("Shared 2")!.GetComponent<VoxelObject>()!;
        Assert.True(w.StepUntilBuilt(first, second));

        Assert.Equal(2, holder.transform.childCount);
        Assert.Equal(new Int3(2, 1, 1), first.length);
        // Colour index i reads palette entry i - 1. Index 1 reads entry 0, (0, 255, 0); index 255
        // reads entry 254, (254, 1, 127); index 3 reads entry 2, (2, 253, 1). An offset of one
        // would shift these colours.
        Assert.Equal(new Vector4(0, 1, 0, 1), first.data.Blocks[0].color);
        Assert.Equal(new Vector4(254f / 255f, 1f / 255f, 127f / 255f, 1), first.data.Blocks[1].color);
        Assert.Equal(new Vector4(2f / 255f, 253f / 255f, 1f / 255f, 1), second.data.Blocks[0].color);
        Assert.Empty(w.Errors);
        Assert.Contains("holds 255 colours", Assert.Single(w.Warnings), StringComparison.Ordinal);
    }

    /// <summary>
    /// The file holds models 0 and 1, so 5 and -1 are out of range and must leave neither a child
    /// nor a log line. Index 1 is built on the owner itself, with no sibling, and the child's name
    /// keeps the model's index in the file.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void WithoutBuildEntireOnlyTheChosenModelIsBuiltAndAnIndexOutOfRangeBuildsNothingSilently(int chosen, bool built)
    {
        using var w = new VoxelWorld();
        string file = w.Write("Two.vox", VoxelWorld.Full(1, 1, 1), VoxelWorld.Full(2, 1, 1));
        VoxelObject v = VoxelWorld.Create("Two", file, o =>
        {
            o.buildEntire = false;
            o.buildModel = chosen;
            o.objectScale = 0.25f;
        });

        v.Init(true);
        w.StepUntilBuilt(v);

        Assert.Empty(w.Entries);
        Assert.Equal(built ? 1 : 0, v.transform.childCount);
        if (built)
        {
            Assert.Equal("VoxelModel 1", v.transform.GetChild(0).name);
            Assert.Equal(new Int3(2, 1, 1), v.length);
            Near(new Vector3(0.25f), v.transform.localScale, "scale");
        }
    }

    /// <summary>
    /// A missing file is a warning that carries the object as context; a file that exists but can't
    /// be read is an error naming the path. Either way exactly one line is logged, and
    /// isCreateModel must be false afterwards so that nothing waits for a build that won't come.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void AMissingOrBrokenFileLogsOneLineAndBuildsNothing(string kind)
    {
        using var w = new VoxelWorld();
        string path = "Parts/" + kind + ".vox";
        if (kind == "garbage")
        {
            w.WriteBytes(path, "not a voxel file at all"u8.ToArray());
        }
        else if (kind == "truncated")
        {
            // Half of a valid file still starts correctly, so reading fails part way through,
            // unlike the garbage case.
            byte[] good = File.ReadAllBytes(Path.Combine(w.Folder, w.Write("Good.vox", VoxelWorld.Full(2, 2, 2))));
            w.WriteBytes(path, good[..(good.Length / 2)]);
        }

        VoxelObject v = VoxelWorld.Create("Broken", path);
        v.Init(false);
        w.Run.Step(2);

        Assert.Single(w.Entries);
        LogEntry line = w.Entries[0];
        if (kind == "missing")
        {
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Equal("File with path Parts/missing.vox not found! \n Checked path: Parts/missing.vox", line.Message);
            Assert.Same(v, line.Context);
        }
        else
        {
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains(path, line.Message, StringComparison.Ordinal);
        }

        Assert.Equal(0, v.transform.childCount);
        Assert.Null(v.meshFiler);
        Assert.False(v.isCreateModel);
    }

    /// <summary>
    /// Init isn't called here: the component is added, given its path and material, and the first
    /// stepped frame starts the build. isCreateModel is true while that build runs and false once
    /// the mesh is in place.
    /// </summary>
    [Fact]
    public void TheBuildBeforeTheFirstFrameMakesALitMeshChildWithTheModelsColoursAndAFollowingCollider()
    {
        using var w = new VoxelWorld();
        string file = w.Write("Bar.vox", VoxelWorld.Model(2, 1, 1, (x, _, _) => x == 0 ? VoxelWorld.Red : VoxelWorld.Blue));
        var so = new SceneObject("Bar");
        VoxelObject v = so.AddComponent<VoxelObject>();
        v.path = file;
        var material = new Material();
        v.material = material;

        w.Run.Step();
        Assert.True(v.isCreateModel);
        w.StepUntilBuilt(v);

        Transform child = so.transform.GetChild(0);
        Assert.Equal("VoxelModel 0", child.name);
        Near(new Vector3(-0.5f, 0.5f, 0.5f), child.localPosition, "child position");
        // The turn of -90 degrees about x takes grid (x, y, z) to (x, z, -y), so the file's z axis
        // points up in the scene.
        Assert.True(Quaternion.Dot(MathEx.Euler(-90f, 0f, 0f), child.localRotation) > 0.9999f);
        Near(Vector3.One, child.localScale, "child scale");
        MeshRenderer renderer = child.GetComponent<MeshRenderer>()!;
        Assert.Same(material, renderer.sharedMaterial);
        Assert.Equal(ShadowCastingMode.TwoSided, renderer.shadowCastingMode);

        Mesh mesh = v.meshFiler!.sharedMesh!;
        // Faces merge within one colour: two end faces plus four long sides split in two by colour
        // make 10 quads of four vertices. The face between the two voxels is not meshed.
        Assert.Equal(10 * 4, mesh.vertexCount);
        Assert.Equal(IndexFormat.UInt16, mesh.indexFormat);
        Assert.Contains(mesh.colors, c => c.r == 1f && c.g == 0f && c.b == 0f);
        Assert.Contains(mesh.colors, c => c.r == 0f && c.g == 0f && c.b == 1f);
        Assert.All(mesh.colors, c => Assert.Equal(1f, c.a));

        MeshCollider collider = v.ModelCollider!;
        Assert.Same(mesh, collider.sharedMesh);
        Assert.False(collider.convex);
        Assert.False(v.isCreateModel);
        Assert.False(v.activeRb);
        Assert.Empty(w.Entries);
    }

    /// <summary>
    /// No frame is stepped: with loadingTime 0 the mesh must be there when Init returns. Its 24
    /// vertices would fit 16-bit indices, so the 32-bit format can only come from the setting.
    /// </summary>
    [Fact]
    public void LoadingTimeZeroMeshesInsideInitAndThirtyTwoBitIndicesAreKept()
    {
        using var w = new VoxelWorld();
        string file = w.Write("Cube.vox", VoxelWorld.Full(3, 3, 3));
        VoxelObject v = VoxelWorld.Create("Cube", file, o =>
        {
            o.loadingTime = 0;
            o.use32BitInt = true;
        });

        v.Init(false);

        Mesh mesh = v.meshFiler!.sharedMesh!;
        Assert.Equal(24, mesh.vertexCount);
        Assert.Equal(IndexFormat.UInt32, mesh.indexFormat);
        Assert.Equal(0, v.RunningMeshBuilds);
    }

    /// <summary>
    /// Any one of three causes makes the collider convex: the setting, a rigidbody of its own, or a
    /// rigidbody on a parent. The last case adds no second body, so activeRb stays false there.
    /// Without a cause the collider shares the visible mesh.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, true, true)]
    public void TheColliderIsConvexWhereItMustMoveWithABody(bool useConvex, bool startWithPhysics, bool underBody, bool convex)
    {
        using var w = new VoxelWorld();
        string file = w.Write("Crate.vox", VoxelWorld.Full(2, 2, 2));
        var limb = new SceneObject("Limb");
        if (underBody)
        {
            limb.AddComponent<Rigidbody>();
        }

        VoxelObject v = VoxelWorld.Create("Crate", file, o =>
        {
            o.useConvexCollider = useConvex;
            o.startWithPhysics = startWithPhysics;
            o.totalMass = 4f;
            o.drag = 0.5f;
            o.angularDrag = 0.25f;
            o.constraints = RigidbodyConstraints.FreezePositionZ;
            o.collisionMode = CollisionDetectionMode.Continuous;
        }, limb.transform);

        v.Init(false);
        w.StepUntilBuilt(v);

        MeshCollider collider = v.ModelCollider!;
        Assert.Equal(convex, collider.convex);
        if (convex)
        {
            // A convex collider takes only the corners of the hull: those of the 2·2·2 block.
            Assert.Equal(8, collider.sharedMesh!.vertexCount);
            // Voxel centres lie on whole numbers, so two voxels span -0.5 to 1.5 and a corner is
            // exactly 1 away from the middle at 0.5 on each axis.
            Assert.All(collider.sharedMesh.vertices, p => Assert.True(MathF.Abs(p.X - 0.5f) == 1f && MathF.Abs(p.Y - 0.5f) == 1f && MathF.Abs(p.Z - 0.5f) == 1f, "corner " + p));
        }
        else
        {
            Assert.Same(v.meshFiler!.sharedMesh, collider.sharedMesh);
        }

        Rigidbody? rb = v.meshFiler!.GetComponent<Rigidbody>();
        Assert.Equal(startWithPhysics, rb is not null);
        Assert.Equal(startWithPhysics, v.activeRb);
        if (rb is not null)
        {
            Assert.Equal(4f, rb.mass);
            Assert.Equal(0.5f, rb.drag);
            Assert.Equal(0.25f, rb.angularDrag);
            Assert.Equal(RigidbodyConstraints.FreezePositionZ, rb.constraints);
            Assert.Equal(RigidbodyInterpolation.Interpolate, rb.interpolation);
            Assert.Equal(CollisionDetectionMode.Continuous, rb.collisionDetectionMode);
        }
    }

    /// <summary>
    /// startWithPhysics brings a collider even with createCollider off, because the body needs a
    /// shape. That shape is filled by the first build and then left alone, so it keeps its full
    /// length after a voxel goes.
    /// </summary>
    [Fact]
    public void APhysicsColliderWithoutCreateColliderTakesTheFirstMeshButNotTheRebuiltOnes()
    {
        using var w = new VoxelWorld();
        string file = w.Write("Rock.vox", VoxelWorld.Full(3, 1, 1));
        VoxelObject v = VoxelWorld.Create("Rock", file, o =>
        {
            o.startWithPhysics = true;
            o.createCollider = false;
        });
        v.Init(false);
        w.StepUntilBuilt(v);
        Mesh first = v.meshFiler!.sharedMesh!;
        Assert.True(v.ModelCollider!.convex);
        Mesh? shape = v.ModelCollider.sharedMesh;
        Assert.NotNull(shape);
        Assert.Equal(first.bounds, shape!.bounds);
        Assert.NotNull(v.meshFiler.GetComponent<Rigidbody>());

        // Remove changes the grid only; the visible mesh follows when CreateVoxelMesh is run as a
        // coroutine. Both steps are needed to imitate a hit.
        Shardwright.VoxelGrid.Remove(v.data, 2);
        v.StartCoroutine(v.CreateVoxelMesh(v.meshFiler, false));
        w.StepUntilBuilt(v);

        Assert.NotSame(first, v.meshFiler.sharedMesh);
        Assert.Same(shape, v.ModelCollider.sharedMesh);
    }

    /// <summary>
    /// The rebuild empties the original's old mesh, down to 0 vertices. A copy that shared it would
    /// go blank, so Instantiate must give the copy its own mesh and point its collider there.
    /// </summary>
    [Fact]
    public void ACopyOfABuiltObjectKeepsItsMeshWhenTheOriginalRebuildsAndHandsItsStorageBack()
    {
        using var w = new VoxelWorld();
        string file = w.Write("Crate.vox", VoxelWorld.Full(3, 2, 2));
        VoxelObject v = VoxelWorld.Create("Crate", file);
        v.Init(false);
        w.StepUntilBuilt(v);
        Mesh original = v.meshFiler!.sharedMesh!;

        VoxelObject copy = EngineObject.Instantiate(v.sceneObject).GetComponent<VoxelObject>()!;
        Mesh copied = copy.meshFiler!.sharedMesh!;
        Assert.NotSame(original, copied);
        Assert.Same(copied, copy.ModelCollider!.sharedMesh);
        Assert.Equal(original.vertices, copied.vertices);

        Shardwright.VoxelGrid.Remove(v.data, 0);
        v.StartCoroutine(v.CreateVoxelMesh(v.meshFiler, false));
        w.StepUntilBuilt(v);

        Assert.Equal(0, original.vertexCount);
        Assert.Equal(24, copied.vertexCount);
        Assert.Equal(new Vector3(3f, 2f, 2f), copied.bounds.size);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void AVoxelColliderIsAddedWithTheModelsCollisionScale()
    {
        using var w = new VoxelWorld();
        string file = w.Write("Spiky.vox", VoxelWorld.Full(1, 1, 1));
        VoxelObject v = VoxelWorld.Create("Spiky", file, o =>
        {
            o.addVoxelCollider = true;
            o.collisionScale = 2.5f;
        });

        v.Init(false);

        Assert.Equal(2.5f, v.meshFiler!.GetComponent<VoxelCollider>()!.collisionScale);
    }

    /// <summary>
    /// The child is placed at minus the turned pivot point. A 4·2·6 block has its centre at (1.5,
    /// 0.5, 2.5), which turns to (1.5, 2.5, -0.5) and gives (-1.5, -2.5, 0.5). Its minimum (-0.5,
    /// -0.5, -0.5) turns to (-0.5, -0.5, 0.5) and gives (0.5, 0.5, -0.5). Standard is a fixed
    /// offset that doesn't depend on the size.
    /// </summary>
    public static TheoryData<PivotType, Vector3> Pivots => new()
    {
        { PivotType.Standard, new Vector3(-0.5f, 0.5f, 0.5f) },
        { PivotType.Center, new Vector3(-1.5f, -2.5f, 0.5f) },
        { PivotType.Min, new Vector3(0.5f, 0.5f, -0.5f) },
    };

    [Theory]
    [MemberData(nameof(Pivots))]
    public void ThePivotPutsTheChosenPointOfAFourByTwoBySixModelOnTheOrigin(PivotType pivot, Vector3 childPosition)
    {
        using var w = new VoxelWorld();
        string file = w.Write("Block.vox", VoxelWorld.Full(4, 2, 6));
        VoxelObject v = VoxelWorld.Create("Block", file, o => o.pivotType = pivot);

        v.Init(false);
        w.StepUntilBuilt(v);

        Transform child = v.meshFiler!.transform;
        Near(childPosition, child.localPosition, pivot + " child position");
        Bounds b = v.meshFiler.sharedMesh!.bounds;
        Vector3 chosen = pivot switch { PivotType.Center => b.center, PivotType.Min => b.min, _ => new Vector3(-0.5f, 0.5f, 0.5f) };
        if (pivot != PivotType.Standard)
        {
            Near(Vector3.Zero, v.transform.InverseTransformPoint(child.TransformPoint(chosen)), "chosen point in the owner's frame");
        }

        Assert.True(v.pivotSet);
    }

    /// <summary>
    /// Covers three moments: the first build places the child, a rebuild leaves it there, and a new
    /// model is placed afresh after ForceResetPivot. The 2·2·2 centre (0.5, 0.5, 0.5) gives (-0.5,
    /// -0.5, 0.5).
    /// </summary>
    [Fact]
    public void ThePivotIsAppliedOncePerModelAndAgainForANewModelAfterForceResetPivot()
    {
        using var w = new VoxelWorld();
        string small = w.Write("Small.vox", VoxelWorld.Full(2, 2, 2));
        string large = w.Write("Large.vox", VoxelWorld.Full(4, 2, 6));
        VoxelObject v = VoxelWorld.Create("Limb", small, o => o.pivotType = PivotType.Center);
        v.Init(false);
        w.StepUntilBuilt(v);
        Near(new Vector3(-0.5f, -0.5f, 0.5f), v.meshFiler!.transform.localPosition, "small model centred");

        // A rebuild after a hit keeps the placement even though the bounds shrink.
        Shardwright.VoxelGrid.Remove(v.data, 0);
        v.StartCoroutine(v.CreateVoxelMesh(v.meshFiler, false));
        w.StepUntilBuilt(v);
        Near(new Vector3(-0.5f, -0.5f, 0.5f), v.meshFiler.transform.localPosition, "placement kept after a rebuild");

        // The old mesh child is destroyed and a frame stepped before the swap, so one child
        // remains at the end. ForceResetPivot comes before Init because the placement is done
        // during the new build.
        EngineObject.Destroy(v.meshFiler.sceneObject);
        w.Run.Step();
        v.path = large;
        v.ForceResetPivot();
        v.Init(false);
        w.StepUntilBuilt(v);
        Assert.Equal(1, v.transform.childCount);
        Near(new Vector3(-1.5f, -2.5f, 0.5f), v.meshFiler!.transform.localPosition, "new model centred");
    }

    /// <summary>
    /// Clips are dropped only when the model is destructible and the scene has no SoundManager. The
    /// array holds one clip by default, hence 1 when it is kept. The manager has to exist before
    /// Init, which makes the check.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void CollisionClipsOfADestructibleModelWithoutASoundManagerAreDroppedWithAWarning(bool destructible, bool managerPresent, bool dropped)
    {
        using var w = new VoxelWorld();
        string file = w.Write("Loud.vox", VoxelWorld.Full(1, 1, 1));
        if (managerPresent)
        {
            new SceneObject("SoundManager").AddComponent<SoundManager>();
        }

        VoxelObject v = VoxelWorld.Create("Loud", file, o =>
        {
            o.destructible = destructible;
            o.destructionType = DestructionType.PassiveVoxelRemoval;
        });

        v.Init(false);

        Assert.Equal(dropped ? 0 : 1, v.destructionSS.collisionClip.Length);
        string[] expected = dropped ? ["You are using collision clips, but there is no Sound Manager in the scene!"] : [];
        Assert.Equal(expected, w.Warnings);
    }
}
