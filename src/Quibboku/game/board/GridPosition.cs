namespace Quibboku.Game.Board;

/// <summary>A registered tile's place: row and column in its grid, and for a pencil mark its place inside the cell (−1 otherwise).</summary>
public readonly record struct GridPosition(int Row, int Col, int RowInBox = -1, int ColInBox = -1);
