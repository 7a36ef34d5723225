/*
 * Checks the order in which an EventSlot calls its listeners, what happens when the list changes
 * during an invoke, and the empty case. Persistent calls run before listeners added by code,
 * whatever order they were bound in.
 */
using HoleDefence.Engine;

namespace HoleDefence.Engine.Tests.Core;

public class EventSlotTests
{
    [Fact]
    public void Listeners_run_in_binding_order_with_designer_bindings_first()
    {
        var order = new List<string>();
        var slot = new EventSlot<int, string>();
        slot.AddListener((n, s) => order.Add($"code1:{n}{s}"));
        var target = new Probe();
        // Bound after code1 yet expected first.
        slot.AddPersistentCall(new PersistentCall(target, "Take", static (t, _) => new Action<int, string>(((Probe)t).Take)));
        slot.AddListener((n, s) => order.Add($"code2:{n}{s}"));
        // Take reads Order when it runs, so setting the shared list after binding is early enough.
        target.Order = order;
        slot.Invoke(1, "x");
        Assert.Equal(["bound:1x", "code1:1x", "code2:1x"], order);
        // Drops the listeners added by code and keeps the persistent call.
        slot.RemoveAllListeners();
        order.Clear();
        slot.Invoke(2, "y");
        Assert.Equal(["bound:2y"], order);
    }

    private sealed class Probe : DataAsset
    {
        public List<string> Order = [];
        public void Take(int n, string s) => Order.Add($"bound:{n}{s}");
    }

    [Fact]
    public void Adding_or_removing_listeners_during_an_invoke_never_breaks_the_walk()
    {
        var slot = new EventSlot();
        var calls = new List<string>();
        Action? b = null;
        Action late = () => calls.Add("late");
        // Removes a listener that has not had its turn yet and adds another, both in mid-walk.
        Action a = () => { calls.Add("a"); slot.RemoveListener(b!); slot.AddListener(late); };
        b = () => calls.Add("b");
        slot.AddListener(a);
        slot.AddListener(b);
        slot.Invoke(); // the walk that started keeps its listeners
        Assert.Equal(["a", "b"], calls);
        calls.Clear();
        slot.Invoke();
        Assert.Equal(["a", "late"], calls.Take(2));
    }

    [Fact]
    public void Empty_slot_does_nothing_and_removing_an_unknown_listener_is_harmless()
    {
        var slot = new EventSlot<float>();
        slot.Invoke(1f);
        // This lambda was never added, so there is nothing to match.
        slot.RemoveListener(_ => { });
        Assert.Equal(0, slot.ListenerCount);
        var four = new EventSlot<int, int, int, int>();
        int sum = 0;
        four.AddListener((a, b, c, d) => sum = a + b + c + d);
        four.Invoke(1, 2, 3, 4);
        Assert.Equal(10, sum);
    }
}
