using Quibboku.Game.Model;
using Quibboku.Persistence;
using Quibboku.Puzzles;

namespace Quibboku.Game.Play;

/// <summary>
/// The game in progress as the player data holds it, read back and checked so that it can be continued
/// exactly: its board (givens told from placed digits), pencil marks, score, clock, mistakes and hints.
/// </summary>
public sealed record SavedGame(DifficultyEnum Level, BoardModel Board, int CorrectCount, int Score, float ClockSeconds,
    int[,,,]? Marks, int Hints)
{
    /// <summary>
    /// The stored game in progress, or null when there is none; a stored game that does not hold together
    /// gives null with the reason in <paramref name="damage"/>.
    /// </summary>
    public static SavedGame? Read(out string? damage)
    {
        damage = null;
        if (!PlayerData.gameInProgress) return null;
        try
        {
            return Parse(out damage);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException or IndexOutOfRangeException)
        {
            damage = e.Message;
            return null;
        }
    }

    private static SavedGame? Parse(out string? damage)
    {
        var grid = PlayerData.currentPuzzleState;
        int n = grid.GetLength(0);
        if (n is not (4 or 9) || grid.GetLength(1) != n) return Damaged($"the board is {n}×{grid.GetLength(1)}, not 4×4 or 9×9", out damage);
        if (SolutionFault(grid) is { } fault) return Damaged(fault, out damage);

        var level = LevelOf(n);
        if (level is null) return Damaged($"the stored level {PlayerData.savedGameLevel} does not fit a {n}×{n} board", out damage);
        var given = Givens(grid, PlayerData.savedGameGivens);
        if (given is null) return Damaged("its givens do not match its board", out damage);

        int mistakes = PlayerData.wrongQuibbPlacedCount, hints = PlayerData.hintsUsed;
        float clock = PlayerData.currentTimer;
        if (mistakes < 0 || hints < 0 || !float.IsFinite(clock) || clock < 0)
            return Damaged($"its counts are out of range (mistakes {mistakes}, hints {hints}, clock {clock})", out damage);

        var marks = PlayerData.MarkerDimensions == n ? PlayerData.currentMarkersState : null;
        damage = null;
        return new SavedGame(level.Value, BoardModel.Restore(grid, given, mistakes), PlayerData.correctQuibbPlacedCount,
            PlayerData.currentScore, clock, marks, hints);
    }

    private static SavedGame? Damaged(string reason, out string? damage)
    {
        damage = reason;
        return null;
    }

    // Every cell carries its digit or solution, and together they are a solved grid.
    private static string? SolutionFault(int[,] grid)
    {
        int n = grid.GetLength(0), b = n == 4 ? 2 : 3;
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
            {
                int v = Math.Abs(grid[r, c]);
                if (v < 1 || v > n) return $"cell [{r}, {c}] holds {grid[r, c]}";
            }
        for (int i = 0; i < n; i++)
        {
            int row = 0, col = 0, box = 0;
            for (int j = 0; j < n; j++)
            {
                row |= 1 << Math.Abs(grid[i, j]);
                col |= 1 << Math.Abs(grid[j, i]);
                box |= 1 << Math.Abs(grid[b * (i / b) + j / b, b * (i % b) + j % b]);
            }
            int all = ((1 << (n + 1)) - 1) & ~1;
            if (row != all || col != all || box != all) return $"row, column or box {i} repeats a digit";
        }
        return null;
    }

    // The stored level, or for a game saved without one the level its size and the chosen level give.
    private static DifficultyEnum? LevelOf(int n)
    {
        int stored = PlayerData.savedGameLevel;
        var level = stored >= 0 ? (DifficultyEnum)stored
            : n == 4 ? DifficultyEnum.Child : PlayerData.CurrentDifficulty;
        if (!Enum.IsDefined(level)) return null;
        return (level == DifficultyEnum.Child) == (n == 4) ? level : null;
    }

    // Which cells were given; without a stored id every shown cell counts as given.
    private static bool[,]? Givens(int[,] grid, string id)
    {
        int n = grid.GetLength(0);
        var given = new bool[n, n];
        if (id.Length == 0)
        {
            for (int r = 0; r < n; r++)
                for (int c = 0; c < n; c++)
                    given[r, c] = grid[r, c] > 0;
            return given;
        }
        if (id.Length != n * n) return null;
        for (int k = 0; k < id.Length; k++)
        {
            int r = k / n, c = k % n, d = id[k] - '0';
            if (d == 0) continue;
            if (d != grid[r, c]) return null;
            given[r, c] = true;
        }
        return given;
    }
}
