namespace Quibboku.Puzzles;

/// <summary>
/// The fastest counting solver of the calling thread for each box size: <see cref="SudokuBandSolver"/>
/// for 9×9 grids, <see cref="SudokuBitboardSolver"/> for 4×4. Their answers are the same as the
/// exact-cover solver's; only the first of several solutions may differ.
/// </summary>
public static class SudokuSolvers
{
    /// <summary>This thread's fastest solver for box size b (2 or 3).</summary>
    public static ISudokuSolver ForThread(int boxSize) =>
        boxSize == 3 ? SudokuBandSolver.ForThread() : SudokuBitboardSolver.ForThread(boxSize);

    /// <summary>
    /// Counts, up to <paramref name="limit"/>, the solutions of <paramref name="cells"/> in which the
    /// empty cell <paramref name="cell"/> does not hold <paramref name="digit"/>.
    /// </summary>
    public static int CountSolutionsWithout(int boxSize, ReadOnlySpan<int> cells, int cell, int digit, int limit) =>
        boxSize == 3
            ? SudokuBandSolver.ForThread().CountSolutionsWithout(cells, cell, digit, limit)
            : SudokuBitboardSolver.ForThread(boxSize).CountSolutionsWithout(cells, cell, digit, limit);

    /// <summary>
    /// True when naked and hidden singles alone fill every empty cell of <paramref name="cells"/>. When
    /// <paramref name="emptied"/> is an empty cell, singles were known to solve the grid with it given.
    /// </summary>
    public static bool SolvesBySinglesAlone(int boxSize, ReadOnlySpan<int> cells, int emptied = -1) =>
        boxSize == 3
            ? SudokuBandSolver.ForThread().SolvesBySinglesAlone(cells, emptied)
            : SudokuBitboardSolver.ForThread(boxSize).SolvesBySinglesAlone(cells);

    /// <summary>True when the 4×4 or 9×9 grid (cells ≤ 0 empty) has exactly one solution.</summary>
    public static bool HasUniqueSolution(int[,] grid)
    {
        int boxSize = PuzzleGrid.BoxSizeOf(grid);
        if (boxSize == 0)
            throw new ArgumentException($"a grid must be 4×4 or 9×9, not {grid.GetLength(0)}×{grid.GetLength(1)}", nameof(grid));
        return ForThread(boxSize).CountSolutions(PuzzleGrid.Cells(grid), 2, []) == 1;
    }
}
