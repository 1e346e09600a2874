/*
 * Follows a game from its last correct digit through the bonus panel and name entry back to the
 * main menu, then checks the high score table and the statistics. Win fills a puzzle with two
 * gaps, and Advance moves the game's time forward, so a test can stop between two reveals. The
 * state stack shows which screen is open and what lies beneath it. Scores and the clock are also
 * read through the static PlayerData and Timer.Instance, while the test's world is still open.
 */
using Quibboku.Engine.Input;
using Quibboku.Game;
using Quibboku.Persistence;
using Quibboku.Puzzles;

namespace Quibboku.Tests.Game;

public class ResultsSceneTests
{
    /// <summary>
    /// Kept in the order of the reveal; the winning test matches the texts to these names by
    /// position.
    /// </summary>
    private static readonly string[] ResultLabels =
        ["CompletionBonusText", "CompletionBonusScore", "TimeUsedText", "TimeUsed", "TimeBonusText", "TimeBonusScore", "MistakesText", "Mistakes"];

    /// <summary>Plays a two-cell Easy puzzle to its end: one mistake when asked, after some seconds on the clock.</summary>
    private static void Win(GameWorld w, double seconds, bool mistake)
    {
        // The arguments are the empty cells. These two share no row, column or box, so each
        // placement completes three units of its own.
        w.Play(GameWorld.Puzzle9((0, 0), (8, 8)));
        w.Headless.Advance(seconds);
        w.TapCell(0, 0);
        // Only the two empty cells' digits lack the red X; the other one's is wrong here.
        if (mistake) w.TapSet(-w.Cell(8, 8).Number);
        // An empty cell holds its solution as a negative Number, so -7 means that 7 is to be
        // tapped. A mistake leaves both the sign and the selection as they were, so this works
        // after a wrong try too.
        w.TapSet(-w.Cell(0, 0).Number);
        w.TapCell(8, 8);
        w.TapSet(-w.Cell(8, 8).Number);
    }

    [Fact]
    public void WinningRevealsTheBonusLinesOneByOneAndAddsTheBonuses()
    {
        using var w = new GameWorld();
        Win(w, 200, mistake: false);
        Assert.Equal([GameState.BeforeBonusPanel, GameState.MainMenu, GameState.Exit], w.Game.m_oGameState.States);
        // Read right after the win; the last check compares it again to show that the clock stood
        // still during the reveal.
        float clock = Quibboku.Game.Timer.Instance.CurTimerSeconds;
        // Two placements, each completing its row, column and box: 2 × 700.
        int expected = 1400 + 2000 + GameManager.calcTimeBonus(clock, 0, DifficultyEnum.Easy);
        // Both bonuses are in the score before any line is visible, so the reveal only displays
        // them.
        Assert.Equal(expected, w.Score);
        Assert.All(ResultLabels, name => Assert.False(w.Object(name).ActiveSelf));

        // Passes the opening two seconds, so just the first label is up; 0.75 s more brings its
        // score.
        w.Headless.Advance(2.1);
        Assert.True(w.Object("CompletionBonusText").ActiveSelf);
        Assert.False(w.Object("CompletionBonusScore").ActiveSelf);
        w.Headless.Advance(0.75);
        Assert.True(w.Object("CompletionBonusScore").ActiveSelf);
        w.Headless.Advance(6);
        Assert.Equal(GameState.AfterBonusPanel, w.Game.CurrentState);
        // 200 seconds on the clock read as 03:20. The "0000" format pads a time bonus below 1000
        // with zeros.
        Assert.Equal(["COMPLETION BONUS:", "2000", "TIME USED:", "03:20", "TIME BONUS:", GameManager.calcTimeBonus(clock, 0, DifficultyEnum.Easy).ToString("0000"), "MISTAKES:", "0"],
            ResultLabels.Select(w.Label));
        Assert.Equal(1, PlayerData.GetNumOfErrorFreeGames(DifficultyEnum.Easy));
        Assert.False(PlayerData.gameInProgress);
        Assert.Equal(Quibboku.Game.Timer.Instance.CurTimerSeconds, clock);
    }

    [Fact]
    public void TapsDuringTheRevealSkipOneWaitButNotTheFirstTwoSeconds()
    {
        using var w = new GameWorld();
        Win(w, 10, mistake: false);
        // This tap falls within the first two seconds and must have no effect: after 2.1 s still
        // only the first label is visible.
        w.Tap("BonusPanel");
        w.Headless.Advance(2.1);
        Assert.True(w.Object("CompletionBonusText").ActiveSelf);
        Assert.False(w.Object("CompletionBonusScore").ActiveSelf);
        // After the opening wait, a tap brings the next label at once, but not the one after it.
        w.Tap("BonusPanel");
        Assert.True(w.Object("CompletionBonusScore").ActiveSelf);
        Assert.False(w.Object("TimeUsedText").ActiveSelf);
        // Escape must not break off the reveal.
        w.Key(Key.Escape);
        Assert.Equal(GameState.BeforeBonusPanel, w.Game.CurrentState);
    }

