using BenchmarkDotNet.Attributes;
using Quibboku.Engine.Hosting;
using Quibboku.Game;
using Quibboku.Persistence;
using Quibboku.Puzzles;
using Quibboku.Tests.Persistence;

namespace Quibboku.Benchmarks.Game;

/// <summary>
/// One minute of play (3600 frames at 60 per second) on a real player data file, with an action on the board
/// every six seconds: five correct digits, three pencil marks and two wrong digits. Prints the store's commits
/// of each minute. Goal: at most 70 commits a minute (the clock once per shown second, each action once).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class MinuteOfPlayBenchmarks
{
    private const int Frames = 3600, FramesPerAction = 360;
    private static readonly string[] Actions = ["correct", "mark", "correct", "wrong", "correct", "mark", "correct", "wrong", "correct", "mark"];

    private string _folder = "";
    private IDisposable? _prefs;
    private CountingPreferenceStore? _store;
    private HeadlessHost? _host;
    private GameManager? _game;
    private readonly List<int> _commits = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("quibboku-bench-").FullName;
        _store = new CountingPreferenceStore(SqlitePreferenceStore.OpenFolder(_folder));
        _prefs = PreferenceStore.Use(_store);
        PlayerData.Awake();
        PlayerData.ShowHelp = false;
        PlayerData.CurrentDifficulty = DifficultyEnum.Easy;
        _host = new HeadlessHost { DrawFrames = false };
        RemoteSettingsSetup.UseOffline(_host);
        _game = GameSession.Start(_host.World.Root);
        _host.Step();
    }

    [IterationSetup]
    public void NewPuzzle()
    {
        _game!.endGame();
        _game.m_oGameState.Push(GameState.Playing);
        _game.LoadPuzzlesFile(Puzzle(), 0, 0, 0, 0f, null);
        _host!.Step();
    }

    [Benchmark]
    public void OneMinuteOfPlay()
    {
        int before = _store!.Commits;
        for (int frame = 1; frame <= Frames; frame++)
        {
            if (frame % FramesPerAction == 0) Act(Actions[frame / FramesPerAction - 1]);
            _host!.Step();
        }
        _commits.Add(_store.Commits - before);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// Store commits per minute of play: {string.Join(", ", _commits)}");
        _host?.Dispose();
        _prefs?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    // The first empty cell: its solution, or another digit still to place, or a pencil mark of that digit.
    private void Act(string action)
    {
        var model = _game!.Boards.Board9.Model;
        int cell = Enumerable.Range(0, 81).First(i => !model.IsFilled(i / 9, i % 9));
        int r = cell / 9, c = cell % 9, solution = -model.ValueAt(r, c);
        int other = Enumerable.Range(1, 9).First(d => d != solution && !model.IsDigitFinished(d));
        _game.TileButtonHandler(_game.Boards.Board9.Cells[r, c]);
        switch (action)
        {
            case "correct": _game.BoardInput.PlaceDigit(solution); break;
            case "wrong": _game.BoardInput.PlaceDigit(other); break;
            default: _game.BoardInput.MarkDigit(other); break;
        }
    }

    // A solved grid, (3r + r/3 + c) mod 9 + 1, with every other cell of the first three rows empty.
    private static int[,] Puzzle()
    {
        var g = new int[9, 9];
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                g[r, c] = ((r * 3 + r / 3 + c) % 9 + 1) * (r < 3 && (r + c) % 2 == 0 ? -1 : 1);
        return g;
    }
}
