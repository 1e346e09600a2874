using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Analytics;
using Quibboku.Cloud.Server.Analytics;
using Quibboku.Cloud.Server.Dashboard;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Benchmarks.Server;

/// <summary>
/// The dashboard's figures read from an analytics database holding a million events of 20,000 installs
/// over the charts' 30 days, and the collector's ingest rate (a batch of 500 events on one thread).
/// </summary>
[MemoryDiagnoser]
public class DashboardBenchmarks
{
    private const int StoredEvents = 1_000_000;
    private const int BatchSize = 500;
    private static readonly string[] s_names = ["level_start", "level_end", "pause_game", "show_help", "multiplayer_level_start", "rate_us_flow_impression", "toggle_sound"];
    private static readonly string[] s_levels = ["Child", "Easy", "Medium", "Hard", "Evil"];

    private string _folder = "";
    private AnalyticsStore _store = null!;
    private DashboardQueries _queries = null!;
    private int _batch;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("quibboku-bench-dashboard-").FullName;
        _store = new AnalyticsStore(Options.Create(new CloudServerOptions { DataDir = _folder }));
        _queries = new DashboardQueries(_store, TimeProvider.System);
        for (var b = 0; b < StoredEvents / BatchSize; b++) _store.StoreBatch($"install-{b % 20_000}", Batch(b));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public DashboardReport ReadDashboard() => _queries.Read();

    [Benchmark(OperationsPerInvoke = BatchSize)]
    public void IngestEvent() => _store.StoreBatch("install-ingest", Batch(StoredEvents + _batch++));

    private static List<AnalyticsRecord> Batch(int batch)
    {
        var records = new List<AnalyticsRecord>(BatchSize);
        var now = DateTimeOffset.UtcNow;
        for (var i = 0; i < BatchSize; i++)
        {
            var n = batch * BatchSize + i;
            records.Add(new AnalyticsRecord($"e{n}", AnalyticsRecord.EventType, now.AddMinutes(-(n % (30 * 24 * 60))), s_names[n % s_names.Length],
                Parameters: [AnalyticsParameter.Text("level_name", s_levels[n % 5]), AnalyticsParameter.Text("game_number_seed", (n % 5000).ToString()),
                    AnalyticsParameter.Integer("success", n % 2)]));
        }
        return records;
    }
}
