using BenchmarkDotNet.Attributes;
using Quibboku.Puzzles;

namespace Quibboku.Benchmarks.Puzzles;

/// <summary>
/// <c>loadAndSearch</c> on a new solver (matrix copy included), and the bitboard solver's count to 2
/// beside it. Each iteration takes the next puzzle of the set and solves it 32 times, so an
/// iteration's time per operation is that puzzle's time and Median and P99 are taken over puzzles.
/// Goals: exact cover 17-clue median ≤ 50 µs, forum-hardest-1106 median ≤ 1.5 ms; bitboard within
/// 2× of tdoku on the 17-clue set and 3× on forum-hardest-1106 (bench/puzzles/compare.sh).
/// </summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
public class ExactCoverBenchmarks
{
    private sealed class Config() : MonitoringConfig(50, 750, 32);

    private int[][] _puzzles = [];
    private int _next;
    private int[] _puzzle = [];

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

    [IterationSetup]
    public void NextPuzzle() => _puzzle = _puzzles[_next++ % _puzzles.Length];

    private readonly SudokuBitboardSolver _bitboard = new(3);
    private readonly SudokuBandSolver _band = new();

    [Benchmark]
    public int LoadAndSearch() => new SudokuDancingLinks(3).loadAndSearch(_puzzle);

    [Benchmark]
    public int Bitboard() => _bitboard.CountSolutions(_puzzle, 2, []);

    [Benchmark]
    public int Band() => _band.CountSolutions(_puzzle, 2, []);
}
