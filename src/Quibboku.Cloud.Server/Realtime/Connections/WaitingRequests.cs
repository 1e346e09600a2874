using Quibboku.Cloud.Server.Realtime.Commit;

namespace Quibboku.Cloud.Server.Realtime.Connections;

/// <summary>
/// One connection's requests waiting for the commit loop, in order. A locked queue that starts
/// empty: most connections have nothing waiting most of the time, and a concurrent queue would hold
/// a segment of 32 slots for each of them.
/// </summary>
internal sealed class WaitingRequests
{
    private readonly Queue<QueuedRequest> _queue = new(0);

    public bool IsEmpty
    {
        get
        {
            lock (_queue) return _queue.Count == 0;
        }
    }

    public void Enqueue(QueuedRequest request)
    {
        lock (_queue) _queue.Enqueue(request);
    }

    public bool TryDequeue(out QueuedRequest request)
    {
        lock (_queue) return _queue.TryDequeue(out request);
    }
}
