using System.Runtime.CompilerServices;

namespace Quibboku.Puzzles;

/// <summary>
/// The givens of one generator walk over a complete grid (its solution), kept up to date as cells
/// are emptied and given back, so that whether an emptied cell's digit is forced at once (the cell
/// stays solved, so the solution stays unique) is answered from them without a solver. Digits are
/// 0-based inside; cells are indexed row by row.
/// </summary>
internal sealed class WalkGivens
{
    private readonly int _b;
    private readonly int _n;
    private readonly int[] _digit;
    private readonly bool[] _given;

    /// <summary>Per row (column, box), the digits given there, bit d for digit d.</summary>
    private readonly int[] _inRow;
    private readonly int[] _inColumn;
    private readonly int[] _inBox;

    public WalkGivens(int boxSize)
    {
        _b = boxSize;
        _n = boxSize * boxSize;
        _digit = new int[_n * _n];
        _given = new bool[_n * _n];
        _inRow = new int[_n];
        _inColumn = new int[_n];
        _inBox = new int[_n];
    }

    /// <summary>Starts over from a complete grid of digits 1..n, every cell given.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Reset(int[,] grid)
    {
        int n = _n;
        for (int r = 0; r < n; r++)
        {
            for (int c = 0; c < n; c++)
                _digit[r * n + c] = grid[r, c] - 1;
        }
        Array.Fill(_given, true);
        Array.Fill(_inRow, (1 << n) - 1);
        Array.Fill(_inColumn, (1 << n) - 1);
        Array.Fill(_inBox, (1 << n) - 1);
    }

    /// <summary>The cell is no longer given.</summary>
    public void Empty(int cell) => set(cell, false);

    /// <summary>The cell is given again.</summary>
    public void Restore(int cell) => set(cell, true);

    private void set(int cell, bool given)
    {
        int n = _n, r = cell / n, c = cell % n, bit = 1 << _digit[cell];
        _given[cell] = given;
        if (given)
        {
            _inRow[r] |= bit;
            _inColumn[c] |= bit;
            _inBox[boxOf(r, c)] |= bit;
        }
        else
        {
            _inRow[r] &= ~bit;
            _inColumn[c] &= ~bit;
            _inBox[boxOf(r, c)] &= ~bit;
        }
    }

    /// <summary>
    /// True when the empty cell's digit follows at once from the givens: every other digit is given
    /// in its row, column or box (a naked single), or no other cell of its row, column or box may
    /// take its digit (a hidden single).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Forced(int cell)
    {
        int n = _n, b = _b, r = cell / n, c = cell % n, box = boxOf(r, c), bit = 1 << _digit[cell];
        if ((_inRow[r] | _inColumn[c] | _inBox[box] | bit) == (1 << n) - 1)
            return true;
        int top = r / b * b, left = c / b * b, k = 0;
        while (k < n && (top + k / b == r && left + k % b == c || !mayHold(top + k / b, left + k % b, bit)))
            k++;
        if (k == n)
            return true;
        k = 0;
        while (k < n && (k == c || !mayHold(r, k, bit)))
            k++;
        if (k == n)
            return true;
        k = 0;
        while (k < n && (k == r || !mayHold(k, c, bit)))
            k++;
        return k == n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool mayHold(int r, int c, int bit) =>
        !_given[r * _n + c] && ((_inRow[r] | _inColumn[c] | _inBox[boxOf(r, c)]) & bit) == 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int boxOf(int r, int c) => r / _b * _b + c / _b;
}
