using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Quibboku.Tests.Shared;

/// <summary>A bare WebSocket to the realtime endpoint, for frames the client library would never send.</summary>
public sealed class RawConnection : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();

    public static async Task<RawConnection> OpenAsync(Uri webSocketBase)
    {
        var connection = new RawConnection();
        await connection._socket.ConnectAsync(new Uri(webSocketBase, "realtime"), CancellationToken.None);
        var hello = await connection.ReceiveAsync();
        Assert.Equal("hello", (string?)hello["ev"]);
        return connection;
    }

    /// <summary>Opens a connection and signs it in with <paramref name="token"/>.</summary>
    public static async Task<RawConnection> OpenSignedInAsync(Uri webSocketBase, string? token)
    {
        var connection = await OpenAsync(webSocketBase);
        var answer = await connection.AskAsync($$"""{"r":1,"op":"auth","token":"{{token}}"}""");
        Assert.True((bool)answer["ok"]!, answer.ToJsonString());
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
            var answer = await ReceiveAsync();
            if (answer["ev"] is null) return answer;
        }
    }

    /// <summary>Reads frames until the server ends the connection; returns what came before, failing after <paramref name="within"/>.</summary>
    public async Task<List<JsonObject>> ReadUntilClosedAsync(TimeSpan within)
    {
        var frames = new List<JsonObject>();
        var deadline = DateTime.UtcNow + within;
        try
        {
            while (true)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) Assert.Fail($"the server kept the connection open for {within} ({frames.Count} frames)");
                var frame = await ReceiveAsync(left);
                if (frame is null) return frames;
                frames.Add(frame);
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException)
        {
            return frames;
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"the server kept the connection open for {within} ({frames.Count} frames)");
            throw;
        }
    }

    public async Task<JsonObject> ReceiveAsync() =>
        await ReceiveAsync(TimeSpan.FromSeconds(10)) ?? throw new WebSocketException("the server closed the connection");

    /// <summary>The next frame, or null when the server closed the connection.</summary>
    public async Task<JsonObject?> ReceiveAsync(TimeSpan within)
    {
        using var timeout = new CancellationTokenSource(within);
        var buffer = new byte[1 << 16];
        var text = new MemoryStream();
        WebSocketReceiveResult result;
        do
        {
            result = await _socket.ReceiveAsync(buffer, timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            text.Write(buffer, 0, result.Count);
        }
        while (!result.EndOfMessage);
        return (JsonObject)JsonNode.Parse(text.ToArray())!;
    }

    public ValueTask DisposeAsync()
    {
        _socket.Abort();
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
