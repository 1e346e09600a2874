using System.Threading.Channels;

namespace Quibboku.Cloud.Server.Realtime.Commit;

/// <summary>A request waiting for the commit loop, with the size of the frame that carried it.</summary>
internal readonly record struct QueuedRequest(LoopRequest Request, int Bytes);

/// <summary>
/// The requests waiting for the commit loop. Each connection has a queue of its own and the loop
/// takes one request from each waiting connection in turn, so a connection that floods waits
/// behind its own requests, not everyone else; a connection's requests keep their order. The
/// queues are bounded in count and bytes overall and per connection: past that a request is
/// refused at once instead of growing memory. The loop's own requests (a connection's close, its
/// sign-in expiring) are always taken.
/// </summary>
internal sealed class CommitQueue(RealtimeOptions options)
{
    // Connections with requests waiting, each listed once; null only wakes the loop.
    private readonly Channel<Connections.RealtimeSession?> _ready =
        Channel.CreateUnbounded<Connections.RealtimeSession?>(new UnboundedChannelOptions { SingleReader = true });
    private long _count;
    private long _bytes;
    private volatile bool _completed;

    /// <summary>Requests waiting to be committed.</summary>
    public long Count => Interlocked.Read(ref _count);

    /// <summary>Queues <paramref name="request"/>; returns null, or why it was refused.</summary>
    public string? TryEnqueue(LoopRequest request, int bytes)
    {
        var session = request.Session;
        if (_completed) return "the server is shutting down; try again shortly";
        if (request.Id != 0)
        {
            if (session.InFlight >= options.MaxInFlightPerConnection)
                return $"this connection already has {options.MaxInFlightPerConnection} requests waiting for their answers; wait for some before sending more";
            if (session.InFlight > 0 && session.InFlightBytes + bytes > options.MaxInFlightBytesPerConnection)
                return $"this connection's requests waiting for their answers already hold {session.InFlightBytes} bytes (at most {options.MaxInFlightBytesPerConnection}); wait for some before sending more";
            if (Interlocked.Read(ref _count) >= options.MaxCommitQueue || Interlocked.Read(ref _bytes) + bytes > options.MaxCommitQueueBytes)
                return "the server is busy with other writes; try again shortly";
        }
        session.AddInFlight(bytes);
        Interlocked.Increment(ref _count);
        Interlocked.Add(ref _bytes, bytes);
        session.Waiting.Enqueue(new QueuedRequest(request, bytes));
        Schedule(session);
        return null;
    }

    /// <summary>Blocks the loop until a request waits; false once the queue is completed and empty.</summary>
    public bool WaitForWork()
    {
        while (true)
        {
            while (_ready.Reader.TryPeek(out var first))
            {
                if (first is not null) return true;
                _ready.Reader.TryRead(out _);
            }
            if (_completed) return false;
            _ready.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The next request, taking connections in turn; false when none waits.</summary>
    public bool TryTake(out QueuedRequest request)
    {
        while (_ready.Reader.TryRead(out var session))
        {
            if (session is null) continue;
            var took = session.Waiting.TryDequeue(out request);
            // Back to the end of the line while it has more; else off it, unless more came meanwhile.
            if (!session.Waiting.IsEmpty) _ready.Writer.TryWrite(session);
            else
            {
                Volatile.Write(ref session.Scheduled, 0);
                if (!session.Waiting.IsEmpty) Schedule(session);
            }
            if (took) return true;
        }
        request = default;
        return false;
    }

    /// <summary>Called by the loop once a request is answered.</summary>
    public void Done(QueuedRequest queued)
    {
        queued.Request.Session.AddInFlight(-queued.Bytes, -1);
        Interlocked.Decrement(ref _count);
        Interlocked.Add(ref _bytes, -queued.Bytes);
    }

    /// <summary>Refuses new requests; the loop ends once those waiting are taken.</summary>
    public void Complete()
    {
        _completed = true;
        _ready.Writer.TryWrite(null);
    }

    private void Schedule(Connections.RealtimeSession session)
    {
        if (Interlocked.CompareExchange(ref session.Scheduled, 1, 0) == 0) _ready.Writer.TryWrite(session);
    }
}
