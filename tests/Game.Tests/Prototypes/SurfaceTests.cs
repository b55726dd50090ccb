/*
 * Checks how a quad is split into smaller faces around a sphere. Divide and Query are tested on a
 * single Face, then Surface is driven through a scripted key press on a mesh. The tests lean on
 * one invariant: splitting keeps the total area, so a lost or doubled piece changes the sum.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.Prototypes;

namespace Game.Tests.Prototypes;

public class SurfaceTests
{
    /// <summary>
    /// Each side is judged by itself: 1 is halved and 0.15 is not, so a 1 by 0.15 quad gives two
    /// faces of 0.5 by 0.15, and a 0.15 by 0.15 quad gives none.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 4, 0.5f, 0.5f)]
    [InlineData(1f, 0.15f, 2, 0.5f, 0.15f)]
    [InlineData(0.15f, 1f, 2, 0.15f, 0.5f)]
    [InlineData(0.15f, 0.15f, 0, 0f, 0f)]
    public void DivideSplitsAcrossEveryEdgeLongerThanTwiceTheSmallestSize(float width, float height, int children, float childWidth, float childHeight)
    {
        using var f = new GameFixture();
        Face face = Quad(new SceneObject("Owner").transform, width, height);

        face.Divide();

        // Children that were not made are null, and OfType drops them.
        Face[] made = [.. new[] { face.f1, face.f2, face.f3, face.f4 }.OfType<Face>()];
        Assert.Equal(children, made.Length);
        if (children > 0)
        {
            Assert.Equal(width * height, made.Sum(Area), 4);
            Assert.All(made, c => Assert.Equal((childWidth, childHeight), (MathF.Round(c.dx, 4), MathF.Round(c.dy, 4))));
        }
    }

    /// <summary>
    /// The sphere sits on a corner, in the middle, off centre and, at (3, 3) with radius 0.5,
    /// wholly outside, where all of the area must land in the outside list.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.3f)]
    [InlineData(0.5f, 0.5f, 0.05f)]
    [InlineData(0.37f, 0.81f, 0.2f)]
    [InlineData(3f, 3f, 0.5f)]
    public void QueryPutsEveryPartOfTheQuadIntoOneOfTheLists(float sx, float sy, float r)
    {
        using var f = new GameFixture();
        Face face = Quad(new SceneObject("Owner").transform, 1f, 1f);
        var outside = new List<Face>();
        var inside = new List<Face>();

        face.Query(new Vector3(sx, sy, 0f), r, outside, inside);

        Assert.Equal(1f, outside.Concat(inside).Sum(Area), 4);
        Assert.All(outside, c => Assert.False(c.Intersects(new Vector3(sx, sy, 0f), r)));
        Assert.All(inside, c => Assert.True(c.Intersects(new Vector3(sx, sy, 0f), r)));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void KeyAHitsEveryFaceTheSphereReachesTheFirstOneIncludedAndOutlinesThemAll()
    {
        using var f = new GameFixture();
        var input = new ScriptedInputSource();
        InputModule.Current.Source = input;
        var wall = new SceneObject("Wall");
        Mesh mesh = new()
        {
            // Two unit quads side by side and two stray vertices that make no quad.
            vertices =
            [
                new(0f, 0f, 0f), new(1f, 0f, 0f), new(1f, 1f, 0f), new(0f, 1f, 0f),
                new(1f, 0f, 0f), new(2f, 0f, 0f), new(2f, 1f, 0f), new(1f, 1f, 0f),
                new(5f, 5f, 0f), new(6f, 5f, 0f),
            ],
        };
        // The mesh has to be in place before Surface is added, because its faces are counted below
        // before any frame has run.
        wall.AddComponent<MeshFilter>().sharedMesh = mesh;
        Surface surface = wall.AddComponent<Surface>();
        var mark = new SceneObject("Mark");
        // The sphere reaches x and y from 0.1 to 0.3, so it touches the first quad only; the
        // second begins at x = 1.
        mark.transform.position = new Vector3(0.2f, 0.2f, 0f);
        surface.temp = mark.transform;
        surface.radius = 0.1f;
        LineCounter counter = new SceneObject("Counter").AddComponent<LineCounter>();
        // Ten vertices make two groups of four, and the last two are left out.
        Assert.Equal(2, surface.faces.Count);

        input.PressKey(Key.A);
        f.Run.Step();
        input.ReleaseKey(Key.A);
        f.Run.Step();

        Assert.True(surface.faces.Count > 2, "the first quad should have been split");
        Assert.Equal(2f, surface.faces.Sum(Area), 4);
        // Each face is outlined with four lines. The count comes from the frame after the key was
        // released, so the outlines do not depend on the key being held.
        Assert.Equal(4 * surface.faces.Count, counter.Seen);
        Assert.Single(f.Infos, l => l.StartsWith("Surface 'Wall' hit:", StringComparison.Ordinal));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The corners run round the quad from the origin, so dx comes out as the width and dy as the
    /// height.
    /// </summary>
    private static Face Quad(Transform owner, float width, float height) =>
        new([Vector3.Zero, new(width, 0f, 0f), new(width, height, 0f), new(0f, height, 0f)], owner);

    private static float Area(Face face) => face.dx * face.dy;

    /// <summary>Reads how many debug lines the frame holds after every update.</summary>
    private sealed class LineCounter : Behaviour
    {
        public int Seen { get; private set; }

        protected override void LateUpdate() => Seen = DebugLines.Pending.Count;
    }
}
