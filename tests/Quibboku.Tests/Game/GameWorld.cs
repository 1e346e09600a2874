using System.Numerics;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Input;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game;
using Quibboku.Game.Board;
using Quibboku.Game.Scene;
using Quibboku.Persistence;
using Quibboku.Puzzles;

namespace Quibboku.Tests.Game;

/// <summary>
/// The whole game at the main menu, on a headless host (or one given) over its own player data, driven by taps
/// and keys. <paramref name="stored"/> writes preferences before the scene reads them.
/// </summary>
public sealed class GameWorld : IDisposable
{
    private readonly IDisposable _prefs;

    public GameWorld(IPreferenceStore? store = null, bool disposeStore = true, Action? stored = null,
        float step = 1f / 60f, Func<GameHost>? host = null, int seed = 7)
    {
        _prefs = PreferenceStore.Use(store ?? new MemoryPreferenceStore(), disposeStore);
        PlayerData.Awake();
        stored?.Invoke();
        Host = host?.Invoke() ?? new HeadlessHost(step) { DrawFrames = false };
        RemoteSettingsSetup.UseOffline(Host);
        Game = MainScene.Build(Host.World.Root);
        Game.EffectsRandom = new Random(seed);
        Game.initPuzzleJsonFilesToDict();
        Game.initGameManager();
        Frames(1);
    }

    public GameHost Host { get; }

    /// <summary>The host, when it is the headless one (the default).</summary>
    public HeadlessHost Headless => (HeadlessHost)Host;

    public GameManager Game { get; }

    /// <summary>A valid solved 9×9 grid: row r, column c holds (3r + r/3 + c) mod 9 + 1.</summary>
    public static int Solved(int r, int c) => (r * 3 + r / 3 + c) % 9 + 1;

    /// <summary>The solved grid as digits.</summary>
    public static int[,] Solved9()
    {
        var g = new int[9, 9];
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                g[r, c] = Solved(r, c);
        return g;
    }

    /// <summary>The solved grid with the given cells emptied (negated).</summary>
    public static int[,] Puzzle9(params (int Row, int Col)[] empty)
    {
        var g = Solved9();
        foreach (var (r, c) in empty) g[r, c] = -g[r, c];
        return g;
    }

    /// <summary>The game id of the solved grid with the given cells empty.</summary>
    public static string SolvedWithout(params (int Row, int Col)[] empty)
    {
        var chars = new char[81];
        for (int i = 0; i < 81; i++) chars[i] = (char)('0' + Solved(i / 9, i % 9));
        foreach (var (r, c) in empty) chars[r * 9 + c] = '0';
        return new string(chars);
    }

    /// <summary>Counts a game and lays a grid onto the board the way New Game does, at the given level, and starts play.</summary>
    public void Play(int[,] grid, DifficultyEnum level = DifficultyEnum.Easy)
    {
        Game.currentDifficulty = level;
        Game.incrementNumOfGames(level);
        Game.m_oGameState.Push(GameState.Playing);
        Game.LoadPuzzlesFile(grid, 0, 0, 0, 0f, null);
        Frames(1);
    }

    /// <summary>Opens a 9×9 puzzle by its game id, as a link would.</summary>
    public void Open(string gameId)
    {
        Assert.True(Game.loadGameId(gameId, true), "the game id was rejected");
        Frames(1);
    }

    /// <summary>An object by name anywhere in the scene, or by "Parent/Child" path below a named object.</summary>
    public SceneObject Object(string name)
    {
        string[] parts = name.Split('/', 2);
        var o = Host.World.Find(parts[0]);
        if (o is not null && parts.Length == 2) o = o.Find(parts[1]);
        return o ?? throw new InvalidOperationException($"no object '{name}'");
    }

    public Toggle Toggle(string name) => Object(name).GetComponent<Toggle>()!;

    public string Label(string name) => Object(name).GetComponent<Label>()!.Text;

    /// <summary>Taps a control by name, the way a player would (it must be shown and on top), and runs the frame that dispatches it.</summary>
    public void Tap(string name)
    {
        var o = Object(name);
        Assert.True(o.ActiveInHierarchy, $"'{name}' is not shown");
        var centre = Vector2.Transform(new Vector2(o.Rect.Width / 2f, o.Rect.Height / 2f), Transforms.World(o));
        // A panel still fading in or out takes taps for a few frames.
        for (int i = 0; i < 12 && Hit(centre) != o; i++) Frames(1);
        Assert.True(Hit(centre) == o, $"'{name}' is covered by '{Hit(centre)?.Name}'");
        Host.Input.Tap(centre);
        Frames(1);
    }

    private SceneObject? Hit(Vector2 point) => (Host.Input.HitTest(point) as Component)?.Owner;

    public void TapCell(int row, int col) => Tap(Game.GridSide == 9 ? $"CellButton_{row}_{col}" : $"ChildCellButton_{row}_{col}");

    public void TapSet(int digit) => Tap(ControlName("SetQuibbsControl", digit));

    public void TapMark(int digit) => Tap(ControlName("MarkQuibbsControl", digit));

    /// <summary>Ends the game in play: End Game, then "End Game" in the question it asks.</summary>
    public void EndGame()
    {
        Tap("EndGameButton");
        Tap("InfoOKButton");
    }

    /// <summary>Taps a board cell and then the set control of a digit.</summary>
    public void Place(int row, int col, int digit)
    {
        TapCell(row, col);
        TapSet(digit);
    }

    private string ControlName(string strip, int digit)
    {
        var p = BoardRegistration.StripPosition(digit, Game.BoxSide);
        return Game.BoxSide == 3 ? $"{strip}Button_{p.Row}_{p.Col}" : $"{strip}ChildButton_{p.Row}_{p.Col}";
    }

    public void Key(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Host.Input.PressKey(key, modifiers);
        Frames(1);
        Host.Input.ReleaseKey(key);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Host.RunFrame(Step);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Advance(double seconds)
    {
        double end = Host.Clock.Time + seconds - 1e-9;
        while (Host.Clock.Time < end) Host.RunFrame(Step);
    }

    private float Step => Host is HeadlessHost h ? h.FixedStep : 1f / 60f;

    public Tile Cell(int row, int col) => Game.CurrentGrid[row, col];

    public int Score => ScoreTracker.Instance.ScoreAsInt;

    public void Dispose()
    {
        Host.Dispose();
        _prefs.Dispose();
    }
}
