using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Auth;
using Quibboku.Cloud.Server.Hosting;
using StackExchange.Redis;

namespace Quibboku.Cloud.Server.Cluster.SharedState;

/// <summary>
/// The refresh-token families of a cluster, in Redis, so a sign-in made through one node refreshes
/// and revokes through any other. Each family is a hash (user, current and previous token, last
/// rotation, revocation time) that expires once none of its tokens can still be valid, with a set of
/// families per user. Rotation and revocation are Lua scripts, so two nodes given one token at once
/// cannot both rotate it. A revocation is published, and every node adds it to the revoked families
/// it keeps in memory and closes that sign-in's connections at once; a node also rereads the recent
/// revocations (a sorted set by time) every few seconds and whenever its Redis connection comes back,
/// so one missed while it was cut off still counts. On its first start on a data folder, a node
/// carries the families of that folder's auth.db into Redis.
/// </summary>
internal sealed class RedisRefreshFamilies : IRefreshFamilies, IDisposable
{
    private static readonly TimeSpan CatchUpEvery = TimeSpan.FromSeconds(5);
    // Looked back over on each catch-up, for a revocation stored by a node whose clock is a little behind.
    private const long CatchUpOverlapMs = 30_000;

    // KEYS: family hash, user's set. ARGV: family, user, token, now, keep (ms).
    private const string StartScript = """
        redis.call('HSET', KEYS[1], 'u', ARGV[2], 'c', ARGV[3], 't', ARGV[4])
        redis.call('PEXPIRE', KEYS[1], ARGV[5])
        redis.call('SADD', KEYS[2], ARGV[1])
        redis.call('PEXPIRE', KEYS[2], ARGV[5])
        return 1
        """;

    // KEYS: family hash, user's set, revoked set. ARGV: family, user, token, adopt unknown (1/0), now, grace (ms), next id, keep (ms), channel.
    // Returns {'next', id}, {'refused', reason} or {'reused'} (the family is revoked and the revocation published).
    private const string RotateScript = """
        local f = redis.call('HMGET', KEYS[1], 'u', 'c', 'p', 't', 'r')
        if not f[1] then
          if ARGV[4] ~= '1' then return {'refused', 'the token is not known to this server'} end
          f = {ARGV[2], ARGV[3], false, ARGV[5], false}
        end
        if f[5] then return {'refused', 'the token was revoked'} end
        if f[1] ~= ARGV[2] then return {'refused', 'the token is not valid'} end
        if ARGV[3] == f[2] then
          redis.call('HSET', KEYS[1], 'u', f[1], 'c', ARGV[7], 'p', f[2], 't', ARGV[5])
          redis.call('PEXPIRE', KEYS[1], ARGV[8])
          redis.call('SADD', KEYS[2], ARGV[1])
          redis.call('PEXPIRE', KEYS[2], ARGV[8])
          return {'next', ARGV[7]}
        end
        if f[3] and ARGV[3] == f[3] and tonumber(ARGV[5]) - tonumber(f[4]) <= tonumber(ARGV[6]) then return {'next', f[2]} end
        redis.call('HSET', KEYS[1], 'r', ARGV[5])
        redis.call('ZADD', KEYS[3], ARGV[5], ARGV[1])
        redis.call('PUBLISH', ARGV[9], ARGV[1])
        return {'reused'}
        """;

    // KEYS: revoked set, then the family hashes. ARGV: now, keep (ms), channel, then the families.
    // Revokes those not revoked yet and returns them, published as one message.
    private const string RevokeScript = """
        local now = tonumber(ARGV[1])
        local revoked = {}
        for i = 2, #KEYS do
          if redis.call('EXISTS', KEYS[i]) == 1 and redis.call('HEXISTS', KEYS[i], 'r') == 0 then
            redis.call('HSET', KEYS[i], 'r', now)
            redis.call('ZADD', KEYS[1], now, ARGV[i + 2])
            table.insert(revoked, ARGV[i + 2])
          end
        end
        redis.call('ZREMRANGEBYSCORE', KEYS[1], '-inf', '(' .. (now - tonumber(ARGV[2])))
        if #revoked > 0 then redis.call('PUBLISH', ARGV[3], table.concat(revoked, ' ')) end
        return revoked
        """;

