using Quibboku.Game.Board;

namespace Quibboku.Tests.Game;

public class BoardNavigationTests
{
    // '.' is empty, 'x' filled; a 4×4 board.
    private static readonly string[] Board = ["x.x.", "xxx.", "....", "x..x"];

    private static bool IsEmpty(int r, int c) => Board[r][c] == '.';

    [Theory]
    [InlineData(0, 1, 0, 1, 0, 3)]   // right: passes over the filled (0,2)
    [InlineData(0, 3, 1, 0, 1, 3)]   // down
    [InlineData(2, 0, -1, 0, -1, -1)] // up: everything above is filled, stays
    [InlineData(0, 1, 1, 0, 2, 1)]   // down over the filled (1,1)
    [InlineData(2, 3, 0, -1, 2, 2)]
    [InlineData(0, 3, 0, 1, -1, -1)] // at the edge
    public void StepsToTheNextEmptyCell(int row, int col, int dRow, int dCol, int toRow, int toCol)
    {
        var next = BoardNavigation.Step(IsEmpty, 4, row, col, dRow, dCol);
        Assert.Equal(toRow < 0 ? null : new GridPosition(toRow, toCol), next);
    }

    [Fact]
    public void FirstEmptyIsRowByRow()
    {
        Assert.Equal(new GridPosition(0, 1), BoardNavigation.FirstEmpty(IsEmpty, 4));
        Assert.Null(BoardNavigation.FirstEmpty((_, _) => false, 4));
    }
}
