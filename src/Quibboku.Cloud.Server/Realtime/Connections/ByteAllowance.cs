using System.Collections.Concurrent;

namespace Quibboku.Cloud.Server.Realtime.Connections;

/// <summary>
/// A token bucket of bytes per key: refilled a tenth of the rate every 100 ms, holding twice the
/// rate or two of the largest frames. Refills are worked out when a key asks, not by a timer
/// walking every key, so thousands of connected users cost only their entries; a bucket that
/// has refilled to full is forgotten at the next sweep.
/// </summary>
internal sealed class ByteAllowance(int perSecond, int largestFrame, TimeProvider clock)
{
    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan SweepEvery = TimeSpan.FromSeconds(10);
    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private readonly long _perPeriod = Math.Max(1, Math.Max(1, perSecond) / 10);
    private readonly long _periodTicks = (long)(Period.TotalSeconds * clock.TimestampFrequency);
    private readonly long _sweepTicks = (long)(SweepEvery.TotalSeconds * clock.TimestampFrequency);
    private long _lastSweep = clock.GetTimestamp();

    /// <summary>The most one frame is charged, so that a frame larger than the bucket still passes once it is full.</summary>
    public long Burst { get; } = Math.Min(int.MaxValue / 8, 2L * Math.Max(Math.Max(1, perSecond), largestFrame));

    /// <summary>Keys with a bucket not yet full.</summary>
    public int Tracked => _buckets.Count;

    /// <summary>Waits until <paramref name="key"/> may spend <paramref name="bytes"/>, then spends them.</summary>
    public async ValueTask WaitAsync(string key, int bytes, CancellationToken cancel)
    {
        while (TryTake(key, bytes) is var wait && wait > TimeSpan.Zero) await Task.Delay(wait, clock, cancel);
    }

    /// <summary>Spends <paramref name="bytes"/> of <paramref name="key"/>'s bucket and returns zero, or returns how long until it holds them.</summary>
    public TimeSpan TryTake(string key, int bytes)
    {
        var now = clock.GetTimestamp();
        if (now - Volatile.Read(ref _lastSweep) >= _sweepTicks) Sweep(now);
        var permits = Math.Clamp(bytes, 1, Burst);
        var bucket = _buckets.GetOrAdd(key, static (_, state) => new Bucket(state.Burst, state.Now), (Burst, Now: now));
        lock (bucket)
        {
            Refill(bucket, now);
            if (bucket.Tokens >= permits)
            {
                bucket.Tokens -= permits;
                return TimeSpan.Zero;
            }
            var periods = (permits - bucket.Tokens + _perPeriod - 1) / _perPeriod;
            var ticks = periods * _periodTicks - (now - bucket.RefilledAt);
            return TimeSpan.FromSeconds(Math.Max(1, ticks) / (double)clock.TimestampFrequency);
        }
    }

    private void Refill(Bucket bucket, long now)
    {
        var periods = (now - bucket.RefilledAt) / _periodTicks;
        if (periods <= 0) return;
        bucket.Tokens = Math.Min(Burst, bucket.Tokens + periods * _perPeriod);
        bucket.RefilledAt += periods * _periodTicks;
    }

    private void Sweep(long now)
    {
        var last = Volatile.Read(ref _lastSweep);
        if (Interlocked.CompareExchange(ref _lastSweep, now, last) != last) return;
        foreach (var (key, bucket) in _buckets)
        {
            bool full;
            lock (bucket)
            {
                Refill(bucket, now);
                full = bucket.Tokens >= Burst;
            }
            // A take racing this removal spends from the forgotten bucket: at most one frame goes uncounted.
            if (full) _buckets.TryRemove(new KeyValuePair<string, Bucket>(key, bucket));
        }
    }

    private sealed class Bucket(long tokens, long refilledAt)
    {
        public long Tokens = tokens;
        public long RefilledAt = refilledAt;
    }
}
