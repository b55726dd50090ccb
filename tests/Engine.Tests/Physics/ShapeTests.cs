/*
 * Checks how colliders turn meshes, sizes and materials into physics shapes, mostly by what can be
 * seen from outside: where a body comes to rest, what a ray hits and how large the bounds are.
 * Meshes come from SphereMesh, whose known radius gives the expected numbers, and HiddenPiece
 * builds the inactive parent-and-child setup for the prepared shape test. A test creates its run
 * first, then the floor and colliders, and steps until things have settled. One step is 0.02 s, so
 * 120 steps are 2.4 s.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using static Engine.Tests.Physics.PhysicsTestKit;
using P = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class ShapeTests
{
    /// <summary>A closed grid-like sphere mesh with many vertices (a stand-in for a voxel model).</summary>
    private static (Vector3[] Vertices, int[] Triangles) SphereMesh(int rings, int segments, float radius)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        // Both loops include their last value, so there are (rings + 1) * (segments + 1) vertices:
        // 41 * 61 = 2501 for 40 and 60. The last column repeats the first one's place and a pole
        // is a whole row of vertices in one spot, so the surface closes by position and not by
        // shared indices.
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * radius);
            }
        }

        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // a is a vertex in row r and b the one below it in the next row. With 7 segments a
                // row has 8 vertices, so r = 1, s = 2 gives a = 10, b = 18 and the triangles 10,
                // 18, 11 and 11, 18, 19. At the poles one of the two has no area. The winding
                // faces inward, which matters to rays against a non-convex mesh.
                int a = (r * (segments + 1)) + s, b = a + segments + 1;
                t.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }

        return (v.ToArray(), t.ToArray());
    }

    [Fact]
    public void AConvexMeshColliderFromALargeMeshIsReducedAndRestsOnTheFloor()
    {
        HeadlessRunner run = NewRun();
        Floor();
        (Vector3[] verts, int[] tris) = SphereMesh(40, 60, 0.5f);
        // Guards the premise: the mesh has to be far larger than the hull limit, or the reduction
        // would not be put to the test.
        Assert.True(verts.Length > 2000);
        var mesh = new Mesh();
        mesh.Set(verts, tris);
        var so = new SceneObject("Rock");
        so.transform.position = new Vector3(0f, 2f, 0f);
        MeshCollider mc = so.AddComponent<MeshCollider>();
        mc.convex = true;
        mc.sharedMesh = mesh;
        Rigidbody rb = so.AddComponent<Rigidbody>();
        run.Step(120);

        Assert.True(MeshCollider.ReduceHull(verts).Length <= MeshCollider.MaxHullPoints);
        // The sphere's radius is 0.5, so this is its resting height with a little room for sinking
        // in and for the flat faces of the reduced hull.
        Assert.InRange(rb.position.Y, 0.46f, 0.52f);
        // Reducing the points must not shrink the shape: the width stays within 1% of the model's
        // 1 m.
        Assert.InRange(mc.bounds.size.X, 0.99f, 1.01f);
    }

    /// <summary>
    /// A hidden piece like a voxel model's parked fragment: under a scaled holder, a body whose convex collider sits
    /// on a turned child, off centre.
    /// </summary>
    private static (Rigidbody Body, MeshCollider Collider) HiddenPiece(float x, Mesh mesh)
    {
        var holder = new SceneObject("Holder");
        // The holder's scale also applies to the child's offset, so 0.3 and 0.1 become 0.15 and
        // 0.05 m in the world. A shape built without the scale would have the wrong size and
        // centre of mass.
        holder.transform.localScale = new Vector3(0.5f);
        var piece = new SceneObject("Piece", holder.transform);
        piece.transform.position = new Vector3(x, 1.5f, 0f);
        piece.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        // Switched off before the collider and the body are added, so neither enters the
        // simulation until the test activates the piece.
        piece.SetActive(false);
        var child = new SceneObject("Model", piece.transform);
        child.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        child.transform.localPosition = new Vector3(0.3f, 0f, 0.1f);
        MeshCollider mc = child.AddComponent<MeshCollider>();
        mc.convex = true;
        mc.sharedMesh = mesh;
        return (piece.AddComponent<Rigidbody>(), mc);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShapePreparedWhileItsBodyWaitsIsTakenOnlyAtItsPoseAndMakesTheSameBody(bool movedAfterPreparing)
    {
        HeadlessRunner run = NewRun();
        // Jobs then finish inside the call that starts them, so the prepared shape can be checked
        // right after PrepareShape without waiting.
        Engine.Jobs.JobScheduler.ForceSynchronous = true;
        Floor();
        (Vector3[] verts, int[] tris) = SphereMesh(5, 7, 0.6f);
        var mesh = new Mesh();
        // Stretched along x and shifted off its origin, so that a wrong turn, scale or offset of
        // the shape shows in the centre of mass.
        mesh.Set([.. verts.Select(v => new Vector3(v.X * 1.5f, v.Y, v.Z) + new Vector3(0.2f, 0.1f, 0f))], tris);
        (Rigidbody prepared, MeshCollider preparedCollider) = HiddenPiece(-3f, mesh);
        (Rigidbody plain, MeshCollider plainCollider) = HiddenPiece(3f, mesh);

        preparedCollider.PrepareShape();
        Assert.True(preparedCollider.HasPreparedShape);
        // Both twins get the same move, so they stay comparable. Only the prepared one now holds a
        // shape made for an old pose, which must not be used.
        if (movedAfterPreparing)
        {
            preparedCollider.transform.localPosition += new Vector3(0f, 0.2f, 0f);
            plainCollider.transform.localPosition += new Vector3(0f, 0.2f, 0f);
        }

        // Released as a fragment is: switched on and taken out of its holder.
        foreach (Rigidbody rb in new[] { prepared, plain })
        {
            rb.sceneObject.SetActive(true);
            // The world pose is kept while the parent, and with it the holder's scale, goes away.
            rb.transform.SetParent(null, true);
        }

        run.Step();
        // A shape that was taken is gone from the collider, so the flag is false. After the move
        // it does not fit the pose, is left where it is, and the flag stays true.
        Assert.Equal(movedAfterPreparing, preparedCollider.HasPreparedShape);
        // Whichever way the shape was made, from the prepared one or afresh, the mass centre must
        // match that of the twin that prepared nothing.
        Assert.True(Vector3.Distance(prepared.centerOfMass, plain.centerOfMass) < 1e-4f, prepared.centerOfMass + " vs " + plain.centerOfMass);

        // The same shape falls and lands the same way (the twin stands 6 m further along x).
        run.Step(60);
        Assert.True(Vector3.Distance(prepared.position + new Vector3(6f, 0f, 0f), plain.position) < 1e-3f, prepared.position + " vs " + plain.position);
        Assert.True(Quaternion.Dot(prepared.rotation, plain.rotation) > 0.99999f);
    }

    [Fact]
    public void AHullThatCannotBeSampledFallsBackToPointsThatBoundTheModelAndSaysSoOnce()
    {
        HeadlessRunner run = NewRun();
        (Vector3[] verts, int[] tris) = SphereMesh(40, 60, 0.5f);
        var so = new SceneObject("Rock");
        MeshCollider mc = so.AddComponent<MeshCollider>();
        // Set before any mesh is given, so that the first build already runs into the failure.
        mc.HullSampler = (_, _) => throw new InvalidOperationException("no hull today");
        mc.convex = true;
        List<string> log = CaptureLog(() =>
        {
            mc.SetMesh(verts, tris);
            run.Step(2);
            // The same mesh is set again to force a second build and a second failure, which must
            // not add a second log line.
            mc.SetMesh(verts, tris);
            run.Step(2);
        });

        Assert.Single(log, l => l.Contains("could not be sampled (no hull today)", StringComparison.Ordinal));

        // Rays toward the centre from all six sides meet the surface at the model's own extent.
        foreach (Vector3 d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            Assert.True(P.Raycast(d * 3f, -d, out RaycastHit hit, 5f), "from " + d);
            // The rays start 3 m from the centre and the radius is 0.5, so the surface is met at
            // 2.5. Fallback points that cut off an extreme would give a longer distance on that
            // side.
            Assert.InRange(hit.distance, 2.49f, 2.51f);
        }
    }

    [Fact]
    public void ANonConvexMeshIsExactStaticGeometry()
    {
        HeadlessRunner run = NewRun();

        // A floor with a square pit: a ball dropped over the pit falls past the floor's level.
        var verts = new[]
        {
            new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, -5f), new Vector3(5f, 0f, 5f), new Vector3(-5f, 0f, 5f),
            new Vector3(-1f, 0f, -1f), new Vector3(1f, 0f, -1f), new Vector3(1f, 0f, 1f), new Vector3(-1f, 0f, 1f),
        };
        // Vertices 0 to 3 are the outer 10 m square and 4 to 7 the 2 m hole. Two triangles fill
        // each of the four sides between them, all wound to face up, and nothing covers the
        // middle.
        int[] tris =
        [
            0, 4, 1, 1, 4, 5, 1, 5, 2, 2, 5, 6, 2, 6, 3, 3, 6, 7, 3, 7, 0, 0, 7, 4,
        ];
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshCollider>().SetMesh(verts, tris);
        Rigidbody onFloor = Ball(new Vector3(3f, 1f, 0f), 0.3f, name: "OnFloor");
        Rigidbody inPit = Ball(new Vector3(0f, 1f, 0f), 0.3f, name: "InPit");
        // In 1.6 s a free fall covers over 12 m, so the ball over the hole is far below -1. A
        // convex hull of these vertices would close the hole and hold it at 0.3.
        run.Step(80);

        Assert.InRange(onFloor.position.Y, 0.27f, 0.31f);
        Assert.True(inPit.position.Y < -1f, "the pit has no floor");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMeshOverLongerBuffersIsCookedFromItsUsedPartOnly(bool convex)
    {
        HeadlessRunner run = NewRun();
        (Vector3[] verts, int[] tris) = SphereMesh(8, 12, 0.5f);

        // Reused buffers: what lies past the counts is an older, larger mesh far away.
        var positions = new Vector3[verts.Length + 40];
        var indices = new int[tris.Length + 60];
        positions.AsSpan(verts.Length).Fill(new Vector3(1000f, 0f, 0f));
        // For this sphere there are 117 vertices, so the leftover indices are 118. That is a valid
        // place in the longer array but past the stated count; reading the whole buffers would
        // stretch the shape out to x = 1000.
        indices.AsSpan(tris.Length).Fill(verts.Length + 1);
        verts.CopyTo(positions, 0);
        tris.CopyTo(indices, 0);
        var mesh = new Mesh();
        // The counts and not the array lengths say what belongs to the mesh: 117 of 157 positions
        // and 576 of 636 indices.
        mesh.SetMeshData(positions, verts.Length, indices, tris.Length, null, null, null, null);

        var so = new SceneObject("Rock");
        MeshCollider mc = so.AddComponent<MeshCollider>();
        mc.convex = convex;
        List<string> log = CaptureLog(() =>
        {
            mc.sharedMesh = mesh;
            run.Step(2);
        });

        Assert.Empty(log);
        Assert.InRange(mc.bounds.size.X, 0.99f, 1.01f);
        Assert.True(P.Raycast(new Vector3(0f, 3f, 0f), -Vector3.UnitY, out RaycastHit hit, 5f));

        // The ball's surface (its triangles face inward, so a one-sided triangle mesh is met at its far side).
        Assert.InRange(MathF.Abs(3f - hit.distance), 0.45f, 0.55f);
        // Nothing may be left at the place of the old vertices.
        Assert.False(P.Raycast(new Vector3(1000f, 3f, 0f), -Vector3.UnitY, out _, 5f));
    }

    [Fact]
    public void AMeshColliderWithoutAMeshIsLeftOutQuietly()
    {
        HeadlessRunner run = NewRun();
        var so = new SceneObject("Empty");
        MeshCollider mc = so.AddComponent<MeshCollider>();
        so.AddComponent<Rigidbody>();
        run.Step(3);
        // Without a mesh there is no shape, so the query finds nothing and the steps before it
        // must run without trouble.
        Assert.Empty(P.OverlapSphere(Vector3.Zero, 1f));

        mc.SetMesh([new Vector3(-1, -1, -1), new Vector3(1, -1, -1), new Vector3(0, 1, -1), new Vector3(0, 0, 1)], [0, 1, 2, 0, 1, 3, 1, 2, 3, 2, 0, 3]);
        // No step lies between setting the mesh and this query, so the query itself has to see the
        // new shape.
        Assert.Single(P.OverlapSphere(Vector3.Zero, 1f));
    }

    [Fact]
    public void CapsulesAndScaledBoxesHaveTheirScaledSize()
    {
        HeadlessRunner run = NewRun();
        Floor();
        var cap = new SceneObject("Capsule");
        cap.transform.position = new Vector3(-2f, 2f, 0f);
        CapsuleCollider cc = cap.AddComponent<CapsuleCollider>();
        // Direction 0 lays the capsule along x. Its height of 2 includes the round ends, so it
        // spans x = -3 to -1, which the bounds check below confirms.
        cc.direction = 0;
        cc.radius = 0.25f;
        cc.height = 2f;
        cap.AddComponent<Rigidbody>();
        var box = new SceneObject("Scaled");
        box.transform.position = new Vector3(2f, 2f, 0f);
        box.transform.localScale = new Vector3(2f, 0.5f, 1f);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>();
        run.Step(120);

        // The capsule lies along x on its radius; the box rests on half its scaled height.
        Assert.InRange(cap.transform.position.Y, 0.23f, 0.26f);
        Assert.InRange(box.transform.position.Y, 0.23f, 0.26f);
        Assert.Equal(2f, cc.bounds.size.X, 3);
        // x = -2.9 lies inside the left round end. An upright capsule of radius 0.25 at x = -2
        // would reach only to -2.25 and be missed.
        Assert.True(P.Raycast(new Vector3(-2.9f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit, 10f));
        Assert.Same(cc, hit.collider);
    }

    [Theory]
    [InlineData(0f, PhysicMaterialCombine.Average, 0.9f, 0.2f)]
    [InlineData(0.9f, PhysicMaterialCombine.Minimum, 0.9f, 0.2f)]
    [InlineData(0.9f, PhysicMaterialCombine.Maximum, 0.1f, 0.6f)]
    public void BouncinessFollowsTheCombineRule(float ballBounce, PhysicMaterialCombine mode, float floorBounce, float minHeight)
    {
        HeadlessRunner run = NewRun();
        BoxCollider floor = Floor();
        floor.material = new PhysicMaterial("Floor") { bounciness = floorBounce };
        Rigidbody ball = Ball(new Vector3(0f, 2f, 0f), 0.25f);
        ball.GetComponent<Collider>()!.material = new PhysicMaterial("Ball") { bounciness = ballBounce, bounceCombine = mode };
        float peak = 0f;
        bool bounced = false;
        for (int i = 0; i < 150; i++)
        {
            run.Step();
            // Tracking starts only once the ball moves up, otherwise the drop height of 2 would
            // count as the peak.
            if (ball.velocity.Y > 0.1f)
            {
                bounced = true;
            }

            if (bounced)
            {
                peak = MathF.Max(peak, ball.position.Y);
            }
        }

        // The rule is worked out here apart from the engine. Averaging 0 and 0.9 gives 0.45, for a
        // return of 1.75 * 0.2025, about 0.35 m; the other two cases give 0.9 and about 1.42 m.
        float combined = mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(ballBounce, floorBounce),
            PhysicMaterialCombine.Maximum => MathF.Max(ballBounce, floorBounce),
            _ => (ballBounce + floorBounce) / 2f,
        };

        // A bounce of e returns about e² of the drop height (1.75 above the rest height).
        Assert.InRange(peak - 0.25f, minHeight, 1.75f);
        // The wide factors 0.6 and 1.3 leave room for the error of fixed steps at the moment of
        // impact; the line above also forbids a return higher than the drop.
        Assert.InRange(peak - 0.25f, 1.75f * combined * combined * 0.6f, 1.75f * combined * combined * 1.3f);
    }

    [Fact]
    public void FrictionDecidesHowFarASlidingBoxGoes()
    {
        HeadlessRunner run = NewRun();
        BoxCollider floor = Floor();
        floor.material = new PhysicMaterial("Ice") { dynamicFriction = 0f, frictionCombine = PhysicMaterialCombine.Minimum };
        Rigidbody slick = Box(new Vector3(-5f, 0.5f, -3f), name: "Slick");
        Rigidbody rough = Box(new Vector3(-5f, 0.5f, 3f), name: "Rough");
        // The floor asks for Minimum and this box for Maximum. Maximum takes precedence, so the
        // pair gets friction 1, while the box without a material slides at the floor's 0.
        rough.GetComponent<Collider>()!.material = new PhysicMaterial("Rubber") { dynamicFriction = 1f, frictionCombine = PhysicMaterialCombine.Maximum };
        // Lets both boxes settle into contact before they are pushed.
        run.Step(5);
        slick.velocity = rough.velocity = new Vector3(4f, 0f, 0f);
        run.Step(60);

        Assert.InRange(slick.velocity.X, 3.9f, 4.01f);
        // Friction 1 slows the box by about 9.81 m/s², so 4 m/s is gone after some 0.4 s, well
        // within the 1.2 s of the run.
        Assert.InRange(rough.velocity.X, -0.01f, 0.05f);
    }

    [Fact]
    public void DebugShapesDescribeEveryColliderAndTheContacts()
    {
        HeadlessRunner run = NewRun();
        // Switched on before the steps, so that contacts are there to be collected afterwards.
        P.debugDraw = true;
        Floor();
        Rigidbody box = Box(new Vector3(0f, 0.55f, 0f));
        Ball(new Vector3(3f, 0.5f, 0f)).GetComponent<SphereCollider>()!.isTrigger = true;
        run.Step(10);
        var shapes = new List<PhysicsDebugShape>();
        P.CollectDebugShapes(shapes);

        Assert.Equal(2, shapes.Count(s => s.Kind == PhysicsDebugShapeKind.Box));
        PhysicsDebugShape sphere = Assert.Single(shapes, s => s.Kind == PhysicsDebugShapeKind.Sphere);
        Assert.True(sphere.IsTrigger);
        Assert.Equal(0.5f, sphere.Radius, 4);
        Assert.Contains(shapes, s => s.Kind == PhysicsDebugShapeKind.Box && s.IsStatic && s.HalfExtents.X == 20f);
        Assert.True(shapes.Count(s => s.Kind == PhysicsDebugShapeKind.Contact) >= 3);
        // For a contact, End holds a direction and not a second point: its Y is 1 or -1 here,
        // because everything touches a level floor. The sign depends on the order of the pair,
        // hence the absolute value.
        Assert.All(shapes.Where(s => s.Kind == PhysicsDebugShapeKind.Contact), s => Assert.Equal(1f, MathF.Abs(s.End.Y), 3));
        Assert.InRange(box.position.Y, 0.45f, 0.55f);
    }
}
