/*
 * Keeps one signed-in WebSocket to the server open and matches answers to requests by number.
 * RunAsync is the single background loop: it calls ConnectAndServeAsync, cleans up with
 * LoseConnection, waits for the backoff and starts over while online is wanted. Within a
 * connection, WriteLoopAsync drains the outgoing channel, ReadLoopAsync completes answers or
 * raises events, and KeepAliveAsync watches for silence. SendAsync writes at once when signed in
 * and otherwise queues until the next sign-in. Callers and these loops share the queue, the
 * in-flight table and the connection state under one lock.
 */
using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Quibboku.Cloud.Auth;
using Quibboku.Cloud.Protocol;

namespace Quibboku.Cloud.Realtime;

/// <summary>
/// The one WebSocket to the server, kept open: it signs in on every connect, reconnects with
/// jittered exponential backoff, resends requests that were not answered, and pings so the server
/// knows the client is alive. Answers complete their requests; server events go to <see cref="EventReceived"/>.
/// </summary>
internal sealed class RealtimeConnection : IAsyncDisposable
{
    private readonly Uri _uri;
    private readonly CloudAuth _auth;
    private readonly RealtimeClientOptions _options;
    /// <summary>
    /// Held while Resubscribe runs, so the code behind Resubscribe must not wait for a thread that
    /// needs this lock.
    /// </summary>
    private readonly Lock _lock = new();
    /// <summary>
    /// Requests written to the present socket and not answered yet, by id. LoseConnection empties
    /// it, so no entry outlives its connection.
    /// </summary>
    private readonly Dictionary<long, Pending> _inflight = [];
    private readonly List<Pending> _queued = [];
    private readonly CancellationTokenSource _disposed = new();
    /// <summary>
    /// Wakes RunAsync while it is offline. Spare permits do no harm, since the loop reads
    /// _wantOnline again after the wait.
    /// </summary>
    private readonly SemaphoreSlim _online = new(0);
    /// <summary>
    /// Set from the connect until LoseConnection. _connected is true only within that span, which
    /// lets Write do without a null check.
    /// </summary>
    private Channel<byte[]>? _outgoing;
    private ClientWebSocket? _socket;
    /// <summary>
    /// Shared by requests, internal frames and sign-ins. The first id is 1, which leaves 0 to mean
    /// a frame without an id.
    /// </summary>
    private long _nextId;
    private bool _connected;
    private bool _wantOnline;
    private bool _forceRefresh;
    private Task? _run;
    private int _disposing;

    public RealtimeConnection(Uri serverBase, CloudAuth auth, RealtimeClientOptions options)
    {
        // Turns https into wss and any other scheme into ws, keeping host and port: an https base
        // on port 8443 gives wss on port 8443.
        _uri = new UriBuilder(new Uri(serverBase, Wire.RealtimePath)) { Scheme = serverBase.Scheme == "https" ? "wss" : "ws" }.Uri;
        _auth = auth;
        _options = options;
    }

    /// <summary>Raised on the connection's thread with true once signed in on a new socket, false when it is lost.</summary>
    public event Action<bool>? ConnectionChanged;

    /// <summary>Raised on the connection's thread for each server event frame.</summary>
    public event Action<JsonObject>? EventReceived;

    /// <summary>Frames to send first on every new connection (listeners, push attachments).</summary>
    public Func<IEnumerable<JsonObject>>? Resubscribe { get; set; }

    public bool IsConnected
    {
        get { lock (_lock) return _connected; }
    }

    /// <summary>Starts connecting (again); harmless when already online.</summary>
    public void GoOnline()
    {
        lock (_lock)
        {
            if (_wantOnline) return;
            _wantOnline = true;
            // The loop is started once and lasts until disposal; a later call merely wakes it
            // through the semaphore.
            _run ??= Task.Run(RunAsync);
        }
        _online.Release();
    }

    /// <summary>Closes the socket and stays offline until <see cref="GoOnline"/>; unanswered requests wait.</summary>
    public void GoOffline()
    {
        ClientWebSocket? socket;
        lock (_lock)
        {
            _wantOnline = false;
            socket = _socket;
        }
        // Makes the pending receive fail, after which RunAsync does the clean-up. During a connect
        // _socket is still null; ConnectAndServeAsync checks _wantOnline again for that case.
        socket?.Abort();
    }

