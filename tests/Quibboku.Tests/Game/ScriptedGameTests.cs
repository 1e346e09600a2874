/*
 * Plays scripts against the real game on a HeadlessHost with drawing switched off. Each test
 * installs a memory-backed PreferenceStore, hands parsed commands to GameLauncher.StartScript and
 * then calls host.Step until the runner reports Finished or a step limit is reached. The outcome
 * is read from the runner's Failure and ExitCode and from game state such as ScoreTracker, Timer
 * and PlayerData.
 */
using Quibboku.Engine.Hosting;
using Quibboku.Game;
using Quibboku.Game.Scripting;
using Quibboku.Persistence;
using Quibboku.Puzzles;

namespace Quibboku.Tests.Game;

public class ScriptedGameTests
{
    /// <summary>
    /// The script makes exactly one mistake, through wrong-one. The score prediction below relies
    /// on that, both in its 500 deduction and in the mistake count given to the time bonus, so the
    /// two must change together.
    /// </summary>
    private const string EasyGame = """
        new-game Easy
        tap HelpOkButton
        expect-state Playing
        solve-one
        solve-one
        wrong-one
        mark 1
        mark 5
        solve-one
        key Right
        key Shift+3
        wait 2.5
        solve-all
        expect-state BeforeBonusPanel
        wait 9
        expect-state AfterBonusPanel
        expect-label Mistakes 1
        """;

    [Fact]
    public void AWholeEasyGameEndsOnTheBonusPanelWithThePredictedScore()
    {
        using var prefs = PreferenceStore.Use(new MemoryPreferenceStore());
        PlayerData.Awake();
        using var host = new HeadlessHost { DrawFrames = false };
        var runner = GameLauncher.StartScript(host, ScriptParser.Parse(EasyGame));
        var game = runner.Game;
        while (game.CurrentState != GameState.Playing && !runner.Finished) host.Step();

        // Every empty cell scores 100; each row, column and box with an empty cell is completed by a placement.
        var grid = game.Boards.AllTiles;
        // The counts are taken at the first step that reaches Playing, before solve-one fills a
        // cell; counted later, they would miss placements that have already scored.
        int empty = 0, rows = 0, cols = 0, boxes = 0;
        for (int i = 0; i < 9; i++)
        {
            // One pass of i examines row i, column i and box i together, and a flag is set when
            // any of the nine cells has a negative Number, which marks it empty.
            bool row = false, col = false, box = false;
            for (int j = 0; j < 9; j++)
            {
                if (grid[i, j].Number < 0) { empty++; row = true; }
                if (grid[j, i].Number < 0) col = true;
                // Cell j of box i, with boxes numbered left to right and then down. For i = 5 and
                // j = 7 the row is 3 + 2 = 5 and the column 6 + 1 = 7.
                if (grid[3 * (i / 3) + j / 3, 3 * (i % 3) + j % 3].Number < 0) box = true;
            }
            rows += row ? 1 : 0;
            cols += col ? 1 : 0;
            boxes += box ? 1 : 0;
        }

        // The limit of 7200 steps turns a script that hangs into a failed assertion instead of an
        // endless test.
        for (int frame = 0; frame < 60 * 120 && !runner.Finished; frame++) host.Step();
        Assert.True(runner.Finished);
        Assert.Null(runner.Failure);
        Assert.Equal(GameState.AfterBonusPanel, game.CurrentState);
        float clock = Quibboku.Game.Timer.Instance.CurTimerSeconds;
        // With 40 empty cells touching all rows, columns and boxes this gives 4000 + 900 + 1800 +
        // 2700 - 500 + 2000 = 10900, plus the time bonus for the clock as it stands at the end.
        int predicted = 100 * empty + 100 * rows + 200 * cols + 300 * boxes - 500 + 2000
            + GameManager.calcTimeBonus(clock, 1, DifficultyEnum.Easy);
        Assert.Equal(predicted, ScoreTracker.Instance.ScoreAsInt);
        // The label pads the score to five digits, so 950 would read 00950.
        Assert.Equal(predicted.ToString("D5"), host.World.Find("ScoreText")!.GetComponent<Quibboku.Engine.UI.Label>()!.Text);
    }

    [Theory]
    [InlineData("tap NoSuchButton", "line 1: tap: there is no object named 'NoSuchButton'")]
    [InlineData("expect-state Playing", "line 1: expect-state: expected state Playing, the game is in MainMenu")]
    [InlineData("\nexpect-label ScoreText 12345", "line 2: expect-label: 'ScoreText' shows \"00000\", expected \"12345\"")]
    [InlineData("solve-one", "line 1: solve-one: no puzzle is being played")]
    [InlineData("tap EndGameButton", "line 1: tap: 'EndGameButton' is not shown")]
    [InlineData("key Hyper", "line 1: key: 'Hyper' is not a key name")]
    [InlineData("tap DifficultyText", "line 1: tap: 'DifficultyText' is not a button or a toggle")]
    public void AFailedCommandStopsTheScriptNamingItsLine(string script, string message)
    {
        using var prefs = PreferenceStore.Use(new MemoryPreferenceStore());
        using var host = new HeadlessHost { DrawFrames = false };
        // quit goes after the tested text so that line numbers do not shift, and so that a command
        // that wrongly succeeds ends the script instead of leaving it without an end.
        var runner = GameLauncher.StartScript(host, ScriptParser.Parse(script + "\nquit"));
        for (int i = 0; i < 600 && !runner.Finished; i++) host.Step();
        Assert.Equal(1, runner.ExitCode);
        Assert.StartsWith(message, runner.Failure);
    }

    [Fact]
    public void AScriptTapsTheToggles()
    {
        using var prefs = PreferenceStore.Use(new MemoryPreferenceStore());
        using var host = new HeadlessHost { DrawFrames = false };
        const string script = "tap PreferencesButton\nwait 0.3\ntap SoundToggle\ntap UseNumbersToggle\ntap PreferencesDoneButton\nquit";
        var runner = GameLauncher.StartScript(host, ScriptParser.Parse(script));
        for (int i = 0; i < 600 && !runner.Finished; i++) host.Step();
        Assert.Null(runner.Failure);
        // The settings are read while the memory store is still installed, since prefs is disposed
        // only when the test method ends.
        Assert.False(PlayerData.SoundOn);
        Assert.Equal(2, PlayerData.QuibbOrNumber);
    }
}
