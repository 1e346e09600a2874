using System.Threading.RateLimiting;
using StackExchange.Redis;

namespace Quibboku.Cloud.Server.Cluster.SharedState;

/// <summary>
/// A fixed one-minute window per key counted in Redis, so every node of a cluster counts against one
/// allowance. Refused requests do not count, as in the single-node limiter. When Redis does not
/// answer, requests are let through rather than refused: the limits guard against abuse, not outages.
/// </summary>
internal sealed class RedisMinuteLimiter(IConnectionMultiplexer redis, string prefix, int perMinute, ILogger log) : PartitionedRateLimiter<string>
{
    // Adds the permits unless that would pass the limit; returns the new count, or -1 when refused.
    private const string TakeScript = """
        local count = tonumber(redis.call('GET', KEYS[1]) or '0')
        if count + tonumber(ARGV[1]) > tonumber(ARGV[2]) then return -1 end
        count = redis.call('INCRBY', KEYS[1], ARGV[1])
        if count == tonumber(ARGV[1]) then redis.call('EXPIRE', KEYS[1], 61) end
        return count
        """;

    private readonly int _limit = Math.Max(1, perMinute);

    public override RateLimiterStatistics? GetStatistics(string resource) => null;

    // Only for callers that cannot wait; request handlers use AcquireAsync, which holds no thread while Redis answers.
    protected override RateLimitLease AttemptAcquireCore(string resource, int permitCount)
    {
        var (key, window, now) = Window(resource);
        try
        {
            return Outcome(redis.GetDatabase().ScriptEvaluate(TakeScript, [key], [permitCount, _limit]), window, now);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return LetThrough(e);
        }
    }

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(string resource, int permitCount, CancellationToken cancellationToken)
    {
        var (key, window, now) = Window(resource);
        try
        {
            return Outcome(await redis.GetDatabase().ScriptEvaluateAsync(TakeScript, [key], [permitCount, _limit]).WaitAsync(cancellationToken), window, now);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return LetThrough(e);
        }
    }

    private (RedisKey Key, long Window, DateTimeOffset Now) Window(string resource)
    {
        var now = DateTimeOffset.UtcNow;
        var window = now.ToUnixTimeSeconds() / 60;
        return ($"{prefix}:{resource}:{window}", window, now);
    }

    private static Lease Outcome(RedisResult taken, long window, DateTimeOffset now) =>
        (long)taken >= 0 ? Lease.Granted : new Lease(false, DateTimeOffset.FromUnixTimeSeconds((window + 1) * 60) - now);

    private Lease LetThrough(Exception e)
    {
        log.LogWarning("A shared request limit could not be counted in Redis ({Reason}); the request is let through", e.Message);
        return Lease.Granted;
    }

    private sealed class Lease(bool acquired, TimeSpan retryAfter = default) : RateLimitLease
    {
        public static readonly Lease Granted = new(true);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => acquired ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = !acquired && metadataName == MetadataName.RetryAfter.Name ? retryAfter : null;
            return metadata is not null;
        }
    }
}

/// <summary>The per-minute limiters of cluster mode: each counted in Redis under its name.</summary>
internal sealed class RedisMinuteLimiters(IConnectionMultiplexer redis, Microsoft.Extensions.Options.IOptions<ClusterSettings> settings,
    ILogger<RedisMinuteLimiter> log) : Hosting.MinuteLimiters
{
    public override PartitionedRateLimiter<string> Create(string name, int perMinute) =>
        new RedisMinuteLimiter(redis, $"{settings.Value.Name}:limit:{name}", perMinute, log);
}
