/*
 * Tests the rules of BoardModel without any game around it: judging a digit, reporting what a move
 * completed, pencil marks, who placed what, and the grid encoding. In that encoding a positive
 * number is a shown digit, a negative one is an empty cell that carries its solution, and 0 is an
 * empty cell with no known solution. Board builds a position by negating chosen cells of the
 * formula grid from Solved, so a test can work out any right or wrong digit itself. Moves then go
 * in through Place for this player or ApplyMove for a named one.
 */
using Quibboku.Game.Model;

namespace Quibboku.Tests.Model;

public class BoardModelTests
{
    /// <summary>A valid solved 9×9 grid: row r, column c holds (3r + r/3 + c) mod 9 + 1.</summary>
    private static int Solved(int r, int c) => (r * 3 + r / 3 + c) % 9 + 1;

    /// <summary>The solved grid with the listed cells ("r,c") empty.</summary>
    private static BoardModel Board(params string[] empty)
    {
        var grid = new int[9, 9];
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                grid[r, c] = Solved(r, c);
        foreach (var cell in empty)
        {
            // List a cell once only: negating it a second time would fill it again. For "0,0" the
            // 1 becomes -1.
            var (r, c) = Cell(cell);
            grid[r, c] = -grid[r, c];
        }
        return BoardModel.FromGrid(grid);
    }

    /// <summary>
    /// Reads the characters at 0 and 2, so it takes single digits only. It does no range check,
    /// which lets "9,0" stand for a row off the board.
    /// </summary>
    private static (int Row, int Col) Cell(string cell) => (cell[0] - '0', cell[2] - '0');

    /// <summary>
    /// The second empty cell decides what stays unfinished. Both (0, 0) and (1, 6) hold 1, so
    /// filling (0, 0) completes row, column and box but not the digit. With (0, 1) empty, which
    /// holds 2, row and box stay open while the column and the 1s are done. Finishing a digit or
    /// the whole board adds no points: "rcb", "rcbd" and "rcbds" are each worth 700.
    /// </summary>
    public static TheoryData<string[], string, int, MoveVerdict, string, int> Moves => new()
    {
        // empty cells, cell played, digit (0 = its solution, −1 = the solution of the second empty cell),
        // verdict, completed (row, column, box, last copy of the digit, solved), points
        { ["0,0", "1,6"], "0,0", 0, MoveVerdict.Correct, "rcb", 700 },
        { ["4,4", "0,0"], "4,4", 0, MoveVerdict.Correct, "rcbd", 700 },
        { ["0,0", "0,1"], "0,0", 0, MoveVerdict.Correct, "cd", 300 },
        { ["0,0", "1,1"], "0,0", 0, MoveVerdict.Correct, "rcd", 400 },
        { ["0,0", "0,8", "8,0"], "0,0", 0, MoveVerdict.Correct, "bd", 400 },
        // The last empty cell: everything completes and the board is solved.
        { ["5,7"], "5,7", 0, MoveVerdict.Correct, "rcbds", 700 },
        { ["5,7", "0,0"], "5,7", -1, MoveVerdict.Wrong, "", 0 },
        // A cell that shows a digit refuses any digit, right or wrong, and counts no mistake.
        { ["0,0"], "3,3", 1, MoveVerdict.CellFilled, "", 0 },
        { ["0,0"], "3,3", 0, MoveVerdict.CellFilled, "", 0 },
        { ["0,0"], "0,0", 10, MoveVerdict.OutOfRange, "", 0 },
        { ["0,0"], "9,0", 1, MoveVerdict.OutOfRange, "", 0 },
    };

