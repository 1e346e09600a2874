using System.Threading.RateLimiting;

namespace Quibboku.Cloud.Server.Hosting;

/// <summary>The fixed one-minute window every per-client limit of the services counts in, with no queueing.</summary>
internal static class PerMinuteLimit
{
    /// <summary>The partition of <paramref name="key"/> allowing <paramref name="perMinute"/> requests a minute (at least one).</summary>
    public static RateLimitPartition<string> Partition(string key, int perMinute) =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, perMinute),
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        });
}

/// <summary>A per-minute limit by a key of the caller's choosing, for endpoints that pick the key themselves.</summary>
internal abstract class PerMinuteLimiter(int perMinute) : IDisposable
{
    public PartitionedRateLimiter<string> Limiter { get; } =
        PartitionedRateLimiter.Create<string, string>(key => PerMinuteLimit.Partition(key, perMinute));

    public void Dispose() => Limiter.Dispose();
}
