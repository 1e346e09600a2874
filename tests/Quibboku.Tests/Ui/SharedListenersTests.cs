/*
 * Checks that SharedListeners can have its listeners replaced, and that it keeps count when many
 * threads change it at once.
 */
using Quibboku.Ui;

namespace Quibboku.Tests.Ui;

public class SharedListenersTests
{
    [Fact]
    public void Replacing_drops_every_earlier_listener_and_none_leaves_the_list_empty()
    {
        var ran = new List<string>();
        var slot = new SharedListeners();
        slot.Subscribe(() => ran.Add("a"));
        slot.Subscribe(() => ran.Add("b"));

        slot.ReplaceWith(() => ran.Add("c"));
        slot.Invoke();
        // Null empties the list, so the second Invoke adds nothing and "c" stays the single entry.
        slot.ReplaceWith(null);
        slot.Invoke();

        Assert.Equal(["c"], ran);
        Assert.Equal(0, slot.Count);
    }

    [Fact]
    public void Concurrent_subscriptions_and_removals_lose_nothing()
    {
        var slot = new SharedListeners();
        var hits = 0;
        var listeners = Enumerable.Range(0, 400).Select(_ => (Action)(() => Interlocked.Increment(ref hits))).ToArray();

        Parallel.ForEach(listeners, l => slot.Subscribe(l));
        Parallel.ForEach(listeners.Take(100), l => slot.Unsubscribe(l));
        slot.Invoke();

        // 400 added less 100 removed leaves 300 calls; Interlocked keeps the count exact on
        // whatever thread a listener runs.
        Assert.Equal(300, hits);
    }
}
