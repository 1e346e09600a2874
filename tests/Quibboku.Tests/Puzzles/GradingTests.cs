/*
 * Fixes the rules by which a solved puzzle gets its grade: a guess makes it EVIL, otherwise a twin
 * elimination makes it ADVANCED, otherwise the number of singles decides between EASY and NORMAL.
 * The rules are tested on whole puzzles looked up by name in TestPuzzles, and directly through
 * howHard with made-up counts. Further tests cover puzzles the grader refuses and a single twin
 * elimination step on a hand-built candidate table.
 */
using Quibboku.Puzzles;
using static Quibboku.Tests.Puzzles.TestPuzzles;

namespace Quibboku.Tests.Puzzles;

/// <summary>The grader: which techniques a puzzle needs and how many singles it takes.</summary>
public class GradingTests
{
    [Theory]
    [InlineData("Inkala, needs guessing", Difficulty.EVIL)]
    [InlineData("needs twins, no guess", Difficulty.ADVANCED)]
    [InlineData("singles only, 56 blanks", Difficulty.NORMAL)]
    [InlineData("full grid, one cell emptied", Difficulty.EASY)]
    public void Grades_by_the_techniques_needed(string name, Difficulty expected)
    {
        var grid = All.Single(c => c.Name == name).Grid();
        int grade = -1;
        Assert.True(new SudokuGenerator(3).SolveAndGradePuzzle(grid, ref grade));
        Assert.Equal((int)expected, grade);
    }

    [Theory]
    [InlineData(53, Difficulty.EASY)]
    [InlineData(54, Difficulty.NORMAL)]
    public void Singles_alone_grade_normal_from_54_blanks(int blanks, Difficulty expected)
    {
        // Giving back cells of a singles-only puzzle keeps it singles-only.
        var c = All.Single(c => c.Name == "singles only, 56 blanks");
        var grid = c.Grid();
        var solution = ToGrid(c.Solution!);
        // Fills blanks in reading order until the wanted number is left: from 56, three cells are
        // given back to reach 53 and two to reach 54.
        for (int i = 0, empty = 81 - PuzzleGrid.CountGivens(grid); empty > blanks; i++)
        {
            if (grid[i / 9, i % 9] == 0)
            {
                grid[i / 9, i % 9] = solution[i / 9, i % 9];
                empty--;
            }
        }
        Assert.Equal(blanks, 81 - PuzzleGrid.CountGivens(grid));
        Assert.Equal((int)expected, new SudokuGenerator(3).logicalSolver(grid));
    }

    [Theory]
    [InlineData(0, 0, 0, 0, Difficulty.EASY)]
    [InlineData(30, 23, 0, 0, Difficulty.EASY)]
    [InlineData(30, 24, 0, 0, Difficulty.NORMAL)]
    [InlineData(60, 0, 1, 0, Difficulty.ADVANCED)]
    [InlineData(0, 0, 0, 1, Difficulty.EVIL)]
    [InlineData(40, 20, 3, 2, Difficulty.EVIL)]
    public void howHard_thresholds(int only, int lone, int twins, int guesses, Difficulty expected)
    {
        // The two kinds of singles are added together: 30 + 23 = 53 is EASY and 30 + 24 = 54 is
        // NORMAL. A single twin or guess outranks any number of singles, and a guess outranks
        // twins.
        var counts = new ActionCount { theOnlyCandidate = only, loneRanger = lone, twinEliminate = twins, wildGuess = guesses };
        Assert.Equal((int)expected, SudokuGenerator.howHard(counts));
    }

    [Theory]
    [InlineData("16 givens (17 less one)", 3)]
    [InlineData("two equal givens in a row", 3)]
    [InlineData("4×4, three givens", 2)]
    public void Refused_puzzles_leave_grid_and_grade_alone(string name, int boxSize)
    {
        var c = All.Single(c => c.Name == name);
        var grid = c.Grid();
        // The value 42 is no real grade, so finding it afterwards shows that a refusal writes
        // nothing to the ref argument.
        int grade = 42;
        Assert.False(new SudokuGenerator(boxSize).SolveAndGradePuzzle(grid, ref grade));
        Assert.Equal(42, grade);
        Assert.Equal(c.Grid(), grid);
    }

    [Fact]
    public void Two_givens_on_4x4_are_too_few_even_before_uniqueness()
    {
        var grid = ToGrid("1200000000000000");
        int grade = 0;
        Assert.False(new SudokuGenerator(2).SolveAndGradePuzzle(grid, ref grade));
    }

    [Fact]
    public void Twin_elimination_removes_the_pair_digits_from_the_rest_of_the_row()
    {
        var generator = new SudokuGenerator(3);
        // Indexed by row, column and digit minus one, so index 2 stands for digit 3. The cells not
        // set below have no candidates and must not count as twins.
        var can = new bool[9, 9, 9];
        // Row 0: cells 0 and 1 may hold only 1 or 2; cell 5 may hold 1, 2 or 3.
        can[0, 0, 0] = can[0, 0, 1] = true;
        can[0, 1, 0] = can[0, 1, 1] = true;
        can[0, 5, 0] = can[0, 5, 1] = can[0, 5, 2] = true;

        // The result tells whether a candidate was removed. Digits 1 and 2 belong to cells 0 and
        // 1, so cell 5 loses both and keeps 3.
        Assert.True(generator.twinsEliminationInX(can));
        Assert.False(can[0, 5, 0] || can[0, 5, 1]);
        Assert.True(can[0, 5, 2] && can[0, 0, 0] && can[0, 1, 1]);
        // A second pass finds the same pair but nothing left to remove, so it must report no
        // progress; a caller repeating the step until it fails would otherwise never stop.
        Assert.False(generator.twinsEliminationInX(can));
    }
}
