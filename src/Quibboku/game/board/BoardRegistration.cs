namespace Quibboku.Game.Board;

/// <summary>
/// The arithmetic of board registration. Tiles of one tag take grid positions in listing order counted
/// backwards from the last position; buttons of one tag are assigned forwards, row by row.
/// </summary>
public static class BoardRegistration
{
    /// <summary>Grid side of a cell grid or strip tag (9, 4, 3 or 2), or 0 for a tag the board does not register.</summary>
    public static int SideOf(string tag) => tag switch
    {
        BoardTags.Tile => 9,
        BoardTags.TileChild => 4,
        BoardTags.QuibbMark => 27,
        BoardTags.QuibbMarkChild => 8,
        BoardTags.QuibbMarkTileControl or BoardTags.QuibbSetTileControl => 3,
        BoardTags.QuibbMarkTileControlChild or BoardTags.QuibbSetTileControlChild => 2,
        _ => 0,
    };

    /// <summary>True for the two pencil-mark tags, whose positions split into a cell and a place inside it.</summary>
    public static bool IsMarkTag(string tag) => tag is BoardTags.QuibbMark or BoardTags.QuibbMarkChild;

    /// <summary>Position of the <paramref name="index"/>-th listed tile of <paramref name="tag"/>, or null when the tag or index has no place.</summary>
    public static GridPosition? TilePosition(string tag, int index)
    {
        int side = SideOf(tag);
        if (side == 0 || index < 0 || index >= side * side) return null;
        int back = side * side - 1 - index;
        int line = back / side, column = back % side;
        if (!IsMarkTag(tag)) return new GridPosition(line, column);
        int box = tag == BoardTags.QuibbMark ? 3 : 2;
        return new GridPosition(line / box, column / box, line % box, column % box);
    }

    /// <summary>Column count of the tile grid a button tag is bound to, or 0 for another tag.</summary>
    public static int ButtonColumns(string buttonTag) => buttonTag switch
    {
        BoardTags.TileTransparentButton => 9,
        BoardTags.TileTransparentButtonChild => 4,
        BoardTags.MarkTileControlTransBtn or BoardTags.SetTileControlTransBtn => 3,
        BoardTags.MarkTileControlTransBtnChild or BoardTags.SetTileControlTransBtnChild => 2,
        _ => 0,
    };

    /// <summary>Cell of the <paramref name="index"/>-th listed button of a tag: forwards, row by row from (0,0); null past the grid.</summary>
    public static GridPosition? ButtonPosition(string buttonTag, int index)
    {
        int columns = ButtonColumns(buttonTag);
        if (columns == 0 || index < 0 || index >= columns * columns) return null;
        return new GridPosition(index / columns, index % columns);
    }

    /// <summary>Digit of strip control (r, c) on a strip of side w: w·r + c + 1.</summary>
    public static int StripDigit(int row, int col, int stripSide) => stripSide * row + col + 1;

    /// <summary>Strip position of digit d on a strip of side w.</summary>
    public static GridPosition StripPosition(int digit, int stripSide) =>
        new((digit - 1) / stripSide, (digit - 1) % stripSide);

    /// <summary>Box 0 to 8 of a 9×9 cell, row by row.</summary>
    public static int ThreeByThreeIndex(int row, int col) => 3 * (row / 3) + col / 3;

    /// <summary>Box 0 to 3 of a 4×4 cell, row by row.</summary>
    public static int TwoByTwoIndex(int row, int col) => 2 * (row / 2) + col / 2;

    /// <summary>The 9×9 cell lies in an even box (the corners and the centre).</summary>
    public static bool IsEvenThreeByThree(int row, int col) => ThreeByThreeIndex(row, col) % 2 == 0;

    /// <summary>The 4×4 cell lies in box 0 or 3.</summary>
    public static bool IsEvenTwoByTwo(int row, int col) => (row < 2) == (col < 2);
}
