using System.Runtime.CompilerServices;

namespace Quibboku.Puzzles;

/// <summary>The bitboard solver's box and line intersections, tried when no single is left and before a guess.</summary>
public sealed partial class SudokuBitboardSolver
{
    /// <summary>
    /// Box and line intersections: a digit that a row (or column) may take only inside one box is
    /// taken from the rest of that box, and a digit that a box may take only on one row (or column)
    /// is taken from the rest of that line. Works on the masks of one band (or stack) at a time as
    /// its b × b triads, the b cells a line shares with a box. False on a contradiction.
    /// </summary>
    private bool lockedCandidates(ref ushort frame, out bool removed)
    {
        int b = BoxSize, n = _n;
        removed = false;
        Span<int> triads = stackalloc int[9]; // b × b, at most 9
        for (int across = 0; across < 2; across++)
        {
            // across 0: lines are rows, position along them is the column; across 1: the other way.
            int lineStep = across == 0 ? n : 1, posStep = across == 0 ? 1 : n;
            for (int band = 0; band < b; band++)
            {
                for (int i = 0; i < b; i++)
                {
                    for (int k = 0; k < b; k++)
                    {
                        int first = (band * b + i) * lineStep + k * b * posStep, t = 0;
                        for (int j = 0; j < b; j++)
                            t |= Unsafe.Add(ref frame, first + j * posStep);
                        triads[i * b + k] = t;
                    }
                }
                for (int i = 0; i < b; i++)
                {
                    for (int k = 0; k < b; k++)
                    {
                        int own = triads[i * b + k], elsewhereOnLine = 0, elsewhereInBox = 0;
                        for (int o = 0; o < b; o++)
                        {
                            if (o != k)
                                elsewhereOnLine |= triads[i * b + o];
                            if (o != i)
                                elsewhereInBox |= triads[o * b + k];
                        }
                        int lineOnlyHere = own & ~elsewhereOnLine, boxOnlyHere = own & ~elsewhereInBox;
                        for (int o = 0; o < b; o++)
                        {
                            if (o != i && (triads[o * b + k] & lineOnlyHere) != 0
                                && !takeFromTriad(ref frame, (band * b + o) * lineStep + k * b * posStep, posStep, lineOnlyHere, ref removed))
                                return false;
                            if (o != k && (triads[i * b + o] & boxOnlyHere) != 0
                                && !takeFromTriad(ref frame, (band * b + i) * lineStep + o * b * posStep, posStep, boxOnlyHere, ref removed))
                                return false;
                        }
                    }
                }
            }
        }
        return true;
    }

    /// <summary>Takes the digits from the b cells first, first + step, …; false when a cell is left with none.</summary>
    private bool takeFromTriad(ref ushort frame, int first, int step, int digits, ref bool removed)
    {
        for (int j = 0; j < BoxSize; j++)
        {
            int p = first + j * step;
            ref ushort m = ref Unsafe.Add(ref frame, p);
            int left = m & ~digits;
            if (left == m)
                continue;
            if (left == 0)
                return false;
            m = (ushort)left;
            removed = true;
            _dirty |= _tables.UnitBits[p];
            if ((left & (left - 1)) == 0)
                _queue[_queued++] = (byte)p;
        }
        return true;
    }
}
