using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quibboku.Puzzles;

/// <summary>
/// Counts the solutions of 9×9 grids on one bitboard per digit and band: 27 bits, the cells of the
/// band's three rows that may still hold the digit (a solved cell keeps the bit of its own digit).
/// A changed board is narrowed by its band's triads (<see cref="BandTables.Permutations"/>: box and
/// line intersections, and a box with one cell left); a row or a column left with one cell for the
/// digit places it, and so does a cell left with one digit. When nothing more follows, the stacks
/// are crossed the same way for every digit, and when that gives nothing either it guesses on a
/// cell with two candidates (or the fewest), the digit the grid carries there first. A search level
/// is 30 words (27 boards, then the open cells of each band), copied one level down for a guess.
/// An instance keeps its levels from one puzzle to the next and allocates nothing per puzzle, so it
/// serves one thread at a time (<see cref="ForThread"/>). Its methods are compiled optimised from
/// the first call: a tool run or a New Game is mostly over before tiered compilation would get there.
/// </summary>
public sealed partial class SudokuBandSolver : ISudokuSolver
{
    private const int Stride = 32;
    private const int OpenAt = 27;
    private const uint AllBand = (1u << 27) - 1;

    [ThreadStatic]
    private static SudokuBandSolver? t_solver;

    /// <summary>Level k at k · Stride; every level solves at least one cell, so 82 suffice.</summary>
    private readonly uint[] _levels = new uint[82 * Stride];

    /// <summary>The digit index + 1 that the grid carries negated in each empty cell (0 for none).</summary>
    private readonly byte[] _carried = new byte[81];

    private readonly int[] _solution = new int[81];

    private int _limit;
    private int _found;
    private bool _wantSolution;

    /// <summary>This thread's solver, made on first use.</summary>
    public static SudokuBandSolver ForThread() => t_solver ??= new SudokuBandSolver();

    public int BoxSize => 3;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int CountSolutions(ReadOnlySpan<int> cells, int limit, Span<int> firstSolution) =>
        count(cells, limit, firstSolution, -1, 0);

    /// <summary>
    /// Counts, up to <paramref name="limit"/>, the solutions of <paramref name="cells"/> in which the
    /// empty cell <paramref name="cell"/> does not hold <paramref name="digit"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int CountSolutionsWithout(ReadOnlySpan<int> cells, int cell, int digit, int limit)
    {
        if ((uint)cell >= 81 || cells.Length == 81 && cells[cell] > 0)
            throw new ArgumentOutOfRangeException(nameof(cell), cell, "not an empty cell of the grid");
        if (digit < 1 || digit > 9)
            throw new ArgumentOutOfRangeException(nameof(digit), digit, "digits are 1 to 9");
        return count(cells, limit, [], cell, digit - 1);
    }

    /// <summary>
    /// True when naked and hidden singles alone fill every empty cell of <paramref name="cells"/>
    /// (which then has exactly one solution). No other elimination is made on the way.
    /// </summary>
    public bool SolvesBySinglesAlone(ReadOnlySpan<int> cells) => SolvesBySinglesAlone(cells, -1);

