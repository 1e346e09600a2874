using System.Runtime.CompilerServices;

namespace Quibboku.Puzzles;

/// <summary>
/// The givens of one generator walk over a complete grid (its solution), kept up to date as cells
/// are emptied and given back, so that two questions about emptying a cell are answered from them
/// without a solver: whether the cell's digit is forced at once (the cell stays solved, so the
/// solution stays unique). Digits are 0-based inside; cells are indexed row by row.
/// </summary>
internal sealed class WalkGivens
{
    private readonly int _b;
    private readonly int _n;
    private readonly int[] _digit;
    private readonly bool[] _given;

    /// <summary>Per digit d, at d · n + unit: whether that row (column, box) has d given.</summary>
    private readonly bool[] _rowHas;
    private readonly bool[] _columnHas;
    private readonly bool[] _boxHas;

    public WalkGivens(int boxSize)
    {
        _b = boxSize;
        _n = boxSize * boxSize;
        int cells = _n * _n;
        _digit = new int[cells];
        _given = new bool[cells];
        _rowHas = new bool[cells];
        _columnHas = new bool[cells];
        _boxHas = new bool[cells];
    }

    /// <summary>Starts over from a complete grid of digits 1..n, every cell given.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Reset(int[,] grid)
    {
        int n = _n;
        for (int r = 0; r < n; r++)
        {
            for (int c = 0; c < n; c++)
            {
                _digit[r * n + c] = grid[r, c] - 1;
            }
        }
        Array.Fill(_given, true);
        Array.Fill(_rowHas, true);
        Array.Fill(_columnHas, true);
        Array.Fill(_boxHas, true);
    }

    /// <summary>The cell is no longer given.</summary>
    public void Empty(int cell) => set(cell, false);

    /// <summary>The cell is given again.</summary>
    public void Restore(int cell) => set(cell, true);

    private void set(int cell, bool given)
    {
        int n = _n, r = cell / n, c = cell % n, d = _digit[cell];
        _given[cell] = given;
        _rowHas[d * n + r] = given;
        _columnHas[d * n + c] = given;
        _boxHas[d * n + boxOf(r, c)] = given;
    }

    /// <summary>
    /// True when the empty cell's digit follows at once from the givens: every other digit is given
    /// in its row, column or box (a naked single), or no other cell of its row, column or box may
    /// take its digit (a hidden single).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Forced(int cell)
    {
        int n = _n, b = _b, r = cell / n, c = cell % n, box = boxOf(r, c), d = _digit[cell];
        bool naked = true;
        for (int e = 0; e < n && naked; e++)
            naked = e == d || _rowHas[e * n + r] || _columnHas[e * n + c] || _boxHas[e * n + box];
        if (naked)
            return true;
        bool inRow = true, inColumn = true, inBox = true;
        int top = r / b * b, left = c / b * b;
        for (int k = 0; k < n; k++)
        {
            inRow = inRow && (k == c || !mayHold(r, k, d));
            inColumn = inColumn && (k == r || !mayHold(k, c, d));
            int br = top + k / b, bc = left + k % b;
            inBox = inBox && (br * n + bc == cell || !mayHold(br, bc, d));
        }
        return inRow || inColumn || inBox;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool mayHold(int r, int c, int d)
    {
        int n = _n;
        return !_given[r * n + c] && !_rowHas[d * n + r] && !_columnHas[d * n + c] && !_boxHas[d * n + boxOf(r, c)];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int boxOf(int r, int c) => r / _b * _b + c / _b;
}
