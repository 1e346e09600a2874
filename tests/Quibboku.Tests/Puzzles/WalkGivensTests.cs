using Quibboku.Puzzles;

namespace Quibboku.Tests.Puzzles;

/// <summary>The generator's quick answer for an emptied cell, against singles read off the grid and a solver.</summary>
public class WalkGivensTests
{
    [Theory]
    [InlineData(2, DifficultyEnum.Child, 3)]
    [InlineData(3, DifficultyEnum.Easy, 4)]
    [InlineData(3, DifficultyEnum.Medium, 5)]
    [InlineData(3, DifficultyEnum.Hard, 6)]
    [InlineData(3, DifficultyEnum.Evil, 7)]
    public void A_cell_is_forced_exactly_when_it_is_a_naked_or_hidden_single_among_the_givens(int boxSize, DifficultyEnum level, int seed)
    {
        var generator = new SudokuGenerator(boxSize, new Random(seed)) { DifficultyLevel = level.ToDifficulty() };
        int n = boxSize * boxSize;
        for (int round = 0; round < 10; round++)
        {
            var puzzle = generator.generateBoard(true);
            var givens = new WalkGivens(boxSize);
            givens.Reset(PuzzleGrid.Solution(puzzle));
            for (int cell = 0; cell < n * n; cell++)
            {
                if (puzzle[cell / n, cell % n] < 0)
                    givens.Empty(cell);
            }
            for (int cell = 0; cell < n * n; cell++)
            {
                int r = cell / n, c = cell % n;
                if (puzzle[r, c] > 0)
                    continue;
                bool forced = givens.Forced(cell);
                Assert.Equal(isSingle(puzzle, boxSize, r, c), forced);
                if (forced)
                    Assert.Equal(0, SudokuSolvers.CountSolutionsWithout(boxSize, PuzzleGrid.Cells(puzzle), cell, -puzzle[r, c], 1));
            }
            // Given back, a cell counts among the givens again.
            int first = Array.FindIndex(PuzzleGrid.Cells(puzzle).ToArray(), v => v < 0);
            givens.Restore(first);
            puzzle[first / n, first % n] = -puzzle[first / n, first % n];
            for (int cell = 0; cell < n * n; cell++)
            {
                if (puzzle[cell / n, cell % n] < 0)
                    Assert.Equal(isSingle(puzzle, boxSize, cell / n, cell % n), givens.Forced(cell));
            }
        }
    }

    /// <summary>Whether the empty cell's digit (carried negated) is its only candidate, or its only place in a unit.</summary>
    private static bool isSingle(int[,] grid, int b, int r, int c)
    {
        int n = b * b, d = -grid[r, c];
        var units = new List<(int R, int C)[]>
        {
            Enumerable.Range(0, n).Select(k => (r, k)).ToArray(),
            Enumerable.Range(0, n).Select(k => (k, c)).ToArray(),
            Enumerable.Range(0, n).Select(k => (r / b * b + k / b, c / b * b + k % b)).ToArray(),
        };
        if (candidates(grid, b, r, c).SetEquals([d]))
            return true;
        return units.Any(unit => unit.All(y => y == (r, c) || grid[y.R, y.C] > 0 || !candidates(grid, b, y.R, y.C).Contains(d)));
    }

    private static HashSet<int> candidates(int[,] grid, int b, int r, int c)
    {
        int n = b * b;
        var left = Enumerable.Range(1, n).ToHashSet();
        for (int k = 0; k < n; k++)
        {
            left.Remove(grid[r, k]);
            left.Remove(grid[k, c]);
            left.Remove(grid[r / b * b + k / b, c / b * b + k % b]);
        }
        return left;
    }
}
