namespace Quibboku.Cloud.Server.Push;

/// <summary>Push state of a node alone: tokens and subscriptions in push.db (held in memory too), kept messages in push-pending.db.</summary>
internal sealed class LocalPushState : IPushState
{
    private readonly PushStore _store;
    private readonly PendingPushStore _pending;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, string> _tokenUsers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _topicTokens = new(StringComparer.Ordinal);

    public LocalPushState(PushStore store, PendingPushStore pending)
    {
        _store = store;
        _pending = pending;
        foreach (var (token, user) in store.LoadTokens()) _tokenUsers[token] = user;
        foreach (var (token, topic) in store.LoadSubscriptions()) TopicSet(topic).Add(token);
    }

    public void AddToken(string token, string userId)
    {
        _store.AddToken(token, userId);
        lock (_lock) _tokenUsers[token] = userId;
    }

    public string? OwnerOf(string token)
    {
        lock (_lock) return _tokenUsers.GetValueOrDefault(token);
    }

    public void Subscribe(string token, string topic)
    {
        _store.Subscribe(token, topic);
        lock (_lock) TopicSet(topic).Add(token);
    }

    public void Unsubscribe(string token, string topic)
    {
        _store.Unsubscribe(token, topic);
        lock (_lock)
            if (_topicTokens.TryGetValue(topic, out var set) && set.Remove(token) && set.Count == 0) _topicTokens.Remove(topic);
    }

    public IReadOnlyCollection<string> TokensOf(string topic)
    {
        lock (_lock) return _topicTokens.TryGetValue(topic, out var set) ? [.. set] : [];
    }

    public int AddPending(string token, string collapseKey, TimeSpan timeToLive, string message) =>
        _pending.Add(token, collapseKey, timeToLive, message);

    public List<string> TakePending(string token) => _pending.Take(token);

    private HashSet<string> TopicSet(string topic)
    {
        if (!_topicTokens.TryGetValue(topic, out var set)) _topicTokens[topic] = set = new HashSet<string>(StringComparer.Ordinal);
        return set;
    }
}
