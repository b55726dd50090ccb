/*
 * Checks EventDispatcher, a static table of listeners by event name with a separate table for each
 * payload type, and the EventData payload it carries. Tests add listeners that note their calls in
 * a list or counter, dispatch, and compare what ran and in which order. Because the table is
 * static, listeners would outlast a test, so each test that adds some first creates a GameFixture
 * or a HeadlessRunner; the last test shows that a new runner starts without the earlier listeners.
 */
using System.Numerics;
using Game.Frame;

namespace Game.Tests.Frame;

public class EventDispatcherTests
{
    private const string Name = EventNames.REMOTE_FEATCHED;

    /// <summary>
    /// One payload can serve these tests because their listeners ignore its content.
    /// </summary>
    private static readonly EventData Payload = new();

    [Fact]
    public void ListenersRunInOrderOfAdditionAndADoubleAddRunsTwice()
    {
        using var f = new GameFixture();
        var calls = new List<string>();
        // The delegates are held in variables so that the very same one can be added twice.
        Action<EventData> a = _ => calls.Add("a");
        Action<EventData> b = _ => calls.Add("b");
        EventDispatcher<EventData>.AddListener(Name, a);
        EventDispatcher<EventData>.AddListener(Name, b);
        EventDispatcher<EventData>.AddListener(Name, a);

        EventDispatcher<EventData>.DispatchEvent(Name, Payload);

        Assert.Equal(["a", "b", "a"], calls);
    }

    /// <summary>
    /// Each row starts from the list a, b, a. Dropping the first "a" instead of the last would give
    /// "b a", and "c" was never added, so the list stays whole.
    /// </summary>
    [Theory]
    [InlineData("a", "a b")]
    [InlineData("b", "a a")]
    [InlineData("c", "a b a")]
    public void RemoveTakesOutTheLastOccurrenceOnly(string removed, string expected)
    {
        using var f = new GameFixture();
        var calls = new List<string>();
        // Attribute arguments must be constants, so the rows name a listener by key and the
        // delegate is looked up here.
        var listeners = new Dictionary<string, Action<EventData>>
        {
            ["a"] = _ => calls.Add("a"),
            ["b"] = _ => calls.Add("b"),
            ["c"] = _ => calls.Add("c"),
        };

        // a, b, a: removing "a" must drop the later one, so "b" ends the list.
        EventDispatcher<EventData>.AddListener(Name, listeners["a"]);
        EventDispatcher<EventData>.AddListener(Name, listeners["b"]);
        EventDispatcher<EventData>.AddListener(Name, listeners["a"]);
        EventDispatcher<EventData>.RemoveListener(Name, listeners[removed]);

        EventDispatcher<EventData>.DispatchEvent(Name, Payload);

        Assert.Equal(expected, string.Join(' ', calls));
    }

    [Fact]
    public void RemoveOfAnUnknownNameOrAListenerAddedAsAnotherDelegateDoesNothing()
    {
        using var f = new GameFixture();
        var counter = new Counter();
        EventDispatcher<EventData>.AddListener(Name, counter.Hit);

        EventDispatcher<EventData>.RemoveListener("NOBODY", counter.Hit);
        // Delegates are equal when both method and target match. This one has the same method on
        // another Counter, so it doesn't match and the listener stays.
        EventDispatcher<EventData>.RemoveListener(Name, new Counter().Hit);
        EventDispatcher<EventData>.DispatchEvent(Name, Payload);
        Assert.Equal(1, counter.hits);

        // A method group converted again is the same listener: it removes the one added before.
        EventDispatcher<EventData>.RemoveListener(Name, counter.Hit);
        EventDispatcher<EventData>.DispatchEvent(Name, Payload);
        Assert.Equal(1, counter.hits);
        // A name whose last listener was removed counts 0, like one with no listeners.
        Assert.Equal(0, EventDispatcher<EventData>.ListenerCount(Name));
    }

