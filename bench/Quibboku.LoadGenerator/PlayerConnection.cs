using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Http;

namespace Quibboku.LoadGenerator;

/// <summary>
/// A player's realtime connection, speaking the frames of docs/protocol.md with as little held per
/// connection as the protocol allows, so that tens of thousands fit in a few generator processes: no
/// copy of the listened values, a receive buffer only while a frame is read, one HTTP handler per
/// local address. The game's own client keeps a copy of every listened value and two 8 KB buffers
/// per connection, which is right for one player and too much for 15,000 in one process.
/// </summary>
internal sealed class PlayerConnection : IAsyncDisposable
{
    private const int ReceiveBytes = 8192;
    private static readonly ConcurrentDictionary<IPAddress, HttpMessageInvoker> s_invokers = new();
    private static readonly TimeSpan s_openTimeout = TimeSpan.FromSeconds(30);
    private static long s_nextRequest;
    private readonly ClientWebSocket _socket;
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly Dictionary<long, TaskCompletionSource> _waiting = [];
    private readonly TaskCompletionSource<long> _hello = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Listeners whose values the player reads; the others' values are dropped as they come.
    private (byte[] Path, Action<JsonElement> OnValue)[] _watched = [];
    private bool _closed;

    private PlayerConnection(ClientWebSocket socket) => _socket = socket;

    /// <summary>How long the server waits for a sign of life (its hello's <c>heartbeatMs</c>).</summary>
    public TimeSpan Heartbeat { get; private set; } = TimeSpan.FromSeconds(30);

    public bool IsConnected => !Volatile.Read(ref _closed) && _socket.State == WebSocketState.Open;

    /// <summary>Opens the realtime socket of <paramref name="server"/> from <paramref name="local"/> and signs in with <paramref name="token"/>.</summary>
    public static async Task<PlayerConnection> OpenAsync(Uri server, IPAddress local, string token)
    {
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        var invoker = s_invokers.GetOrAdd(local, address => new HttpMessageInvoker(BoundSockets.Handler(address)));
        using var timeout = new CancellationTokenSource(s_openTimeout);
        try
        {
            await socket.ConnectAsync(Realtime(server), invoker, timeout.Token);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var connection = new PlayerConnection(socket);
        _ = connection.ReadAsync();
        try
        {
            connection.Heartbeat = TimeSpan.FromMilliseconds(await connection._hello.Task.WaitAsync(timeout.Token));
            await connection.RequestAsync("auth", w => w.WriteString("token", token)).WaitAsync(timeout.Token);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    private static Uri Realtime(Uri server) => new UriBuilder(new Uri(server, "realtime")) { Scheme = server.Scheme == "https" ? "wss" : "ws" }.Uri;

    /// <summary>A <c>set</c> of <paramref name="value"/> (a node, or JSON text when <paramref name="rawJson"/> is given).</summary>
    public Task SetAsync(string path, JsonNode? value, string? rawJson = null) =>
        RequestAsync("set", w => WritePathAndValue(w, path, value, rawJson));

    public Task OnDisconnectSetAsync(string path, JsonNode? value) =>
        RequestAsync("ondisconnect_set", w => WritePathAndValue(w, path, value, null));

    /// <summary>A value listener; <paramref name="onValue"/>, when given, is called with each value the server sends it.</summary>
    public Task ListenAsync(string path, Action<JsonElement>? onValue = null)
    {
        if (onValue is not null)
            lock (_waiting) _watched = [.. _watched, (Encoding.UTF8.GetBytes(path), onValue)];
        return RequestAsync("listen", w => w.WriteString("path", path));
    }

    public Task PingAsync() => RequestAsync("ping", _ => { });

    private static void WritePathAndValue(Utf8JsonWriter w, string path, JsonNode? value, string? rawJson)
    {
        w.WriteString("path", path);
        w.WritePropertyName("value");
        if (rawJson is not null) w.WriteRawValue(rawJson);
        else if (value is null) w.WriteNullValue();
        else value.WriteTo(w);
    }

    /// <summary>Sends one request; the task ends with its answer, and fails with the server's error or when the connection ends.</summary>
    private Task RequestAsync(string op, Action<Utf8JsonWriter> fields)
    {
        var id = Interlocked.Increment(ref s_nextRequest);
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_waiting)
        {
            if (_closed) return Task.FromException(new WebSocketException("the connection has ended"));
            _waiting[id] = answer;
        }
        var frame = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(frame))
        {
            w.WriteStartObject();
            w.WriteNumber("r", id);
            w.WriteString("op", op);
            fields(w);
            w.WriteEndObject();
        }
        _ = SendAsync(frame.WrittenMemory);
        return answer.Task;
    }

    private async Task SendAsync(ReadOnlyMemory<byte> frame)
    {
        await _sending.WaitAsync();
        try
        {
            await _socket.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or IOException or OperationCanceledException)
        {
            // The reader sees the end too and fails what waits.
            _socket.Abort();
        }
        finally
        {
            _sending.Release();
        }
    }

    private async Task ReadAsync()
    {
        try
        {
            while (true)
            {
                // Wait for a frame without a buffer, so an idle connection holds none.
                var result = await _socket.ReceiveAsync(Memory<byte>.Empty, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close) return;
                var buffer = ArrayPool<byte>.Shared.Rent(ReceiveBytes);
                var length = 0;
                try
                {
                    while (!result.EndOfMessage)
                    {
                        if (length == buffer.Length)
                        {
                            var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                            buffer.AsSpan(0, length).CopyTo(larger);
                            ArrayPool<byte>.Shared.Return(buffer);
                            buffer = larger;
                        }
                        result = await _socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                        if (result.MessageType == WebSocketMessageType.Close) return;
                        length += result.Count;
                    }
                    if (length > 0) Handle(buffer.AsMemory(0, length));
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or IOException or OperationCanceledException or JsonException)
        {
        }
        finally
        {
            Close();
        }
    }

    private void Handle(ReadOnlyMemory<byte> frame)
    {
        using var document = JsonDocument.Parse(frame);
        var root = document.RootElement;
        if (root.TryGetProperty("ev", out var ev))
        {
            if (ev.ValueEquals("hello")) _hello.TrySetResult(root.GetProperty("heartbeatMs").GetInt64());
            else if (ev.ValueEquals("value") && _watched.Length > 0 && root.TryGetProperty("path", out var path))
                foreach (var (watched, onValue) in _watched)
                    if (path.ValueEquals(watched)) onValue(root.GetProperty("value"));
            return;
        }
        if (!root.TryGetProperty("r", out var r) || !r.TryGetInt64(out var id)) return;
        TaskCompletionSource? answer;
        lock (_waiting) _waiting.Remove(id, out answer);
        if (answer is null) return;
        if (root.TryGetProperty("ok", out var ok) && ok.ValueKind == JsonValueKind.True) answer.TrySetResult();
        else answer.TrySetException(new InvalidOperationException($"the server answered {Text(root, "error")}: {Text(root, "message")}"));
    }

    private static string Text(JsonElement frame, string name) =>
        frame.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "?";

    private void Close()
    {
        TaskCompletionSource[] waiting;
        lock (_waiting)
        {
            _closed = true;
            waiting = [.. _waiting.Values];
            _waiting.Clear();
        }
        var ended = new WebSocketException("the connection ended before the answer came");
        foreach (var answer in waiting) answer.TrySetException(ended);
        _hello.TrySetException(ended);
    }

    public ValueTask DisposeAsync()
    {
        _socket.Abort();
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
