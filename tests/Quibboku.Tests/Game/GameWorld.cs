using System.Numerics;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Input;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game;
using Quibboku.Game.Board;
using Quibboku.Persistence;
using Quibboku.Puzzles;

namespace Quibboku.Tests.Game;

/// <summary>A fresh game on the headless host over its own preference store, driven by taps and keys.</summary>
public sealed class GameWorld : IDisposable
{
    private readonly IDisposable _prefs;

    public HeadlessHost Host { get; }
    public GameManager Game { get; }

    public GameWorld(IPreferenceStore? store = null, bool disposeStore = true)
    {
        _prefs = PreferenceStore.Use(store ?? new MemoryPreferenceStore(), disposeStore);
        PlayerData.Awake();
        Host = new HeadlessHost { DrawFrames = false };
        RemoteSettingsSetup.UseOffline(Host);
        Game = GameSession.Start(Host.World.Root);
        Host.Step();
    }

    /// <summary>A valid solved 9×9 grid: digit ((3r + r/3 + c) mod 9) + 1.</summary>
    public static int[,] Solved9()
    {
        var g = new int[9, 9];
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                g[r, c] = (r * 3 + r / 3 + c) % 9 + 1;
        return g;
    }

    /// <summary>The solved grid with the given cells emptied (negated).</summary>
    public static int[,] Puzzle9(params (int Row, int Col)[] empty)
    {
        var g = Solved9();
        foreach (var (r, c) in empty) g[r, c] = -g[r, c];
        return g;
    }

    /// <summary>Counts a game and lays a grid onto the board the way New Game does, at the given level, and starts play.</summary>
    public void Play(int[,] grid, DifficultyEnum level = DifficultyEnum.Easy)
    {
        Game.currentDifficulty = level;
        Game.incrementNumOfGames(level);
        Game.m_oGameState.Push(GameState.Playing);
        Game.LoadPuzzlesFile(grid, 0, 0, 0, 0f, null);
        Host.Step();
    }

    /// <summary>An object by name anywhere in the scene, or by "Parent/Child" path below a named object.</summary>
    public SceneObject Object(string name)
    {
        string[] parts = name.Split('/', 2);
        var o = Host.World.Find(parts[0]);
        if (o is not null && parts.Length == 2) o = o.Find(parts[1]);
        return o ?? throw new InvalidOperationException($"no object '{name}'");
    }

    /// <summary>Taps a control by name, the way a player would: it must be shown and on top.</summary>
    public void Tap(string name)
    {
        var o = Object(name);
        Host.Step(12); // let panels finish fading
        Assert.True(o.ActiveInHierarchy, $"'{name}' is not shown");
        var centre = Vector2.Transform(new Vector2(o.Rect.Width / 2f, o.Rect.Height / 2f), Transforms.World(o));
        var target = Host.Input.HitTest(centre) as Component;
        Assert.True(target?.Owner == o, $"'{name}' is covered by '{target?.Name}'");
        Host.Tap(o);
    }

    public void TapCell(int row, int col) => Tap(Game.GridSide == 9 ? $"CellButton_{row}_{col}" : $"ChildCellButton_{row}_{col}");

    public void TapSet(int digit) => Tap(ControlName("SetQuibbsControl", digit));

    public void TapMark(int digit) => Tap(ControlName("MarkQuibbsControl", digit));

    private string ControlName(string strip, int digit)
    {
        var p = BoardRegistration.StripPosition(digit, Game.BoxSide);
        return Game.BoxSide == 3 ? $"{strip}Button_{p.Row}_{p.Col}" : $"{strip}ChildButton_{p.Row}_{p.Col}";
    }

    public void Key(Key key, KeyModifiers modifiers = KeyModifiers.None) => Host.PressKey(key, modifiers);

    public string Label(string name) => Object(name).GetComponent<Label>()!.Text;

    public Tile Cell(int row, int col) => Game.CurrentGrid[row, col];

    public int Score => Game.Score();

    public void Dispose()
    {
        Host.Dispose();
        _prefs.Dispose();
    }
}

internal static class GameManagerTestExtensions
{
    public static int Score(this GameManager _) => ScoreTracker.Instance.ScoreAsInt;
}
