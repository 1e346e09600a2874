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

/// <summary>
/// Makes the services' per-minute limiters. This one counts in the process; cluster mode puts one
/// in its place that counts in the cluster's Redis, so a client gets the same allowance across nodes.
/// </summary>
internal class MinuteLimiters
{
    /// <summary>A limiter of <paramref name="perMinute"/> a minute per key; <paramref name="name"/> keeps it apart from the others.</summary>
    public virtual PartitionedRateLimiter<string> Create(string name, int perMinute) =>
        PartitionedRateLimiter.Create<string, string>(key => PerMinuteLimit.Partition(key, perMinute));
}

/// <summary>A per-minute limit by a key of the caller's choosing, for endpoints that pick the key themselves.</summary>
internal abstract class PerMinuteLimiter(int perMinute, MinuteLimiters? limiters = null, string name = "") : IDisposable
{
    public PartitionedRateLimiter<string> Limiter { get; } = (limiters ?? new MinuteLimiters()).Create(name, perMinute);

    public void Dispose() => Limiter.Dispose();
}
