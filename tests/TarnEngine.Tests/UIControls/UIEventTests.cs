/*
 * Pins down how UIEvent calls its listeners: in subscription order, past one that throws, and from
 * the list as it stood when Invoke began. Each test records calls as strings in a list and
 * compares the whole list, so a missing, extra or misplaced call fails it.
 */
using TarnEngine.Tests.Kernel;
using TarnEngine.UI;

namespace TarnEngine.Tests.UIControls;

public sealed class UIEventTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Listeners_run_in_subscription_order_and_one_that_throws_does_not_stop_the_others()
    {
        var calls = new List<string>();
        var e = new UIEvent<float>();
        e.AddListener(v => calls.Add($"a{v}"));
        e.AddListener(_ => throw new InvalidOperationException("listener failed"));
        e.AddListener(v => calls.Add($"c{v}"));
        e.Invoke(1);
        Assert.Equal(["a1", "c1"], calls);
        // The exception does not reach the caller of Invoke; it shows up as a single log entry in
        // the engine.
        Assert.Single(engine.Logs, l => l.Type == LogType.Exception && l.Message.Contains("listener failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Remove_takes_out_that_listener_remove_all_empties_and_changes_during_a_call_apply_next_time()
    {
        var calls = new List<string>();
        var e = new UIEvent();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        Action? late = null;
        // The lambda reads late when it runs, not here, so late only has to be assigned before the
        // first Invoke.
        Action adder = () => e.AddListener(late!);
        late = () => calls.Add("late");
        e.AddListener(a);
        e.AddListener(adder);
        e.AddListener(b);
        e.AddListener(a);
        e.Invoke();
        Assert.Equal(["a", "b", "a"], calls);

        calls.Clear();
        // One call drops both subscriptions of a, leaving b and late. The adder goes too, or this
        // Invoke would subscribe late again.
        e.RemoveListener(a);
        e.RemoveListener(adder);
        e.Invoke();
        Assert.Equal(["b", "late"], calls);

        calls.Clear();
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Empty(calls);
        Assert.Equal(0, e.GetListenerCount());
    }

    [Fact]
    public void A_listener_removing_a_later_one_during_the_call_does_not_skip_it_this_time()
    {
        var calls = new List<string>();
        var e = new UIEvent<string, string>();
        Action<string, string> second = (c, i) => calls.Add($"second {c} {i}");
        e.AddListener((c, _) => { calls.Add($"first {c}"); e.RemoveListener(second); });
        e.AddListener(second);
        e.Invoke("Sword", "item:12");
        e.Invoke("Shield", "item:13");
        Assert.Equal(["first Sword", "second Sword item:12", "first Shield"], calls);
    }
}
