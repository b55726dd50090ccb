/*
 * Checks the pool helpers: PoolingObject, which adds copies of a template to a list, and the
 * getters, which return the first free entry of a list or null. What counts as free differs by
 * getter: off in the hierarchy, own flag off, or particles not playing. Each test holds a
 * GameFixture for its whole length, builds its objects, steps a frame where something must be
 * destroyed or start first, and then asks the getters. List order matters, because entries that
 * must be skipped stand before the expected one.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game.Frame;

namespace Game.Tests.Frame;

public class PoolingObjectsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PoolingObjectAppendsCopiesAtTheTemplatesLocalPositionUnrotatedUnderTheParent(bool status)
    {
        using var f = new GameFixture();
        SceneObject template = SceneObject.CreateTemplate("Flame");
        template.transform.localPosition = new Vector3(1f, 2f, 0f);
        // A copy that kept this 45 degree turn would give a dot product of cos(22.5°), about 0.92,
        // and fail the check below.
        template.transform.localRotation = MathEx.Euler(0f, 0f, 45f);
        var parent = new SceneObject("Pool");
        // The offset tells world from local placement: keeping the local position under this
        // parent would put a copy at (11, 2, 0), while the test wants (1, 2, 0) in world space.
        parent.transform.position = new Vector3(10f, 0f, 0f);
        var existing = new SceneObject("Existing");
        var list = new List<SceneObject> { existing };

        PoolingObjects.PoolingObject(template, list, 3, parent.transform, status);

        Assert.Equal(4, list.Count);
        Assert.Same(existing, list[0]);
        Assert.All(list.Skip(1), copy =>
        {
            Assert.NotSame(template, copy);
            Assert.Same(parent.transform, copy.transform.parent);
            Assert.True(Vector3.Distance(new Vector3(1f, 2f, 0f), copy.transform.position) < 1e-4f);
            // Abs is needed because q and -q are the same rotation; 0.9999 allows a turn of about
            // 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, copy.transform.rotation)) > 0.9999f);
            Assert.Equal(status, copy.activeSelf);
        });
    }

    [Fact]
    public void ObjectGettersTellOwnFlagFromHierarchyAndSkipDestroyedEntries()
    {
        using var f = new GameFixture();
        var gone = new SceneObject("Gone");
        gone.SetActive(false);
        var closedParent = new SceneObject("ClosedParent");
        var underClosedParent = new SceneObject("UnderClosedParent", closedParent.transform);
        closedParent.SetActive(false);
        var switchedOff = new SceneObject("SwitchedOff");
        switchedOff.SetActive(false);
        var pool = new List<SceneObject> { gone, underClosedParent, switchedOff };

        // The dead entry is first in the list and was switched off, so a getter that looked at
        // flags alone would return it.
        EngineObject.Destroy(gone);
        f.Run.Step();

        // Own flag on but a parent off: free for the hierarchy test, busy for the own-flag test.
        Assert.Same(underClosedParent, PoolingObjects.GetObjectPoolingInactiveScene(pool));
        Assert.Same(switchedOff, PoolingObjects.GetObjectPooling(pool));
    }

    [Fact]
    public void EveryGetterGivesNoneWhenEveryEntryIsBusy()
    {
        using var f = new GameFixture();
        var objects = Enumerable.Range(0, 3).Select(i => new SceneObject("Busy" + i)).ToList();
        var lines = objects.Select(o => o.AddComponent<LineRenderer>()).ToList();
        foreach (SceneObject o in objects)
        {
            // The effect getter ignores the active flag as a sign of being busy, so the particles
            // must really play.
            o.AddComponent<ParticleSystem>().Play();
        }

        f.Run.Step();

        Assert.Null(PoolingObjects.GetObjectPoolingInactiveScene(objects));
        Assert.Null(PoolingObjects.GetObjectPooling(objects));
        Assert.Null(PoolingObjects.GetObjectPooling(lines));
        Assert.Null(PoolingObjects.GetEffectPooling(objects));
        // The cast picks the overload, since a bare null would fit both the object list and the
        // line list.
        Assert.Null(PoolingObjects.GetObjectPooling((List<SceneObject>?)null));
        Assert.Null(PoolingObjects.GetEffectPooling([]));
    }

    [Fact]
    public void LineGetterTakesTheFirstLiveLineWhoseObjectIsSwitchedOff()
    {
        using var f = new GameFixture();
        LineRenderer busy = new SceneObject("Busy").AddComponent<LineRenderer>();
        LineRenderer gone = new SceneObject("Gone").AddComponent<LineRenderer>();
        gone.sceneObject.SetActive(false);
        LineRenderer free = new SceneObject("Free").AddComponent<LineRenderer>();
        free.sceneObject.SetActive(false);
        EngineObject.Destroy(gone.sceneObject);
        f.Run.Step();

        Assert.Same(free, PoolingObjects.GetObjectPooling([busy, gone, free]));
    }

    [Fact]
    public void EffectGetterTakesTheFirstLiveEntryWhoseParticlesAreNotPlaying()
    {
        using var f = new GameFixture();
        var playing = new SceneObject("Playing");
        playing.AddComponent<ParticleSystem>().Play();
        // Has no ParticleSystem, so the getter must pass over it and not fail.
        var plain = new SceneObject("NoEffect");
        var goneStopped = new SceneObject("GoneStopped");
        goneStopped.AddComponent<ParticleSystem>().playOnAwake = false;
        var stopped = new SceneObject("Stopped");
        ParticleSystem stoppedEffect = stopped.AddComponent<ParticleSystem>();
        stoppedEffect.Play();
        stoppedEffect.Stop();
        EngineObject.Destroy(goneStopped);
        f.Run.Step();

        Assert.Same(stopped, PoolingObjects.GetEffectPooling([playing, plain, goneStopped, stopped]));
    }
}
