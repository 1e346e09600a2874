using System.Collections;
using System.Globalization;
using System.Numerics;
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Input;
using Quibboku.Engine.Scene;
using Quibboku.Engine.UI;
using Quibboku.Game.Board;
using Quibboku.Puzzles;

namespace Quibboku.Game.Scripting;

/// <summary>
/// Plays a game script frame by frame, as a player would: taps go through the input system at the centre of
/// the named button (and fail when something else would catch them), keys are pressed and released, waits
/// run on the game clock. Works the same under the window and the headless host. The waits and checks are
/// <see cref="ScriptChecks"/>.
/// </summary>
public sealed class ScriptRunner : Component, IUpdatable
{
    private IReadOnlyList<ScriptCommand> _commands = [];
    private IEnumerator? _steps;
    private double _resumeAt;
    private ScriptChecks? _checks;
    private LinkScriptCommands? _links;
    private CoopScriptCommands? _coop;

    /// <summary>The controller the script plays.</summary>
    public GameManager Game { get; set; } = null!;

    /// <summary>Saves a screenshot of the last frame; null where there is no window.</summary>
    public Func<string, bool>? Screenshot { get; set; }

    /// <summary>True when the game's clock follows the wall clock (a window, or a script with online services).</summary>
    public bool PacedInRealTime { get; set; }

    /// <summary>True once the script has ended (by its end, quit or a failure).</summary>
    public bool Finished { get; private set; }

    /// <summary>The message of the failure that stopped the script, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Exit code: 0 when every command ran, 1 after a failure.</summary>
    public int ExitCode => Failure is null ? 0 : 1;

    /// <summary>Starts a parsed script.</summary>
    public void Run(IReadOnlyList<ScriptCommand> commands)
    {
        _commands = commands;
        _checks = new ScriptChecks(this);
        _links = new LinkScriptCommands(this);
        _coop = new CoopScriptCommands(this);
        _steps = Steps();
        Finished = false;
        Failure = null;
    }

    public void Update()
    {
        if (_steps is null || Finished) return;
        if ((Host?.Clock.Time ?? 0) + 1e-6 < _resumeAt) return;
        try
        {
            if (!_steps.MoveNext())
            {
                Finish(null);
                return;
            }
            if (_steps.Current is float seconds) _resumeAt = (Host?.Clock.Time ?? 0) + seconds;
        }
        catch (ScriptException e)
        {
            Finish(e.Message);
        }
    }

    private void Finish(string? failure)
    {
        Finished = true;
        Failure = failure;
        // The caller shows the failure to the player; the log keeps it with the lines before it.
        if (failure is not null) Log.Info("script failed: " + failure);
        Host?.RequestQuit();
    }

    private IEnumerator Steps()
    {
        foreach (var command in _commands)
        {
            Log.Info("script: " + command);
            var step = Execute(command);
            while (step.MoveNext()) yield return step.Current;
            if (command.Name == "quit") yield break;
            yield return null;
        }
    }

    private IEnumerator Execute(ScriptCommand c) => c.Name switch
    {
        "tap" => Tap(c, FindButton(c, c.Args[0])),
        "new-game" => NewGame(c),
        "cell" => Cell(c, Int(c, 0), Int(c, 1)),
        "set" => Tap(c, ControlButton(c, "SetQuibbsControl", Digit(c))),
        "mark" => Tap(c, ControlButton(c, "MarkQuibbsControl", Digit(c))),
        "key" => Key(c),
        "wait" => Wait(c),
        "solve-one" => SolveOne(c),
        "solve-all" => SolveAll(c),
        "wrong-one" => WrongOne(c),
        "screenshot" => TakeScreenshot(c),
        "quit" => Nothing(),
        _ => _checks!.Execute(c) ?? _links!.Execute(c) ?? _coop!.Execute(c) ?? throw Fail(c, "is not a command"),
    };

    private static IEnumerator Nothing() { yield break; }

    internal static ScriptException Fail(ScriptCommand c, string message) => new($"line {c.Line}: {c.Name}: {message}");

