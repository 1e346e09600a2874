namespace Quibboku.Cloud.Analytics;

/// <summary>
/// Takes the queue file's writes off the caller's thread: <see cref="Append"/> only hands the item to a
/// thread-pool worker, which writes it to the inner store within a few milliseconds. Everything that reads
/// the queue, and <see cref="Flush"/> (at quit and for a crash report), writes what is pending first, so
/// the store's order and contents are the same as if every append had been written at once. An item is lost
/// only if the process dies in those milliseconds between the call and the write. A write that fails leaves
/// its item pending, first in line, for the next append or flush to try again.
/// </summary>
public sealed class BackgroundQueueWriter(IAnalyticsQueueStore inner, Action<string>? log = null) : IAnalyticsQueueStore, IThreadPoolWorkItem
{
    private readonly Queue<QueuedItem> _pending = new();
    private readonly Lock _pendingGate = new();
    private readonly Lock _writing = new();
    private int _scheduled;
    private int _count = inner.Count;

    /// <summary>Items not yet written to the inner store.</summary>
    public int PendingCount
    {
        get { lock (_pendingGate) return _pending.Count; }
    }

    // Kept here, so that asking never waits for a write in progress.
    public int Count => Volatile.Read(ref _count);

    public void Append(QueuedItem item)
    {
        lock (_pendingGate)
        {
            _pending.Enqueue(item);
            Volatile.Write(ref _count, _count + 1);
        }
        if (Interlocked.Exchange(ref _scheduled, 1) == 0) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    public IReadOnlyList<QueuedItem> Peek(int max)
    {
        Flush();
        return inner.Peek(max);
    }

    public void Remove(IReadOnlySet<string> ids)
    {
        lock (_writing)
        {
            Flush();
            inner.Remove(ids);
            // Appends may go on meanwhile; each adds itself to the count.
            lock (_pendingGate) Volatile.Write(ref _count, inner.Count + _pending.Count);
        }
    }

    /// <summary>Writes every pending item before returning; a failed write throws, and the item stays pending.</summary>
    public void Flush()
    {
        lock (_writing)
        {
            while (true)
            {
                QueuedItem item;
                lock (_pendingGate)
                {
                    if (!_pending.TryPeek(out item!)) return;
                }
                inner.Append(item);
                lock (_pendingGate) _pending.Dequeue();
            }
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        // Cleared first: an append from now on schedules its own run.
        Volatile.Write(ref _scheduled, 0);
        try { Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"Analytics are kept in memory for now: the queue file could not be written ({e.Message}).");
        }
    }
}
