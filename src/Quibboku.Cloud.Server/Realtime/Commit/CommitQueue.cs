using System.Threading.Channels;

namespace Quibboku.Cloud.Server.Realtime.Commit;

/// <summary>A request waiting for the commit loop, with the size of the frame that carried it.</summary>
internal readonly record struct QueuedRequest(LoopRequest Request, int Bytes);

/// <summary>
/// The requests waiting for the commit loop, bounded in count and bytes overall and per connection,
/// so that one flooding client is refused instead of growing memory and delaying everyone else.
/// The loop's own requests (a connection's close, its sign-in expiring) are always taken.
/// </summary>
internal sealed class CommitQueue(RealtimeOptions options)
{
    private readonly Channel<QueuedRequest> _channel = Channel.CreateUnbounded<QueuedRequest>(new UnboundedChannelOptions { SingleReader = true });
    private long _count;
    private long _bytes;

    public ChannelReader<QueuedRequest> Reader => _channel.Reader;

    /// <summary>Queues <paramref name="request"/>; returns null, or why it was refused.</summary>
    public string? TryEnqueue(LoopRequest request, int bytes)
    {
        var session = request.Session;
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
        if (_channel.Writer.TryWrite(new QueuedRequest(request, bytes))) return null;
        Done(new QueuedRequest(request, bytes));
        return "the server is shutting down; try again shortly";
    }

    /// <summary>Called by the loop once a request is answered.</summary>
    public void Done(QueuedRequest queued)
    {
        queued.Request.Session.AddInFlight(-queued.Bytes, -1);
        Interlocked.Decrement(ref _count);
        Interlocked.Add(ref _bytes, -queued.Bytes);
    }

    public void Complete() => _channel.Writer.TryComplete();
}
