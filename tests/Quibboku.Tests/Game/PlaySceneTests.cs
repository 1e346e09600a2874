/*
 * Plays whole games through GameWorld and checks board, score, sounds, saved data and the stack of
 * game states together. A cell's Number carries two facts the tests lean on: positive is a digit
 * shown, negative is an empty cell with its solution negated, so -Number is the correct digit to
 * tap. PlaySceneTests covers the player's own moves and the course of a game, ClockSceneTests the
 * timer, and MovesFromElsewhereSceneTests moves applied for another player. Timer and PlayerData
 * are reached statically, so each test builds its own world first and disposes it at the end.
 */
using Quibboku.Engine.Input;
using Quibboku.Game;
using Quibboku.Persistence;
using Quibboku.Puzzles;

namespace Quibboku.Tests.Game;

public class PlaySceneTests
{
    [Fact]
    public void NewGameFromTheMainMenuLaysOutAPuzzleOfTheChosenLevel()
    {
        using var w = new GameWorld();
        Assert.Equal([GameState.MainMenu, GameState.Exit], w.Game.m_oGameState.States);
        Assert.Equal("Child", w.Label("DifficultyText"));
        w.Tap("LevelButton");
        Assert.Equal("Easy", w.Label("DifficultyText"));
        w.Tap("NewGameButton");
        // New Game puts Playing on the stack first and Help on top, so closing the help lands in
        // the game.
        Assert.Equal([GameState.Help, GameState.Playing, GameState.MainMenu, GameState.Exit], w.Game.m_oGameState.States);
        w.Tap("HelpOkButton");
        Assert.Equal(GameState.Playing, w.Game.CurrentState);

        int empty = 0;
        var id = new System.Text.StringBuilder();
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
            {
                int v = w.Cell(r, c).Number;
                // Zero would be a cell without a solution, which a laid-out puzzle must not
                // contain.
                Assert.NotEqual(0, v);
                if (v < 0) empty++;
                // The game id is the grid read row by row, with 0 for an empty cell and the digit
                // for a given.
                id.Append(v < 0 ? '0' : (char)('0' + v));
            }
        Assert.Equal(empty, w.Game.numberOfEmptyCells());
        Assert.Equal(id.ToString(), w.Game.currentGameId);
        Assert.Equal("00000", w.Label("ScoreText"));
        Assert.Equal(1, PlayerData.GetNumOfGames(DifficultyEnum.Easy));
        Assert.True(PlayerData.gameInProgress);
        Assert.False(w.Object("HighestScoresPanel").ActiveSelf);
    }

