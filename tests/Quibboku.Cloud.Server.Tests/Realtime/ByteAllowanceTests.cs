using Quibboku.Cloud.Server.Realtime.Connections;

namespace Quibboku.Cloud.Server.Tests.Realtime;

public class ByteAllowanceTests
{
    // 1000 bytes a second: 100 every 100 ms, 2000 held at most (the largest frame is smaller).
    private readonly ManualClock _clock = new();

    private ByteAllowance Allowance() => new(1000, 500, _clock);

    [Theory]
    // Bytes spent first, milliseconds waited, bytes asked next: the wait until they are there (0: taken at once).
    [InlineData(0, 0, 2000, 0)]
    [InlineData(2000, 0, 1, 100)]
    [InlineData(2000, 0, 250, 300)]
    [InlineData(2000, 150, 250, 150)]
    [InlineData(2000, 300, 250, 0)]
    [InlineData(1000, 60_000, 2000, 0)]
    // A frame larger than the bucket is charged the bucket, so it passes once the bucket is full.
    [InlineData(0, 0, 50_000, 0)]
    public void A_key_waits_until_its_bucket_has_refilled_enough(int spent, int waitedMs, int asked, int expectedWaitMs)
    {
        var allowance = Allowance();
        if (spent > 0) Assert.Equal(TimeSpan.Zero, allowance.TryTake("u1", spent));
        _clock.Advance(TimeSpan.FromMilliseconds(waitedMs));
        Assert.Equal(expectedWaitMs, allowance.TryTake("u1", asked).TotalMilliseconds, precision: 3);
    }

    [Fact]
    public void Keys_have_buckets_of_their_own_and_full_ones_are_forgotten()
    {
        var allowance = Allowance();
        Assert.Equal(TimeSpan.Zero, allowance.TryTake("u1", 2000));
        Assert.Equal(TimeSpan.Zero, allowance.TryTake("u2", 2000));
        Assert.True(allowance.TryTake("u1", 1) > TimeSpan.Zero);
        Assert.Equal(2, allowance.Tracked);

        _clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(TimeSpan.Zero, allowance.TryTake("u3", 1));
        Assert.Equal(1, allowance.Tracked);
    }

    private sealed class ManualClock : TimeProvider
    {
        private long _ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }
}
