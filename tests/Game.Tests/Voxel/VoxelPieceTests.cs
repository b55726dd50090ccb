/*
 * Builds voxel fragments and structs from small hand-written cell lists and checks the grid, mesh,
 * collider, visibility and lifetime that result. A test first opens a VoxelWorld, which starts a
 * fresh engine and captures the log, then calls Build and runs a few frames before it asserts. The
 * frames matter for delayed structs, which get their mesh and hide themselves only after
 * BuildObject has returned. The last test adds an owning voxel object and checks that its rebuilt
 * mesh brings a hidden piece back, whichever of the two finishes first.
 */
using System.Numerics;
using Engine.Core;
using Engine.Jobs;
using Engine.Physics;
using Engine.Rendering;
using Engine.Vox;
using Shardwright;

namespace Game.Tests.Voxel;

public class VoxelPieceTests
{
    public enum PieceKind
    {
        Fragment,
        Struct,
        DelayedStruct,
    }

    /// <summary>
    /// The global position of 9 on each axis is a marker: BuildObject is expected to overwrite it
    /// with zero, which could not be seen if it started at zero.
    /// </summary>
    private static SourceVoxel[] Cells(params (int X, int Y, int Z)[] cells) =>
        [.. cells.Select(c => new SourceVoxel(new Vector3(c.X, c.Y, c.Z), new Vector3(9f), new Vector4(255f, 128f, 0f, 255f), 1))];

    /// <summary>
    /// The piece is positioned before BuildObject runs, because a fragment records its start
    /// position there. The records array is changed in place by the build, so a caller that needs
    /// the original positions must read them beforehand.
    /// </summary>
    private static (SceneObject Piece, Component Part) Build(PieceKind kind, SourceVoxel[] records, VoxelObject? origin = null, Material? material = null)
    {
        var so = new SceneObject("Piece");
        so.transform.position = new Vector3(2f, 3f, 0f);
        switch (kind)
        {
            case PieceKind.Fragment:
                VoxelFragment f = so.AddComponent<VoxelFragment>();
                f.BuildObject(records, [4, 5], material, origin);
                return (so, f);
            default:
                VoxelStruct s = so.AddComponent<VoxelStruct>();
                // The fourth argument asks for the delayed build, so Struct and DelayedStruct
                // share this branch and differ only in that flag.
                s.BuildObject(records, material, Allocator.Persistent, kind == PieceKind.DelayedStruct, origin);
                return (so, s);
        }
    }

