/*
 * Pins the call order of EventList and which listeners each kind of removal takes away.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class EventListTests
{
    [Fact]
    public void ListenersRunInTheOrderAddedAndRemovalTakesTheLastRunTimeOne()
    {
        var calls = new List<string>();
        var e = new EventList<int>();
        void A(int v) => calls.Add("A" + v);
        e.AddPersistentListener(v => calls.Add("P" + v));
        e.AddListener(A);
        e.AddListener(v => calls.Add("B" + v));
        e.AddListener(A);
        e.Invoke(1);
        e.RemoveListener(A);
        e.Invoke(2);
        // Persistent listeners survive this call, so the third Invoke still logs P3 and nothing
        // else.
        e.RemoveAllListeners();
        e.Invoke(3);
        Assert.Equal(new[] { "P1", "A1", "B1", "A1", "P2", "A2", "B2", "P3" }, calls);
    }
}
