using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Hosting;
using StackExchange.Redis;

namespace Quibboku.Cloud.Server.Cluster.SharedState;

/// <summary>
/// Wrong operator keys counted in Redis per address and clock minute, so guessing through several nodes
/// meets one pause. When Redis does not answer, this node's own count stands in.
/// </summary>
internal sealed class RedisKeyFailures(IConnectionMultiplexer redis, IOptions<ClusterSettings> settings, ILogger<RedisKeyFailures> log)
    : KeyFailures, IDisposable
{
    private readonly LocalKeyFailures _fallback = new();

    private RedisKey Key(string address) =>
        $"{settings.Value.Name}:key-failures:{address}:{DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 60}";

    public override async ValueTask<long> CountAsync(string address)
    {
        try
        {
            return Math.Max((long?)await redis.GetDatabase().StringGetAsync(Key(address)) ?? 0, _fallback.Count(address));
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return _fallback.Count(address);
        }
    }

    public override async ValueTask<long> AddAsync(string address)
    {
        var local = _fallback.Add(address);
        try
        {
            var db = redis.GetDatabase();
            var key = Key(address);
            var count = await db.StringIncrementAsync(key);
            if (count == 1) await db.KeyExpireAsync(key, TimeSpan.FromSeconds(61));
            return count;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            log.LogWarning("A wrong key could not be counted in Redis ({Reason}); this node's own count applies", e.Message);
            return local;
        }
    }

    public void Dispose() => _fallback.Dispose();
}