    private static int Int(ScriptCommand c, int index) =>
        int.TryParse(c.Args[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v : throw Fail(c, $"'{c.Args[index]}' is not a whole number");

    private int Digit(ScriptCommand c)
    {
        int d = Int(c, 0);
        if (d < 1 || d > Game.GridSide) throw Fail(c, $"the digit must be 1 to {Game.GridSide} on this board");
        return d;
    }

    private SceneObject World => Owner.World!.Root;

    /// <summary>A button or a toggle by name: the controls a player can tap.</summary>
    private Selectable FindButton(ScriptCommand c, string name)
    {
        var o = World.FindDeep(name) ?? throw Fail(c, $"there is no object named '{name}'");
        return (Selectable?)o.GetComponent<Button>() ?? o.GetComponent<Toggle>() ?? throw Fail(c, $"'{name}' is not a button or a toggle");
    }

    private Selectable ControlButton(ScriptCommand c, string strip, int digit)
    {
        int w = Game.BoxSide;
        var p = BoardRegistration.StripPosition(digit, w);
        string name = w == 2 ? $"{strip}ChildButton_{p.Row}_{p.Col}" : $"{strip}Button_{p.Row}_{p.Col}";
        return FindButton(c, name);
    }

    /// <summary>How long a tap waits for a panel that is fading out over its button.</summary>
    private const double CoveredPatience = 1.0;

    private IEnumerator Tap(ScriptCommand c, Selectable button)
    {
        var o = button.Owner;
        var input = Host!.Input;
        double giveUp = Host.Clock.Time + CoveredPatience;
        while (true)
        {
            if (!o.ActiveInHierarchy) throw Fail(c, $"'{o.Name}' is not shown");
            var centre = Vector2.Transform(new Vector2(o.Rect.Width / 2f, o.Rect.Height / 2f), Transforms.World(o));
            var target = input.HitTest(centre);
            if (ReferenceEquals(target, button))
            {
                input.Tap(centre);
                yield return null;
                yield break;
            }
            if (Host.Clock.Time >= giveUp)
                throw Fail(c, $"'{o.Name}' is covered by {(target is Component comp ? $"'{comp.Name}'" : "nothing that takes taps")}");
            yield return null;
        }
    }

    private IEnumerator NewGame(ScriptCommand c)
    {
        if (!Enum.TryParse<DifficultyEnum>(c.Args[0], ignoreCase: true, out var level) || !Enum.IsDefined(level))
            throw Fail(c, $"'{c.Args[0]}' is not a level (Child, Easy, Medium, Hard, Evil)");
        for (int i = 0; i < 5 && Game.m_currentDifficulty != level; i++)
        {
            var tap = Tap(c, FindButton(c, "LevelButton"));
            while (tap.MoveNext()) yield return tap.Current;
            yield return null;
        }
        var newGame = Tap(c, FindButton(c, "NewGameButton"));
        while (newGame.MoveNext()) yield return newGame.Current;
    }

    private Tile CellTile(ScriptCommand c, int row, int col)
    {
        int n = Game.GridSide;
        if (row < 0 || row >= n || col < 0 || col >= n) throw Fail(c, $"({row}, {col}) is outside the {n}×{n} board");
        return Game.CurrentGrid[row, col];
    }

    private IEnumerator Cell(ScriptCommand c, int row, int col)
    {
        CellTile(c, row, col);
        string name = Game.GridSide == 4 ? $"ChildCellButton_{row}_{col}" : $"CellButton_{row}_{col}";
        return Tap(c, FindButton(c, name));
    }

    private IEnumerator Key(ScriptCommand c)
    {
        var modifiers = KeyModifiers.None;
        string name = c.Args[0];
        if (name.StartsWith("Shift+", StringComparison.OrdinalIgnoreCase))
        {
            modifiers = KeyModifiers.Shift;
            name = name["Shift+".Length..];
        }
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) name = "D" + name;
        if (!Enum.TryParse<Key>(name, ignoreCase: true, out var key) || !Enum.IsDefined(key))
            throw Fail(c, $"'{c.Args[0]}' is not a key name (Escape, Up, Down, Left, Right, Enter, Space, A-Z, 0-9, Shift+5, …)");
        Host!.Input.PressKey(key, modifiers);
        yield return null;
        Host!.Input.ReleaseKey(key);
    }

    private static IEnumerator Wait(ScriptCommand c)
    {
        yield return ScriptChecks.Seconds(c, 0);
    }

    /// <summary>The selected cell, or the first empty one; fails when the board is full or nothing is being played.</summary>
    private Tile TargetCell(ScriptCommand c)
    {
        if (Game.CurrentState != GameState.Playing) throw Fail(c, $"no puzzle is being played (state {Game.CurrentState})");
        if (Game.selectedTile is { Number: < 0 } selected) return selected;
        var grid = Game.CurrentGrid;
        var p = BoardNavigation.FirstEmpty((r, col) => grid[r, col].Number < 0, Game.GridSide)
            ?? throw Fail(c, "the board has no empty cell");
        return grid[p.Row, p.Col];
    }

    /// <summary>Taps the button or toggle named <paramref name="name"/>.</summary>
    internal IEnumerator TapNamed(ScriptCommand c, string name) => Tap(c, FindButton(c, name));

    internal IEnumerator Place(ScriptCommand c, Tile cell, int digit)
    {
        if (Game.selectedTile != cell)
        {
            var select = Cell(c, cell.indRow, cell.indCol);
            while (select.MoveNext()) yield return select.Current;
        }
        var set = Tap(c, ControlButton(c, "SetQuibbsControl", digit));
        while (set.MoveNext()) yield return set.Current;
    }

    private IEnumerator SolveOne(ScriptCommand c)
    {
        var cell = TargetCell(c);
        return Place(c, cell, -cell.Number);
    }

    private IEnumerator SolveAll(ScriptCommand c)
    {
        while (Game.CurrentState == GameState.Playing && Game.numberOfEmptyCells() > 0)
        {
            var step = SolveOne(c);
            while (step.MoveNext()) yield return step.Current;
        }
    }

    private IEnumerator WrongOne(ScriptCommand c)
    {
        var cell = TargetCell(c);
        int right = -cell.Number;
        int wrong = Enumerable.Range(1, Game.GridSide)
            .FirstOrDefault(d => d != right && !Game.GetControlerSetQuibbTile(d).IsShowingRedX);
        if (wrong == 0) throw Fail(c, "every other digit is struck off; no wrong placement is possible");
        return Place(c, cell, wrong);
    }

    private IEnumerator TakeScreenshot(ScriptCommand c)
    {
        yield return null;
        string path = c.Args[0];
        if (Screenshot is null)
        {
            Log.Info($"script: screenshot {path} skipped: no window");
            yield break;
        }
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        if (!Screenshot(path)) throw Fail(c, $"the screenshot could not be written to '{path}'");
    }
}
