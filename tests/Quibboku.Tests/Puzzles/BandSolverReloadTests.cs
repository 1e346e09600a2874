using Quibboku.Puzzles;
using static Quibboku.Tests.Puzzles.TestPuzzles;

namespace Quibboku.Tests.Puzzles;

/// <summary>
/// One band solver asked about grid after grid a few cells apart, as the generator asks, against a
/// fresh solver for each grid: what it keeps from the last grid never changes an answer.
/// </summary>
public class BandSolverReloadTests
{
    /// <summary>Each step edits the grid before (cell, value); the solver is asked after every step.</summary>
    public static TheoryData<string, (int Cell, int Value)[]> Steps() => new()
    {
        { "givens emptied one by one", [(0, -8), (10, -4), (20, -5), (30, -2), (40, -4), (50, -9)] },
        { "a cell emptied, then given back", [(5, -3), (5, 3), (6, -6), (6, 6)] },
        { "a given moved to a cell of its row", [(1, -1), (2, 1)] },
        { "a conflicting given, then taken away", [(1, 2), (1, -1), (1, 1)] },
        { "a value past 9, then a good one", [(3, 12), (3, 7)] },
        { "more cells changed than are followed one by one", [(0, 0), (1, 0), (2, 0), (3, 0), (4, 0)] },
        { "a carried digit changed in an empty cell", [(0, -8), (0, -3), (0, -8)] },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Counts_singles_and_exclusions_match_a_fresh_solver(string name, (int Cell, int Value)[] steps)
    {
        var cells = InkalaSolution.Select(ch => ch - '0').ToArray();
        var kept = new SudokuBandSolver();
        // Start from a loaded grid, then apply the edits in groups of one to the whole list at once.
        for (int group = 1; group <= steps.Length; group++)
        {
            var grid = (int[])cells.Clone();
            kept.CountSolutions(grid, 2, []);
            for (int at = 0; at < steps.Length; at += group)
            {
                foreach (var (cell, value) in steps.Skip(at).Take(group))
                    grid[cell] = value;
                var fresh = new SudokuBandSolver();
                Assert.True(fresh.CountSolutions(grid, 2, []) == kept.CountSolutions(grid, 2, []), $"{name}: count after step {at}");
                Assert.True(fresh.SolvesBySinglesAlone(grid) == kept.SolvesBySinglesAlone(grid), $"{name}: singles after step {at}");
                int empty = Array.FindIndex(grid, v => v < 0);
                if (empty >= 0)
                {
                    int other = -grid[empty] % 9 + 1;
                    Assert.True(new SudokuBandSolver().CountSolutionsWithout(grid, empty, other, 2) == kept.CountSolutionsWithout(grid, empty, other, 2), $"{name}: exclusion after step {at}");
                }
            }
        }
    }
}
