using System.Buffers;
using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Protocol;
using Quibboku.Cloud.Server.Auth;
using Quibboku.Cloud.Server.Hosting;
using Quibboku.Cloud.Server.Push;
using Quibboku.Cloud.Server.Realtime.Commit;
using Quibboku.Cloud.Server.Realtime.Rules;

namespace Quibboku.Cloud.Server.Realtime.Connections;

/// <summary>
/// The realtime WebSocket: reads frames, answers bad ones with an error and keeps going, and hands
/// good requests to the commit loop (tree) or the push hub (push).
/// </summary>
internal sealed class RealtimeEndpoint(
    CommitLoop loop,
    SessionRegistry sessions,
    FrameParser parser,
    TokenService tokens,
    LiveSignIns signIns,
    PushHub push,
    OperatorKeyGuard keys,
    ConnectionLimits limits,
    ReadPacer pacer,
    IOptions<RealtimeOptions> options,
    ILogger<RealtimeEndpoint> log)
{
    // Bytes read from the socket at a time.
    private const int ReceiveBytes = 4096;
    private static readonly JsonDocumentOptions FrameJson = new() { MaxDepth = TreePath.MaxDepth * 2 + 8, AllowDuplicateProperties = false };
    private readonly RealtimeOptions _options = options.Value;

    public async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("This endpoint speaks WebSocket only; see docs/protocol.md.");
            return;
        }
        using var place = limits.TryOpenRealtime();
        if (place is null)
        {
            log.LogWarning("A realtime connection was refused: all {Max} places are taken", limits.MaxRealtime);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "10";
            await context.Response.WriteAsync($"The server holds as many realtime connections as it can ({limits.MaxRealtime}); try again shortly.");
            return;
        }
        await ServeAsync(context, place);
    }

    private async Task ServeAsync(HttpContext context, ConnectionLimits.Place place)
    {
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var session = new RealtimeSession(socket, _options.MaxQueuedFrames, _options.MaxQueuedBytes, () => AbortConnection(context), OperatorKeyGuard.AddressOf(context));
        sessions.Add(session);
        place.WaitForSignIn(session.Id, session.Abort);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        var writer = session.RunWriterAsync(stop.Token);
        session.Send(Frames.Hello(_options.HeartbeatTimeout));
        try
        {
            await ReceiveAsync(socket, session, stop.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ConnectionAbortedException)
        {
            log.LogDebug("Connection {Session} ended: {Reason}", session.Id, e.Message);
        }
        finally
        {
            sessions.Remove(session);
            signIns.Detach(session.Id);
            limits.Unlist(session.Id);
            await push.DetachAsync(session);
            loop.Enqueue(new CloseRequest(session));
            session.CompleteOutbox();
            if (socket.State == WebSocketState.CloseReceived)
            {
                try
                {
                    using var closeTimeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", closeTimeout.Token);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
            }
            stop.Cancel();
            await writer;
        }
    }

    /// <summary>
    /// Drops the connection under <paramref name="context"/>. Whoever drops it (a newer connection
    /// pushing it out of the sign-in budget, a revocation, the heartbeat) runs on its own thread, and
    /// the socket's abort just before may already have let the request end, disposing its context:
    /// then nothing is left to drop, and the dropper must not fail for it.
    /// </summary>
    private static void AbortConnection(HttpContext context)
    {
        try
        {
            context.Abort();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task ReceiveAsync(WebSocket socket, RealtimeSession session, CancellationToken cancel)
    {
        while (true)
        {
            // Wait for a frame without a buffer, so an idle connection holds none.
            var ready = await socket.ReceiveAsync(Memory<byte>.Empty, cancel);
            if (ready.MessageType == WebSocketMessageType.Close) return;
            var buffer = ArrayPool<byte>.Shared.Rent(ReceiveBytes);
            try
            {
                if (!await ReceiveMessageAsync(socket, session, buffer, ready, cancel)) return;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    /// <summary>Reads and handles one message; false once the client closed the connection.</summary>
    private async Task<bool> ReceiveMessageAsync(WebSocket socket, RealtimeSession session, byte[] buffer, ValueWebSocketReceiveResult result, CancellationToken cancel)
    {
        // Most frames fit the buffer; a longer one is gathered in a writer of its own.
        ArrayBufferWriter<byte>? gathered = null;
        var length = 0;
        var tooLarge = false;
        while (!result.EndOfMessage)
        {
            result = await socket.ReceiveAsync(buffer.AsMemory(), cancel);
            if (result.MessageType == WebSocketMessageType.Close) return false;
            var total = (gathered?.WrittenCount ?? 0) + result.Count;
            if (total > _options.MaxFrameBytes) tooLarge = true;
            if (tooLarge) continue;
            if (gathered is null && result.EndOfMessage) length = result.Count;
            else (gathered ??= new ArrayBufferWriter<byte>(Math.Max(2 * ReceiveBytes, result.Count))).Write(buffer.AsSpan(0, result.Count));
        }
        var frame = gathered?.WrittenMemory ?? buffer.AsMemory(0, length);
        session.Heard();
        await pacer.WaitAsync(session, frame.Length, cancel);
        if (tooLarge)
        {
            session.Send(Frames.Error(0, Wire.Errors.TooLarge, $"the frame is larger than {_options.MaxFrameBytes} bytes and was ignored"));
            return true;
        }
        if (result.MessageType != WebSocketMessageType.Text)
        {
            session.Send(Frames.Error(0, Wire.Errors.Malformed, "frames must be JSON text, not binary"));
            return true;
        }
        await HandleFrameAsync(session, frame);
        return true;
    }

    private async Task HandleFrameAsync(RealtimeSession session, ReadOnlyMemory<byte> frame)
    {
        ParsedFrame parsed;
        try
        {
            using var request = JsonDocument.Parse(frame, FrameJson);
            if (request.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the frame is not a JSON object");
            parsed = parser.Parse(session, request.RootElement);
        }
        catch (JsonException e)
        {
            session.Send(Frames.Error(0, Wire.Errors.Malformed, "the frame is not valid JSON: " + e.Message));
            return;
        }
        catch (InvalidOperationException)
        {
            // Text is decoded only when read: a lone UTF-16 surrogate escape surfaces here.
            session.Send(Frames.Error(0, Wire.Errors.Malformed, "the frame holds a text with a lone UTF-16 surrogate (\\uD800-\\uDFFF not in a pair)"));
            return;
        }
        switch (parsed)
        {
            case ParsedFrame.Invalid invalid:
                session.Send(Frames.Error(invalid.Id, invalid.Code, invalid.Message));
                break;
            case ParsedFrame.Ping ping:
                session.Send(Frames.Ok(ping.Id));
                break;
            case ParsedFrame.Auth auth:
                await AuthenticateAsync(session, auth);
                break;
            case ParsedFrame.PushOp op:
                session.Send(await push.HandleAsync(session, op));
                break;
            case ParsedFrame.Loop { Request: var loopRequest }:
                loop.Enqueue(loopRequest, frame.Length);
                break;
        }
    }

    private async Task AuthenticateAsync(RealtimeSession session, ParsedFrame.Auth auth)
    {
        if (auth.OperatorKey is { } key)
        {
            switch (await keys.CheckAsync(session.Address, key, _options.OperatorKey, "operator key"))
            {
                case KeyCheck.Accepted:
                    session.Caller = new Caller(null, true, DateTimeOffset.MaxValue);
                    limits.Unlist(session.Id);
                    log.LogInformation("Connection {Session} signed in as an operator", session.Id);
                    session.Send(Frames.Ok(auth.Id));
                    break;
                case KeyCheck.Throttled:
                    session.Send(Frames.Error(auth.Id, Wire.Errors.Unauthenticated, "too many wrong operator keys from this address; try again in a minute"));
                    break;
                default:
                    session.Send(Frames.Error(auth.Id, Wire.Errors.Unauthenticated, "the operator key was refused"));
                    break;
            }
            return;
        }
        var check = await tokens.CheckAccessAsync(auth.Token!);
        if (check.UserId is null)
        {
            var code = check.Error!.Contains("expired") ? Wire.Errors.TokenExpired : Wire.Errors.Unauthenticated;
            session.Send(Frames.Error(auth.Id, code, $"the sign-in was refused: {check.Error}"));
            return;
        }
        if (session.Caller.UserId is { } previous && previous != check.UserId)
        {
            session.Send(Frames.Error(auth.Id, Wire.Errors.Unauthenticated, "a connection stays with one user; open a new connection to sign in as another"));
            return;
        }
        session.Caller = new Caller(check.UserId, false, new DateTimeOffset(check.ValidTo, TimeSpan.Zero));
        limits.Unlist(session.Id);
        signIns.Attach(session.Id, check.Family, () =>
        {
            session.Send(Frames.Error(0, Wire.Errors.Unauthenticated, "the sign-in was revoked; sign in again"));
            session.Abort();
        });
        session.Send(Frames.Build(w =>
        {
            w.WriteNumber("r", auth.Id);
            w.WriteBoolean("ok", true);
            w.WriteString("userId", check.UserId);
        }));
    }
}