    // KEYS: family hash, user's set, revoked set. ARGV: family, user, current, previous ('' for none), rotated at, revoked at ('' for none), expires at, channel.
    // Stores a family carried from auth.db unless the cluster has it already; a revoked one is published, as the other nodes may hold its connections.
    private const string CarryScript = """
        if redis.call('EXISTS', KEYS[1]) == 1 then return 0 end
        redis.call('HSET', KEYS[1], 'u', ARGV[2], 'c', ARGV[3], 't', ARGV[5])
        if ARGV[4] ~= '' then redis.call('HSET', KEYS[1], 'p', ARGV[4]) end
        if ARGV[6] ~= '' then
          redis.call('HSET', KEYS[1], 'r', ARGV[6])
          redis.call('ZADD', KEYS[3], ARGV[6], ARGV[1])
          redis.call('PUBLISH', ARGV[8], ARGV[1])
        end
        redis.call('PEXPIREAT', KEYS[1], ARGV[7])
        redis.call('SADD', KEYS[2], ARGV[1])
        if tonumber(redis.call('PEXPIRETIME', KEYS[2])) < tonumber(ARGV[7]) then redis.call('PEXPIREAT', KEYS[2], ARGV[7]) end
        return 1
        """;

    private readonly IConnectionMultiplexer _redis;
    private readonly TimeProvider _clock;
    private readonly ILogger<RedisRefreshFamilies> _log;
    private readonly string _prefix;
    private readonly RedisChannel _channel;
    private readonly long _graceMs;
    private readonly long _keepMs;
    private readonly ConcurrentDictionary<string, byte> _revoked = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _catchUpTurn = new(1, 1);
    private readonly ITimer _catchUp;
    private long _seenUntil;

    public RedisRefreshFamilies(IConnectionMultiplexer redis, IOptions<ClusterSettings> settings, IOptions<CloudServerOptions> server,
        IOptions<CloudAuthOptions> options, TimeProvider clock, ILogger<RedisRefreshFamilies> log)
    {
        _redis = redis;
        _clock = clock;
        _log = log;
        _prefix = settings.Value.Name + ":auth";
        _channel = RedisChannel.Literal(_prefix + ":revoked");
        _graceMs = (long)options.Value.RefreshReuseGrace.TotalMilliseconds;
        // A family's tokens: a refresh token lives this long after the last rotation, a sign-in token a little less.
        _keepMs = (long)(options.Value.RefreshTokenLifetime + options.Value.TokenLifetime + options.Value.RefreshReuseGrace).TotalMilliseconds;
        try
        {
            // Listening before the first read, so a revocation made in between is not missed.
            redis.GetSubscriber().Subscribe(_channel, (_, message) => Take(((string?)message ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries)));
            _seenUntil = Now() - _keepMs;
            CatchUpAsync(throwOnFailure: true).GetAwaiter().GetResult();
            Carry(server.Value.DataDir, settings.Value.Name);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new StartFailure($"{ClusterSetup.Section}:Redis: the sign-ins could not be read from Redis ({e.Message}).", e);
        }
        // Not on the Redis client's own thread, which the reread would wait on.
        redis.ConnectionRestored += (_, _) => _ = Task.Run(() => CatchUpAsync());
        _catchUp = clock.CreateTimer(_ => _ = CatchUpAsync(), null, CatchUpEvery, CatchUpEvery);
    }

    public event Action<IReadOnlyCollection<string>>? Revoked;

    private IDatabase Db => _redis.GetDatabase();

    private RedisKey FamilyKey(string family) => $"{_prefix}:family:{family}";

    private RedisKey UserKey(string userId) => $"{_prefix}:user:{userId}";

    private RedisKey RevokedKey => _prefix + ":revoked";

    public async ValueTask StartAsync(string family, string userId, string tokenId) =>
        await CallAsync(() => Db.ScriptEvaluateAsync(StartScript, [FamilyKey(family), UserKey(userId)], [family, userId, tokenId, Now(), _keepMs]));

    public async ValueTask<(string? NextId, string? Refusal)> RotateAsync(string family, string userId, string tokenId, bool adoptUnknown)
    {
        var answer = (RedisResult[])(await CallAsync(() => Db.ScriptEvaluateAsync(RotateScript, [FamilyKey(family), UserKey(userId), RevokedKey],
            [family, userId, tokenId, adoptUnknown ? 1 : 0, Now(), _graceMs, RefreshFamilyStore.NewId(), _keepMs, _channel.ToString()])))!;
        switch ((string?)answer[0])
        {
            case "next":
                return ((string?)answer[1], null);
            case "refused":
                return (null, (string?)answer[1]);
            default:
                Take([family]);
                _log.LogWarning("A used refresh token of user {UserId} was presented again; every token of that sign-in is revoked", userId);
                return (null, "the token was already used, so it may have been copied; every token of this sign-in is revoked");
        }
    }

