using Quibboku.Game.Board;

namespace Quibboku.Game.Effects;

/// <summary>
/// Where the play code asks for the board's celebrations: each call starts the controller's routine of
/// that name with its value list, so the waves, fanfares and fireworks run over the next frames.
/// </summary>
public sealed class CompletionEffects
{
    private static GameManager Game => GameManager.Instance;

    /// <summary>The row wave with its fanfare.</summary>
    public void PlayRowAnimation(int row, int lastCol, Tile[,] grid, bool childJump) =>
        Game.StartRoutine(Game.playRowAnimation([row, lastCol, grid, childJump]));

    /// <summary>The column wave, after the row's fanfare when the same move completed the row.</summary>
    public void PlayColAnimation(int col, int lastRow, Tile[,] grid, bool childJump, bool completedRow) =>
        Game.StartRoutine(Game.playColAnimation([col, lastRow, grid, childJump, completedRow]));

    /// <summary>The box wave, after the row's and column's fanfares of the same move.</summary>
    public void PlayBoxAnimation(int top, int left, int lastIndex, Tile[,] grid, bool completedRow, bool completedCol) =>
        Game.StartRoutine(Game.playBoxAnimation([top, left, lastIndex, grid, completedRow, completedCol]));

    /// <summary>One fireworks effect for each digit completed so far, as many as the scene holds.</summary>
    public void PlayFireworks(int completedDigits) =>
        Game.StartRoutine(Game.playFireWorksAnimation([completedDigits]));
}