    [Theory, MemberData(nameof(Moves))]
    public void APlacementIsJudgedAndReportsWhatItCompleted(string[] empty, string cell, int digit, MoveVerdict verdict, string completed, int points)
    {
        var board = Board(empty);
        var (r, c) = Cell(cell);
        int solution = r < 9 ? Solved(r, c) : 1;
        var (r2, c2) = Cell(empty[^1]);
        // For the row with "5,7" and "0,0", -1 gives 1 where the solution is 6. The 1 is still
        // missing at (0, 0), so the move is judged Wrong and not refused as used up.
        int d = digit switch { 0 => solution, -1 => Solved(r2, c2), _ => digit };
        int emptyBefore = board.EmptyCells;

        var move = board.Place(r, c, d);

        Assert.Equal(verdict, move.Verdict);
        // The letters are joined in the fixed order r, c, b, d, s, and the expected strings must
        // keep it. A move that is not correct has to give an empty string.
        Assert.Equal(completed, string.Concat(
            move.CompletedRow ? "r" : "", move.CompletedCol ? "c" : "", move.CompletedBox ? "b" : "",
            move.DigitFinished ? "d" : "", move.Solved ? "s" : ""));
        Assert.Equal(points, move.Points);
        // Only a Wrong verdict costs a mistake; refused moves leave both the mistakes and the
        // number of empty cells as they were.
        Assert.Equal(verdict == MoveVerdict.Wrong ? 1 : 0, board.Mistakes);
        Assert.Equal(emptyBefore - (move.IsCorrect ? 1 : 0), board.EmptyCells);
        if (move.IsCorrect)
        {
            Assert.Equal(d, board.ValueAt(r, c));
            Assert.Equal(BoardModel.ThisDevice, board.PlacedBy(r, c));
        }
    }

    [Fact]
    public void AWrongDigitLeavesTheCellEmptyWithItsSolution()
    {
        // (0, 0) is emptied too so that its 1 is not used up; the 1 is then judged at (2, 2),
        // whose solution is 9, and the cell must still read -9.
        var board = Board("2,2", "0,0");
        int solution = Solved(2, 2);
        Assert.True(board.Place(2, 2, Solved(0, 0)).IsWrong);
        Assert.Equal(-solution, board.ValueAt(2, 2));
        Assert.Null(board.PlacedBy(2, 2));
        Assert.True(board.Place(2, 2, solution).IsCorrect);
        Assert.Equal(1, board.Mistakes);
    }

    [Fact]
    public void TheLastCopyOfADigitRefusesFurtherPlacementsOfIt()
    {
        // Two cells that hold 5 are empty, and one that holds 6.
        var fives = Enumerable.Range(0, 9).Select(r => $"{r},{Enumerable.Range(0, 9).First(c => Solved(r, c) == 5)}").Take(2).ToArray();
        // Works out to 5s at (0, 4) and (1, 1) and a 6 at (8, 6).
        var six = $"8,{Enumerable.Range(0, 9).First(c => Solved(8, c) == 6)}";
        var board = Board([.. fives, six]);
        Assert.False(board.IsDigitFinished(5));
        Assert.True(board.IsDigitFinished(1));
        Assert.False(board.Place(Cell(fives[0]).Row, Cell(fives[0]).Col, 5).DigitFinished);
        Assert.True(board.Place(Cell(fives[1]).Row, Cell(fives[1]).Col, 5).DigitFinished);

        // A 5 is wrong for this cell, but with all nine 5s shown it is refused before it is
        // judged, so no mistake is counted.
        var refused = board.Place(Cell(six).Row, Cell(six).Col, 5);
        Assert.Equal(MoveVerdict.DigitUsedUp, refused.Verdict);
        Assert.Equal(0, board.Mistakes);
    }