    [Fact]
    public void AHighScoreIsEnteredByNameAndIsThereAfterARestart()
    {
        // A real folder lets a second world read what the first one stored.
        string folder = Directory.CreateTempSubdirectory("quibboku-game-").FullName;
        try
        {
            // The block closes the first world before the second opens the same folder, which
            // makes it a restart.
            using (var w = new GameWorld(SqlitePreferenceStore.OpenFolder(folder)))
            {
                Win(w, 60, mistake: true);
                // Formatted before the reveal runs, to be compared later with the time in the
                // table and on the clock label.
                string clock = Quibboku.Game.Timer.FloatToTime(Quibboku.Game.Timer.Instance.CurTimerSeconds, "#00:00");
                w.Headless.Advance(10);
                Assert.Equal("1", w.Label("Mistakes"));
                int score = w.Score;
                w.Tap("BonusPanel");
                Assert.Equal(GameState.EnterHighScore, w.Game.CurrentState);
                Assert.Equal("EXCELLENT SCORE!", w.Label("HighScoreHeaderText"));
                Assert.Equal("Enter your name, exalted one:", w.Label("EnterNameText"));
                // The tap puts the input in focus for the typed text, and a frame is run before OK
                // is tapped.
                w.Tap("HighScoreNameInput");
                w.Headless.TypeText("Ada");
                w.Headless.Step();
                w.Tap("OkButton");
                Assert.Equal([GameState.MainMenu, GameState.Exit], w.Game.m_oGameState.States);
                Assert.Equal("Ada", w.Label("HighScoreRow0/Name"));
                Assert.Equal(score.ToString(), w.Label("HighScoreRow0/Score"));
                Assert.Equal(clock, w.Label("HighScoreRow0/Time"));
                Assert.Equal(clock, w.Label("TimeText"));
                // A row without an entry shows "Nobody".
                Assert.Equal("Nobody", w.Label("HighScoreRow1/Name"));
            }
            using (var again = new GameWorld(SqlitePreferenceStore.OpenFolder(folder)))
            {
                // The restarted menu opens on another level than Easy; one tap on LevelButton
                // brings Easy and its saved entry.
                Assert.Equal("Nobody", again.Label("HighScoreRow0/Name"));
                again.Tap("LevelButton");
                Assert.Equal("Easy", again.Label("DifficultyText"));
                Assert.Equal("Ada", again.Label("HighScoreRow0/Name"));
                Assert.Equal("Easy Games:", again.Label("LevelGamesPlayed"));
                // The game was won with one mistake and still counts as 1 of 1, so the share is
                // about games solved, not games without mistakes.
                Assert.Equal("100%", again.Label("PercentOfWins"));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("back")]
    public void LeavingTheNameEntryWithoutOkStoresNothing(string how)
    {
        using var w = new GameWorld();
        Win(w, 30, mistake: false);
        w.Headless.Advance(10);
        w.Tap("BonusPanel");
        Assert.Equal(GameState.EnterHighScore, w.Game.CurrentState);
        if (how == "cancel")
        {
            w.Tap("CancelButton");
        }
        else
        {
            // The back key asks first; "Stay" keeps the entry open, "Leave" leaves it.
            w.Key(Key.Escape);
            Assert.Equal(Quibboku.Game.Results.ResultsController.LeaveHighScoreQuestion, w.Label("InfoWindow/Card/InfoLabel"));
            w.Tap("InfoNoButton");
            Assert.Equal(GameState.EnterHighScore, w.Game.CurrentState);
            // "Stay" closed the question, so Escape has to raise it again before "Leave" can be
            // tapped.
            w.Key(Key.Escape);
            w.Tap("InfoOKButton");
        }
        Assert.Equal([GameState.MainMenu, GameState.Exit], w.Game.m_oGameState.States);
        Assert.Equal("Nobody", w.Label("HighScoreRow0/Name"));
        // An empty place in the table has a score of 0.
        Assert.Equal(0, PlayerData.GetBestScores(DifficultyEnum.Easy, 0));
    }

    [Fact]
    public void AScoreNotAboveTheTenthEntryGoesStraightBackToTheMainMenu()
    {
        using var w = new GameWorld();
        // Ten entries of a million fill the table, so the score of this win cannot pass the tenth
        // and the name entry is skipped.
        for (int i = 0; i < 10; i++) PlayerData.SetHighScore(1_000_000, "Best", 1f, DifficultyEnum.Easy);
        Win(w, 30, mistake: false);
        w.Headless.Advance(10);
        w.Tap("BonusPanel");
        Assert.Equal([GameState.MainMenu, GameState.Exit], w.Game.m_oGameState.States);
        Assert.True(w.Object("HighestScoresPanel").ActiveSelf);
    }

    /// <summary>
    /// 2 of 3 is 66.67% and shows as 66%; 199 of 200 is 99.5% and shows as 99%. Rounding up would
    /// claim 100% with a game still unsolved.
    /// </summary>
    [Theory]
    [InlineData(4, 3, "75%")]
    // The share solved is cut down to a whole percent, never rounded up.
    [InlineData(3, 2, "66%")]
    [InlineData(200, 199, "99%")]
    public void StatisticsShowGamesAndTheShareSolved(int games, int wins, string percent)
    {
        using var w = new GameWorld();
        // One tap brings up the Easy statistics, which start from zero in a new store.
        w.Tap("LevelButton");
        Assert.Equal(["Easy Games:", "0", "0%"], new[] { "LevelGamesPlayed", "NumOfGamesPlayed", "PercentOfWins" }.Select(w.Label));
        for (int i = 0; i < games; i++) w.Game.incrementNumOfGames(DifficultyEnum.Easy);
        for (int i = 0; i < wins; i++) w.Game.incrementNumOfErrorFreeWins(DifficultyEnum.Easy);
        Assert.Equal(["Easy Games:", games.ToString(System.Globalization.CultureInfo.InvariantCulture), percent],
            new[] { "LevelGamesPlayed", "NumOfGamesPlayed", "PercentOfWins" }.Select(w.Label));
    }
}

public class KeyboardResultsSceneTests
{
    [Fact]
    public void TheNameIsTypedAtOnceAndEnterSavesItOnlyOnce()
    {
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9((0, 0), (8, 8)));
        // The sum comes to 500 for each of the two empty cells, 1000 in all, and must reach 0 once
        // both are filled.
        Assert.Equal(100 * 2 + 100 * 2 + 200 * 2 + 100 * 2, w.Game.GetScoreLeft());
        foreach (var (r, c) in new[] { (0, 0), (8, 8) })
        {
            w.TapCell(r, c);
            // Subtracting the negative Number moves up from D0: for -7 this gives D0 + 7, the key
            // D7. It relies on the digit keys having consecutive values.
            w.Key(Quibboku.Engine.Input.Key.D0 - w.Cell(r, c).Number);
        }
        Assert.Equal(0, w.Game.GetScoreLeft());
        w.Headless.Advance(10);
        w.Key(Quibboku.Engine.Input.Key.Enter);
        Assert.Equal(GameState.EnterHighScore, w.Game.CurrentState);
        // No tap on the input comes first, so the name entry must take typing as soon as it opens.
        w.Headless.TypeText("Grace");
        w.Key(Quibboku.Engine.Input.Key.Enter);
        // The second Enter arrives after the entry has closed; "Nobody" in place 1 shows that it
        // stored no second score.
        w.Key(Quibboku.Engine.Input.Key.Enter);
        Assert.Equal(GameState.MainMenu, w.Game.CurrentState);
        Assert.Equal("Grace", PlayerData.GetBestScoresNames(DifficultyEnum.Easy, 0));
        Assert.Equal("Nobody", PlayerData.GetBestScoresNames(DifficultyEnum.Easy, 1));
    }
}

public class WinOverAPanelSceneTests
{
    [Fact]
    public void WinningWithHelpOpenClosesItFirst()
    {
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9((0, 0)));
        w.TapCell(0, 0);
        w.Game.HelpButtonHandler();
        // Places the last digit by calling the game directly, because help is open at this moment.
        w.Game.SetTile(w.Game.GetControlerSetQuibbTile(-w.Cell(0, 0).Number));
        // No help state may remain between the bonus panel and the main menu, or leaving the bonus
        // panel would lead back to it.
        Assert.Equal([GameState.BeforeBonusPanel, GameState.MainMenu, GameState.Exit], w.Game.m_oGameState.States);
        w.Headless.Advance(0.5);
        Assert.False(w.Object("HelpPanel").ActiveSelf);
        Assert.True(w.Object("BonusPanel").ActiveSelf);
    }
}
