using Quibboku.Engine.Input;
using Quibboku.Game.Board;

namespace Quibboku.Game;

// Keyboard: arrows move the selection, digits place, Shift+digit (or pencil mode) marks, Escape is back.
public sealed partial class GameManager
{
    /// <summary>While on, digit keys toggle pencil marks instead of placing (the M key switches it).</summary>
    public bool PencilMode;

    /// <summary>One key going down: the back key, New Game, pause, the bonus panel, and play on the board.</summary>
    public void OnKeyDown(KeyEvent e)
    {
        if (Host?.Input.Focus is not null) return;
        if (e.IsBack)
        {
            if (!e.IsRepeat) OnBackButtonPressed();
            return;
        }
        if (OnMenuKey(e)) return;
        var top = m_oGameState.Top;
        switch (top)
        {
            case GameState.MainMenu when e.Key == Key.N:
                NewGameButtonHandler();
                return;
            case GameState.Playing when e.Key == Key.P && !e.IsRepeat:
                PauseClicked();
                return;
            case GameState.Paused when e.Key == Key.P && !e.IsRepeat:
                ResumeClicked();
                return;
            case GameState.BeforeBonusPanel or GameState.AfterBonusPanel when e.Key is Key.Enter or Key.Space:
                OnBonusPanelClicked();
                return;
            case GameState.Playing:
                break;
            default:
                return;
        }

        switch (e.Key)
        {
            case Key.M: PencilMode = !PencilMode; return;
            case Key.Up: MoveSelection(-1, 0); return;
            case Key.Down: MoveSelection(1, 0); return;
            case Key.Left: MoveSelection(0, -1); return;
            case Key.Right: MoveSelection(0, 1); return;
        }
        int d = e.Digit;
        if (d < 1 || d > GridSide) return;
        if ((e.Modifiers & KeyModifiers.Shift) != 0 || PencilMode) MarkDigit(d);
        else PlaceDigit(d);
    }

    /// <summary>Moves the selection to the next empty cell in a direction; with none selected, selects the first empty cell.</summary>
    public void MoveSelection(int dRow, int dCol)
    {
        var grid = CurrentGrid;
        int n = GridSide;
        bool IsEmpty(int r, int c) => grid[r, c].number <= 0;
        var next = selectedTile is { } s
            ? BoardNavigation.Step(IsEmpty, n, s.indRow, s.indCol, dRow, dCol)
            : BoardNavigation.FirstEmpty(IsEmpty, n);
        if (next is { } p) TileButtonHandler(grid[p.Row, p.Col]);
    }

    /// <summary>Places a digit in the selected cell through its set control, as a tap would.</summary>
    public void PlaceDigit(int digit) => SetTileButtonHandler(GetControlerSetQuibbTile(digit));

    /// <summary>Toggles a digit's pencil mark in the selected cell through its mark control, as a tap would.</summary>
    public void MarkDigit(int digit)
    {
        var p = BoardRegistration.StripPosition(digit, BoxSide);
        MarkTileButtonHandler(CurrentMarkControlGrid[p.Row, p.Col]);
    }
}
