using Quibboku.Game.Model;

namespace Quibboku.Game.Hints;

/// <summary>
/// Finds the next cell a player can fill by logic, trying the solver's techniques in its order: a cell with
/// a single candidate, then a digit with a single cell in a row, a column, then a box; then the same again
/// after twin elimination. Candidates come from the digits on the board, never from the player's marks.
/// Digit sets are bit d for digit d, as in the board model.
/// </summary>
public static class LogicalHints
{
    /// <summary>The next hint for the board, or null when it is full.</summary>
    public static Hint? Next(BoardModel board)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (board.IsSolved) return null;
        int n = board.Side;
        var candidates = new int[n, n];
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                candidates[r, c] = board.CandidatesOf(r, c);

        if (FindSingle(board, candidates, afterTwins: false) is { } plain) return plain;
        var pairs = new PairElimination(board.BoxSide);
        while (EliminateTwins(pairs, candidates))
            if (FindSingle(board, candidates, afterTwins: true) is { } found) return found;
        return Fewest(board, candidates);
    }

    private static Hint? FindSingle(BoardModel board, int[,] candidates, bool afterTwins)
    {
        int n = board.Side;
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                if (!board.IsFilled(r, c) && System.Numerics.BitOperations.PopCount((uint)candidates[r, c]) == 1)
                    return new Hint(r, c, System.Numerics.BitOperations.TrailingZeroCount(candidates[r, c]),
                        afterTwins ? HintTechnique.OnlyCandidateAfterTwins : HintTechnique.OnlyCandidate);

        for (int unit = 0; unit < n; unit++)
            if (LoneIn(board, candidates, Row(unit, n), afterTwins ? HintTechnique.LoneAfterTwins : HintTechnique.LoneInRow) is { } h) return h;
        for (int unit = 0; unit < n; unit++)
            if (LoneIn(board, candidates, Column(unit, n), afterTwins ? HintTechnique.LoneAfterTwins : HintTechnique.LoneInColumn) is { } h) return h;
        for (int unit = 0; unit < n; unit++)
            if (LoneIn(board, candidates, Box(unit, board.BoxSide), afterTwins ? HintTechnique.LoneAfterTwins : HintTechnique.LoneInBox) is { } h) return h;
        return null;
    }

    // A digit the unit still lacks with exactly one cell of the unit that may hold it.
    private static Hint? LoneIn(BoardModel board, int[,] candidates, (int Row, int Col)[] unit, HintTechnique technique)
    {
        for (int d = 1; d <= board.Side; d++)
        {
            (int Row, int Col)? only = null;
            int count = 0;
            foreach (var (r, c) in unit)
            {
                if (board.IsFilled(r, c) && board.ValueAt(r, c) == d) { count = -1; break; }
                if ((candidates[r, c] & (1 << d)) == 0) continue;
                count++;
                only = (r, c);
            }
            if (count == 1 && only is { } cell) return new Hint(cell.Row, cell.Col, d, technique);
        }
        return null;
    }

    private static Hint Fewest(BoardModel board, int[,] candidates)
    {
        (int Row, int Col) best = (-1, -1);
        int fewest = int.MaxValue;
        for (int r = 0; r < board.Side; r++)
            for (int c = 0; c < board.Side; c++)
            {
                if (board.IsFilled(r, c)) continue;
                int k = System.Numerics.BitOperations.PopCount((uint)candidates[r, c]);
                if (k < fewest) (fewest, best) = (k, (r, c));
            }
        return new Hint(best.Row, best.Col, board.SolutionAt(best.Row, best.Col), HintTechnique.NoLogicLeft);
    }

    private static bool EliminateTwins(PairElimination pairs, int[,] candidates)
    {
        int n = candidates.GetLength(0);
        var table = new bool[n, n, n];
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                for (int d = 1; d <= n; d++)
                    table[r, c, d - 1] = (candidates[r, c] & (1 << d)) != 0;
        if (!pairs.Apply(table)) return false;
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
            {
                int set = 0;
                for (int d = 1; d <= n; d++)
                    if (table[r, c, d - 1]) set |= 1 << d;
                candidates[r, c] = set;
            }
        return true;
    }

    private static (int, int)[] Row(int r, int n) => [.. Enumerable.Range(0, n).Select(c => (r, c))];

    private static (int, int)[] Column(int c, int n) => [.. Enumerable.Range(0, n).Select(r => (r, c))];

    private static (int, int)[] Box(int k, int b)
    {
        int top = b * (k / b), left = b * (k % b);
        return [.. Enumerable.Range(0, b * b).Select(i => (top + i / b, left + i % b))];
    }
}
