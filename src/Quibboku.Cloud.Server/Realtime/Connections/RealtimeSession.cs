using System.Collections.Concurrent;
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
    private const int SendPiece = 64 << 10;
    private static long s_nextId;
    private readonly WebSocket _socket;
    private readonly Action _abortConnection;
    private readonly Channel<byte[]> _outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly int _maxQueued;
    private readonly long _maxQueuedBytes;
    private int _queued;
    private long _queuedBytes;
    private int _inFlight;
    private long _inFlightBytes;
    private long _lastHeardTicks = Environment.TickCount64;
    private volatile Caller _caller = Caller.Anonymous;

    /// <param name="abortConnection">Drops the underlying connection, so a send blocked on a client that reads nothing ends too.</param>
    public RealtimeSession(WebSocket socket, int maxQueued, long maxQueuedBytes, Action? abortConnection = null, string address = "")
    {
        Address = address;
        _socket = socket;
        _abortConnection = abortConnection ?? (() => { });
        _maxQueued = maxQueued;
        _maxQueuedBytes = maxQueuedBytes;
    }

    public long Id { get; } = Interlocked.Increment(ref s_nextId);

    /// <summary>Frames waiting to be sent to the client.</summary>
    public int QueuedFrames => Volatile.Read(ref _queued);

    /// <summary>The client's address.</summary>
    public string Address { get; }

    /// <summary>Milliseconds (Environment.TickCount64) when the connection opened.</summary>
    public long OpenedAt { get; } = Environment.TickCount64;

    /// <summary>Who is signed in on this connection.</summary>
    public Caller Caller
    {
        get => _caller;
        set
        {
            _caller = value;
            ExpiryNoticed = false;
        }
    }

    /// <summary>Set once the commit loop has been told that the sign-in expired; cleared by a new sign-in.</summary>
    public bool ExpiryNoticed { get; set; }

    /// <summary>Milliseconds (Environment.TickCount64) when the client was last heard.</summary>
    public long LastHeard => Interlocked.Read(ref _lastHeardTicks);

    public void Heard() => Interlocked.Exchange(ref _lastHeardTicks, Environment.TickCount64);

    /// <summary>Requests of this connection waiting for their answers, and the bytes of their frames.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    public long InFlightBytes => Interlocked.Read(ref _inFlightBytes);

    public void AddInFlight(long bytes, int count = 1)
    {
        Interlocked.Add(ref _inFlight, count);
        Interlocked.Add(ref _inFlightBytes, bytes);
    }

    /// <summary>This connection's requests waiting for the commit loop, in order (see <see cref="CommitQueue"/>).</summary>
    public ConcurrentQueue<QueuedRequest> Waiting { get; } = new();

    /// <summary>1 while the connection is in the commit queue's line of connections with requests waiting.</summary>
    public int Scheduled;

    /// <summary>Loop-owned: this connection's listeners by path and kind.</summary>
    public Dictionary<(ListenPoint Point, bool IsValue), Subscription> Subscriptions { get; } = [];

    /// <summary>Loop-owned: writes to make when the connection ends, in the order registered.</summary>
    public List<PendingWrite> OnDisconnect { get; } = [];

    /// <summary>Loop-owned: bytes of the paths and values in <see cref="OnDisconnect"/>.</summary>
    public long OnDisconnectBytes { get; set; }

    /// <summary>Loop-owned: set once the close has been handled.</summary>
    public bool Closed { get; set; }

    /// <summary>
    /// Queues a frame; a client that falls too far behind (in frames or bytes) is disconnected
    /// rather than left to grow memory. A frame of any size is taken while the frames queued before
    /// it hold less than an eighth of the byte bound, so that one large value (with the answer
    /// ahead of it) still reaches a client that reads.
    /// </summary>
    public void Send(byte[] frame)
    {
        var queued = Interlocked.Increment(ref _queued);
        var bytes = Interlocked.Add(ref _queuedBytes, frame.Length);
        if (queued > _maxQueued || (bytes > _maxQueuedBytes && bytes - frame.Length >= _maxQueuedBytes / 8))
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
                // In pieces: the socket layer copies what it is given, so a large frame sent whole
                // to a slow reader would be held twice more for as long as the reader takes.
                for (var at = 0; at < frame.Length || at == 0; at += SendPiece)
                {
                    var piece = frame.AsMemory(at, Math.Min(SendPiece, frame.Length - at));
                    await _socket.SendAsync(piece, WebSocketMessageType.Text, at + SendPiece >= frame.Length, cancel);
                }
                Interlocked.Decrement(ref _queued);
                Interlocked.Add(ref _queuedBytes, -frame.Length);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The reader side sees the same failure and ends the session.
        }
        // Let go of what a dropped client never read.
        while (_outbox.Reader.TryRead(out _)) { }
    }

    /// <summary>Stops the writer once queued frames are sent.</summary>
    public void CompleteOutbox() => _outbox.Writer.TryComplete();

    /// <summary>Set once the connection is being dropped.</summary>
    public bool Aborted { get; private set; }

    /// <summary>Drops the connection at once (heartbeat or sign-in timeout, slow reader).</summary>
    public void Abort()
    {
        Aborted = true;
        _outbox.Writer.TryComplete();
        _socket.Abort();
        _abortConnection();
    }
}
