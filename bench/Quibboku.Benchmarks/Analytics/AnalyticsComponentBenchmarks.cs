using BenchmarkDotNet.Attributes;
using Quibboku.Analytics;
using Quibboku.Cloud.Analytics;
using Quibboku.Cloud.Http;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Logging;
using Quibboku.Persistence;

namespace Quibboku.Benchmarks.Analytics;

/// <summary>
/// One catalogue event logged the way the game logs it on its main thread: the engine log line and the
/// consented collector client, whose queue file is written by the background writer (its store here keeps
/// nothing, as in <see cref="AnalyticsQueueBenchmarks"/>). With the log line going nowhere, and to the run's
/// log file as in the game.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsComponentBenchmarks
{
    private string _folder = "";
    private IDisposable? _prefs;
    private HeadlessHost? _host;
    private AnalyticsSink? _sink;
    private LogSetup? _log;

    [Params(false, true)]
    public bool LogFile { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("quibboku-bench-component-").FullName;
        _prefs = PreferenceStore.Use(new MemoryPreferenceStore());
        _host = new HeadlessHost();
        _sink = new AnalyticsSink(() => new AnalyticsClient(new CloudEndpoint { InstallId = "bench" }, new BackgroundQueueWriter(new DiscardingStore())), null);
        AnalyticsSink.Current = _sink;
        _sink.SetConsent(true);
        if (LogFile) _log = LogSetup.Use(verbose: false, _folder, TextWriter.Null);
        else Log.Sink = _ => { };
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _log?.Dispose();
        await _sink!.DisposeAsync();
        _host!.Dispose();
        _prefs!.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void LevelEnd() => AnalyticsComponent.LevelEnd("Medium", true, "530070000600195000098000060800060003400803001700020006060000280000419005000080079", 612.5f);

    private sealed class DiscardingStore : IAnalyticsQueueStore
    {
        public int Count => 0;
        public IReadOnlyList<QueuedItem> Peek(int max) => [];
        public void Append(QueuedItem item) { }
        public void Remove(IReadOnlySet<string> ids) { }
    }
}
