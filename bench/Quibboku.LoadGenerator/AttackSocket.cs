using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Http;

namespace Quibboku.LoadGenerator;

/// <summary>A bare realtime WebSocket from a chosen local address, for the attacks the client library would never make.</summary>
internal sealed class AttackSocket : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly HttpMessageInvoker _invoker;
    private readonly SemaphoreSlim _sending = new(1);

    private AttackSocket(IPAddress local) => _invoker = new HttpMessageInvoker(BoundSockets.Handler(local));

    /// <summary>Connects; throws when the server refuses or drops the connection.</summary>
    public static async Task<AttackSocket> ConnectAsync(Uri server, IPAddress local, CancellationToken cancel)
    {
        var socket = new AttackSocket(local);
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            await socket._socket.ConnectAsync(new UriBuilder(server) { Scheme = "ws", Path = "realtime" }.Uri, socket._invoker, timeout.Token);
            return socket;
        }
        catch
        {
            await socket.DisposeAsync();
            throw;
        }
    }

    /// <summary>Connects and signs in with <paramref name="token"/>.</summary>
    public static async Task<AttackSocket> SignedInAsync(Uri server, IPAddress local, string token, CancellationToken cancel)
    {
        var socket = await ConnectAsync(server, local, cancel);
        await socket.SendAsync(new JsonObject { ["r"] = 1, ["op"] = "auth", ["token"] = token }.ToJsonString(), cancel);
        while (true)
        {
            var frame = await socket.ReceiveAsync(cancel) ?? throw new WebSocketException("closed during sign-in");
            if (frame["r"] is null) continue;
            if (frame["ok"]?.GetValue<bool>() == true) return socket;
            throw new WebSocketException("sign-in refused: " + frame["message"]);
        }
    }

    public async Task SendAsync(string frame, CancellationToken cancel)
    {
        await _sending.WaitAsync(cancel);
        try
        {
            await _socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, cancel);
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>The next frame, or null once the server closed the connection.</summary>
    public async Task<JsonObject?> ReceiveAsync(CancellationToken cancel)
    {
        var buffer = new byte[64 << 10];
        using var text = new MemoryStream();
        ValueWebSocketReceiveResult result;
        do
        {
            result = await _socket.ReceiveAsync(buffer.AsMemory(), cancel);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            text.Write(buffer, 0, result.Count);
        }
        while (!result.EndOfMessage);
        return JsonNode.Parse(text.ToArray()) as JsonObject;
    }

    /// <summary>Reads until the connection ends, handing each answer (a frame with "r") to <paramref name="answer"/>.</summary>
    public async Task ReadAnswersAsync(Action<JsonObject> answer, CancellationToken cancel)
    {
        try
        {
            while (await ReceiveAsync(cancel) is { } frame)
                if (frame["r"] is not null) answer(frame);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
    }

    public ValueTask DisposeAsync()
    {
        _socket.Abort();
        _socket.Dispose();
        _invoker.Dispose();
        _sending.Dispose();
        return ValueTask.CompletedTask;
    }
}
