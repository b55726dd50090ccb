/*
 * Checks when mesh renderers enter and leave the shared RenderWorld, how shared and per-instance
 * materials relate, and how bounds and view culling are worked out. A HeadlessRunner is created
 * first in each test, since the exact renderer counts depend on a world without leftovers. Cube
 * makes the usual subject and Registered looks it up in the world's list. Only the destruction
 * test steps the runner; the others expect results right after the call.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RendererTests
{
    /// <summary>
    /// Renames the primitive's object and, when a parent is given, attaches it with its local
    /// transform kept. A null parent leaves it at the top of the scene.
    /// </summary>
    private static MeshRenderer Cube(string name, Transform? parent = null)
    {
        SceneObject so = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
        so.name = name;
        if (parent is not null)
        {
            so.transform.SetParent(parent, false);
        }

        return so.GetComponent<MeshRenderer>()!;
    }

    /// <summary>
    /// Compares by reference, because tests hold several cubes that differ in little but name.
    /// </summary>
    private static bool Registered(MeshRenderer r)
    {
        foreach (MeshRenderer x in RenderWorld.Current.MeshRenderers.AsSpan())
        {
            if (ReferenceEquals(x, r))
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void RenderersAreDrawnExactlyWhileActiveInASceneAndAlive()
    {
        var run = new HeadlessRunner();
        var root = new SceneObject("root");
        MeshRenderer a = Cube("a", root.transform);
        MeshRenderer b = Cube("b");
        Assert.True(Registered(a) && Registered(b));

        root.SetActive(false);
        Assert.False(Registered(a));
        Assert.True(Registered(b));
        root.SetActive(true);
        Assert.True(Registered(a));

        EngineObject.Destroy(b.sceneObject);
        // Destroy takes effect during a step, so the removal is checked only after one has run.
        // DestroyImmediate below needs none.
        run.Step();
        Assert.False(Registered(b));
        // Only a is left, so b's entry is really gone and not just skipped.
        Assert.Equal(1, RenderWorld.Current.MeshRenderers.Count);

        // Removing one from the middle keeps the others findable.
        MeshRenderer c = Cube("c"), d = Cube("d");
        EngineObject.DestroyImmediate(a.sceneObject);
        Assert.True(Registered(c) && Registered(d));
        Assert.Equal(2, RenderWorld.Current.MeshRenderers.Count);
    }

    [Fact]
    public void TemplatesAreNotDrawnButTheirCopiesAre()
    {
        _ = new HeadlessRunner();
        SceneObject template = SceneObject.CreateTemplate("Crate");
        // Mesh and material are set on the template, so the copy can draw only if Instantiate
        // carries both over: the same shared objects, not duplicates.
        template.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube;
        MeshRenderer tr = template.AddComponent<MeshRenderer>();
        tr.sharedMaterial = new Material(Color.green);
        Assert.Equal(0, RenderWorld.Current.MeshRenderers.Count);

        SceneObject copy = EngineObject.Instantiate(template);
        MeshRenderer cr = copy.GetComponent<MeshRenderer>()!;
        Assert.True(Registered(cr));
        Assert.Same(tr.sharedMaterial, cr.sharedMaterial);
        Assert.Same(PrimitiveMeshes.Cube, cr.DrawnMesh);
    }

    [Fact]
    public void APerInstanceMaterialChangesOnlyItsRenderer()
    {
        _ = new HeadlessRunner();
        var shared = new Material(new Color(0.2f, 0.4f, 0.6f)) { name = "Paint" };
        MeshRenderer a = Cube("a"), b = Cube("b");
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        // Reading material makes a private copy of the shared one and puts it in sharedMaterial
        // too. Later reads return that same copy, so a reference kept by the caller stays the one
        // drawn.
        Material own = a.material;
        // The alpha of 0.5 is what makes the instance transparent; the shared material, left
        // opaque, shows that the edit did not reach it.
        own.color = new Color(1f, 0f, 0f, 0.5f);
        Assert.NotSame(shared, own);
        Assert.Same(own, a.sharedMaterial);
        Assert.Same(own, a.material);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), b.sharedMaterial!.color);
        Assert.True(own.isTransparent);
        Assert.False(shared.isTransparent);
        Assert.Equal("Paint (Instance)", own.name);

        // A copy of the object shares the instance as its shared material until it asks for its own.
        SceneObject copy = EngineObject.Instantiate(a.sceneObject);
        MeshRenderer c = copy.GetComponent<MeshRenderer>()!;
        Assert.Same(own, c.sharedMaterial);
        // Which renderer owns an instance is not copied with the object. Otherwise recolouring the
        // copy would recolour the source as well.
        Assert.NotSame(own, c.material);
    }

    [Fact]
    public void BoundsFollowTheTransform()
    {
        _ = new HeadlessRunner();
        MeshRenderer r = Cube("a");
        r.transform.position = new Vector3(3f, 1f, 0f);
        // The cube primitive is one unit wide and centred, so the world bounds have the scale as
        // size and the position as centre. The three different factors would expose swapped axes.
        r.transform.localScale = new Vector3(2f, 4f, 1f);
        Bounds b = r.bounds;
        Assert.True(Vector3.Distance(b.center, new Vector3(3f, 1f, 0f)) < 1e-4f);
        Assert.True(Vector3.Distance(b.size, new Vector3(2f, 4f, 1f)) < 1e-4f);
    }

    [Fact]
    public void TheFrustumKeepsWhatTheCameraSeesAndDropsWhatItDoesNot()
    {
        _ = new HeadlessRunner();
        var so = new SceneObject("cam") { tag = "MainCamera" };
        so.transform.position = new Vector3(0f, 0f, -10f);
        Camera cam = so.AddComponent<Camera>();
        var f = new ViewFrustum(cam);

        // The arguments are a sphere's centre and radius. The camera stands at z = -10 looking
        // along +Z, so the origin lies at depth 10.
        Assert.True(f.Visible(Vector3.Zero, 0.5f, out float depth));
        Assert.Equal(10f, depth, 4);
        Assert.False(f.Visible(new Vector3(0f, 0f, -20f), 1f, out _), "behind the camera");
        Assert.False(f.Visible(new Vector3(40f, 0f, 0f), 1f, out _), "far to the right");
        Assert.True(f.Visible(new Vector3(10f, 0f, 0f), 1f, out _), "at the right edge, touching");
        Assert.False(f.Visible(new Vector3(0f, 0f, 2000f), 1f, out _), "past the far plane");
        // The centre is above the view, but the radius of 1 reaches into it. Testing centres alone
        // would make objects vanish at the screen edge.
        Assert.True(f.Visible(new Vector3(0f, 6.2f, 0f), 1f, out _), "sticks in from above");
    }
}
