using BenchmarkDotNet.Attributes;
using Quibboku.Puzzles;

namespace Quibboku.Benchmarks.Puzzles;

/// <summary>
/// One puzzle per measured invocation from the game's long-lived generators, as New Game (Child) and
/// a co-op start ask for them. Goals, median: Child 1 ms; Easy, Hard, Evil 10 ms; Medium 40 ms; P99 of
/// every level ≤ 150 ms.
/// </summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
public class GeneratorBenchmarks
{
    private sealed class Config() : MonitoringConfig(5, 400, 1);

    private SudokuGenerator _generator = new(3);

    [Params(DifficultyEnum.Child, DifficultyEnum.Easy, DifficultyEnum.Medium, DifficultyEnum.Hard, DifficultyEnum.Evil)]
    public DifficultyEnum Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        RandomNumbers.Seed(2024);
        _generator = new SudokuGenerator(Level.BoxSize()) { DifficultyLevel = Level.ToDifficulty() };
    }

    [Benchmark]
    public int[,] Generate() => _generator.generateBoard(true);
}
