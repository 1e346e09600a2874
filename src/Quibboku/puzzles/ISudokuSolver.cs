namespace Quibboku.Puzzles;

/// <summary>
/// What every counting solver answers, whatever its method. The grid is flat, row by row, n² cells
/// of box size b: a value above 0 is a given, 0 or below an empty cell (so a grid carrying negated
/// solutions reads as its puzzle).
/// </summary>
public interface ISudokuSolver
{
    /// <summary>Box size b of the grids this solver takes.</summary>
    int BoxSize { get; }

    /// <summary>
    /// Counts the solutions of <paramref name="cells"/>, stopping at <paramref name="limit"/>: 0 when
    /// the givens conflict (or a value exceeds n) or nothing completes them. When at least one
    /// solution exists and <paramref name="firstSolution"/> is not empty, the first one found is
    /// written into it, n² digits row by row.
    /// </summary>
    int CountSolutions(ReadOnlySpan<int> cells, int limit, Span<int> firstSolution);
}
