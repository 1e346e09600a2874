using BenchmarkDotNet.Attributes;
using Quibboku.Persistence;
using Quibboku.Puzzles;

namespace Quibboku.Benchmarks.Persistence;

/// <summary>
/// The writes the game makes on the frame that caused them, on a real player data file:
/// one value (every move and clock tick), the pencil marks of a 9×9 board (729 keys), clearing
/// every marker key (6561), and reading the 15 high-score arrays at start-up.
/// Goals: a single write median ≤ 50 µs; each bulk write ≤ 10 ms; the start-up read ≤ 2 ms.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class PlayerDataBenchmarks
{
    private string _folder = "";
    private IDisposable? _scope;
    private readonly object?[,,,] _markerTiles = new object?[9, 9, 3, 3];
    private int _counter;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("quibboku-bench-").FullName;
        _scope = PreferenceStore.Use(FailSafePreferenceStore.OpenFolder(_folder));
        for (var a = 0; a < 9; a++)
            for (var b = 0; b < 9; b++)
                for (var c = 0; c < 3; c++)
                    for (var d = 0; d < 3; d++)
                        _markerTiles[a, b, c, d] = new object();
        PlayerData.ResetCurentMarkerState(9);
        for (var level = DifficultyEnum.Child; level <= DifficultyEnum.Evil; level++)
            for (var row = 0; row < PlayerData.NB_HIGHSCORES; row++)
                PlayerData.SetHighScore(10_000 - row * 37, $"Player {row}", 100.25f + row, level);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scope?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Description = "one integer write")]
    public void WriteInt() => PlayerData.currentScore = ++_counter;

    [Benchmark(Description = "one string write")]
    public void WriteString() => PlayerData.MultiPlayerName = (++_counter & 1) == 0 ? "Ada" : "Grace";

    // Every call changes every key's digit: the worst case (in play one mark changes per call).
    [Benchmark(Description = "saveMarkers, 9×9 board (729 keys)")]
    public void SaveMarkers() => PlayerData.saveMarkers(_markerTiles, _ => ++_counter % 10);

    // The reset after a played game: every real pencil-mark key holds a digit to clear.
    [IterationSetup(Target = nameof(ResetMarkers))]
    public void FillMarkers() => PlayerData.saveMarkers(_markerTiles, _ => 1 + ++_counter % 9);

    [Benchmark(Description = "ResetCurentMarkerState(9) (6561 keys)")]
    public void ResetMarkers() => PlayerData.ResetCurentMarkerState(9);

    [Benchmark(Description = "read all 15 high-score arrays")]
    public void ReadHighScores() => PlayerData.initHighscores();
}
