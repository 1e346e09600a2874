using Quibboku.Engine.Core;
using Quibboku.Persistence;

namespace Quibboku.Game.Board;

/// <summary>
/// Tints the current board's cells, weakest to strongest: the selected cell's row, column and box, then every
/// cell holding the focus digit; the selection itself keeps its own highlight. Off, every cell shows its box shade.
/// Givens always sit on a darker shade than placed digits, in every display mode.
/// </summary>
public sealed class BoardHighlights(GameManager game)
{
    /// <summary>How much of the selection colour a peer of the selected cell takes.</summary>
    public const float PeerTint = 0.22f;

    /// <summary>How much of the selection colour a cell holding the focus digit takes.</summary>
    public const float SameDigitTint = 0.5f;

    /// <summary>Paints every cell of the current board for the selection and focus digit now.</summary>
    public void Refresh()
    {
        var view = game.Boards.Current;
        var model = view.Model;
        var holder = TileStyleHolder.Instance;
        var selected = game.BoardInput.selectedTile;
        bool on = PlayerData.HighlightPeers;
        int focus = game.BoardInput.FocusDigit;
        int b = view.BoxSide;
        foreach (var cell in view.Cells)
        {
            int r = cell.indRow, c = cell.indCol;
            bool even = view.Side == 9 ? BoardRegistration.IsEvenThreeByThree(r, c) : BoardRegistration.IsEvenTwoByTwo(r, c);
            var shade = even ? holder.EvenThreeByThreeBackgroundColor : holder.OddThreeByThreeBackgroundColor;
            if (model.IsGiven(r, c)) shade = TileStyleHolder.GivenShade(shade);
            // The selection, and a co-op player's colour, are the tile's own highlight; the selection's tint
            // starts from the box shade, whatever tint the cell had when it was picked.
            if (cell.highlighted)
            {
                if (cell == selected) cell.SetBackgroundColor(Tile.SelectedShade(shade));
                continue;
            }
            float tint = 0f;
            if (on && focus > 0 && model.IsFilled(r, c) && model.ValueAt(r, c) == focus) tint = SameDigitTint;
            else if (on && selected is { } s && (s.indRow == r || s.indCol == c || (s.indRow / b == r / b && s.indCol / b == c / b)))
                tint = PeerTint;
            cell.SetBackgroundColor(tint == 0f ? shade : Color.Lerp(shade, Tile.HighlightColor, tint) with { A = shade.A });
        }
    }
}
