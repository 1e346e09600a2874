using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Push;
using StackExchange.Redis;

namespace Quibboku.Cloud.Server.Cluster.SharedState;

/// <summary>
/// Push state of a cluster, in Redis: a hash of token to user, a set of tokens per topic, and a list of
/// kept messages per token (each entry its expiry, collapse key and message), so a token registered or a
/// topic subscribed through one node counts on every node.
/// </summary>
internal sealed class RedisPushState(IConnectionMultiplexer redis, IOptions<ClusterSettings> settings, IOptions<PushOptions> options,
    TimeProvider? clock = null) : IPushState
{
    // Drops expired entries and those of the same collapse key, appends the new one, keeps the newest ARGV[5],
    // and lets the list expire with its last entry; returns how many were dropped for room.
    private const string AddScript = """
        local now = tonumber(ARGV[1])
        local kept = {}
        local last = tonumber(ARGV[3])
        for _, item in ipairs(redis.call('LRANGE', KEYS[1], 0, -1)) do
          local entry = cjson.decode(item)
          if entry.x > now and (ARGV[2] == '' or entry.k ~= ARGV[2]) then
            table.insert(kept, item)
            if entry.x > last then last = entry.x end
          end
        end
        table.insert(kept, ARGV[4])
        local max = tonumber(ARGV[5])
        local dropped = 0
        if #kept > max then dropped = #kept - max end
        redis.call('DEL', KEYS[1])
        for i = dropped + 1, #kept do redis.call('RPUSH', KEYS[1], kept[i]) end
        redis.call('PEXPIREAT', KEYS[1], last)
        return dropped
        """;

    private const string TakeScript = """
        local items = redis.call('LRANGE', KEYS[1], 0, -1)
        redis.call('DEL', KEYS[1])
        return items
        """;

    // Puts messages kept before the cluster shared them ahead of the newer ones: one already there, or
    // one a newer message with the same collapse key replaced, is left out; the newest ARGV[2] stay.
    private const string CarryScript = """
        local now = tonumber(ARGV[1])
        local existing = redis.call('LRANGE', KEYS[1], 0, -1)
        local present, keys = {}, {}
        local last = 0
        for _, item in ipairs(existing) do
          present[item] = true
          local entry = cjson.decode(item)
          if entry.k ~= '' then keys[entry.k] = true end
          if entry.x > last then last = entry.x end
        end
        local kept = {}
        for i = 3, #ARGV do
          local entry = cjson.decode(ARGV[i])
          if entry.x > now and not present[ARGV[i]] and (entry.k == '' or not keys[entry.k]) then
            table.insert(kept, ARGV[i])
            if entry.x > last then last = entry.x end
          end
        end
        if #kept == 0 then return 0 end
        local added = #kept
        for _, item in ipairs(existing) do table.insert(kept, item) end
        local max = tonumber(ARGV[2])
        local first = 1
        if #kept > max then first = #kept - max + 1 end
        redis.call('DEL', KEYS[1])
        for i = first, #kept do redis.call('RPUSH', KEYS[1], kept[i]) end
        redis.call('PEXPIREAT', KEYS[1], last)
        return added
        """;

    private readonly string _prefix = settings.Value.Name + ":push";
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;

    private IDatabase Db => redis.GetDatabase();

    private RedisKey Tokens => _prefix + ":tokens";

    private RedisKey Topic(string topic) => $"{_prefix}:topic:{topic}";

    private RedisKey Pending(string token) => $"{_prefix}:pending:{token}";

    public async ValueTask AddTokenAsync(string token, string userId) => await RedisAsync(() => Db.HashSetAsync(Tokens, token, userId));

    public async ValueTask<string?> OwnerOfAsync(string token) =>
        await RedisAsync(() => Db.HashGetAsync(Tokens, token)) is { IsNull: false } user ? (string?)user : null;

    public async ValueTask SubscribeAsync(string token, string topic) => await RedisAsync(() => Db.SetAddAsync(Topic(topic), token));

    public async ValueTask UnsubscribeAsync(string token, string topic) => await RedisAsync(() => Db.SetRemoveAsync(Topic(topic), token));

    public async ValueTask<IReadOnlyCollection<string>> TokensOfAsync(string topic) =>
        (await RedisAsync(() => Db.SetMembersAsync(Topic(topic)))).Select(t => (string)t!).ToList();

    public async ValueTask<int> AddPendingAsync(string token, string collapseKey, TimeSpan timeToLive, string message)
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        var expires = now + (long)timeToLive.TotalMilliseconds;
        var entry = JsonSerializer.Serialize(new Entry(expires, collapseKey, message));
        return (int)await RedisAsync(() => Db.ScriptEvaluateAsync(AddScript, [Pending(token)],
            [now, collapseKey, expires, entry, Math.Max(1, options.Value.MaxPendingPerInstall)]));
    }

    public async ValueTask<List<string>> TakePendingAsync(string token)
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        var items = (RedisResult[])(await RedisAsync(() => Db.ScriptEvaluateAsync(TakeScript, [Pending(token)])))!;
        return [.. items.Select(i => JsonSerializer.Deserialize<Entry>((string)i!)!).Where(e => e.Expires > now).Select(e => e.Message)];
    }

    /// <summary>Stores tokens issued and topics subscribed before the cluster shared them; a token Redis knows already keeps its user.</summary>
    public void Carry(IReadOnlyList<(string Token, string UserId)> tokens, IReadOnlyList<(string Token, string Topic)> subscriptions)
    {
        var db = Db;
        // Sent a thousand at a time without waiting for each answer.
        foreach (var chunk in tokens.Chunk(1000))
        {
            var sets = chunk.Select(t => db.HashSetAsync(Tokens, t.Token, t.UserId, When.NotExists)).ToList();
            Redis(() => sets.Count(set => set.GetAwaiter().GetResult()));
        }
        foreach (var chunk in subscriptions.Chunk(1000))
        {
            var adds = chunk.Select(s => db.SetAddAsync(Topic(s.Topic), s.Token)).ToList();
            Redis(() => adds.Count(add => add.GetAwaiter().GetResult()));
        }
    }

    /// <summary>
    /// Puts messages kept for <paramref name="token"/> before the cluster shared them (oldest first, with
    /// their expiry in Unix milliseconds) ahead of those kept since; returns how many were added.
    /// </summary>
    public int CarryPending(string token, IReadOnlyList<(string CollapseKey, long Expires, string Message)> messages)
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        RedisValue[] args = [now, Math.Max(1, options.Value.MaxPendingPerInstall),
            .. messages.Select(m => (RedisValue)JsonSerializer.Serialize(new Entry(m.Expires, m.CollapseKey, m.Message)))];
        return Redis(() => (int)Db.ScriptEvaluate(CarryScript, [Pending(token)], args));
    }

    internal static T Redis<T>(Func<T> call)
    {
        try
        {
            return call();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw Unavailable(e);
        }
    }

    internal static async Task<T> RedisAsync<T>(Func<Task<T>> call)
    {
        try
        {
            return await call();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw Unavailable(e);
        }
    }

    private static PushUnavailableException Unavailable(Exception e) => new($"Push's Redis did not answer ({e.Message})", e);

    // Short names: the script reads them.
    private sealed record Entry(
        [property: JsonPropertyName("x")] long Expires,
        [property: JsonPropertyName("k")] string CollapseKey,
        [property: JsonPropertyName("m")] string Message);
}
