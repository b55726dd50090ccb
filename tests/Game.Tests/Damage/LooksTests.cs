/*
 * Checks the visual components: the flickering light, the random material picker and the laser
 * line. Each test builds its objects in a fresh fixture, steps frames and reads back light
 * intensity, shared materials or line points. Tests that depend on chance seed GameRandom before
 * building anything, so their results repeat from run to run. Lamp builds the lights for both
 * flicker tests.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Damage;

namespace Game.Tests.Damage;

public class LooksTests
{
    [Fact]
    public void LightFlickerWandersSmoothlyWithinItsRangeAndEachLightOnItsOwn()
    {
        using var f = new GameFixture(1f / 60f);
        GameRandom.InitState(11);
        Light a = Lamp("Lamp A", 2f);
        Light b = Lamp("Lamp B", 2f);
        var seenA = new List<float>();
        var seenB = new List<float>();

        // 600 frames at 1/60 s cover ten seconds, long enough for the light to drift visibly while
        // each single change stays small.
        for (int i = 0; i < 600; i++)
        {
            f.Run.Step();
            seenA.Add(a.intensity);
            seenB.Add(b.intensity);
        }

        Assert.All(seenA.Concat(seenB), v => Assert.InRange(v, 1.5f, 2f));
        // Pairs each frame with the next one, so the maximum is the largest jump between
        // neighbouring frames.
        float largestStep = seenA.Zip(seenA.Skip(1), (x, y) => MathF.Abs(y - x)).Max();
        Assert.True(largestStep < 0.05f, "a frame's change should be small, was " + largestStep);
        Assert.True(seenA.Max() - seenA.Min() > 0.1f, "the light should waver");
        // Both lamps have equal settings, so equal curves would mean that they share one flicker
        // pattern.
        Assert.NotEqual(seenA, seenB);
    }

    [Fact]
    public void LightFlickerSwitchedOffOrWithoutALightLeavesThingsAlone()
    {
        using var f = new GameFixture();
        Light steady = Lamp("Steady", 3f);
        steady.GetComponent<LightFlicker>()!.flicker = false;
        new SceneObject("No light").AddComponent<LightFlicker>();

        f.Run.Step(30);

        Assert.Equal(3f, steady.intensity);
        // The object without a light warns once, not on each of the 30 steps.
        Assert.Single(f.Warnings);
    }

    [Fact]
    public void RandomMaterialGivesEveryRendererOfAPropTheSameMaterialAndUsesEachOfThem()
    {
        using var f = new GameFixture();
        GameRandom.InitState(5);
        Material[] materials = [new(Color.red) { name = "Red" }, new(Color.green) { name = "Green" }, new(Color.blue) { name = "Blue" }];
        var props = new List<List<Renderer>>();
        for (int i = 0; i < 30; i++)
        {
            var crate = new SceneObject("Crate " + i);
            Renderer body = crate.AddComponent<MeshRenderer>();
            var lid = new SceneObject("Lid", crate.transform);
            Renderer lidRenderer = lid.AddComponent<MeshRenderer>();
            var hidden = new SceneObject("Broken", lid.transform);
            hidden.SetActive(false);
            Renderer hiddenRenderer = hidden.AddComponent<MeshRenderer>();
            RandomMaterial pick = crate.AddComponent<RandomMaterial>();
            // An object without a renderer and a null entry must both be passed over without an
            // error.
            pick.objs = [crate, new SceneObject("No renderer"), null];
            // Listing the lid has to cover its whole subtree, including the inactive child, whose
            // renderer must match the crate's.
            pick.parentObject = [lid];
            pick.material = materials;
            props.Add([body, lidRenderer, hiddenRenderer]);
        }

        f.Run.Step();

        Assert.All(props, renderers => Assert.Single(renderers.Select(r => r.sharedMaterial).Distinct()));
        // With 30 crates and a fixed seed, all three materials must turn up, so a picker that
        // leaves one out fails here.
        Assert.Equal(3, props.Select(p => p[0].sharedMaterial).Distinct().Count());
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void RandomMaterialWithOneMaterialChangesNothing()
    {
        // One material offers no choice, so the renderer keeps the material it was given, even
        // though the object is listed.
        using var f = new GameFixture();
        var barrel = new SceneObject("Barrel");
        var authored = new Material(Color.white);
        Renderer r = barrel.AddComponent<MeshRenderer>();
        r.sharedMaterial = authored;
        RandomMaterial pick = barrel.AddComponent<RandomMaterial>();
        pick.objs = [barrel];
        pick.material = [new Material(Color.red)];

        f.Run.Step();

        Assert.Same(authored, r.sharedMaterial);
    }

    [Fact]
    public void LazerReachesTheFirstColliderAheadOrFarIntoTheDistance()
    {
        using var f = new GameFixture();
        var wall = new SceneObject("Wall");
        wall.transform.position = new Vector3(0f, 0f, 5f);
        wall.AddComponent<BoxCollider>();
        var marker = new SceneObject("Marker");
        marker.transform.position = new Vector3(0f, 0f, 1f);
        LineRenderer line = marker.AddComponent<LineRenderer>();
        marker.AddComponent<Lazer>();

        f.Run.Step();
        // The line starts at the marker itself. The wall is centred at z = 5, so its near face,
        // where the line must end, is at 4.5.
        Assert.Equal(new Vector3(0f, 0f, 1f), line.GetPosition(0));
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 4.5f), line.GetPosition(1)) < 1e-3f);

        // Facing -z there is nothing to hit, so the line ends MissLength away from the marker's z
        // of 1.
        marker.transform.rotation = MathEx.Euler(0f, 180f, 0f);
        f.Run.Step();
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 1f - Lazer.MissLength), line.GetPosition(1)) < 1e-2f);
    }

    private static Light Lamp(string name, float intensity)
    {
        var go = new SceneObject(name);
        // The intensity has to be in place before LightFlicker wakes, because the flicker range is
        // checked against the lamp's own 2.
        go.SetActive(false);
        Light light = go.AddComponent<Light>();
        light.type = LightType.Point;
        light.intensity = intensity;
        go.AddComponent<LightFlicker>();
        go.SetActive(true);
        return light;
    }
}
