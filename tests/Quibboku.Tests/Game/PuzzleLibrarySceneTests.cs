/*
 * Checks how a puzzle reaches the board: from the shipped level files, from the generator when a
 * level has no file puzzle, or from a game id. Each test builds its own GameWorld, acts through
 * the game object or by tapping named buttons, then reads the current id, the state stack and the
 * number of empty cells. The refusal tests note these values first, to show that a rejected id
 * leaves the running game as it was.
 */
using Quibboku.Engine.Diagnostics;
using Quibboku.Game;
using Quibboku.Puzzles;

namespace Quibboku.Tests.Game;

public class PuzzleLibrarySceneTests
{
    [Fact]
    public void TheShippedLevelFilesLoadWithoutProblems()
    {
        using var w = new GameWorld();
        // The capture starts after the world is built, so the check covers what this explicit load
        // logs.
        using var log = Log.Capture();
        w.Game.initPuzzleJsonFilesToDict();
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        // The array is indexed by the numeric DifficultyEnum value: slots 1 to 4 must hold
        // puzzles, while slot 0 stays null.
        for (int k = 1; k <= 4; k++) Assert.NotNull(w.Game.Library.quibbokuPuzzleIntsArrayDiff[k]);
        Assert.Null(w.Game.Library.quibbokuPuzzleIntsArrayDiff[0]);
    }

    [Fact]
    public void ALevelWithoutAUsableFileGetsAGeneratedPuzzle()
    {
        using var w = new GameWorld();
        // Emptying the slot stands for a level whose file gave nothing. The next check confirms
        // that the file route yields null, so LoadRandomPuzzle has to find its puzzle another way.
        w.Game.Library.quibbokuPuzzleIntsArrayDiff[(int)DifficultyEnum.Hard] = null;
        Assert.Null(w.Game.loadTovinsPuzzleFromFile(DifficultyEnum.Hard));
        w.Game.currentDifficulty = DifficultyEnum.Hard;
        w.Game.LoadRandomPuzzle(DifficultyEnum.Hard);
        Assert.Equal(81, w.Game.currentGameId.Length);
        // At most 64 empty cells means at least 81 - 64 = 17 givens.
        Assert.InRange(w.Game.numberOfEmptyCells(), 1, 64);
        Assert.Equal(w.Game.numberOfEmptyCells(), w.Game.currentGameId.Count(c => c == '0'));
    }

    [Fact]
    public void AGameIdOpensThatPuzzleAndEndsTheGameInPlay()
    {
        using var w = new GameWorld();
        w.Tap("LevelButton");
        w.Tap("NewGameButton");
        w.Tap("HelpOkButton");
        string id = w.Game.currentGameId;
        // Selects a cell so that the null selectedTile at the end shows that loading clears the
        // selection.
        w.TapCell(0, 0);
        Assert.True(w.Game.loadGameId(id, started: true));
        Assert.Equal(id, w.Game.currentGameId);
        Assert.Equal(GameState.Playing, w.Game.CurrentState);
        Assert.Equal([GameState.Playing, GameState.MainMenu, GameState.Exit], w.Game.m_oGameState.States);
        Assert.Null(w.Game.selectedTile);
    }

    public static TheoryData<string> RejectedIds => new()
    {
        "",
        "123",
        new string('0', 80) + "x",
        // Two 5s in the first row.
        "55" + new string('0', 79),
        // 16 givens: too few for 9×9.
        "1234567891" + new string('0', 65) + "234567",
        // A 4×4 id with a digit too large for it.
        "1200340000000005",
    };

    [Theory]
    [MemberData(nameof(RejectedIds))]
    public void ARejectedGameIdChangesNothing(string id)
    {
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9((2, 3)));
        string before = w.Game.currentGameId;
        // ToArray takes a copy; comparing the live stack with itself would prove nothing.
        var states = w.Game.m_oGameState.States.ToArray();
        Assert.False(w.Game.loadGameId(id, started: true));
        Assert.Equal(before, w.Game.currentGameId);
        Assert.Equal(states, w.Game.m_oGameState.States);
        Assert.Equal(1, w.Game.numberOfEmptyCells());
    }

    [Fact]
    public void AGameIdIsIgnoredWhilePaused()
    {
        using var w = new GameWorld();
        w.Play(GameWorld.Puzzle9((2, 3)));
        string id = w.Game.currentGameId;
        w.Tap("PauseButton");
        // This id has 76 givens and other gaps than the running puzzle, so accepting it would
        // change currentGameId.
        var other = GameWorld.Puzzle9((0, 0), (1, 1), (2, 2), (3, 3), (4, 4));
        Assert.False(w.Game.loadGameId(Quibboku.Puzzles.GameId.Build(other), started: true));
        Assert.Equal(id, w.Game.currentGameId);
        Assert.Equal(GameState.Paused, w.Game.CurrentState);
    }
}
