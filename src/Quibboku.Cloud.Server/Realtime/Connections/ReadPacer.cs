using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;

namespace Quibboku.Cloud.Server.Realtime.Connections;

/// <summary>
/// Holds each user to <see cref="RealtimeOptions.MaxBytesPerSecondPerUser"/> over all its
/// connections by reading a faster client's next frame only once its allowance has refilled. The
/// client is slowed, not refused: its frames wait in its own socket, costing the server neither
/// memory nor the time to parse them, and everyone else's writes are not held behind them.
/// </summary>
internal sealed class ReadPacer : IDisposable
{
    private readonly PartitionedRateLimiter<string> _users;
    private readonly int _burst;

    public ReadPacer(IOptions<RealtimeOptions> options)
    {
        var perSecond = Math.Max(1, options.Value.MaxBytesPerSecondPerUser);
        _burst = 2 * Math.Max(perSecond, options.Value.MaxFrameBytes);
        _users = PartitionedRateLimiter.Create<string, string>(user => RateLimitPartition.GetTokenBucketLimiter(user, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = _burst,
            TokensPerPeriod = Math.Max(1, perSecond / 10),
            ReplenishmentPeriod = TimeSpan.FromMilliseconds(100),
            QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
            QueueLimit = 4 * _burst,
        }));
    }

    /// <summary>Waits until <paramref name="session"/>'s user may send a frame of <paramref name="bytes"/>.</summary>
    public async ValueTask WaitAsync(RealtimeSession session, int bytes, CancellationToken cancel)
    {
        var user = session.Caller.UserId ?? "connection:" + session.Id;
        var permits = Math.Clamp(bytes, 1, _burst);
        while (true)
        {
            using var lease = await _users.AcquireAsync(user, permits, cancel);
            if (lease.IsAcquired) return;
            // Many connections of one user waiting at once: wait for the line to shorten.
            await Task.Delay(100, cancel);
        }
    }

    public void Dispose() => _users.Dispose();
}