    [Fact]
    public void AWrongDigitCosts500AndFallsWhileTheCellStaysSelected()
    {
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9((0, 0), (0, 1)));
        int right = -w.Cell(0, 0).Number;
        // The next digit up, with 9 wrapping to 1, so it differs from the right one and stays
        // within 1 to 9. Here right is 1 and wrong is 2.
        int wrong = right % 9 + 1;
        w.TapCell(0, 0);
        w.TapSet(wrong);
        Assert.Equal("-00500", w.Label("ScoreText"));
        Assert.Equal(1, PlayerData.wrongQuibbPlacedCount);
        Assert.Same(w.Cell(0, 0), w.Game.selectedTile);
        // The cell keeps its negated solution: the wrong digit is shown only by the falling tile
        // and is not written to the board.
        Assert.Equal(-right, w.Cell(0, 0).Number);
        Assert.Equal(wrong, w.Game.Scene.Play.FallingQuibb!.Number);
        Assert.Contains(w.Headless.Sounds.Played, p => p.Clip == "BadMove");
        // Long enough for the fall to end, after which the falling tile is blank again.
        w.Headless.Advance(1.5);
        Assert.Equal(0, w.Game.Scene.Play.FallingQuibb.Number);
    }

    [Theory]
    // Only this cell of its row, column and box is empty: 100 + 100 + 200 + 300.
    [InlineData(new[] { 4, 4, 0, 0 }, 700)]
    // The row and the box still have a hole at (0,1): the column completes.
    [InlineData(new[] { 0, 0, 0, 1 }, 300)]
    public void ACorrectDigitScoresItsCompletions(int[] cells, int expected)
    {
        // Attribute arguments cannot hold tuples, so the cells come as a flat list: { 4, 4, 0, 0 }
        // becomes (4, 4) and (0, 0). The first is played; the second stays empty, which keeps the
        // puzzle from being won and adding to the score.
        var empty = Enumerable.Range(0, cells.Length / 2).Select(i => (cells[2 * i], cells[2 * i + 1])).ToArray();
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9(empty));
        var (r, c) = empty[0];
        w.TapCell(r, c);
        w.TapSet(-w.Cell(r, c).Number);
        Assert.Equal(expected, w.Score);
        Assert.True(w.Cell(r, c).Number > 0);
        Assert.Null(w.Game.selectedTile);
        Assert.Equal(1, PlayerData.correctQuibbPlacedCount);
        // The saved state uses the same signs as the board, so a positive value means the solved
        // cell was saved.
        Assert.True(PlayerData.currentPuzzleState[r, c] > 0);
    }

    [Fact]
    public void TheLastCopyOfADigitStrikesItsControl()
    {
        using var w = new GameWorld();
        var solved = GameWorld.Solved9();
        // Empty two cells holding 5 and one holding 6.
        var fives = Enumerable.Range(0, 9).Select(r => (r, Enumerable.Range(0, 9).First(c => solved[r, c] == 5))).Take(2).ToArray();
        // The fives are at (0, 4) and (1, 1), the six at (8, 6). That last hole keeps the game in
        // play once both fives are placed, so a struck control can still be tapped.
        var six = (8, Enumerable.Range(0, 9).First(c => solved[8, c] == 6));
        w.Play(GameWorld.Puzzle9([.. fives, six]));
        var fiveControl = w.Game.GetControlerSetQuibbTile(5);
        Assert.False(fiveControl.IsShowingRedX);
        // No 1 was emptied, so its control is struck as soon as the puzzle is laid out.
        Assert.True(w.Game.GetControlerSetQuibbTile(1).IsShowingRedX);
        foreach (var (r, c) in fives)
        {
            w.TapCell(r, c);
            w.TapSet(5);
        }
        Assert.True(fiveControl.IsShowingRedX);
        w.TapCell(six.Item1, six.Item2);
        int before = w.Score;
        // Remembers how many sounds have been played, so only one from the tap below can satisfy
        // the last check.
        int played = w.Headless.Sounds.Played.Count;
        w.TapSet(5);
        // A struck digit is refused before it counts as a move: the sound plays, but there is no
        // penalty and no wrong placement.
        Assert.Equal(before, w.Score);
        Assert.Equal(0, PlayerData.wrongQuibbPlacedCount);
        Assert.Contains(w.Headless.Sounds.Played.Skip(played), p => p.Clip == "BadMove");
    }

    [Fact]
    public void TapsThatCannotActChangeNothing()
    {
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9((2, 2)));
        // Nothing is selected yet, so neither strip has a cell to act on. The tap on (0, 0) hits a
        // given, which cannot be selected.
        w.TapSet(1);
        w.TapMark(1);
        w.TapCell(0, 0);
        Assert.Null(w.Game.selectedTile);
        Assert.Equal(0, w.Score);
        Assert.Equal(0, PlayerData.wrongQuibbPlacedCount);
    }

    [Fact]
    public void PencilMarksFollowTheSelectedCellAndVanishWhenItIsSolved()
    {
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9((0, 0), (1, 1)));
        var gm = w.Game;
        w.TapCell(0, 0);
        w.TapMark(3);
        w.TapMark(7);
        // The last two indexes are the digit's place in the cell, (digit - 1) / 3 and (digit - 1)
        // % 3: 3 is at (0, 2) and 7 at (2, 0).
        Assert.Equal(3, gm.Boards.AllMarkers[0, 0, 0, 2].Number);
        Assert.Equal(7, gm.Boards.AllMarkers[0, 0, 2, 0].Number);
        Assert.Equal(3, PlayerData.GetMarkerState(0, 0, 0, 2));
        Assert.True(gm.Boards.MarkerTilescontrol[0, 2].IsMarked);

        w.TapCell(1, 1);
        Assert.False(w.Cell(0, 0).highlighted);
        // The strip shows the marks of the selected cell, and (1, 1) has none, so the control for
        // 3 goes back to unmarked at half opacity.
        Assert.False(gm.Boards.MarkerTilescontrol[0, 2].IsMarked);
        Assert.Equal(0.5f, gm.Boards.MarkerTilescontrol[0, 2].PictureOpacity, 2);

        w.TapCell(0, 0);
        Assert.True(gm.Boards.MarkerTilescontrol[2, 0].IsMarked);
        // A second tap on the same mark takes it off.
        w.TapMark(7);
        Assert.Equal(0, gm.Boards.AllMarkers[0, 0, 2, 0].Number);
        w.TapSet(-w.Cell(0, 0).Number);
        Assert.Equal(0, gm.Boards.AllMarkers[0, 0, 0, 2].Number);
    }

    [Fact]
    public void StartAllMarkedPencilsInEveryCandidateOnTheFirstSelection()
    {
        using var w = new GameWorld();
        // Set after the scene is built but before the first selection, so the game must read it no
        // earlier than play.
        PlayerData.StartMarked = true;
        w.Play(GameWorld.Puzzle9((3, 3)));
        w.TapCell(3, 3);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                // All nine digits are pencilled in, although with a single hole only one of them
                // fits. Position (i, j) holds 3i + j + 1, so (1, 2) holds 6.
                Assert.Equal(3 * i + j + 1, w.Game.Boards.AllMarkers[3, 3, i, j].Number);
                Assert.True(w.Game.Boards.MarkerTilescontrol[i, j].IsMarked);
            }
    }

    [Fact]
    public void PauseHidesTheBoardAndStopsTheClockUntilResumed()
    {
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9((0, 0)));
        w.Headless.Advance(2);
        w.Key(Key.Escape);
        Assert.Equal(GameState.Paused, w.Game.CurrentState);
        Assert.All(w.Game.Boards.AllTilesOneDim, t => Assert.False(t.Owner.ActiveSelf));
        // Three more seconds of frames must leave this value exactly as it is, not merely close to
        // it.
        float paused = Quibboku.Game.Timer.Instance.CurTimerSeconds;
        w.Headless.Advance(3);
        Assert.Equal(paused, Quibboku.Game.Timer.Instance.CurTimerSeconds);
        w.Tap("ResumeButton");
        Assert.Equal(GameState.Playing, w.Game.CurrentState);
        Assert.True(w.Cell(0, 1).Owner.ActiveSelf);
        w.Headless.Advance(1);
        Assert.True(Quibboku.Game.Timer.Instance.CurTimerSeconds > paused);
    }

    [Fact]
    public void EndGameBlanksTheBoardAndReturnsToTheMainMenu()
    {
        using var w = new GameWorld();
        var solved = GameWorld.Solved9();
        // The 1 of each row; only the first, at (0, 0), is emptied. Placing it completes the digit
        // and strikes its control, and selecting (4, 4) leaves a highlight, so ending the game has
        // both to clear.
        var ones = Enumerable.Range(0, 9).Select(r => (r, Enumerable.Range(0, 9).First(c => solved[r, c] == 1))).ToArray();
        w.Play(GameWorld.Puzzle9([.. ones[..1], (4, 4)]));
        w.TapCell(ones[0].r, ones[0].Item2);
        w.TapSet(1);
        Assert.True(w.Game.GetControlerSetQuibbTile(1).IsShowingRedX);
        w.TapCell(4, 4);
        w.EndGame();
        Assert.Equal([GameState.MainMenu, GameState.Exit], w.Game.m_oGameState.States);
        // All 81 cells count as empty, the former givens included.
        Assert.Equal(81, w.Game.numberOfEmptyCells());
        Assert.All(w.Game.Boards.AllTiles.Cast<Quibboku.Game.Board.Tile>(), t => Assert.False(t.highlighted));
        Assert.False(w.Game.GetControlerSetQuibbTile(1).IsShowingRedX);
        Assert.False(PlayerData.gameInProgress);
        Assert.True(w.Object("HighestScoresPanel").ActiveSelf);
        Assert.True(w.Object("NewGameButton").ActiveInHierarchy);
    }

    [Fact]
    public void TheChildLevelPlaysOnTheFourByFourBoard()
    {
        using var w = new GameWorld();
        w.Tap("NewGameButton");
        w.Tap("HelpOkButton");
        Assert.Equal(DifficultyEnum.Child, w.Game.m_currentDifficulty);
        Assert.True(w.Object("GameFieldChild").ActiveInHierarchy);
        Assert.False(w.Object("GameField").ActiveInHierarchy);
        Assert.Equal(16, w.Game.currentGameId.Length);
        w.EndGame();
        // The five levels form a ring, so five taps come back to Child and the sixth moves on to a
        // level on the 9×9 board.
        foreach (var _ in Enumerable.Range(0, 5)) w.Tap("LevelButton");
        Assert.Equal(DifficultyEnum.Child, w.Game.m_currentDifficulty);
        w.Tap("LevelButton");
        Assert.True(w.Object("GameField").ActiveInHierarchy);
        Assert.False(w.Object("GameFieldChild").ActiveInHierarchy);
    }
}

