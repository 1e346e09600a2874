using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Quibboku.Cloud.Server.Tests.Realtime;

/// <summary>A bare WebSocket to the realtime endpoint, for frames the client library would never send.</summary>
internal sealed class RawConnection : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();

    public static async Task<RawConnection> OpenAsync(Uri webSocketBase)
    {
        var connection = new RawConnection();
        await connection._socket.ConnectAsync(new Uri(webSocketBase, "realtime"), CancellationToken.None);
        // The greeting is read here so that a test's first AskAsync or ReceiveAsync starts with
        // the frame after it.
        var hello = await connection.ReceiveAsync();
        Assert.Equal("hello", (string?)hello["ev"]);
        return connection;
    }

    public Task SendAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    public async Task SendAsync(byte[] bytes, WebSocketMessageType type) =>
        await _socket.SendAsync(bytes, type, true, CancellationToken.None);

    /// <summary>Sends <paramref name="frame"/> and returns the next answer (events are skipped).</summary>
    public async Task<JsonObject> AskAsync(string frame)
    {
        await SendAsync(frame);
        while (true)
        {
            // Answers are not matched to the request's "r", so ask one thing at a time: with two
            // requests open, the first answer to arrive is returned.
            var answer = await ReceiveAsync();
            if (answer["ev"] is null) return answer;
        }
    }

    public async Task<JsonObject> ReceiveAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var buffer = new byte[1 << 16];
        var text = new MemoryStream();
        WebSocketReceiveResult result;
        do
        {
            result = await _socket.ReceiveAsync(buffer, timeout.Token);
            text.Write(buffer, 0, result.Count);
        }
        while (!result.EndOfMessage);
        return (JsonObject)JsonNode.Parse(text.ToArray())!;
    }

    public ValueTask DisposeAsync()
    {
        // Abort skips the close handshake, so disposal does not wait for the server.
        _socket.Abort();
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
