using Quibboku.Game.Board;

namespace Quibboku.Game.Effects;

/// <summary>
/// The board's completion effects: the waves over a completed row, column or box, the fireworks of a digit
/// whose last copy was placed. For now each wave fires its cells' triggers at once.
/// </summary>
public sealed class CompletionEffects
{
    /// <summary>The row wave: every cell of the row jumps.</summary>
    public void PlayRowAnimation(int row, int lastCol, Tile[,] grid, bool childJump)
    {
        for (int c = 0; c <= lastCol; c++) Jump(grid[row, c], childJump);
    }

    /// <summary>The column wave: every cell of the column jumps.</summary>
    public void PlayColAnimation(int col, int lastRow, Tile[,] grid, bool childJump, bool completedRow)
    {
        for (int r = 0; r <= lastRow; r++) Jump(grid[r, col], childJump);
    }

    /// <summary>The box wave: every cell of the box turns once.</summary>
    public void PlayBoxAnimation(int top, int left, int lastIndex, Tile[,] grid, bool completedRow, bool completedCol)
    {
        for (int r = 0; r <= lastIndex; r++)
            for (int c = 0; c <= lastIndex; c++)
                grid[top + r, left + c].PlayRotateAnimation();
    }

    /// <summary>Fireworks for the digits completed so far (none are drawn yet).</summary>
    public void PlayFireworks(int completedDigits) { }

    private static void Jump(Tile cell, bool childJump)
    {
        if (childJump) cell.PlayJumpAnimationChild();
        else cell.PlayJumpAnimation();
    }
}
