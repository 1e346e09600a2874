/*
 * Covers storing a game and picking it up again, mostly by running two GameWorlds one after the
 * other over the same preference store. The first plays and quits; the second starts from what was
 * stored and is compared with a Snapshot of the first. Other tests write the stored game straight
 * into the preferences, damaged or whole, and look at whether the menu offers Continue. The store
 * must outlive the first world, hence disposeStore: false.
 */
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Input;
using Quibboku.Game;
using Quibboku.Game.Model;
using Quibboku.Persistence;
using Quibboku.Puzzles;

namespace Quibboku.Tests.Game;

/// <summary>Continue: a game left in progress comes back exactly on the next start, paused; a damaged one is dropped.</summary>
public class ContinueSceneTests
{
    /// <summary>
    /// A solved grid shared by the tests; Puzzle4 works on a clone so that it stays solved.
    /// </summary>
    private static readonly int[,] Child4 = { { 1, 2, 3, 4 }, { 3, 4, 1, 2 }, { 2, 1, 4, 3 }, { 4, 3, 2, 1 } };

    /// <summary>
    /// Negating a digit empties the cell and keeps its solution: emptying (0,0) turns 1 into -1.
    /// </summary>
    private static int[,] Puzzle4(params (int Row, int Col)[] empty)
    {
        var g = (int[,])Child4.Clone();
        foreach (var (r, c) in empty) g[r, c] = -g[r, c];
        return g;
    }

    /// <summary>
    /// Record equality would compare the three arrays by reference, so the test compares the
    /// members one at a time.
    /// </summary>
    private sealed record Left(int[,] Values, bool[,] Given, int[,] Marks, int Score, float Clock, int Mistakes, int Hints);

    /// <summary>
    /// Sizes come from the model's Side, so the same code reads 4×4 and 9×9 boards. The clock is
    /// the stored one in PlayerData, not the running Timer.
    /// </summary>
    private static Left Snapshot(GameWorld w)
    {
        var model = w.Game.Boards.Current.Model;
        int n = model.Side;
        var values = new int[n, n];
        var given = new bool[n, n];
        var marks = new int[n, n];
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                (values[r, c], given[r, c], marks[r, c]) = (model.ValueAt(r, c), model.IsGiven(r, c), model.MarksOf(r, c));
        return new Left(values, given, marks, w.Score, PlayerData.currentTimer, model.Mistakes, w.Game.Hints.Used);
    }

    public static TheoryData<string, bool, bool, bool> Games => new()
    {
        // name, 4×4, a mistake, a hint
        { "4×4 with marks", true, false, false },
        { "9×9 with marks", false, false, false },
        { "9×9 after a mistake and a hint", false, true, true },
        { "4×4 after a mistake", true, true, false },
    };

