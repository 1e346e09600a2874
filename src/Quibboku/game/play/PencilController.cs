using Quibboku.Game.Audio;
using Quibboku.Game.Board;
using Quibboku.Game.Model;
using Quibboku.Persistence;

namespace Quibboku.Game.Play;

/// <summary>
/// The pencil-mark helpers: erase the selected cell's marks, undo mark changes, fill in every candidate, and
/// clear a placed digit's marks from its row, column and box. Each change is one undo step and one grouped save.
/// </summary>
public sealed class PencilController(GameManager game)
{
    /// <summary>The mark changes of the game on the board, newest last.</summary>
    public MarkHistory History { get; } = new();

    private BoardView View => game.Boards.Current;

    /// <summary>Runs a change of the current board's marks as one undo step, saves what it changed and mirrors the selection.</summary>
    public void Change(Action<BoardModel> change)
    {
        var model = View.Model;
        Save(History.Record(model, () => change(model)));
    }

    /// <summary>Backspace or Delete: clears the selected cell's pencil marks.</summary>
    public void EraseSelected()
    {
        if (game.m_oGameState.Top != GameState.Playing || game.BoardInput.selectedTile is not { } cell) return;
        AudioManager.Instance.Pop.Play2D();
        Change(m => m.ClearMarks(cell.indRow, cell.indCol));
    }

    /// <summary>Undo (Ctrl+Z and its button): puts back the marks of the last change.</summary>
    public void Undo()
    {
        if (game.m_oGameState.Top != GameState.Playing) return;
        AudioManager.Instance.Pop.Play2D();
        Save(History.Undo(View.Model));
    }

    /// <summary>Fill candidates (F and its button): every empty cell gets exactly the digits still possible in it.</summary>
    public void FillCandidates()
    {
        if (game.m_oGameState.Top != GameState.Playing) return;
        AudioManager.Instance.Pop.Play2D();
        Change(m =>
        {
            for (int r = 0; r < m.Side; r++)
                for (int c = 0; c < m.Side; c++)
                    m.SetMarks(r, c, m.CandidatesOf(r, c));
        });
    }

    /// <summary>After a correct placement: with the preference on, the digit's marks leave its row, column and box.</summary>
    public void AfterPlacement(BoardView view, int row, int col, int digit)
    {
        if (!PlayerData.AutoRemoveMarks) return;
        var changed = new List<(int Row, int Col)>();
        foreach (var (r, c) in view.Model.PeersOf(row, col))
            if (view.Model.HasMark(r, c, digit))
            {
                view.Model.SetMark(r, c, digit, false);
                changed.Add((r, c));
            }
        Save(changed, view);
    }

    private void Save(IReadOnlyList<(int Row, int Col)> cells, BoardView? view = null)
    {
        view ??= View;
        if (cells.Count > 0)
        {
            using var batch = PreferenceStore.Current.BeginBatch();
            foreach (var (r, c) in cells) SaveMarksOf(view, r, c);
        }
        game.BoardInput.MirrorMarks();
    }

    /// <summary>Writes every pencil-mark position of one cell.</summary>
    public static void SaveMarksOf(BoardView view, int row, int col)
    {
        for (int d = 1; d <= view.Side; d++)
        {
            var mark = view.MarkOf(row, col, d);
            PlayerData.SetCurrentMarkersState(row, col, mark.indRowInBox, mark.indColInBox, view.Model.HasMark(row, col, d) ? d : 0);
        }
    }
}
