/*
 * Covers the writer that takes queue items in memory and lets a worker put them into a
 * FileAnalyticsQueueStore. The tests append through the writer and then open a separate store on
 * the same folder, so they compare what callers were promised with what is on disk. They pin down
 * the order of items, the retry after a failed write, and removal mixed with appends.
 */
using Quibboku.Cloud.Analytics;

namespace Quibboku.Cloud.Tests.Analytics;

public sealed class BackgroundQueueWriterTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quibboku-analytics-writer-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static QueuedItem Event(int i) => new(new AnalyticsRecord($"e{i}", AnalyticsRecord.EventType, DateTimeOffset.UtcNow, "pause_game"));

    private string[] OnDisk() => new FileAnalyticsQueueStore(_folder).Peek(int.MaxValue).Select(i => i.Id).ToArray();

    [Fact]
    public void Appends_from_several_threads_reach_the_file_in_each_threads_order_without_a_flush()
    {
        var writer = new BackgroundQueueWriter(new FileAnalyticsQueueStore(_folder));
        Parallel.For(0, 4, t =>
        {
            // The id carries its origin: loop 2 writes e2000 to e2249, and dividing by 1000 below
            // gives 2 again.
            for (int i = 0; i < 250; i++) writer.Append(Event(t * 1000 + i));
        });
        // The count covers items still pending as well as those already written.
        Assert.Equal(1000, writer.Count);
        // The worker writes on its own; a generous bound only keeps a broken worker from hanging the run.
        SpinWait.SpinUntil(() => writer.PendingCount == 0, TimeSpan.FromSeconds(10));
        var ids = OnDisk();
        Assert.Equal(1000, ids.Length);
        for (int t = 0; t < 4; t++)
        {
            var mine = ids.Where(id => int.Parse(id[1..]) / 1000 == t).ToArray();
            // Only the order within one loop is fixed; the four may be interleaved in any way.
            Assert.Equal(Enumerable.Range(t * 1000, 250).Select(i => $"e{i}"), mine);
        }
    }

    [Fact]
    public void A_write_that_fails_keeps_its_item_for_the_next_try()
    {
        var folder = Path.Combine(_folder, "queue");
        var writer = new BackgroundQueueWriter(new FileAnalyticsQueueStore(folder));
        // Works only because the store has created the folder and left it empty, as this overload
        // refuses a folder with content.
        Directory.Delete(folder);
        writer.Append(Event(1));
        // ThrowsAny also accepts subclasses such as DirectoryNotFoundException.
        Assert.ThrowsAny<IOException>(writer.Flush);
        Directory.CreateDirectory(folder);
        writer.Append(Event(2));
        writer.Flush();
        Assert.Equal(["e1", "e2"], new FileAnalyticsQueueStore(folder).Peek(10).Select(i => i.Id));
    }

    [Fact]
    public void Reads_and_a_flush_see_every_append_at_once_and_a_removal_stays_removed()
    {
        var writer = new BackgroundQueueWriter(new FileAnalyticsQueueStore(_folder));
        for (int i = 0; i < 5; i++) writer.Append(Event(i));
        Assert.Equal(["e0", "e1", "e2", "e3", "e4"], writer.Peek(10).Select(i => i.Id));
        // The two items may be pending or written by now; either way they must not come back with
        // the next flush.
        writer.Remove(new HashSet<string> { "e0", "e1" });
        writer.Append(Event(5));
        writer.Flush();
        Assert.Equal(["e2", "e3", "e4", "e5"], OnDisk());
    }
}
