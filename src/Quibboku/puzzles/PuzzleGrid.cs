using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quibboku.Puzzles;

/// <summary>
/// Operations on the puzzle grid: n × n signed integers [row, column], n = 4 or 9; d &gt; 0 is a digit
/// shown, −d an empty cell whose solution is d, 0 an empty cell whose solution is not yet known.
/// </summary>
public static class PuzzleGrid
{
    /// <summary>Box size b of an n × n grid (n = b²), or 0 when n is not 4 or 9.</summary>
    public static int BoxSizeOf(int[,] grid) => grid.GetLength(0) switch
    {
        4 when grid.GetLength(1) == 4 => 2,
        9 when grid.GetLength(1) == 9 => 3,
        _ => 0,
    };

    /// <summary>Fewest givens a puzzle of box size b may have to be accepted: 17 for 9×9, 3 for 4×4.</summary>
    public static int MinimumGivens(int boxSize) => boxSize == 3 ? 17 : 3;

    /// <summary>A copy of the grid.</summary>
    public static int[,] Copy(int[,] grid) => (int[,])grid.Clone();

    /// <summary>Number of cells holding a digit (value above 0).</summary>
    public static int CountGivens(int[,] grid)
    {
        int givens = 0;
        foreach (int v in grid)
        {
            if (v > 0)
                givens++;
        }
        return givens;
    }

    /// <summary>The grid with every carried solution shown: |v| in every cell (0 stays 0).</summary>
    public static int[,] Solution(int[,] grid)
    {
        var solved = Copy(grid);
        int n = solved.GetLength(0);
        for (int r = 0; r < n; r++)
        {
            for (int c = 0; c < n; c++)
                solved[r, c] = Math.Abs(solved[r, c]);
        }
        return solved;
    }

    /// <summary>
    /// The first pair of equal digits (values above 0) in one row, column or box, described for a
    /// reader, or null when the givens do not conflict.
    /// </summary>
    public static string? FindConflict(int[,] grid)
    {
        int b = BoxSizeOf(grid);
        if (b == 0)
            return $"a grid must be 4×4 or 9×9, not {grid.GetLength(0)}×{grid.GetLength(1)}";
        int n = b * b;
        for (int r = 0; r < n; r++)
        {
            for (int c = 0; c < n; c++)
            {
                int v = grid[r, c];
                if (v <= 0)
                    continue;
                for (int k = 0; k < n; k++)
                {
                    if (k > c && grid[r, k] == v)
                        return $"digit {v} appears twice in row {r + 1}";
                    if (k > r && grid[k, c] == v)
                        return $"digit {v} appears twice in column {c + 1}";
                    int br = r / b * b + k / b, bc = c / b * b + k % b;
                    if ((br > r || (br == r && bc > c)) && grid[br, bc] == v)
                        return $"digit {v} appears twice in the box of row {r + 1}, column {c + 1}";
                }
            }
        }
        return null;
    }

    /// <summary>True when every cell holds ±d with d in 1..n and the digits |v| form a valid complete Sudoku.</summary>
    public static bool IsCompleteAndValid(int[,] grid)
    {
        int b = BoxSizeOf(grid);
        if (b == 0)
            return false;
        int n = b * b;
        foreach (int v in grid)
        {
            if (v == 0 || Math.Abs(v) > n)
                return false;
        }
        return FindConflict(Solution(grid)) == null;
    }

    /// <summary>The grid's cells in storage order, row by row (a 2-D array is stored row by row), without a copy.</summary>
    public static Span<int> Cells(int[,] grid) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, int>(ref MemoryMarshal.GetArrayDataReference(grid)), grid.Length);

    /// <summary>The grid's solution (|v| per cell) as row-by-row digits.</summary>
    public static string SolutionDigits(int[,] grid) => GameId.Build(Solution(grid));
}