    /// <summary>
    /// The first world builds up a placed digit, marks, and perhaps a mistake and a hint, then
    /// quits without ending the game. The second must show the same values while paused, and carry
    /// on from them after Resume.
    /// </summary>
    [Theory]
    [MemberData(nameof(Games))]
    public void ContinueRestoresTheStoredGameExactlyAndPausedUntilResume(string name, bool child, bool mistake, bool hint)
    {
        _ = name;
        var store = new MemoryPreferenceStore();
        Left left;
        using (var w = new GameWorld(store, disposeStore: false))
        {
            var level = child ? DifficultyEnum.Child : DifficultyEnum.Medium;
            PlayerData.CurrentDifficulty = level;
            w.Play(child ? Puzzle4((0, 0), (1, 1), (2, 2), (3, 3), (0, 3)) : GameWorld.Puzzle9((0, 0), (1, 1), (4, 4), (8, 8), (4, 0)), level);
            var model = w.Game.Boards.Current.Model;
            w.Place(0, 0, model.SolutionAt(0, 0));
            // Two marks go into (1,1), which is left unsolved so that a wrong digit can be tried
            // there now and again after the restart.
            w.TapCell(1, 1);
            w.TapMark(1);
            w.TapMark(2);
            if (mistake) w.TapSet(WrongFor(w, 1, 1));
            if (hint)
            {
                // The hint opens an info window, which has to be closed before play goes on.
                w.Key(Key.H);
                w.Tap("InfoOKButton");
            }
            w.Advance(3.5);
            left = Snapshot(w);
            Assert.Equal(mistake ? 1 : 0, left.Mistakes);
            w.Host.RequestQuit();
            // The clock is read again after the quit, because that is the value the next start
            // finds.
            left = left with { Clock = PlayerData.currentTimer };
        }

        using var again = new GameWorld(store);
        // The menu opens at the level chosen last, which is the stored game's.
        Assert.Equal(child ? DifficultyEnum.Child : DifficultyEnum.Medium, again.Game.m_currentDifficulty);
        again.Tap("ContinueButton");
        // The states are listed from the top: Paused lies over Playing, so Resume uncovers the
        // game, with the menu still beneath it.
        Assert.Equal([GameState.Paused, GameState.Playing, GameState.MainMenu, GameState.Exit], again.Game.m_oGameState.States);
        Assert.False(again.Cell(0, 1).Owner.ActiveSelf);
        // Two paused seconds must leave the clock exactly at the stored value, which is why it is
        // compared without a margin below.
        again.Advance(2);
        var now = Snapshot(again);
        Assert.Equal(left.Values, now.Values);
        Assert.Equal(left.Given, now.Given);
        Assert.Equal(left.Marks, now.Marks);
        Assert.Equal((left.Score, left.Mistakes, left.Hints), (now.Score, now.Mistakes, now.Hints));
        Assert.Equal(left.Clock, Quibboku.Game.Timer.Instance.CurTimerSeconds);
        Assert.Equal(Quibboku.Game.Timer.FloatToTime(left.Clock, "#00:00"), again.Label("TimeText"));
        // About 3.5 seconds were played, and the label shows whole seconds rounded down.
        Assert.Equal("00:03", again.Label("TimeText"));
        Assert.Equal(left.Mistakes.ToString(), again.Label("MistakesCount"));

        again.Tap("ResumeButton");
        again.Advance(1.5);
        Assert.Equal(GameState.Playing, again.Game.CurrentState);
        // 1.5 seconds were advanced but one is enough to pass, so frame steps don't matter.
        Assert.True(Quibboku.Game.Timer.Instance.CurTimerSeconds >= left.Clock + 1f);
        // The mistakes go on counting from the stored ones.
        again.TapCell(1, 1);
        again.TapSet(WrongFor(again, 1, 1));
        Assert.Equal(left.Mistakes + 1, again.Game.Boards.Current.Model.Mistakes);
        // The model and PlayerData count mistakes separately, and both have to go on from the
        // restored number.
        Assert.Equal(left.Mistakes + 1, PlayerData.wrongQuibbPlacedCount);
    }

    /// <summary>
    /// Picks the lowest digit that is wrong for the cell and not yet finished on the board. In the
    /// 4×4 game (1,1) needs 4, and 1 is still missing at (3,3), so the result is 1. First throws if
    /// no digit qualifies.
    /// </summary>
    private static int WrongFor(GameWorld w, int row, int col)
    {
        var model = w.Game.Boards.Current.Model;
        return Enumerable.Range(1, model.Side).First(d => d != model.SolutionAt(row, col) && !model.IsDigitFinished(d));
    }

    [Fact]
    public void NewGameBesideContinueStillDealsANewPuzzleAndCountsIt()
    {
        var store = new MemoryPreferenceStore();
        using (var w = new GameWorld(store, disposeStore: false, stored: () => PlayerData.ShowHelp = false))
        {
            w.Tap("LevelButton");
            w.Tap("NewGameButton");
            w.Host.RequestQuit();
        }
        using var again = new GameWorld(store);
        Assert.True(again.Object("ContinueButton").ActiveInHierarchy);
        // Continue is offered at the stored game's level alone. One press of L moves away from it,
        // and four more bring the level round to Easy again.
        again.Key(Key.L);
        Assert.False(again.Object("ContinueButton").ActiveInHierarchy);
        again.Key(Key.L); again.Key(Key.L); again.Key(Key.L); again.Key(Key.L);
        Assert.True(again.Object("ContinueButton").ActiveInHierarchy);
        again.Tap("NewGameButton");
        // One game from the first world and one from this, so the count was stored and New Game
        // did not reopen the old puzzle.
        Assert.Equal(2, PlayerData.GetNumOfGames(DifficultyEnum.Easy));
        Assert.Equal(GameState.Playing, again.Game.CurrentState);
    }

