using Quibboku.Engine.Diagnostics;
using Quibboku.Persistence;
using Quibboku.Puzzles;

namespace Quibboku.Game.Play;

/// <summary>The level files, drawing and generating puzzles, and opening a puzzle by its game id.</summary>
public sealed class PuzzleLibrary(GameManager game)
{
    /// <summary>Highest record index drawn, exclusive: every level file holds at least 999 puzzles.</summary>
    private const int PuzzleDrawRange = 999;

    private readonly QuibbokuPuzzleIntsArray?[] _files = new QuibbokuPuzzleIntsArray?[5];
    private Task<LevelFileResult>[]? _reading;

    /// <summary>
    /// Parsed level files by level; slot 0 (Child) stays empty, as does a level whose file failed to load.
    /// The first use waits for the files still being read.
    /// </summary>
    public QuibbokuPuzzleIntsArray?[] quibbokuPuzzleIntsArrayDiff
    {
        get
        {
            if (_reading is { } reading)
            {
                _reading = null;
                for (int i = 0; i < reading.Length; i++) Take(reading[i].GetAwaiter().GetResult(), LevelFiles.FirstLevel + i);
            }
            return _files;
        }
    }

    /// <summary>The 9×9 generator.</summary>
    public SudokuGenerator m_oSudokuGenerator { get; } = new(3);

    /// <summary>The 4×4 generator.</summary>
    public SudokuGenerator m_oSudokuGeneratorChild { get; } = new(2);

    /// <summary>
    /// Loads the four level files, in the background: their first use waits for them. A missing or damaged
    /// file is logged then and its level falls back to the generator.
    /// </summary>
    public void initPuzzleJsonFilesToDict() => _reading = LevelFilePreload.TakeAll();

    private void Take(LevelFileResult result, int k)
    {
        foreach (var problem in result.Problems) Log.Error(problem);
        if (result.IsUsable) _files[k] = result.Puzzles;
        else Log.Warning($"{result.Name}: level {(DifficultyEnum)k} will use generated puzzles");
    }

    /// <summary>A random puzzle of a 9×9 level from the library, or null when the level has no usable file.</summary>
    public int[,]? loadTovinsPuzzleFromFile(DifficultyEnum level)
    {
        var file = quibbokuPuzzleIntsArrayDiff[(int)level];
        if (file is null || file.quibbokuPuzzleIntsArray.Length < PuzzleDrawRange) return null;
        var record = file.quibbokuPuzzleIntsArray[Random.Shared.Next(PuzzleDrawRange)];
        return record?.ToGrid();
    }

    /// <summary>New Game: counts the game, takes a puzzle for the level and lays it out.</summary>
    public void LoadRandomPuzzle(DifficultyEnum level)
    {
        game.Results.incrementNumOfGames(level);
        int[,] grid;
        if (level == DifficultyEnum.Child)
        {
            m_oSudokuGeneratorChild.DifficultyLevel = Difficulty.EASY;
            grid = m_oSudokuGeneratorChild.generateBoard(true);
        }
        else
        {
            grid = loadTovinsPuzzleFromFile(level) ?? getRandomPuzzle(level);
        }
        game.Play.LoadPuzzlesFile(grid, 0, 0, 0, 0f, null);
    }

    /// <summary>A freshly generated puzzle for a level, from the generator of its grid size.</summary>
    public int[,] getRandomPuzzle(DifficultyEnum level)
    {
        var generator = level == DifficultyEnum.Child ? m_oSudokuGeneratorChild : m_oSudokuGenerator;
        generator.DifficultyLevel = level.ToDifficulty();
        return generator.generateBoard(true);
    }

    /// <summary>
    /// Opens the puzzle of a game id (81 or 16 digits, "0" for empty). A rejected id changes nothing; one that
    /// arrives in any state but the main menu or play is ignored; before start-up it is saved as the game in progress.
    /// </summary>
    public bool loadGameId(string id, bool started)
    {
        if (!GameId.TryOpen(id, out var grid, out var level, out string error))
        {
            Log.Info("Game id rejected: " + error);
            return false;
        }
        int n = grid.GetLength(0);

        if (!started)
        {
            using var batch = PreferenceStore.Current.BeginBatch();
            PlayerData.SaveCurrentPuzzleState(grid);
            PlayerData.wrongQuibbPlacedCount = 0;
            PlayerData.correctQuibbPlacedCount = 0;
            PlayerData.currentScore = 0;
            PlayerData.currentTimer = 0f;
            PlayerData.ResetCurentMarkerState(n);
            PlayerData.gameInProgress = true;
            PlayerData.CurrentDifficulty = level;
            // Kept whole, so that Continue can open it.
            PlayerData.SaveGameStart(level, Game.Model.BoardModel.FromGrid(grid).GivensId(), 0);
            return true;
        }

        switch (game.m_oGameState.Top)
        {
            case null: return false;
            case GameState.MainMenu: break;
            case GameState.Playing: game.Play.endGame(); break;
            default:
                Log.Info($"Game id ignored in state {game.m_oGameState.Top}");
                return false;
        }
        game.currentDifficulty = level;
        PlayerData.CurrentDifficulty = level;
        game.Preferences.updateGuiDifficultyToCurrentDifficulty();
        // The linked puzzle is played like any other, so it must sit on the stack as Playing.
        game.m_oGameState.Push(GameState.Playing);
        game.Play.LoadPuzzlesFile(grid, 0, 0, 0, 0f, null);
        game.Scene.Results.HighestScoresPanel.SetActive(false);
        return true;
    }
}
