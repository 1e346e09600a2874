namespace Quibboku.Game.Board;

/// <summary>Keyboard movement over the board: a step passes over filled cells to the next empty one in that direction.</summary>
public static class BoardNavigation
{
    /// <summary>
    /// The next empty cell from (row, col) moving by (dRow, dCol) on an n × n grid, or null when every cell
    /// up to the edge is filled (the selection then stays where it is).
    /// </summary>
    public static GridPosition? Step(Func<int, int, bool> isEmpty, int n, int row, int col, int dRow, int dCol)
    {
        for (int r = row + dRow, c = col + dCol; r >= 0 && r < n && c >= 0 && c < n; r += dRow, c += dCol)
            if (isEmpty(r, c)) return new GridPosition(r, c);
        return null;
    }

    /// <summary>The first empty cell row by row, or null on a full board.</summary>
    public static GridPosition? FirstEmpty(Func<int, int, bool> isEmpty, int n)
    {
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                if (isEmpty(r, c)) return new GridPosition(r, c);
        return null;
    }
}
