using Quibboku.Cloud.Server.Realtime.Commit;
using Quibboku.Cloud.Server.Realtime.Connections;

namespace Quibboku.Cloud.Server.Tests.Realtime;

public class WaitingRequestsTests
{
    [Theory]
    // Requests queued, then taken, in rounds: the queue is trimmed whenever a burst past its kept size drains.
    [InlineData(new[] { 3, 1, 3 })]
    [InlineData(new[] { 600, 10, 17, 600 })]
    [InlineData(new[] { 16, 17, 1, 300 })]
    public void Requests_come_out_in_the_order_they_went_in_across_bursts(int[] bursts)
    {
        var waiting = new WaitingRequests();
        var next = 0;
        var expected = 0;
        foreach (var burst in bursts)
        {
            // Half the burst in, one out, the rest in: a trim must never happen while some wait.
            for (var i = 0; i < burst / 2; i++) waiting.Enqueue(new QueuedRequest(null!, next++));
            if (waiting.TryDequeue(out var first)) Assert.Equal(expected++, first.Bytes);
            for (var i = burst / 2; i < burst; i++) waiting.Enqueue(new QueuedRequest(null!, next++));
            while (waiting.TryDequeue(out var request)) Assert.Equal(expected++, request.Bytes);
            Assert.True(waiting.IsEmpty);
        }
        Assert.Equal(next, expected);
    }
}
