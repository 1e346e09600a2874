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

    public ValueTask AddTokenAsync(string token, string userId)
    {
        _store.AddToken(token, userId);
        lock (_lock) _tokenUsers[token] = userId;
        return ValueTask.CompletedTask;
    }

    public ValueTask<string?> OwnerOfAsync(string token)
    {
        lock (_lock) return ValueTask.FromResult(_tokenUsers.GetValueOrDefault(token));
    }

    public ValueTask SubscribeAsync(string token, string topic)
    {
        _store.Subscribe(token, topic);
        lock (_lock) TopicSet(topic).Add(token);
        return ValueTask.CompletedTask;
    }

    public ValueTask UnsubscribeAsync(string token, string topic)
    {
        _store.Unsubscribe(token, topic);
        lock (_lock)
            if (_topicTokens.TryGetValue(topic, out var set) && set.Remove(token) && set.Count == 0) _topicTokens.Remove(topic);
        return ValueTask.CompletedTask;
    }

    public ValueTask<IReadOnlyCollection<string>> TokensOfAsync(string topic)
    {
        lock (_lock) return ValueTask.FromResult<IReadOnlyCollection<string>>(_topicTokens.TryGetValue(topic, out var set) ? [.. set] : []);
    }

    public ValueTask<int> AddPendingAsync(string token, string collapseKey, TimeSpan timeToLive, string message) =>
        ValueTask.FromResult(_pending.Add(token, collapseKey, timeToLive, message));

    public ValueTask<List<string>> TakePendingAsync(string token) => ValueTask.FromResult(_pending.Take(token));

    private HashSet<string> TopicSet(string topic)
    {
        if (!_topicTokens.TryGetValue(topic, out var set)) _topicTokens[topic] = set = new HashSet<string>(StringComparer.Ordinal);
        return set;
    }
}
