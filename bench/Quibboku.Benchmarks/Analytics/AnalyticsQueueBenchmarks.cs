using BenchmarkDotNet.Attributes;
using Quibboku.Cloud.Analytics;
using Quibboku.Cloud.Http;

namespace Quibboku.Benchmarks.Analytics;

/// <summary>
/// Cost of logging one event on the game's main thread, which only hands the record to the background writer
/// (its store here keeps nothing, so that the worker's file writes and their allocations, which a loop this
/// fast would pile up without end, are not counted against the caller); the same with the queue file written
/// at once, which is what the worker pays per record; and reopening a queue of 1000.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsQueueBenchmarks
{
    private string _folder = "";
    private AnalyticsClient _client = null!;
    private AnalyticsClient _writtenAtOnce = null!;
    private readonly AnalyticsParameter[] _parameters =
    [
        AnalyticsParameter.Text("level_name", "Medium"),
        AnalyticsParameter.Text("game_number_seed", "530070000600195000098000060800060003400803001700020006060000280000419005000080079"),
        AnalyticsParameter.Number("total_play_time_seconds", 612.5),
    ];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("quibboku-bench-analytics-").FullName;
        _client = new AnalyticsClient(new CloudEndpoint { InstallId = "bench" }, new BackgroundQueueWriter(new DiscardingStore()));
        _writtenAtOnce = new AnalyticsClient(new CloudEndpoint { InstallId = "bench" }, new FileAnalyticsQueueStore(Path.Combine(_folder, "at-once")));
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        await _client.DisposeAsync();
        await _writtenAtOnce.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void LogEventWithThreeParameters() => _client.LogEvent("level_end", _parameters);

    [Benchmark]
    public void LogEventWithThreeParametersWrittenAtOnce() => _writtenAtOnce.LogEvent("level_end", _parameters);

    [Benchmark]
    public int ReopenQueueOf1000()
    {
        var folder = Path.Combine(_folder, "reopen");
        if (!Directory.Exists(folder))
        {
            var store = new FileAnalyticsQueueStore(folder);
            for (var i = 0; i < 1000; i++)
                store.Append(new QueuedItem(new AnalyticsRecord(i.ToString(), AnalyticsRecord.EventType, DateTimeOffset.UtcNow, "level_end",
                    Parameters: _parameters.ToList())));
        }
        return new FileAnalyticsQueueStore(folder).Count;
    }

    private sealed class DiscardingStore : IAnalyticsQueueStore
    {
        public int Count => 0;
        public IReadOnlyList<QueuedItem> Peek(int max) => [];
        public void Append(QueuedItem item) { }
        public void Remove(IReadOnlySet<string> ids) { }
    }
}
