/*
 * Performs a one-shot operator write against a running server. RunAsync checks the arguments and
 * finds the key before it opens any connection, then WriteAsync connects, waits for the greeting,
 * signs in and sets the node. RequestAsync pairs each request with its answer by the "r" id, and
 * ReadUntilAsync reads frames until one fits. Failures travel up as exceptions that RunAsync turns
 * into a line on the error writer and an exit code: 0 for done, 1 for a failed or refused write, 2
 * for unusable input.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Protocol;

namespace Quibboku.Cloud.Server.Realtime.Generation;

/// <summary>
/// <c>set-generation ID [--server URL]</c>: switches a running server to a new co-op generation by
/// writing <see cref="CoopGenerationOptions.NodePath"/> as an operator over the realtime connection,
/// so every client's listener hears of it. The operator key is read as the server reads it
/// (<c>Cloud:Realtime:OperatorKey</c> in appsettings.json, the environment or the command line).
/// </summary>
public static class SetGenerationCommand
{
    public const string Name = "set-generation";
    private const string DefaultServer = "http://127.0.0.1:5080/";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>Runs the command with the arguments after its name; returns the exit code.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        // The generation must come first, so an option in that place means it was left out.
        if (args.Length == 0 || args[0].StartsWith('-'))
        {
            errors.WriteLine($"Usage: {Name} GENERATION [--server URL] [--Cloud:Realtime:OperatorKey=KEY]");
            return 2;
        }
        var generation = args[0];
        if (CoopGenerationOptions.Check(generation) is { } invalid)
        {
            errors.WriteLine($"\"{generation}\" cannot name a co-op generation: {invalid}.");
            return 2;
        }
        // Later sources override earlier ones: the command line beats the environment, which beats
        // the file. The generation is cut off first because it is not an option, and --server
        // arrives here as the "server" setting.
        var settings = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(args[1..])
            .Build();
        var key = settings["Cloud:Realtime:OperatorKey"];
        if (string.IsNullOrEmpty(key))
        {
            errors.WriteLine("No operator key: give the server's Cloud:Realtime:OperatorKey (the server must have one set, it is off by default).");
            return 2;
        }
        var server = new Uri(settings["server"] ?? DefaultServer);
        try
        {
            await WriteAsync(server, key, generation);
            output.WriteLine($"The co-op generation of {server} is now \"{generation}\".");
            return 0;
        }
        catch (Exception e) when (e is WebSocketException or IOException or TimeoutException or OperationCanceledException or JsonException or HttpRequestException)
        {
            errors.WriteLine($"Could not set the co-op generation at {server}: {e.Message}");
            return 1;
        }
        catch (RefusedException e)
        {
            errors.WriteLine($"The server at {server} refused: {e.Message}");
            return 1;
        }
    }

    private static async Task WriteAsync(Uri server, string operatorKey, string generation)
    {
        // One ten-second budget covers the whole exchange, from connecting to closing, and not
        // each step. Running out surfaces as a cancellation, which RunAsync reports with exit code
        // 1.
        using var cancel = new CancellationTokenSource(Timeout);
        using var socket = new ClientWebSocket();
        // ClientWebSocket needs a ws or wss address, so https becomes wss and any other scheme
        // becomes ws.
        var uri = new UriBuilder(new Uri(server, Wire.RealtimePath)) { Scheme = server.Scheme == "https" ? "wss" : "ws" }.Uri;
        await socket.ConnectAsync(uri, cancel.Token);
        await ReadUntilAsync(socket, f => (string?)f["ev"] == Wire.Events.Hello, cancel.Token);
        // The sign-in must be answered before the write is sent, since the node is writable only
        // by an operator. A refusal throws, so the set never goes out.
        await RequestAsync(socket, 1, new JsonObject { ["op"] = Wire.Ops.Auth, ["operatorKey"] = operatorKey }, cancel.Token);
        await RequestAsync(socket, 2, new JsonObject { ["op"] = Wire.Ops.Set, ["path"] = CoopGenerationOptions.NodePath, ["value"] = generation }, cancel.Token);
        await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", cancel.Token);
    }

    private static async Task RequestAsync(ClientWebSocket socket, long id, JsonObject request, CancellationToken cancel)
    {
        request["r"] = id;
        await socket.SendAsync(JsonSerializer.SerializeToUtf8Bytes(request), WebSocketMessageType.Text, true, cancel);
        // Frames without this id, such as events, are skipped rather than taken for the answer.
        var answer = await ReadUntilAsync(socket, f => f["r"] is JsonValue r && r.TryGetValue<long>(out var got) && got == id, cancel);
        // A missing "ok" counts as a refusal, just like false. The reason falls back from the
        // message to the error code, then to a fixed text.
        if (answer["ok"]?.GetValue<bool>() != true) throw new RefusedException((string?)answer["message"] ?? (string?)answer["error"] ?? "no reason given");
    }

    private static async Task<JsonObject> ReadUntilAsync(ClientWebSocket socket, Func<JsonObject, bool> wanted, CancellationToken cancel)
    {
        var buffer = new byte[64 << 10];
        while (true)
        {
            using var message = new MemoryStream();
            ValueWebSocketReceiveResult result;
            do
            {
                result = await socket.ReceiveAsync(buffer.AsMemory(), cancel);
                if (result.MessageType == WebSocketMessageType.Close) throw new IOException("the server closed the connection");
                message.Write(buffer, 0, result.Count);
                // The length is checked after each piece, so an endless message is cut off soon
                // after 1,048,576 bytes instead of filling memory.
                if (message.Length > 1 << 20) throw new IOException("the server sent a frame larger than 1 MiB");
            }
            while (!result.EndOfMessage);
            // GetBuffer returns the stream's whole backing array, which can be longer than the
            // message, so the length must bound the decoding.
            if (JsonNode.Parse(Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length)) is JsonObject frame && wanted(frame)) return frame;
        }
    }

    private sealed class RefusedException(string message) : Exception(message);
}
