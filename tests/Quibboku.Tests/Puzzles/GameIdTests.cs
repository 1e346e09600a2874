/*
 * Pins the text form of a puzzle: one digit per cell, row by row, with 16 characters for a 4×4
 * grid and 81 for a 9×9. GameId.Build writes the givens alone, and GameId.TryOpen checks a text,
 * solves it and returns the grid with its solution and level, or a reason for refusing. A round
 * trip therefore compares more than the id itself contains.
 */
using Quibboku.Puzzles;

namespace Quibboku.Tests.Puzzles;

/// <summary>Building a game id from a grid and opening one back.</summary>
public class GameIdTests
{
    [Theory]
    [InlineData(DifficultyEnum.Child)]
    [InlineData(DifficultyEnum.Easy)]
    [InlineData(DifficultyEnum.Medium)]
    [InlineData(DifficultyEnum.Hard)]
    [InlineData(DifficultyEnum.Evil)]
    public void The_id_of_a_puzzle_opens_the_same_puzzle_at_the_level_of_its_grade(DifficultyEnum level)
    {
        var puzzle = SeededPuzzles.Make(level, 21);
        string id = GameId.Build(puzzle);

        Assert.Equal(puzzle.Length, id.Length);
        Assert.True(GameId.TryOpen(id, out var opened, out var openedLevel, out string error), error);
        // The id has zeros where the puzzle carries its solution, so equality shows that opening
        // worked the solution out again.
        Assert.Equal(puzzle, opened);
        Assert.Equal(level, openedLevel);
    }

    [Fact]
    public void An_id_holds_zero_for_every_empty_cell()
    {
        // Negative numbers mark empty cells too, so the first row becomes 1004. The repeated
        // digits show that Build does not check the grid.
        var grid = new int[4, 4] { { 1, -2, -3, 4 }, { 0, 0, 0, 0 }, { -1, -1, 2, 2 }, { 3, 3, -3, 0 } };
        Assert.Equal("1004000000223300", GameId.Build(grid));
    }

    [Theory]
    [InlineData("", "16 or 81 characters")]
    [InlineData("123", "16 or 81 characters")]
    [InlineData("00000000000000000", "16 or 81 characters")]
    [InlineData("100000000000000.", "not a digit")]
    [InlineData("1000000000000 00", "not a digit")]
    [InlineData("1000000000500000", "too large for a 4×4 grid")]
    [InlineData("1100000000000000", "appears twice in row 1")]
    [InlineData("1200000000000000", "at least 3 are needed")]
    [InlineData("1000020000300000", "exactly one solution")]
    [InlineData("000000000400000000020000000000050407008000300001090000300400200050100000000806000", "16 givens, at least 17")]
    [InlineData("800000000003600000070090200050007000000045700000100030001000068008500010090000408", "appears twice in column 9")]
    public void Bad_ids_are_refused_with_the_reason(string id, string reason)
    {
        // Each id is built to reach one particular check. "1000020000300000" has the three givens
        // a 4×4 needs and no clash, so it is refused just for having more than one solution.
        Assert.False(GameId.TryOpen(id, out _, out _, out string error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_4x4_id_opens_at_child_level()
    {
        Assert.True(GameId.TryOpen("0000100203200000", out var grid, out var level, out _));
        Assert.Equal(DifficultyEnum.Child, level);
        Assert.Equal(TestPuzzles.WithCarriedSolution("0000100203200000", "3214143243212143"), grid);
    }
}