public class ClockSceneTests
{
    [Fact]
    public void TheClockWrapsAt99MinutesAndStopsWhenTheGameEnds()
    {
        using var w = new GameWorld();
        using var log = Quibboku.Engine.Diagnostics.Log.Capture();
        w.Play(GameWorld.Puzzle9((0, 0), (5, 5)));
        var clock = Quibboku.Game.Timer.Instance;
        // A tenth of a second before 99 minutes, which is 5940 seconds. Half a second later the
        // clock has wrapped and shows about 0.4.
        clock.CurTimerSeconds = 5939.9f;
        w.Headless.Advance(0.5);
        Assert.InRange(clock.CurTimerSeconds, 0f, 0.5f);
        Assert.True(log.Contains(Quibboku.Engine.Diagnostics.LogLevel.Info, "timerMax reached !"));
        // Saved when the shown second changes, not every frame.
        Assert.Equal((int)clock.CurTimerSeconds, (int)PlayerData.currentTimer);
        w.EndGame();
        // Ending the game resets the clock, and a further second of frames must not start it
        // again.
        w.Headless.Advance(1);
        Assert.Equal(0f, clock.CurTimerSeconds);
    }
}

public class MovesFromElsewhereSceneTests
{
    [Fact]
    public void AnotherPlayersCorrectMoveShowsAndCountsButScoresNothingAndCanWin()
    {
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9((0, 0), (4, 4)));
        // The solution of (0, 0) is 1 and this plays 9. The move is reported as wrong, yet the
        // local player's count of wrong digits stays at 0.
        var wrong = w.Game.Play.ApplyMoveFromElsewhere(0, 0, GameWorld.Solved(4, 4), "friend");
        Assert.True(wrong.IsWrong);
        Assert.Equal(0, PlayerData.wrongQuibbPlacedCount);

        var move = w.Game.Play.ApplyMoveFromElsewhere(0, 0, GameWorld.Solved(0, 0), "friend");
        Assert.True(move.IsCorrect);
        Assert.Equal(GameWorld.Solved(0, 0), w.Cell(0, 0).Number);
        Assert.Equal("friend", w.Game.Boards.Model.PlacedBy(0, 0));
        // The digit appears on the board, is saved and counts as placed, but the points are
        // withheld because the move was not made here.
        Assert.Equal(0, w.Score);
        Assert.Equal(1, PlayerData.correctQuibbPlacedCount);
        Assert.True(PlayerData.currentPuzzleState[0, 0] > 0);

        // This fills the last hole, so the game is won even though no cell was filled by the local
        // player.
        w.Game.Play.ApplyMoveFromElsewhere(4, 4, GameWorld.Solved(4, 4), "friend");
        Assert.Equal(GameState.BeforeBonusPanel, w.Game.CurrentState);
    }
}
