namespace Quibboku.Ui;

/// <summary>
/// A list of parameterless listeners shared by a whole class. Every change swaps in a new immutable
/// delegate with compare-and-swap, so subscribing, unsubscribing and replacing are safe from any
/// thread and a reader never sees a half-made list.
/// </summary>
public sealed class SharedListeners
{
    private Action? listeners;

    /// <summary>Adds one listener.</summary>
    public void Subscribe(Action listener)
    {
        Action? seen, next;
        do
        {
            seen = Volatile.Read(ref listeners);
            next = seen + listener;
        } while (Interlocked.CompareExchange(ref listeners, next, seen) != seen);
    }

    /// <summary>Removes the last subscription of one listener, if any.</summary>
    public void Unsubscribe(Action listener)
    {
        Action? seen, next;
        do
        {
            seen = Volatile.Read(ref listeners);
            next = seen - listener;
        } while (Interlocked.CompareExchange(ref listeners, next, seen) != seen);
    }

    /// <summary>Drops every listener and keeps only <paramref name="listener"/> (none leaves the list empty), in one step.</summary>
    public void ReplaceWith(Action? listener) => Interlocked.Exchange(ref listeners, listener);

    /// <summary>Drops every listener.</summary>
    public void Clear() => ReplaceWith(null);

    /// <summary>How many listeners are registered.</summary>
    public int Count => Volatile.Read(ref listeners)?.GetInvocationList().Length ?? 0;

    /// <summary>Runs the listeners registered at the moment of the call, in order of subscription.</summary>
    public void Invoke() => Volatile.Read(ref listeners)?.Invoke();
}