    /// <summary>Sends a request and completes with the server's answer (ok or not).</summary>
    /// <param name="resend">Whether to send it again on a new connection when the old one was lost before the answer.</param>
    public Task<JsonObject> SendAsync(JsonObject request, bool resend)
    {
        var pending = new Pending(request, resend);
        lock (_lock)
        {
            // The id and the place in line are fixed under one lock, so ids rise in sending order.
            // A resent request keeps its id.
            pending.Id = ++_nextId;
            request["r"] = pending.Id;
            // The resend flag plays no part here: it counts once a request is in flight, while one
            // not yet written waits in the queue whatever its flag.
            if (_connected) Write(pending);
            else _queued.Add(pending);
        }
        GoOnline();
        return pending.Done.Task;
    }

    /// <summary>Sends a frame whose answer nobody waits for, only while connected.</summary>
    private void SendInternal(JsonObject request)
    {
        lock (_lock)
            if (_connected) SendInternalLocked(request);
    }

    /// <summary>
    /// The caller must hold the lock. The entry is in _inflight before the frame can leave, so even
    /// an immediate answer finds it.
    /// </summary>
    private void Write(Pending pending)
    {
        _inflight[pending.Id] = pending;
        _outgoing!.Writer.TryWrite(JsonSerializer.SerializeToUtf8Bytes(pending.Request));
    }

    private async Task RunAsync()
    {
        var failures = 0;
        var cancel = _disposed.Token;
        while (!cancel.IsCancellationRequested)
        {
            bool want;
            lock (_lock) want = _wantOnline;
            if (!want)
            {
                try { await _online.WaitAsync(cancel); } catch (OperationCanceledException) { return; }
                continue;
            }
            var wasConnected = false;
            try
            {
                // Leaves wasConnected false when it throws, so a refused or timed-out attempt
                // counts as a failure and raises no ConnectionChanged.
                wasConnected = await ConnectAndServeAsync(cancel);
                failures = 0;
            }
            catch (Exception e) when (e is WebSocketException or IOException or SocketException or CloudException or OperationCanceledException or HttpRequestException or JsonException or TimeoutException)
            {
                failures++;
                if (!cancel.IsCancellationRequested)
                    _options.Log?.Invoke($"The connection to {_uri} failed ({failures} in a row; trying again): {e.Message}");
            }
            finally
            {
                // Has to run before the next attempt, so that unanswered requests are failed or
                // back in the queue when a new socket signs in.
                LoseConnection(wasConnected);
            }
            bool stillWanted;
            lock (_lock) stillWanted = _wantOnline;
            if (wasConnected && stillWanted && !cancel.IsCancellationRequested) _options.Log?.Invoke($"The connection to {_uri} was lost; reconnecting.");
            if (cancel.IsCancellationRequested) return;
            try { await Task.Delay(Backoff(failures), cancel); } catch (OperationCanceledException) { return; }
        }
    }

    private TimeSpan Backoff(int failures)
    {
        // With the defaults the wait is 250 to 500 ms after a connection that was served (0
        // failures), 500 to 1000 ms after one failure, and 15 to 30 s from six failures on, where
        // 500 ms times 64 exceeds the 30 s cap.
        var ceiling = Math.Min(_options.ReconnectMaxDelay.TotalMilliseconds,
            _options.ReconnectMinDelay.TotalMilliseconds * Math.Pow(2, Math.Min(failures, 16)));
        // Jitter spreads the reconnects of many clients after a server restart.
        return TimeSpan.FromMilliseconds(ceiling * (0.5 + Random.Shared.NextDouble() * 0.5));
    }

