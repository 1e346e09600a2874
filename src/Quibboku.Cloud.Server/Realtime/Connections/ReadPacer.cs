using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;

namespace Quibboku.Cloud.Server.Realtime.Connections;

/// <summary>
/// Holds each user to <see cref="RealtimeOptions.MaxBytesPerSecondPerUser"/> and each client
/// address to <see cref="RealtimeOptions.MaxBytesPerSecondPerAddress"/>, over all their
/// connections, by reading a faster client's next frame only once its allowance has refilled. The
/// client is slowed, not refused: its frames wait in its own socket, costing the server neither
/// memory nor the time to parse them, and everyone else's writes are not held behind them.
/// </summary>
internal sealed class ReadPacer : IDisposable
{
    private readonly Allowance _users;
    private readonly Allowance _addresses;

    public ReadPacer(IOptions<RealtimeOptions> options)
    {
        var largest = options.Value.MaxFrameBytes;
        _users = new Allowance(options.Value.MaxBytesPerSecondPerUser, largest);
        _addresses = new Allowance(options.Value.MaxBytesPerSecondPerAddress, largest);
    }

    /// <summary>Waits until <paramref name="session"/>'s user and address may send a frame of <paramref name="bytes"/>.</summary>
    public async ValueTask WaitAsync(RealtimeSession session, int bytes, CancellationToken cancel)
    {
        await _users.WaitAsync(session.Caller.UserId ?? "connection:" + session.Id, bytes, cancel);
        await _addresses.WaitAsync(session.Address, bytes, cancel);
    }

    public void Dispose()
    {
        _users.Dispose();
        _addresses.Dispose();
    }

    /// <summary>A token bucket of bytes per key: refilled a tenth of the rate every 100 ms, holding twice the rate or two of the largest frames.</summary>
    private sealed class Allowance : IDisposable
    {
        private readonly PartitionedRateLimiter<string> _buckets;
        private readonly int _burst;

        public Allowance(int perSecond, int largestFrame)
        {
            perSecond = Math.Max(1, perSecond);
            // Held in int permits, with room for the queue of waiters below.
            _burst = (int)Math.Min(int.MaxValue / 8, 2L * Math.Max(perSecond, largestFrame));
            _buckets = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = _burst,
                TokensPerPeriod = Math.Max(1, perSecond / 10),
                ReplenishmentPeriod = TimeSpan.FromMilliseconds(100),
                QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
                QueueLimit = 4 * _burst,
            }));
        }

        public async ValueTask WaitAsync(string key, int bytes, CancellationToken cancel)
        {
            var permits = Math.Clamp(bytes, 1, _burst);
            while (true)
            {
                using var lease = await _buckets.AcquireAsync(key, permits, cancel);
                if (lease.IsAcquired) return;
                // Many connections waiting on one key at once: wait for the line to shorten.
                await Task.Delay(100, cancel);
            }
        }

        public void Dispose() => _buckets.Dispose();
    }
}