    /// <summary>
    /// As <see cref="SolvesBySinglesAlone(ReadOnlySpan{int})"/>, for a grid that singles were known to
    /// solve with the empty cell <paramref name="emptied"/> given (−1 for none): true as soon as
    /// singles place that cell, since from there on they know at least what they knew before.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool SolvesBySinglesAlone(ReadOnlySpan<int> cells, int emptied)
    {
        if (cells.Length != 81)
            throw new ArgumentException($"a grid of box size 3 has 81 cells, not {cells.Length}", nameof(cells));
        if (emptied >= 81 || emptied >= 0 && cells[emptied] > 0)
            throw new ArgumentOutOfRangeException(nameof(emptied), emptied, "not an empty cell of the grid");
        if (!load(cells, -1, 0))
            return false;
        int emptiedBand = emptied < 0 ? 0 : emptied / 27;
        uint emptiedBit = emptied < 0 ? 0 : 1u << (emptied - 27 * emptiedBand);
        ref uint s = ref level(0);
        ref uint boxes = ref MemoryMarshal.GetArrayDataReference(BandTables.Boxes);
        // Boards changed since their rows, boxes and columns were last looked at.
        uint changed = AllBand;
        while ((Unsafe.Add(ref s, OpenAt) | Unsafe.Add(ref s, OpenAt + 1) | Unsafe.Add(ref s, OpenAt + 2)) != 0)
        {
            uint look = changed;
            changed = 0;
            bool placed = false;
            // Cells left with one digit.
            for (int band = 0; band < 3; band++)
            {
                uint open = Unsafe.Add(ref s, OpenAt + band), once = 0, twice = 0;
                for (int d = 0; d < 9; d++)
                {
                    uint b = Unsafe.Add(ref s, 3 * d + band);
                    twice |= once & b;
                    once |= b;
                }
                if ((open & ~once) != 0)
                    return false;
                for (uint singles = open & ~twice; singles != 0; singles &= singles - 1)
                {
                    int x = BitOperations.TrailingZeroCount(singles);
                    int d = 0;
                    while (d < 9 && (Unsafe.Add(ref s, 3 * d + band) >> x & 1) == 0)
                        d++;
                    if (d == 9)
                        return false;
                    place(ref s, d, band, x, ref changed);
                    placed = true;
                }
            }
            // Digits left with one cell in a row, a box or a column.
            for (uint digits = look | look >> 1 | look >> 2; digits != 0;)
            {
                int i = BitOperations.TrailingZeroCount(digits);
                int d = i / 3;
                digits &= ~(7u << (3 * d));
                ref uint boards = ref Unsafe.Add(ref s, 3 * d);
                for (int band = 0; band < 3; band++)
                {
                    if ((look >> (3 * d + band) & 1) == 0)
                        continue;
                    uint v = Unsafe.Add(ref boards, band), lone = 0;
                    for (int k = 0; k < 3; k++)
                    {
                        uint row = v & 0x1FFu << (9 * k), box = v & Unsafe.Add(ref boxes, 1 << k);
                        if (row == 0 || box == 0)
                            return false;
                        lone |= ((row & (row - 1)) == 0 ? row : 0) | ((box & (box - 1)) == 0 ? box : 0);
                    }
                    lone &= Unsafe.Add(ref s, OpenAt + band);
                    if (lone != 0 && !placeAll(ref s, d, band, lone, ref changed))
                        return false;
                    placed |= lone != 0;
                }
                uint once = 0, more = 0;
                lineCounts(boards, ref once, ref more);
                lineCounts(Unsafe.Add(ref boards, 1), ref once, ref more);
                lineCounts(Unsafe.Add(ref boards, 2), ref once, ref more);
                if (once != 0x1FF)
                    return false;
                uint columns = once & ~more;
                columns |= columns << 9 | columns << 18;
                for (int band = 0; band < 3; band++)
                {
                    uint lone = Unsafe.Add(ref boards, band) & columns & Unsafe.Add(ref s, OpenAt + band);
                    if (lone != 0 && !placeAll(ref s, d, band, lone, ref changed))
                        return false;
                    placed |= lone != 0;
                }
            }
            if (!placed)
                return false;
            if ((Unsafe.Add(ref s, OpenAt + emptiedBand) & emptiedBit) == 0 && emptied >= 0)
                return true;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int count(ReadOnlySpan<int> cells, int limit, Span<int> firstSolution, int excludedCell, int excludedDigit)
    {
        if (cells.Length != 81)
            throw new ArgumentException($"a grid of box size 3 has 81 cells, not {cells.Length}", nameof(cells));
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        if (!firstSolution.IsEmpty && firstSolution.Length < 81)
            throw new ArgumentException("the solution needs room for 81 cells", nameof(firstSolution));
        _limit = limit;
        _found = 0;
        _wantSolution = !firstSolution.IsEmpty;
        if (load(cells, excludedCell, excludedDigit))
            search(ref level(0), AllBand);
        if (_found > 0 && _wantSolution)
            _solution.CopyTo(firstSolution);
        return _found;
    }

    /// <summary>Counts the solutions below level <paramref name="s"/>, whose <paramref name="changed"/> boards are still to narrow, up to the limit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void search(ref uint s, uint changed)
    {
        while (true)
        {
            if (!propagate(ref s, changed))
                return;
            if ((Unsafe.Add(ref s, OpenAt) | Unsafe.Add(ref s, OpenAt + 1) | Unsafe.Add(ref s, OpenAt + 2)) == 0)
            {
                if (++_found == 1 && _wantSolution)
                    recordSolution(ref s);
                return;
            }
            // Before guessing, what the stacks rule out; anything they do goes round again.
            changed = 0;
            if (!crossStacks(ref s, ref changed))
                return;
            if (changed != 0)
                continue;
            int cell = guessCell(ref s);
            int band = cell / 27, x = cell - 27 * band;
            uint bit = 1u << x;
            int digits = 0;
            for (int d = 0; d < 9; d++)
            {
                if ((Unsafe.Add(ref s, 3 * d + band) & bit) != 0)
                    digits |= 1 << d;
            }
            int carried = _carried[cell] == 0 ? 0 : 1 << (_carried[cell] - 1);
            ref uint next = ref Unsafe.Add(ref s, Stride);
            while ((digits & (digits - 1)) != 0)
            {
                int pick = (digits & carried) != 0 ? carried : digits & -digits;
                digits ^= pick;
                int d = BitOperations.TrailingZeroCount(pick);
                MemoryMarshal.CreateReadOnlySpan(ref s, 30).CopyTo(MemoryMarshal.CreateSpan(ref next, 30));
                uint guessed = 0;
                place(ref next, d, band, x, ref guessed);
                search(ref next, guessed);
                if (_found >= _limit)
                    return;
                // Back on this level: the cell does not hold that digit.
                Unsafe.Add(ref s, 3 * d + band) &= ~bit;
            }
            // The last digit needs no copy: this level is not needed again.
            changed = 0;
            place(ref s, BitOperations.TrailingZeroCount(digits), band, x, ref changed);
        }
    }

    /// <summary>Narrows changed boards and places singles until nothing changes; false on a contradiction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool propagate(ref uint s, uint changed)
    {
        while (true)
        {
            while (changed != 0)
            {
                // Bands first; the columns of every digit whose bands changed once they settle.
                uint digits = 0;
                while (changed != 0)
                {
                    int i = BitOperations.TrailingZeroCount(changed);
                    changed &= changed - 1;
                    if (!narrow(ref s, i, ref changed))
                        return false;
                    digits |= 1u << (i / 3);
                }
                for (; digits != 0; digits &= digits - 1)
                {
                    if (!lonelyColumns(ref s, BitOperations.TrailingZeroCount(digits), ref changed))
                        return false;
                }
            }
            // Cells left with one digit.
            bool placed = false;
            for (int band = 0; band < 3; band++)
            {
                uint open = Unsafe.Add(ref s, OpenAt + band);
                if (open == 0)
                    continue;
                uint once = 0, twice = 0;
                for (int d = 0; d < 9; d++)
                {
                    uint b = Unsafe.Add(ref s, 3 * d + band);
                    twice |= once & b;
                    once |= b;
                }
                if ((open & ~once) != 0)
                    return false;
                uint singles = open & ~twice;
                while (singles != 0)
                {
                    int x = BitOperations.TrailingZeroCount(singles);
                    singles &= singles - 1;
                    uint bit = 1u << x;
                    int d = 0;
                    while (d < 9 && (Unsafe.Add(ref s, 3 * d + band) & bit) == 0)
                        d++;
                    if (d == 9)
                        return false; // an earlier single of this pass took the cell's last digit
                    place(ref s, d, band, x, ref changed);
                    placed = true;
                }
            }
            if (!placed)
                return true;
        }
    }

    /// <summary>
    /// Narrows board <paramref name="i"/> (digit i / 3, band i % 3) by its triads and places the
    /// digit where a row of the band has one cell left for it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool narrow(ref uint s, int i, ref uint changed)
    {
        ref uint board = ref Unsafe.Add(ref s, i);
        uint a = board;
        ref byte rowTriads = ref MemoryMarshal.GetArrayDataReference(BandTables.RowTriads);
        int triads = Unsafe.Add(ref rowTriads, (int)(a & 0x1FF))
            | Unsafe.Add(ref rowTriads, (int)(a >> 9 & 0x1FF)) << 3
            | Unsafe.Add(ref rowTriads, (int)(a >> 18)) << 6;
        a &= Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(BandTables.Permutations), triads);
        if (a == 0)
            return false;
        int d = i / 3, band = i - 3 * d;
        board = a;
        // Rows with one cell left (every row has at least one: the triads allow a way through). They
        // lie in boxes of their own, so none takes the digit from another.
        uint r0 = a & 0x1FF, r1 = a >> 9 & 0x1FF, r2 = a >> 18;
        uint lone = ((r0 & (r0 - 1)) == 0 ? r0 : 0) | ((r1 & (r1 - 1)) == 0 ? r1 << 9 : 0) | ((r2 & (r2 - 1)) == 0 ? r2 << 18 : 0);
        lone &= Unsafe.Add(ref s, OpenAt + band);
        while (lone != 0)
        {
            int x = BitOperations.TrailingZeroCount(lone);
            lone &= lone - 1;
            place(ref s, d, band, x, ref changed);
        }
        return true;
    }

    /// <summary>Places digit <paramref name="d"/> where a column of the grid has one cell left for it; false when a column has none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool lonelyColumns(ref uint s, int d, ref uint changed)
    {
        ref uint boards = ref Unsafe.Add(ref s, 3 * d);
        uint v0 = boards, v1 = Unsafe.Add(ref boards, 1), v2 = Unsafe.Add(ref boards, 2);
        uint once = 0, more = 0;
        lineCounts(v0, ref once, ref more);
        lineCounts(v1, ref once, ref more);
        lineCounts(v2, ref once, ref more);
        if (once != 0x1FF)
            return false;
        uint columns = once & ~more;
        columns |= columns << 9 | columns << 18;
        uint p0 = v0 & columns & Unsafe.Add(ref s, OpenAt), p1 = v1 & columns & Unsafe.Add(ref s, OpenAt + 1), p2 = v2 & columns & Unsafe.Add(ref s, OpenAt + 2);
        return (p0 | p1 | p2) == 0
            || placeAll(ref s, d, 0, p0, ref changed) && placeAll(ref s, d, 1, p1, ref changed) && placeAll(ref s, d, 2, p2, ref changed);
    }

    /// <summary>
    /// Places digit <paramref name="d"/> in every cell of <paramref name="cells"/> in the band, each
    /// the only one left to the digit in some unit; false when an earlier one of them took the digit
    /// from a later one (two such cells in one row or box: no solution).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool placeAll(ref uint s, int d, int band, uint cells, ref uint changed)
    {
        for (; cells != 0; cells &= cells - 1)
        {
            int x = BitOperations.TrailingZeroCount(cells);
            if ((Unsafe.Add(ref s, 3 * d + band) >> x & 1) == 0)
                return false;
            place(ref s, d, band, x, ref changed);
        }
        return true;
    }

    /// <summary>
    /// Narrows every digit by its stacks: each band takes the digit in one column of each stack, and
    /// each column of it in one band. False on a contradiction.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool crossStacks(ref uint s, ref uint changed)
    {
        ref ushort crossings = ref MemoryMarshal.GetArrayDataReference(BandTables.Crossings);
        for (int d = 0; d < 9; d++)
        {
            ref uint boards = ref Unsafe.Add(ref s, 3 * d);
            uint v0 = boards, v1 = Unsafe.Add(ref boards, 1), v2 = Unsafe.Add(ref boards, 2);
            uint c0 = (v0 | v0 >> 9 | v0 >> 18) & 0x1FF, c1 = (v1 | v1 >> 9 | v1 >> 18) & 0x1FF, c2 = (v2 | v2 >> 9 | v2 >> 18) & 0x1FF;
            uint k0 = Unsafe.Add(ref crossings, (int)((c0 & 7) | (c1 & 7) << 3 | (c2 & 7) << 6));
            uint k1 = Unsafe.Add(ref crossings, (int)((c0 >> 3 & 7) | (c1 >> 3 & 7) << 3 | (c2 >> 3 & 7) << 6));
            uint k2 = Unsafe.Add(ref crossings, (int)((c0 >> 6) | (c1 >> 6) << 3 | (c2 >> 6) << 6));
            if (k0 == 0 || k1 == 0 || k2 == 0)
                return false;
            uint a0 = (k0 & 7) | (k1 & 7) << 3 | (k2 & 7) << 6;
            uint a1 = (k0 >> 3 & 7) | (k1 >> 3 & 7) << 3 | (k2 >> 3 & 7) << 6;
            uint a2 = (k0 >> 6) | (k1 >> 6) << 3 | (k2 >> 6) << 6;
            if (a0 == c0 && a1 == c1 && a2 == c2)
                continue;
            uint n0 = v0 & (a0 | a0 << 9 | a0 << 18), n1 = v1 & (a1 | a1 << 9 | a1 << 18), n2 = v2 & (a2 | a2 << 9 | a2 << 18);
            changed |= ((n0 != v0 ? 1u : 0u) | (n1 != v1 ? 2u : 0u) | (n2 != v2 ? 4u : 0u)) << (3 * d);
            boards = n0;
            Unsafe.Add(ref boards, 1) = n1;
            Unsafe.Add(ref boards, 2) = n2;
        }
        return true;
    }

    /// <summary>Adds a band's columns of one digit to those seen once and those seen more than once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void lineCounts(uint v, ref uint once, ref uint more)
    {
        uint r0 = v & 0x1FF, r1 = v >> 9 & 0x1FF, r2 = v >> 18;
        uint inBand = r0 | r1 | r2;
        more |= r0 & r1 | r0 & r2 | r1 & r2 | once & inBand;
        once |= inBand;
    }

    /// <summary>Puts digit <paramref name="d"/> into bit <paramref name="x"/> of band <paramref name="band"/>: the cell leaves the other digits' boards and its peers leave the digit's.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void place(ref uint s, int d, int band, int x, ref uint changed)
    {
        uint bit = 1u << x;
        Unsafe.Add(ref s, OpenAt + band) &= ~bit;
        // Every board of the band loses the cell, then the digit's own gets it back without its peers.
        ref uint inBand = ref Unsafe.Add(ref s, band);
        uint touched = loseCell(ref inBand, 0, x) | loseCell(ref inBand, 3, x) | loseCell(ref inBand, 6, x)
            | loseCell(ref inBand, 9, x) | loseCell(ref inBand, 12, x) | loseCell(ref inBand, 15, x)
            | loseCell(ref inBand, 18, x) | loseCell(ref inBand, 21, x) | loseCell(ref inBand, 24, x);
        ref uint own = ref Unsafe.Add(ref s, 3 * d + band);
        uint peers = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(BandTables.BandPeers), x);
        touched = touched & ~(1u << (3 * d)) | ((own & peers) != 0 ? 1u : 0u) << (3 * d);
        own = own & ~peers | bit;
        uint column = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(BandTables.Column), x % 9);
        ref uint digit = ref Unsafe.Add(ref s, 3 * d);
        uint other = loseColumn(ref digit, 0, band, column) | loseColumn(ref digit, 1, band, column) | loseColumn(ref digit, 2, band, column);
        changed |= touched << band | other << (3 * d);
    }

    /// <summary>Takes bit <paramref name="x"/> from the board at <paramref name="at"/>; its own bit <paramref name="at"/> when it had it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint loseCell(ref uint boards, int at, int x)
    {
        ref uint b = ref Unsafe.Add(ref boards, at);
        uint had = (b >> x & 1) << at;
        b &= ~(1u << x);
        return had;
    }

    /// <summary>Takes the column from band <paramref name="b"/> of a digit unless it is the placed one's band; bit b when that changed it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint loseColumn(ref uint digit, int b, int band, uint column)
    {
        ref uint v = ref Unsafe.Add(ref digit, b);
        uint lost = b == band ? 0 : v & column;
        v &= ~lost;
        return (lost != 0 ? 1u : 0u) << b;
    }

    /// <summary>
    /// The last open cell with two candidates in row order (on the public puzzle sets a guess there
    /// settles more than one on the first), or else the open cell with the fewest.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int guessCell(ref uint s)
    {
        for (int band = 2; band >= 0; band--)
        {
            uint open = Unsafe.Add(ref s, OpenAt + band);
            uint once = 0, twice = 0, thrice = 0;
            for (int d = 0; d < 9; d++)
            {
                uint b = Unsafe.Add(ref s, 3 * d + band);
                thrice |= twice & b;
                twice |= once & b;
                once |= b;
            }
            uint pairs = open & twice & ~thrice;
            if (pairs != 0)
                return 27 * band + 31 - BitOperations.LeadingZeroCount(pairs);
        }
        int best = -1, fewest = int.MaxValue;
        for (int band = 0; band < 3; band++)
        {
            for (uint open = Unsafe.Add(ref s, OpenAt + band); open != 0; open &= open - 1)
            {
                int x = BitOperations.TrailingZeroCount(open);
                int count = 0;
                for (int d = 0; d < 9; d++)
                    count += (int)(Unsafe.Add(ref s, 3 * d + band) >> x & 1);
                if (count < fewest)
                {
                    fewest = count;
                    best = 27 * band + x;
                }
            }
        }
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void recordSolution(ref uint s)
    {
        for (int band = 0; band < 3; band++)
        {
            for (int d = 0; d < 9; d++)
            {
                for (uint b = Unsafe.Add(ref s, 3 * d + band); b != 0; b &= b - 1)
                    _solution[27 * band + BitOperations.TrailingZeroCount(b)] = d + 1;
            }
        }
    }

    private ref uint level(int depth) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_levels), depth * Stride);
}
