namespace Quibboku.Game.Model;

/// <summary>
/// The undo list of pencil-mark changes. Each step remembers the marks of the cells it changed, as they were;
/// undoing puts them back on the cells that are still empty. Placements are not steps: they are judged and final.
/// </summary>
public sealed class MarkHistory
{
    private readonly Stack<(int Row, int Col, int Marks)[]> _steps = new();

    /// <summary>Steps that can be undone.</summary>
    public int Count => _steps.Count;

    /// <summary>Forgets every step (a new game).</summary>
    public void Clear() => _steps.Clear();

    /// <summary>
    /// Runs a change of the board's marks as one step; returns the cells whose marks it changed
    /// (no step is kept when it changed none).
    /// </summary>
    public IReadOnlyList<(int Row, int Col)> Record(BoardModel board, Action change)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(change);
        int n = board.Side;
        var before = new int[n, n];
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                before[r, c] = board.MarksOf(r, c);
        change();
        var changed = new List<(int Row, int Col, int Marks)>();
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                if (board.MarksOf(r, c) != before[r, c]) changed.Add((r, c, before[r, c]));
        if (changed.Count > 0) _steps.Push([.. changed]);
        return [.. changed.Select(x => (x.Row, x.Col))];
    }

    /// <summary>Undoes the last step; returns the cells it changed (none when there was no step).</summary>
    public IReadOnlyList<(int Row, int Col)> Undo(BoardModel board)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (!_steps.TryPop(out var step)) return [];
        var changed = new List<(int Row, int Col)>();
        foreach (var (r, c, marks) in step)
        {
            if (board.IsFilled(r, c)) continue;
            board.SetMarks(r, c, marks);
            changed.Add((r, c));
        }
        return changed;
    }
}
