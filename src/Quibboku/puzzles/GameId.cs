namespace Quibboku.Puzzles;

/// <summary>
/// Game ids: a puzzle written row by row, a given as its digit and an empty cell as "0";
/// 81 characters for 9×9, 16 for 4×4.
/// </summary>
public static class GameId
{
    /// <summary>The id of a grid.</summary>
    public static string Build(int[,] grid)
    {
        int rows = grid.GetLength(0), cols = grid.GetLength(1);
        var chars = new char[rows * cols];
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                int v = grid[r, c];
                chars[r * cols + c] = v > 0 ? (char)('0' + v) : '0';
            }
        }
        return new string(chars);
    }

    /// <summary>
    /// Reads an id into a grid of givens and zeros. Refuses a length other than 16 or 81, a character
    /// that is not a decimal digit, and a digit too large for the grid; <paramref name="error"/> says which.
    /// </summary>
    public static bool TryParse(string? id, out int[,] grid, out string error)
    {
        grid = new int[0, 0];
        if (id is null || id.Length is not (16 or 81))
        {
            error = $"a game id has 16 or 81 characters, this one has {id?.Length ?? 0}";
            return false;
        }
        int n = id.Length == 16 ? 4 : 9;
        var cells = new int[n, n];
        for (int i = 0; i < id.Length; i++)
        {
            char ch = id[i];
            if (ch is < '0' or > '9')
            {
                error = $"character {i + 1} of the game id is '{ch}', not a digit";
                return false;
            }
            int v = ch - '0';
            if (v > n)
            {
                error = $"character {i + 1} of the game id is {v}, too large for a {n}×{n} grid";
                return false;
            }
            cells[i / n, i % n] = v;
        }
        grid = cells;
        error = "";
        return true;
    }

    /// <summary>
    /// Opens an id the way a shared link is opened: parses it, refuses conflicting givens, too few
    /// givens (3 for 4×4, 17 for 9×9) or a puzzle without a unique solution, and otherwise returns the
    /// grid completed with its negated solution and its level (Child for 4×4, else the grade + 1).
    /// </summary>
    public static bool TryOpen(string? id, out int[,] grid, out DifficultyEnum level, out string error)
    {
        level = DifficultyEnum.Child;
        if (!TryParse(id, out grid, out error))
            return false;
        string? conflict = PuzzleGrid.FindConflict(grid);
        if (conflict != null)
        {
            error = $"the game id's givens conflict: {conflict}";
            grid = new int[0, 0];
            return false;
        }
        int boxSize = PuzzleGrid.BoxSizeOf(grid);
        int minimum = PuzzleGrid.MinimumGivens(boxSize);
        int givens = PuzzleGrid.CountGivens(grid);
        if (givens < minimum)
        {
            error = $"the game id has {givens} givens, at least {minimum} are needed";
            grid = new int[0, 0];
            return false;
        }
        int grade = 0;
        if (!new SudokuLogicalSolver(boxSize).SolveAndGradePuzzle(grid, ref grade))
        {
            error = "the game id's puzzle does not have exactly one solution";
            grid = new int[0, 0];
            return false;
        }
        level = boxSize == 2 ? DifficultyEnum.Child : DifficultyLevels.LevelOfGrade(grade);
        error = "";
        return true;
    }
}
