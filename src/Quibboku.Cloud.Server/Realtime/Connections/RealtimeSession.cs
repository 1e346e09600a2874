using System.Net.WebSockets;
using System.Threading.Channels;
using Quibboku.Cloud.Server.Realtime.Commit;
using Quibboku.Cloud.Server.Realtime.Rules;

namespace Quibboku.Cloud.Server.Realtime.Connections;

/// <summary>
/// One client connection. Frames to the client go through a queue drained by one writer; the
/// listeners and on-disconnect writes belong to the commit loop and are touched only there.
/// </summary>
internal sealed class RealtimeSession
{
    private static long s_nextId;
    private readonly WebSocket _socket;
    private readonly Channel<byte[]> _outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly int _maxQueued;
    private int _queued;
    private long _lastHeardTicks = Environment.TickCount64;
    private volatile Caller _caller = Caller.Anonymous;

    public RealtimeSession(WebSocket socket, int maxQueued)
    {
        _socket = socket;
        _maxQueued = maxQueued;
    }

    public long Id { get; } = Interlocked.Increment(ref s_nextId);

    /// <summary>Frames waiting to be sent to the client.</summary>
    public int QueuedFrames => Volatile.Read(ref _queued);

    /// <summary>The client's network address, for throttling wrong keys.</summary>
    public string RemoteAddress { get; init; } = "unknown";

    /// <summary>Who is signed in on this connection.</summary>
    public Caller Caller
    {
        get => _caller;
        set => _caller = value;
    }

    /// <summary>Milliseconds (Environment.TickCount64) when the client was last heard.</summary>
    public long LastHeard => Interlocked.Read(ref _lastHeardTicks);

    public void Heard() => Interlocked.Exchange(ref _lastHeardTicks, Environment.TickCount64);

    /// <summary>Loop-owned: this connection's listeners by path and kind.</summary>
    public Dictionary<(string Path, string Kind), Subscription> Subscriptions { get; } = [];

    /// <summary>Loop-owned: writes to make when the connection ends, in the order registered.</summary>
    public List<PendingWrite> OnDisconnect { get; } = [];

    /// <summary>Loop-owned: set once the close has been handled.</summary>
    public bool Closed { get; set; }

    /// <summary>Queues a frame; a client that falls too far behind is disconnected rather than left to grow memory.</summary>
    public void Send(byte[] frame)
    {
        if (Interlocked.Increment(ref _queued) > _maxQueued)
        {
            Abort();
            return;
        }
        _outbox.Writer.TryWrite(frame);
    }

    /// <summary>Drains the queue to the socket until the connection ends.</summary>
    public async Task RunWriterAsync(CancellationToken cancel)
    {
        try
        {
            await foreach (var frame in _outbox.Reader.ReadAllAsync(cancel))
            {
                Interlocked.Decrement(ref _queued);
                await _socket.SendAsync(frame, WebSocketMessageType.Text, true, cancel);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The reader side sees the same failure and ends the session.
        }
    }

    /// <summary>Stops the writer once queued frames are sent.</summary>
    public void CompleteOutbox() => _outbox.Writer.TryComplete();

    /// <summary>Drops the connection at once (heartbeat timeout, slow reader).</summary>
    public void Abort()
    {
        _outbox.Writer.TryComplete();
        _socket.Abort();
    }
}
