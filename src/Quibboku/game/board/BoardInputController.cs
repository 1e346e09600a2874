using Quibboku.Game.Audio;
using Quibboku.Persistence;

namespace Quibboku.Game.Board;

/// <summary>
/// Taps and keys on the board: selecting a cell (the mark strip then mirrors its pencil marks), toggling a
/// pencil mark of the selected cell, and handing a set control's digit to play.
/// </summary>
public sealed class BoardInputController(GameManager game)
{
    /// <summary>The selected board cell, or null.</summary>
    public Tile? selectedTile { get; private set; }

    /// <summary>The digit whose cells are highlighted: the one last clicked or placed; 0 for none.</summary>
    public int FocusDigit { get; set; }

    /// <summary>The selection or the focus digit changed.</summary>
    public event Action? SelectionChanged;

    private BoardController Boards => game.Boards;

    /// <summary>A tap on a board cell: selects it unless it holds a digit.</summary>
    public void TileButtonHandler(Tile? cell)
    {
        if (cell is null) return;
        AudioManager.Instance.Pop.Play2D();
        var model = Boards.ViewOf(cell).Model;
        // A filled cell cannot be selected; a click on it shows where else its digit stands.
        if (model.IsFilled(cell.indRow, cell.indCol))
        {
            FocusDigit = model.ValueAt(cell.indRow, cell.indCol);
            SelectionChanged?.Invoke();
            return;
        }
        SelectTile(cell, true, false);
    }

    /// <summary>A tap on a mark control: toggles that pencil mark of the selected cell.</summary>
    public void MarkTileButtonHandler(Tile? markControl)
    {
        if (markControl is null) return;
        AudioManager.Instance.Pop.Play2D();
        MarkTile(markControl);
    }

    /// <summary>A tap on a set control: places its digit in the selected cell.</summary>
    public void SetTileButtonHandler(Tile? setControl)
    {
        if (setControl is null) return;
        game.Play.SetTile(setControl);
    }

    /// <summary>Selects or deselects a cell; the mark strip then mirrors the marks of the selected cell.</summary>
    public void SelectTile(Tile t, bool select, bool eraseAllMarkers)
    {
        var view = Boards.ViewOf(t);
        var model = view.Model;
        if (select && model.IsFilled(t.indRow, t.indCol)) return;
        t.SetOutline(select);
        t.HighlightParentImage(select);
        if (select)
        {
            if (selectedTile is not null && selectedTile != t)
            {
                selectedTile.SetOutline(false);
                selectedTile.HighlightParentImage(false);
            }
            selectedTile = t;
            if (t.isFirstTimeSelected && PlayerData.StartMarked)
            {
                t.isFirstTimeSelected = false;
                // Every mark at once, undone as one step.
                game.Pencil.History.Record(model, () =>
                {
                    foreach (var m in view.MarkStrip.Tiles)
                        if (!model.HasMark(t.indRow, t.indCol, m.Number)) ToggleMark(view, t, m);
                });
            }
        }
        else
        {
            selectedTile = null;
        }

        foreach (var m in view.MarkStrip.Tiles)
            m.IsMarked = select && model.HasMark(t.indRow, t.indCol, m.Number);
        if (eraseAllMarkers) Boards.EraseAllMarkers(t);
        SelectionChanged?.Invoke();
    }

    /// <summary>The mark strip shows the selected cell's marks again (after marks changed elsewhere).</summary>
    public void MirrorMarks()
    {
        if (selectedTile is not { } t) return;
        var view = Boards.ViewOf(t);
        foreach (var m in view.MarkStrip.Tiles)
            m.IsMarked = view.Model.HasMark(t.indRow, t.indCol, m.Number);
    }

    /// <summary>Deselects the selected cell, if any, keeping its marks.</summary>
    public void Deselect()
    {
        if (selectedTile is { } t) SelectTile(t, false, false);
        selectedTile = null;
        FocusDigit = 0;
        SelectionChanged?.Invoke();
    }

    /// <summary>Toggles the pencil mark of the selected cell at the mark control's digit and saves it.</summary>
    public void MarkTile(Tile m)
    {
        if (selectedTile is not { } cell) return;
        var view = Boards.ViewOf(cell);
        game.Pencil.History.Record(view.Model, () => ToggleMark(view, cell, m));
    }

    // Toggles one mark of a cell, saves it and flips its mark control.
    private static void ToggleMark(BoardView view, Tile cell, Tile m)
    {
        int d = m.Number;
        bool on = view.Model.ToggleMark(cell.indRow, cell.indCol, d);
        var mark = view.MarkOf(cell.indRow, cell.indCol, d);
        PlayerData.SetCurrentMarkersState(mark.indRow, mark.indCol, mark.indRowInBox, mark.indColInBox, on ? d : 0);
        m.ToggleMark();
    }

    /// <summary>Moves the selection to the next empty cell in a direction; with none selected, selects the first empty cell.</summary>
    public void MoveSelection(int dRow, int dCol)
    {
        var view = Boards.Current;
        bool IsEmpty(int r, int c) => !view.Model.IsFilled(r, c);
        var next = selectedTile is { } s
            ? BoardNavigation.Step(IsEmpty, view.Side, s.indRow, s.indCol, dRow, dCol)
            : BoardNavigation.FirstEmpty(IsEmpty, view.Side);
        if (next is { } p) TileButtonHandler(view.Cells[p.Row, p.Col]);
    }

    /// <summary>Places a digit in the selected cell through its set control, as a tap would.</summary>
    public void PlaceDigit(int digit) => SetTileButtonHandler(Boards.Current.SetStrip.ControlOf(digit));

    /// <summary>Toggles a digit's pencil mark in the selected cell through its mark control, as a tap would.</summary>
    public void MarkDigit(int digit) => MarkTileButtonHandler(Boards.Current.MarkStrip.ControlOf(digit));
}
