/*
 * Pins the arithmetic that turns a tag and a running index into a place on the board, without
 * building a scene. Tiles and marks are counted from the last position back to the first, buttons
 * from the first onwards, and strip digits convert both ways. The last test collects the box
 * indices that count as even on the 9×9 and 4×4 boards.
 */
using Quibboku.Game.Board;

namespace Quibboku.Tests.Game;

public class BoardRegistrationTests
{
    /// <summary>
    /// Index 1 of 81 tiles is position 80 - 1 = 79, so row 79 / 9 = 8 and column 79 % 9 = 7. Marks
    /// run along whole lines of 27 across the board, not cell by cell: index 27 is 701 = 8·81 +
    /// 1·27 + 8·3 + 2, which is cell (8,8), inner row 1, inner column 2.
    /// </summary>
    [Theory]
    [InlineData(BoardTags.Tile, 0, 8, 8, -1, -1)]
    [InlineData(BoardTags.Tile, 1, 8, 7, -1, -1)]
    [InlineData(BoardTags.Tile, 80, 0, 0, -1, -1)]
    [InlineData(BoardTags.TileChild, 0, 3, 3, -1, -1)]
    [InlineData(BoardTags.TileChild, 15, 0, 0, -1, -1)]
    [InlineData(BoardTags.QuibbMark, 0, 8, 8, 2, 2)]
    [InlineData(BoardTags.QuibbMark, 1, 8, 8, 2, 1)]
    [InlineData(BoardTags.QuibbMark, 3, 8, 7, 2, 2)]
    [InlineData(BoardTags.QuibbMark, 27, 8, 8, 1, 2)]
    [InlineData(BoardTags.QuibbMark, 728, 0, 0, 0, 0)]
    [InlineData(BoardTags.QuibbMarkChild, 0, 3, 3, 1, 1)]
    [InlineData(BoardTags.QuibbMarkChild, 63, 0, 0, 0, 0)]
    [InlineData(BoardTags.QuibbMarkTileControlChild, 1, 1, 0, -1, -1)]
    [InlineData(BoardTags.QuibbMarkTileControlChild, 2, 0, 1, -1, -1)]
    [InlineData(BoardTags.QuibbSetTileControl, 0, 2, 2, -1, -1)]
    public void TilesCountBackwardsFromTheLastPosition(string tag, int index, int row, int col, int rowIn, int colIn) =>
        Assert.Equal(new GridPosition(row, col, rowIn, colIn), BoardRegistration.TilePosition(tag, index));

    /// <summary>
    /// The indices 81 and 4 are one past the end of their groups; the result is null, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("Untagged", 0)]
    [InlineData(BoardTags.Tile, 81)]
    [InlineData(BoardTags.QuibbSetTileControlChild, 4)]
    public void UnknownTagOrIndexHasNoPlace(string tag, int index) =>
        Assert.Null(BoardRegistration.TilePosition(tag, index));

    /// <summary>
    /// Row is index / side and column index % side: 10 on the 9-wide board gives (1,1).
    /// </summary>
    [Theory]
    [InlineData(BoardTags.TileTransparentButton, 10, 1, 1)]
    [InlineData(BoardTags.TileTransparentButtonChild, 5, 1, 1)]
    [InlineData(BoardTags.SetTileControlTransBtn, 7, 2, 1)]
    [InlineData(BoardTags.MarkTileControlTransBtnChild, 3, 1, 1)]
    public void ButtonsGoForwardsRowByRow(string tag, int index, int row, int col) =>
        Assert.Equal(new GridPosition(row, col), BoardRegistration.ButtonPosition(tag, index));

    /// <summary>
    /// A digit is row · side + col + 1, so 7 on the 3-wide strip is 2·3 + 0 + 1.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 2, 0)]
    [InlineData(4, 2, 1, 1)]
    [InlineData(1, 3, 0, 0)]
    [InlineData(9, 3, 2, 2)]
    public void StripNumberingRoundTrips(int digit, int side, int row, int col)
    {
        Assert.Equal(new GridPosition(row, col), BoardRegistration.StripPosition(digit, side));
        Assert.Equal(digit, BoardRegistration.StripDigit(row, col, side));
    }

    [Fact]
    public void BoxShadesAlternateLikeACheckerboard()
    {
        var evenBoxes = new HashSet<int>();
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                if (BoardRegistration.IsEvenThreeByThree(r, c)) evenBoxes.Add(BoardRegistration.ThreeByThreeIndex(r, c));
        Assert.Equal([0, 2, 4, 6, 8], evenBoxes.Order());

        var evenChild = new HashSet<int>();
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (BoardRegistration.IsEvenTwoByTwo(r, c)) evenChild.Add(BoardRegistration.TwoByTwoIndex(r, c));
        // With two boxes to a row, index parity would pick 0 and 2, which share a column; the
        // diagonal is 0 and 3.
        Assert.Equal([0, 3], evenChild.Order());
    }
}
