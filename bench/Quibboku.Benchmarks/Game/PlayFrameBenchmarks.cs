using BenchmarkDotNet.Attributes;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Input;
using Quibboku.Game;
using Quibboku.Game.Board;
using Quibboku.Persistence;
using Quibboku.Puzzles;

namespace Quibboku.Benchmarks.Game;

/// <summary>
/// One frame (update and draw) of the real scene on the headless host, with a Medium game in progress: the
/// clock running, every picture on the board in its idle loop and pencil marks in a dozen cells. Goals: no
/// allocation in such a frame, and at most 100 µs for it.
/// </summary>
[MemoryDiagnoser]
public class PlayFrameBenchmarks
{
    private string _folder = "";
    private IDisposable? _prefs;
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("quibboku-bench-").FullName;
        _prefs = PreferenceStore.Use(SqlitePreferenceStore.OpenFolder(_folder));
        PlayerData.Awake();
        PlayerData.ShowHelp = false;
        PlayerData.CurrentDifficulty = DifficultyEnum.Medium;
        _host = new HeadlessHost();
        _host.Sounds.LogPlays = false;
        RemoteSettingsSetup.UseOffline(_host);
        GameSession.Start(_host.World.Root);
        _host.Step();
        _host.Tap(_host.World.Find("NewGameButton")!);
        // Two pencil marks in each of the first twelve empty cells, through the keyboard as a player would.
        for (int i = 0; i < 12; i++)
        {
            _host.PressKey(Key.Right);
            _host.PressKey(Key.D1 + i % 9, KeyModifiers.Shift);
            _host.PressKey(Key.D1 + (i + 4) % 9, KeyModifiers.Shift);
        }
        _host.Step(120); // past the first frames: layouts, starts, the marks' animations
        int objects = Count(_host.World.Root);
        int marks = _host.World.FindAll<Tile>().Count(t => t.Owner.Tag == BoardTags.QuibbMark && t.Number > 0);
        Console.WriteLine($"// scene objects: {objects}, pencil marks shown: {marks}");
    }

    private static int Count(Quibboku.Engine.Scene.SceneObject o)
    {
        int n = 1;
        foreach (var c in o.Children) n += Count(c);
        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _prefs?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void PlayFrame() => _host!.Step();
}
