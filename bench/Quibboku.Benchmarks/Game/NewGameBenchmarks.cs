using BenchmarkDotNet.Attributes;
using Quibboku.Engine.Hosting;
using Quibboku.Game;
using Quibboku.Persistence;
using Quibboku.Puzzles;

namespace Quibboku.Benchmarks.Game;

/// <summary>
/// New Game from the tap to the first drawn frame of the laid-out board, on the headless host with a real
/// player data file, so the saves of the new game (puzzle, counts, pencil marks, score, clock) are included.
/// Goal: at most 30 ms for every level, the generated Child puzzle included.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 30, invocationCount: 1)]
public class NewGameBenchmarks
{
    private string _folder = "";
    private IDisposable? _prefs;
    private HeadlessHost? _host;
    private GameManager? _game;

    [Params(DifficultyEnum.Child, DifficultyEnum.Easy, DifficultyEnum.Evil)]
    public DifficultyEnum Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("quibboku-bench-").FullName;
        _prefs = PreferenceStore.Use(SqlitePreferenceStore.OpenFolder(_folder));
        PlayerData.Awake();
        PlayerData.ShowHelp = false;
        PlayerData.CurrentDifficulty = Level;
        _host = new HeadlessHost();
        RemoteSettingsSetup.UseOffline(_host);
        _game = GameSession.Start(_host.World.Root);
        _host.Step();
    }

    [IterationSetup]
    public void BackToTheMainMenu()
    {
        _game!.endGame();
        _host!.Step();
    }

    [Benchmark]
    public void TapNewGameToFirstFrame() => _host!.Tap(_host.World.Find("NewGameButton")!);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _prefs?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
