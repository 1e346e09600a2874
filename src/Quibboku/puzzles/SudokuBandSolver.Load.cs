using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quibboku.Puzzles;

/// <summary>
/// Level 0 of the band solver. The givens of the last grid loaded are kept, so that a grid a few
/// cells away from it (as the generator asks, one emptied cell after another) is loaded by changing
/// those cells alone.
/// </summary>
public sealed partial class SudokuBandSolver
{
    /// <summary>Cells of the last grid loaded with no conflict among its givens.</summary>
    private readonly int[] _lastCells = new int[81];

    /// <summary>Per digit d and band: the cells where d is given, at 3d + band.</summary>
    private readonly uint[] _givenCells = new uint[27];

    /// <summary>Per digit d: [d] the rows, [9 + d] the columns, [18 + d] the boxes that have it given.</summary>
    private readonly uint[] _holding = new uint[27];

    private bool _lastValid;

    /// <summary>Cells changed from the last grid beyond which the grid is read whole.</summary>
    private const int MostChanges = 4;

    /// <summary>
    /// Level 0 from the givens, as if each were placed: a digit may go into an open cell whose row,
    /// column and box lack it; <paramref name="excludedDigit"/> leaves <paramref name="excludedCell"/>
    /// (none when it is −1). False when two givens conflict or a value exceeds 9.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool load(ReadOnlySpan<int> cells, int excludedCell, int excludedDigit)
    {
        if (!(_lastValid && changeFromLast(cells)) && !readGivens(cells))
            return false;
        ref uint s = ref level(0);
        for (int i = 0; i < 30; i++)
            Unsafe.Add(ref s, i) = 0;
        for (int band = 0; band < 3; band++)
        {
            uint given = 0;
            for (int d = 0; d < 9; d++)
                given |= _givenCells[3 * d + band];
            Unsafe.Add(ref s, OpenAt + band) = AllBand ^ given;
        }
        ref uint rows = ref MemoryMarshal.GetArrayDataReference(BandTables.Rows);
        ref uint boxes = ref MemoryMarshal.GetArrayDataReference(BandTables.Boxes);
        for (int d = 0; d < 9; d++)
        {
            uint columns = ~_holding[9 + d] & 0x1FF;
            columns |= columns << 9 | columns << 18;
            for (int band = 0; band < 3; band++)
            {
                uint free = Unsafe.Add(ref rows, (int)(~_holding[d] >> (3 * band) & 7))
                    & Unsafe.Add(ref boxes, (int)(~_holding[18 + d] >> (3 * band) & 7));
                Unsafe.Add(ref s, 3 * d + band) = _givenCells[3 * d + band] | free & columns & Unsafe.Add(ref s, OpenAt + band);
            }
        }
        if (excludedCell >= 0)
        {
            int band = excludedCell / 27;
            Unsafe.Add(ref s, 3 * excludedDigit + band) &= ~(1u << (excludedCell - 27 * band));
        }
        return true;
    }

    /// <summary>Reads the givens of every cell; false, and nothing kept, when two conflict or a value exceeds 9.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool readGivens(ReadOnlySpan<int> cells)
    {
        _lastValid = false;
        Array.Clear(_givenCells);
        Array.Clear(_holding);
        for (int i = 0; i < 81; i++)
        {
            int v = cells[i];
            _carried[i] = v is < 0 and >= -9 ? (byte)-v : (byte)0;
            if (v > 9 || v > 0 && !give(i, v))
                return false;
        }
        cells.CopyTo(_lastCells);
        _lastValid = true;
        return true;
    }

    /// <summary>
    /// Changes the kept givens into those of <paramref name="cells"/> when few cells differ; false
    /// when many do or a new given does not fit (the grid is then read whole).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool changeFromLast(ReadOnlySpan<int> cells)
    {
        Span<int> changed = stackalloc int[MostChanges];
        int count = 0;
        ReadOnlySpan<int> last = _lastCells;
        for (int i = cells.CommonPrefixLength(last); i < 81; i += 1 + cells[(i + 1)..].CommonPrefixLength(last[(i + 1)..]))
        {
            if (count == MostChanges || cells[i] > 9)
                return false;
            changed[count++] = i;
        }
        // Givens taken away first, so that one moved to another cell does not conflict with itself.
        for (int k = 0; k < count; k++)
        {
            int i = changed[k], old = _lastCells[i];
            if (old > 0)
                take(i, old);
        }
        _lastValid = false;
        for (int k = 0; k < count; k++)
        {
            int i = changed[k], v = cells[i];
            _carried[i] = v is < 0 and >= -9 ? (byte)-v : (byte)0;
            if (v > 0 && !give(i, v))
                return false;
            _lastCells[i] = v;
        }
        _lastValid = true;
        return true;
    }

    /// <summary>Adds the given <paramref name="v"/> of cell <paramref name="i"/>; false when its row, column or box has it already.</summary>
    private bool give(int i, int v)
    {
        int d = v - 1, r = i / 9, c = i - 9 * r, band = r / 3;
        uint row = 1u << r, column = 1u << c, box = 1u << (band * 3 + c / 3);
        if ((_holding[d] & row | _holding[9 + d] & column | _holding[18 + d] & box) != 0)
            return false;
        _holding[d] |= row;
        _holding[9 + d] |= column;
        _holding[18 + d] |= box;
        _givenCells[3 * d + band] |= 1u << (i - 27 * band);
        return true;
    }

    /// <summary>Takes away the given <paramref name="v"/> of cell <paramref name="i"/>.</summary>
    private void take(int i, int v)
    {
        int d = v - 1, r = i / 9, c = i - 9 * r, band = r / 3;
        _holding[d] &= ~(1u << r);
        _holding[9 + d] &= ~(1u << c);
        _holding[18 + d] &= ~(1u << (band * 3 + c / 3));
        _givenCells[3 * d + band] &= ~(1u << (i - 27 * band));
    }
}
