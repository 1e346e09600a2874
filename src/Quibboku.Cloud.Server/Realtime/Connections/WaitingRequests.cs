using Quibboku.Cloud.Server.Realtime.Commit;

namespace Quibboku.Cloud.Server.Realtime.Connections;

/// <summary>
/// One connection's requests waiting for the commit loop, in order. A locked queue that starts
/// empty: most connections have nothing waiting most of the time, and a concurrent queue would hold
/// a segment of 32 slots for each of them. A queue grown by a burst (a client setting up its
/// listeners sends hundreds at once) gives its array back once it is empty again, or every
/// connection would keep the size of its largest burst for its whole life.
/// </summary>
internal sealed class WaitingRequests
{
    // Slots a queue may keep once empty; past that it is trimmed.
    private const int KeptSlots = 16;
    private readonly Queue<QueuedRequest> _queue = new(0);
    private bool _grown;

    public bool IsEmpty
    {
        get
        {
            lock (_queue) return _queue.Count == 0;
        }
    }

    public void Enqueue(QueuedRequest request)
    {
        lock (_queue)
        {
            _queue.Enqueue(request);
            if (_queue.Count > KeptSlots) _grown = true;
        }
    }

    public bool TryDequeue(out QueuedRequest request)
    {
        lock (_queue)
        {
            if (!_queue.TryDequeue(out request)) return false;
            if (_grown && _queue.Count == 0)
            {
                _queue.TrimExcess();
                _grown = false;
            }
            return true;
        }
    }
}