    /// <summary>
    /// Each action spoils one thing in a stored game that is otherwise whole, so a failure points
    /// to the check for that thing.
    /// </summary>
    public static TheoryData<string, Action> Damage => new()
    {
        { "not numbers", () => PlayerPrefsEx.SetString(PlayerData.KEY_CURRENT_PUZZLE_STATE, "1|x|3") },
        { "a repeated digit", () => PlayerPrefsEx.SetIntMultiArr(PlayerData.KEY_CURRENT_PUZZLE_STATE, Repeated()) },
        { "a cell without a solution", () => PlayerPrefsEx.SetIntMultiArr(PlayerData.KEY_CURRENT_PUZZLE_STATE, new int[9, 9]) },
        { "givens that are not on the board", () => PlayerData.savedGameGivens = new string('1', 81) },
        { "a 9×9 board at level Child", () => PlayerData.savedGameLevel = (int)DifficultyEnum.Child },
        { "a negative clock", () => PlayerData.currentTimer = -4f },
    };

    /// <summary>
    /// Copies the digit at (0,2) over (0,1), so row 0 holds it twice.
    /// </summary>
    private static int[,] Repeated()
    {
        var g = GameWorld.Puzzle9((0, 0));
        g[0, 1] = g[0, 2];
        return g;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedStoredGameIsDroppedWithAWarningAndNoContinue(string name, Action damage)
    {
        _ = name;
        using var log = Log.Capture();
        // The damage comes last, or the valid values written before it would overwrite it.
        using var w = new GameWorld(stored: () =>
        {
            PlayerData.CurrentDifficulty = DifficultyEnum.Easy;
            PlayerPrefsEx.SetIntMultiArr(PlayerData.KEY_CURRENT_PUZZLE_STATE, GameWorld.Puzzle9((0, 0), (3, 3)));
            PlayerData.SaveGameStart(DifficultyEnum.Easy, GameWorld.SolvedWithout((0, 0), (3, 3)), 0);
            PlayerData.gameInProgress = true;
            damage();
        });
        Assert.False(w.Object("ContinueButton").ActiveInHierarchy);
        Assert.False(PlayerData.gameInProgress);
        Assert.True(log.Contains(LogLevel.Warning, "cannot be continued"));
        // The key must be as dead as the hidden button, leaving the game in the menu.
        w.Key(Key.C);
        Assert.Equal(GameState.MainMenu, w.Game.CurrentState);
    }

    [Fact]
    public void APuzzleLinkStoredBeforeStartUpCanBeContinuedOverAnEarlierGame()
    {
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9((8, 8), (7, 7), (6, 6)), DifficultyEnum.Hard);
        // Stored as a link arriving before start-up stores it, over the Hard game's level and givens.
        w.Game.endGame();
        Assert.True(w.Game.loadGameId(GameWorld.SolvedWithout((0, 0), (3, 3)), started: false));
        // The level is taken from what the link stored and the menu is entered again, so that
        // Continue is decided afresh.
        w.Game.currentDifficulty = PlayerData.CurrentDifficulty;
        w.Game.initGameStateMainMenu();
        w.Tap("ContinueButton");
        // Two empty cells belong to the link's puzzle; the Hard game had three.
        Assert.Equal(2, w.Game.numberOfEmptyCells());
        Assert.Equal(GameWorld.SolvedWithout((0, 0), (3, 3)), w.Game.currentGameId);
    }

    /// <summary>
    /// The counterpart of the damage test: with the same stored values and no damage Continue
    /// appears, so there it is the damage that removes it.
    /// </summary>
    [Fact]
    public void AnUndamagedStoredGameOfTheSameSetupOffersContinue()
    {
        using var w = new GameWorld(stored: () =>
        {
            PlayerData.CurrentDifficulty = DifficultyEnum.Easy;
            PlayerPrefsEx.SetIntMultiArr(PlayerData.KEY_CURRENT_PUZZLE_STATE, GameWorld.Puzzle9((0, 0), (3, 3)));
            PlayerData.SaveGameStart(DifficultyEnum.Easy, GameWorld.SolvedWithout((0, 0), (3, 3)), 0);
            PlayerData.gameInProgress = true;
        });
        Assert.True(w.Object("ContinueButton").ActiveInHierarchy);
        w.Key(Key.C);
        Assert.Equal(GameState.Paused, w.Game.CurrentState);
        Assert.Equal(2, w.Game.numberOfEmptyCells());
        // The first move resumes the continued game, and is played.
        w.Key(Key.Right);
        Assert.Equal(GameState.Playing, w.Game.CurrentState);
        // Nothing was selected yet, so the arrow key lands on the first empty cell, (0,0).
        Assert.Same(w.Cell(0, 0), w.Game.selectedTile);
        w.Key(Key.P);
        w.Key(Key.Right);
        // After an ordinary pause with P the same key does not resume; that is kept for a game
        // just continued.
        Assert.Equal(GameState.Paused, w.Game.CurrentState);
    }
}
