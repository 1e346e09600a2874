using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Quibboku.Puzzles;

namespace Quibboku.Benchmarks.Puzzles;

/// <summary>
/// <c>loadAndSearch</c> on a new solver (matrix copy included), one puzzle per measured invocation,
/// walking through the set, so Median and the percentiles are per puzzle.
/// Goals: 17-clue median ≤ 50 µs; forum-hardest-1106 median ≤ 1.5 ms.
/// </summary>
[Config(typeof(Config))]
public class ExactCoverBenchmarks
{
    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default
                .WithStrategy(RunStrategy.Monitoring)
                .WithLaunchCount(1)
                .WithWarmupCount(200)
                .WithIterationCount(3000)
                .WithInvocationCount(1)
                .WithUnrollFactor(1)
                .WithOutlierMode(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove));
            AddColumn(new PercentileColumn(99));
        }
    }

    private int[][] _puzzles = [];
    private int _next;

    [Params(BenchData.SeventeenClue, BenchData.ForumHardest1106)]
    public string Set { get; set; } = BenchData.SeventeenClue;

    [GlobalSetup]
    public void Setup()
    {
        _puzzles = BenchData.Load(Set);
        // Spread the measured puzzles over the whole file.
        var random = new Random(1);
        random.Shuffle(_puzzles);
        _next = 0;
    }

    [Benchmark]
    public int LoadAndSearch()
    {
        var puzzle = _puzzles[_next++ % _puzzles.Length];
        return new SudokuDancingLinks(3).loadAndSearch(puzzle);
    }
}
