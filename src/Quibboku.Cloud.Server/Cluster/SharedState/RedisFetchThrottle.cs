using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Config;
using StackExchange.Redis;

namespace Quibboku.Cloud.Server.Cluster.SharedState;

/// <summary>
/// The pause between two remote-settings fetches of one install, kept in Redis (a key per install that
/// expires with the pause), so fetching from another node does not skip it. When Redis does not answer,
/// this node's own count applies.
/// </summary>
internal sealed class RedisFetchThrottle(IConnectionMultiplexer redis, IOptions<ClusterSettings> settings, IOptions<RemoteConfigOptions> options,
    TimeProvider clock, ILogger<RedisFetchThrottle> log) : FetchThrottle(options, clock)
{
    public override async ValueTask<(bool Acquired, DateTimeOffset RetryAt)> TryAcquireAsync(string installId)
    {
        var now = Clock.GetUtcNow();
        if (Interval == TimeSpan.Zero) return (true, now);
        try
        {
            var db = redis.GetDatabase();
            var key = (RedisKey)$"{settings.Value.Name}:config-fetch:{installId}";
            if (await db.StringSetAsync(key, 1, Interval, When.NotExists)) return (true, now);
            return (false, now + (await db.KeyTimeToLiveAsync(key) ?? Interval));
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            log.LogWarning("A remote-settings fetch could not be counted in Redis ({Reason}); this node's own count applies", e.Message);
            return (TryAcquire(installId, out var retryAt), retryAt);
        }
    }
}
