/*
 * Pins down how an interface event treats its listeners: the order they run in, what a removal
 * takes away, changes made during a call, and copies. The listeners record their calls in a list
 * or a sum, so the expected value tells which of them ran.
 */
using Quindle.Engine.UI;

namespace Quindle.Engine.Tests.UI;

public sealed class UiEventTests
{
    [Fact]
    public void Listeners_run_in_subscription_order_and_removal_takes_one_subscription()
    {
        var calls = new List<string>();
        var e = new UiEvent();
        // Invoking without listeners must do nothing and not throw.
        e.Invoke();
        Action a = () => calls.Add("a");
        e.AddListener(a);
        e.AddListener(() => calls.Add("b"));
        e.AddListener(a);
        e.Invoke();
        // The later of the two subscriptions of a goes: the next call gives a, b and not b, a.
        e.RemoveListener(a);
        e.Invoke();
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(["a", "b", "a", "a", "b"], calls);
    }

    [Fact]
    public void A_listener_that_removes_itself_or_adds_another_does_not_disturb_the_running_call()
    {
        var calls = new List<int>();
        var e = new UiEvent<int>();
        Action<int>? once = null;
        once = v =>
        {
            calls.Add(v);
            e.RemoveListener(once!);
            e.AddListener(x => calls.Add(x * 100));
        };
        e.AddListener(once);
        e.AddListener(v => calls.Add(v * 10));

        // Gives 1 and 10; the listener added meanwhile waits, or 100 would appear. The next call
        // gives 20 and 200, as once is gone.
        e.Invoke(1);
        e.Invoke(2);
        Assert.Equal([1, 10, 20, 200], calls);
    }

    [Fact]
    public void The_first_call_of_an_event_and_of_its_copy_allocates_nothing()
    {
        var calls = 0;
        var plain = new UiEvent();
        plain.AddListener(() => calls++);
        plain.AddListener(() => calls += 10);
        var copy = plain.Copy();
        var valued = new UiEvent<int>();
        valued.AddListener(v => calls += v);
        var valuedCopy = valued.Copy();

        var before = AllocationCounter.Start();
        plain.Invoke();
        copy.Invoke();
        valued.Invoke(100);
        valuedCopy.Invoke(1000);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 11 from plain, 11 from its copy, then 100 and 1000.
        Assert.Equal(1122, calls);

        // A copy keeps its own listeners once either side changes.
        copy.AddListener(() => calls = -1);
        plain.Invoke();
        Assert.Equal(1133, calls);
        copy.Invoke();
        Assert.Equal(-1, calls);
    }
}