    [Fact]
    public void AMoveFromAnotherPlayerIsRecordedAsTheirsAndCostsNoMistakeHere()
    {
        var board = Board("0,0", "1,1");
        // Set before Place is called, because Place signs the move with this name.
        board.LocalPlayer = "local-id";
        // The wrong 1 must come before the right one: once (0, 0) is filled, 1 is used up and the
        // move would be refused.
        Assert.True(board.ApplyMove(1, 1, Solved(0, 0), "friend").IsWrong);
        Assert.True(board.ApplyMove(0, 0, Solved(0, 0), "friend").IsCorrect);
        Assert.True(board.Place(1, 1, Solved(1, 1)).Solved);

        Assert.Equal("friend", board.PlacedBy(0, 0));
        Assert.Equal("local-id", board.PlacedBy(1, 1));
        Assert.Equal(0, board.Mistakes);
        // The friend's wrong move is logged as well, which makes three entries for two filled
        // cells.
        Assert.Equal(["friend", "friend", "local-id"], board.Moves.Select(m => m.Player));
        // The same cell played twice (two players at once): the second is refused, not a mistake.
        Assert.Equal(MoveVerdict.CellFilled, board.ApplyMove(0, 0, Solved(0, 0), "other").Verdict);
    }

    [Fact]
    public void PencilMarksToggleOnEmptyCellsAndGoWhenTheCellIsSolved()
    {
        var board = Board("0,0", "0,1");
        var changed = new List<(int, int)>();
        board.MarksChanged += (r, c) => changed.Add((r, c));
        // ToggleMark returns whether the mark is now on, so false means either switched off or, as
        // at the filled cell (4, 4), refused.
        Assert.True(board.ToggleMark(0, 0, 3));
        Assert.True(board.ToggleMark(0, 0, 7));
        Assert.False(board.ToggleMark(0, 0, 7));
        Assert.True(board.ToggleMark(0, 1, 3));
        Assert.False(board.ToggleMark(4, 4, 2));
        Assert.True(board.HasMark(0, 0, 3));

        board.Place(0, 0, Solved(0, 0));
        Assert.False(board.HasMark(0, 0, 3));
        // Marks of the same digit elsewhere stay.
        Assert.True(board.HasMark(0, 1, 3));
        // Three toggles at (0, 0), one at (0, 1), and one more when placing the digit clears the
        // marks of (0, 0). The refused toggle raises no event.
        Assert.Equal([(0, 0), (0, 0), (0, 0), (0, 1), (0, 0)], changed);
    }

    [Fact]
    public void TheGridEncodingRoundTripsAndTheIdShowsOnlyTheGivens()
    {
        var grid = new int[4, 4] { { 1, -2, 3, 4 }, { 3, 4, -1, 2 }, { 2, 1, 4, 3 }, { 4, 3, 2, -1 } };
        var board = BoardModel.FromGrid(grid);
        Assert.Equal((4, 2, 3), (board.Side, board.BoxSide, board.EmptyCells));
        Assert.Equal(grid, board.ToGrid());
        board.Place(0, 1, 2);
        Assert.Equal(2, board.ToGrid()[0, 1]);
        // The 2 placed at (0, 1) shows in ToGrid but stays 0 here, so the id does not change as
        // the game is played.
        Assert.Equal("1034340221434320", board.GivensId());

        var blank = BoardModel.Blank(9);
        Assert.Equal(81, blank.EmptyCells);
        Assert.Equal(0, blank.ValueAt(4, 4));
        // A blank board knows no solution for its cells, so even a digit that breaks no rule
        // counts as wrong.
        Assert.True(blank.Place(4, 4, 5).IsWrong);
    }

    [Fact]
    public void AGridOfAnotherSizeOrWithDigitsOutOfRangeIsRefused()
    {
        Assert.ThrowsAny<ArgumentException>(() => BoardModel.FromGrid(new int[5, 5]));
        Assert.ThrowsAny<ArgumentException>(() => BoardModel.FromGrid(new int[4, 9]));
        var grid = new int[4, 4];
        // The size of the digit is what is checked, whatever its sign: 5 is too large for a side
        // of 4.
        grid[0, 0] = -5;
        Assert.ThrowsAny<ArgumentException>(() => BoardModel.FromGrid(grid));
    }
}
