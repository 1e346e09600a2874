/*
 * Times whole batches of 10,000 solves, with the puzzles read once in Setup so that file access
 * stays out of the measurement.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Quibboku.Puzzles;

namespace Quibboku.Benchmarks.Puzzles;

/// <summary>Mean time per puzzle of <c>loadAndSearch</c> over a whole set, the solver built afresh for each.</summary>
[SimpleJob(RuntimeMoniker.HostProcess, launchCount: 1, warmupCount: 2, iterationCount: 5)]
public class ExactCoverThroughputBenchmarks
{
    private int[][] _puzzles = [];

    [Params(BenchData.SeventeenClue, BenchData.ForumHardest1106)]
    public string Set { get; set; } = BenchData.SeventeenClue;

    [GlobalSetup]
    public void Setup() => _puzzles = BenchData.Load(Set, 10_000);

    /// <summary>
    /// Must equal the loop's bound, since the measured time is divided by it.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 10_000)]
    public int WholeSet()
    {
        int unique = 0;
        // The index wraps, so a set of 1,000 would be solved ten times over.
        for (int i = 0; i < 10_000; i++)
            unique += new SudokuDancingLinks(3).loadAndSearch(_puzzles[i % _puzzles.Length]) == 1 ? 1 : 0;
        return unique;
    }
}
