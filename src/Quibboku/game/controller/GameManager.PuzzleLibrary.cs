using System.Text;
using Quibboku.Analytics;
using Quibboku.Engine.Diagnostics;
using Quibboku.Game.Board;
using Quibboku.Game.Scoring;
using Quibboku.Persistence;
using Quibboku.Puzzles;

namespace Quibboku.Game;

// Puzzle library: the level files, drawing and generating puzzles, laying a grid onto the board, game ids.
public sealed partial class GameManager
{
    /// <summary>Parsed level files by level; slot 0 (Child) stays empty, as does a level whose file failed to load.</summary>
    public readonly QuibbokuPuzzleIntsArray?[] quibbokuPuzzleIntsArrayDiff = new QuibbokuPuzzleIntsArray?[5];

    /// <summary>The 9×9 generator.</summary>
    public readonly SudokuGenerator m_oSudokuGenerator = new(3);
    /// <summary>The 4×4 generator.</summary>
    public readonly SudokuGenerator m_oSudokuGeneratorChild = new(2);

    /// <summary>Id of the puzzle on the board: its cells row by row, "0" for an empty one.</summary>
    public string currentGameId = "";

    /// <summary>Highest record index drawn, exclusive: every level file holds at least 999 puzzles.</summary>
    private const int PuzzleDrawRange = 999;

    /// <summary>Loads the four level files. A missing or damaged file is logged and its level falls back to the generator.</summary>
    public void initPuzzleJsonFilesToDict()
    {
        for (int k = LevelFiles.FirstLevel; k <= LevelFiles.LastLevel; k++)
        {
            var result = LevelFiles.Load(k);
            foreach (var problem in result.Problems) Log.Error(problem);
            if (result.IsUsable) quibbokuPuzzleIntsArrayDiff[k] = result.Puzzles;
            else Log.Warning($"{result.Name}: level {(DifficultyEnum)k} will use generated puzzles");
        }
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
        incrementNumOfGames(level);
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
        LoadPuzzlesFile(grid, 0, 0, 0, 0f, null);
    }

    /// <summary>A freshly generated puzzle for a level, from the generator of its grid size.</summary>
    public int[,] getRandomPuzzle(DifficultyEnum level)
    {
        var generator = level == DifficultyEnum.Child ? m_oSudokuGeneratorChild : m_oSudokuGenerator;
        generator.DifficultyLevel = level.ToDifficulty();
        return generator.generateBoard(true);
    }

    /// <summary>Lays a grid onto the board, resets counts, score and clock, saves the game and starts play.</summary>
    public void LoadPuzzlesFile(int[,] grid, int wrongCount, int correctCount, int score, float clockSeconds, int[,,,]? markers)
    {
        AdManager.instance.serveInterstitialFromCampaign();
        bool child = grid.Length == 16;
        MainMenuControls?.SetActive(false);
        PlayControls?.SetActive(true);
        PlayStatus?.SetActive(true);
        ShowBoardOfSize(child);
        int n = child ? 4 : 9, b = child ? 2 : 3;
        var cells = child ? AllTilesChild : AllTiles;
        var marks = child ? AllMarkersChild : AllMarkers;
        var setControls = child ? SetterTilescontrolChild : SetterTilescontrol;
        if (selectedTile is not null) SelectTile(selectedTile, false, false);
        selectedTile = null;

        PlayerData.SaveCurrentPuzzleState(grid);
        foreach (var control in setControls) control.ShowRedX(false);
        NumOfQuibbsWithRedX = 0;
        NumberOfEachNumberOnScreen.Clear();
        for (int d = 1; d <= n; d++) NumberOfEachNumberOnScreen[d] = 0;
        numberOfEmptyTiles = 0;
        PlayerData.wrongQuibbPlacedCount = wrongCount;
        PlayerData.correctQuibbPlacedCount = correctCount;

        var id = new StringBuilder(n * n);
        for (int row = 0; row < n; row++)
            for (int col = 0; col < n; col++)
            {
                int v = grid[row, col];
                var cell = cells[row, col];
                cell.Number = v;
                cell.HighlightParentImage(false);
                cell.SetOutline(false);
                bool empty = v < 0;
                if (empty)
                {
                    id.Append('0');
                    numberOfEmptyTiles++;
                }
                else
                {
                    id.Append(v);
                    NumberOfEachNumberOnScreen[v] = NumberOfEachNumberOnScreen.GetValueOrDefault(v) + 1;
                }
                // An empty cell takes the saved marks, if any; every other cell's marks are cleared.
                for (int r = 0; r < b; r++)
                    for (int c = 0; c < b; c++)
                    {
                        var mark = marks[row, col, r, c];
                        if (empty && markers is not null)
                        {
                            mark.Number = markers[row, col, r, c];
                            if (mark.number > 0)
                            {
                                mark.IsMarked = true;
                                mark.SetAnimationSpeed(TilesToMarkAnimationSpeed);
                            }
                        }
                        else
                        {
                            mark.IsMarked = false;
                            mark.Number = 0;
                        }
                        mark.EnableMask(empty);
                    }
            }
        currentGameId = id.ToString();

        for (int d = 1; d <= n; d++)
            if (NumberOfEachNumberOnScreen[d] == n)
            {
                var p = Board.BoardRegistration.StripPosition(d, b);
                setControls[p.Row, p.Col].ShowRedX(true);
                NumOfQuibbsWithRedX++;
            }

        ScoreTracker.Instance.Score = score;
        Timer.Instance.ResetTimer(clockSeconds);
        Timer.Instance.StartTimer();
        PlayerData.gameInProgress = true;
        PlayerData.saveMarkers(marks, mark => mark.number);
        AnalyticsComponent.LevelStart(m_currentDifficulty.ToString(), currentGameId);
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
            PlayerData.SaveCurrentPuzzleState(grid);
            PlayerData.wrongQuibbPlacedCount = 0;
            PlayerData.correctQuibbPlacedCount = 0;
            PlayerData.currentScore = 0;
            PlayerData.currentTimer = 0f;
            PlayerData.ResetCurentMarkerState(n);
            PlayerData.gameInProgress = true;
            PlayerData.CurrentDifficulty = level;
            return true;
        }

        switch (m_oGameState.Top)
        {
            case null: return false;
            case GameState.MainMenu: break;
            case GameState.Playing: endGame(); break;
            default:
                Log.Info($"Game id ignored in state {m_oGameState.Top}");
                return false;
        }
        currentDifficulty = level;
        PlayerData.CurrentDifficulty = level;
        updateGuiDifficultyToCurrentDifficulty();
        // The linked puzzle is played like any other, so it must sit on the stack as Playing.
        m_oGameState.Push(GameState.Playing);
        LoadPuzzlesFile(grid, 0, 0, 0, 0f, null);
        HighestScoresPanel?.SetActive(false);
        return true;
    }
}
