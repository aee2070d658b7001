using Quindle.Engine.UI;

namespace Quindle.Engine.Tests.UI;

public sealed class UiEventTests
{
    [Fact]
    public void Listeners_run_in_subscription_order_and_removal_takes_one_subscription()
    {
        var calls = new List<string>();
        var e = new UiEvent();
        e.Invoke();
        Action a = () => calls.Add("a");
        e.AddListener(a);
        e.AddListener(() => calls.Add("b"));
        e.AddListener(a);
        e.Invoke();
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

        e.Invoke(1);
        e.Invoke(2);
        Assert.Equal([1, 10, 20, 200], calls);
    }
}
