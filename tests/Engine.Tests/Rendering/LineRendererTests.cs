/*
 * Checks the line renderer in three layers: its stored points, the ribbon edges RibbonBuilder
 * makes from them, and the gradient that colours them. The ribbon tests call Build with a camera
 * position and view direction and read the edges it puts in the caller's list, so nothing is
 * drawn. Tests that create a LineRenderer construct a HeadlessRunner first, while those on plain
 * point arrays need none.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public class LineRendererTests
{
    [Fact]
    public void PointsAreSetByIndexOrAllAtOnceAndABadIndexIsLogged()
    {
        _ = new HeadlessRunner();
        using var log = new LogCapture();
        LineRenderer line = new SceneObject("rope").AddComponent<LineRenderer>();
        line.positionCount = 20;
        for (int i = 0; i < 20; i++)
        {
            line.SetPosition(i, new Vector3(i, 0f, 0f));
        }

        Assert.Equal(new Vector3(19f, 0f, 0f), line.GetPosition(19));
        // Valid indices are 0 to 19, so 20 is the first one out of range. It must log a single
        // error rather than throw.
        line.SetPosition(20, Vector3.One);
        Assert.Single(log.Errors);
        // Shrinking drops the tail for good: index 4 once held (4, 0, 0) but reads zero after
        // growing again, while index 2 survives.
        line.positionCount = 3;
        line.positionCount = 5;
        Assert.Equal(Vector3.Zero, line.GetPosition(4));
        Assert.Equal(new Vector3(2f, 0f, 0f), line.GetPosition(2));

        // The array replaces both the points and the count, so the remaining three of the five
        // points disappear.
        line.SetPositions([Vector3.Zero, Vector3.UnitY]);
        Assert.Equal(2, line.positionCount);
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, Vector3.UnitY), line.bounds);
    }

    [Fact]
    public void TheRibbonFacesTheCameraWithItsWidthsAndColoursFromStartToEnd()
    {
        var points = new[] { new Vector3(-2f, 0f, 0f), new Vector3(0f, 0f, 0f), new Vector3(2f, 0f, 0f) };
        var gradient = new Gradient(new Color(1f, 0f, 0f), new Color(0f, 0f, 1f, 0.5f));
        var edges = new List<RibbonEdge>();
        RibbonBuilder.Build(points, 0.4f, 0.2f, gradient, Color.white, new Vector3(0f, 0f, -10f), false, Vector3.UnitZ, edges);

        Assert.Equal(3, edges.Count);
        // Width runs from 0.4 to 0.2, so the middle point gets 0.3. Each edge lies half of that
        // from the line: 0.2, 0.15, 0.1.
        float[] halfWidths = [0.2f, 0.15f, 0.1f];
        for (int i = 0; i < 3; i++)
        {
            Vector3 across = edges[i].Left - edges[i].Right;
            Assert.Equal(2f * halfWidths[i], across.Length(), 4);

            // Seen from -z, a line along x spreads along y: across both the line and the view.
            Assert.True(MathF.Abs(across.X) < 1e-4f && MathF.Abs(across.Z) < 0.05f, "across " + across);
            Assert.True(Vector3.Distance((edges[i].Left + edges[i].Right) / 2f, points[i]) < 1e-5f);
        }

        Assert.Equal(new Color(1f, 0f, 0f), edges[0].Color);
        // Halfway, red and blue mix evenly and alpha is (1 + 0.5) / 2 = 0.75.
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.75f), edges[1].Color);
        Assert.Equal(new Color(0f, 0f, 1f, 0.5f), edges[2].Color);
    }

    [Fact]
    public void ALineSeenFromAboveSpreadsAlongZ()
    {
        Vector3[] points = [new(0f, 0f, 0f), new(3f, 0f, 0f)];
        var edges = new List<RibbonEdge>();
        RibbonBuilder.Build(points, 1f, 1f, new Gradient(), Color.white, new Vector3(1.5f, 10f, 0f), false, -Vector3.UnitY, edges);
        Vector3 across = edges[0].Left - edges[0].Right;
        // Only the extent matters here, so the sign is dropped: which side counts as left is not
        // checked.
        Assert.True(MathF.Abs(MathF.Abs(across.Z) - 1f) < 0.05f, "across " + across);
    }

    [Fact]
    public void LocalPointsFollowTheObjectAndTheMaterialTintsTheLine()
    {
        _ = new HeadlessRunner();
        var so = new SceneObject("bolt");
        so.transform.position = new Vector3(0f, 5f, 0f);
        LineRenderer line = so.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.SetPositions([Vector3.Zero, Vector3.UnitX]);
        // White at both ends leaves the material's colour as the only tint in the result.
        line.startColor = Color.white;
        line.endColor = Color.white;
        line.sharedMaterial = new Material(new Color(1f, 1f, 0f, 0.5f));
        var edges = new List<RibbonEdge>();
        RibbonBuilder.Build(line, new Vector3(0f, 5f, -10f), false, Vector3.UnitZ, edges, new List<Vector3>());
        // The local point (1, 0, 0) moves with the object at (0, 5, 0) to (1, 5, 0).
        Assert.True(Vector3.Distance((edges[1].Left + edges[1].Right) / 2f, new Vector3(1f, 5f, 0f)) < 1e-5f);
        Assert.Equal(new Color(1f, 1f, 0f, 0.5f), edges[0].Color);
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 1f)]
    [InlineData(0.25f, 1f, 0.92156863f, 0.015686275f, 1f)]
    [InlineData(0.5f, 1f, 0.92156863f, 0.015686275f, 1f)]
    [InlineData(0.75f, 1f, 0.96078431f, 0.50784314f, 1f)]
    [InlineData(1f, 1f, 1f, 1f, 1f)]
    public void GradientKeysBlendAndFixedModeSteps(float t, float r, float g, float b, float a)
    {
        var grad = new Gradient();
        grad.SetKeys(
            [new(Color.white, 0f), new(new Color(1f, 0.92156863f, 0.015686275f), 0.5f), new(Color.white, 1f)],
            [new(1f, 0f), new(1f, 1f)]);
        // Only this row runs in Fixed mode, where t = 0.25 takes the whole colour of the next key
        // at 0.5. Blending would give the values of the 0.75 row, such as (0.0157 + 1) / 2 =
        // 0.5078 for blue.
        if (t == 0.25f)
        {
            grad.mode = GradientMode.Fixed;
        }

        Color c = grad.Evaluate(t);
        Assert.Equal(r, c.r, 4);
        Assert.Equal(g, c.g, 4);
        Assert.Equal(b, c.b, 4);
        Assert.Equal(a, c.a, 4);
    }
}
