/*
 * Keeps push tokens and their topics in memory, loaded from the store at construction, and adds
 * live connections as clients attach. A client first registers for a token, then sends push
 * operations over its realtime connection: one with a topic subscribes or unsubscribes the token,
 * one without ties the token to that connection. Delivery goes from topic to tokens to sessions,
 * so a subscribed token receives nothing until some session has attached it. Tokens and
 * subscriptions go to the store before memory; attachments live only in memory and end with the
 * connection.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Quibboku.Cloud.Protocol;
using Quibboku.Cloud.Server.Realtime.Connections;
using Quibboku.Cloud.Server.Realtime.Rules;

namespace Quibboku.Cloud.Server.Push;

/// <summary>
/// Registration tokens, topics, and delivery of messages to the subscribers connected right now,
/// over their realtime connection. A subscriber that is not connected misses the message.
/// </summary>
internal sealed class PushHub
{
    private readonly PushStore _store;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Guards the four maps below, including the sets inside them; store calls and sends happen
    /// outside it.
    /// </summary>
    private readonly Lock _lock = new();
    private readonly Dictionary<string, string> _tokenUsers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _topicTokens = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<RealtimeSession>> _tokenSessions = new(StringComparer.Ordinal);
    /// <summary>
    /// The reverse of _tokenSessions, so that Detach finds a session's tokens without searching
    /// every token.
    /// </summary>
    private readonly Dictionary<RealtimeSession, HashSet<string>> _sessionTokens = [];

    public PushHub(PushStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
        foreach (var (token, user) in store.LoadTokens()) _tokenUsers[token] = user;
        // No lock is needed here, as no other thread can hold this object yet.
        foreach (var (token, topic) in store.LoadSubscriptions()) TopicSet(topic).Add(token);
    }

    /// <summary>Issues a new registration token for one install of <paramref name="userId"/>.</summary>
    public string Register(string userId)
    {
        // 32 random bytes give 44 Base64 characters ending in one '='; trimmed and with '+' and
        // '/' replaced, the token is 43 URL-safe characters.
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // Stored first: if this throws, the token is neither usable nor handed out.
        _store.AddToken(token, userId);
        lock (_lock) _tokenUsers[token] = userId;
        return token;
    }

    /// <summary>Answers a push operation of a realtime connection.</summary>
    public byte[] Handle(RealtimeSession session, ParsedFrame.PushOp op)
    {
        var user = session.Caller.UserId;
        if (user is null) return Frames.NotSignedIn(op.Id);
        // Checked on each operation because a connection can outlive its sign-in token; a token
        // expiring exactly now counts as expired.
        if (session.Caller.Expires <= _clock.GetUtcNow())
            return Frames.Error(op.Id, Wire.Errors.TokenExpired, "the sign-in token has expired; refresh it and send a new auth frame");
        lock (_lock)
        {
            if (!_tokenUsers.TryGetValue(op.Token, out var owner) || owner != user)
                return Frames.Error(op.Id, Wire.Errors.PermissionDenied, "the push token is unknown or belongs to another user; register a new one");
        }
        if (op.Topic is { } topic)
        {
            var error = CheckTopic(topic);
            if (error is not null) return Frames.Error(op.Id, Wire.Errors.InvalidValue, error);
            if (op.Op == Wire.Ops.PushSubscribe)
            {
                if (!TopicRules.CanSubscribe(user, topic))
                    return Frames.Error(op.Id, Wire.Errors.PermissionDenied, "a topic named by a user id is that user's own; subscribe to your own id");
                _store.Subscribe(op.Token, topic);
                lock (_lock) TopicSet(topic).Add(op.Token);
            }
            else
            {
                _store.Unsubscribe(op.Token, topic);
                // Dropping the last token also drops the topic's entry. Unsubscribing a token that
                // was not subscribed changes nothing here and is still answered with Ok.
                lock (_lock)
                    if (_topicTokens.TryGetValue(topic, out var set) && set.Remove(op.Token) && set.Count == 0) _topicTokens.Remove(topic);
            }
        }
        else
        {
            lock (_lock)
            {
                // Both maps change under one lock, so they always mirror each other; attaching
                // twice has no further effect.
                Set(_tokenSessions, op.Token).Add(session);
                Set(_sessionTokens, session).Add(op.Token);
            }
        }
        return Frames.Ok(op.Id);
    }

    /// <summary>Forgets a closed connection.</summary>
    public void Detach(RealtimeSession session)
    {
        lock (_lock)
        {
            // A session that never attached a token has nothing to undo. Topic subscriptions stay,
            // so the token works again once a new connection attaches it.
            if (!_sessionTokens.Remove(session, out var tokens)) return;
            foreach (var token in tokens)
                if (_tokenSessions.TryGetValue(token, out var set) && set.Remove(session) && set.Count == 0) _tokenSessions.Remove(token);
        }
    }

    /// <summary>Sends <paramref name="message"/> to the connected installs of a topic or of one token; returns how many got it.</summary>
    public int Deliver(string? topic, string? token, JsonObject message)
    {
        // Serialised once for all targets. This makes the message a child of the new object, and a
        // JsonNode has only one parent, so a caller cannot pass the same instance twice.
        var frame = System.Text.Encoding.UTF8.GetBytes(new JsonObject { ["ev"] = Wire.Events.Push, ["message"] = message }.ToJsonString());
        var targets = new List<RealtimeSession>();
        lock (_lock)
        {
            // A topic takes precedence over a token; an unknown one of either yields no targets.
            // The topic's set is the live one, so it must be read inside the lock.
            IEnumerable<string> tokens = topic is not null
                ? _topicTokens.TryGetValue(topic, out var set) ? set : []
                : token is not null && _tokenUsers.ContainsKey(token) ? [token] : [];
            foreach (var t in tokens)
                if (_tokenSessions.TryGetValue(t, out var sessions)) targets.AddRange(sessions);
        }
        // One session may hold several tokens subscribed to the topic; Distinct sends it a single
        // frame.
        foreach (var session in targets.Distinct()) session.Send(frame);
        return targets.Count;
    }

    /// <summary>Null when <paramref name="topic"/> may name a topic, else why not.</summary>
    public static string? CheckTopic(string topic) =>
        topic.Length is 0 or > 900 || topic.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~' or '%'))
            ? "a topic name is 1 to 900 characters of letters, digits and - _ . ~ %"
            : null;

    private HashSet<string> TopicSet(string topic) => Set(_topicTokens, topic);

    /// <summary>
    /// Creates the set when missing, so use it only to add; lookups use TryGetValue and leave no
    /// empty sets behind.
    /// </summary>
    private static HashSet<TValue> Set<TKey, TValue>(Dictionary<TKey, HashSet<TValue>> map, TKey key) where TKey : notnull
    {
        if (!map.TryGetValue(key, out var set)) map[key] = set = [];
        return set;
    }
}
