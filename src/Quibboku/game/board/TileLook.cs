using Quibboku.Engine.Core;

namespace Quibboku.Game.Board;

/// <summary>
/// How a kind of tile draws its digit: how far the picture is inset from the tile's edges (a fraction of its
/// side; below 0 it grows past them), the numeral's size in the numerals-only mode (a fraction of the tile's
/// height), and the numeral's ink there.
/// </summary>
/// <param name="Underline">Whether the lone numeral carries a thin underline in its character's colour.</param>
public sealed record TileLook(float PictureInset, float NumeralScale, Color NumeralInk, bool Underline = true)
{
    /// <summary>The dark ink of numerals on the pale cells and the Place pad.</summary>
    public static readonly Color DarkInk = new(24, 30, 52);

    /// <summary>A board cell, a Place control and the falling piece.</summary>
    public static readonly TileLook Cell = new(0.08f, 0.72f, DarkInk);

    /// <summary>
    /// A pencil mark of the 9 × 9 board: the picture spills past its third of the cell (the characters keep a margin inside their
    /// own square), and the numeral's size is larger than its slot (a figure is drawn about 0.6 of the size tall and 0.5 wide,
    /// so the figure itself still fits), so marks stay readable on the smallest board.
    /// </summary>
    public static readonly TileLook Mark = new(-0.16f, 1.55f, DarkInk, Underline: false);

    /// <summary>A pencil mark of the 4 × 4 board, whose quarter cells are large enough as they are.</summary>
    public static readonly TileLook ChildMark = new(0.08f, 0.9f, DarkInk);

    /// <summary>A Pencil control, on the pad's darker, see-through square.</summary>
    public static readonly TileLook MarkControl = Cell with { NumeralInk = Color.White };
}
