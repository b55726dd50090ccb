/*
 * Checks AnimatorEvent, which looks up an event list by name and invokes it when TriggerEvent is
 * called. Two tests switch the object off, add the component, assign its records and switch the
 * object on, so the records are there before it becomes active; they then trigger names and count
 * the calls. The third wires a HitCounter into a template and triggers the event on a copy.
 */
using Engine.Core;
using Game.Frame;

namespace Game.Tests.Frame;

/// <summary>Counts the calls that an event list makes to it.</summary>
public sealed class HitCounter : Behaviour
{
    public int hits;

    public void Hit() => hits++;
}

public class AnimatorEventTests
{
    /// <summary>
    /// Name and list may both be null, so that a test can build incomplete records.
    /// </summary>
    private static AnimatorEvent.EventData Record(string? name, EventList? list) => new() { name = name, onEvent = list };

    [Fact]
    public void TriggerInvokesTheListOfTheNameAndALaterRecordReplacesAnEarlierOne()
    {
        using var f = new GameFixture();
        var go = new SceneObject("Animated");
        go.SetActive(false);
        int early = 0, late = 0, other = 0;
        var earlyList = new EventList();
        earlyList.AddListener(() => early++);
        var lateList = new EventList();
        lateList.AddListener(() => late++);
        var otherList = new EventList();
        otherList.AddListener(() => other++);
        AnimatorEvent events = go.AddComponent<AnimatorEvent>();
        // Two records share the name "Step". Both triggers must reach the later list, giving late
        // 2 and early 0, without touching "Swing".
        events.eventData = [Record("Step", earlyList), Record("Swing", otherList), Record("Step", lateList)];
        go.SetActive(true);

        events.TriggerEvent("Step");
        events.TriggerEvent("Step");

        Assert.Equal((0, 2, 0), (early, late, other));
    }

    [Fact]
    public void MissingNamesAndIncompleteRecordsDoNothingAndAreReportedOnce()
    {
        using var f = new GameFixture();
        var go = new SceneObject("Animated");
        go.SetActive(false);
        int hits = 0;
        var list = new EventList();
        list.AddListener(() => hits++);
        AnimatorEvent events = go.AddComponent<AnimatorEvent>();
        // Three unusable records (no name, no list, and a null entry) come before a good one, so
        // "Hit" only works if they don't stop the reading of the rest.
        events.eventData = [Record(null, list), Record("Silent", null), null!, Record("Hit", list)];
        go.SetActive(true);

        events.TriggerEvent("Nothing");
        events.TriggerEvent("Nothing");
        events.TriggerEvent("Silent");
        events.TriggerEvent(null!);
        events.TriggerEvent("Hit");

        Assert.Equal(1, hits);
        // "Nothing" is triggered twice but warned about once. The other warning speaks of a
        // missing name, and the record without a list adds none.
        Assert.Equal(2, f.Warnings.Count);
        Assert.Contains(f.Warnings, w => w.Contains("without a name", StringComparison.Ordinal));
        Assert.Contains(f.Warnings, w => w.Contains("\"Nothing\"", StringComparison.Ordinal));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ACopiedTemplateCallsItsOwnCopyOfTheWiredTarget()
    {
        using var f = new GameFixture();
        SceneObject template = SceneObject.CreateTemplate("Character");
        HitCounter counter = template.AddComponent<HitCounter>();
        var list = new EventList();
        // A persistent listener is carried over by the copy and redirected to the HitCounter on
        // the copy, which is why the template's counter stays at 0.
        list.AddPersistentListener(counter.Hit);
        template.AddComponent<AnimatorEvent>().eventData = [Record("Hit", list)];

        SceneObject copy = EngineObject.Instantiate(template);
        copy.GetComponent<AnimatorEvent>()!.TriggerEvent("Hit");

        Assert.Equal(1, copy.GetComponent<HitCounter>()!.hits);
        Assert.Equal(0, counter.hits);
    }
}