    /// <summary>
    /// Rows hold kind, cells, expected grid length and expected vertex count. The length is max -
    /// min + 1 on each axis, raised to 2 where smaller: the row from x = 3 to 7 gives (5, 2, 2).
    /// Four vertices go to a quad and flat neighbours merge, so that row still needs only 6 quads,
    /// 24 vertices.
    /// </summary>
    public static TheoryData<PieceKind, (int, int, int)[], Int3, int> Grids
    {
        get
        {
            var data = new TheoryData<PieceKind, (int, int, int)[], Int3, int>();
            foreach (PieceKind kind in Enum.GetValues<PieceKind>())
            {
                data.Add(kind, [(4, 6, 2)], new Int3(2, 2, 2), 24);
                data.Add(kind, [(3, 5, 0), (4, 5, 0), (5, 5, 0), (6, 5, 0), (7, 5, 0)], new Int3(5, 2, 2), 24);
                // The three touching cells form an L with 4 quads for its two flat sides and 6
                // around its outline; the lone cell at z = 3 adds 6. That makes 16 quads of 4
                // vertices. The gap at z = 2 counts towards the length, hence 3.
                data.Add(kind, [(1, 1, 1), (2, 1, 1), (1, 2, 1), (1, 1, 3)], new Int3(2, 2, 3), 4 * 16);
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Grids))]
    public void APieceRecentresItsVoxelsAndSizesItsGridWithAtLeastTwoCellsAnAxis(PieceKind kind, (int, int, int)[] cells, Int3 length, int vertices)
    {
        using var w = new VoxelWorld();
        SourceVoxel[] records = Cells(cells);
        // Taken before Build, which moves the records themselves. Computed afterwards it would be
        // zero and the expected positions below would be wrong.
        Vector3 min = records.Select(r => r.Position).Aggregate(Vector3.Min);

        (SceneObject piece, Component part) = Build(kind, records);
        w.Run.Step(2);

        // A delayed struct without an origin has already dropped its component by now, but the
        // managed object still holds its length.
        Assert.Equal(length, part is VoxelFragment f ? f.length : ((VoxelStruct)part).length);
        for (int i = 0; i < records.Length; i++)
        {
            Assert.Equal(new Vector3(cells[i].Item1, cells[i].Item2, cells[i].Item3) - min, records[i].Position);
            Assert.Equal(Vector3.Zero, records[i].GlobalPosition);
            Assert.Equal(new Vector4(255f, 128f, 0f, 255f), records[i].Color);
        }

        Transform child = piece.transform.GetChild(0);
        Assert.Equal("VoxelModel 1", child.name);
        Assert.Equal(Vector3.Zero, child.localPosition);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9999 allows about 1.6 degrees of rounding.
        Assert.True(Quaternion.Dot(MathEx.Euler(-90f, 0f, 0f), child.localRotation) > 0.9999f);
        Mesh mesh = child.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(vertices, mesh.vertexCount);
        Assert.Equal(IndexFormat.UInt16, mesh.indexFormat);
        Assert.All(mesh.colors, c => Assert.Equal(new Vector4(1f, 128f / 255f, 0f, 1f), c.ToVector4()));
        MeshCollider collider = child.GetComponent<MeshCollider>()!;
        Assert.True(collider.convex);
        Assert.Equal(mesh.bounds, collider.sharedMesh!.bounds);
        // The collider may use fewer points than the mesh, but must not invent any; together with
        // the equal bounds this ties its hull to the visible shape.
        Assert.All(collider.sharedMesh.vertices, p => Assert.Contains(p, mesh.vertices));

        // Destroyed, the piece hands its mesh's storage back.
        EngineObject.Destroy(piece);
        w.Run.Step();
        Assert.Equal(0, mesh.vertexCount);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void AFragmentIsBuiltHiddenWithoutShadowsAndResetFragPutsItBackUnrotated()
    {
        using var w = new VoxelWorld();
        var material = new Material();
        VoxelObject origin = new SceneObject("Model").AddComponent<VoxelObject>();
        // The origin has no file to load and serves only as a reference, so it must not build by
        // itself.
        origin.notBuildOnStart = true;

        (SceneObject piece, Component part) = Build(PieceKind.Fragment, Cells((0, 0, 0), (1, 0, 0)), origin, material);
        var fragment = (VoxelFragment)part;

        Assert.False(piece.activeSelf);
        Assert.Same(origin, fragment.voxOrigin);
        Assert.Equal([4, 5], fragment.fragment);
        Assert.Equal(new Vector3(2f, 3f, 0f), fragment.startPosition);
        MeshRenderer renderer = piece.transform.GetChild(0).GetComponent<MeshRenderer>()!;
        Assert.Equal(ShadowCastingMode.Off, renderer.shadowCastingMode);
        Assert.Same(material, renderer.sharedMaterial);

        // The piece is shown, moved and turned first, so that each of the three checks after
        // ResetFrag can only pass if that call did the work.
        piece.SetActive(true);
        piece.transform.position = new Vector3(-4f, 0.5f, 1f);
        piece.transform.rotation = MathEx.Euler(0f, 45f, 90f);
        fragment.ResetFrag();

        Assert.Equal(new Vector3(2f, 3f, 0f), piece.transform.position);
        Assert.Equal(Quaternion.Identity, piece.transform.rotation);
        Assert.False(piece.activeSelf);
    }

    /// <summary>
    /// An empty record list leaves nothing to mesh, and the piece is gone within two frames for all
    /// three kinds. Only the fragment reports it, so the structs expect an empty error list.
    /// </summary>
    [Theory]
    [InlineData(PieceKind.Fragment, "Meshbuilder returned invalid fragment Mesh!")]
    [InlineData(PieceKind.Struct, null)]
    [InlineData(PieceKind.DelayedStruct, null)]
    public void APieceWithoutVoxelsIsDestroyed(PieceKind kind, string? error)
    {
        using var w = new VoxelWorld();

        (SceneObject piece, _) = Build(kind, []);
        w.Run.Step(2);

        Assert.False(piece.IsAlive());
        Assert.Equal(error is null ? [] : [error], w.Errors);
    }

    /// <summary>
    /// No frame is run here: an undelayed struct must have its mesh when BuildObject returns.
    /// </summary>
    [Fact]
    public void AnUndelayedStructStaysVisibleWithDefaultShadowsAndKeepsItsOrigin()
    {
        using var w = new VoxelWorld();
        VoxelObject origin = new SceneObject("Model").AddComponent<VoxelObject>();
        origin.notBuildOnStart = true;

        (SceneObject piece, Component part) = Build(PieceKind.Struct, Cells((0, 0, 0)), origin);

        Assert.True(piece.activeSelf);
        Assert.Same(origin, ((VoxelStruct)part).voxOrigin);
        Assert.Equal(ShadowCastingMode.On, piece.transform.GetChild(0).GetComponent<MeshRenderer>()!.shadowCastingMode);
        Assert.NotNull(piece.transform.GetChild(0).GetComponent<MeshFilter>()!.sharedMesh);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADelayedStructHidesOneFrameLaterAndWithoutAnOriginDropsItsComponent(bool withOrigin)
    {
        using var w = new VoxelWorld();
        VoxelObject? origin = null;
        if (withOrigin)
        {
            origin = new SceneObject("Model").AddComponent<VoxelObject>();
            origin.notBuildOnStart = true;
        }

        (SceneObject piece, Component part) = Build(PieceKind.DelayedStruct, Cells((0, 0, 0), (0, 1, 0)), origin);
        Assert.True(piece.activeSelf);
        Assert.True(((VoxelStruct)part).IsBuilding);
        // Before the first frame the child object exists but has no mesh yet; IsBuilding marks
        // this interval.
        Assert.Null(piece.transform.GetChild(0).GetComponent<MeshFilter>()!.sharedMesh);

        w.Run.Step(2);

        Assert.False(piece.activeSelf);
        Assert.NotNull(piece.transform.GetChild(0).GetComponent<MeshFilter>()!.sharedMesh);
        // The component outlives the build only when it has an origin to refer to. The scene
        // object itself stays, hidden and with its mesh, in both cases.
        Assert.Equal(withOrigin, part.IsAlive());
        Assert.Equal(withOrigin, piece.GetComponent<VoxelStruct>() is not null);
        if (withOrigin)
        {
            Assert.Same(origin, ((VoxelStruct)part).voxOrigin);
        }
    }

    public enum Order
    {
        /// <summary>
        /// The rebuild starts after the piece is registered, before any frame has run.
        /// </summary>
        OwnerMeshFirst,
        SameFrameOwnerResumesFirst,
        /// <summary>
        /// The piece has already hidden itself when the rebuild starts, so the rebuild has to show
        /// it again.
        /// </summary>
        PieceHiddenFirst,
    }

    [Theory]
    [InlineData(Order.OwnerMeshFirst)]
    [InlineData(Order.SameFrameOwnerResumesFirst)]
    [InlineData(Order.PieceHiddenFirst)]
    public void ADelayedPieceEndsUpShownOnceItsOwnersRebuiltMeshIsInPlace(Order order)
    {
        using var w = new VoxelWorld();
        string file = w.Write("Wall.vox", VoxelWorld.Full(6, 2, 6));
        VoxelObject owner = VoxelWorld.Create("Wall", file);
        owner.Init(false);
        w.StepUntilBuilt(owner);
        // Takes a voxel out so that the rebuild works on changed data, as after damage.
        Shardwright.VoxelGrid.Remove(owner.data, 0);

        void Rebuild(int loadingTime)
        {
            owner.loadingTime = loadingTime;
            owner.StartCoroutine(owner.CreateVoxelMesh(owner.meshFiler, false));
        }

        if (order == Order.SameFrameOwnerResumesFirst)
        {
            // Started first, so it resumes first in the next frame, before the piece hides itself.
            Rebuild(1000);
        }

        var piece = new SceneObject("Wall Fragment");
        piece.AddComponent<Rigidbody>().isKinematic = true;
        piece.AddComponent<VoxelStruct>().BuildObject(Cells((0, 0, 0)), null, Allocator.Persistent, true, null);
        // The owner activates the objects in this list once its new mesh is in place, and empties
        // the list as it does so.
        owner.activateOnRecalculation.Add(piece);

        if (order == Order.OwnerMeshFirst)
        {
            Rebuild(0);
        }

        w.Run.Step(2);
        if (order == Order.PieceHiddenFirst)
        {
            Assert.False(piece.activeSelf);
            Rebuild(0);
        }

        w.StepUntilBuilt(owner);
        // Leaves room for a hide that is still due after the owner has finished; the piece must be
        // visible after that too.
        w.Run.Step(2);

        Assert.True(piece.activeSelf, "the piece stayed hidden");
        Assert.Empty(owner.activateOnRecalculation);
        Assert.NotNull(piece.transform.GetChild(0).GetComponent<MeshFilter>()!.sharedMesh);
    }
}