    [Fact]
    public void ADispatchBeforeAnyoneListensIsLostNotReplayed()
    {
        using var f = new GameFixture();
        int hits = 0;

        // Nobody listens yet, which is no error: the event is dropped without a warning, and the
        // listener added next must not receive it.
        EventDispatcher<EventData>.DispatchEvent(Name, Payload);
        EventDispatcher<EventData>.AddListener(Name, _ => hits++);
        Assert.Equal(0, hits);

        EventDispatcher<EventData>.DispatchEvent(Name, Payload);
        Assert.Equal(1, hits);
        Assert.Empty(f.Warnings);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void NamesAreExactAndEachPayloadTypeHasItsOwnTable()
    {
        using var f = new GameFixture();
        int hits = 0;
        EventDispatcher<EventData>.AddListener(Name, _ => hits++);

        // A difference in case or spelling is enough to miss the listener.
        EventDispatcher<EventData>.DispatchEvent("remote_featched", Payload);
        EventDispatcher<EventData>.DispatchEvent("REMOTE_FETCHED", Payload);
        // A generic type has its own static fields for each type argument, so the same name in the
        // string table doesn't reach a listener for EventData.
        EventDispatcher<string>.DispatchEvent(Name, "other table");

        Assert.Equal(0, hits);
    }

    [Fact]
    public void AThrowingListenerStopsTheRestAndReachesTheSender()
    {
        using var f = new GameFixture();
        var calls = new List<string>();
        EventDispatcher<EventData>.AddListener(Name, _ => calls.Add("before"));
        EventDispatcher<EventData>.AddListener(Name, _ => throw new InvalidOperationException("listener broke"));
        EventDispatcher<EventData>.AddListener(Name, _ => calls.Add("after"));

        // The dispatcher lets the exception through to its caller. The listener before the failing
        // one has already run, and the one after it is skipped for this dispatch.
        var e = Assert.Throws<InvalidOperationException>(() => EventDispatcher<EventData>.DispatchEvent(Name, Payload));

        Assert.Equal("listener broke", e.Message);
        Assert.Equal(["before"], calls);
        EventDispatcher<EventData>.DispatchEvent("other", Payload); // the table is still usable
    }

    [Fact]
    public void ChangesMadeDuringADispatchCountFromTheNextOne()
    {
        using var f = new GameFixture();
        var calls = new List<string>();
        // Declared before it is assigned, because the lambda refers to itself in order to remove
        // itself.
        Action<EventData>? once = null;
        once = _ =>
        {
            calls.Add("once");
            // Both changes hit the list while it is being dispatched. The removal must not make
            // "steady" be skipped, and "late" must not run until the next dispatch, where it comes
            // last.
            EventDispatcher<EventData>.RemoveListener(Name, once!);
            EventDispatcher<EventData>.AddListener(Name, _ => calls.Add("late"));
        };
        EventDispatcher<EventData>.AddListener(Name, once);
        EventDispatcher<EventData>.AddListener(Name, _ => calls.Add("steady"));

        EventDispatcher<EventData>.DispatchEvent(Name, Payload);
        Assert.Equal(["once", "steady"], calls);

        calls.Clear();
        EventDispatcher<EventData>.DispatchEvent(Name, Payload);
        Assert.Equal(["steady", "late"], calls);
    }

    [Fact]
    public void PayloadWithNoArgumentsHasAnEmptyListAndAnEmptyString()
    {
        var data = new EventData();

        // The list and the string are never null by default, so a listener can read them without a
        // check. The object references do default to null and need one.
        Assert.NotNull(data.E_ListGO);
        Assert.Empty(data.E_ListGO);
        Assert.Equal(string.Empty, data.E_String);
        Assert.Null(data.E_Transform);
        Assert.Null(data.E_GameObject);
        Assert.Null(data.E_Sprite);
        Assert.Equal(0, data.E_Int);
        Assert.Equal(Vector3.Zero, data.E_Vector3);
        Assert.Equal(Vector3.Zero, data.E_Vector3Rotation);
        Assert.False(data.E_Bool);
    }

    [Fact]
    public void PayloadConstructorPutsEachArgumentIntoItsOwnProperty()
    {
        using var f = new GameFixture();
        var go = new Engine.Core.SceneObject("Go");
        var list = new List<Engine.Core.SceneObject> { go };

        // Positional, in the constructor's own order, which differs from the order of the properties.
        var data = new EventData(go.transform, go, 7, new Vector3(1, 2, 3), "s", null, new Vector3(4, 5, 6), true, list);

        // The arguments, above all the two vectors, have different values, so a pair swapped
        // inside the constructor would show here.
        Assert.Same(go.transform, data.E_Transform);
        Assert.Same(go, data.E_GameObject);
        Assert.Equal(7, data.E_Int);
        Assert.Equal(new Vector3(1, 2, 3), data.E_Vector3);
        Assert.Equal("s", data.E_String);
        Assert.Equal(new Vector3(4, 5, 6), data.E_Vector3Rotation);
        Assert.True(data.E_Bool);
        Assert.Same(list, data.E_ListGO);
    }

    /// <summary>
    /// Gives the removal test a method group and separate instances, so that equal and unequal
    /// targets can be told apart.
    /// </summary>
    private sealed class Counter
    {
        public int hits;

        public void Hit(EventData _) => hits++;
    }

    [Fact]
    public void ListenersOfAnEarlierEngineRunAreGoneWithIt()
    {
        var calls = new List<string>();
        // Plain runners are used here without a fixture, so it is the creation of the second one
        // that must empty the table.
        _ = new Engine.Core.HeadlessRunner();
        EventDispatcher<EventData>.AddListener(Name, _ => calls.Add("earlier"));

        _ = new Engine.Core.HeadlessRunner();
        EventDispatcher<EventData>.AddListener(Name, _ => calls.Add("now"));
        EventDispatcher<EventData>.DispatchEvent(Name, Payload);

        Assert.Equal(["now"], calls);
        Assert.Equal(1, EventDispatcher<EventData>.ListenerCount(Name));
    }
}