    public bool IsRevoked(string family) => _revoked.ContainsKey(family);

    public async ValueTask RevokeAsync(string family) => await RevokeAllAsync([family]);

    public async ValueTask<int> RevokeUserAsync(string userId)
    {
        var families = (await CallAsync(() => Db.SetMembersAsync(UserKey(userId)))).Select(f => (string)f!).ToList();
        return families.Count == 0 ? 0 : await RevokeAllAsync(families);
    }

    private async Task<int> RevokeAllAsync(IReadOnlyList<string> families)
    {
        var keys = new RedisKey[families.Count + 1];
        var args = new RedisValue[families.Count + 3];
        (keys[0], args[0], args[1], args[2]) = (RevokedKey, Now(), _keepMs, _channel.ToString());
        for (var i = 0; i < families.Count; i++) (keys[i + 1], args[i + 3]) = (FamilyKey(families[i]), families[i]);
        var revoked = ((RedisResult[])(await CallAsync(() => Db.ScriptEvaluateAsync(RevokeScript, keys, args)))!).Select(r => (string)r!).ToList();
        // At once here; the published message then finds them taken already.
        Take(revoked);
        return revoked.Count;
    }

    /// <summary>Notes <paramref name="families"/> as revoked and announces those not known to be yet.</summary>
    private void Take(IEnumerable<string> families)
    {
        var fresh = families.Where(f => _revoked.TryAdd(f, 0)).ToList();
        if (fresh.Count > 0) Revoked?.Invoke(fresh);
    }

    private async Task CatchUpAsync(bool throwOnFailure = false)
    {
        await _catchUpTurn.WaitAsync();
        try
        {
            var from = _seenUntil - CatchUpOverlapMs;
            var recent = await Db.SortedSetRangeByScoreWithScoresAsync(RevokedKey, from);
            Take(recent.Select(entry => (string)entry.Element!));
            if (recent.Length > 0) _seenUntil = Math.Max(_seenUntil, (long)recent.Max(entry => entry.Score));
        }
        catch (Exception e) when (!throwOnFailure && e is RedisException or TimeoutException)
        {
            _log.LogWarning("The revoked sign-ins could not be read from Redis ({Reason}); trying again in {Seconds} s", e.Message, CatchUpEvery.TotalSeconds);
        }
        finally
        {
            _catchUpTurn.Release();
        }
    }

    /// <summary>Stores the families of this data folder's auth.db that the cluster does not have yet, once per data folder.</summary>
    private void Carry(string dataDir, string cluster)
    {
        var families = RefreshFamilyStore.NotCarried(dataDir, cluster);
        if (families.Count == 0) return;
        var now = Now();
        var carried = new List<Task<RedisResult>>();
        foreach (var chunk in families.Where(f => f.RotatedAt + _keepMs > now).Chunk(5_000))
        {
            var batch = Db.CreateBatch();
            var sent = chunk.Select(f => batch.ScriptEvaluateAsync(CarryScript, [FamilyKey(f.Family), UserKey(f.UserId), RevokedKey],
                [f.Family, f.UserId, f.CurrentId, f.PreviousId ?? "", f.RotatedAt, f.RevokedAt?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "",
                    f.RotatedAt + _keepMs, _channel.ToString()])).ToList();
            batch.Execute();
            Task.WhenAll(sent).GetAwaiter().GetResult();
            carried.AddRange(sent);
        }
        var revoked = families.Where(f => f.RevokedAt is not null).Select(f => f.Family).ToList();
        Take(revoked);
        RefreshFamilyStore.MarkCarried(dataDir, cluster, _clock.GetUtcNow());
        _log.LogInformation("Carried {Count} sign-ins of auth.db into the cluster ({New} new to it, {Revoked} revoked)",
                carried.Count, carried.Count(t => (long)t.Result == 1), revoked.Count);
    }

    private async Task<T> CallAsync<T>(Func<Task<T>> call)
    {
        // Refused at once while the connection is known to be down, rather than after the client's timeout.
        if (!_redis.IsConnected) throw new SignInUnavailableException("the sign-ins' Redis is not connected");
        try
        {
            return await call();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new SignInUnavailableException($"the sign-ins' Redis did not answer ({e.Message})", e);
        }
    }

    private long Now() => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    public void Dispose() => _catchUp.Dispose();
}