    /// <summary>Connects, signs in, and serves until the socket ends; returns whether it got connected.</summary>
    private async Task<bool> ConnectAndServeAsync(CancellationToken cancel)
    {
        var token = await _auth.GetTokenAsync(_forceRefresh, cancel);
        // Cleared after the token has arrived, so a failed refresh is demanded again on the next
        // attempt.
        _forceRefresh = false;
        var socket = new ClientWebSocket();
        // Turns off the built-in keep-alive; KeepAliveAsync sends its own pings.
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        using var invoker = _options.LocalAddress is { } address ? new HttpMessageInvoker(Http.BoundSockets.Handler(address)) : null;
        using (var connectTimeout = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        {
            connectTimeout.CancelAfter(_options.ConnectTimeout);
            await socket.ConnectAsync(_uri, invoker, connectTimeout.Token);
        }
        var outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        lock (_lock)
        {
            _socket = socket;
            _outgoing = outgoing;
            // GoOffline may have run during the connect, when there was no _socket to abort.
            // Checking under the same lock closes that gap.
            if (!_wantOnline) socket.Abort();
        }
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var writer = WriteLoopAsync(socket, outgoing.Reader, stop.Token);
        var heard = new Heard();
        var hello = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        var auth = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        long authId;
        lock (_lock) authId = ++_nextId;
        // Started before the waits below, because the reader is what completes hello and auth.
        var reader = ReadLoopAsync(socket, heard, hello, authId, auth, stop.Token);
        try
        {
            var heartbeatMs = await hello.Task.WaitAsync(_options.SignInTimeout, cancel);
            var answer = await Authenticate(outgoing, authId, token, auth, _options.SignInTimeout, cancel);
            if (answer["ok"]?.GetValue<bool>() != true)
            {
                if ((string?)answer["error"] == Wire.Errors.TokenExpired) _forceRefresh = true;
                throw new CloudException("The server refused the sign-in: " + (string?)answer["message"]);
            }
            // One locked step, so a concurrent SendAsync either joined the queue before it or
            // writes after it. Listener frames go first, then the queued requests in their order.
            lock (_lock)
            {
                _connected = true;
                foreach (var frame in Resubscribe?.Invoke() ?? []) SendInternalLocked(frame);
                foreach (var pending in _queued) Write(pending);
                _queued.Clear();
            }
            ConnectionChanged?.Invoke(true);
            var keepAlive = KeepAliveAsync(socket, heard, TimeSpan.FromMilliseconds(heartbeatMs), stop.Token);
            // The connection lasts as long as the reader. A failed write or a silent server aborts
            // the socket, which ends the receive and with it this wait.
            await reader;
            return true;
        }
        finally
        {
            // Cancelling and aborting unblock both loops, which must finish before the socket is
            // disposed. The empty continuation swallows their errors, so an exception already
            // leaving the try block is not replaced.
            stop.Cancel();
            socket.Abort();
            await Task.WhenAll(writer, reader).ContinueWith(_ => { }, TaskScheduler.Default);
            socket.Dispose();
        }
    }

    /// <summary>
    /// Writes straight to the channel, because _connected is still false and SendInternal would
    /// drop the frame. The reader knows the answer by authId, not through _inflight.
    /// </summary>
    private static async Task<JsonObject> Authenticate(Channel<byte[]> outgoing, long authId, string token, TaskCompletionSource<JsonObject> answer, TimeSpan timeout, CancellationToken cancel)
    {
        await outgoing.Writer.WriteAsync(JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["r"] = authId, ["op"] = Wire.Ops.Auth, ["token"] = token }), cancel);
        return await answer.Task.WaitAsync(timeout, cancel);
    }

    private void SendInternalLocked(JsonObject request)
    {
        var pending = new Pending(request, false) { Id = ++_nextId };
        request["r"] = pending.Id;
        Write(pending);
    }

    /// <summary>Pings at a third of the server's heartbeat timeout, refreshes the sign-in before it runs out, and drops a silent server.</summary>
    private async Task KeepAliveAsync(ClientWebSocket socket, Heard heard, TimeSpan heartbeat, CancellationToken cancel)
    {
        // A heartbeat of 30,000 ms gives a ping every 10 s. The 50 ms floor keeps a zero timeout
        // from giving the timer an invalid period.
        var interval = TimeSpan.FromMilliseconds(Math.Max(50, heartbeat.TotalMilliseconds / 3));
        try
        {
            using var timer = new PeriodicTimer(interval);
            while (await timer.WaitForNextTickAsync(cancel))
            {
                // With a 30 s heartbeat this is checked every 10 s, so a silent server is dropped
                // about 40 s after its last complete message at the latest.
                if (Environment.TickCount64 - heard.Ticks > heartbeat.TotalMilliseconds)
                {
                    socket.Abort();
                    return;
                }
                SendInternal(new JsonObject { ["op"] = Wire.Ops.Ping });
                if (_auth.RefreshDue is { } due && due <= DateTimeOffset.UtcNow)
                {
                    var token = await _auth.GetTokenAsync(cancel: cancel);
                    SendInternal(new JsonObject { ["op"] = Wire.Ops.Auth, ["token"] = token });
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or CloudException) { }
    }

    /// <summary>
    /// The one place that sends on the socket. A ClientWebSocket allows one send at a time; the
    /// channel turns writes from many threads into one ordered stream.
    /// </summary>
    private async Task WriteLoopAsync(ClientWebSocket socket, ChannelReader<byte[]> frames, CancellationToken cancel)
    {
        try
        {
            await foreach (var frame in frames.ReadAllAsync(cancel))
                await socket.SendAsync(frame, WebSocketMessageType.Text, true, cancel);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            socket.Abort();
        }
    }

    /// <summary>
    /// Returning ends the connection, be it for a close frame, an oversized message, invalid JSON
    /// or a socket error. EventReceived handlers run on this loop, so events keep their order and a
    /// slow handler delays the next read.
    /// </summary>
    private async Task ReadLoopAsync(ClientWebSocket socket, Heard heard, TaskCompletionSource<long> hello, long authId, TaskCompletionSource<JsonObject> auth, CancellationToken cancel)
    {
        var buffer = new byte[8192];
        var message = new ArrayBufferWriter<byte>(8192);
        try
        {
            while (true)
            {
                message.ResetWrittenCount();
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await socket.ReceiveAsync(buffer.AsMemory(), cancel);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    // Checked before the chunk is added, so a message in many chunks cannot grow
                    // the buffer past the limit.
                    if (message.WrittenCount + result.Count > _options.MaxFrameBytes)
                    {
                        _options.Log?.Invoke($"The server at {_uri} sent a frame larger than the {_options.MaxFrameBytes:N0} bytes accepted; the connection was dropped.");
                        return;
                    }
                    message.Write(buffer.AsSpan(0, result.Count));
                }
                while (!result.EndOfMessage);
                heard.Ticks = Environment.TickCount64;
                if (JsonNode.Parse(message.WrittenSpan) is not JsonObject frame) continue;
                if (frame["ev"] is JsonValue ev)
                {
                    // A hello without heartbeatMs counts as 30 s; a repeated one changes nothing,
                    // since the source is already completed.
                    if ((string?)ev == Wire.Events.Hello) hello.TrySetResult(frame["heartbeatMs"]?.GetValue<long>() ?? 30_000);
                    else EventReceived?.Invoke(frame);
                    continue;
                }
                var id = frame["r"]?.GetValue<long>() ?? 0;
                if (id == authId) auth.TrySetResult(frame);
                else if (id != 0) Answer(id, frame);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException or JsonException)
        {
        }
        finally
        {
            // Spares ConnectAndServeAsync the full sign-in timeout when the socket closes early.
            // Both calls do nothing once the source has its result.
            hello.TrySetException(new CloudException("The connection closed before the server said hello."));
            auth.TrySetException(new CloudException("The connection closed during sign-in."));
        }
    }

    private void Answer(long id, JsonObject frame)
    {
        Pending? pending;
        lock (_lock)
        {
            if (!_inflight.Remove(id, out pending)) return;
            // Without the resend flag, this refusal reaches the caller like any other answer.
            if ((string?)frame["error"] == Wire.Errors.TokenExpired && pending.Resend)
            {
                // Refresh and send again on a new connection.
                _queued.Insert(0, pending);
                _forceRefresh = true;
                _socket?.Abort();
                return;
            }
        }
        pending.Done.TrySetResult(frame);
    }

    private void LoseConnection(bool wasConnected)
    {
        List<Pending> failed = [];
        lock (_lock)
        {
            _connected = false;
            _socket = null;
            _outgoing?.Writer.TryComplete();
            _outgoing = null;
            var resend = new List<Pending>();
            // Sorting by id restores the sending order, which a dictionary does not promise. With
            // 7 and 9 resendable and 8 not, 7 and 9 return to the queue and 8 fails.
            foreach (var pending in _inflight.Values.OrderBy(p => p.Id))
                (pending.Resend ? resend : failed).Add(pending);
            _inflight.Clear();
            _queued.InsertRange(0, resend);
        }
        foreach (var pending in failed)
            pending.Done.TrySetException(new CloudException("The connection to the online services was lost before the server answered."));
        if (wasConnected) ConnectionChanged?.Invoke(false);
    }

    public async ValueTask DisposeAsync()
    {
        // Safe to call twice: the second call finds the work done.
        if (Interlocked.Exchange(ref _disposing, 1) == 1) return;
        _disposed.Cancel();
        GoOffline();
        // The loop must end first, because its LoseConnection still moves requests into the queue.
        // What is left is then failed, so that no caller waits forever.
        if (_run is not null) await _run.ContinueWith(_ => { }, TaskScheduler.Default);
        List<Pending> left;
        lock (_lock)
        {
            left = [.. _queued, .. _inflight.Values];
            _queued.Clear();
            _inflight.Clear();
        }
        foreach (var pending in left) pending.Done.TrySetException(new ObjectDisposedException(nameof(RealtimeConnection), "The database client was closed."));
        _disposed.Dispose();
    }

    /// <summary>
    /// Stays the same object through queue, flight and resend, so the caller's task survives a
    /// reconnect.
    /// </summary>
    private sealed class Pending(JsonObject request, bool resend)
    {
        public JsonObject Request { get; } = request;
        public bool Resend { get; } = resend;
        public long Id { get; set; }
        public TaskCompletionSource<JsonObject> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed class Heard
    {
        public long Ticks = Environment.TickCount64;
    }
}
