using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Protocol;
using Quibboku.Cloud.Server.Realtime.Connections;
using Quibboku.Cloud.Server.Realtime.Rules;

namespace Quibboku.Cloud.Server.Push;

/// <summary>
/// Registration tokens, topics, and delivery of messages over the subscribers' realtime connections. A
/// subscriber that is not connected gets the message when it next attaches, within its time to live.
/// </summary>
internal sealed class PushHub(IPushState state, TimeProvider clock, IPushRelay? relay = null)
{
    private readonly Lock _lock = new();

    // Held from a token's first attach or last detach until the relay listens or stops, so the two never cross.
    private readonly SemaphoreSlim _listening = new(1, 1);
    private readonly Dictionary<string, HashSet<RealtimeSession>> _tokenSessions = new(StringComparer.Ordinal);
    private readonly Dictionary<RealtimeSession, HashSet<string>> _sessionTokens = [];

    /// <summary>Issues a new registration token for one install of <paramref name="userId"/>.</summary>
    public async ValueTask<string> RegisterAsync(string userId)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        await state.AddTokenAsync(token, userId);
        return token;
    }

    /// <summary>Answers a push operation of a realtime connection.</summary>
    public async ValueTask<byte[]> HandleAsync(RealtimeSession session, ParsedFrame.PushOp op)
    {
        try
        {
            return await HandleSharedAsync(session, op);
        }
        catch (PushUnavailableException)
        {
            return Frames.Error(op.Id, Wire.Errors.Unavailable, PushUnavailableException.Advice);
        }
    }

    private async ValueTask<byte[]> HandleSharedAsync(RealtimeSession session, ParsedFrame.PushOp op)
    {
        var user = session.Caller.UserId;
        if (user is null) return Frames.NotSignedIn(op.Id);
        if (session.Caller.Expires <= clock.GetUtcNow())
            return Frames.Error(op.Id, Wire.Errors.TokenExpired, "the sign-in token has expired; refresh it and send a new auth frame");
        if (await state.OwnerOfAsync(op.Token) != user)
            return Frames.Error(op.Id, Wire.Errors.PermissionDenied, "the push token is unknown or belongs to another user; register a new one");
        if (op.Topic is { } topic)
        {
            var error = CheckTopic(topic);
            if (error is not null) return Frames.Error(op.Id, Wire.Errors.InvalidValue, error);
            if (op.Op == Wire.Ops.PushSubscribe)
            {
                if (!TopicRules.CanSubscribe(user, topic))
                    return Frames.Error(op.Id, Wire.Errors.PermissionDenied, "a topic named by a user id is that user's own; subscribe to your own id");
                await state.SubscribeAsync(op.Token, topic);
            }
            else await state.UnsubscribeAsync(op.Token, topic);
        }
        else
        {
            await _listening.WaitAsync();
            try
            {
                bool heard;
                lock (_lock)
                {
                    heard = _tokenSessions.ContainsKey(op.Token);
                    // Attached before listening, so a message heard as soon as the relay listens finds the connection.
                    Set(_tokenSessions, op.Token).Add(session);
                    Set(_sessionTokens, session).Add(op.Token);
                }
                // Listening before the kept messages are taken: a message sent meanwhile is either heard or kept.
                if (!heard && relay is not null)
                    try
                    {
                        await relay.ListenAsync(op.Token, message => SendHere(op.Token, message));
                    }
                    catch (PushUnavailableException)
                    {
                        lock (_lock)
                        {
                            _tokenSessions.Remove(op.Token);
                            if (_sessionTokens.TryGetValue(session, out var tokens) && tokens.Remove(op.Token) && tokens.Count == 0)
                                _sessionTokens.Remove(session);
                        }
                        throw;
                    }
            }
            finally
            {
                _listening.Release();
            }
            foreach (var kept in await state.TakePendingAsync(op.Token)) session.Send(PushFrame(kept));
        }
        return Frames.Ok(op.Id);
    }

    /// <summary>Forgets a closed connection.</summary>
    public async ValueTask DetachAsync(RealtimeSession session)
    {
        lock (_lock)
            if (!_sessionTokens.ContainsKey(session)) return;
        await _listening.WaitAsync();
        try
        {
            lock (_lock)
            {
                if (!_sessionTokens.Remove(session, out var tokens)) return;
                foreach (var token in tokens)
                    if (_tokenSessions.TryGetValue(token, out var set) && set.Remove(session) && set.Count == 0)
                    {
                        _tokenSessions.Remove(token);
                        relay?.StopListening(token);
                    }
            }
        }
        finally
        {
            _listening.Release();
        }
    }

    /// <summary>
    /// Sends <paramref name="message"/> to the installs of a topic or of one token: at once to those connected,
    /// and kept for <paramref name="timeToLive"/> for the others (none when it is zero).
    /// </summary>
    public async ValueTask<PushDelivery> DeliverAsync(string? topic, string? token, JsonObject message, TimeSpan timeToLive, string collapseKey)
    {
        var text = message.ToJsonString();
        IReadOnlyCollection<string> tokens = topic is not null
            ? await state.TokensOfAsync(topic)
            : token is not null && await state.OwnerOfAsync(token) is not null ? [token] : [];
        int delivered = 0;
        var absent = new List<string>();
        if (relay is null)
        {
            var targets = new List<RealtimeSession>();
            lock (_lock)
                foreach (var t in tokens)
                    if (_tokenSessions.TryGetValue(t, out var sessions)) targets.AddRange(sessions);
                    else absent.Add(t);
            // A connection that attached several of the tokens gets the message once.
            var frame = PushFrame(text);
            foreach (var session in targets.Distinct()) session.Send(frame);
            delivered = targets.Count;
        }
        else
            foreach (var t in tokens)
            {
                var reached = await relay.SendAsync(t, text);
                if (reached > 0) delivered += reached;
                else absent.Add(t);
            }
        int dropped = 0;
        if (timeToLive > TimeSpan.Zero)
            foreach (var t in absent) dropped += await state.AddPendingAsync(t, collapseKey, timeToLive, text);
        return new PushDelivery(delivered, timeToLive > TimeSpan.Zero ? absent.Count : 0, dropped);
    }

    // Sends a message relayed from another node to this node's connections that attached the token.
    private void SendHere(string token, string message)
    {
        RealtimeSession[] targets;
        lock (_lock) targets = _tokenSessions.TryGetValue(token, out var sessions) ? [.. sessions] : [];
        if (targets.Length == 0) return;
        var frame = PushFrame(message);
        foreach (var session in targets) session.Send(frame);
    }

    private static byte[] PushFrame(string message) =>
        System.Text.Encoding.UTF8.GetBytes($"{{\"ev\":\"{Wire.Events.Push}\",\"message\":{message}}}");

    /// <summary>Null when <paramref name="topic"/> may name a topic, else why not.</summary>
    public static string? CheckTopic(string topic) =>
        topic.Length is 0 or > 900 || topic.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~' or '%'))
            ? "a topic name is 1 to 900 characters of letters, digits and - _ . ~ %"
            : null;

    private static HashSet<TValue> Set<TKey, TValue>(Dictionary<TKey, HashSet<TValue>> map, TKey key) where TKey : notnull
    {
        if (!map.TryGetValue(key, out var set)) map[key] = set = [];
        return set;
    }
}
