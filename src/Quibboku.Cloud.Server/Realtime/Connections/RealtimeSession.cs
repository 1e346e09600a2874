using System.Net.WebSockets;
using Quibboku.Cloud.Server.Realtime.Commit;
using Quibboku.Cloud.Server.Realtime.Rules;

namespace Quibboku.Cloud.Server.Realtime.Connections;

/// <summary>
/// One client connection. Frames to the client go out in order: a frame sent while nothing is
/// being written goes to the socket at once on the sender's thread (the socket layer copies it and
/// returns), and only while a send waits on a slow client do frames queue behind it, drained by
/// whichever send finishes. The listeners and on-disconnect writes belong to the commit loop and
/// are touched only there.
/// </summary>
internal sealed class RealtimeSession
{
    private const int SendPiece = 64 << 10;
    private static long s_nextId;
    private readonly WebSocket _socket;
    private readonly Action _abortConnection;
    private readonly Lock _outboxLock = new();
    private readonly Queue<byte[]> _outbox = new(0);
    private readonly TaskCompletionSource _writerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly int _maxQueued;
    private readonly long _maxQueuedBytes;
    private CancellationToken _sendCancel;
    // Under _outboxLock: the writer has started; a frame is being written; frames are still taken;
    // the writer was stopped and drops what is queued.
    private bool _started;
    private bool _writing;
    private bool _accepting = true;
    private bool _stopped;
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
    public WaitingRequests Waiting { get; } = new();

    /// <summary>1 while the connection is in the commit queue's line of connections with requests waiting.</summary>
    public int Scheduled;

    /// <summary>Loop-owned: this connection's listeners (each point holds its own, so none is looked up here).</summary>
    public List<Subscription> Subscriptions { get; } = [];

    /// <summary>Loop-owned: writes to make when the connection ends, in the order registered.</summary>
    public List<PendingWrite> OnDisconnect { get; } = [];

    /// <summary>Loop-owned: bytes of the paths and values in <see cref="OnDisconnect"/>.</summary>
    public long OnDisconnectBytes { get; set; }

    /// <summary>Loop-owned: set once the close has been handled.</summary>
    public bool Closed { get; set; }

    /// <summary>
    /// Sends a frame, or queues it behind the one being written; a client that falls too far behind
    /// (in frames or bytes) is disconnected rather than left to grow memory. A frame of any size is
    /// taken while the frames queued before it hold less than an eighth of the byte bound, so that
    /// one large value (with the answer ahead of it) still reaches a client that reads.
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
        lock (_outboxLock)
        {
            if (!_accepting) return;
            if (!_started || _writing)
            {
                _outbox.Enqueue(frame);
                return;
            }
            _writing = true;
        }
        WriteFrom(frame);
    }

    /// <summary>Starts writing frames to the socket and returns when the connection ends (or <paramref name="cancel"/>).</summary>
    public Task RunWriterAsync(CancellationToken cancel)
    {
        byte[]? first;
        lock (_outboxLock)
        {
            _sendCancel = cancel;
            _started = true;
            _outbox.TryDequeue(out first);
            _writing = first is not null;
            if (!_accepting && first is null) _writerDone.TrySetResult();
        }
        var stop = cancel.Register(() => Stop());
        _ = _writerDone.Task.ContinueWith(_ => stop.Dispose(), TaskScheduler.Default);
        if (first is not null) WriteFrom(first);
        return _writerDone.Task;
    }

    /// <summary>Writes <paramref name="frame"/> and the frames queued behind it, as long as the socket takes them at once.</summary>
    private void WriteFrom(byte[] frame)
    {
        while (true)
        {
            ValueTask send;
            try
            {
                send = frame.Length <= SendPiece
                    ? _socket.SendAsync(frame.AsMemory(), WebSocketMessageType.Text, true, _sendCancel)
                    : new ValueTask(SendInPiecesAsync(frame));
            }
            catch (Exception e) when (IsConnectionEnd(e))
            {
                Stop();
                return;
            }
            if (!send.IsCompleted)
            {
                _ = FinishThenWriteAsync(send, frame);
                return;
            }
            try
            {
                send.GetAwaiter().GetResult();
            }
            catch (Exception e) when (IsConnectionEnd(e))
            {
                Stop();
                return;
            }
            if (Sent(frame) is not { } next) return;
            frame = next;
        }
    }

    private async Task FinishThenWriteAsync(ValueTask send, byte[] frame)
    {
        try
        {
            await send;
        }
        catch (Exception e) when (IsConnectionEnd(e))
        {
            Stop();
            return;
        }
        if (Sent(frame) is { } next) WriteFrom(next);
    }

    /// <summary>
    /// In pieces: the socket layer copies what it is given, so a large frame sent whole to a slow
    /// reader would be held twice more for as long as the reader takes.
    /// </summary>
    private async Task SendInPiecesAsync(byte[] frame)
    {
        for (var at = 0; at < frame.Length; at += SendPiece)
        {
            var piece = frame.AsMemory(at, Math.Min(SendPiece, frame.Length - at));
            await _socket.SendAsync(piece, WebSocketMessageType.Text, at + SendPiece >= frame.Length, _sendCancel);
        }
    }

    /// <summary>Counts <paramref name="frame"/> as sent; the next frame to write, or null when there is none (or the writer is done).</summary>
    private byte[]? Sent(byte[] frame)
    {
        Interlocked.Decrement(ref _queued);
        Interlocked.Add(ref _queuedBytes, -frame.Length);
        lock (_outboxLock)
        {
            if (!_stopped && _outbox.TryDequeue(out var next)) return next;
            _writing = false;
            if (!_accepting) _writerDone.TrySetResult();
            return null;
        }
    }

    // What a send on a connection that is closing or gone throws.
    private static bool IsConnectionEnd(Exception e) =>
        e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException or InvalidOperationException;

    /// <summary>Ends the writer, letting go of what a dropped client never read.</summary>
    private void Stop()
    {
        lock (_outboxLock)
        {
            _accepting = false;
            _stopped = true;
            _outbox.Clear();
        }
        _writerDone.TrySetResult();
    }

    /// <summary>Takes no more frames; the writer ends once the queued ones are written.</summary>
    public void CompleteOutbox()
    {
        byte[]? first = null;
        lock (_outboxLock)
        {
            if (!_accepting) return;
            _accepting = false;
            // A running write ends the writer after the queue; an unstarted writer ends when it starts.
            if (_writing || !_started) return;
            if (_outbox.TryDequeue(out first)) _writing = true;
        }
        if (first is not null) WriteFrom(first);
        else _writerDone.TrySetResult();
    }

    /// <summary>Set once the connection is being dropped.</summary>
    public bool Aborted { get; private set; }

    /// <summary>Drops the connection at once (heartbeat or sign-in timeout, slow reader).</summary>
    public void Abort()
    {
        Aborted = true;
        Stop();
        _socket.Abort();
        _abortConnection();
    }
}
