/*
 * Checks four small components: delayed removal, detaching from a parent on enable, turning a
 * target each frame, and the age popup. Timing is driven by the frame length given to GameFixture
 * and the number of frames stepped, so the delays can be counted exactly. Where a component reacts
 * to being enabled or to its first frame, the object is switched off first, set up, and only then
 * switched on.
 */
using System.Numerics;
using Engine.Core;
using Game.Frame;

namespace Game.Tests.Frame;

public class SmallComponentTests
{
    [Fact]
    public void AutoDestroyRemovesItsObjectAfterTheDelayCountedFromItsFirstFrame()
    {
        using var f = new GameFixture(0.1f);
        var fragment = new SceneObject("Fragment");
        fragment.SetActive(false);
        // Ten frames of 0.1 s pass while the object is off, twice this delay, without any effect.
        // After it is switched on, 4 frames (0.4 s) are too few and 7 frames (0.7 s) are enough.
        fragment.AddComponent<AutoDestroy>().delay = 0.5f;

        // Inactive objects have no first frame yet: nothing is scheduled.
        f.Run.Step(10);
        Assert.True(fragment.IsAlive());

        fragment.SetActive(true);
        f.Run.Step(4);
        Assert.True(fragment.IsAlive());
        f.Run.Step(3);
        Assert.True(fragment.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DetachOnEnableMovesToTheRootKeepingTheWorldPose(bool detach)
    {
        using var f = new GameFixture();
        var parent = new SceneObject("Parent");
        parent.transform.position = new Vector3(3f, 1f, 0f);
        parent.transform.rotation = MathEx.Euler(0f, 0f, 90f);
        parent.transform.localScale = new Vector3(2f, 2f, 2f);
        var child = new SceneObject("Smoke", parent.transform);
        child.transform.localPosition = new Vector3(1f, 0f, 0f);
        // Off while the component is added and set, so that switching it on below is what triggers
        // the detach with the flag already in place.
        child.SetActive(false);
        child.AddComponent<DetachOnEnable>().detachOnEnable = detach;
        // Local (1, 0, 0) is doubled to (2, 0, 0), turned by 90 degrees to (0, 2, 0) and moved by
        // the parent to (3, 3, 0).
        Vector3 worldBefore = child.transform.position;

        child.SetActive(true);

        Assert.Equal(detach ? null : parent.transform, child.transform.parent);
        Assert.True(Vector3.Distance(worldBefore, child.transform.position) < 1e-4f);
        Assert.True(child.activeInHierarchy);
        if (detach)
        {
            // Without the parent, the child must carry the factor 2 in its own scale to keep its
            // world size.
            Assert.True(Vector3.Distance(new Vector3(2f, 2f, 2f), child.transform.localScale) < 1e-4f);
        }
    }

    [Fact]
    public void DetachOnEnableWorksInsideACopiedTemplate()
    {
        using var f = new GameFixture();
        SceneObject template = SceneObject.CreateTemplate("Rocket");
        var trail = new SceneObject("Trail", template.transform);
        trail.transform.localPosition = new Vector3(0f, -1f, 0f);
        trail.AddComponent<DetachOnEnable>().detachOnEnable = true;

        SceneObject copy = EngineObject.Instantiate(template, new Vector3(5f, 5f, 0f), Quaternion.Identity);
        f.Run.Step();

        Assert.Equal(0, copy.transform.childCount);
        // The template still has a Trail of its own, but that one has a parent; the null parent
        // below shows that the copy's was found, at (5, 5, 0) plus (0, -1, 0).
        SceneObject? detached = SceneObject.Find("Trail");
        Assert.NotNull(detached);
        Assert.Null(detached!.transform.parent);
        Assert.True(Vector3.Distance(new Vector3(5f, 4f, 0f), detached.transform.position) < 1e-4f);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void RotateObjectTurnsByTheSameAmountEveryFrameWhateverTheFrameTime()
    {
        using var f = new GameFixture(1f / 60f);
        var spinner = new SceneObject("Spinner");
        var target = new SceneObject("Wheel");
        RotateObject rotate = spinner.AddComponent<RotateObject>();
        rotate.rotateObj = target;
        rotate.mySpeed = new Vector3(0f, 0f, 10f);

        f.Run.Step();
        f.Run.FrameDelta = 0.2f;
        f.Run.Step();
        f.Run.FrameDelta = 0.01f;
        f.Run.Step();

        // Three frames of 10 degrees each. Scaling by frame time would give only about 2.3 degrees
        // for these 0.227 s.
        Assert.Equal(30f, target.transform.eulerAngles.Z, 3);
    }

    [Fact]
    public void RotateObjectWithoutATargetWarnsOnce()
    {
        using var f = new GameFixture();
        new SceneObject("Spinner").AddComponent<RotateObject>().mySpeed = Vector3.One;

        f.Run.Step(5);

        Assert.Single(f.Warnings);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void AskAgePopupReportsTheClickInOrderAndHidesItselfOneSecondLater()
    {
        using var f = new GameFixture(0.1f);
        var go = new SceneObject("AgePopup");
        AskAgePopup popup = go.AddComponent<AskAgePopup>();
        go.SetActive(false);
        var calls = new List<string>();
        // Listeners on the event run before the callback passed to ShowPopup.
        popup.OnPopupClick.AddListener(() => calls.Add("authored"));

        popup.ShowPopup(() => calls.Add("callback"));
        Assert.True(go.activeSelf);

        popup.PopupClick();
        Assert.Equal(["authored", "callback"], calls);

        // 0.9 s after the click it is still up, and at 1.1 s it is gone; the frame at about 1 s is
        // left unchecked, as float sums may fall on either side.
        f.Run.Step(9);
        Assert.True(go.activeSelf);
        f.Run.Step(2);
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void AskAgePopupClickWithoutACallbackStillHides()
    {
        using var f = new GameFixture(0.1f);
        var go = new SceneObject("AgePopup");
        AskAgePopup popup = go.AddComponent<AskAgePopup>();

        // Clicked without ShowPopup, so there is no callback to run.
        popup.PopupClick();
        f.Run.Step(11);

        Assert.False(go.activeSelf);
        Assert.Empty(f.Errors);
    }
}
